/*
 * Gives the ride its table of board kinds with their abilities, and builds the board models and
 * the crash burst from simple meshes. Helmet takes DefaultSelection as its default selector and
 * calls Build when its cached board no longer fits the kind, the sets or the mount. Build looks up
 * the kind's Style, lays deck, nose, tail, stripe and pads through a Parts helper, then adds the
 * kind's trim and that of each set switched on. Abilities and looks come from separate tables that
 * meet only in the kind, so a new kind needs a row in both. The class keeps no state: each Build
 * makes new objects and materials, and reusing them is up to the caller.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>
/// The boards, built from boxes and glowing pads: a deck, a painted stripe, a raised nose and tail, and two
/// hover pads underneath. Each kind has its colours and its abilities.
/// </summary>
public static class HoverboardModels
{
    /// <summary>
    /// Turns each ability into a custom set of its own, in the order given, which is the order
    /// Helmet applies them. useDefaultmodel and extraPart keep their defaults here, so the trims
    /// seen on a board come from Build and not from these sets.
    /// </summary>
    private static HelmetSelection Kind(Helmets.HelmType type, params Helmet.HelmAbility[] abilities)
    {
        // At least one slot, because Helmet.GetCurrentEquippedHelmet recognises a kind by its
        // having sets.
        var sets = new HelmetSelection.CustomSet[Math.Max(1, abilities.Length)];
        // A kind without abilities still needs a real set in slot 0: the array starts out with
        // null entries, and Helmet reads the ability of each set it applies.
        if (abilities.Length == 0) sets[0] = new HelmetSelection.CustomSet { ability = Helmet.HelmAbility.None };
        // Only a Jumper set asks for the super shoes, which Helmet.Apply then shows on the runner.
        // Kind(bouncer, Jumper) gives one set with useSuperShoes true.
        for (int i = 0; i < abilities.Length; i++)
            sets[i] = new HelmetSelection.CustomSet { ability = abilities[i], useSuperShoes = abilities[i] == Helmet.HelmAbility.Jumper };
        return new HelmetSelection { helmType = type, customSets = sets };
    }

    /// <summary>Every kind with the ability its name promises; the plain ones are looks only.</summary>
    public static HelmetSelection[] DefaultSelection() => new[]
    {
        Kind(Helmets.HelmType.normal),
        Kind(Helmets.HelmType.bouncer, Helmet.HelmAbility.Jumper),
        Kind(Helmets.HelmType.lowrider, Helmet.HelmAbility.Lowrider),
        Kind(Helmets.HelmType.snowhelm, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.surfhelm, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.theoriginal, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.miami, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.monster, Helmet.HelmAbility.DoubleJump),
        Kind(Helmets.HelmType.speedhelm, Helmet.HelmAbility.Speed),
        Kind(Helmets.HelmType.rome, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.kitty, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.flamingo, Helmet.HelmAbility.Teleport),
        Kind(Helmets.HelmType.gliderhelm, Helmet.HelmAbility.Glider),
    };

    /// <summary>The outline of a deck: how long, how wide, and what its nose does.</summary>
    public enum DeckShape { Classic, Long, Surf, Wide, Arrow }

    /// <summary>What makes a kind (or one of its sets) read apart from the others besides its paint.</summary>
    public enum Trim
    {
        /// <summary>
        /// None has no case in Parts.Trim and so adds nothing; any other new value needs a case
        /// there before it shows.
        /// </summary>
        None, Springs, BigSprings, SideRails, Icicles, Booster, Fins, SmallWings, Hazard, HazardStripes, EdgeLights,
        Exhausts, Teeth, Horns, Eyes, Flames, Crest, TailWings, Whiskers, Ears, Legs, Wings, BigWings, Planks,
    }

    /// <summary>A kind's look: deck colour, stripe colour, outline and its own trim.</summary>
    public readonly record struct BoardStyle(Color Deck, Color Stripe, DeckShape Shape, Trim Trim);

    /// <summary>
    /// Parses the two hex colours so that each kind stays one row in the table below.
    /// </summary>
    private static BoardStyle S(string deck, string stripe, DeckShape shape, Trim trim) => new(Color.FromHex(deck), Color.FromHex(stripe), shape, trim);

    /// <summary>
    /// The last row serves normal and every kind without a row of its own, so a lookup always
    /// yields a style and never throws.
    /// </summary>
    public static BoardStyle Style(Helmets.HelmType kind) => kind switch
    {
        Helmets.HelmType.bouncer => S("#2e86de", "#f6e58d", DeckShape.Classic, Trim.Springs),
        Helmets.HelmType.lowrider => S("#2d3436", "#e17055", DeckShape.Long, Trim.None),
        Helmets.HelmType.snowhelm => S("#eaf6ff", "#5dade2", DeckShape.Wide, Trim.None),
        Helmets.HelmType.surfhelm => S("#1abc9c", "#ffffff", DeckShape.Surf, Trim.None),
        Helmets.HelmType.theoriginal => S("#f1c40f", "#1b1b1b", DeckShape.Classic, Trim.Hazard),
        Helmets.HelmType.miami => S("#ff4fa3", "#22e4ff", DeckShape.Long, Trim.None),
        Helmets.HelmType.monster => S("#6c5ce7", "#00b894", DeckShape.Wide, Trim.Teeth),
        Helmets.HelmType.speedhelm => S("#c0392b", "#f5f6fa", DeckShape.Arrow, Trim.None),
        Helmets.HelmType.rome => S("#d4a017", "#8e1b1b", DeckShape.Classic, Trim.None),
        Helmets.HelmType.kitty => S("#f8f0f5", "#f78fb3", DeckShape.Wide, Trim.Whiskers),
        Helmets.HelmType.flamingo => S("#fd79a8", "#ffffff", DeckShape.Surf, Trim.None),
        Helmets.HelmType.gliderhelm => S("#dfe6e9", "#0984e3", DeckShape.Arrow, Trim.Wings),
        _ => S("#b7834a", "#6e4a26", DeckShape.Classic, Trim.Planks),
    };

    /// <summary>The part a set adds to its kind, by the set's place (1 or 2) in the kind's list.</summary>
    public static Trim SetTrim(Helmets.HelmType kind, int set) => (kind, set) switch
    {
        (Helmets.HelmType.bouncer, 1) => Trim.BigSprings,
        (Helmets.HelmType.lowrider, 1) => Trim.SideRails,
        (Helmets.HelmType.snowhelm, 1) => Trim.Icicles,
        (Helmets.HelmType.snowhelm, 2) => Trim.Booster,
        (Helmets.HelmType.surfhelm, 1) => Trim.Fins,
        (Helmets.HelmType.surfhelm, 2) => Trim.SmallWings,
        (Helmets.HelmType.theoriginal, 1) => Trim.HazardStripes,
        (Helmets.HelmType.miami, 1) => Trim.EdgeLights,
        (Helmets.HelmType.miami, 2) => Trim.Exhausts,
        (Helmets.HelmType.monster, 1) => Trim.Horns,
        (Helmets.HelmType.monster, 2) => Trim.Eyes,
        (Helmets.HelmType.speedhelm, 1) => Trim.Flames,
        (Helmets.HelmType.rome, 1) => Trim.Crest,
        (Helmets.HelmType.rome, 2) => Trim.TailWings,
        (Helmets.HelmType.kitty, 1) => Trim.Ears,
        (Helmets.HelmType.flamingo, 1) => Trim.Legs,
        (Helmets.HelmType.gliderhelm, 1) => Trim.BigWings,
        _ => Trim.None,
    };

    /// <summary>
    /// Reads the paint from Style, so a kind's colours are kept in one place.
    /// </summary>
    public static (Color deck, Color stripe) Colours(Helmets.HelmType kind)
    {
        var s = Style(kind);
        return (s.Deck, s.Stripe);
    }

    /// <summary>The board under the runner's feet, as a child of the mount, with the sets switched on.</summary>
    public static SceneObject Build(Helmets.HelmType kind, SceneObject mount, bool set1 = false, bool set2 = false)
    {
        var style = Style(kind);
        // The board's origin is the middle of the deck, 0.9 above the mount. Every piece below is
        // placed relative to it, with the nose towards +Z and the tail towards -Z.
        var board = new SceneObject("Hoverboard", mount) { LocalPosition = new Vector3(0f, 0.9f, 0f) };
        var b = new Parts(board, style);
        // Deck length, deck width and the length of the nose slab; the trims get the first two, so
        // their parts follow the outline.
        var (len, width, tip) = style.Shape switch
        {
            DeckShape.Long => (12.5f, 3.8f, 2.0f),
            DeckShape.Surf => (11f, 4.2f, 3.2f),
            DeckShape.Wide => (8.6f, 5.4f, 2.2f),
            DeckShape.Arrow => (10f, 4.2f, 3.0f),
            _ => (10f, 4.4f, 2.4f),
        };
        // The nose and tail are placed from the deck's ends. A Classic deck of 10 runs from -5 to
        // 5.
        float half = len / 2f;
        b.Add("Deck", b.Deck, new(0f, 0f, 0f), new(width, 0.5f, len));
        switch (style.Shape)
        {
            case DeckShape.Surf:
                // A pointed nose of two angled slabs, a round tail.
                b.Add("Nose", b.Deck, new(-width * 0.22f, 0.05f, half + tip * 0.35f), new(width * 0.6f, 0.5f, tip), MathX.Euler(0f, 22f, 0f));
                // The mirror of the slab before it: both the offset and the yaw change sign. With
                // a width of 4.2 the centres lie 0.924 off the middle and each slab is 2.52 wide,
                // so they overlap there and leave no gap.
                b.Add("Nose", b.Deck, new(width * 0.22f, 0.05f, half + tip * 0.35f), new(width * 0.6f, 0.5f, tip), MathX.Euler(0f, -22f, 0f));
                // Centred on the deck's end, so one half is sunk in the deck and the other rounds
                // it off.
                b.AddMesh("Tail", MeshKind.Cylinder, b.Deck, new(0f, 0f, -half), new(width, 0.5f, width * 0.7f), Quaternion.Identity);
                break;
            case DeckShape.Arrow:
                // Narrower than the deck, 2.31 against 4.2. Before the tilt it runs from 4.7 to
                // 7.7, so it starts 0.3 inside the deck's end at 5.
                b.Add("Nose", b.Deck, new(0f, 0.3f, half + tip * 0.4f), new(width * 0.55f, 0.5f, tip), MathX.Euler(-12f, 0f, 0f));
                b.Add("Tail", b.Deck, new(0f, 0.45f, -half - 0.6f), new(width, 0.5f, 2f), MathX.Euler(22f, 0f, 0f));
                b.Add("Fin", b.Stripe, new(0f, 0.9f, -half + 0.6f), new(0.25f, 1.4f, 2.2f), MathX.Euler(-15f, 0f, 0f));
                break;
            default:
                // Used by Classic, Long and Wide. A quarter of the slab overlaps the deck: for
                // Classic the centre is at 5.6 and the slab runs from 4.4 to 6.8 before the tilt.
                // The tail takes the opposite tilt, which mirrors the two ends.
                b.Add("Nose", b.Deck, new(0f, 0.45f, half + tip * 0.25f), new(width, 0.5f, tip), MathX.Euler(-22f, 0f, 0f));
                b.Add("Tail", b.Deck, new(0f, 0.45f, -half - tip * 0.25f), new(width, 0.5f, tip), MathX.Euler(22f, 0f, 0f));
                break;
        }
        // The deck's top is at 0.25 and the stripe spans 0.23 to 0.33, so it is sunk a little and
        // still stands proud; level faces would flicker. It also reaches 0.2 past the deck at each
        // end.
        b.Add("Stripe", b.Stripe, new(0f, 0.28f, 0f), new(style.Shape == DeckShape.Wide ? 2.2f : 1.2f, 0.1f, len + 0.4f));
        // The pads' tops are at -0.3 and the deck's underside at -0.25, which leaves a thin gap.
        // On a deck of 10 they sit at 3.2 and -3.2.
        b.Add("PadFront", b.Pad, new(0f, -0.45f, len * 0.32f), new(width * 0.68f, 0.3f, 2f));
        b.Add("PadBack", b.Pad, new(0f, -0.45f, -len * 0.32f), new(width * 0.68f, 0.3f, 2f));
        // Set trims are added to the kind's own and do not replace it: a bouncer with set 1
        // carries both Springs and BigSprings. A set without a row in SetTrim gives None and adds
        // nothing.
        b.Trim(style.Trim, width, len);
        if (set1) b.Trim(SetTrim(kind, 1), width, len);
        if (set2) b.Trim(SetTrim(kind, 2), width, len);
        return board;
    }

    /// <summary>Adds the pieces of a board in its paint.</summary>
    private sealed class Parts
    {
        private readonly SceneObject _board;
        private readonly List<MeshRenderer> _pieces = new();
        /// <summary>
        /// One group of materials per board, shared by its pieces. Deck and Stripe follow the
        /// kind's style; the other four are the same for every kind.
        /// </summary>
        public readonly Material Deck, Stripe, Pad, Dark, Light, Hot;

        public Parts(SceneObject board, BoardStyle style)
        {
            _board = board;
            Deck = new Material(style.Deck);
            Stripe = new Material(style.Stripe);
            // Unlit colours ignore the scene's light, so the pads, like the Hot flames, look as if
            // they glow.
            Pad = new Material(new Color(0.4f, 0.95f, 1f), ShaderKind.Unlit);
            Dark = new Material(Color.FromHex("#2b2b2b"));
            Light = new Material(Color.FromHex("#f4f4f4"));
            Hot = new Material(Color.FromHex("#ff8a1c"), ShaderKind.Unlit);
        }

        /// <summary>
        /// A default quaternion is all zeros, which is no rotation at all, and Identity cannot be a
        /// default argument; the zero value therefore stands for "not turned" and is swapped here.
        /// </summary>
        public void Add(string name, Material m, Vector3 at, Vector3 size, Quaternion rot = default)
            => AddMesh(name, MeshKind.Box, m, at, size, rot == default ? Quaternion.Identity : rot);

        /// <summary>Each part on an object of its own, named for what it is (tests and effects find them by name).</summary>
        public void AddMesh(string name, MeshKind mesh, Material m, Vector3 at, Vector3 size, Quaternion rot)
            => Run.Models.ModelKit.Piece(new SceneObject(name, _board), _pieces, mesh, m, at, size).MeshRotation = rot;

        /// <summary>Both sides of the board: <paramref name="at"/> is the right-hand one.</summary>
        private void Pair(string name, MeshKind mesh, Material m, Vector3 at, Vector3 size, Vector3 euler)
        {
            AddMesh(name, mesh, m, at, size, MathX.Euler(euler.X, euler.Y, euler.Z));
            // Mirroring across the board's middle negates X, yaw and roll but keeps pitch. A wing
            // turned (0, 12, 8) on the right becomes (0, -12, -8) on the left. A part at X 0 would
            // be laid twice in the same place.
            AddMesh(name, mesh, m, new(-at.X, at.Y, at.Z), size, MathX.Euler(euler.X, -euler.Y, -euler.Z));
        }

        /// <summary>
        /// Adds one trim's pieces to the board. Places are mostly reckoned from the deck's edges,
        /// so a trim moves with the outline, while many sizes are fixed numbers.
        /// </summary>
        public void Trim(Trim trim, float w, float len)
        {
            float hw = w / 2f, hl = len / 2f;
            switch (trim)
            {
                case HoverboardModels.Trim.Planks:
                    // Five seams, on a deck of 10 at about -3.64, -1.82, 0, 1.82 and 3.64. They
                    // are 0.05 wider than the deck, so their ends show at the sides.
                    for (int i = -2; i <= 2; i++) Add("Seam", Dark, new(0f, 0.26f, i * len / 5.5f), new(w + 0.05f, 0.06f, 0.12f));
                    break;
                case HoverboardModels.Trim.Springs:
                case HoverboardModels.Trim.BigSprings:
                {
                    bool big = trim == HoverboardModels.Trim.BigSprings;
                    var m = big ? new Material(Color.FromHex("#e74c3c")) : Light;
                    // The discs are h / 3 apart: three small ones at -0.6, -0.9 and -1.2, or four
                    // big ones from -0.6 down to -2.2. Both sizes share the same Z, so on a
                    // bouncer with set 1 the wider big discs stand around the small ones.
                    float h = big ? 1.6f : 0.9f;
                    foreach (float z in new[] { -hl * 0.6f, hl * 0.6f })
                    {
                        for (int c = 0; c < (big ? 4 : 3); c++)
                            AddMesh("Spring", MeshKind.Cylinder, m, new(0f, -0.6f - c * h / 3f, z), new(big ? 1.6f : 1.1f, 0.18f, big ? 1.6f : 1.1f), Quaternion.Identity);
                        // A cap on the deck over each spring, so the springs read from above too.
                        AddMesh("SpringCap", MeshKind.Cylinder, m, new(0f, 0.36f, z), new(big ? 1.9f : 1.5f, 0.12f, big ? 1.9f : 1.5f), Quaternion.Identity);
                    }
                    break;
                }
                case HoverboardModels.Trim.SideRails:
                    Pair("Rail", MeshKind.Box, Stripe, new(hw + 0.2f, -0.2f, 0f), new(0.35f, 0.7f, len * 0.9f), Vector3.Zero);
                    break;
                case HoverboardModels.Trim.Icicles:
                    // Five pairs spread evenly from 1 behind the nose end to 1 before the tail
                    // end: on a deck of 8.6 at -3.3, -1.65, 0, 1.65 and 3.3.
                    for (int i = 0; i < 5; i++)
                        Pair("Icicle", MeshKind.Cone, Stripe, new(hw - 0.2f, -0.9f, -hl + 1f + i * (len - 2f) / 4f), new(0.5f, 1.3f, 0.5f), new(180f, 0f, 0f));
                    break;
                case HoverboardModels.Trim.Booster:
                    // The pitch of 90 lays the cylinder along the board, so its height of 2.2
                    // becomes its length. The flame's cone overlaps its rear end by 0.2, which
                    // keeps the two joined.
                    AddMesh("Booster", MeshKind.Cylinder, Dark, new(0f, 0.6f, -hl - 0.4f), new(1.4f, 2.2f, 1.4f), MathX.Euler(90f, 0f, 0f));
                    AddMesh("BoosterFlame", MeshKind.Cone, Hot, new(0f, 0.6f, -hl - 2f), new(1f, 1.4f, 1f), MathX.Euler(-90f, 0f, 0f));
                    break;
                case HoverboardModels.Trim.Fins:
                    Add("Fin", Stripe, new(0f, -1f, -hl + 0.8f), new(0.2f, 1.5f, 1.6f), MathX.Euler(-20f, 0f, 0f));
                    Pair("Fin", MeshKind.Box, Stripe, new(hw * 0.6f, -0.8f, -hl + 1.4f), new(0.2f, 1.1f, 1.2f), new(-20f, 0f, 0f));
                    break;
                case HoverboardModels.Trim.SmallWings:
                case HoverboardModels.Trim.Wings:
                case HoverboardModels.Trim.BigWings:
                {
                    float span = trim switch { HoverboardModels.Trim.SmallWings => 2.2f, HoverboardModels.Trim.Wings => 3.2f, _ => 5.2f };
                    var m = trim == HoverboardModels.Trim.BigWings ? Light : Stripe;
                    // Half the span less 0.3 puts the wing's root 0.3 inside the deck's edge
                    // whatever the span. With a deck 4.2 wide, Wings run from 1.8 to 5.0 and
                    // BigWings from 1.8 to 7.0 before they are turned.
                    Pair("Wing", MeshKind.Box, m, new(hw + span / 2f - 0.3f, 0.1f, -0.5f), new(span, 0.16f, len * 0.35f), new(0f, 12f, 8f));
                    break;
                }
                case HoverboardModels.Trim.Hazard:
                    Pair("Bumper", MeshKind.Box, Dark, new(hw - 0.1f, 0.1f, 0f), new(0.3f, 0.7f, len), Vector3.Zero);
                    break;
                case HoverboardModels.Trim.HazardStripes:
                    for (int i = -3; i <= 3; i++) Add("Chevron", Dark, new(0f, 0.3f, i * len / 8f), new(w * 1.05f, 0.1f, 0.5f), MathX.Euler(0f, 35f, 0f));
                    break;
                case HoverboardModels.Trim.EdgeLights:
                    Pair("Light", MeshKind.Box, Stripe, new(hw + 0.05f, 0.05f, 0f), new(0.22f, 0.3f, len), Vector3.Zero);
                    break;
                case HoverboardModels.Trim.Exhausts:
                    Pair("Exhaust", MeshKind.Cylinder, Dark, new(hw * 0.5f, 0.5f, -hl - 0.6f), new(0.9f, 2f, 0.9f), new(90f, 0f, 0f));
                    Pair("ExhaustFlame", MeshKind.Cone, Hot, new(hw * 0.5f, 0.5f, -hl - 2f), new(0.7f, 1.1f, 0.7f), new(-90f, 0f, 0f));
                    break;
                case HoverboardModels.Trim.Teeth:
                    for (int i = -2; i <= 2; i++)
                        AddMesh("Tooth", MeshKind.Cone, Light, new(i * w / 5.5f, 0.1f, hl + 1.2f), new(0.6f, 1f, 0.6f), MathX.Euler(90f, 0f, 0f));
                    break;
                case HoverboardModels.Trim.Horns:
                    Pair("Horn", MeshKind.Cone, Light, new(hw * 0.7f, 1.1f, hl - 0.4f), new(0.7f, 2.2f, 0.7f), new(20f, 0f, -25f));
                    break;
                case HoverboardModels.Trim.Eyes:
                    // The material is made once for the call, so both eyes share it.
                    Pair("Eye", MeshKind.Sphere, new Material(Color.FromHex("#ffee58"), ShaderKind.Unlit), new(hw * 0.45f, 0.5f, hl - 0.6f), new(0.9f, 0.6f, 0.9f), Vector3.Zero);
                    break;
                case HoverboardModels.Trim.Flames:
                    // Each pair further forward is shorter: 2.4, 1.9, then 1.4. The pitch lays the
                    // cones flat, so their depth of 0.1 becomes their height above the deck.
                    for (int i = 0; i < 3; i++)
                        Pair("Flame", MeshKind.Cone, Hot, new(hw - 0.4f, 0.32f, -hl + 1.2f + i * 1.4f), new(0.8f, 2.4f - i * 0.5f, 0.1f), new(-90f, 0f, 0f));
                    break;
                case HoverboardModels.Trim.Crest:
                    // The middle three plates stand 0.3 higher, which gives the crest its arch.
                    // Its length is fixed and does not follow the deck.
                    for (int i = 0; i < 5; i++)
                        Add("Crest", new Material(Color.FromHex("#c0392b")), new(0f, 0.9f + (i is 1 or 2 or 3 ? 0.3f : 0f), -1.6f + i * 0.8f), new(0.3f, 1.2f, 0.75f));
                    break;
                case HoverboardModels.Trim.TailWings:
                    Pair("TailWing", MeshKind.Box, Stripe, new(hw + 0.6f, 0.6f, -hl + 0.8f), new(1.6f, 0.14f, 1.4f), new(0f, 20f, 25f));
                    break;
                case HoverboardModels.Trim.Whiskers:
                    // The yaw of -12, 0 and 12 fans the three whiskers out, and Pair mirrors the
                    // fan on the left.
                    for (int i = -1; i <= 1; i++)
                        Pair("Whisker", MeshKind.Box, Dark, new(hw + 0.6f, 0.3f, hl - 0.8f + i * 0.35f), new(1.8f, 0.06f, 0.08f), new(0f, i * 12f, 0f));
                    break;
                case HoverboardModels.Trim.Ears:
                    Pair("Ear", MeshKind.Cone, Stripe, new(hw * 0.55f, 1.1f, hl - 0.5f), new(1.2f, 1.5f, 0.4f), Vector3.Zero);
                    break;
                case HoverboardModels.Trim.Legs:
                    foreach (float z in new[] { -hl * 0.5f, hl * 0.5f })
                    {
                        AddMesh("Leg", MeshKind.Cylinder, Stripe, new(0f, -1.6f, z), new(0.35f, 2.6f, 0.35f), Quaternion.Identity);
                        // The leg is 2.6 long around -1.6, so it ends at -2.9, where the foot is
                        // set.
                        Add("Foot", Stripe, new(0f, -2.9f, z + 0.3f), new(1.0f, 0.2f, 1.2f));
                    }
                    break;
            }
        }
    }

    /// <summary>The burst a crash throws out: pieces in the board's colours, flying up and out.</summary>
    public static ParticleEmitter BuildCrashBurst(SceneObject parent)
    {
        var o = new SceneObject("BoardCrash", parent);
        var e = o.AddComponent<ParticleEmitter>();
        // With a rate of 0 nothing flows by itself; the pieces come from the Emit call in
        // Helmet.IfExplose. They live 1.1 s, slightly longer than the default wait of 1 s before
        // the run goes on, and fade to clear at their end.
        e.Tuning = new ParticleEmitterTuning
        {
            Rate = 0f,
            Lifetime = 1.1f,
            Speed = 45f,
            Spread = 1f,
            Gravity = -90f,
            Direction = Vector3.UnitY,
            StartSize = 1.8f,
            EndSize = 0.4f,
            StartColor = new Color(1f, 0.75f, 0.2f),
            EndColor = new Color(0.4f, 0.95f, 1f, 0f),
            SpawnBox = new Vector3(4f, 1f, 10f),
        };
        // Hidden until a crash: Helmet switches it on, moves it to the runner and emits, then
        // hides it again after the slow stretch.
        o.SetActive(false);
        return e;
    }
}
