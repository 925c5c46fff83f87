/*
 * Each public Build method runs the same three stages and returns the pickup component on a newly
 * created root. Frame makes the root, its trigger, the pivot with the model under it, and the
 * glow; Part, Box and Label then dress the model; Finish adds the pickup type and its spin once
 * the shape is complete. Offsets are relative to the model, whose origin sits CenterHeight above
 * the root, and negative Z is the side the oncoming runner sees. Nothing is cached between calls,
 * so every call creates its own objects and materials.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// Builds the pickups from simple shapes. Every pickup has the same frame: the root (trigger,
/// pickup, track object, spin) stands on the track at height 0; its first child is the pivot the
/// magnet moves; under it the model spins and bobs; the glow hangs off the root.
/// </summary>
public static class PickupModels
{
    /// <summary>Height of a pickup's centre above its root.</summary>
    public const float CenterHeight = 5f;

    /// <summary>
    /// A quarter turn about X carries a cylinder's axis from Y to Z, so a thin cylinder stands
    /// upright as a disc with its flat side along the track instead of lying like a plate.
    /// </summary>
    private static readonly Quaternion FaceForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);

    public static readonly Color Gold = new(1f, 0.78f, 0.12f);
    public static readonly Color PaleGold = new(1f, 0.9f, 0.45f);

    public static Coin BuildCoin(SceneObject? parent = null, string name = "Coin")
    {
        var (root, model) = Frame(parent, name, new Vector3(7f, 9f, 4f), PaleGold.WithAlpha(0.22f), 7f);
        // A flattened gold cylinder facing the runner, with a raised face.
        Part(model, MeshKind.Cylinder, Gold, Vector3.Zero, new Vector3(6f, 0.8f, 6f), FaceForward);
        // Narrower (4.2 against 6) but thicker along its axis (1.1 against 0.8), so it stands out
        // of both sides of the gold disc and the coin looks the same from front and back as it
        // spins.
        Part(model, MeshKind.Cylinder, PaleGold, Vector3.Zero, new Vector3(4.2f, 1.1f, 4.2f), FaceForward);
        return Finish<Coin>(root, model);
    }

    /// <summary>
    /// The bow is a blue disc with a smaller, slightly thicker light disc in the place of a hole.
    /// The shaft is centred at -1.4 and 5 long, so it reaches up to 1.1 and overlaps the bow, whose
    /// lower edge is at 0.4. Both teeth sit on the +X side and overlap the shaft.
    /// </summary>
    public static GemPickup BuildKey(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "Key", new Vector3(7f, 10f, 4f), new Color(0.4f, 0.75f, 1f, 0.25f), 9f);
        var blue = new Color(0.25f, 0.6f, 1f);
        var light = new Color(0.75f, 0.9f, 1f);
        Part(model, MeshKind.Cylinder, blue, new Vector3(0f, 2.2f, 0f), new Vector3(3.6f, 0.8f, 3.6f), FaceForward);
        Part(model, MeshKind.Cylinder, light, new Vector3(0f, 2.2f, 0f), new Vector3(1.6f, 1f, 1.6f), FaceForward);
        Part(model, MeshKind.Box, blue, new Vector3(0f, -1.4f, 0f), new Vector3(0.9f, 5f, 0.8f));
        Part(model, MeshKind.Box, blue, new Vector3(0.9f, -3.2f, 0f), new Vector3(1.2f, 0.7f, 0.8f));
        Part(model, MeshKind.Box, blue, new Vector3(0.8f, -2.1f, 0f), new Vector3(1f, 0.6f, 0.8f));
        return Finish<GemPickup>(root, model);
    }

    public static DailyLetterPickup BuildLetter(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "Letter", new Vector3(8f, 9f, 4f), new Color(0.8f, 0.5f, 1f, 0.25f), 9f);
        Part(model, MeshKind.Box, new Color(0.55f, 0.2f, 0.85f), Vector3.Zero, new Vector3(6f, 6f, 1.2f));
        // Wider than the purple block but thinner, so only its edge shows, as a frame around the
        // block.
        Part(model, MeshKind.Box, PaleGold, Vector3.Zero, new Vector3(6.6f, 6.6f, 0.8f));
        // At -0.8 the glyph floats just in front of the purple block, whose front face is at -0.6;
        // inside that depth the block would cover it.
        var glyph = new SceneObject("glyph", model) { LocalPosition = new Vector3(0f, 0f, -0.8f) };
        var label = glyph.AddComponent<TextLabel>();
        label.OnScreen = false;
        label.Centered = true;
        label.Size = 40f;
        label.Color = Color.White;
        var p = Finish<DailyLetterPickup>(root, model);
        // The label gets no text here; the pickup receives it through LetterMesh. A label the
        // pickup already holds by this time is kept.
        p.LetterMesh ??= label;
        return p;
    }

    public static ChestPickup BuildMysteryBox(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "MysteryBox", new Vector3(8f, 10f, 8f), new Color(0.9f, 0.5f, 1f, 0.25f), 10f);
        Box(model, new Color(0.5f, 0.2f, 0.75f), Gold, 6f, "?");
        return Finish<ChestPickup>(root, model);
    }

    /// <summary>
    /// The same box as the ordinary mystery box, told apart by swapped emphasis in its colours, a
    /// larger body (7 against 6) and a larger trigger and glow.
    /// </summary>
    public static PickupSuperChest BuildSuperMysteryBox(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "SuperMysteryBox", new Vector3(9f, 11f, 9f), new Color(1f, 0.8f, 0.3f, 0.3f), 12f);
        Box(model, Gold, new Color(0.85f, 0.1f, 0.15f), 7f, "?");
        return Finish<PickupSuperChest>(root, model);
    }

    /// <summary>
    /// The parts form a U with exact joints: the arms are centred at x = 2 and 1.6 wide, so their
    /// outer edge is 2.8, half of the 5.6 wide base. The arms end at 0.5 + 2.5 = 3, where the steel
    /// tips (3.6 - 0.6) begin. Resize one part and its neighbours must follow.
    /// </summary>
    public static CoinMagnetPickup BuildCoinMagnet(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "CoinMagnet", new Vector3(8f, 10f, 4f), new Color(1f, 0.4f, 0.4f, 0.25f), 10f);
        var red = new Color(0.9f, 0.1f, 0.1f);
        var steel = new Color(0.85f, 0.87f, 0.9f);
        Part(model, MeshKind.Box, red, new Vector3(-2f, 0.5f, 0f), new Vector3(1.6f, 5f, 1.6f));
        Part(model, MeshKind.Box, red, new Vector3(2f, 0.5f, 0f), new Vector3(1.6f, 5f, 1.6f));
        Part(model, MeshKind.Box, red, new Vector3(0f, -2.5f, 0f), new Vector3(5.6f, 1.6f, 1.6f));
        Part(model, MeshKind.Box, steel, new Vector3(-2f, 3.6f, 0f), new Vector3(1.7f, 1.2f, 1.7f));
        Part(model, MeshKind.Box, steel, new Vector3(2f, 3.6f, 0f), new Vector3(1.7f, 1.2f, 1.7f));
        return Finish<CoinMagnetPickup>(root, model);
    }

    public static DoubleScoreMultiplierPickup BuildDoubleMultiplier(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "DoubleMultiplier", new Vector3(8f, 10f, 4f), new Color(0.5f, 1f, 0.5f, 0.25f), 10f);
        Part(model, MeshKind.Sphere, new Color(0.15f, 0.8f, 0.3f), Vector3.Zero, new Vector3(5f, 5f, 5f));
        Part(model, MeshKind.Cylinder, Gold, Vector3.Zero, new Vector3(7f, 0.6f, 7f), FaceForward);
        // The sphere's radius is 2.5, so -2.8 keeps the text clear of its front.
        Label(model, "x2", new Vector3(0f, 0f, -2.8f));
        return Finish<DoubleScoreMultiplierPickup>(root, model);
    }

    /// <summary>
    /// The shoe points along +Z, away from the runner: the sole is the longest part, the low toe
    /// box lies at z = 2 and the ankle piece rises at the back. The parts overlap slightly in
    /// height to leave no gaps; the sole's top is at -1.55 and the main upper starts at -1.6.
    /// </summary>
    public static SuperShoesPickup BuildSuperShoes(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "SuperShoes", new Vector3(7f, 9f, 7f), new Color(1f, 0.5f, 0.8f, 0.25f), 9f);
        var pink = new Color(1f, 0.2f, 0.6f);
        Part(model, MeshKind.Box, Color.White, new Vector3(0f, -2f, 0.4f), new Vector3(2.8f, 0.9f, 6f));
        Part(model, MeshKind.Box, pink, new Vector3(0f, -0.4f, -0.6f), new Vector3(2.6f, 2.4f, 3.8f));
        Part(model, MeshKind.Box, pink, new Vector3(0f, -0.9f, 2f), new Vector3(2.5f, 1.4f, 2f));
        Part(model, MeshKind.Box, pink, new Vector3(0f, 1.3f, -1.3f), new Vector3(2.4f, 1.6f, 2f));
        Part(model, MeshKind.Box, Color.White, new Vector3(0f, 0.6f, 0.6f), new Vector3(2.7f, 0.3f, 1.4f));
        return Finish<SuperShoesPickup>(root, model);
    }

    public static FlypackPickup BuildJetpack(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "Jetpack", new Vector3(8f, 11f, 5f), new Color(1f, 0.7f, 0.3f, 0.25f), 11f);
        var steel = new Color(0.78f, 0.8f, 0.85f);
        var flame = new Color(1f, 0.55f, 0.1f);
        Part(model, MeshKind.Cylinder, steel, new Vector3(-1.5f, 0.5f, 0f), new Vector3(2.4f, 6f, 2.4f));
        Part(model, MeshKind.Cylinder, steel, new Vector3(1.5f, 0.5f, 0f), new Vector3(2.4f, 6f, 2.4f));
        Part(model, MeshKind.Box, new Color(0.85f, 0.15f, 0.1f), new Vector3(0f, 0.5f, 0.6f), new Vector3(2f, 4.5f, 1.6f));
        // A half turn about X flips the cones upside down. They reach up to -2.4 while the tanks
        // end at -2.5, so each flame starts just inside its tank.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Part(model, MeshKind.Cone, flame, new Vector3(-1.5f, -3.3f, 0f), new Vector3(1.6f, 1.8f, 1.6f), down);
        Part(model, MeshKind.Cone, flame, new Vector3(1.5f, -3.3f, 0f), new Vector3(1.6f, 1.8f, 1.6f), down);
        return Finish<FlypackPickup>(root, model);
    }

    public static SpringJumpPickup BuildPogoStick(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "PogoStick", new Vector3(7f, 12f, 5f), new Color(1f, 1f, 0.4f, 0.25f), 11f);
        var yellow = new Color(1f, 0.85f, 0.1f);
        var dark = new Color(0.15f, 0.15f, 0.18f);
        Part(model, MeshKind.Cylinder, dark, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 10f, 0.6f));
        Part(model, MeshKind.Box, yellow, new Vector3(0f, 5.2f, 0f), new Vector3(4.2f, 0.6f, 0.6f));
        Part(model, MeshKind.Box, yellow, new Vector3(0f, -2f, 0f), new Vector3(3.4f, 0.5f, 1.2f));
        // Three thin rings suggest the spring: their centres fall at -3.2, -3.75 and -4.3, and
        // with a thickness of 0.25 a gap of 0.3 stays between them.
        for (int i = 0; i < 3; i++)
            Part(model, MeshKind.Cylinder, yellow, new Vector3(0f, -3.2f - i * 0.55f, 0f), new Vector3(1.6f, 0.25f, 1.6f));
        Part(model, MeshKind.Sphere, dark, new Vector3(0f, -4.8f, 0f), new Vector3(0.9f, 0.9f, 0.9f));
        return Finish<SpringJumpPickup>(root, model);
    }

    public static Energy BuildEnergy(SceneObject? parent = null)
    {
        var (root, model) = Frame(parent, "Energy", new Vector3(7f, 9f, 4f), new Color(0.3f, 1f, 1f, 0.3f), 8f);
        Part(model, MeshKind.Sphere, new Color(0.2f, 0.9f, 1f), Vector3.Zero, new Vector3(4f, 4f, 4f));
        return Finish<Energy>(root, model);
    }

    // ---- parts ----

    private static (SceneObject root, SceneObject model) Frame(SceneObject? parent, string name, Vector3 triggerSize, Color glowColor, float glowSize)
    {
        // The pivot must be created before the glow, because it has to be the root's first child.
        // The track object is added here so that PickupRotate finds this one rather than adding
        // its own.
        var root = new SceneObject(name, parent);
        root.AddComponent<TrackObject>();
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = triggerSize;
        trigger.Center = new Vector3(0f, CenterHeight, 0f);

        var pivot = new SceneObject("pivot", root) { LocalPosition = new Vector3(0f, CenterHeight, 0f) };
        var model = new SceneObject("model", pivot);
        // PickupRotate searches the root's children for this component and turns the pickup only
        // while it reports the model visible.
        model.AddComponent<VisibleObject>();

        // Hung off the root, the glow neither spins nor bobs with the model. It sits 0.5 behind
        // the centre and is flattened to a fifth of its depth, so it reads as a halo behind the
        // shape.
        var glowObject = new SceneObject("glow", root) { LocalPosition = new Vector3(0f, CenterHeight, 0.5f) };
        var halo = glowObject.AddComponent<MeshRenderer>();
        halo.Mesh = MeshKind.Sphere;
        halo.MeshScale = new Vector3(glowSize, glowSize, glowSize * 0.2f);
        halo.Material = new Material(glowColor, ShaderKind.Transparent) { Name = name + " glow" };
        glowObject.AddComponent<Glow>().glowRenderer = halo;
        return (root, model);
    }

    /// <summary>
    /// Call it after the model is dressed. PickupRotate falls back to the root's first child, the
    /// pivot, as its target; SetTarget replaces that with the model, so the spin does not fight
    /// whatever moves the pivot. ReserveParts comes last, when the shape, pickup and spin are in
    /// place.
    /// </summary>
    private static T Finish<T>(SceneObject root, SceneObject model) where T : IPickup, new()
    {
        var pickup = root.AddComponent<T>();
        var spin = root.AddComponent<PickupRotate>();
        spin.SetTarget(model);
        pickup.ReserveParts();
        return pickup;
    }

    /// <summary>
    /// Adds one more renderer to the model object itself rather than a child object, so a shape of
    /// many parts turns as one. Without a rotation the mesh keeps its own axes. Each part has its
    /// own material, so recolouring one leaves the others alone.
    /// </summary>
    private static MeshRenderer Part(SceneObject model, MeshKind mesh, Color color, Vector3 offset, Vector3 scale, Quaternion? rotation = null)
    {
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.MeshOffset = offset;
        r.MeshScale = scale;
        r.MeshRotation = rotation ?? Quaternion.Identity;
        r.Material = new Material(color);
        r.CastsShadow = true;
        return r;
    }

    /// <summary>
    /// Two bands share the body's centre and are 4% larger across, so they show as ribbons instead
    /// of flickering within its faces. At size 6 their front is at -3.12 and the mark at -3.3, just
    /// clear of them; both scale with the size.
    /// </summary>
    private static void Box(SceneObject model, Color body, Color band, float size, string mark)
    {
        Part(model, MeshKind.Box, body, Vector3.Zero, new Vector3(size, size, size));
        Part(model, MeshKind.Box, band, Vector3.Zero, new Vector3(size * 1.04f, size * 0.2f, size * 1.04f));
        Part(model, MeshKind.Box, band, Vector3.Zero, new Vector3(size * 0.2f, size * 1.04f, size * 1.04f));
        Label(model, mark, new Vector3(0f, 0f, -size * 0.55f));
    }

    /// <summary>
    /// Places the text in the scene as a child of the model, so it spins and bobs with it.
    /// </summary>
    private static void Label(SceneObject model, string text, Vector3 at)
    {
        var o = new SceneObject("label", model) { LocalPosition = at };
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.OnScreen = false;
        label.Centered = true;
        label.Size = 32f;
        label.Color = Color.White;
    }
}
