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

    public AnalyticsLog(string folder, long maxBytes = DefaultMaxBytes, Func<DateTimeOffset>? now = null)
    {
        _path = Path.Combine(folder, FileName);
        _rotatedPath = Path.Combine(folder, RotatedFileName);
        MaxBytes = maxBytes;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public long MaxBytes { get; }
    public string FilePath => _path;

    /// <summary>Writes one event: its kind ("event", "buy", "bonus", "level", "page"), an id and the kind's fields.</summary>
    public void Write(string kind, string id, string? label = null, double? amount = null, double? price = null)
    {
        var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", _now().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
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

}
