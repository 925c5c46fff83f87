namespace Ferno.Common;

/// <summary>
/// Member names of an enumeration, both ways. Unlike Enum.TryParse it accepts only exact member names
/// (no numbers, no lists), which is what a saved name must be.
/// </summary>
public static class EnumText<E> where E : struct, Enum
{
    private static readonly Dictionary<string, E> ByName = BuildByName();
    private static readonly Dictionary<E, string> ByValue = BuildByValue();

    private static Dictionary<string, E> BuildByName()
    {
        var d = new Dictionary<string, E>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<E>()) d[Enum.GetName(v)!] = v;
        return d;
    }

    private static Dictionary<E, string> BuildByValue()
    {
        var d = new Dictionary<E, string>();
        foreach (var v in Enum.GetValues<E>()) d.TryAdd(v, Enum.GetName(v)!);
        return d;
    }

    public static bool TryParse(string? name, out E value)
    {
        if (name != null && ByName.TryGetValue(name, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>The member named <paramref name="name"/>; a name that is not a member is a format error.</summary>
    public static E Parse(string name)
        => TryParse(name, out var v) ? v : throw new FormatException($"\"{name}\" is not a member of {typeof(E).Name}");

    public static bool TryGetName(E value, out string name)
    {
        if (ByValue.TryGetValue(value, out var n)) { name = n; return true; }
        name = "";
        return false;
    }

    public static bool IsMember(E value) => ByValue.ContainsKey(value);

    public static string Name(E value) => TryGetName(value, out var n) ? n : value.ToString();
}
