using System.Globalization;
using System.Text;

namespace Switchyard.Engine;

/// <summary>
/// Stored key/value preferences (string, int, float), kept in "prefs.txt" in the data folder.
/// Written atomically on <see cref="Save"/>; loaded on first use.
/// </summary>
public static class Preferences
{
    private static Dictionary<string, string>? _values;
    private static bool _dirty;
    public const string FileName = "prefs.txt";

    private static Dictionary<string, string> Values => _values ??= Load();

    private static string FilePath => Path.Combine(AppPaths.DataFolder, FileName);

    // One line a key: escaped key, tab, escaped value (escaping keeps tabs and line breaks out).
    private static Dictionary<string, string> Load()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(FilePath)) return d;
            foreach (var line in File.ReadAllLines(FilePath))
            {
                int tab = line.IndexOf('\t');
                if (tab < 0) continue;
                d[Unescape(line[..tab])] = Unescape(line[(tab + 1)..]);
            }
        }
        catch (Exception e)
        {
            Log.Error("Preferences could not be read: " + e.Message);
        }
        return d;
    }

    /// <summary>Writes the file if anything changed; false when it could not be written.</summary>
    public static bool Save()
    {
        if (!_dirty || _values == null) return true;
        var sb = new StringBuilder();
        foreach (var kv in _values) sb.Append(Escape(kv.Key)).Append('\t').Append(Escape(kv.Value)).Append('\n');
        try
        {
            AtomicFile.WriteAllText(FilePath, sb.ToString());
            _dirty = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Preferences could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets what is in memory, so the next read loads the file again (tests, a new data folder).</summary>
    public static void Reload() { _values = null; _dirty = false; }

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) { if (Values.Remove(key)) _dirty = true; }
    public static void DeleteAll() { Values.Clear(); _dirty = true; }

    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public static void SetString(string key, string value) { Values[key] = value ?? ""; _dirty = true; }

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");
    private static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => n });
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
