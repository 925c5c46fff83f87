/*
 * Assembles a poseable runner out of boxes, balls, tubes and cones hung on skeleton bones, and can
 * later restyle that same figure without rebuilding it. Build runs the private constructor, which
 * makes the materials first, then the bones, then the pieces, and finishes with ApplyOutline for
 * proportions and leg colours. ApplyLook follows the same split on a live figure: ApplyOutline
 * again, a skirt toggle, new headwear pieces only if the kind changed, then fresh colours on the
 * existing materials. The constructor and ApplyLook share the renderer list and the record of
 * which headwear is built. The two Show methods only switch parts that were built in advance.
 */
using System.Numerics;
using Switchyard.Engine;
using static Switchyard.Run.Models.ModelKit;

namespace Switchyard.Run.Models;

/// <summary>
/// The runner built from simple shapes: a jointed figure about 11 units tall with its feet at
/// y = 0, facing +z, in a hoodie with a cap and a backpack. Bones are named by <see cref="RunnerBones"/>.
/// </summary>
public sealed class RunnerModel
{
    /// <summary>
    /// Fixed for the unscaled figure: neither Stature nor tall headwear changes it, so a look with
    /// Stature 0.9 still reports 11.6.
    /// </summary>
    public const float Height = 11.6f;
    private const float HeadScale = 1.15f;

    /// <summary>
    /// The leg lengths have to add up with HipY: 5.5 - 0.35 - 2.25 - 2.2 leaves 0.7 for the foot,
    /// and the outsole is centred 0.7 below the foot bone. Lengthen a thigh or shin without raising
    /// HipY and the shoes sink into the ground. The limb pieces in the constructor are sized to
    /// these numbers too, so they must change together.
    /// </summary>
    internal static readonly BodyShape Shape = new()
    {
        HipY = 5.5f, SpineUp = 0.4f, ChestUp = 1.2f, NeckUp = 1.65f, HeadUp = 0.35f,
        ShoulderX = 1.45f, ShoulderUp = 1.4f, UpperArm = 1.65f, Forearm = 1.45f,
        HipX = 0.62f, HipDown = 0.35f, Thigh = 2.25f, Shin = 2.2f,
    };

    public SceneObject Root { get; }
    public SceneObject Hips { get; }
    public SceneObject Spine { get; }
    public SceneObject Head { get; }
    /// <summary>
    /// Holds whatever headwear the look asks for, not just a cap. ApplyLook finds the pieces to
    /// replace by this object, so anything else drawn directly on it would be destroyed with them.
    /// </summary>
    public SceneObject Cap { get; }
    /// <summary>Carries the character's build (width and height) for the whole skeleton.</summary>
    public SceneObject Frame { get; }
    public SceneObject Backpack { get; }
    /// <summary>Shown only for a look in a skirt.</summary>
    public SceneObject Skirt { get; }
    public SceneObject Jetpack { get; }
    public SceneObject JetpackThruster { get; }
    public SceneObject SuperShoeLeft { get; }
    public SceneObject SuperShoeRight { get; }
    public SceneObject Shadow { get; }
    /// <summary>
    /// Carries no piece of its own. It hangs from Root rather than Frame, so a character's build
    /// does not stretch what is attached here.
    /// </summary>
    public SceneObject BoardMount { get; }
    /// <summary>Every renderer of the figure, the hidden extras included.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>
    /// Replaced at the very start of ApplyLook, so during that call it already describes the new
    /// look while the pieces may still be the old ones.
    /// </summary>
    public RunnerLook Look { get; private set; }

