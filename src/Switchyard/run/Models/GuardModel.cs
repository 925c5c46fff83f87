/*
 * Builds the guard as a tree of bones with coloured boxes, balls and tubes hung on them. The
 * private constructor does the whole job in one pass: it makes the materials, creates the root,
 * has Skeleton.Build lay out the bones from Shape, then adds pieces bone by bone and ends with the
 * ground shadow. The ModelKit shape helpers also append each renderer to the list behind
 * Renderers. Piece offsets are in the space of their bone, so they move with it and must agree
 * with the lengths in Shape.
 */
using System.Numerics;
using Switchyard.Engine;
using static Switchyard.Run.Models.ModelKit;

namespace Switchyard.Run.Models;

/// <summary>
/// The guard: a heavier figure than the runner, about 12.5 units tall, in a dark blue uniform with a
/// peaked cap, belt, badge and baton; feet at y = 0, facing +z. Bones are named by <see cref="GuardBones"/>.
/// </summary>
public sealed class GuardModel
{
    /// <summary>
    /// Set by hand and not computed from Shape, so a change to the bone lengths needs a matching
    /// look here.
    /// </summary>
    public const float Height = 12.5f;

    /// <summary>
    /// The leg lengths must add up for the soles to meet the ground: 5.9 less 0.4, 2.45 and 2.35
    /// leaves the ankle at 0.7, and the toe ball on the foot bone reaches 0.35 + 0.35 = 0.7 below
    /// it. Changing one of them alone sinks or floats the boots.
    /// </summary>
    internal static readonly BodyShape Shape = new()
    {
        HipY = 5.9f, SpineUp = 0.45f, ChestUp = 1.3f, NeckUp = 1.85f, HeadUp = 0.3f,
        ShoulderX = 1.8f, ShoulderUp = 1.55f, UpperArm = 1.8f, Forearm = 1.6f,
        HipX = 0.75f, HipDown = 0.4f, Thigh = 2.45f, Shin = 2.35f,
    };

    public static readonly Color Uniform = Color.FromHex("#1f3163");
    public static readonly Color UniformDark = Color.FromHex("#151f3d");
    public static readonly Color Gold = Color.FromHex("#e8b923");

    public SceneObject Root { get; }
    public SceneObject Hips { get; }
    public SceneObject Cap { get; }
    public SceneObject Shadow { get; }
    /// <summary>
    /// Filled in build order, and it holds the blob shadow's renderer as well as the body's, so a
    /// change applied to the whole list reaches the shadow too.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    private readonly List<MeshRenderer> _renderers = new();

