using System.Globalization;
using System.Text.Json;
using Ferno.Common;
using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>
/// What the catalogue loaders share: finding the resource, parsing with the place named, and reading the members of
/// one entry (every fault a format error naming the member).
/// </summary>
internal static class CatalogueJson
{
    public const string NoText = "NULL";

    /// <summary>The text of a catalogue resource and its file; false, with a warning, when the resource is not there.</summary>
    public static bool TryRead(string resourcePath, out string text, out string file)
    {
        var found = Resources.Locate(resourcePath);
        if (found == null)
        {
            Log.Warning("Resource not found: " + resourcePath);
            text = file = "";
            return false;
        }
        file = found;
        text = File.ReadAllText(found);
        return true;
    }

    /// <summary>A catalogue file's document; text that is not JSON throws naming <paramref name="where"/> (file, entry).</summary>
    public static JsonDocument Parse(string text, string where)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException e) { throw new InvalidDataException($"{where}: not JSON: {e.Message}", e); }
    }

    public static JsonDocument ParseObject(string json, string what)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException(what + " is not JSON: " + e.Message, e); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new FormatException(what + " must be a JSON object");
        }
        return doc;
    }

    public static string Str(JsonProperty m)
        => m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new FormatException($"\"{m.Name}\" must be a string");

    /// <summary>A locale key; "NULL" is the key of no text.</summary>
    public static string TextKey(JsonProperty m)
    {
        var s = Str(m);
        if (s == NoText) return "";
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') throw new FormatException($"\"{m.Name}\": \"{s}\" is not a text key");
        if (s.Length == 0) throw new FormatException($"\"{m.Name}\": an empty text key");
        return s;
    }

    public static string KeyText(string key) => key.Length == 0 ? NoText : key;

    public static int Int(JsonProperty m)
    {
        if (m.Value.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{m.Name}\" must be an integer");
        var raw = m.Value.GetRawText();
        if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0 || !m.Value.TryGetInt32(out var v))
            throw new FormatException($"\"{m.Name}\": {raw} is not a 32-bit integer");
        return v;
    }

    public static bool Bool(JsonProperty m) => m.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{m.Name}\" must be true or false"),
    };

    public static E Enum<E>(JsonProperty m) where E : struct, System.Enum
    {
        var s = Str(m);
        return EnumText<E>.TryParse(s, out var v) ? v : throw new FormatException($"\"{m.Name}\": \"{s}\" is not a member of {typeof(E).Name}");
    }

    public static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
