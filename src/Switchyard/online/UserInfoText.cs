using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Switchyard.Online;

/// <summary>
/// The user info text {"c", "w", "g", "s", "b", "nick"} and the replies of the leaderboard. Written with a
/// JSON writer, so a name with quotes or backslashes stays a name; read with a JSON parser, and anything
/// unexpected counts as no reply.
/// </summary>
public static partial class UserInfoText
{
    public const int MaxNameLength = 16;
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(string country, string week, int gold, int silver, int bronze, string nick)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("c", country);
            w.WriteString("w", week);
            w.WriteNumber("g", gold);
            w.WriteNumber("s", silver);
            w.WriteNumber("b", bronze);
            w.WriteString("nick", nick);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses a JSON object, or false for anything else (not JSON, not an object, too deep).</summary>
    public static bool TryParseObject(string? text, out JsonElement obj)
    {
        obj = default;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            obj = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>A reply's "status" number, when the reply is an object that has one.</summary>
    public static bool TryStatus(string? text, out int status)
    {
        status = 0;
        return TryParseObject(text, out var o) && o.TryGetProperty("status", out var s)
            && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out status);
    }

    /// <summary>One row of a pulled table: rank, score and the row's user info object.</summary>
    public readonly record struct Row(int Rank, int Score, JsonElement Info);

    /// <summary>A list reply: every row must have "r" and "s" numbers and an "i" text holding an object.</summary>
    public static bool TryRows(string? text, out List<Row> rows)
    {
        rows = new List<Row>();
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return false;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("r", out var r) || !r.TryGetInt32(out var rank)
                    || !e.TryGetProperty("s", out var s) || !s.TryGetInt32(out var score)
                    || !e.TryGetProperty("i", out var i) || i.ValueKind != JsonValueKind.String
                    || !TryParseObject(i.GetString(), out var info)) return false;
                rows.Add(new Row(rank, score, info));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { rows.Clear(); return false; }
    }

    /// <summary>The object in a "getname" reply: from three characters after the first "=>" to three before the end.</summary>
    public static bool TryNameReply(string? text, out JsonElement obj)
    {
        obj = default;
        if (string.IsNullOrEmpty(text) || !text.Contains("nick", StringComparison.Ordinal)) return false;
        int at = text.IndexOf("=>", StringComparison.Ordinal);
        if (at < 0) return false;
        int from = at + 3, to = text.Length - 3;
        if (to <= from) return false;
        return TryParseObject(text[from..to], out obj);
    }

    public static string? Str(JsonElement o, string name)
        => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static int? Int(JsonElement o, string name)
        => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;

    [GeneratedRegex("^[A-Z]{2}$")] private static partial Regex CountryPattern();
    [GeneratedRegex("^[0-9]{5,6}$")] private static partial Regex WeekPattern();

    public static bool IsCountry(string? s) => s != null && (s == "NOTSET" || CountryPattern().IsMatch(s));
    public static bool IsWeek(string? s) => s != null && WeekPattern().IsMatch(s);

    /// <summary>1 to 16 printable characters, not only blanks: the server's rule, checked before a name is shown, saved or sent.</summary>
    public static bool IsName(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return false;
        int count = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i])) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false; }
            else if (char.IsLowSurrogate(s[i]) && (i == 0 || !char.IsHighSurrogate(s[i - 1]))) return false;
        }
        foreach (var r in s.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
            if (++count > MaxNameLength) return false;
        }
        return true;
    }
}