    private GuardModel(SceneObject parent)
    {
        var r = _renderers;
        // Made anew for each guard, so two guards never start out with a common material.
        var coat = Mat("uniform", Uniform);
        var trousers = Mat("uniformTrousers", UniformDark);
        var black = Mat("black", new Color(0.07f, 0.07f, 0.08f));
        var gold = Mat("gold", Gold);
        var skin = Mat("skin", Color.FromHex("#e8b48e"));
        var cheeks = Mat("cheeks", Color.FromHex("#e0957a"));
        var moustache = Mat("moustache", Color.FromHex("#5a3a22"));
        var hair = Mat("hair", Color.FromHex("#6b6257"));
        var collar = Mat("shirt", Color.FromHex("#a9c4e8"));
        var white = Mat("eyeWhite", new Color(0.97f, 0.97f, 0.95f));

        Root = new SceneObject(GuardBones.Root, parent);
        var k = Skeleton.Build(Root, Rig.Guard, Shape);
        Hips = k.Hips;

        // Hips, belt and baton.
        Box(k.Hips, r, trousers, new(0f, -0.1f, 0f), new(2.6f, 1.2f, 1.7f));
        Box(k.Hips, r, black, new(0f, 0.5f, 0f), new(2.85f, 0.45f, 2.05f));
        // The buckle spans z 1.0 to 1.08 and the belt's front face lies at 1.025, so it stands out
        // by 0.055 instead of sharing a plane with the belt.
        Box(k.Hips, r, gold, new(0f, 0.5f, 1.04f), new(0.6f, 0.38f, 0.08f));
        Tube(k.Hips, r, black, new(1.55f, -0.5f, 0.1f), new(0.28f, 2.0f, 0.28f), new(10f, 0f, 0f));
        Box(k.Hips, r, black, new(-1.5f, 0.2f, 0.35f), new(0.35f, 0.7f, 0.6f));           // radio pouch
        // Belly and chest: a heavy, round build.
        Ball(k.Spine, r, coat, new(0f, 0.55f, 0.15f), new(2.75f, 2.0f, 2.2f));
        Box(k.Chest, r, coat, new(0f, 0.85f, 0f), new(3.1f, 2.0f, 1.85f));
        // Covers the shoulder joint: the ball spans x 0.925 to 2.175 around the arm's pivot at
        // 1.8, which hides the gap when the arm swings.
        Ball(k.Chest, r, coat, new(-1.55f, 1.5f, 0f), new(1.25f, 1.1f, 1.25f));
        Ball(k.Chest, r, coat, new(1.55f, 1.5f, 0f), new(1.25f, 1.1f, 1.25f));
        Box(k.Chest, r, gold, new(-1.55f, 2.02f, 0f), new(1.0f, 0.12f, 0.7f));          // epaulettes
        Box(k.Chest, r, gold, new(1.55f, 2.02f, 0f), new(1.0f, 0.12f, 0.7f));
        Box(k.Chest, r, collar, new(0f, 1.62f, 0.62f), new(1.1f, 0.55f, 0.5f), new(-20f, 0f, 0f));
        Box(k.Chest, r, black, new(0f, 1.05f, 0.93f), new(0.3f, 1.0f, 0.06f));           // tie
        Box(k.Chest, r, gold, new(-0.8f, 1.2f, 0.95f), new(0.5f, 0.6f, 0.08f));           // badge
        Ball(k.Chest, r, gold, new(0.02f, 0.35f, 0.95f), new(0.16f, 0.16f, 0.1f));        // buttons
        Ball(k.Chest, r, gold, new(0.02f, -0.15f, 1.02f), new(0.16f, 0.16f, 0.1f));
        Box(k.Chest, r, black, new(0.85f, 1.3f, 0.95f), new(0.45f, 0.08f, 0.08f));        // pocket flap
        // Head: wide face, moustache, peaked cap.
        Tube(k.Neck, r, skin, new(0f, 0.2f, 0f), new(0.95f, 0.6f, 0.95f));
        Ball(k.Head, r, skin, new(0f, 0.95f, 0.05f), new(2.05f, 2.0f, 1.95f));
        Ball(k.Head, r, skin, new(0f, 0.8f, 1.0f), new(0.5f, 0.5f, 0.5f));                 // nose
        Ball(k.Head, r, cheeks, new(-0.55f, 0.65f, 0.78f), new(0.45f, 0.35f, 0.3f));
        Ball(k.Head, r, cheeks, new(0.55f, 0.65f, 0.78f), new(0.45f, 0.35f, 0.3f));
        Box(k.Head, r, moustache, new(0f, 0.5f, 0.96f), new(1.25f, 0.3f, 0.25f));
        Box(k.Head, r, white, new(-0.4f, 1.15f, 0.88f), new(0.32f, 0.24f, 0.08f));
        Box(k.Head, r, white, new(0.4f, 1.15f, 0.88f), new(0.32f, 0.24f, 0.08f));
        // Pupils end at z 0.95, just ahead of the eye whites at 0.92; moved back by more than 0.03
        // they would vanish inside them.
        Box(k.Head, r, black, new(-0.4f, 1.14f, 0.92f), new(0.16f, 0.2f, 0.06f));
        Box(k.Head, r, black, new(0.4f, 1.14f, 0.92f), new(0.16f, 0.2f, 0.06f));
        Box(k.Head, r, moustache, new(-0.42f, 1.38f, 0.86f), new(0.5f, 0.14f, 0.1f), new(0f, 0f, 12f)); // frowning brows
        Box(k.Head, r, moustache, new(0.42f, 1.38f, 0.86f), new(0.5f, 0.14f, 0.1f), new(0f, 0f, -12f));
        Ball(k.Head, r, hair, new(0f, 1.15f, -0.3f), new(2.1f, 1.5f, 1.6f));              // short hair under the cap
        Box(k.Head, r, hair, new(-0.98f, 1.05f, 0.3f), new(0.2f, 0.7f, 0.5f));
        Box(k.Head, r, hair, new(0.98f, 1.05f, 0.3f), new(0.2f, 0.7f, 0.5f));
        Ball(k.Head, r, skin, new(-1.02f, 0.9f, 0f), new(0.3f, 0.55f, 0.42f));
        Ball(k.Head, r, skin, new(1.02f, 0.9f, 0f), new(0.3f, 0.55f, 0.42f));
        // A bone of its own at the head's origin, so the cap can be moved apart from the head
        // while its pieces keep head-space offsets.
        Cap = Bone(GuardBones.Cap, k.Head, Vector3.Zero);
        Tube(Cap, r, black, new(0f, 1.6f, 0f), new(2.15f, 0.45f, 2.1f));                  // band
        Tube(Cap, r, coat, new(0f, 2.05f, 0f), new(2.55f, 0.55f, 2.5f));                  // crown
        Box(Cap, r, black, new(0f, 1.48f, 1.15f), new(1.7f, 0.12f, 0.95f), new(14f, 0f, 0f)); // visor
        Box(Cap, r, gold, new(0f, 1.95f, 1.22f), new(0.5f, 0.45f, 0.08f));
        // Arms and hands (gloves).
        foreach (var (upper, fore, hand) in new[] { (k.LUpperArm, k.LForearm, k.LHand), (k.RUpperArm, k.RForearm, k.RHand) })
        {
            // With x at 0 the same offsets serve both arms. The tube runs from 0.1 above the
            // shoulder to 1.8 below it, the UpperArm length.
            Tube(upper, r, coat, new(0f, -0.85f, 0f), new(1.0f, 1.9f, 1.0f));
            Tube(fore, r, coat, new(0f, -0.75f, 0f), new(0.85f, 1.6f, 0.85f));
            Tube(fore, r, gold, new(0f, -1.4f, 0f), new(0.9f, 0.14f, 0.9f));
            Ball(hand, r, skin, new(0f, -0.35f, 0.03f), new(0.85f, 0.95f, 0.75f));
        }
        // Legs and boots.
        foreach (var (upper, lower, foot) in new[] { (k.LUpperLeg, k.LLowerLeg, k.LFoot), (k.RUpperLeg, k.RLowerLeg, k.RFoot) })
        {
            Tube(upper, r, trousers, new(0f, -1.15f, 0f), new(1.3f, 2.6f, 1.3f));
            // Centred on the knee pivot to fill the wedge that opens between thigh and shin tubes
            // when the leg bends.
            Ball(lower, r, trousers, Vector3.Zero, new(1.15f, 1.0f, 1.15f));
            Tube(lower, r, trousers, new(0f, -1.0f, 0f), new(1.1f, 2.1f, 1.1f));
            Tube(lower, r, black, new(0f, -1.95f, 0f), new(1.15f, 0.9f, 1.15f));          // boot shaft
            Box(foot, r, black, new(0f, -0.3f, 0.35f), new(1.1f, 0.75f, 1.95f));
            Ball(foot, r, black, new(0f, -0.35f, 1.2f), new(1.1f, 0.7f, 0.9f));
        }

        Shadow = BlobShadow(Root, r, new Vector2(5f, 4.2f));
    }

    public static GuardModel Build(SceneObject parent) => new(parent);
}
