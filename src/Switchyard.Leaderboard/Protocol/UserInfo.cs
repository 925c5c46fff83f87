/*
 * Converts between a player's record and the short JSON text the game exchanges. Write produces
 * the text for board rows and name replies; TryParse reads a client's text into an update, where
 * null means the member was not sent. Values are checked by the rules in Fields, and the update is
 * filled only after the whole object has passed.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Leaderboard.Protocol;

/// <summary>The user info text: {"c", "w", "g", "s", "b", "nick"}, read strictly and written with a JSON writer.</summary>
public static class UserInfo
{
    /// <summary>
    /// Leaves letters outside ASCII unescaped, so names travel as they were typed.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(PlayerRecord p)
    {
        using var ms = new MemoryStream();
        // Closing this block flushes the writer; reading the stream earlier could miss the end of
        // the text.
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("c", p.Country);
            w.WriteString("w", p.Week);
            w.WriteNumber("g", p.Gold);
            w.WriteNumber("s", p.Silver);
            w.WriteNumber("b", p.Bronze);
            w.WriteString("nick", p.Nick);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Parses an info text. Absent members stay null (kept as stored); a member that is present but wrong
    /// refuses the whole text with <paramref name="error"/>. Unknown members are ignored.
    /// </summary>
    public static bool TryParse(string text, out PlayerUpdate update, out string error)
    {
        // Set before the first return so that every refusal hands back an update that changes
        // nothing.
        update = new PlayerUpdate(null, null, null, null, null, null);
        error = "";
        JsonDocument doc;
        // Nesting deeper than four levels throws JsonException as well, so it is reported as not
        // being JSON even inside a member that would be ignored.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 }); }
        catch (JsonException) { error = "Info is not JSON."; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "Info is not an object."; return false; }
            string? c = null, w = null, nick = null;
            int? g = null, s = null, b = null;
            // A repeated member is visited each time: every occurrence must be valid, and the last
            // one is kept.
            foreach (var m in root.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "c":
                        // The kind is tested first because GetString throws on a number or an
                        // object. An explicit null is refused here too; only leaving the member
                        // out keeps the stored value.
                        if (m.Value.ValueKind != JsonValueKind.String || !Fields.IsCountry(c = m.Value.GetString())) { error = "Bad country."; return false; }
                        break;
                    case "w":
                        if (m.Value.ValueKind != JsonValueKind.String || !Fields.IsWeek(w = m.Value.GetString())) { error = "Bad week."; return false; }
                        break;
                    case "nick":
                        if (m.Value.ValueKind != JsonValueKind.String || !Fields.IsName(nick = m.Value.GetString())) { error = "Bad name."; return false; }
                        break;
                    case "g": if (!TryMedals(m.Value, out g)) { error = "Bad medal count."; return false; } break;
                    case "s": if (!TryMedals(m.Value, out s)) { error = "Bad medal count."; return false; } break;
                    case "b": if (!TryMedals(m.Value, out b)) { error = "Bad medal count."; return false; } break;
                }
            }
            update = new PlayerUpdate(c, w, g, s, b, nick);
            return true;
        }
    }

    /// <summary>
    /// Accepts whole numbers from 0 to Fields.MaxMedals: 3 passes, while 1.5, -1, 1000001 and the
    /// string "3" are refused.
    /// </summary>
    private static bool TryMedals(JsonElement e, out int? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var n) || !Fields.IsMedalCount(n)) return false;
        // The range check above keeps the value within an int, so the cast loses nothing.
        value = (int)n;
        return true;
    }
}
