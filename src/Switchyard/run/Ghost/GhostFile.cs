using System.Buffers.Binary;
using System.Security.Cryptography;
using Switchyard.Engine;

namespace Switchyard.Run.Ghost;

/// <summary>
/// The best run's trace on disk, "ghost.bin" in the data folder. Little-endian: the tag "SYGH", the format
/// version, score, character, outfit, board kind, day (0 for a normal run), sampling interval and sample count, then per sample its run time, x,
/// y, z (floats) and pose (a byte), closed by the SHA-256 of all before it. Written whole or not at all. A
/// file that is damaged, of another version or not ours is ignored with a log line: the ghost is a
/// nicety, never a reason to stop.
/// </summary>
public static class GhostFile
{
    public const string FileName = "ghost.bin";
    /// <summary>The best daily run of its day: another day's track, so a ghost of its own.</summary>
    public const string DailyFileName = "ghost-daily.bin";
    public const int Version = 1;
    private static ReadOnlySpan<byte> Tag => "SYGH"u8;
    private const int HeaderSize = 4 + 4 + 4 + 4 + 4 + 4 + 4 + 4 + 4;
    private const int SampleSize = 4 * 4 + 1;
    private const int HashSize = 32;
    private const byte KnownPoses = 0x7f;

    public static string PathIn(string folder, string fileName = FileName) => Path.Combine(folder, fileName);

    public static byte[] Encode(GhostTrace trace)
    {
        var data = new byte[EncodedLength(trace)];
        Encode(trace, data);
        return data;
    }

    public static int EncodedLength(GhostTrace trace) => HeaderSize + trace.Count * SampleSize + HashSize;

