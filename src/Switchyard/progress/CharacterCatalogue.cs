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
    public enum UnlockType { free = 0, symbols = 1, coins = 2, keys = 3 }

    public const string ResourcePath = "Characters/data";

    public static Dictionary<CharacterType, Model> characterData = new();
    public static List<CharacterType> characterOrder = new();

    /// <summary>One character of the catalogue.</summary>
    public sealed class Model
    {
        public string name = "";
        public string modelName = "";
        public int Price;
        public UnlockType unlockType;
        public string symbolName = "";
        public string symbolSprite2dName = "";
        public TaskTarget taskTargetKey = TaskTarget.none;
        public int order;

        public Model() { }

        public Model(Model o)
        {
            name = o.name; modelName = o.modelName; Price = o.Price; unlockType = o.unlockType;
            symbolName = o.symbolName; symbolSprite2dName = o.symbolSprite2dName; taskTargetKey = o.taskTargetKey; order = o.order;
        }

        /// <summary>Null for an empty text or an empty object; a member of the wrong kind is a format error.</summary>
        public static Model? Parse(string json)
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            using var doc = ParseObject(json, "the entry");
            var m = new Model();
            int n = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                n++;
                switch (p.Name)
                {
                    case "name": m.name = TextKey(p); break;
                    case "modelName": m.modelName = Str(p); break;
                    case "Price": m.Price = Int(p); break;
                    case "unlockType": m.unlockType = Enum<UnlockType>(p); break;
                    case "symbolName": m.symbolName = Str(p); break;
                    case "symbolSprite2dName": m.symbolSprite2dName = Str(p); break;
                    case "taskTargetKey": m.taskTargetKey = Enum<TaskTarget>(p); break;
                    case "order": m.order = Int(p); break;
                }
            }
            return n == 0 ? null : m;
        }

        public static string ToJson(Model? m)
        {
            if (m == null) return "";
            var sb = new StringBuilder("{");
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
            var members = root.EnumerateObject().ToList();
            if (members.Count == 0) return false;
            var data = new Dictionary<CharacterType, Model>();
            var order = new List<CharacterType>();
            characterData = data;
            characterOrder = order;
            foreach (var member in members)
            {
                if (!EnumText<CharacterType>.TryParse(member.Name, out var type) || type == CharacterType.none)
                    throw new InvalidDataException($"{fileName}: \"{member.Name}\" is not a character (CharacterType)");
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{fileName}: {member.Name}: the entry must be a JSON string holding an object");
                if (data.ContainsKey(type))
                    throw new InvalidDataException($"{fileName}: {member.Name}: listed twice");
                try
                {
                    data[type] = Model.Parse(member.Value.GetString()!)
                        ?? throw new FormatException("the entry is empty; every character needs at least its \"order\"");
                }
                catch (FormatException e) { throw new InvalidDataException($"{fileName}: {member.Name}: {e.Message}", e); }
                order.Add(CharacterType.dash);
            }
            foreach (var (type, model) in data)
            {
                if (model.order < 0 || model.order >= order.Count)
                    throw new InvalidDataException($"{fileName}: {EnumText<CharacterType>.Name(type)}: \"order\" {model.order} is outside 0..{order.Count - 1}");
                order[model.order] = type;
            }
        }
        return true;
    }

    /// <summary>Authoring: writes the catalogue back. Refuses an empty catalogue or one holding none.</summary>
    public static bool SaveFile()
    {
        if (characterData.Count == 0 || characterData.ContainsKey(CharacterType.none)) return false;
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var (type, model) in characterData)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<CharacterType>.Name(type))).Append(": ").Append(JsonSerializer.Serialize(Model.ToJson(model)));
        }
        sb.Append("\n}\n");
        var path = Path.Combine(AppPaths.DataFolder, "Resources", "Characters", "data.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
        return true;
    }
}

/// <summary>An extra outfit of a character; outfit index i ≥ 1 is element i − 1 of its list.</summary>
public sealed class CharacterTheme
{
    public int price;
    public Characters.UnlockType unlockType;
    public Color32 buttonBgColor;
    public Color32 buttonIconColor;
    public bool isNewInThisUpdate;
    public string unlockDescription = "";
    public string title = "";
    public string description = "";
    public int uiPriority;

    public static CharacterTheme Parse(string json)
    {
        using var doc = ParseObject(json, "the outfit");
        var t = new CharacterTheme();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "price": t.price = Int(p); break;
                case "unlockType": t.unlockType = Enum<Characters.UnlockType>(p); break;
                case "buttonBgColor": t.buttonBgColor = StringToColor32(Str(p)); break;
                case "buttonIconColor": t.buttonIconColor = StringToColor32(Str(p)); break;
                case "isNewInThisUpdate": t.isNewInThisUpdate = Bool(p); break;
                case "unlockDescription": t.unlockDescription = TextKey(p); break;
                case "title": t.title = TextKey(p); break;
                case "description": t.description = Str(p); break;
                case "uiPriority": t.uiPriority = Int(p); break;
            }
        }
        return t;
    }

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
        var parts = (str ?? "").Split(',');
        if (parts.Length < 4) return default;
        static byte B(string s) => byte.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : (byte)0;
        return new Color32(B(parts[0]), B(parts[1]), B(parts[2]), B(parts[3]));
    }
}

/// <summary>The outfit catalogue by character, read once at start-up from "Text/CharacterThemes".</summary>
public static class CharacterThemes
{
    public const string ResourcePath = "Text/CharacterThemes";

    public static Dictionary<Characters.CharacterType, List<CharacterTheme>> characterCustomThemes = new();

    public static bool LoadFile()
    {
        return CatalogueJson.TryRead(ResourcePath, out var text, out var file) && LoadText(text, file);
    }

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
                map[type] = list;
                var inner = CatalogueJson.Parse(member.Value.GetString()!, $"{fileName}: {member.Name}");
                using (inner)
                {
                    if (inner.RootElement.ValueKind != JsonValueKind.Array) continue;
                    int i = 0;
                    foreach (var el in inner.RootElement.EnumerateArray())
                    {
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

    public static List<CharacterTheme>? TryGetCustomThemesForChar(Characters.CharacterType type)
        => characterCustomThemes.TryGetValue(type, out var list) ? list : null;

    /// <summary>Null for outfit 0, a character without outfits, or an index past the list.</summary>
    public static CharacterTheme? GetThemeForCharacter(Characters.CharacterType type, int index)
    {
        var list = TryGetCustomThemesForChar(type);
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
            var arr = "[" + string.Join(",", list.Select(t => JsonSerializer.Serialize(CharacterTheme.ToJson(t)))) + "]";
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<Characters.CharacterType>.Name(type))).Append(": ").Append(JsonSerializer.Serialize(arr));
        }
        sb.Append("\n}\n");
        var path = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "CharacterThemes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
        return true;
    }
}
