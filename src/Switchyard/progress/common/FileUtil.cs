using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Switchyard.Engine;

namespace Ferno.Common;

/// <summary>
/// Redundant slot files protected by a digest. A base path "dir/name" is stored as "dir/name.0" … "dir/name.N-1";
/// every save writes redundancy+1 copies into the slots after the newest one, so a torn or edited copy
/// leaves an older good one behind.
///
/// Slot file: int32 digest length (20), the SHA-1 digest of (secret bytes, payload), int32 payload length, payload.
/// All integers little-endian.
/// </summary>
public static class FileUtil
{
    private const int HeaderLength = 4 + CheckEncoding.SHA1Length + 4;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>What reading one slot file gave.</summary>
    public enum LoadStatus
    {
        /// <summary>The digest matched: the payload is good.</summary>
        Ok,
        /// <summary>The file was read and is not a valid copy (torn, edited, truncated).</summary>
        Damaged,
        /// <summary>The file could not be read at all (permission, I/O error): it may well be good.</summary>
        Unreadable,
    }

    /// <summary>
    /// One load candidate and its payload; <see cref="Payload"/> is null unless <see cref="Status"/> is
    /// <see cref="LoadStatus.Ok"/>. <see cref="Error"/> says why a file could not be read.
    /// </summary>
    public readonly record struct Candidate(string Path, byte[]? Payload, LoadStatus Status = LoadStatus.Ok, string? Error = null);

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Writes <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/> on, with their digest,
    /// to redundancy+1 slot files of <paramref name="path"/> (and alternateRedundancy+1 of <paramref name="alternatePath"/>).
    /// A length of −1 means the rest of the array. Each copy is written whole or not at all.
    /// </summary>
    public static void Save(string path, byte[] data, string? secret, int offset = 0, int length = -1, int redundancy = 1,
        int slots = 5, string? alternatePath = null, int alternateRedundancy = 0, int alternateSlots = 0)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        if (string.IsNullOrEmpty(path)) throw new ArgumentNullException(nameof(path));
        if (offset < 0 || offset > data.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        if (length == -1) length = data.Length - offset;
        if (length < 0 || length > data.Length - offset) throw new ArgumentOutOfRangeException(nameof(length));

        var payload = new ReadOnlySpan<byte>(data, offset, length);
        var secretBytes = string.IsNullOrEmpty(secret) ? ReadOnlySpan<byte>.Empty : Utf8.GetBytes(secret);
        // Only the range is hashed, also without a secret: the reader hashes exactly the payload it reads back.
        var digest = CheckEncoding.ComputeSHA1(secretBytes, payload);

        // The same bytes go to every copy.
        var image = new byte[HeaderLength + length];
        BinaryPrimitives.WriteInt32LittleEndian(image, digest.Length);
        digest.CopyTo(image, 4);
        BinaryPrimitives.WriteInt32LittleEndian(image.AsSpan(4 + digest.Length), length);
        payload.CopyTo(image.AsSpan(HeaderLength));

        Exception? lastError = null;
        int written = WriteCopies(path, image, redundancy, slots, ref lastError);
        if (!string.IsNullOrEmpty(alternatePath)) written += WriteCopies(alternatePath, image, alternateRedundancy, alternateSlots, ref lastError);
        if (written == 0) throw new SaveFailedException(lastError);
    }

    /// <summary>
    /// Writes redundancy+1 copies into the slots after the newest one. A slot that cannot be written is passed
    /// over for the next one in the ring, so a single bad slot never costs a copy; the newest copy's own slot
    /// is only reused once a newer copy stands.
    /// </summary>
    private static int WriteCopies(string path, byte[] image, int redundancy, int slots, ref Exception? lastError)
    {
        var targets = new List<string>(Math.Max(slots, 1));
        int newest = -1;
        if (redundancy > 0 || slots >= 1)
        {
            newest = GetMostRecentSlot(path, fixTimestamps: true);
            int s = newest;
            for (int i = 0; i < slots; i++)
            {
                s++;
                if (s >= slots) s = 0;
                targets.Add(path + "." + s.ToString(CultureInfo.InvariantCulture));
            }
        }
        else targets.Add(path);
        int wanted = Math.Min(redundancy + 1, targets.Count);
        string? newestSlot = newest >= 0 ? path + "." + newest.ToString(CultureInfo.InvariantCulture) : null;

        // The newest copy is found by its time stamp: every copy must be stamped later than all before it,
        // even when the file system's clock is too coarse to tell two quick writes apart.
        var after = DateTime.MinValue;
        foreach (var f in GetFilesForPath(path, slotsOnly: false))
        {
            var t = GetLastWriteTimeUtc(f);
            if (t > after) after = t;
        }

        int written = 0;
        foreach (var target in targets)
        {
            if (written >= wanted) break;
            if (written == 0 && target == newestSlot && targets.Count > 1) continue;
            try
            {
                after = WriteAtomically(target, image, after);
                written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                lastError = e;
                Log.Warning("Could not write " + target + ": " + e.Message);
            }
        }
        return written;
    }

