using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// Analytics events on the desktop: one JSON object a line in "analytics.jsonl" in the data folder.
/// When a line would take the file past <see cref="MaxBytes"/> the file moves to "analytics.1.jsonl"
/// (replacing the older one) and a new file begins, so the two never hold much more than twice the cap.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const long DefaultMaxBytes = 512 * 1024;

    private readonly string _path;
    private readonly string _rotatedPath;
    private readonly Func<DateTimeOffset> _now;
    private bool _failed;
    // With a writer, events wait here (a reused ring of plain values) and a worker writes them: the game's
    // frame neither allocates for an event nor waits on the file.
    private readonly Queue<Entry> _waiting = new(64);
    private readonly Writer? _writer;

    // A whole-number label is kept as its number and written as its invariant text by the writer, so the caller
    // builds no string for it.
    private readonly record struct Entry(string Kind, string Id, string? Label, double? Amount, double? Price, DateTimeOffset Time, long? LabelNumber = null);

    /// <param name="background">Write on a worker (the game); without it each event is on disk when Write returns.</param>
    public AnalyticsLog(string folder, long maxBytes = DefaultMaxBytes, Func<DateTimeOffset>? now = null, bool background = false)
    {
        _path = Path.Combine(folder, FileName);
        _rotatedPath = Path.Combine(folder, RotatedFileName);
        MaxBytes = maxBytes;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        if (background) _writer = new Writer(this);
    }

    public long MaxBytes { get; }
    public string FilePath => _path;

    /// <summary>Writes one event: its kind ("event", "buy", "bonus", "level", "page"), an id and the kind's fields.</summary>
    public void Write(string kind, string id, string? label = null, double? amount = null, double? price = null)
    {
        Add(new Entry(kind, id, label, amount, price, _now()));
    }

    private void Add(in Entry entry)
    {
        if (_writer == null) { WriteLine(entry); return; }
        bool start;
        lock (_waiting)
        {
            _waiting.Enqueue(entry);
            start = !_writer.Running;
            if (start) _writer.Running = true;
        }
        if (start) _writer.Start();
    }

    /// <summary>Like <see cref="Write"/> with the label <paramref name="label"/> as invariant text, the same line on disk.</summary>
    public void Write(string kind, string id, long label) => Add(new Entry(kind, id, null, null, null, _now(), label));

    /// <summary>Waits until every event written so far is on disk (before the game closes, or the folder goes).</summary>
    public void Flush() => _writer?.WaitIdle();

    private void WriteLine(in Entry e)
    {
        string kind = e.Kind, id = e.Id;
        string? label = e.Label ?? e.LabelNumber?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        double? amount = e.Amount, price = e.Price;
        var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("id", id);
            if (label != null) w.WriteString("label", label);
            if (amount.HasValue) w.WriteNumber("amount", amount.Value);
            if (price.HasValue) w.WriteNumber("price", price.Value);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        Append(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            var info = new FileInfo(_path);
            if (info.Exists && info.Length > 0 && info.Length + line.Length > MaxBytes)
                File.Move(_path, _rotatedPath, overwrite: true);
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line);
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stop the game; say so once per run of failures.
            if (!_failed) Log.Warning($"{_path}: cannot write analytics ({e.Message})");
            _failed = true;
        }
    }


    /// <summary>Drains the queue on the background writer, queued as itself (no task, no closure per event).</summary>
    private sealed class Writer : IThreadPoolWorkItem
    {
        private readonly AnalyticsLog _log;
        private readonly ManualResetEventSlim _idle = new(initialState: true);
        /// <summary>Guarded by the log's queue: a drain is queued or under way.</summary>
        public bool Running;

        public Writer(AnalyticsLog log) { _log = log; }

        public void Start()
        {
            _idle.Reset();
            BackgroundWriter.Queue(this);
        }

        public void WaitIdle() => _idle.Wait();

        public void Execute()
        {
            FrameWork.BackgroundBegan();
            try { Drain(); }
            finally { FrameWork.BackgroundEnded(); }
        }

        private void Drain()
        {
            while (true)
            {
                Entry e;
                lock (_log._waiting)
                {
                    if (!_log._waiting.TryDequeue(out e))
                    {
                        Running = false;
                        _idle.Set();
                        return;
                    }
                }
                try { _log.WriteLine(e); }
                catch (Exception ex) { Log.Warning(_log._path + ": cannot write analytics (" + ex.Message + ")"); }
            }
        }
    }
}
