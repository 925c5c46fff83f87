namespace Switchyard.Engine;

/// <summary>Layer numbers 0..31 with names, looked up by name.</summary>
public static class Layers
{
    public const int Default = 0;
    private static readonly string?[] Names = new string?[32];

    static Layers() { ResetToBuiltIn(); }

    public static void ResetToBuiltIn()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static void Define(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] ?? "" : "";

    public static bool IsDefined(int layer) => (uint)layer < 32u && Names[layer] != null;

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public const int Everything = ~0;

    // Tests borrow layer names and give the table back as it was.
    internal static string?[] Snapshot() => (string?[])Names.Clone();
    internal static void Restore(string?[] names) => Array.Copy(names, Names, Names.Length);
}
