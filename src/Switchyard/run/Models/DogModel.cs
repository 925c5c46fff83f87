/*
 * Builds the dog as a tree of named bones with simple coloured shapes hung on them. Build is the
 * way in: it runs the private constructor, which makes the materials, then the body bone under the
 * root, then neck, head, tail and legs. Parents must exist before their children, and Leg reads
 * Body, so that order matters. Clips find the bones by name, and on a player shared with the guard
 * they are masked from the body bone, so moving parts belong beneath it.
 */
using System.Numerics;
using Switchyard.Engine;
using static Switchyard.Run.Models.ModelKit;

namespace Switchyard.Run.Models;

/// <summary>
/// The guard's dog: a sturdy, pointy-eared dog about 6.5 units high and 8 long, paws at y = 0,
/// facing +z. Bones are named by <see cref="DogBones"/>.
/// </summary>
public sealed class DogModel
{
    public SceneObject Root { get; }
    public SceneObject Body { get; }
    public SceneObject Shadow { get; }
    /// <summary>
    /// Exposes the same list the constructor and Leg hand to the shape helpers, not a copy.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    private readonly List<MeshRenderer> _renderers = new();

    private DogModel(SceneObject parent)
    {
        var r = _renderers;
        var fur = Mat("fur", Color.FromHex("#b0743a"));
        var saddle = Mat("furDark", Color.FromHex("#3a2a1f"));
        var cream = Mat("furLight", Color.FromHex("#e6c79a"));
        var black = Mat("nose", new Color(0.06f, 0.05f, 0.05f));
        var collar = Mat("collar", Color.FromHex("#d62d2d"));
        var gold = Mat("tag", Color.FromHex("#e8b923"));
        var tongue = Mat("tongue", Color.FromHex("#e5707a"));
        var white = Mat("eyeWhite", new Color(0.97f, 0.97f, 0.95f));

        Root = new SceneObject(DogBones.Root, parent);
        Body = Bone(DogBones.Body, Root, new Vector3(0f, 3.4f, 0f));
        Ball(Body, r, fur, new(0f, 0f, -0.3f), new(2.1f, 2.1f, 4.8f));
        Ball(Body, r, fur, new(0f, 0.15f, 1.5f), new(2.3f, 2.4f, 2.3f));                  // deep chest
        Ball(Body, r, saddle, new(0f, 0.55f, -0.3f), new(1.9f, 1.2f, 4.2f));               // dark saddle
        Ball(Body, r, cream, new(0f, -0.45f, 1.6f), new(1.6f, 1.5f, 1.6f));                // pale chest
        Ball(Body, r, fur, new(0f, 0.1f, -2.2f), new(2.0f, 1.9f, 1.6f));                   // haunches

        var neck = Bone(DogBones.Neck, Body, new Vector3(0f, 0.6f, 2.1f));
        // Neck and collar share the 35 degree forward tilt, so the band stays square to the neck;
        // its 1.45 width against 1.3 keeps it outside the fur.
        Tube(neck, r, fur, new(0f, 0.45f, 0.2f), new(1.3f, 1.6f, 1.3f), new(35f, 0f, 0f));
        Tube(neck, r, collar, new(0f, 0.35f, 0.15f), new(1.45f, 0.3f, 1.45f), new(35f, 0f, 0f));
        Ball(neck, r, gold, new(0f, -0.2f, 0.8f), new(0.3f, 0.3f, 0.12f));

        var head = Bone(DogBones.Head, neck, new Vector3(0f, 1.1f, 0.65f));
        Ball(head, r, fur, new(0f, 0.1f, 0f), new(1.6f, 1.45f, 1.7f));
        Box(head, r, fur, new(0f, -0.12f, 1.0f), new(0.9f, 0.7f, 1.2f));                   // muzzle
        Box(head, r, saddle, new(0f, 0.12f, 0.9f), new(0.7f, 0.3f, 1.0f));                 // dark mask
        Ball(head, r, black, new(0f, 0.08f, 1.62f), new(0.45f, 0.35f, 0.3f));
        Box(head, r, white, new(-0.38f, 0.35f, 0.7f), new(0.24f, 0.22f, 0.08f));
        Box(head, r, white, new(0.38f, 0.35f, 0.7f), new(0.24f, 0.22f, 0.08f));
        // Pupils sit 0.04 further forward than the whites (0.74 against 0.7), so they are not
        // buried in them.
        Box(head, r, black, new(-0.38f, 0.34f, 0.74f), new(0.14f, 0.16f, 0.06f));
        Box(head, r, black, new(0.38f, 0.34f, 0.74f), new(0.14f, 0.16f, 0.06f));
        // The bone is the hinge at the back of the jaw and the box reaches forward from it, so a
        // positive X key drops the front and opens the mouth, carrying the tongue along.
        var jaw = Bone(DogBones.Jaw, head, new Vector3(0f, -0.45f, 0.45f));
        Box(jaw, r, cream, new(0f, 0f, 0.5f), new(0.8f, 0.25f, 1.05f));
        Box(jaw, r, tongue, new(0.15f, 0.1f, 0.8f), new(0.35f, 0.08f, 0.6f));
        foreach (var (name, x) in new[] { (DogBones.LeftEar, -0.5f), (DogBones.RightEar, 0.5f) })
        {
            var ear = Bone(name, head, new Vector3(x, 0.6f, -0.15f));
            // The tilt flips with the side, 18 for the left ear and -18 for the right, so both
            // lean outward. It is set on the box, leaving the bone's own angles to the clips.
            Box(ear, r, saddle, new(0f, 0.32f, 0f), new(0.5f, 0.72f, 0.2f), new(-10f, 0f, x < 0f ? 18f : -18f));
        }

        var tail = Bone(DogBones.Tail, Body, new Vector3(0f, 0.5f, -2.85f));
        Tube(tail, r, fur, new(0f, 0.7f, -0.6f), new(0.4f, 1.9f, 0.4f), new(-40f, 0f, 0f));
        Ball(tail, r, saddle, new(0f, 1.4f, -1.2f), new(0.45f, 0.6f, 0.45f));

        Leg(DogBones.FrontLeftLeg, DogBones.FrontLeftPaw, new Vector3(-0.65f, -0.6f, 1.6f), fur, cream);
        Leg(DogBones.FrontRightLeg, DogBones.FrontRightPaw, new Vector3(0.65f, -0.6f, 1.6f), fur, cream);
        Leg(DogBones.BackLeftLeg, DogBones.BackLeftPaw, new Vector3(-0.7f, -0.6f, -2.1f), fur, cream);
        Leg(DogBones.BackRightLeg, DogBones.BackRightPaw, new Vector3(0.7f, -0.6f, -2.1f), fur, cream);

        // Hung from the root rather than the body, so the body offsets keyed by jumps and ducks do
        // not move it.
        Shadow = BlobShadow(Root, r, new Vector2(3.2f, 7f));
    }

    /// <summary>
    /// Heights add up down the chain: 3.4 - 0.6 - 1.45 - 1.17 puts the paw's centre at 0.18, about
    /// half its 0.38 height, so it rests on y = 0. Changing one length means adjusting the others.
    /// </summary>
    private void Leg(string upperName, string pawName, Vector3 at, Material fur, Material paw)
    {
        var upper = Bone(upperName, Body, at);
        Tube(upper, _renderers, fur, new(0f, -0.65f, 0f), new(0.72f, 1.5f, 0.72f));
        var lower = Bone(pawName, upper, new Vector3(0f, -1.45f, 0f));
        Tube(lower, _renderers, fur, new(0f, -0.6f, 0f), new(0.55f, 1.3f, 0.55f));
        Ball(lower, _renderers, paw, new(0f, -1.17f, 0.17f), new(0.7f, 0.38f, 0.9f));
    }

    public static DogModel Build(SceneObject parent) => new(parent);
}
