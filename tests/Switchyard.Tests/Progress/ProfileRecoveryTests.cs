/*
 * Checks how a player profile is loaded and saved when its files are damaged, locked by a second
 * copy, unwritable or signed with another key. A test usually saves through PlayerInfo in a
 * ProfileFolder, alters the slot files on disk, opens the profile again and compares coins, load
 * outcome, slot list and damaged files. A save writes the same state to two slots of a ring of
 * five, so one bad file costs nothing and two bad files cost one save. Profiles hold a lock on
 * their folder, so a test must close one before the next can open it for writing.
 */
using System.Buffers.Binary;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

public class ProfileRecoveryTests
{
    /// <summary>Two saves: coins 1 in slots 0 and 1, then coins 2 in slots 2 and 3.</summary>
    private static void TwoSaves(ProfileFolder f)
    {
        // Slot 3 ends up as the newest file and slot 2 as its twin, which the tests below rely on
        // when they pick what to spoil. Closing the profile frees the folder, so the following
        // Open can write and move files.
        var p = f.Open();
        p.amountOfCoins = 1;
        Assert.True(p.Save());
        p.amountOfCoins = 2;
        Assert.True(p.Save());
        f.Close(p);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Slots());
    }

    /// <summary>
    /// The cases break a slot in different places: its content, its length, or the two length
    /// fields, with the digest length at offset 0 and the payload length at offset 24. The payload
    /// length case also drops the last byte, because a wrong length over a complete payload still
    /// loads, as a later test shows.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a flipped byte", b => { b[b.Length - 30] ^= 0x40; return b; } },
        { "cut short", b => b[..(b.Length * 2 / 3)] },
        { "a huge payload length, cut short", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), int.MaxValue); return b[..^1]; } },
        { "a huge digest length", b => { BinaryPrimitives.WriteInt32LittleEndian(b, 0x7FFFFFF0); return b; } },
        { "emptied", _ => Array.Empty<byte>() },
    };

    private static void Spoil(ProfileFolder f, int slot, Func<byte[], byte[]> damage)
    {
        // Writing the file would stamp it with the current time, so the old write time is put back
        // and the slot differs from before in its contents only.
        var t = File.GetLastWriteTimeUtc(f.Slot(slot));
        File.WriteAllBytes(f.Slot(slot), damage(File.ReadAllBytes(f.Slot(slot))));
        File.SetLastWriteTimeUtc(f.Slot(slot), t);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_newest_copy_gives_way_to_the_other_copy_of_the_same_save(string what, Func<byte[], byte[]> damage)
    {
        using var f = new ProfileFolder();
        TwoSaves(f);
        // The expected bytes come from a separate read taken before Spoil. The damage functions
        // give the same result for the same input, so this array must equal the file that is set
        // aside.
        var damagedBytes = damage(File.ReadAllBytes(f.Slot(3)));
        Spoil(f, 3, damage);

        var p = f.Open();

        // Slot 2 belongs to the same save as slot 3, so the coins are still 2 even though the
        // outcome reports an older copy.
        Assert.Equal(2, p.amountOfCoins);
        Assert.Equal(ProfileLoadOutcome.LoadedOlderCopy, p.LoadOutcome);
        Assert.Equal(f.Slot(2), p.LoadedFrom);
        // Kept aside under a name that is never loaded, before the next save could reuse slot 3.
        Assert.Equal(new[] { 0, 1, 2 }, f.Slots());
        Assert.Equal(damagedBytes, File.ReadAllBytes(Assert.Single(f.DamagedFiles)));
        Assert.True(f.LoggedContaining("playerdata.3"), what);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Both_copies_damaged_gives_the_previous_save(string what, Func<byte[], byte[]> damage)
    {
        using var f = new ProfileFolder();
        TwoSaves(f);
        Spoil(f, 3, damage);
        Spoil(f, 2, damage);

        var p = f.Open();

        // With slots 2 and 3 both rejected, the first save in slots 0 and 1 is what remains, so
        // the balance falls back from 2 to 1.
        Assert.True(p.amountOfCoins == 1, what);
        Assert.Equal(ProfileLoadOutcome.LoadedOlderCopy, p.LoadOutcome);
        Assert.Equal(2, f.DamagedFiles.Length);

        // The next save goes on from the copy that was used.
        p.amountOfCoins = 3;
        Assert.True(p.Save());
        Assert.Equal(3, f.Restart(p).amountOfCoins);
    }

    [Fact]
    public void All_five_copies_damaged_keeps_them_all_aside_and_says_so()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        // Three saves at two slots each make six writes over five slots, so the ring wraps and
        // reuses one slot. Five files remain, holding more than one save.
        for (int i = 1; i <= 3; i++) { p.amountOfCoins = i; Assert.True(p.Save()); }
        f.Close(p);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Slots());
        var originals = new Dictionary<int, byte[]>();
        foreach (var s in f.Slots())
        {
            Spoil(f, s, b => { b[30] ^= 1; return b; });
            // Read back after Spoil, so the dictionary holds the damaged bytes, which are what
            // must turn up among the files kept aside.
            originals[s] = File.ReadAllBytes(f.Slot(s));
        }

        var q = f.Open();

        Assert.Equal(ProfileLoadOutcome.Unusable, q.LoadOutcome);
        Assert.Equal(0, q.amountOfCoins);
        Assert.Contains(f.Logged, l => l.level == Switchyard.Engine.LogLevel.Error && l.message.Contains(PlayerInfo.DamagedFolderName));
        Assert.Empty(f.Slots());
        var kept = f.DamagedFiles.Select(File.ReadAllBytes).ToList();
        Assert.Equal(5, kept.Count);
        // Matches by content, so the check does not depend on how the kept files are named or
        // ordered.
        foreach (var o in originals.Values) Assert.Contains(kept, k => k.SequenceEqual(o));

        // Playing on cannot touch what was kept.
        q.amountOfCoins = 10;
        Assert.True(q.Save());
        Assert.Equal(new[] { 0, 1 }, f.Slots());
        Assert.Equal(5, f.DamagedFiles.Length);
    }

    [Fact]
    public void A_huge_length_over_an_intact_payload_reads_what_is_there_without_allocating_the_claim()
    {
        using var f = new ProfileFolder();
        TwoSaves(f);
        // Only the length field changes here; the payload stays complete, unlike the similar case
        // in Damage.
        Spoil(f, 3, b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), int.MaxValue); return b; });

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it. Believing the claimed length would mean about 2 GB, far above the 8 MB limit below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var p = f.Open();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The digest vouches for the bytes present, so this copy is good.
        Assert.Equal(2, p.amountOfCoins);
        Assert.Equal(f.Slot(3), p.LoadedFrom);
        Assert.True(allocated < 8 * 1024 * 1024, allocated + " bytes allocated");
    }

    [Fact]
    public void A_copy_with_a_good_digest_but_a_broken_structure_is_passed_over()
    {
        using var f = new ProfileFolder();
        TwoSaves(f);
        // Changes the entry count inside the payload and then signs the result again, so the
        // digest matches and only reading the entries can reveal the problem. The loader must then
        // fall back to slot 2 without reserving room for 50 million entries.
        var payload = ProfileFolder.PayloadOf(File.ReadAllBytes(f.Slot(3)));
        // The entry count claims far more entries than the payload holds.
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), 50_000_000);
        var t = File.GetLastWriteTimeUtc(f.Slot(3));
        File.WriteAllBytes(f.Slot(3), ProfileFolder.SignedSlot(payload));
        File.SetLastWriteTimeUtc(f.Slot(3), t);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var p = f.Open();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, p.amountOfCoins);
        Assert.Equal(f.Slot(2), p.LoadedFrom);
        Assert.Single(f.DamagedFiles);
        Assert.True(allocated < 8 * 1024 * 1024, allocated + " bytes allocated");
    }

    [Fact]
    public void Only_a_plain_file_is_accepted_and_the_ring_starts_after_it()
    {
        using var f = new ProfileFolder();
        // Builds a valid slot file and moves it to the plain save path, leaving no slots at all.
        // The next save therefore starts at slots 0 and 1, and the plain file stays in place.
        new TestPayload().Set("AmountOfCoins", "42").WriteSlot(f, 0);
        File.Move(f.Slot(0), f.SavePath);

        var p = f.Open();
        Assert.Equal(42, p.amountOfCoins);
        Assert.True(p.Save());
        Assert.Equal(new[] { 0, 1 }, f.Slots());
        Assert.True(File.Exists(f.SavePath));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_never_writes()
    {
        using var f = new ProfileFolder();
        var owner = f.Open();
        owner.amountOfCoins = 5;
        Assert.True(owner.Save());
        // Snapshot of the slot contents, compared after the refused saves to show that neither the
        // set of files nor their bytes changed.
        var before = f.Slots().ToDictionary(s => s, s => File.ReadAllBytes(f.Slot(s)));

        var second = f.Open();

        Assert.True(second.IsReadOnly);
        Assert.False(owner.IsReadOnly);
        Assert.True(f.LoggedContaining("Another copy of the game"));
        Assert.Equal(5, second.amountOfCoins);
        second.amountOfCoins = 999;
        // Both ways of saving return false on a read-only profile, and the profile stays dirty
        // because nothing reached the disk.
        Assert.False(second.Save());
        Assert.False(second.SaveIfDirty());
        Assert.True(second.dirty);
        Assert.Equal(before.Keys, f.Slots());
        foreach (var kv in before) Assert.Equal(kv.Value, File.ReadAllBytes(f.Slot(kv.Key)));

        // Once the owner is gone the folder can be taken.
        f.Close(owner);
        f.Close(second);
        var third = f.Open();
        Assert.False(third.IsReadOnly);
        Assert.True(third.Save());
    }

    [Fact]
    public void A_read_only_copy_leaves_damaged_files_where_they_are()
    {
        using var f = new ProfileFolder();
        TwoSaves(f);
        var owner = f.Open();
        // The damage is done after the owner has loaded, so only the second copy meets it. That
        // copy reads slot 2 instead, but must not move slot 3 while another copy owns the folder.
        Spoil(f, 3, b => { b[40] ^= 1; return b; });

        var second = f.Open();

        Assert.True(second.IsReadOnly);
        Assert.Equal(2, second.amountOfCoins);
        Assert.Empty(f.DamagedFiles);
        Assert.True(File.Exists(f.Slot(3)));
        Assert.False(owner.IsReadOnly);
    }

    [Fact]
    public void Closing_the_window_saves_a_changed_profile_and_opens_none()
    {
        using var f = new ProfileFolder();
        // With no profile loaded there is nothing to save, which counts as success. The missing
        // lock file shows that the call did not open a profile just to save it.
        Assert.True(PlayerInfo.SaveIfLoaded());
        Assert.False(File.Exists(Path.Combine(f.Dir, PlayerInfo.LockFileName)));

        // Reading Instance loads the profile, so the second SaveIfLoaded has a change to write.
        PlayerInfo.Instance.amountOfCoins = 8;
        Assert.True(PlayerInfo.SaveIfLoaded());
        Assert.Equal("8", TestPayload.ReadNewest(f)["AmountOfCoins"]);
    }

    [Fact]
    public void Earned_coins_mark_the_profile_dirty_and_a_clean_profile_writes_nothing()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        Assert.False(p.dirty);

        p.amountOfCoins += 10;
        Assert.True(p.dirty);
        Assert.True(p.SaveIfDirty());
        Assert.False(p.dirty);
        Assert.Equal(new[] { 0, 1 }, f.Slots());

        // A clean profile reports success without writing. A real second save would have added
        // slots 2 and 3 to the list.
        Assert.True(p.SaveIfDirty());
        Assert.Equal(new[] { 0, 1 }, f.Slots());
        // Assigning the value already held is not a change, so dirty stays false.
        p.amountOfCoins = p.amountOfCoins;
        Assert.False(p.dirty);
    }

    /// <summary>
    /// These changes go to objects hanging off the profile rather than to its own fields, so the
    /// test asks NeedsSave instead of dirty.
    /// </summary>
    public static TheoryData<string, Action<PlayerInfo>> OtherChanges => new()
    {
        { "a statistic", p => p.stats[Stat.TaskCompleted] = 1 },
        { "hoverboard theme flags", p => p.HelmetUserData.SetThemeSeen(Helmets.HelmType.kitty, HelmetThemes.ThemeIdentifier.monsterTheme1, true) },
        { "collect-coins data", p => p.CollectCoinsDummyData.Data = "picked:3" },
    };

    [Theory]
    [MemberData(nameof(OtherChanges))]
    public void Changes_held_outside_the_profile_fields_are_saved_too(string what, Action<PlayerInfo> change)
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        change(p);
        Assert.True(p.NeedsSave, what);
        Assert.True(p.SaveIfDirty());
        Assert.False(p.NeedsSave);
        Assert.Equal(new[] { 0, 1 }, f.Slots());
    }

    [Fact]
    public void A_failed_save_keeps_the_profile_dirty_until_a_save_succeeds()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        p.amountOfCoins = 70;
        // Puts an ordinary file where the folder was, so writes to slots beneath that path fail.
        // The finally block restores the folder even if an assertion throws, since the retry below
        // needs it.
        var moved = f.Dir + "-away";
        Directory.Move(f.Dir, moved);
        File.WriteAllText(f.Dir, "a file where the folder was");
        try
        {
            Assert.False(p.SaveIfDirty());
            Assert.True(p.dirty);
            Assert.True(f.LoggedContaining("Error saving player info: All attempts to write failed"));
        }
        finally
        {
            File.Delete(f.Dir);
            Directory.Move(moved, f.Dir);
        }
        // The same profile object retries. Because the failed attempt left it dirty, the 70 coins
        // are written now and survive the restart.
        Assert.True(p.SaveIfDirty());
        Assert.False(p.dirty);
        Assert.Equal(70, f.Restart(p).amountOfCoins);
    }

    [Fact]
    public void Saves_made_with_another_key_are_not_taken_for_this_profile()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        p.amountOfCoins = 3;
        Assert.True(p.Save());
        f.Close(p);

        // The replacement key is as long as the default one, 51 characters, so only its content
        // differs. Both slots of the save then fail their check and are set aside. The key is a
        // shared setting, so it is reset before the test ends.
        ProfileSettings.IntegrityKey = new string('k', 51);
        var q = f.Open();
        Assert.Equal(ProfileLoadOutcome.Unusable, q.LoadOutcome);
        Assert.Equal(2, f.DamagedFiles.Length);
        ProfileSettings.ResetIntegrityKey();
        Assert.Equal(51, ProfileSettings.IntegrityKey.Length);
    }
}
