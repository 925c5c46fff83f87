/*
 * Keeps the hoverboard catalogue and the theme sets of each board as static tables, read from JSON
 * text and written back by Save. Load finds the text and hands it to LoadText, which walks the
 * outer object, checks each kind name and passes the entries, themselves JSON strings, to the
 * Parse method of their record. Badly shaped entries throw InvalidDataException naming the file
 * and entry, while an unknown kind in the outer object is logged and ends the load with false. The
 * lookups in HelmetThemes read the shared table, so a load must come first.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ferno.Common;
using Switchyard.Engine;
using Helmet = Switchyard.Powerups.Helmet;
using static Switchyard.Progress.CatalogueJson;

namespace Switchyard.Progress;

public static partial class Helmets
{
    /// <summary>
    /// Zero is what an unset field holds, so a board whose entry lacks unlockType, or names an
    /// unknown one, ends up as alwaysUnlocked.
    /// </summary>
    public enum UnlockType { alwaysUnlocked = 0, free = 1, coins = 2, hiddenUntillUnlocked = 3, keys = 4 }

    public const string path = "Text/Helm";

    // Filled by LoadText; tests restore their own copy.
    public static Dictionary<HelmType, Helm> helmData { get; internal set; } = new();
    /// <summary>
    /// LoadText lets no kind in twice and replaces this list only after the whole catalogue has
    /// been read, so a load that stops earlier leaves the previous order in place.
    /// </summary>
    public static List<HelmType> helmOrder { get; internal set; } = new();

    public readonly record struct Helm
    {
        public string name { get; init; }
        public string helmModelName { get; init; }
        public int price { get; init; }
        public UnlockType unlockType { get; init; }
        public string description { get; init; }

        /// <summary>An unknown text key or unlock type is logged and leaves its field at the default.</summary>
        public static Helm Parse(string json)
        {
            // The strings start as empty text because unset struct fields would be null. The
            // properties are init-only, so each case below makes a changed copy; property names it
            // does not know are skipped.
            var h = new Helm { name = "", helmModelName = "", description = "" };
            using var doc = ParseObject(json, "the hoverboard");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": h = h with { name = KeyOrLog(p, " is not one of StringID!") }; break;
                    case "description": h = h with { description = KeyOrLog(p, " is not one of StringID!") }; break;
                    case "helmModelName": h = h with { helmModelName = Str(p) }; break;
                    case "price": h = h with { price = Int(p) }; break;
                    case "unlockType":
                        if (EnumText<UnlockType>.TryParse(Str(p), out var u)) h = h with { unlockType = u };
                        else Log.Error(Str(p) + " is not one of UnlockType!");
                        break;
                }
            }
            return h;
        }

        /// <summary>
        /// Builds the object text by hand, with the serializer quoting each string. The null
        /// fallbacks serve a default Helm, whose strings were never set.
        /// </summary>
        public static string ToJson(Helm h)
            => "{\"name\":" + JsonSerializer.Serialize(KeyText(h.name ?? "")) + ",\"helmModelName\":" + JsonSerializer.Serialize(h.helmModelName ?? "")
             + ",\"price\":" + I(h.price) + ",\"unlockType\":" + JsonSerializer.Serialize(EnumText<UnlockType>.Name(h.unlockType))
             + ",\"description\":" + JsonSerializer.Serialize(KeyText(h.description ?? "")) + "}";
    }

    /// <summary>
    /// Turns the FormatException of TextKey into a log line and an empty string, so one unknown key
    /// costs an entry its label but does not stop the load. HelmetTheme.Parse uses it too, with its
    /// own message.
    /// </summary>
    internal static string KeyOrLog(JsonProperty p, string message)
    {
        try { return TextKey(p); }
        catch (FormatException) { Log.Error(p.Value.ToString() + message); return ""; }
    }

    /// <summary>Reads "Text/Helm" and its order list "Text/HelmOrder". False on a missing, empty or duplicated list.</summary>
    public static bool Load()
    {
        var file = Resources.Locate(path);
        var orderFile = Resources.Locate(path + "Order");
        // Without a catalogue file the board table is emptied but helmOrder stays as it was. A
        // missing order file is not refused here: LoadText receives null for it, fills the board
        // table and then returns false.
        if (file == null) { helmData = new(); Log.Warning("Resource not found: " + path); return false; }
        return LoadText(File.ReadAllText(file), file, orderFile == null ? null : File.ReadAllText(orderFile), orderFile ?? path + "Order");
    }

    /// <summary>
    /// Fills helmData, then helmOrder, and returns true only when both lists were read with at
    /// least one element. Entries go straight into the live table, so a false return or an
    /// exception can leave it partly filled.
    /// </summary>
    public static bool LoadText(string text, string fileName, string? orderText, string orderFileName)
    {
        helmData = new Dictionary<HelmType, Helm>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var doc = CatalogueJson.Parse(text, $"{fileName}");
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            int n = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                n++;
                // Entries before an unknown kind stay in helmData, and those after it are not
                // read.
                if (!EnumText<HelmType>.TryParse(member.Name, out var kind))
                {
                    Log.Error(member.Name + " is not a membor of HelmType!");
                    return false;
                }
                // Each value is an object encoded once more as a JSON string, the shape Save
                // writes. So "{\"price\":300}" is accepted, while a plain {"price":300} throws.
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{fileName}: {member.Name}: the entry must be a JSON string holding an object");
                Helm helm;
                // Parse knows neither file nor entry, so its FormatException is wrapped here with
                // both. Other exception types pass through unchanged.
                try { helm = Helm.Parse(member.Value.GetString()!); }
                catch (FormatException e) { throw new InvalidDataException($"{fileName}: {member.Name}: {e.Message}", e); }
                // A repeated kind is refused, not overwritten: the first entry stays.
                if (helmData.ContainsKey(kind)) { Log.Error(member.Name + " has exist!"); return false; }
                helmData[kind] = helm;
            }
            if (n == 0) return false;
        }
        // The old order is dropped only now that the boards are in. Without order text the list
        // stays empty and the result is false, although helmData is complete.
        helmOrder = new List<HelmType>();
        if (string.IsNullOrWhiteSpace(orderText)) return false;
        var order = CatalogueJson.Parse(orderText, $"{orderFileName}");
        using (order)
        {
            if (order.RootElement.ValueKind != JsonValueKind.Array || order.RootElement.GetArrayLength() == 0) return false;
            int i = 0;
            foreach (var el in order.RootElement.EnumerateArray())
            {
                i++;
                // An element that is not a string is taken as its raw text, so the exception below
                // can quote it.
                var name = el.ValueKind == JsonValueKind.String ? el.GetString()! : el.GetRawText();
                // An unknown kind throws here, whereas one in the catalogue is logged and returns
                // false. The element number counts from 1.
                if (!EnumText<HelmType>.TryParse(name, out var kind))
                    throw new InvalidDataException($"{orderFileName}: element {i}: \"{name}\" is not a hoverboard kind (HelmType)");
                // Only repeats are checked. The order is not compared with helmData, so it may
                // name a board that has no entry or leave one out.
                if (helmOrder.Contains(kind)) { Log.Error(name + " has exist!"); return false; }
                helmOrder.Add(kind);
            }
        }
        return true;
    }

    /// <summary>
    /// Writes whatever the two tables hold, even when empty, over the existing files, so it belongs
    /// after a successful load.
    /// </summary>
    public static void Save()
    {
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var (kind, helm) in helmData)
        {
            if (!first) sb.Append(",\n");
            first = false;
            // ToJson gives the object text and the outer Serialize quotes it as a string. Without
            // that second step LoadText would throw at the first entry.
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<HelmType>.Name(kind))).Append(": ").Append(JsonSerializer.Serialize(Helm.ToJson(helm)));
        }
        sb.Append("\n}\n");
        var file = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "Helm.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, sb.ToString());
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(file)!, "HelmOrder.txt"),
            "[" + string.Join(",", helmOrder.Select(k => JsonSerializer.Serialize(EnumText<HelmType>.Name(k)))) + "]");
    }
}

public static partial class HelmetThemes
{
    /// <summary>
    /// The numbers double as slot indexes: lookups cast them to int and compare them with a UI
    /// index of 0 or 1, so renumbering would break the match.
    /// </summary>
    public enum UIOrder { First = 0, Second = 1 }

    public const string path = "Text/HelmetThemes";

    public static Dictionary<Helmets.HelmType, List<HelmetTheme>> helmetThemes { get; internal set; } = new();

    public readonly record struct HelmetTheme
    {
        public int price { get; init; }
        public Helmets.UnlockType unlockType { get; init; }
        public Color32 buttonBgColor { get; init; }
        public Color32 buttonIconColor { get; init; }
        public string powerName { get; init; }
        public UIOrder uiOrder { get; init; }
        public Helmet.HelmAbility power { get; init; }
        public ThemeIdentifier identifier { get; init; }
        public string iconName { get; init; }

        /// <summary>
        /// Works like Helm.Parse, one changed copy per known property. A bad colour byte raises
        /// FormatException, which LoadText reports with the board and set number.
        /// </summary>
        public static HelmetTheme Parse(string json)
        {
            var t = new HelmetTheme { powerName = "", iconName = "" };
            using var doc = ParseObject(json, "the hoverboard set");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "price": t = t with { price = Int(p) }; break;
                    // The current value is passed along so that an unknown name leaves the field
                    // alone.
                    case "unlockType": t = t with { unlockType = EnumOrLog(p, " is not a elemet of Helmets.UnlockType", t.unlockType) }; break;
                    case "buttonBgColor": t = t with { buttonBgColor = StringUtility.StringToColor32(Str(p)) }; break;
                    case "buttonIconColor": t = t with { buttonIconColor = StringUtility.StringToColor32(Str(p)) }; break;
                    case "powerName": t = t with { powerName = Helmets.KeyOrLog(p, " is not a elemet of LanguageKey") }; break;
                    case "uiOrder": t = t with { uiOrder = EnumOrLog(p, " is not a elemet of UIOrder", t.uiOrder) }; break;
                    case "power": t = t with { power = EnumOrLog(p, " is not a elemet of Helmet.HelmAbility", t.power) }; break;
                    case "identifier": t = t with { identifier = EnumOrLog(p, " is not a elemet of ThemeIdentifier", t.identifier) }; break;
                    case "iconName": t = t with { iconName = Str(p) }; break;
                }
            }
            return t;
        }

        /// <summary>An unknown name is logged and keeps what was there.</summary>
        private static E EnumOrLog<E>(JsonProperty p, string message, E current) where E : struct, Enum
        {
            var s = Str(p);
            if (EnumText<E>.TryParse(s, out var v)) return v;
            Log.Error(s + message);
            return current;
        }

        public static string ToJson(HelmetTheme t)
            => "{\"price\":" + I(t.price) + ",\"unlockType\":" + JsonSerializer.Serialize(EnumText<Helmets.UnlockType>.Name(t.unlockType))
             + ",\"buttonBgColor\":" + JsonSerializer.Serialize(StringUtility.Color32ToString(t.buttonBgColor))
             + ",\"buttonIconColor\":" + JsonSerializer.Serialize(StringUtility.Color32ToString(t.buttonIconColor))
             + ",\"powerName\":" + JsonSerializer.Serialize(KeyText(t.powerName ?? "")) + ",\"uiOrder\":" + JsonSerializer.Serialize(EnumText<UIOrder>.Name(t.uiOrder))
             + ",\"power\":" + JsonSerializer.Serialize(EnumText<Helmet.HelmAbility>.Name(t.power))
             + ",\"identifier\":" + JsonSerializer.Serialize(EnumText<ThemeIdentifier>.Name(t.identifier))
             + ",\"iconName\":" + JsonSerializer.Serialize(t.iconName ?? "") + "}";
    }

    public static bool Load()
    {
        // LoadText runs only if TryRead succeeds; otherwise the sets loaded earlier stay in place.
        return CatalogueJson.TryRead(path, out var text, out var file) && LoadText(text, file);
    }

    /// <summary>
    /// Reads three nested layers: an object of kinds, whose values are strings holding arrays,
    /// whose elements are strings holding objects. Blank text, or a root that is not an object,
    /// leaves the old table untouched.
    /// </summary>
    public static bool LoadText(string text, string fileName)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var doc = CatalogueJson.Parse(text, $"{fileName}");
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var map = new Dictionary<Helmets.HelmType, List<HelmetTheme>>();
            // The new map goes live before it is filled, so after a failure further down the
            // lookups see the entries read up to that point.
            helmetThemes = map;
            int n = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                n++;
                if (!EnumText<Helmets.HelmType>.TryParse(member.Name, out var kind))
                {
                    Log.Error(member.Name + " is not a elemet of Helmets.HelmType!");
                    return false;
                }
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{fileName}: {member.Name}: the entry must be a JSON string holding an array");
                // The inner array is a document of its own, and its elements must be read before
                // the using block disposes it.
                var inner = CatalogueJson.Parse(member.Value.GetString()!, $"{fileName}: {member.Name}");
                using (inner)
                {
                    if (inner.RootElement.ValueKind != JsonValueKind.Array)
                        throw new InvalidDataException($"{fileName}: {member.Name}: the sets must be a JSON array");
                    var list = new List<HelmetTheme>();
                    int i = 0;
                    foreach (var el in inner.RootElement.EnumerateArray())
                    {
                        i++;
                        if (el.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"{fileName}: {member.Name}: set {i} must be a JSON string holding an object");
                        try { list.Add(HelmetTheme.Parse(el.GetString()!)); }
                        catch (FormatException e) { throw new InvalidDataException($"{fileName}: {member.Name}: set {i}: {e.Message}", e); }
                    }
                    // Assigning by index means a kind met twice would end with its later list,
                    // unlike in Helmets.LoadText.
                    map[kind] = list;
                }
            }
            return n > 0;
        }
    }

    public static void Save()
    {
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var (kind, list) in helmetThemes)
        {
            if (!first) sb.Append(",\n");
            first = false;
            // Adds the layers from the inside out: each set object is quoted, the strings are
            // joined into an array, and the array text is quoted again below. LoadText peels them
            // off in reverse.
            var arr = "[" + string.Join(",", list.Select(t => JsonSerializer.Serialize(HelmetTheme.ToJson(t)))) + "]";
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<Helmets.HelmType>.Name(kind))).Append(": ").Append(JsonSerializer.Serialize(arr));
        }
        sb.Append("\n}\n");
        var file = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "HelmetThemes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, sb.ToString());
    }

    /// <summary>
    /// A kind whose list is empty still counts as having themes, since only the key is looked up.
    /// </summary>
    public static bool DoesHelmHaveThemes(Helmets.HelmType kind) => helmetThemes.ContainsKey(kind);

    public static ThemeIdentifier GetThemeIdentifier(Helmets.HelmType kind, int tIndex)
    {
        // The warning does not end the call: the search still runs, and an index that no set has
        // gives none.
        if (tIndex < 0) Log.Warning("Theme index is smaller than 0");
        if (!helmetThemes.TryGetValue(kind, out var list)) return ThemeIdentifier.none;
        // The first match wins, so of two sets sharing a slot the later one is not reached.
        // VerifyData reports such repeats.
        foreach (var t in list) if ((int)t.uiOrder == tIndex) return t.identifier;
        return ThemeIdentifier.none;
    }

    /// <summary>
    /// Takes the first set of the board with this power and resolves its powerName key through
    /// Strings.
    /// </summary>
    public static string GetHelmPowerName(Helmets.HelmType kind, Helmet.HelmAbility power)
    {
        if (!helmetThemes.TryGetValue(kind, out var list))
        {
            Log.Warning("No helm themes exist for helm type: " + kind + ". Returning empty string.");
            return "";
        }
        foreach (var t in list) if (t.power == power) return Switchyard.App.Strings.Get(t.powerName);
        Log.Warning("No helm theme of type " + kind + " not found. Returning empty string.");
        return "";
    }

    /// <summary>Logs every kind whose sets repeat a slot; true when none does.</summary>
    public static bool VerifyData()
    {
        bool ok = true;
        // The &= operator does not short-circuit, so checking goes on after a failure.
        foreach (var kind in helmetThemes.Keys) ok &= ValidateUIOrder(kind);
        return ok;
    }

    /// <summary>
    /// Stops at the first repeat, so a board logs at most one error per call. The kind must be a
    /// key of helmetThemes, as the indexer throws otherwise.
    /// </summary>
    public static bool ValidateUIOrder(Helmets.HelmType kind)
    {
        var seen = new HashSet<UIOrder>();
        foreach (var t in helmetThemes[kind])
            if (!seen.Add(t.uiOrder))
            {
                Log.Error("UIOrder is repeated in themes for helm: " + kind + ". Please make sure no UIOrder enum member is repeated within the same theme set for a specific helm.");
                return false;
            }
        return true;
    }
}

/// <summary>Colour text of the hoverboard sets: exactly four bytes in the order alpha, blue, green, red.</summary>
public static class StringUtility
{
    /// <summary>
    /// StringToColor32 must keep this same order, the reverse of the Color32 constructor's. Red 64,
    /// green 128, blue 0 and alpha 255 become 255,0,128,64.
    /// </summary>
    public static string Color32ToString(Color32 c) => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", c.a, c.b, c.g, c.r);

    public static Color32 StringToColor32(string str)
    {
        var parts = (str ?? "").Split(',');
        // A wrong number of parts, as with null or empty text, gives the default colour without an
        // error, whereas four parts with a bad one throw.
        if (parts.Length != 4) return default;
        // Blanks around a part are trimmed, but a sign is not allowed and the range is 0 to 255:
        // 64 passes, while 256, -1 and an empty part throw.
        static byte B(string s) => byte.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var b)
            ? b : throw new FormatException($"\"{s}\" is not a colour byte");
        byte a = B(parts[0]), bl = B(parts[1]), g = B(parts[2]), r = B(parts[3]);
        return new Color32(r, g, bl, a);
    }
}
