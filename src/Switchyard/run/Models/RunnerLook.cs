using Switchyard.Engine;

namespace Switchyard.Run.Models;

public enum Headwear { Cap, Beanie, Mohawk, Bun, Headphones, Bandana, Crown, Pigtails, Helmet, Hood }

/// <summary>The colours of a runner; characters and outfits are looks on the same figure.</summary>
public sealed class RunnerLook
{
    public string Name { get; init; } = "";
    public Color Skin { get; init; }
    public Color Hair { get; init; }
    public Color Shirt { get; init; }
    /// <summary>Cuffs, the chest print and the hood lining.</summary>
    public Color ShirtTrim { get; init; }
    public Color Trousers { get; init; }
    public Color Shoes { get; init; }
    public Color Soles { get; init; } = new(0.95f, 0.95f, 0.92f);
    public Color Cap { get; init; }
    public Color CapBrim { get; init; }
    public Color Backpack { get; init; }
    public Color BackpackTrim { get; init; }

    /// <summary>What sits on the head; the cap is the first runner's.</summary>
    public Headwear Headwear { get; init; } = Headwear.Cap;
    /// <summary>Width of the figure (1 = the first runner); stocky characters are wider, wiry ones narrower.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Height of the figure (1 = the first runner).</summary>
    public float Stature { get; init; } = 1f;
    /// <summary>Whether the back carries the pack (some characters carry nothing, which changes their outline).</summary>
    public bool CarriesPack { get; init; } = true;

    /// <summary>Red cap, teal hoodie, orange pack: the first runner.</summary>
    public static readonly RunnerLook Street = new()
    {
        Name = "Street",
        Skin = Color.FromHex("#e0a878"), Hair = Color.FromHex("#4a2c17"),
        Shirt = Color.FromHex("#1fa3a8"), ShirtTrim = Color.FromHex("#f2e6c8"),
        Trousers = Color.FromHex("#2f4d86"), Shoes = Color.FromHex("#e23b2e"),
        Cap = Color.FromHex("#e23b2e"), CapBrim = Color.FromHex("#2b2b2b"),
        Backpack = Color.FromHex("#f28c1e"), BackpackTrim = Color.FromHex("#9c4f0c"),
    };

    /// <summary>Yellow cap, purple hoodie, green pack.</summary>
    public static readonly RunnerLook Night = new()
    {
        Name = "Night",
        Skin = Color.FromHex("#8a5a3b"), Hair = Color.FromHex("#1b1410"),
        Shirt = Color.FromHex("#6c3fb5"), ShirtTrim = Color.FromHex("#f5d13a"),
        Trousers = Color.FromHex("#34363d"), Shoes = Color.FromHex("#f4f4f4"),
        Soles = Color.FromHex("#f5d13a"),
        Cap = Color.FromHex("#f5c518"), CapBrim = Color.FromHex("#6c3fb5"),
        Backpack = Color.FromHex("#3fae49"), BackpackTrim = Color.FromHex("#1f6b28"),
    };

    /// <summary>Green cap, orange top, navy pack.</summary>
    public static readonly RunnerLook Citrus = new()
    {
        Name = "Citrus",
        Skin = Color.FromHex("#f1c7a4"), Hair = Color.FromHex("#c2571d"),
        Shirt = Color.FromHex("#f07d1a"), ShirtTrim = Color.FromHex("#ffffff"),
        Trousers = Color.FromHex("#b49a6a"), Shoes = Color.FromHex("#2f6fd6"),
        Cap = Color.FromHex("#43b043"), CapBrim = Color.FromHex("#f4f4f4"),
        Backpack = Color.FromHex("#27355e"), BackpackTrim = Color.FromHex("#e23b2e"),
    };

    public static readonly IReadOnlyList<RunnerLook> All = new[] { Street, Night, Citrus };
}
