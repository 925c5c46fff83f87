using Switchyard.Engine;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Run.Models;

/// <summary>
/// Every character's looks, by outfit index (0 = the everyday outfit). Each character differs from the others
/// in build, headwear and palette; its outfits vary palette and sometimes headwear.
/// </summary>
public static class CharacterLooks
{
    private static RunnerLook L(string name, string skin, string hair, string shirt, string trim, string trousers, string shoes,
        string cap, string brim, string pack, string packTrim, Headwear head, float bulk = 1f, float stature = 1f, bool pack_ = true)
        => new()
        {
            Name = name, Skin = Color.FromHex(skin), Hair = Color.FromHex(hair), Shirt = Color.FromHex(shirt), ShirtTrim = Color.FromHex(trim),
            Trousers = Color.FromHex(trousers), Shoes = Color.FromHex(shoes), Cap = Color.FromHex(cap), CapBrim = Color.FromHex(brim),
            Backpack = Color.FromHex(pack), BackpackTrim = Color.FromHex(packTrim), Headwear = head, Bulk = bulk, Stature = stature, CarriesPack = pack_,
        };

    private static readonly Dictionary<CharacterType, RunnerLook[]> Looks = new()
    {
        [CharacterType.dash] = new[] { RunnerLook.Street, RunnerLook.Night, RunnerLook.Citrus },
        [CharacterType.otto] = new[]
        {
            L("Otto", "#c98b5e", "#2a1a10", "#7a4a2a", "#e8d9b0", "#3b3b3b", "#6b3e1f", "#d9d9d9", "#555555", "#4d6b3a", "#2e4022", Headwear.Beanie, 1.22f, 1.02f),
            L("Otto Overalls", "#c98b5e", "#2a1a10", "#3a64a8", "#f0c030", "#3a64a8", "#402818", "#f0c030", "#3a64a8", "#8b5a2b", "#50351a", Headwear.Beanie, 1.22f, 1.02f),
            L("Otto Snow Day", "#c98b5e", "#2a1a10", "#ffffff", "#d84040", "#203050", "#d84040", "#d84040", "#ffffff", "#d84040", "#ffffff", Headwear.Beanie, 1.22f, 1.02f),
        },
        [CharacterType.kiri] = new[]
        {
            L("Kiri", "#f3d2b6", "#111111", "#e94b8a", "#ffffff", "#1d1d2b", "#ffffff", "#e94b8a", "#2bd4d4", "#2bd4d4", "#147070", Headwear.Pigtails, 0.9f, 0.94f),
            L("Kiri Festival", "#f3d2b6", "#111111", "#f6d743", "#e94b8a", "#6a2ba8", "#f6d743", "#6a2ba8", "#f6d743", "#e94b8a", "#6a2ba8", Headwear.Pigtails, 0.9f, 0.94f),
            L("Kiri Storm", "#f3d2b6", "#d0d8e8", "#34495e", "#9ad0f5", "#1b2631", "#9ad0f5", "#9ad0f5", "#34495e", "#9ad0f5", "#34495e", Headwear.Pigtails, 0.9f, 0.94f),
        },
        [CharacterType.rivet] = new[]
        {
            L("Rivet", "#d8a07a", "#5a3a1a", "#f08a00", "#2b2b2b", "#4a4a4a", "#2b2b2b", "#f5c400", "#2b2b2b", "#8a8a8a", "#4a4a4a", Headwear.Helmet, 1.12f, 1.05f),
            L("Rivet Welder", "#d8a07a", "#5a3a1a", "#3d3d3d", "#7fd0ff", "#262626", "#111111", "#202020", "#7fd0ff", "#555555", "#7fd0ff", Headwear.Helmet, 1.12f, 1.05f),
        },
        [CharacterType.bruno] = new[]
        {
            L("Bruno", "#9a6440", "#1a1a1a", "#c0392b", "#ffffff", "#ffffff", "#c0392b", "#1a1a1a", "#c0392b", "#ffffff", "#c0392b", Headwear.Mohawk, 1.35f, 1.1f, false),
            L("Bruno Coach", "#9a6440", "#1a1a1a", "#1f3a93", "#f1c40f", "#1f3a93", "#ffffff", "#f1c40f", "#1f3a93", "#f1c40f", "#1f3a93", Headwear.Mohawk, 1.35f, 1.1f, false),
            L("Bruno Goalie", "#9a6440", "#1a1a1a", "#27ae60", "#111111", "#111111", "#27ae60", "#27ae60", "#111111", "#111111", "#27ae60", Headwear.Helmet, 1.35f, 1.1f, false),
        },
        [CharacterType.jester] = new[]
        {
            L("Jester", "#f5d6c0", "#7a2ab5", "#7a2ab5", "#f1c40f", "#27ae60", "#f1c40f", "#e74c3c", "#f1c40f", "#27ae60", "#7a2ab5", Headwear.Crown, 0.85f, 1.08f),
            L("Jester Midnight", "#f5d6c0", "#111111", "#111133", "#c0c0ff", "#222244", "#c0c0ff", "#c0c0ff", "#111133", "#222244", "#c0c0ff", Headwear.Crown, 0.85f, 1.08f),
        },
        [CharacterType.nova] = new[]
        {
            L("Nova", "#6b4430", "#f0f0ff", "#ecf0f1", "#00d2ff", "#2c3e50", "#00d2ff", "#00d2ff", "#ecf0f1", "#bdc3c7", "#00d2ff", Headwear.Headphones, 0.95f, 1.04f),
            L("Nova Eclipse", "#6b4430", "#f0f0ff", "#1b1b1b", "#ff6b00", "#2b2b2b", "#ff6b00", "#ff6b00", "#1b1b1b", "#2b2b2b", "#ff6b00", Headwear.Headphones, 0.95f, 1.04f),
            L("Nova Aurora", "#6b4430", "#f0f0ff", "#2ecc71", "#9b59b6", "#16213e", "#9b59b6", "#9b59b6", "#2ecc71", "#9b59b6", "#2ecc71", Headwear.Headphones, 0.95f, 1.04f),
        },
        [CharacterType.milo] = new[]
        {
            L("Milo", "#f7dcc6", "#e0b050", "#f4d03f", "#3498db", "#3498db", "#e74c3c", "#3498db", "#f4d03f", "#e74c3c", "#922b21", Headwear.Cap, 0.8f, 0.82f),
            L("Milo Rainy", "#f7dcc6", "#e0b050", "#f1c40f", "#1c1c1c", "#2c3e50", "#1c1c1c", "#f1c40f", "#1c1c1c", "#2c3e50", "#f1c40f", Headwear.Hood, 0.8f, 0.82f),
        },
        [CharacterType.shelly] = new[]
        {
            L("Shelly", "#e8b894", "#d4542a", "#16a085", "#f9e79f", "#f9e79f", "#16a085", "#d4542a", "#f9e79f", "#f9e79f", "#16a085", Headwear.Bun, 0.95f, 0.98f),
            L("Shelly Reef", "#e8b894", "#d4542a", "#ff7f50", "#40e0d0", "#40e0d0", "#ff7f50", "#d4542a", "#40e0d0", "#40e0d0", "#ff7f50", Headwear.Bun, 0.95f, 0.98f),
            L("Shelly Lagoon", "#e8b894", "#d4542a", "#2e86c1", "#aed6f1", "#1b4f72", "#aed6f1", "#d4542a", "#aed6f1", "#1b4f72", "#aed6f1", Headwear.Bandana, 0.95f, 0.98f),
        },
        [CharacterType.pixie] = new[]
        {
            L("Pixie", "#fbe3d3", "#ff69b4", "#b1f2ff", "#ff69b4", "#ff69b4", "#ffffff", "#ff69b4", "#b1f2ff", "#ffffff", "#ff69b4", Headwear.Hood, 0.78f, 0.86f),
            L("Pixie Candy", "#fbe3d3", "#ff69b4", "#ffb3d9", "#8affc1", "#8affc1", "#ff69b4", "#8affc1", "#ffb3d9", "#ffb3d9", "#8affc1", Headwear.Hood, 0.78f, 0.86f),
        },
        [CharacterType.echo] = new[]
        {
            L("Echo", "#8d5a3c", "#0a0a0a", "#1e1e1e", "#39ff14", "#1e1e1e", "#39ff14", "#39ff14", "#1e1e1e", "#39ff14", "#1e1e1e", Headwear.Hood, 1.0f, 1.12f),
            L("Echo Static", "#8d5a3c", "#0a0a0a", "#808080", "#ffffff", "#404040", "#ffffff", "#ffffff", "#808080", "#404040", "#ffffff", Headwear.Headphones, 1.0f, 1.12f),
            L("Echo Bass", "#8d5a3c", "#0a0a0a", "#4a148c", "#ff4081", "#1a0033", "#ff4081", "#ff4081", "#4a148c", "#1a0033", "#ff4081", Headwear.Hood, 1.0f, 1.12f),
        },
        [CharacterType.ruby] = new[]
        {
            L("Ruby", "#f1c9a5", "#8b0000", "#9b111e", "#ffd700", "#1a1a1a", "#9b111e", "#ffd700", "#9b111e", "#1a1a1a", "#ffd700", Headwear.Bandana, 0.92f, 1.0f, false),
            L("Ruby Gala", "#f1c9a5", "#8b0000", "#ffd700", "#9b111e", "#ffffff", "#ffd700", "#9b111e", "#ffd700", "#ffffff", "#9b111e", Headwear.Crown, 0.92f, 1.0f, false),
        },
        [CharacterType.marisol] = new[]
        {
            L("Marisol", "#b07850", "#2a1508", "#ff8c00", "#ffffff", "#006994", "#ffffff", "#ffd23f", "#ff8c00", "#006994", "#ffd23f", Headwear.Bun, 1.05f, 1.06f),
            L("Marisol Marigold", "#b07850", "#2a1508", "#ffd23f", "#ff8c00", "#5d2e0c", "#ff8c00", "#ff8c00", "#ffd23f", "#5d2e0c", "#ff8c00", Headwear.Bun, 1.05f, 1.06f),
            L("Marisol Tide", "#b07850", "#2a1508", "#0e4d64", "#7fdbda", "#0e4d64", "#7fdbda", "#7fdbda", "#0e4d64", "#7fdbda", "#0e4d64", Headwear.Bandana, 1.05f, 1.06f),
        },
    };

    /// <summary>The look of a character's outfit; an unknown character or outfit falls back to its everyday look (or the first runner).</summary>
    public static RunnerLook For(CharacterType type, int outfit)
    {
        if (!Looks.TryGetValue(type, out var looks)) return RunnerLook.Street;
        return outfit >= 0 && outfit < looks.Length ? looks[outfit] : looks[0];
    }

    public static int OutfitCount(CharacterType type) => Looks.TryGetValue(type, out var l) ? l.Length : 1;

    public static IEnumerable<CharacterType> Characters => Looks.Keys;
}