    /// <summary>Encodes into <paramref name="data"/> (at least <see cref="EncodedLength"/> long); returns the bytes written.</summary>
    public static int Encode(GhostTrace trace, Span<byte> data)
    {
        int n = trace.Count;
        var s = data;
        Tag.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], trace.Score);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], trace.Character);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], trace.Theme);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], trace.Board);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], trace.Day);
        BinaryPrimitives.WriteSingleLittleEndian(s[28..], trace.Interval);
        BinaryPrimitives.WriteInt32LittleEndian(s[32..], n);
        int at = HeaderSize;
        for (int i = 0; i < n; i++)
        {
            var p = trace.PositionAt(i);
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], trace.TimeAt(i));
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4)..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 8)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 12)..], p.Z);
            s[at + 16] = (byte)trace.PoseAt(i);
            at += SampleSize;
        }
        SHA256.HashData(s[..at], s.Slice(at, HashSize));
        return at + HashSize;
    }

    /// <summary>Reads a file's bytes into <paramref name="into"/>; on any fault <paramref name="problem"/> says what and the trace is left empty.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, GhostTrace into, out string problem)
    {
        into.Clear();
        if (data.Length < HeaderSize + HashSize || !data[..4].SequenceEqual(Tag)) { problem = "not a ghost file"; return false; }
        int version = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        if (version != Version) { problem = $"format version {version}, this game reads {Version}"; return false; }
        int n = BinaryPrimitives.ReadInt32LittleEndian(data[32..]);
        if (n < 2 || n > into.Capacity) { problem = $"{n} samples"; return false; }
        int body = HeaderSize + n * SampleSize;
        if (data.Length != body + HashSize) { problem = $"{data.Length} bytes where {body + HashSize} were due"; return false; }
        Span<byte> hash = stackalloc byte[HashSize];
        SHA256.HashData(data[..body], hash);
        if (!hash.SequenceEqual(data[body..])) { problem = "its check sum does not match (damaged)"; return false; }

        float interval = BinaryPrimitives.ReadSingleLittleEndian(data[28..]);
        if (!float.IsFinite(interval) || interval <= 0f) { problem = "a bad sampling interval"; return false; }
        var time = new float[n];
        var x = new float[n];
        var y = new float[n];
        var z = new float[n];
        var pose = new byte[n];
        int at = HeaderSize;
        for (int i = 0; i < n; i++, at += SampleSize)
        {
            time[i] = BinaryPrimitives.ReadSingleLittleEndian(data[at..]);
            x[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]);
            y[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 8)..]);
            z[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 12)..]);
            pose[i] = data[at + 16];
            if (!float.IsFinite(time[i]) || !float.IsFinite(x[i]) || !float.IsFinite(y[i]) || !float.IsFinite(z[i])
                || (i > 0 && time[i] < time[i - 1]) || (pose[i] & ~KnownPoses) != 0)
            {
                problem = $"sample {i} is out of order or not a number";
                return false;
            }
        }
        into.Load(time, x, y, z, pose, interval);
        into.Score = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        into.Character = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        into.Theme = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        into.Board = BinaryPrimitives.ReadInt32LittleEndian(data[20..]);
        into.Day = BinaryPrimitives.ReadInt32LittleEndian(data[24..]);
        problem = "";
        return true;
    }

    /// <summary>The stored trace, or false (and a log line naming the file) when there is none or it cannot serve.</summary>
    public static bool TryRead(string path, GhostTrace into)
    {
        into.Clear();
        // A write of this file still under way ends first: the reader sees the latest best.
        WaitForWrite(path);
        byte[] data;
        try
        {
            if (!File.Exists(path)) return false;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The best run's ghost {path} could not be read and is ignored: {e.Message}");
            return false;
        }
        if (TryDecode(data, into, out var problem)) return true;
        Log.Warning($"The best run's ghost {path} is ignored: {problem}");
        return false;
    }

    /// <summary>Replaces the stored trace atomically; false (logged) when the disk refuses.</summary>
    public static bool Write(string path, GhostTrace trace)
    {
        WaitForWrite(path);
        var error = TryWrite(path, Encode(trace));
        if (error != null) LogWriteError(path, error);
        return error == null;
    }

    private static Exception? TryWrite(string path, ReadOnlySpan<byte> data)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, data);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private static void LogWriteError(string path, Exception e) => Log.Error($"The best run's ghost could not be saved to {path}: {e.Message}");

    // ---- writes in the background ----

    // One writer per file, kept: a new best's write allocates nothing on the main thread and never waits on the disk.
    private static readonly Dictionary<string, BackgroundWrite> Writers = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts writing <paramref name="trace"/> to <paramref name="path"/> on a worker; the trace must not change until
    /// the write is done (<see cref="WaitForWrite"/>, which the next write of the file does first).
    /// </summary>
    public static void BeginWrite(string path, GhostTrace trace)
    {
        BackgroundWrite? w;
        lock (Writers)
        {
            if (!Writers.TryGetValue(path, out w)) Writers[path] = w = new BackgroundWrite(path);
        }
        w.Finish();
        w.Start(trace);
    }

    /// <summary>Waits for a write of this file still under way (and logs its error, if any).</summary>
    public static void WaitForWrite(string path)
    {
        BackgroundWrite? w;
        lock (Writers) Writers.TryGetValue(path, out w);
        w?.Finish();
    }

    /// <summary>Waits for every ghost write under way: before the game closes, or a data folder is removed.</summary>
    public static void WaitForWrites()
    {
        BackgroundWrite[] all;
        lock (Writers)
        {
            if (Writers.Count == 0) return;
            all = new BackgroundWrite[Writers.Count];
            Writers.Values.CopyTo(all, 0);
        }
        foreach (var w in all) w.Finish();
    }

    /// <summary>Encodes into its own buffer and writes on the background writer, queued as itself (no task, no closure).</summary>
    private sealed class BackgroundWrite : IThreadPoolWorkItem
    {
        private readonly string _path;
        private readonly ManualResetEventSlim _done = new(initialState: true);
        private GhostTrace? _trace;
        private byte[] _buffer = Array.Empty<byte>();
        private Exception? _error;
        private bool _started;

        public BackgroundWrite(string path) { _path = path; }

        public void Start(GhostTrace trace)
        {
            _trace = trace;
            _error = null;
            _started = true;
            _done.Reset();
            BackgroundWriter.Queue(this);
        }

        public void Execute()
        {
            FrameWork.BackgroundBegan();
            try
            {
                var trace = _trace!;
                int need = EncodedLength(trace);
                if (_buffer.Length < need) _buffer = new byte[need];
                int n = Encode(trace, _buffer);
                _error = TryWrite(_path, _buffer.AsSpan(0, n));
            }
            catch (Exception e)
            {
                _error = e;
            }
            finally
            {
                FrameWork.BackgroundEnded();
                _done.Set();
            }
        }

        /// <summary>Waits for the write under way, if any, and reports how it went (once).</summary>
        public void Finish()
        {
            if (!_started) return;
            _done.Wait();
            _started = false;
            _trace = null;
            if (_error != null) LogWriteError(_path, _error);
            _error = null;
        }
    }
}
