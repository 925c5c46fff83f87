/*
 * Checks the bytes, the buffer reuse and the garbage of a profile snapshot, and the trial write
 * made beside it. The writer is compared with the framework's BinaryWriter, and a snapshot in the
 * profile's kept buffer with one from a new writer. Fill turns one number into a whole profile
 * state, and Snapshot copies the payload out for comparison. The allocation tests call
 * BuildPayload directly, because that copy would itself allocate. The last test works on real
 * files in a temporary folder.
 */
using System.Text;
using Ferno.Common;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.SaveCrashChild;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Tests.Progress;

/// <summary>The save's snapshot goes into buffers the profile keeps: the same bytes as before, and no garbage.</summary>
public class SnapshotBufferTests
{
    /// <summary>
    /// BinaryWriter puts the UTF-8 byte count before a string, seven bits to a length byte. The
    /// count therefore grows at 2^7 = 128 and again at 2^14 = 16384, and the rows sit on those
    /// edges.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "empty", "" },
        { "short", "True" },
        { "127 bytes, one length byte", new string('a', 127) },
        { "128 bytes, two length bytes", new string('a', 128) },
        { "16 384 bytes, three length bytes", new string('b', 16384) },
        { "accents and a pair of surrogates", "Zoë 🚂 Åsa" },
        { "a lone surrogate", "x\uD800y" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Writes_what_a_binary_writer_writes(string what, string text)
    {
        var expected = new MemoryStream();
        using (var bw = new BinaryWriter(expected, new UTF8Encoding(false), leaveOpen: true))
        {
            bw.Write(-7); bw.Write(text); bw.Write(int.MinValue); bw.Write(text);
        }
        var w = new ReusableBinaryWriter(16, 16);
        for (int pass = 0; pass < 2; pass++) // the second pass reuses the grown buffers
        {
            w.Reset();
            w.Write(-7);
            w.Write(text);
            w.Write(int.MinValue);
            // The second text takes the builder route, closed by EndText, and has to give the same
            // length and bytes as Write(text) does.
            w.Text().Append(text);
            w.EndText();
            // Buffer may be longer than what was written, so the comparison stops at Length.
            Assert.True(expected.ToArray().AsSpan().SequenceEqual(w.Buffer.AsSpan(0, w.Length)), what + ", pass " + pass);
        }
    }

    /// <summary>
    /// The copy matters: the next snapshot may overwrite the same buffer, and two uncopied results
    /// could then be one array compared with itself.
    /// </summary>
    private static byte[] Snapshot(PlayerInfo p, ReusableBinaryWriter? into = null)
    {
        var (buffer, length) = p.BuildPayload(into);
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// For n = 391 the name is 191 letters of two bytes each, there is one pending run with rank
    /// -1, outfit 2 is unlocked for character 1, and outfit 1 is selected for character 1.
    /// </summary>
    private static void Fill(PlayerInfo p, int n)
    {
        CrashState.Apply(p, n);
        p.TopRunData.playerName = new string('é', n % 200);
        // Fill runs repeatedly on one profile, so runs left from the previous number would
        // otherwise pile up.
        p.TopRunData.pendingTopRun.Clear();
        for (int i = 0; i < n % 3; i++)
            p.TopRunData.pendingTopRun.Add(new TopRun { playerName = "Rider " + i, rank = i - 1, highestScore = n * 10, coutryCode = "NO" });
        p.UnlockTheme((CharacterType)(n % 5), 1 + n % 2);
        p.SetLastSelectedTheme((CharacterType)(n % 6), n % 3);
        p.stats[Stat.KeysCollected] = n;
    }

    [Fact]
    public void A_snapshot_taken_again_writes_what_a_fresh_one_writes()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        // Large, then smaller, then large again: nothing of an earlier snapshot may stay behind in the buffer.
        foreach (int n in new[] { 4_003, 7, 391, 0, 12_345_679 })
        {
            Fill(p, n);
            var fresh = Snapshot(p, new ReusableBinaryWriter());
            // The first call overwrites the bytes of the previous number's state, the second those
            // of the same state; both must match the new writer's result.
            Assert.Equal(fresh, Snapshot(p));
            Assert.Equal(fresh, Snapshot(p));
            // Equal snapshots could still be equally wrong, so an independent reader checks two
            // values against the profile.
            var read = TestPayload.Read(fresh);
            Assert.Equal(n.ToString(), read["AmountOfCoins"]);
            Assert.Equal(p.TopRunData.playerName, read["PlayerName"]);
        }
    }

    [Fact]
    public void A_loaded_profile_takes_its_first_snapshot_without_allocating()
    {
        // The tutorial's end and a mystery box save mid-run: the profile's load has made ready what they need.
        using var f = new ProfileFolder();
        var p = f.Open();
        Fill(p, 7);
        // The counter belongs to the current thread, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.BuildPayload();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_snapshot_taken_again_allocates_nothing()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        Fill(p, 2_002);
        Snapshot(p); // grows the buffers to this profile's size
        p.BuildPayload();
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.BuildPayload();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a folder that cannot be made: the rehearsal fails quietly, the game goes on
    public void The_rehearsed_write_leaves_nothing_behind_and_clears_what_killed_copies_left(bool blocked)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "switchyard-rehearsal-test-" + Guid.NewGuid().ToString("N"));
        var folder = scratch;
        string? stale = null, fresh = null;
        if (blocked)
        {
            // A plain file at the parent path makes it impossible to create the folder inside it.
            File.WriteAllText(scratch, "a file where the folder would go");
            folder = Path.Combine(scratch, "inside");
        }
        else
        {
            // Left by copies of the game killed mid-rehearsal: one long ago, one that may still be writing.
            Directory.CreateDirectory(folder);
            stale = Path.Combine(folder, "rehearsal-1-old.0");
            fresh = Path.Combine(folder, "rehearsal-2-new.0.tmp");
            File.WriteAllBytes(stale, new byte[8]);
            File.WriteAllBytes(fresh, new byte[8]);
            // Writing sets the time to now, so the old date has to be applied afterwards.
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        }
        try
        {
            Assert.Equal(!blocked, PlayerInfo.RehearseWrite(2_553, folder));
            var left = Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>();
            // An exact list proves two things at once: the rehearsal removed its own files, and it
            // took the two-hour-old leftover but not the new one.
            Assert.Equal(fresh == null ? Array.Empty<string>() : new[] { fresh }, left);
        }
        finally
        {
            if (File.Exists(scratch)) File.Delete(scratch);
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }
}
