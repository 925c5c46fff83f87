using Switchyard.Engine;

namespace Switchyard.Run.Models;

public enum Headwear { Cap, Beanie, Mohawk, Bun, Headphones, Bandana, Crown, Pigtails, Helmet, Hood, Long, Afro, TopHat, Spikes }

/// <summary>What the legs wear: shorts show the shins, a skirt flares from the hips.</summary>
public enum Legwear { Trousers, Shorts, Skirt }

/// <summary>The colours and outline of a runner; characters and outfits are looks on the same jointed figure (see <see cref="CharacterLooks"/>).</summary>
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
    public Legwear Legwear { get; init; } = Legwear.Trousers;
}
