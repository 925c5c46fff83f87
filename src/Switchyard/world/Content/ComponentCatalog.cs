using System.Reflection;
using Switchyard.Engine;

namespace Switchyard.World.Content;

/// <summary>
/// The components that track content may name: every game component by its class name, plus the layouts
/// that other parts of the game will bring (coins, hint triggers), known here by their fields so that pieces
/// can declare them before their classes exist. Once such a class exists, it is used instead.
/// </summary>
internal static class ComponentCatalog
{
    public enum FieldKind { Float, Int, Bool, String }

    private static Dictionary<string, Type>? _types;

    /// <summary>Planned components and their fields.</summary>
    public static readonly Dictionary<string, Dictionary<string, FieldKind>> Planned = new()
    {
        ["CoinLine"] = new() { ["length"] = FieldKind.Float, ["coinSpacing"] = FieldKind.Float, ["topLevelHight"] = FieldKind.Float },
        ["CoinJumpCurve"] = new()
        {
            ["speed"] = FieldKind.Float, ["curveOffset"] = FieldKind.Float, ["coinSpacing"] = FieldKind.Float,
            ["beginRatio"] = FieldKind.Float, ["endRatio"] = FieldKind.Float, ["superSneakers"] = FieldKind.Bool,
            ["previewSteps"] = FieldKind.Int,
        },
        ["CoinPlaceholder"] = new(),
        ["Tutorial"] = new()
        {
            ["displayText"] = FieldKind.Bool, ["text"] = FieldKind.String, ["displayMesh"] = FieldKind.Bool,
            ["meshDir"] = FieldKind.Float, ["time"] = FieldKind.Float, ["allowHelmet"] = FieldKind.Bool,
            ["endTutorial"] = FieldKind.Bool,
        },
    };

    /// <summary>Components that hook themselves to the track object of their own object.</summary>
    public static readonly HashSet<string> NeedTrackObject = new()
    {
        nameof(RendererActivator), nameof(TrainRendererActivator), nameof(Mirror), "CoinLine", "CoinJumpCurve", "CoinPlaceholder",
    };

    public static Type? Find(string name)
    {
        _types ??= Scan();
        return _types.TryGetValue(name, out var t) ? t : null;
    }

    private static Dictionary<string, Type> Scan()
    {
        var map = new Dictionary<string, Type>();
        foreach (var t in typeof(TrackPiece).Assembly.GetTypes())
        {
            if (t.IsAbstract || !t.IsPublic && !t.IsNestedPublic || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            // The track itself and the run's singletons are not piece content.
            if (t == typeof(Track)) continue;
            map.TryAdd(t.Name, t);
        }
        return map;
    }

    /// <summary>An authorable member: a public instance field or settable property, not marked as runtime state.</summary>
    public static MemberInfo? Member(Type t, string name)
    {
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null) return f.IsDefined(typeof(RuntimeStateAttribute), false) || f.IsInitOnly ? null : f;
        var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(RuntimeStateAttribute), false)) return p;
        return null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);
}
