/*
 * Turns a compact table of characters and outfits into ready RunnerLook values and looks them up
 * by character and outfit index. When the class is first used, the table's initialiser passes each
 * Figure and its Dress entries to Character, which parses the colours and merges the two into one
 * array per character. After that For, Default and OutfitCount only read the table. An outfit's
 * position in its array is its index, and index 0 doubles as the fallback, so order matters and a
 * character needs at least one outfit.
 */
using Switchyard.Engine;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Run.Models;

/// <summary>
/// Every character's looks, by outfit index (0 = the everyday outfit). A character is a figure (skin, hair,
/// headwear, build, pack, legwear) that sets it apart from the others in outline; its outfits are palettes on
/// that figure, some with other headwear or legwear.
/// </summary>
public static class CharacterLooks
{
    /// <summary>What stays the same across a character's outfits.</summary>
    private sealed record Figure(string Skin, string Hair, Headwear Head, float Bulk = 1f, float Stature = 1f, bool Pack = true,
        Legwear Legs = Legwear.Trousers);

    /// <summary>An outfit: "shirt trim trousers shoes cap brim pack packTrim [soles]" as hex colours.</summary>
    private readonly record struct Outfit(string Name, string Palette, Headwear? Head, Legwear? Legs);

    /// <summary>
    /// Leaving head or legs out stores null, which means "use the figure's own". An outfit must
    /// therefore name a value even to return to a common one: Milo's figure wears shorts, so Milo
    /// Rainy asks for Trousers explicitly.
    /// </summary>
    private static Outfit Dress(string name, string palette, Headwear? head = null, Legwear? legs = null) => new(name, palette, head, legs);

    /// <summary>
    /// Builds one look per outfit, in the order given. Skin, hair, bulk, stature and whether a pack
    /// is carried come from the figure alone, so an outfit cannot change them.
    /// </summary>
    private static RunnerLook[] Character(Figure f, params Outfit[] outfits)
    {
        var looks = new RunnerLook[outfits.Length];
        for (int i = 0; i < outfits.Length; i++)
        {
            var o = outfits[i];
            // Colours are told apart by position only, so swapping two gives a wrong look without
            // an error. Dropping empty entries lets extra spaces between colours pass.
            var c = o.Palette.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // This runs while the static table is being built, so one palette of the wrong length
            // makes the first use of the class fail with a TypeInitializationException, for every
            // character and not just this one. The outfit's name in the message points to the bad
            // entry.
            if (c.Length is not (8 or 9)) throw new ArgumentException($"outfit \"{o.Name}\" has {c.Length} colours, wants 8 or 9");
            // The ninth colour is optional. "Night" lists nine and gets yellow soles from the
            // last; "Street" lists eight and gets this off-white.
            var soles = c.Length == 9 ? Color.FromHex(c[8]) : new Color(0.95f, 0.95f, 0.92f);
            // Entries 0 to 7 fill shirt, trim, trousers, shoes, cap, brim, pack and pack trim.
            // Pack colours are required even where the figure carries none, as with Bruno, because
            // they are parsed regardless. Bruno Goalie shows the merge: helmet and shorts come
            // from the outfit, the 1.35 bulk from the figure.
            looks[i] = new RunnerLook
            {
                Name = o.Name, Skin = Color.FromHex(f.Skin), Hair = Color.FromHex(f.Hair),
                Shirt = Color.FromHex(c[0]), ShirtTrim = Color.FromHex(c[1]), Trousers = Color.FromHex(c[2]), Shoes = Color.FromHex(c[3]),
                Cap = Color.FromHex(c[4]), CapBrim = Color.FromHex(c[5]), Backpack = Color.FromHex(c[6]), BackpackTrim = Color.FromHex(c[7]),
                Soles = soles, Headwear = o.Head ?? f.Head, Legwear = o.Legs ?? f.Legs, Bulk = f.Bulk, Stature = f.Stature, CarriesPack = f.Pack,
            };
        }
        return looks;
    }