    /// <summary>
    /// Renderers exposes this very list, not a copy, so ApplyLook changes it under anyone holding
    /// it; looping over it during a headwear change would throw. The headwear pieces must stay in
    /// one unbroken run, because ApplyLook puts the new ones back at a single index.
    /// </summary>
    private readonly List<MeshRenderer> _renderers = new();
    /// <summary>
    /// The kind of headwear standing on Cap now. Look cannot answer that inside ApplyLook, where it
    /// has already been overwritten.
    /// </summary>
    private Headwear _headwear;
    /// <summary>
    /// Many pieces share each of these, so setting one Color repaints them all, and that is how
    /// ApplyLook recolours without touching meshes. Some reach further than their names: the shirt
    /// trim also stripes the backpack, and the pack trim also paints the chest straps and the
    /// jetpack's lower tubes.
    /// </summary>
    private readonly Material _skin, _hair, _shirt, _trim, _trousers, _trousersDark, _thighs, _shins, _hems, _shoes, _soles, _cap, _brim, _pack, _packTrim;

    private RunnerModel(SceneObject parent, RunnerLook look)
    {
        Look = look;
        _skin = Mat("skin", look.Skin); _hair = Mat("hair", look.Hair);
        _shirt = Mat("shirt", look.Shirt); _trim = Mat("shirtTrim", look.ShirtTrim);
        _trousers = Mat("trousers", look.Trousers); _trousersDark = Mat("trousersDark", look.Trousers.Scaled(0.75f));
        // All three begin in the trouser colour only as a starting value; ApplyOutline at the end
        // of the constructor sets what the legwear really shows.
        _thighs = Mat("thighs", look.Trousers); _shins = Mat("shins", look.Trousers); _hems = Mat("hems", look.Trousers);
        _shoes = Mat("shoes", look.Shoes); _soles = Mat("soles", look.Soles);
        _cap = Mat("cap", look.Cap); _brim = Mat("capBrim", look.CapBrim);
        _pack = Mat("backpack", look.Backpack); _packTrim = Mat("backpackTrim", look.BackpackTrim);
        // The materials from here on are locals because no look changes them: eyes, mouth,
        // outsole, jetpack and super shoes are the same on each character.
        var dark = Mat("eyes", new Color(0.08f, 0.07f, 0.07f));
        var white = Mat("eyeWhite", new Color(0.97f, 0.97f, 0.95f));
        var mouth = Mat("mouth", Color.FromHex("#8a3030"));
        var outsole = Mat("outsole", Color.FromHex("#3a3a3e"));
        var metal = Mat("metal", new Color(0.62f, 0.66f, 0.7f));
        var red = Mat("jetRed", Color.FromHex("#d8342a"));
        var neon = Mat("superShoe", Color.FromHex("#9ef01a"));
        var r = _renderers;

        Root = new SceneObject(RunnerBones.Root, parent);
        // The build's scale sits below the root: effects that reset the root's scale leave the character's build alone.
        Frame = new SceneObject("Frame", Root);
        var k = Skeleton.Build(Frame, Rig.Runner, Shape);
        Hips = k.Hips; Spine = k.Spine; Head = k.Head;

        // Pelvis and hoodie hem.
        Box(k.Hips, r, _trousers, new(0f, -0.12f, 0f), new(2.15f, 1.1f, 1.35f));
        Box(k.Hips, r, _shirt, new(0f, 0.42f, 0f), new(2.3f, 0.5f, 1.5f));
        // Belly and chest.
        Box(k.Spine, r, _shirt, new(0f, 0.6f, 0f), new(2.05f, 1.35f, 1.3f));
        Box(k.Chest, r, _shirt, new(0f, 0.72f, 0f), new(2.6f, 1.75f, 1.5f));
        Ball(k.Chest, r, _shirt, new(-1.3f, 1.35f, 0f), new(1.05f, 1.0f, 1.05f));
        Ball(k.Chest, r, _shirt, new(1.3f, 1.35f, 0f), new(1.05f, 1.0f, 1.05f));
        // The chest box ends at z = 0.75 (half of 1.5). The print is centred at 0.76 and 0.06
        // thick, so its face stands at 0.79, clear of the shirt; flush surfaces would flicker. The
        // straps reach 0.82 for the same reason.
        Box(k.Chest, r, _trim, new(0.35f, 0.8f, 0.76f), new(0.75f, 0.55f, 0.06f));       // chest print
        Ball(k.Chest, r, _trim, new(0f, 1.62f, -0.4f), new(1.7f, 0.6f, 0.9f));           // hood rolled at the neck
        // The straps hang from the chest, not from Backpack, so they stay visible at full size
        // when the pack shrinks to a pouch or gives way to the jetpack.
        Box(k.Chest, r, _packTrim, new(-0.7f, 0.85f, 0.77f), new(0.3f, 1.7f, 0.1f));      // pack straps
        Box(k.Chest, r, _packTrim, new(0.7f, 0.85f, 0.77f), new(0.3f, 1.7f, 0.1f));
        // Neck and head.
        Tube(k.Neck, r, _skin, new(0f, 0.2f, 0f), new(0.7f, 0.65f, 0.7f));
        // The head is drawn a little large, as befits a young runner; the shape is scaled, the bone is not.
        var face = Bone("HeadShape", k.Head, Vector3.Zero);
        face.LocalScale = new Vector3(HeadScale);
        Ball(face, r, _skin, new(0f, 0.9f, 0.02f), new(1.8f, 1.95f, 1.8f));
        Ball(face, r, _skin, new(0f, 0.74f, 0.92f), new(0.34f, 0.4f, 0.34f));           // nose
        Box(face, r, white, new(-0.37f, 1.02f, 0.8f), new(0.34f, 0.36f, 0.08f));
        Box(face, r, white, new(0.37f, 1.02f, 0.8f), new(0.34f, 0.36f, 0.08f));
        // The whites end at z = 0.84 and the pupils at 0.87, so the pupils always lie in front.
        Box(face, r, dark, new(-0.36f, 1.0f, 0.84f), new(0.18f, 0.26f, 0.06f));
        Box(face, r, dark, new(0.36f, 1.0f, 0.84f), new(0.18f, 0.26f, 0.06f));
        Box(face, r, _hair, new(-0.38f, 1.32f, 0.79f), new(0.42f, 0.1f, 0.08f), new(0f, 0f, 10f)); // brows, raised inside
        Box(face, r, _hair, new(0.38f, 1.32f, 0.79f), new(0.42f, 0.1f, 0.08f), new(0f, 0f, -10f));
        Box(face, r, mouth, new(0f, 0.42f, 0.83f), new(0.34f, 0.08f, 0.05f));                  // grin, corners up
        Box(face, r, mouth, new(-0.21f, 0.46f, 0.81f), new(0.14f, 0.07f, 0.05f), new(0f, 0f, -35f));
        Box(face, r, mouth, new(0.21f, 0.46f, 0.81f), new(0.14f, 0.07f, 0.05f), new(0f, 0f, 35f));
        Ball(face, r, _skin, new(-0.9f, 0.85f, 0f), new(0.3f, 0.5f, 0.38f));            // ears
        Ball(face, r, _skin, new(0.9f, 0.85f, 0f), new(0.3f, 0.5f, 0.38f));
        // This hair belongs to the face, not to Cap, so it survives a change of headwear. The
        // headwear drawn above has to be big enough to cover it: the Bun's hair ball, for one, is
        // 1.95 wide against 1.9 here.
        Ball(face, r, _hair, new(0f, 1.12f, -0.16f), new(1.9f, 1.5f, 1.85f));           // hair under the cap
        Box(face, r, _hair, new(0f, 0.75f, -0.72f), new(1.3f, 0.7f, 0.5f), new(-15f, 0f, 0f));
        Box(face, r, _hair, new(-0.85f, 0.95f, 0.35f), new(0.18f, 0.6f, 0.4f));         // sideburns
        Box(face, r, _hair, new(0.85f, 0.95f, 0.35f), new(0.18f, 0.6f, 0.4f));

        // Being a child of the scaled face, headwear grows with the head: a pompom at y = 2.5 sits
        // 2.5 × 1.15 = 2.875 above the head bone.
        Cap = Bone(RunnerBones.Cap, face, Vector3.Zero);
        BuildHeadwear(Cap, look.Headwear);
        _headwear = look.Headwear;

        // Arms: hoodie sleeves, rolled cuffs, hands.
        foreach (var (upper, fore, hand) in new[] { (k.LUpperArm, k.LForearm, k.LHand), (k.RUpperArm, k.RForearm, k.RHand) })
        {
            Tube(upper, r, _shirt, new(0f, -0.8f, 0f), new(0.8f, 1.75f, 0.8f));
            Tube(fore, r, _skin, new(0f, -0.7f, 0f), new(0.6f, 1.45f, 0.6f));
            Tube(fore, r, _trim, new(0f, -0.1f, 0f), new(0.76f, 0.32f, 0.76f));
            Ball(hand, r, _skin, new(0f, -0.3f, 0.03f), new(0.7f, 0.8f, 0.62f));
        }
        // Legs: trousers, turned-up hems, trainers with white soles.
        foreach (var (upper, lower, foot) in new[] { (k.LUpperLeg, k.LLowerLeg, k.LFoot), (k.RUpperLeg, k.RLowerLeg, k.RFoot) })
        {
            // Thighs, shins and hems have materials of their own: shorts and skirts show skin and socks there.
            Tube(upper, r, _thighs, new(0f, -1.05f, 0f), new(1.05f, 2.4f, 1.05f));
            // A ball on the knee joint itself, where the thigh tube ends (-1.05 - 1.2 = -2.25, the
            // thigh's length), keeps the leg closed when the knee bends.
            Ball(lower, r, _shins, Vector3.Zero, new(0.95f, 0.9f, 0.95f));
            Tube(lower, r, _shins, new(0f, -1.0f, 0f), new(0.88f, 2.05f, 0.88f));
            Tube(lower, r, _hems, new(0f, -1.9f, 0f), new(1.0f, 0.32f, 1.0f));
            Box(foot, r, _shoes, new(0f, -0.28f, 0.3f), new(0.92f, 0.65f, 1.7f));
            Ball(foot, r, _shoes, new(0f, -0.38f, 1.12f), new(0.92f, 0.6f, 0.75f));
            Box(foot, r, _soles, new(0f, -0.56f, 0.4f), new(1.0f, 0.2f, 2.0f));            // midsole
            Box(foot, r, outsole, new(0f, -0.7f, 0.4f), new(0.94f, 0.09f, 1.92f));
            Box(foot, r, _soles, new(0f, 0.03f, 0.55f), new(0.5f, 0.06f, 0.7f));          // laces
        }

        // The skirt hangs from the hips, flaring out; its point hides inside the hoodie.
        Skirt = Bone("Skirt", k.Hips, Vector3.Zero);
        Piece(Skirt, r, MeshKind.Cone, _trousers, new(0f, 0.15f, 0f), new(3.5f, 3.6f, 2.9f));
        // The band's lower edge (-1.55 - 0.1) meets the cone's base (0.15 - 1.8), both at -1.65,
        // so the two must be resized together.
        Box(Skirt, r, _trousersDark, new(0f, -1.55f, 0f), new(3.0f, 0.2f, 2.5f));

        Backpack = Bone(RunnerBones.Backpack, k.Chest, new Vector3(0f, 0.8f, -0.72f));
        // The box is 1.0 deep and centred at -0.5, so its front face lies exactly on the bone.
        // That keeps it against the back when ApplyOutline scales the bone down to a pouch.
        Box(Backpack, r, _pack, new(0f, 0f, -0.5f), new(2.0f, 2.15f, 1.0f));
        Ball(Backpack, r, _pack, new(0f, 1.05f, -0.5f), new(2.0f, 0.55f, 1.0f));
        Box(Backpack, r, _packTrim, new(0f, 0.78f, -1.02f), new(2.02f, 0.5f, 0.08f));
        Box(Backpack, r, _packTrim, new(0f, -0.45f, -1.1f), new(1.35f, 0.85f, 0.3f));
        Box(Backpack, r, _trim, new(0f, -0.08f, -1.02f), new(1.5f, 0.14f, 0.06f));

        Jetpack = Bone(RunnerBones.Jetpack, k.Chest, new Vector3(0f, 0.8f, -0.75f));
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            Tube(Jetpack, r, metal, new(x, 0f, -0.55f), new(0.95f, 2.4f, 0.95f));
            Ball(Jetpack, r, red, new(x, 1.2f, -0.55f), new(0.95f, 0.7f, 0.95f));
            Tube(Jetpack, r, _packTrim, new(x, -1.35f, -0.55f), new(0.65f, 0.45f, 0.65f));
        }
        Box(Jetpack, r, red, new(0f, 0.1f, -0.3f), new(1.4f, 1.8f, 0.5f));
        // Centred between the two tanks and just under their lower tubes, which end at -1.35 -
        // 0.225 = -1.575.
        JetpackThruster = Bone(RunnerBones.JetpackThruster, Jetpack, new Vector3(0f, -1.7f, -0.55f));
        Jetpack.SetActive(false);