    /// <summary>
    /// Temporary file, flushed to disk with its time stamp already set, then renamed over the target, so that the
    /// target is always either the old file or the whole new one, and never a new file with an old stamp.
    /// Returns the stamp given to the file.
    /// </summary>
    private static DateTime WriteAtomically(string target, byte[] image, DateTime mustBeAfterUtc)
    {
        var full = Path.GetFullPath(target);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        DateTime stamp;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(image);
                stamp = StampAfter(fs, mustBeAfterUtc);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            throw;
        }
        // The rename lives in the folder: sync it too, or a power loss can undo the write.
        if (!string.IsNullOrEmpty(dir)) DirectorySync.Flush(dir);
        return stamp;
    }

    private static DateTime StampAfter(FileStream fs, DateTime mustBeAfterUtc)
    {
        var now = DateTime.UtcNow;
        var wanted = now > mustBeAfterUtc ? now : mustBeAfterUtc.AddMilliseconds(1);
        File.SetLastWriteTimeUtc(fs.SafeFileHandle, wanted);
        var got = File.GetLastWriteTimeUtc(fs.SafeFileHandle);
        // File systems that keep whole or even seconds round the stamp down.
        for (int step = 1; got <= mustBeAfterUtc && step <= 2; step++)
        {
            File.SetLastWriteTimeUtc(fs.SafeFileHandle, mustBeAfterUtc.AddSeconds(step));
            got = File.GetLastWriteTimeUtc(fs.SafeFileHandle);
        }
        return got;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// The payload of the newest valid file of <paramref name="path"/>. Fails with a not-found error when there is no
    /// candidate and with "File is corrupt along with all redundant files" when no candidate is valid.
    /// </summary>
    public static byte[] Load(string path, string? secret, string? alternatePath = null, bool useLastModifiedPathIfNoSlots = true)
    {
        var secretBytes = secret == null ? null : Utf8.GetBytes(secret);
        bool slotsOnly = !string.IsNullOrEmpty(alternatePath) && useLastModifiedPathIfNoSlots;
        bool tried = false;

        foreach (var f in GetFilesForPath(path, slotsOnly))
        {
            tried = true;
            var p = TryLoadFile(f, secretBytes);
            if (p != null) return p;
        }
        if (!string.IsNullOrEmpty(alternatePath))
        {
            foreach (var f in GetFilesForPath(alternatePath, slotsOnly))
            {
                tried = true;
                var p = TryLoadFile(f, secretBytes);
                if (p != null) return p;
            }
        }
        if (slotsOnly)
        {
            var plain = new List<string>(2);
            if (File.Exists(path)) plain.Add(path);
            if (File.Exists(alternatePath)) plain.Add(alternatePath!);
            plain.Sort((a, b) => GetLastWriteTimeUtc(b).CompareTo(GetLastWriteTimeUtc(a)));
            foreach (var f in plain)
            {
                tried = true;
                var p = TryLoadFile(f, secretBytes);
                if (p != null) return p;
            }
        }
        if (tried) throw new IOException("File is corrupt along with all redundant files");
        throw new FileNotFoundException("No saved file", path);
    }

    /// <summary>
    /// Every candidate of <paramref name="path"/>, newest first, read and checked one at a time as the caller walks on,
    /// so a caller that can use the first good one reads no more.
    /// </summary>
    public static IEnumerable<Candidate> ReadCandidates(string path, string? secret)
    {
        var secretBytes = secret == null ? null : Utf8.GetBytes(secret);
        foreach (var f in GetFilesForPath(path, slotsOnly: false))
        {
            var payload = TryLoadFile(f, secretBytes, out var status, out var error);
            yield return new Candidate(f, payload, status, error);
        }
    }

    /// <summary>The payload of one file if its digest matches, else null. Lengths are checked before anything is allocated.</summary>
    public static byte[]? TryLoadFile(string path, byte[]? secretBytes) => TryLoadFile(path, secretBytes, out _, out _);

    /// <summary>
    /// As <see cref="TryLoadFile(string, byte[])"/>, and tells a damaged file (read, but not a valid copy) from one that
    /// could not be read at all, which must never be treated as damaged.
    /// </summary>
    public static byte[]? TryLoadFile(string path, byte[]? secretBytes, out LoadStatus status, out string? error)
    {
        status = LoadStatus.Damaged;
        error = null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            long fileLength = fs.Length;
            Span<byte> word = stackalloc byte[4];
            if (fileLength < 4) return null;
            ReadFully(fs, word);
            int digestLength = BinaryPrimitives.ReadInt32LittleEndian(word);
            // A digest we could match is exactly 20 bytes; anything else is damage, however large it claims to be.
            if (digestLength != CheckEncoding.SHA1Length || fileLength < 8 + digestLength) return null;
            var stored = new byte[digestLength];
            ReadFully(fs, stored);
            ReadFully(fs, word);
            int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(word);
            if (payloadLength < 0) return null;
            // A short file yields the bytes it has; the digest decides.
            long available = fileLength - fs.Position;
            var payload = new byte[(int)Math.Min(payloadLength, available)];
            ReadFully(fs, payload);
            var computed = CheckEncoding.ComputeSHA1(secretBytes, payload);
            if (!computed.AsSpan().SequenceEqual(stored)) return null;
            status = LoadStatus.Ok;
            return payload;
        }
        catch (EndOfStreamException)
        {
            return null; // shorter than its own header says: damage
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status = LoadStatus.Unreadable;
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Candidate files for a base path, newest first: the base file itself (unless <paramref name="slotsOnly"/>) and
    /// every "base.N". Files in sub-folders are never candidates.
    /// </summary>
    public static List<string> GetFilesForPath(string path, bool slotsOnly)
    {
        var result = new List<string>();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        var baseName = Path.GetFileName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return result;

        var withTimes = new List<(string file, DateTime time, int slot)>();
        string prefix = slotsOnly ? baseName + "." : baseName;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(f);
                if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                bool isBase = name.Length == baseName.Length;
                int slot = -1;
                if (isBase ? slotsOnly : !TryGetSlot(name, out slot)) continue;
                withTimes.Add((f, GetLastWriteTimeUtc(f), slot));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not list " + dir + ": " + e.Message);
        }
        // Equal stamps (copies from before stamps were kept apart) fall back to the higher slot.
        withTimes.Sort((a, b) =>
        {
            int c = b.time.CompareTo(a.time);
            return c != 0 ? c : b.slot.CompareTo(a.slot);
        });
        foreach (var w in withTimes) result.Add(w.file);
        return result;
    }

    /// <summary>
    /// Slot number of the newest candidate (−1 for none or for the plain base file). With <paramref name="fixTimestamps"/>,
    /// a newest stamp in the future moves every candidate back so that the newest sits one minute before now.
    /// </summary>
    public static int GetMostRecentSlot(string path, bool fixTimestamps)
    {
        var files = GetFilesForPath(path, slotsOnly: false);
        if (files.Count == 0) return -1;
        if (fixTimestamps)
        {
            var now = DateTime.UtcNow;
            var newest = GetLastWriteTimeUtc(files[0]);
            if (newest > now)
            {
                var shift = newest - now + TimeSpan.FromMinutes(1);
                // Oldest first: if this is cut short, the files already moved are still the older ones.
                for (int i = files.Count - 1; i >= 0; i--)
                {
                    try { SetLastWriteTimeUtc(files[i], GetLastWriteTimeUtc(files[i]) - shift); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning("Could not move the time of " + files[i] + ": " + e.Message);
                    }
                }
            }
        }
        return GetSlotForPath(files[0]);
    }

    /// <summary>The numeric extension of a file name, −1 if none.</summary>
    public static int GetSlotForPath(string path) => TryGetSlot(Path.GetFileName(path), out var s) ? s : -1;

    private static bool TryGetSlot(string fileName, out int slot)
    {
        slot = -1;
        int dot = fileName.LastIndexOf('.');
        if (dot < 0 || dot == fileName.Length - 1) return false;
        return int.TryParse(fileName.AsSpan(dot + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out slot);
    }

    // ---------------------------------------------------------------- maps and texts

    /// <summary>A length-prefixed UTF-8 text whose length is checked against what the stream still holds.</summary>
    public static string ReadText(BinaryReader reader)
    {
        int length = reader.Read7BitEncodedInt();
        if (length < 0) throw new InvalidDataException("Negative text length");
        if (length == 0) return "";
        if (reader.BaseStream.CanSeek && length > reader.BaseStream.Length - reader.BaseStream.Position)
            throw new EndOfStreamException("Text runs past the end of the data");
        var bytes = reader.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException("Text runs past the end of the data");
        return Utf8.GetString(bytes);
    }

    public static void WriteText(BinaryWriter writer, string text) => writer.Write(text ?? "");

    /// <summary>An entry count that the rest of the data could actually hold.</summary>
    public static int ReadCount(BinaryReader reader, int minimumEntryBytes)
    {
        int count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException("Negative entry count");
        if (reader.BaseStream.CanSeek && (long)count * minimumEntryBytes > reader.BaseStream.Length - reader.BaseStream.Position)
            throw new InvalidDataException("Entry count " + count + " is larger than the data");
        return count;
    }

    /// <summary>
    /// Enum-name→text map. A name that is not a member is a format error, unless <paramref name="onUnknownName"/>
    /// is given: then that entry is skipped and reported to it.
    /// </summary>
    public static Dictionary<E, string> ReadEnumStringDictionary<E>(BinaryReader reader, Action<string>? onUnknownName = null)
        where E : struct, Enum
        => ReadEnumDictionary<E, string>(reader, 2, ReadText, onUnknownName);

    public static void WriteEnumStringDictionary<E>(BinaryWriter writer, IReadOnlyDictionary<E, string> map) where E : struct, Enum
        => WriteEnumDictionary(writer, map, static (w, v) => w.Write(v ?? ""));

    /// <summary>Enum-name→int32 map; unknown names as for <see cref="ReadEnumStringDictionary{E}"/>.</summary>
    public static Dictionary<E, int> ReadEnumIntDictionary<E>(BinaryReader reader, Action<string>? onUnknownName = null)
        where E : struct, Enum
        => ReadEnumDictionary<E, int>(reader, 5, static r => r.ReadInt32(), onUnknownName);

    /// <summary>
    /// Enum-name keys, each followed by its value; <paramref name="minEntryBytes"/> bounds the count the stream can hold.
    /// An unknown name goes to <paramref name="onUnknownName"/>, or is a format error when there is none.
    /// </summary>
    private static Dictionary<E, V> ReadEnumDictionary<E, V>(BinaryReader reader, int minEntryBytes, Func<BinaryReader, V> readValue,
        Action<string>? onUnknownName) where E : struct, Enum
    {
        int count = ReadCount(reader, minEntryBytes);
        var map = new Dictionary<E, V>(count);
        for (int i = 0; i < count; i++)
        {
            var name = ReadText(reader);
            var value = readValue(reader);
            if (EnumText<E>.TryParse(name, out var key)) map[key] = value;
            else if (onUnknownName != null) onUnknownName(name);
            else throw new FormatException($"\"{name}\" is not a member of {typeof(E).Name}");
        }
        return map;
    }

    public static void WriteEnumIntDictionary<E>(BinaryWriter writer, IReadOnlyDictionary<E, int> map) where E : struct, Enum
        => WriteEnumDictionary(writer, map, static (w, v) => w.Write(v));

    private static void WriteEnumDictionary<E, V>(BinaryWriter writer, IReadOnlyDictionary<E, V> map, Action<BinaryWriter, V> writeValue)
        where E : struct, Enum
    {
        writer.Write(map.Count);
        foreach (var kv in map)
        {
            if (!EnumText<E>.TryGetName(kv.Key, out var name)) throw new IOException("Key is not enum constant");
            writer.Write(name);
            writeValue(writer, kv.Value);
        }
    }

    public static Dictionary<string, string> ReadStringStringDictionary(BinaryReader reader)
    {
        int count = ReadCount(reader, 2);
        var map = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var key = ReadText(reader);
            map[key] = ReadText(reader);
        }
        return map;
    }

    public static void WriteStringStringDictionary(BinaryWriter writer, IReadOnlyDictionary<string, string> map)
    {
        writer.Write(map.Count);
        foreach (var kv in map)
        {
            writer.Write(kv.Key ?? "");
            writer.Write(kv.Value ?? "");
        }
    }

    // ---------------------------------------------------------------- whole files

    public static byte[] ReadAllBytes(string filename)
    {
        using var fs = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = fs.Length;
        if (length > Array.MaxLength) throw new IOException("File too large: " + filename);
        var bytes = new byte[length];
        ReadFully(fs, bytes);
        return bytes;
    }

    /// <summary>Writes the whole file or leaves the old one.</summary>
    public static void WriteAllBytes(string filename, byte[] bytes) => AtomicFile.WriteAllBytes(filename, bytes);

    /// <summary>Reads until <paramref name="count"/> bytes are in; the stream ending first is an end-of-stream error.</summary>
    public static void ReadFully(Stream stream, byte[] buffer, int offset, int count) => ReadFully(stream, buffer.AsSpan(offset, count));

    public static void ReadFully(Stream stream, byte[] buffer) => ReadFully(stream, buffer.AsSpan());

    public static void ReadFully(Stream stream, Span<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            int n = stream.Read(buffer);
            if (n <= 0) throw new EndOfStreamException();
            buffer = buffer[n..];
        }
    }

    public static DateTime GetLastWriteTimeUtc(string file) => File.GetLastWriteTimeUtc(file);

    public static void SetLastWriteTimeUtc(string file, DateTime time) => File.SetLastWriteTimeUtc(file, time);
}