    /// <summary>
    /// Add new outfits at the end of a character's list, since inserting one shifts the index of
    /// those after it. Entries are set through the indexer, so a repeated character would silently
    /// replace the earlier one instead of throwing.
    /// </summary>
    private static readonly Dictionary<CharacterType, RunnerLook[]> Looks = new()
    {
        [CharacterType.dash] = Character(new Figure("#e0a878", "#4a2c17", Headwear.Cap),
            // Red cap, teal hoodie, orange pack: the first runner.
            Dress("Street", "#1fa3a8 #f2e6c8 #2f4d86 #e23b2e #e23b2e #2b2b2b #f28c1e #9c4f0c"),
            // Yellow cap, purple hoodie, green pack, yellow soles.
            Dress("Night", "#6c3fb5 #f5d13a #34363d #f4f4f4 #f5c518 #6c3fb5 #3fae49 #1f6b28 #f5d13a"),
            // Green cap, orange top, navy pack, in shorts.
            Dress("Citrus", "#f07d1a #ffffff #b49a6a #2f6fd6 #43b043 #f4f4f4 #27355e #e23b2e", legs: Legwear.Shorts)),
        [CharacterType.otto] = Character(new Figure("#c98b5e", "#2a1a10", Headwear.Beanie, Bulk: 1.22f, Stature: 1.02f),
            Dress("Otto", "#7a4a2a #e8d9b0 #3b3b3b #6b3e1f #d9d9d9 #555555 #4d6b3a #2e4022"),
            Dress("Otto Overalls", "#3a64a8 #f0c030 #3a64a8 #402818 #f0c030 #3a64a8 #8b5a2b #50351a"),
            Dress("Otto Snow Day", "#ffffff #d84040 #203050 #d84040 #d84040 #ffffff #d84040 #ffffff")),
        [CharacterType.kiri] = Character(new Figure("#f3d2b6", "#111111", Headwear.Pigtails, Bulk: 0.9f, Stature: 0.94f, Legs: Legwear.Shorts),
            Dress("Kiri", "#e94b8a #ffffff #1d1d2b #ffffff #e94b8a #2bd4d4 #2bd4d4 #147070"),
            Dress("Kiri Festival", "#f6d743 #e94b8a #6a2ba8 #f6d743 #6a2ba8 #f6d743 #e94b8a #6a2ba8", legs: Legwear.Skirt),
            Dress("Kiri Storm", "#34495e #9ad0f5 #1b2631 #9ad0f5 #9ad0f5 #34495e #9ad0f5 #34495e")),
        [CharacterType.rivet] = Character(new Figure("#d8a07a", "#5a3a1a", Headwear.Helmet, Bulk: 1.12f, Stature: 1.05f),
            Dress("Rivet", "#f08a00 #2b2b2b #4a4a4a #2b2b2b #f5c400 #2b2b2b #8a8a8a #4a4a4a"),
            Dress("Rivet Welder", "#3d3d3d #7fd0ff #262626 #111111 #202020 #7fd0ff #555555 #7fd0ff")),
        [CharacterType.bruno] = Character(new Figure("#9a6440", "#1a1a1a", Headwear.Mohawk, Bulk: 1.35f, Stature: 1.1f, Pack: false),
            Dress("Bruno", "#c0392b #ffffff #ffffff #c0392b #1a1a1a #c0392b #ffffff #c0392b"),
            Dress("Bruno Coach", "#1f3a93 #f1c40f #1f3a93 #ffffff #f1c40f #1f3a93 #f1c40f #1f3a93"),
            Dress("Bruno Goalie", "#27ae60 #111111 #111111 #27ae60 #27ae60 #111111 #111111 #27ae60", head: Headwear.Helmet, legs: Legwear.Shorts)),
        [CharacterType.jester] = Character(new Figure("#f5d6c0", "#7a2ab5", Headwear.Crown, Bulk: 0.85f, Stature: 1.08f),
            Dress("Jester", "#7a2ab5 #f1c40f #27ae60 #f1c40f #e74c3c #f1c40f #27ae60 #7a2ab5"),
            Dress("Jester Midnight", "#111133 #c0c0ff #222244 #c0c0ff #c0c0ff #111133 #222244 #c0c0ff", head: Headwear.TopHat)),
        [CharacterType.nova] = Character(new Figure("#6b4430", "#f0f0ff", Headwear.Headphones, Bulk: 0.95f, Stature: 1.04f),
            Dress("Nova", "#ecf0f1 #00d2ff #2c3e50 #00d2ff #00d2ff #ecf0f1 #bdc3c7 #00d2ff"),
            Dress("Nova Eclipse", "#1b1b1b #ff6b00 #2b2b2b #ff6b00 #ff6b00 #1b1b1b #2b2b2b #ff6b00"),
            Dress("Nova Aurora", "#2ecc71 #9b59b6 #16213e #9b59b6 #9b59b6 #2ecc71 #9b59b6 #2ecc71", head: Headwear.Afro)),
        [CharacterType.milo] = Character(new Figure("#f7dcc6", "#e0b050", Headwear.Cap, Bulk: 0.8f, Stature: 0.82f, Legs: Legwear.Shorts),
            Dress("Milo", "#f4d03f #3498db #3498db #e74c3c #3498db #f4d03f #e74c3c #922b21"),
            Dress("Milo Rainy", "#f1c40f #1c1c1c #2c3e50 #1c1c1c #f1c40f #1c1c1c #2c3e50 #f1c40f", head: Headwear.Hood, legs: Legwear.Trousers)),
        [CharacterType.shelly] = Character(new Figure("#e8b894", "#d4542a", Headwear.Bun, Bulk: 0.95f, Stature: 0.98f, Legs: Legwear.Skirt),
            Dress("Shelly", "#16a085 #f9e79f #f9e79f #16a085 #d4542a #f9e79f #f9e79f #16a085"),
            Dress("Shelly Reef", "#ff7f50 #40e0d0 #40e0d0 #ff7f50 #d4542a #40e0d0 #40e0d0 #ff7f50", legs: Legwear.Shorts),
            Dress("Shelly Lagoon", "#2e86c1 #aed6f1 #1b4f72 #aed6f1 #d4542a #aed6f1 #1b4f72 #aed6f1", head: Headwear.Bandana)),
        [CharacterType.pixie] = Character(new Figure("#fbe3d3", "#ff69b4", Headwear.Hood, Bulk: 0.78f, Stature: 0.86f, Legs: Legwear.Skirt),
            Dress("Pixie", "#b1f2ff #ff69b4 #ff69b4 #ffffff #ff69b4 #b1f2ff #ffffff #ff69b4"),
            Dress("Pixie Candy", "#ffb3d9 #8affc1 #8affc1 #ff69b4 #8affc1 #ffb3d9 #ffb3d9 #8affc1")),
        [CharacterType.echo] = Character(new Figure("#8d5a3c", "#0a0a0a", Headwear.Hood, Bulk: 0.86f, Stature: 1.14f),
            Dress("Echo", "#1e1e1e #39ff14 #1e1e1e #39ff14 #39ff14 #1e1e1e #39ff14 #1e1e1e"),
            Dress("Echo Static", "#808080 #ffffff #404040 #ffffff #ffffff #808080 #404040 #ffffff", head: Headwear.Headphones),
            Dress("Echo Bass", "#4a148c #ff4081 #1a0033 #ff4081 #ff4081 #4a148c #1a0033 #ff4081")),
        [CharacterType.ruby] = Character(new Figure("#f1c9a5", "#8b0000", Headwear.Spikes, Bulk: 0.92f, Pack: false),
            Dress("Ruby", "#9b111e #ffd700 #1a1a1a #9b111e #ffd700 #9b111e #1a1a1a #ffd700"),
            Dress("Ruby Gala", "#ffd700 #9b111e #ffffff #ffd700 #9b111e #ffd700 #ffffff #9b111e", head: Headwear.Crown, legs: Legwear.Skirt)),
        [CharacterType.marisol] = Character(new Figure("#b07850", "#2a1508", Headwear.Long, Bulk: 1.05f, Stature: 1.06f, Legs: Legwear.Skirt),
            Dress("Marisol", "#ff8c00 #ffffff #006994 #ffffff #ffd23f #ff8c00 #006994 #ffd23f"),
            Dress("Marisol Marigold", "#ffd23f #ff8c00 #5d2e0c #ff8c00 #ff8c00 #ffd23f #5d2e0c #ff8c00"),
            Dress("Marisol Tide", "#0e4d64 #7fdbda #0e4d64 #7fdbda #7fdbda #0e4d64 #7fdbda #0e4d64", head: Headwear.Bandana, legs: Legwear.Shorts)),
    };

    /// <summary>The first runner's everyday look: what an unknown character falls back to.</summary>
    public static RunnerLook Default => Looks[CharacterType.dash][0];

    /// <summary>The look of a character's outfit; an unknown character or outfit falls back to its everyday look (or the first runner).</summary>
    public static RunnerLook For(CharacterType type, int outfit)
    {
        // A type missing from the table gets the first runner's everyday look, whatever outfit was
        // asked for.
        if (!Looks.TryGetValue(type, out var looks)) return Default;
        // Negative and too large indexes both fall back to the character's own first outfit. Rivet
        // has two, so 1 gives Rivet Welder while 2 and -1 give Rivet.
        return outfit >= 0 && outfit < looks.Length ? looks[outfit] : looks[0];
    }

    /// <summary>
    /// An unknown character counts as having one outfit, matching the single default look that For
    /// returns for it.
    /// </summary>
    public static int OutfitCount(CharacterType type) => Looks.TryGetValue(type, out var l) ? l.Length : 1;

    /// <summary>
    /// Read straight from the table's keys, so a character added there is listed without further
    /// work. Dictionary does not guarantee an order, so sort the result where order matters.
    /// </summary>
    public static IEnumerable<CharacterType> Characters => Looks.Keys;
}
