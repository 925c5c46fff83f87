/*
 * Loads, holds and writes back two static catalogues: the playable characters, and the extra
 * outfits kept per character. In both texts the members of one object are character names and
 * their values are JSON strings holding further JSON, so an entry is unpacked from its string and
 * then parsed again by its record. LoadFile fetches the text and LoadText replaces the static
 * collection from it; SaveFile writes the same nested form. The two loads do not depend on each
 * other, but CharacterSelection and Chest read characterData, so while that is empty no character
 * counts as owned.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ferno.Common;
using Switchyard.Engine;
using Switchyard.Powerups;
using static Switchyard.Progress.CatalogueJson;

namespace Switchyard.Progress;

public static partial class Characters
{
    /// <summary>
    /// The JSON holds the member name, not the number, so renaming a member breaks existing texts.
    /// Chest keeps symbol weights only for characters whose type is symbols.
    /// </summary>
    public enum UnlockType { free = 0, symbols = 1, coins = 2, keys = 3 }

    /// <summary>
    /// Resource name without folder root or extension. SaveFile spells out the matching path
    /// itself, so the two have to change together.
    /// </summary>
    public const string ResourcePath = "Characters/data";

    // Filled by LoadText; tests restore their own copy.
    public static Dictionary<CharacterType, Model> characterData { get; internal set; } = new();
    /// <summary>
    /// The index is the model's order value, and LoadText replaces this list together with
    /// characterData. CharacterSelection.KeepOwnedChoice walks it from the front, so the order
    /// decides which owned character is picked first.
    /// </summary>
    public static List<CharacterType> characterOrder { get; internal set; } = new();

    /// <summary>One character of the catalogue.</summary>
    public sealed record Model
    {
        public string name { get; init; } = "";
        public string modelName { get; init; } = "";
        public int Price { get; init; }
        public UnlockType unlockType { get; init; }
        public string symbolName { get; init; } = "";
        public string symbolSprite2dName { get; init; } = "";
        /// <summary>
        /// Stays none when the entry has no such member.
        /// </summary>
        public TaskTarget taskTargetKey { get; init; } = TaskTarget.none;
        /// <summary>
        /// Zero-based index into characterOrder; LoadText refuses a value below 0 or not below the
        /// number of entries.
        /// </summary>
        public int order { get; init; }

        /// <summary>Null for an empty text or an empty object; a member of the wrong kind is a format error.</summary>
        public static Model? Parse(string json)
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            using var doc = ParseObject(json, "the entry");
            // Starts from the defaults, and each known member replaces the record with a changed
            // copy. Absent members therefore keep their defaults, and when a member is repeated
            // the last one wins.
            var m = new Model();
            int n = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Counts unknown members too, so only an object without any members ends as null;
                // {"other":1} gives a model made of defaults.
                n++;
                m = p.Name switch
                {
                    "name" => m with { name = TextKey(p) },
                    "modelName" => m with { modelName = Str(p) },
                    "Price" => m with { Price = Int(p) },
                    "unlockType" => m with { unlockType = Enum<UnlockType>(p) },
                    "symbolName" => m with { symbolName = Str(p) },
                    "symbolSprite2dName" => m with { symbolSprite2dName = Str(p) },
                    "taskTargetKey" => m with { taskTargetKey = Enum<TaskTarget>(p) },
                    "order" => m with { order = Int(p) },
                    _ => m,
                };
            }
            return n == 0 ? null : m;
        }

        /// <summary>
        /// Null becomes an empty text, which Parse turns back into null. The member names must stay
        /// equal to those in the switch of Parse, since a name unknown there is skipped without an
        /// error.
        /// </summary>
        public static string ToJson(Model? m)
        {
            if (m == null) return "";
            var sb = new StringBuilder("{");
            // Texts go through the serializer for quoting and escaping. The name passes KeyText
            // here as the counterpart of TextKey in Parse, while modelName and the symbol texts
            // are written as they are.
            sb.Append("\"name\":").Append(JsonSerializer.Serialize(KeyText(m.name)))
              .Append(",\"modelName\":").Append(JsonSerializer.Serialize(m.modelName))
              .Append(",\"Price\":").Append(I(m.Price))
              .Append(",\"unlockType\":").Append(JsonSerializer.Serialize(EnumText<UnlockType>.Name(m.unlockType)))
              .Append(",\"symbolName\":").Append(JsonSerializer.Serialize(m.symbolName))
              .Append(",\"symbolSprite2dName\":").Append(JsonSerializer.Serialize(m.symbolSprite2dName))
              .Append(",\"taskTargetKey\":").Append(JsonSerializer.Serialize(EnumText<TaskTarget>.Name(m.taskTargetKey)))
              .Append(",\"order\":").Append(I(m.order)).Append('}');
            return sb.ToString();
        }
    }

    /// <summary>Reads "Characters/data". False (catalogue unchanged) when it is missing or empty; a faulty entry throws naming file and member.</summary>
    public static bool LoadFile()
    {
        // The file name from TryRead is passed on only to appear in error messages. When nothing
        // could be read, LoadText is not called at all.
        return CatalogueJson.TryRead(ResourcePath, out var text, out var file) && LoadText(text, file);
    }

    public static bool LoadText(string text, string fileName)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var doc = CatalogueJson.Parse(text, $"{fileName}");
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            // Copied to a list so that emptiness is known before the static collections are
            // replaced. The members still point into the document, so they may be used only inside
            // this using block.
            var members = root.EnumerateObject().ToList();
            if (members.Count == 0) return false;
            var data = new Dictionary<CharacterType, Model>();
            var order = new List<CharacterType>();
            characterData = data;
            characterOrder = order;
            foreach (var member in members)
            {
                // The name none does parse as an enum member, hence the separate test: it stands
                // for no character and cannot have an entry.
                if (!EnumText<CharacterType>.TryParse(member.Name, out var type) || type == CharacterType.none)
                    throw new InvalidDataException($"{fileName}: \"{member.Name}\" is not a character (CharacterType)");
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{fileName}: {member.Name}: the entry must be a JSON string holding an object");
                // JsonDocument keeps repeated member names, so a duplicate does reach this check.
                // Two spellings that parse to the same character would be caught as well, because
                // the key is the enum value.
                if (data.ContainsKey(type))
                    throw new InvalidDataException($"{fileName}: {member.Name}: listed twice");
                try
                {
                    // Parse reports an empty entry as null. Throwing FormatException inside the
                    // try lets the catch below add file and member, as it does for a member of the
                    // wrong kind.
                    data[type] = Model.Parse(member.Value.GetString()!)
                        ?? throw new FormatException("the entry is empty; every character needs at least its \"order\"");
                }
                catch (FormatException e) { throw new InvalidDataException($"{fileName}: {member.Name}: {e.Message}", e); }
                // Adds one slot per entry, with dash as mere filler, so that the second loop can
                // assign by index.
                order.Add(CharacterType.dash);
            }
            // Needs a pass of its own because the allowed range depends on the total number of
            // entries: with three entries, orders 0 to 2 pass and 3 throws.
            foreach (var (type, model) in data)
            {
                if (model.order < 0 || model.order >= order.Count)
                    throw new InvalidDataException($"{fileName}: {EnumText<CharacterType>.Name(type)}: \"order\" {model.order} is outside 0..{order.Count - 1}");
                // Turns the character-to-order relation round: a model with order 2 puts its
                // character at index 2, wherever it stood in the text.
                order[model.order] = type;
            }
        }
        return true;
    }

    /// <summary>Authoring: writes the catalogue back. Refuses an empty catalogue or one holding none.</summary>
    public static bool SaveFile()
    {
        // LoadText would answer false to an empty object and throw on none, so neither is written
        // out.
        if (characterData.Count == 0 || characterData.ContainsKey(CharacterType.none)) return false;
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var (type, model) in characterData)
        {
            if (!first) sb.Append(",\n");
            first = false;
            // The entry is serialized twice: ToJson builds the object text, and Serialize wraps it
            // as a quoted string, the only kind of value LoadText accepts. The result looks like
            // "dash": "{\"name\":...}", with the inner quotes escaped.
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<CharacterType>.Name(type))).Append(": ").Append(JsonSerializer.Serialize(Model.ToJson(model)));
        }
        sb.Append("\n}\n");
        var path = Path.Combine(AppPaths.DataFolder, "Resources", "Characters", "data.txt");
        // Does nothing when the folder exists; without it the write would fail on a missing
        // folder. An existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
        return true;
    }
}

/// <summary>An extra outfit of a character; outfit index i ≥ 1 is element i − 1 of its list.</summary>
public sealed record CharacterTheme
{
    public int price { get; init; }
    public Characters.UnlockType unlockType { get; init; }
    public Color32 buttonBgColor { get; init; }
    public Color32 buttonIconColor { get; init; }
    public bool isNewInThisUpdate { get; init; }
    public string unlockDescription { get; init; } = "";
    public string title { get; init; } = "";
    public string description { get; init; } = "";
    public int uiPriority { get; init; }

    /// <summary>
    /// Unlike Characters.Model.Parse this does not return null: an empty object gives an outfit
    /// with price 0, type free and empty texts. Unknown members are skipped.
    /// </summary>
    public static CharacterTheme Parse(string json)
    {
        using var doc = ParseObject(json, "the outfit");
        var t = new CharacterTheme();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            t = p.Name switch
            {
                "price" => t with { price = Int(p) },
                "unlockType" => t with { unlockType = Enum<Characters.UnlockType>(p) },
                "buttonBgColor" => t with { buttonBgColor = StringToColor32(Str(p)) },
                "buttonIconColor" => t with { buttonIconColor = StringToColor32(Str(p)) },
                "isNewInThisUpdate" => t with { isNewInThisUpdate = Bool(p) },
                "unlockDescription" => t with { unlockDescription = TextKey(p) },
                "title" => t with { title = TextKey(p) },
                "description" => t with { description = Str(p) },
                "uiPriority" => t with { uiPriority = Int(p) },
                _ => t,
            };
        }
        return t;
    }

    /// <summary>
    /// Colours are written as "r,g,b,a" strings, the form StringToColor32 reads back. Member names
    /// must match the switch in Parse.
    /// </summary>
    public static string ToJson(CharacterTheme t)
    {
        var sb = new StringBuilder("{");
        sb.Append("\"price\":").Append(I(t.price))
          .Append(",\"unlockType\":").Append(JsonSerializer.Serialize(EnumText<Characters.UnlockType>.Name(t.unlockType)))
          .Append(",\"buttonBgColor\":").Append(JsonSerializer.Serialize(Color32ToString(t.buttonBgColor)))
          .Append(",\"buttonIconColor\":").Append(JsonSerializer.Serialize(Color32ToString(t.buttonIconColor)))
          .Append(",\"isNewInThisUpdate\":").Append(t.isNewInThisUpdate ? "true" : "false")
          .Append(",\"unlockDescription\":").Append(JsonSerializer.Serialize(KeyText(t.unlockDescription)))
          .Append(",\"title\":").Append(JsonSerializer.Serialize(KeyText(t.title)))
          .Append(",\"description\":").Append(JsonSerializer.Serialize(t.description))
          .Append(",\"uiPriority\":").Append(I(t.uiPriority)).Append('}');
        return sb.ToString();
    }

    /// <summary>"r,g,b,a".</summary>
    public static string Color32ToString(Color32 c) => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", c.r, c.g, c.b, c.a);

    /// <summary>Fewer than four parts give 0,0,0,0; a part that is not a byte leaves its channel at 0; extra parts are ignored.</summary>
    public static Color32 StringToColor32(string str)
    {
        // A null text counts as empty, which splits into one part and so gives the default colour.
        var parts = (str ?? "").Split(',');
        if (parts.Length < 4) return default;
        // Spaces around a part are trimmed, but signs and values above 255 do not parse: "12,
        // 300,-1,255" gives 12,0,0,255.
        static byte B(string s) => byte.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : (byte)0;
        return new Color32(B(parts[0]), B(parts[1]), B(parts[2]), B(parts[3]));
    }
}

/// <summary>The outfit catalogue by character, read once at start-up from "Text/CharacterThemes".</summary>
public static class CharacterThemes
{
    public const string ResourcePath = "Text/CharacterThemes";

    /// <summary>
    /// Holds only the extra outfits. A character without an entry still has its default outfit 0,
    /// which is not stored here.
    /// </summary>
    public static Dictionary<Characters.CharacterType, List<CharacterTheme>> characterCustomThemes { get; internal set; } = new();

    public static bool LoadFile()
    {
        return CatalogueJson.TryRead(ResourcePath, out var text, out var file) && LoadText(text, file);
    }

    /// <summary>
    /// An empty object is accepted, unlike in Characters.LoadText: it returns true and leaves no
    /// extra outfits.
    /// </summary>
    public static bool LoadText(string text, string fileName)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var doc = CatalogueJson.Parse(text, $"{fileName}");
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            var map = new Dictionary<Characters.CharacterType, List<CharacterTheme>>();
            characterCustomThemes = map;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!EnumText<Characters.CharacterType>.TryParse(member.Name, out var type) || type == Characters.CharacterType.none)
                    throw new InvalidDataException($"{fileName}: \"{member.Name}\" is not a character (CharacterType)");
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{fileName}: {member.Name}: the entry must be a JSON string holding an array");
                var list = new List<CharacterTheme>();
                // Stored before it is filled, so an entry that holds something other than an array
                // leaves the character with an empty list, which the lookups treat like no extra
                // outfits.
                map[type] = list;
                var inner = CatalogueJson.Parse(member.Value.GetString()!, $"{fileName}: {member.Name}");
                using (inner)
                {
                    if (inner.RootElement.ValueKind != JsonValueKind.Array) continue;
                    int i = 0;
                    foreach (var el in inner.RootElement.EnumerateArray())
                    {
                        // Raised before the checks so that messages count from 1, the same number
                        // GetThemeForCharacter takes for that outfit.
                        i++;
                        if (el.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"{fileName}: {member.Name}: outfit {i} must be a JSON string holding an object");
                        try { list.Add(CharacterTheme.Parse(el.GetString()!)); }
                        catch (FormatException e) { throw new InvalidDataException($"{fileName}: {member.Name}: outfit {i}: {e.Message}", e); }
                    }
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Null means the character has no entry; an entry without outfits gives an empty list. The
    /// list returned is the catalogue's own, so changing it changes the catalogue.
    /// </summary>
    public static List<CharacterTheme>? TryGetCustomThemesForChar(Characters.CharacterType type)
        => characterCustomThemes.TryGetValue(type, out var list) ? list : null;

    /// <summary>Null for outfit 0, a character without outfits, or an index past the list.</summary>
    public static CharacterTheme? GetThemeForCharacter(Characters.CharacterType type, int index)
    {
        var list = TryGetCustomThemesForChar(type);
        // With two extra outfits, indexes 1 and 2 return elements 0 and 1, while 0, 3 and negative
        // values give null. OutfitCount is then 3, so valid outfit indexes run from 0 to
        // OutfitCount − 1.
        if (list == null || index < 1 || index > list.Count) return null;
        return list[index - 1];
    }

    /// <summary>Number of outfits including the default one.</summary>
    public static int OutfitCount(Characters.CharacterType type) => 1 + (TryGetCustomThemesForChar(type)?.Count ?? 0);

    public static bool SaveFile()
    {
        if (characterCustomThemes.Count == 0) return false;
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var (type, list) in characterCustomThemes)
        {
            if (!first) sb.Append(",\n");
            first = false;
            // Adds the layers LoadText takes off: each outfit object becomes a JSON string, the
            // strings form an array, and the next statement turns that array's text into a string
            // again. Leaving out one layer makes the loader throw. List order is kept because it
            // defines the outfit index.
            var arr = "[" + string.Join(",", list.Select(t => JsonSerializer.Serialize(CharacterTheme.ToJson(t)))) + "]";
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<Characters.CharacterType>.Name(type))).Append(": ").Append(JsonSerializer.Serialize(arr));
        }
        sb.Append("\n}\n");
        // Has to agree with ResourcePath, from which LoadFile reads.
        var path = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "CharacterThemes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
        return true;
    }
}
