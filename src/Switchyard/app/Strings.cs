using System.Text;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// The text of every key the menus show, one locale file per language ("content/Text/english_locale.txt").
/// A file is a run of entries "[KEY] text"; text runs up to the next "[" and both are trimmed. "\[" and "\]"
/// are literal brackets inside a text. English is the reference: its keys are the set every other language
/// must define, so a screen adds a key by appending a block to the English file.
/// </summary>
public static class Strings
{
    public const string LOCALE_FILES_FOLDER = "Text";
    public const string LOCALE_FILES_MANDATORY_ENDING = "_locale";
    public const string DefaultLanguage = "english";

    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    private static HashSet<string>? _referenceKeys;
    private static string? _language;

    /// <summary>Grows on every load, so a label knows when to fetch its text again.</summary>
    public static int Version { get; private set; }

    /// <summary>The loaded language; setting it loads that language's file.</summary>
    public static string? Language
    {
        get => _language;
        set { if (value != null) Load(value); }
    }

    /// <summary>The text of a key; an unknown key comes back as itself so a missing text shows where it is.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        EnsureLoaded(key);
        return Values.TryGetValue(key, out var v) ? v : key;
    }

    public static bool Exists(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        EnsureLoaded(key);
        return Values.ContainsKey(key);
    }

    private static void EnsureLoaded(string key)
    {
        if (_language != null) return;
        Log.Warning("Strings not loaded. Loading default language. Tried to get string: " + key);
        Load(DefaultLanguage);
    }

    public static string ResourcePath(string language) => LOCALE_FILES_FOLDER + "/" + language + LOCALE_FILES_MANDATORY_ENDING;

    /// <summary>Loads a language. A file that is missing, misses a key of the reference language or adds one it lacks fails with the file and key named.</summary>
    public static void Load(string language)
    {
        if (language == _language) return;
        var path = ResourcePath(language);
        var file = Resources.Locate(path) ?? throw new InvalidDataException($"{path}: locale file not found under {AppPaths.ContentFolder}");
        var entries = Parse(File.ReadAllText(file), file);
        if (language != DefaultLanguage) CheckAgainstReference(entries, file);
        Values.Clear();
        foreach (var (k, v) in entries) Values[k] = v;
        _language = language;
        Version++;
    }

    private static void CheckAgainstReference(Dictionary<string, string> entries, string file)
    {
        var reference = ReferenceKeys();
        foreach (var k in reference)
            if (!entries.ContainsKey(k)) throw new InvalidDataException($"{file}: Strings.Load: String not set for {k}");
        foreach (var k in entries.Keys)
            if (!reference.Contains(k)) throw new InvalidDataException($"{file}: key [{k}] is not a key of the {DefaultLanguage} texts");
    }

    private static HashSet<string> ReferenceKeys()
    {
        if (_referenceKeys != null) return _referenceKeys;
        var path = ResourcePath(DefaultLanguage);
        var file = Resources.Locate(path) ?? throw new InvalidDataException($"{path}: locale file not found under {AppPaths.ContentFolder}");
        return _referenceKeys = new HashSet<string>(Parse(File.ReadAllText(file), file).Keys, StringComparer.Ordinal);
    }

    /// <summary>Reads the entries of a locale text; <paramref name="source"/> names the file in errors (with the line).</summary>
    public static Dictionary<string, string> Parse(string text, string source)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = FindMarker(text, '[', 0);
        while (i >= 0)
        {
            int close = FindMarker(text, ']', i + 1);
            if (close < 0) throw new InvalidDataException($"{source}:{LineOf(text, i)}: a key opened with [ is never closed");
            var key = text.Substring(i + 1, close - i - 1).Trim();
            int next = FindMarker(text, '[', close + 1);
            var value = Unescape(text.Substring(close + 1, (next < 0 ? text.Length : next) - close - 1).Trim());
            if (key.Length == 0 || key == "NULL") throw new InvalidDataException($"{source}:{LineOf(text, i)}: Strings.Load: String set for {(key.Length == 0 ? "an empty key" : key)}");
            if (!result.TryAdd(key, value)) throw new InvalidDataException($"{source}:{LineOf(text, i)}: key [{key}] is set twice");
            i = next;
        }
        return result;
    }

    // An escaped bracket is text, not a marker: skip it and go on looking.
    private static int FindMarker(string text, char marker, int from)
    {
        for (int i = from; i < text.Length; i++)
            if (text[i] == marker && (i == 0 || text[i - 1] != '\\')) return i;
        return -1;
    }

    private static string Unescape(string s) => s.Contains('\\') ? s.Replace("\\[", "[").Replace("\\]", "]") : s;

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index && i < text.Length; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>Every code point any locale file uses, with printable ASCII: the glyphs the font must hold.</summary>
    public static int[] AllCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (int c in "…–—·×•©°€") set.Add(c);
        var folder = Path.Combine(AppPaths.ContentFolder, LOCALE_FILES_FOLDER);
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*" + LOCALE_FILES_MANDATORY_ENDING + ".txt"))
                AddRunes(File.ReadAllText(file, Encoding.UTF8), set);
        var a = new int[set.Count];
        set.CopyTo(a);
        return a;
    }

    private static void AddRunes(string text, SortedSet<int> set)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32) set.Add(r.Value);
    }

    internal static void Reset()
    {
        Values.Clear();
        _language = null;
        _referenceKeys = null;
    }
}
