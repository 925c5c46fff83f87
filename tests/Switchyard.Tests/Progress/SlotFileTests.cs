/*
 * Pins down how `FileUtil` keeps a save as rotating, signed copies, and how it reads and writes
 * small maps. A save goes into the two slots after the newest of five; loading takes the newest
 * copy that passes its digest and falls back to older ones. File times decide which is newest, so
 * many tests set or compare them. `ProfileFolder` supplies a folder and builds or unpacks slots
 * for the tests. Broken input must be refused without allocating the sizes it claims.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Ferno.Common;

namespace Switchyard.Tests.Progress;

public class SlotFileTests
{
    private const string Key = "a-test-key";

    /// <summary>
    /// The same seed and length give the same bytes, so a test can call this again for the expected
    /// data instead of keeping the array.
    /// </summary>
    private static byte[] Data(int seed, int length = 300)
    {
        var d = new byte[length];
        new Random(seed).NextBytes(d);
        return d;
    }

    /// <summary>Creates the named files, oldest first, a second apart, ending well in the past.</summary>
    private static void CreateAged(ProfileFolder f, int[] slotsOldestFirst)
    {
        // Starting an hour back keeps all the stamps older than the save under test, and whole
        // seconds between them keep the order clear even where file times are coarse.
        var t = DateTime.UtcNow.AddHours(-1);
        foreach (var s in slotsOldestFirst)
        {
            // -1 stands for the plain file without a slot number. The seeds here start at 99, so
            // no old file has the payload that the test saves from seed 1.
            var path = s < 0 ? f.SavePath : f.Slot(s);
            File.WriteAllBytes(path, ProfileFolder.SignedSlot(Data(100 + s), Key));
            File.SetLastWriteTimeUtc(path, t);
            t = t.AddSeconds(1);
        }
    }

    /// <summary>
    /// With newest slot n the save goes to (n + 1) % 5 and then (n + 2) % 5: newest 3 gives 4 and
    /// 0. With no slot, or only the plain file, n is -1, which gives 0 and 1. The expected slots
    /// are listed in the order of writing, so the second is the newest afterwards.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 0, 1 })]
    [InlineData(new[] { 2, 3, 4 }, new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 4, 0 })]
    [InlineData(new[] { 2, 3, 4, 0, 1 }, new[] { 2, 3 })]
    [InlineData(new[] { -1 }, new[] { 0, 1 })]
    public void Save_writes_the_two_slots_after_the_newest(int[] existingOldestFirst, int[] expectedWritten)
    {
        using var f = new ProfileFolder();
        CreateAged(f, existingOldestFirst);
        var data = Data(1);

        FileUtil.Save(f.SavePath, data, Key, 0, data.Length, 1, 5, null, 0, 0);

        // Finds the written slots by payload, not by time, so a copy put in the wrong place would
        // show up as well.
        var written = Enumerable.Range(0, 5)
            .Where(i => File.Exists(f.Slot(i)) && ProfileFolder.PayloadOf(File.ReadAllBytes(f.Slot(i))).SequenceEqual(data))
            .ToArray();
        // `written` is in ascending order, so the expected pair is sorted too: 4, 0 becomes 0, 4.
        Assert.Equal(expectedWritten.OrderBy(i => i), written);
        Assert.Equal(expectedWritten[1], FileUtil.GetMostRecentSlot(f.SavePath, false));
        Assert.Equal(data, FileUtil.Load(f.SavePath, Key));
    }

    [Fact]
    public void A_slot_is_digest_length_digest_payload_length_payload_and_both_copies_are_identical()
    {
        using var f = new ProfileFolder();
        var data = Data(2, 77);

        // A length of -1 takes everything from the offset to the end, here all 77 bytes.
        FileUtil.Save(f.SavePath, data, Key, 0, -1, 1, 5, null, 0, 0);

        var bytes = File.ReadAllBytes(f.Slot(0));
        Assert.Equal(bytes, File.ReadAllBytes(f.Slot(1)));
        // The layout is a 4-byte digest length, the 20-byte SHA-1 digest, a 4-byte payload length,
        // and the payload from byte 28 on; both numbers are little-endian. Here that makes 105
        // bytes.
        Assert.Equal(4 + 20 + 4 + 77, bytes.Length);
        Assert.Equal(20, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        // The digest covers the secret's bytes followed by the payload; the two length fields are
        // not part of it.
        var expectedDigest = SHA1.HashData(Encoding.UTF8.GetBytes(Key).Concat(data).ToArray());
        Assert.Equal(expectedDigest, bytes[4..24]);
        Assert.Equal(77, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(data, bytes[28..]);
        Assert.Equal(new[] { 0, 1 }, f.Slots());
        // No temporary file may be left behind once the save is done.
        Assert.Empty(Directory.GetFiles(f.Dir, "*.tmp"));
    }

    [Fact]
    public void Only_the_given_range_is_written_and_hashed_with_or_without_a_secret()
    {
        using var f = new ProfileFolder();
        var data = Data(3, 100);
        foreach (var secret in new[] { Key, "" })
        {
            FileUtil.Save(f.SavePath, data, secret, 10, 50, 1, 5, null, 0, 0);
            // Offset 10 and length 50 select bytes 10 to 59, written as `10..60` because the end
            // of a range is excluded.
            Assert.Equal(data[10..60], FileUtil.Load(f.SavePath, secret.Length == 0 ? null : secret));
        }
    }

    /// <summary>
    /// Each entry spoils a valid slot of 428 bytes (28 + 400). Byte 9 lies in the digest (4 to 23),
    /// byte 24 begins the payload length, and byte 40 lies in the payload. "Header only" stops at
    /// 26 bytes, in the middle of the payload length. The last entry is well formed, but its digest
    /// was made with a different secret.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "flipped payload byte", b => { b[40] ^= 0x10; return b; } },
        { "flipped digest byte", b => { b[9] ^= 0x01; return b; } },
        { "truncated", b => b[..(b.Length / 2)] },
        { "header only", b => b[..26] },
        { "empty", _ => Array.Empty<byte>() },
        { "huge digest length", b => { BinaryPrimitives.WriteInt32LittleEndian(b, int.MaxValue); return b; } },
        { "negative digest length", b => { BinaryPrimitives.WriteInt32LittleEndian(b, -20); return b; } },
        { "huge payload length, truncated", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), int.MaxValue); return b[..^5]; } },
        { "negative payload length", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), -1); return b; } },
        { "signed with another key", b => ProfileFolder.SignedSlot(ProfileFolder.PayloadOf(b), "another key") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_without_allocating_what_its_header_claims(string what, Func<byte[], byte[]> damage)
    {
        using var f = new ProfileFolder();
        var good = ProfileFolder.SignedSlot(Data(4, 400), Key);
        File.WriteAllBytes(f.Slot(0), damage((byte[])good.Clone()));

        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        // Reserving the claimed `int.MaxValue` bytes would go far beyond the 64 KiB limit, which
        // leaves room for ordinary small objects.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var payload = FileUtil.TryLoadFile(f.Slot(0), Encoding.UTF8.GetBytes(Key));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Damage is reported as null, not as an exception, which lets a caller go on to the next
        // copy.
        Assert.True(payload == null, what);
        Assert.True(allocated < 64 * 1024, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void Load_falls_back_to_an_older_copy_and_names_its_failures()
    {
        using var f = new ProfileFolder();
        Assert.Throws<FileNotFoundException>(() => FileUtil.Load(f.SavePath, Key));

        FileUtil.Save(f.SavePath, Data(5), Key);
        // The first save fills slots 0 and 1 and the second 2 and 3, which makes slot 3 the
        // newest.
        FileUtil.Save(f.SavePath, Data(6), Key);
        var newest = File.ReadAllBytes(f.Slot(3));
        newest[50] ^= 0xFF;
        File.WriteAllBytes(f.Slot(3), newest);
        // Keeps the damaged slot 3 the newest, so loading meets it first and has to fall back to
        // slot 2, the other copy of the same save.
        File.SetLastWriteTimeUtc(f.Slot(3), DateTime.UtcNow);
        Assert.Equal(Data(6), FileUtil.Load(f.SavePath, Key));

        // Three bytes cannot even hold the first length field, so no copy is left to fall back on.
        // The error differs from the `FileNotFoundException` for a folder without any save.
        foreach (var s in f.Slots()) File.WriteAllBytes(f.Slot(s), new byte[] { 1, 2, 3 });
        var e = Assert.Throws<IOException>(() => FileUtil.Load(f.SavePath, Key));
        Assert.Equal("File is corrupt along with all redundant files", e.Message);
    }

    [Fact]
    public void Copies_written_within_one_clock_tick_still_rotate_in_order()
    {
        // Many file systems stamp writes from a coarse clock: the two copies of a save, and quick saves in a row,
        // would share a stamp and the ring would lose its place. Writing in memory, where flushing costs nothing,
        // puts the most writes into one tick (kernels with fine-grained stamps never tie, and pass either way).
        using var f = new ProfileFolder();
        var dir = Directory.Exists("/dev/shm") ? Directory.CreateDirectory(Path.Combine("/dev/shm", "switchyard-ring-" + Guid.NewGuid().ToString("N"))).FullName : f.Dir;
        var path = Path.Combine(dir, "playerdata");
        try
        {
            int expectedNewest = -1;
            for (int i = 0; i < 40; i++)
            {
                var data = Data(1000 + i, 64);
                FileUtil.Save(path, data, Key);
                // Each save moves the newest slot two places round the ring of five: from -1 to 1,
                // 3, 0, 2, 4, then 1 again.
                expectedNewest = (expectedNewest + 2) % 5;
                Assert.Equal(expectedNewest, FileUtil.GetMostRecentSlot(path, false));
                Assert.Equal(data, FileUtil.Load(path, Key));
                // No two copies may share a time, since the time alone tells which is newer.
                var times = FileUtil.GetFilesForPath(path, false).Select(File.GetLastWriteTimeUtc).ToList();
                Assert.Equal(times.Count, times.Distinct().Count());
            }
        }
        finally { if (dir != f.Dir) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Stamps_in_the_future_move_back_so_the_newest_sits_a_minute_before_now()
    {
        using var f = new ProfileFolder();
        // Three days ahead: a save stamped with the present time would look older than these
        // copies, and the rotation would go wrong.
        var future = DateTime.UtcNow.AddDays(3);
        for (int s = 0; s < 3; s++)
        {
            File.WriteAllBytes(f.Slot(s), ProfileFolder.SignedSlot(Data(s), Key));
            File.SetLastWriteTimeUtc(f.Slot(s), future.AddSeconds(s));
        }

        Assert.Equal(2, FileUtil.GetMostRecentSlot(f.SavePath, fixTimestamps: true));

        var now = DateTime.UtcNow;
        var t2 = File.GetLastWriteTimeUtc(f.Slot(2));
        // The bounds allow for the time that passed between the correction and this check: up to
        // five seconds below and one above.
        Assert.InRange(t2, now.AddMinutes(-1).AddSeconds(-5), now.AddMinutes(-1).AddSeconds(1));
        // The copies keep their one-second distances, so their order survives the move: slot 2 is
        // the newest, then 1, then 0.
        Assert.Equal(t2.AddSeconds(-1), File.GetLastWriteTimeUtc(f.Slot(1)));
        Assert.Equal(t2.AddSeconds(-2), File.GetLastWriteTimeUtc(f.Slot(0)));

        var data = Data(99);
        // The corrected times lie in the past, so an ordinary save now counts as newer. It fills
        // slots 3 and 4, and 4 becomes the newest.
        FileUtil.Save(f.SavePath, data, Key);
        Assert.Equal(4, FileUtil.GetMostRecentSlot(f.SavePath, false));
        Assert.Equal(data, FileUtil.Load(f.SavePath, Key));
    }

    [Fact]
    public void Only_slot_files_and_the_plain_file_are_candidates()
    {
        using var f = new ProfileFolder();
        // Only names matter here, so the contents are a dummy. A number past the ring's five
        // slots, such as 12, still counts as a slot, while `.lock` and `.1.tmp` do not.
        foreach (var name in new[] { "playerdata", "playerdata.0", "playerdata.12", "playerdata.lock", "playerdata.1.tmp", "prefs.txt" })
            File.WriteAllText(Path.Combine(f.Dir, name), "x");
        Directory.CreateDirectory(Path.Combine(f.Dir, "sub"));
        File.WriteAllText(Path.Combine(f.Dir, "sub", "playerdata.3"), "x");

        // Sorted by ordinal value, because the order in which a folder lists its files is not
        // fixed.
        var all = FileUtil.GetFilesForPath(f.SavePath, slotsOnly: false).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[] { "playerdata", "playerdata.0", "playerdata.12" }, all);
        var slots = FileUtil.GetFilesForPath(f.SavePath, slotsOnly: true).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[] { "playerdata.0", "playerdata.12" }, slots);
        // A missing folder gives an empty list, so a first start needs no special case.
        Assert.Empty(FileUtil.GetFilesForPath(Path.Combine(f.Dir, "missing", "playerdata"), false));
    }

    /// <summary>
    /// Anything without a number after the last dot gives -1, including a bare dot at the end. A
    /// dot in a folder's name is not taken for the file's extension.
    /// </summary>
    [Theory]
    [InlineData("playerdata.3", 3)]
    [InlineData("/data/playerdata.12", 12)]
    [InlineData("playerdata", -1)]
    [InlineData("/some.folder/playerdata", -1)]
    [InlineData("playerdata.x", -1)]
    [InlineData("playerdata.", -1)]
    public void Slot_number_is_the_numeric_extension(string path, int slot)
        => Assert.Equal(slot, FileUtil.GetSlotForPath(path));

    [Fact]
    public void Save_checks_its_arguments()
    {
        var d = new byte[10];
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => FileUtil.Save("p", null!, Key)).ParamName);
        Assert.Equal("path", Assert.Throws<ArgumentNullException>(() => FileUtil.Save(null!, d, Key)).ParamName);
        // The checks in turn: a negative offset, a range past the end (4 + 7 = 11 of 10 bytes),
        // and a negative length other than -1, which alone means "to the end".
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => FileUtil.Save("p", d, Key, -1, 5)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => FileUtil.Save("p", d, Key, 4, 7)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => FileUtil.Save("p", d, Key, 0, -2)).ParamName);
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_skipped_and_none_written_is_an_error()
    {
        using var f = new ProfileFolder();
        Directory.CreateDirectory(f.Slot(1)); // the second target cannot be replaced
        var data = Data(7);
        // The targets are slots 0 and 1. Slot 1 is a folder and fails, is named in the log, and
        // the second copy goes to slot 2.
        FileUtil.Save(f.SavePath, data, Key);
        Assert.Equal(data, FileUtil.Load(f.SavePath, Key));
        Assert.True(f.LoggedContaining("playerdata.1"));
        // The ring moves on to the next slot that can be written: still two copies.
        Assert.Equal(data, FileUtil.TryLoadFile(f.Slot(0), System.Text.Encoding.UTF8.GetBytes(Key)));
        Assert.Equal(data, FileUtil.TryLoadFile(f.Slot(2), System.Text.Encoding.UTF8.GetBytes(Key)));

        // A plain file where the folder should be leaves no slot that can be written, so the save
        // throws instead of moving on.
        var blocker = Path.Combine(f.Dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var e = Assert.Throws<SaveFailedException>(() => FileUtil.Save(Path.Combine(blocker, "playerdata"), data, Key));
        Assert.Equal("All attempts to write failed", e.Message);
    }

    [Fact]
    public void The_folder_is_created_when_missing()
    {
        using var f = new ProfileFolder();
        var path = Path.Combine(f.Dir, "a", "b", "playerdata");
        FileUtil.Save(path, Data(8), Key);
        Assert.Equal(Data(8), FileUtil.Load(path, Key));
    }

    [Fact]
    public void Maps_round_trip_and_refuse_what_they_cannot_hold()
    {
        // The three maps lie in one stream without separators, so each reader must stop exactly
        // where its map ends or the next one fails. The values include a non-ASCII letter,
        // punctuation, an empty key and an empty value.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        FileUtil.WriteEnumIntDictionary(w, new Dictionary<DayOfWeek, int> { [DayOfWeek.Monday] = -3, [DayOfWeek.Friday] = 9 });
        FileUtil.WriteEnumStringDictionary(w, new Dictionary<DayOfWeek, string> { [DayOfWeek.Sunday] = "ü,;" });
        FileUtil.WriteStringStringDictionary(w, new Dictionary<string, string> { ["a"] = "", [""] = "b" });
        ms.Position = 0;
        var r = new BinaryReader(ms);
        Assert.Equal(new Dictionary<DayOfWeek, int> { [DayOfWeek.Monday] = -3, [DayOfWeek.Friday] = 9 }, FileUtil.ReadEnumIntDictionary<DayOfWeek>(r));
        Assert.Equal("ü,;", FileUtil.ReadEnumStringDictionary<DayOfWeek>(r)[DayOfWeek.Sunday]);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "", [""] = "b" }, FileUtil.ReadStringStringDictionary(r));

        // An enum can hold a number that has no name, such as 77. The maps store names, so there
        // is nothing to write for it and the writer refuses.
        var e = Assert.Throws<IOException>(() => FileUtil.WriteEnumIntDictionary(new BinaryWriter(new MemoryStream()),
            new Dictionary<DayOfWeek, int> { [(DayOfWeek)77] = 1 }));
        Assert.Equal("Key is not enum constant", e.Message);
    }

    /// <summary>
    /// A map is a little-endian count, then for each entry a length-prefixed name and a 4-byte
    /// value. `FF FF FF 7F` is a count of `int.MaxValue`, and `FF FF FF FF 07` is the same number
    /// in the 7-bit form used for text lengths. The last case promises two entries and ends right
    /// after the second name's length.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenMaps => new()
    {
        { "count larger than the data", new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1, (byte)'M' } },
        { "negative count", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF } },
        { "text longer than the data", new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 1, 2, 3, 4 } },
        { "name that is not a member", new byte[] { 1, 0, 0, 0, 2, (byte)'X', (byte)'y', 1, 0, 0, 0 } },
        { "cut short", new byte[] { 2, 0, 0, 0, 6, (byte)'M', (byte)'o', (byte)'n', (byte)'d', (byte)'a', (byte)'y', 1, 0, 0, 0, 3 } },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void A_broken_map_is_an_error_and_nothing_large_is_allocated(string what, byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Record.Exception(() => FileUtil.ReadEnumIntDictionary<DayOfWeek>(new BinaryReader(new MemoryStream(bytes))));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The kind of error depends on where reading stops; running out of data gives an
        // `EndOfStreamException`, which is an `IOException`.
        Assert.True(e is IOException or InvalidDataException or FormatException, what + ": " + e?.GetType().Name);
        Assert.True(allocated < 64 * 1024, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void A_tolerant_reader_skips_unknown_names_and_keeps_the_rest()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Written by hand, because the map writer refuses names outside the enum.
        w.Write(3);
        w.Write("Monday"); w.Write(1);
        w.Write("Someday"); w.Write(2);
        w.Write("Friday"); w.Write(3);
        ms.Position = 0;
        var skipped = new List<string>();
        // With a callback an unknown name is reported and left out. Its value, 2, must still be
        // read past, or "Friday" would be read from the wrong place. Without a callback such a
        // name is an error, as in the broken maps above.
        var map = FileUtil.ReadEnumIntDictionary<DayOfWeek>(new BinaryReader(ms), skipped.Add);
        Assert.Equal(new Dictionary<DayOfWeek, int> { [DayOfWeek.Monday] = 1, [DayOfWeek.Friday] = 3 }, map);
        Assert.Equal(new[] { "Someday" }, skipped);
    }
}