        SuperShoeLeft = SuperShoe(RunnerBones.SuperShoeLeft, k.LFoot, neon, metal);
        SuperShoeRight = SuperShoe(RunnerBones.SuperShoeRight, k.RFoot, neon, metal);

        // Parented to Root, outside Frame, so the shadow keeps its size for wide and narrow
        // characters alike.
        Shadow = BlobShadow(Root, r, new Vector2(4.2f, 3.6f));
        BoardMount = Bone(RunnerBones.BoardMount, Root, Vector3.Zero);
        Skirt.SetActive(look.Legwear == Legwear.Skirt);
        // Has to come after the leg materials, Frame and Backpack exist, since it writes to all of
        // them.
        ApplyOutline(look);
    }

    /// <summary>
    /// Build and stature scale the whole figure from the feet, so every clip plays unchanged and the feet stay
    /// on the ground; a character without a pack keeps only a small pouch.
    /// </summary>
    private void ApplyOutline(RunnerLook look)
    {
        // Bulk serves both width and depth. Bulk 1.2 with Stature 0.9 gives (1.2, 0.9, 1.2), and a
        // point 10 units up drops to 9 while y = 0 stays put.
        Frame.LocalScale = new Vector3(look.Bulk, look.Stature, look.Bulk);
        // The 2.0 × 2.15 × 1.0 pack box becomes 1.1 × 1.29 × 0.5. Only the scale is touched; the
        // active flag belongs to ShowJetpack, so a change of look in flight does not bring the
        // pack back.
        Backpack.LocalScale = look.CarriesPack ? Vector3.One : new Vector3(0.55f, 0.6f, 0.5f);
        // Thigh, shin and hem colours by legwear: trousers give trousers, trousers and a darker
        // trouser shade; shorts give trousers, skin and the sole colour; a skirt gives skin, skin
        // and the sole colour.
        _thighs.Color = look.Legwear == Legwear.Skirt ? look.Skin : look.Trousers;
        _shins.Color = look.Legwear == Legwear.Trousers ? look.Trousers : look.Skin;
        _hems.Color = look.Legwear == Legwear.Trousers ? look.Trousers.Scaled(0.75f) : look.Soles;
    }

    /// <summary>Headwear and hair above the face: the biggest part of a character's outline.</summary>
    private void BuildHeadwear(SceneObject at, Headwear kind)
    {
        var r = _renderers;
        // Each case must draw on the given object and only append to the renderer list, since
        // ApplyLook relies on both. A kind without a case would leave nothing on Cap to mark its
        // place, and the next change would then put its pieces at the end of the list. The cap and
        // brim colours act as accents for any kind: they paint the bun and its tie, or the
        // headphones' band and cups.
        switch (kind)
        {
            case Headwear.Cap:
                Ball(at, r, _cap, new(0f, 1.48f, -0.02f), new(2.0f, 1.15f, 2.02f));
                Box(at, r, _brim, new(0f, 1.42f, 1.2f), new(1.6f, 0.14f, 1.2f), new(8f, 0f, 0f));
                Ball(at, r, _brim, new(0f, 2.04f, -0.02f), new(0.28f, 0.18f, 0.28f));
                Box(at, r, _brim, new(0f, 1.55f, -0.98f), new(0.7f, 0.3f, 0.1f));
                break;
            case Headwear.Beanie:
                Ball(at, r, _cap, new(0f, 1.62f, -0.05f), new(2.0f, 1.6f, 2.0f));
                Tube(at, r, _brim, new(0f, 1.3f, -0.05f), new(2.08f, 0.4f, 2.08f));
                Ball(at, r, _brim, new(0f, 2.5f, -0.1f), new(0.6f, 0.6f, 0.6f));               // pompom
                break;
            case Headwear.Mohawk:
                // Five plates run from z = 0.7 at the front to -0.9 at the back, tilting from -20
                // to 20 degrees so they fan out; the middle one stands 0.2 higher.
                for (int i = 0; i < 5; i++)
                    Box(at, r, _cap, new(0f, 2.0f + (i == 2 ? 0.2f : 0f), 0.7f - i * 0.4f), new(0.3f, 1.1f, 0.42f), new(-20f + i * 10f, 0f, 0f));
                break;
            case Headwear.Bun:
                Ball(at, r, _hair, new(0f, 1.6f, -0.1f), new(1.95f, 1.2f, 1.95f));
                Ball(at, r, _cap, new(0f, 2.5f, -0.3f), new(1.0f, 1.0f, 1.0f));
                Tube(at, r, _brim, new(0f, 2.05f, -0.25f), new(0.8f, 0.2f, 0.8f));
                break;
            case Headwear.Headphones:
                Ball(at, r, _hair, new(0f, 1.55f, 0f), new(2.1f, 1.4f, 2.1f));
                Box(at, r, _cap, new(0f, 2.2f, 0f), new(2.3f, 0.25f, 0.4f));
                Ball(at, r, _brim, new(-1.1f, 1.0f, 0f), new(0.55f, 0.9f, 0.9f));
                Ball(at, r, _brim, new(1.1f, 1.0f, 0f), new(0.55f, 0.9f, 0.9f));
                break;
            case Headwear.Bandana:
                Ball(at, r, _cap, new(0f, 1.45f, -0.05f), new(2.02f, 1.0f, 2.02f));
                Box(at, r, _cap, new(0.3f, 1.1f, -1.1f), new(0.35f, 0.9f, 0.12f), new(0f, 0f, 20f));
                Box(at, r, _cap, new(-0.2f, 1.0f, -1.1f), new(0.35f, 1.0f, 0.12f), new(0f, 0f, -15f));
                break;
            case Headwear.Crown:
                Ball(at, r, _hair, new(0f, 1.5f, 0f), new(2.2f, 1.3f, 2.2f));
                Tube(at, r, _cap, new(0f, 2.25f, 0f), new(1.4f, 0.5f, 1.4f));
                // 1.57 is about a quarter turn in radians, so the points stand at right, front,
                // left and back on a circle of radius 0.6.
                for (int i = 0; i < 4; i++)
                    Box(at, r, _brim, new(MathF.Cos(i * 1.57f) * 0.6f, 2.65f, MathF.Sin(i * 1.57f) * 0.6f), new(0.22f, 0.4f, 0.22f));
                break;
            case Headwear.Pigtails:
                Ball(at, r, _hair, new(0f, 1.45f, -0.05f), new(2.0f, 1.1f, 2.0f));
                Ball(at, r, _hair, new(-1.3f, 1.1f, -0.3f), new(0.8f, 1.5f, 0.8f));
                Ball(at, r, _hair, new(1.3f, 1.1f, -0.3f), new(0.8f, 1.5f, 0.8f));
                Ball(at, r, _cap, new(-1.1f, 1.7f, -0.3f), new(0.45f, 0.45f, 0.45f));
                Ball(at, r, _cap, new(1.1f, 1.7f, -0.3f), new(0.45f, 0.45f, 0.45f));
                break;
            case Headwear.Helmet:
                Ball(at, r, _cap, new(0f, 1.35f, -0.05f), new(2.3f, 1.7f, 2.35f));
                Box(at, r, _brim, new(0f, 1.1f, 1.05f), new(1.7f, 0.5f, 0.2f));                   // visor
                Box(at, r, _brim, new(0f, 2.1f, -0.1f), new(0.3f, 0.3f, 2.0f));                   // ridge
                break;
            case Headwear.Long:
                Ball(at, r, _hair, new(0f, 1.5f, -0.05f), new(2.05f, 1.2f, 2.05f));
                Box(at, r, _hair, new(0f, 0.3f, -0.75f), new(1.9f, 2.6f, 0.6f));                 // down the back
                Box(at, r, _hair, new(-0.95f, 0.55f, -0.1f), new(0.3f, 1.8f, 1.2f));
                Box(at, r, _hair, new(0.95f, 0.55f, -0.1f), new(0.3f, 1.8f, 1.2f));
                Box(at, r, _cap, new(0f, 1.85f, 0.35f), new(1.9f, 0.22f, 0.5f), new(-20f, 0f, 0f)); // hair band
                break;
            case Headwear.Afro:
                Ball(at, r, _hair, new(0f, 1.75f, -0.25f), new(3.0f, 2.6f, 2.8f));
                Box(at, r, _cap, new(0f, 1.55f, 0.95f), new(1.9f, 0.25f, 0.3f));                 // headband
                break;
            case Headwear.TopHat:
                Ball(at, r, _hair, new(0f, 1.35f, -0.05f), new(1.95f, 1.0f, 1.95f));
                Tube(at, r, _brim, new(0f, 1.75f, 0f), new(2.8f, 0.14f, 2.8f));
                Tube(at, r, _cap, new(0f, 2.65f, 0f), new(1.7f, 1.8f, 1.7f));
                Tube(at, r, _brim, new(0f, 2.0f, 0f), new(1.74f, 0.3f, 1.74f));
                break;
            case Headwear.Spikes:
                Ball(at, r, _hair, new(0f, 1.45f, -0.05f), new(2.0f, 1.05f, 2.0f));
                for (int i = 0; i < 7; i++)
                {
                    // Fans seven spikes from -1.35 to 1.35 radians around the upright middle one.
                    // For i = 3 the angle is 0: position (0, 2.15, -0.2), no lean. For i = 6 it is
                    // 1.35: x is about 0.78, y about 2.03, z about -0.34, and the spike leans 54
                    // degrees outward.
                    float a = (i - 3) * 0.45f;
                    Piece(at, r, MeshKind.Cone, _cap, new(MathF.Sin(a) * 0.8f, 2.0f + MathF.Cos(a) * 0.15f, -0.2f - MathF.Abs(a) * 0.1f),
                        new(0.5f, 1.3f, 0.5f), new(0f, 0f, -a * 40f));
                }
                break;
            case Headwear.Hood:
                Ball(at, r, _cap, new(0f, 1.25f, -0.2f), new(2.35f, 2.2f, 2.35f));
                Box(at, r, _brim, new(0f, 2.25f, 0.2f), new(0.6f, 0.5f, 0.6f), new(0f, 45f, 0f));  // ear-points
                break;
        }
    }

    /// <summary>
    /// Drawn over the ordinary trainer, not instead of it: the body is wider and longer than the
    /// trainer's main box (1.08 × 2.05 against 0.92 × 1.7). It starts hidden, and its renderers are
    /// in the list from the start.
    /// </summary>
    private SceneObject SuperShoe(string name, SceneObject foot, Material body, Material spring)
    {
        var s = Bone(name, foot, Vector3.Zero);
        Box(s, _renderers, body, new(0f, -0.3f, 0.4f), new(1.08f, 0.72f, 2.05f));
        Tube(s, _renderers, spring, new(0f, -0.78f, 0.4f), new(0.7f, 0.3f, 0.7f));
        s.SetActive(false);
        return s;
    }

    public static RunnerModel Build(SceneObject parent, RunnerLook look) => new(parent, look);

    /// <summary>
    /// Turns the figure into another look in place: colours, build, pack and headwear, so a runner already in the
    /// scene (its clips, bones and attachments kept) shows a new character or outfit whole.
    /// Returns whether pieces were replaced (holders of <see cref="Renderers"/> take the list again).
    /// </summary>
    public bool ApplyLook(RunnerLook look)
    {
        Look = look;
        ApplyOutline(look);
        bool rebuilt = false;
        bool skirt = look.Legwear == Legwear.Skirt;
        // Compares with the skirt's own flag, so a repeated look changes nothing. The list keeps
        // its contents here, yet the caller is still told that the visible pieces changed.
        if (Skirt.ActiveSelf != skirt)
        {
            Skirt.SetActive(skirt);
            rebuilt = true;
        }
        if (look.Headwear != _headwear)
        {
            // The new pieces take the old ones' place in the list, so it stays in the order a fresh build has.
            int at = _renderers.Count;
            // Walks backwards so a removal never shifts entries still to be checked, and so the
            // last index stored is the lowest. If the old pieces held 28 to 31, the index ends at
            // 28. With no old pieces it stays at the end of the list.
            for (int i = _renderers.Count - 1; i >= 0; i--)
                if (_renderers[i].Object == Cap) { _renderers[i].Destroy(); _renderers.RemoveAt(i); at = i; }
            int before = _renderers.Count;
            // The builder can only append, so the new pieces land from the remembered count
            // onward; the next three lines cut that tail off and insert it where the old run
            // began.
            BuildHeadwear(Cap, look.Headwear);
            var added = _renderers.GetRange(before, _renderers.Count - before);
            _renderers.RemoveRange(before, added.Count);
            _renderers.InsertRange(at, added);
            _headwear = look.Headwear;
            rebuilt = true;
        }
        // The thigh, shin and hem materials are absent because ApplyOutline has already set them
        // by legwear. A colour added to the look needs a line here as well as in the constructor,
        // or a restyled runner keeps the previous character's colour.
        _skin.Color = look.Skin; _hair.Color = look.Hair;
        _shirt.Color = look.Shirt; _trim.Color = look.ShirtTrim;
        _trousers.Color = look.Trousers; _trousersDark.Color = look.Trousers.Scaled(0.75f);
        _shoes.Color = look.Shoes; _soles.Color = look.Soles;
        _cap.Color = look.Cap; _brim.Color = look.CapBrim;
        _pack.Color = look.Backpack; _packTrim.Color = look.BackpackTrim;
        // False when only colours, build or pack size changed, since the same renderers remain in
        // use.
        return rebuilt;
    }

    /// <summary>The jetpack takes the backpack's place while it flies.</summary>
    public void ShowJetpack(bool show)
    {
        // The two flags are set as opposites on each call, so repeated calls do no harm and hiding
        // the jetpack brings back the pack, or the pouch, at the scale its look gave it.
        Jetpack.SetActive(show);
        Backpack.SetActive(!show);
    }

    public void ShowSuperShoes(bool show)
    {
        SuperShoeLeft.SetActive(show);
        SuperShoeRight.SetActive(show);
    }
}
