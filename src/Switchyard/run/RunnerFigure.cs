/*
 * Builds a jointed figure out of named objects with simple meshes attached, and keys the motions
 * it can play. Build makes the root, hangs bones and meshes from it through Bone and Part, adds a
 * ground shadow, then has AddClips fill the AnimationPlayer, with Stride and Pose writing the
 * common limb keys. Clips refer to bones by name strings such as Spine and ArmL, so a bone renamed
 * in Build must be renamed in the clips too. The class holds only its colours, and each call to
 * Build makes a new figure.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The runner's model, built from boxes and spheres with a small skeleton (hips, spine, head, arms,
/// legs), and its clips. About 16 units tall: 8 units make a metre.
/// </summary>
public static class RunnerFigure
{
    private static readonly Color Skin = new(0.93f, 0.72f, 0.55f);
    private static readonly Color Shirt = new(0.9f, 0.3f, 0.15f);
    private static readonly Color Trousers = new(0.16f, 0.24f, 0.5f);
    private static readonly Color Shoes = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Cap = new(0.1f, 0.55f, 0.85f);

    public static CharacterModel Build(SceneObject parent)
    {
        var root = new SceneObject("Model", parent);
        var model = root.AddComponent<CharacterModel>();
        var anim = root.AddComponent<AnimationPlayer>();
        model.characterAnimation = anim;

        // The hips' height of 7 comes from the legs: a shoe is centred 6.6 below the hip and is
        // 0.9 high, so its sole lies at 7 - 6.6 - 0.45 = -0.05, about ground level. Change the leg
        // lengths and this height together.
        var hips = Bone("Hips", root, new Vector3(0f, 7f, 0f));
        // Sits at the same point as the hips but is a separate bone, so a lean turns the torso,
        // head and arms while the legs, which hang from the hips, stay put.
        var spine = Bone("Spine", hips, Vector3.Zero);
        model.spineTransform = spine;
        model.currentRender = Part(spine, MeshKind.Box, Shirt, new Vector3(0f, 2.8f, 0f), new Vector3(4.6f, 5.6f, 2.8f));
        var head = Bone("Head", spine, new Vector3(0f, 6f, 0f));
        Part(head, MeshKind.Sphere, Skin, new Vector3(0f, 1.5f, 0f), new Vector3(3.2f, 3.2f, 3.2f));
        Part(head, MeshKind.Box, Cap, new Vector3(0f, 2.6f, 0.5f), new Vector3(3.3f, 1f, 3.8f));
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            // The bone is the shoulder joint, and the meshes hang below it so that a rotation
            // swings the whole arm. The sleeve ends 2.8 down and the forearm starts at 3.7 - 1.1 =
            // 2.6, an overlap of 0.2 that hides the seam.
            var arm = Bone(name, spine, new Vector3(side * 3f, 5.2f, 0f));
            Part(arm, MeshKind.Box, Shirt, new Vector3(0f, -1.4f, 0f), new Vector3(1.3f, 2.8f, 1.3f));
            Part(arm, MeshKind.Box, Skin, new Vector3(0f, -3.7f, 0f), new Vector3(1.1f, 2.2f, 1.1f));
        }
        foreach (var (name, side) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            var leg = Bone(name, hips, new Vector3(side * 1.3f, 0f, 0f));
            Part(leg, MeshKind.Box, Trousers, new Vector3(0f, -3.1f, 0f), new Vector3(1.8f, 6.2f, 1.8f));
            Part(leg, MeshKind.Box, Shoes, new Vector3(0f, -6.6f, 0.5f), new Vector3(1.9f, 0.9f, 2.8f));
        }

        // Hangs from the root, not the hips, so the hip moves in the clips do not lift or sink it.
        var shadow = new SceneObject("Shadow", root);
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.Mesh = MeshKind.Cylinder;
        sr.Material = new Material(new Color(0f, 0f, 0f, 0.35f), ShaderKind.Transparent);
        // A disc 0.05 thick centred at 0.06 has its underside at 0.035, just clear of the ground,
        // so the two surfaces do not flicker through each other.
        sr.MeshOffset = new Vector3(0f, 0.06f, 0f);
        sr.MeshScale = new Vector3(7f, 0.05f, 7f);
        model.shadow = shadow;

        AddClips(anim);
        return model;
    }

    private static SceneObject Bone(string name, SceneObject parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Offset and size go to the renderer and not to the bone, because scaling a bone would also
    /// scale its children. One bone can therefore carry several meshes, as the head does with its
    /// sphere and cap.
    /// </summary>
    private static MeshRenderer Part(SceneObject bone, MeshKind mesh, Color color, Vector3 offset, Vector3 size)
    {
        var r = bone.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        r.MeshOffset = offset;
        r.MeshScale = size;
        r.CastsShadow = true;
        return r;
    }

    // Rotations in degrees: +x on the spine leans forward, -x on a limb swings it forward.
    private static void AddClips(AnimationPlayer anim)
    {
        var run = anim.AddClip("run", 0.5f, WrapMode.Loop);
        // The strides at 0 and 0.5 are equal and the one at 0.25 is their mirror image, so the
        // loop closes without a jerk.
        Stride(run, 0f, 1f);
        Stride(run, 0.25f, -1f);
        Stride(run, 0.5f, 1f);
        run.Rotate("Spine", 0f, new Vector3(12f, 0f, 0f)).Rotate("Spine", 0.5f, new Vector3(12f, 0f, 0f));
        // The hips rise twice per cycle, midway between strides, when the legs pass each other.
        // Keys are offsets from the standing height, so zero means standing.
        run.Move("Hips", 0f, Vector3.Zero).Move("Hips", 0.125f, new Vector3(0f, 0.7f, 0f))
           .Move("Hips", 0.25f, Vector3.Zero).Move("Hips", 0.375f, new Vector3(0f, 0.7f, 0f)).Move("Hips", 0.5f, Vector3.Zero);

        var intro = anim.AddClip("introRun", 1.2f);
        intro.Rotate("ArmR", 0f, Vector3.Zero).Rotate("ArmR", 0.3f, new Vector3(0f, 0f, 150f))
             .Rotate("ArmR", 0.6f, new Vector3(0f, 0f, 120f)).Rotate("ArmR", 0.9f, new Vector3(0f, 0f, 150f)).Rotate("ArmR", 1.2f, new Vector3(-30f, 0f, 0f));
        // Ends at the 12 degree lean that the run clip holds throughout, so the torso does not
        // jump when running follows.
        intro.Rotate("Spine", 0f, Vector3.Zero).Rotate("Spine", 1.2f, new Vector3(12f, 0f, 0f));
        intro.Move("Hips", 0f, Vector3.Zero).Move("Hips", 0.9f, new Vector3(0f, -0.8f, 0f)).Move("Hips", 1.2f, Vector3.Zero);

        var idle = anim.AddClip("idle", 2f, WrapMode.Loop);
        idle.Rotate("Spine", 0f, Vector3.Zero).Rotate("Spine", 1f, new Vector3(3f, 0f, 0f)).Rotate("Spine", 2f, Vector3.Zero);
        idle.Rotate("ArmL", 0f, new Vector3(0f, 0f, -6f)).Rotate("ArmL", 1f, new Vector3(0f, 0f, -10f)).Rotate("ArmL", 2f, new Vector3(0f, 0f, -6f));
        idle.Rotate("ArmR", 0f, new Vector3(0f, 0f, 6f)).Rotate("ArmR", 1f, new Vector3(0f, 0f, 10f)).Rotate("ArmR", 2f, new Vector3(0f, 0f, 6f));

        var jump = anim.AddClip("jump", 0.35f);
        Pose(jump, 0f, spine: 5f, legL: 0f, legR: 0f, armL: 0f, armR: 0f);
        Pose(jump, 0.35f, spine: 8f, legL: -70f, legR: -25f, armL: -140f, armR: -120f);

        // PingPong plays the keys forwards and then backwards, so the two end poses may differ,
        // which in a Loop clip would show as a jump.
        var hang = anim.AddClip("hangtime", 0.8f, WrapMode.PingPong);
        Pose(hang, 0f, spine: 8f, legL: -60f, legR: -20f, armL: -130f, armR: -115f);
        Pose(hang, 0.8f, spine: 4f, legL: -35f, legR: -10f, armL: -100f, armR: -95f);

        var land = anim.AddClip("landing", 0.2f);
        Pose(land, 0f, spine: 25f, legL: -30f, legR: -30f, armL: -30f, armR: -30f);
        // Finishes on the run's 12 degree lean with the limbs straight, while the hips come back
        // up from a 1.5 unit crouch.
        Pose(land, 0.2f, spine: 12f, legL: 0f, legR: 0f, armL: 0f, armR: 0f);
        land.Move("Hips", 0f, new Vector3(0f, -1.5f, 0f)).Move("Hips", 0.2f, Vector3.Zero);

        var roll = anim.AddClip("roll", 0.6f);
        Pose(roll, 0f, spine: 20f, legL: -20f, legR: -20f, armL: -20f, armR: -20f);
        Pose(roll, 0.12f, spine: 70f, legL: -110f, legR: -100f, armL: -70f, armR: -70f);
        // Repeats the pose of 0.12, which holds the tuck for 0.36 seconds. The hip keys use the
        // same times, so the body stays 4 units lower for exactly that stretch.
        Pose(roll, 0.48f, spine: 70f, legL: -110f, legR: -100f, armL: -70f, armR: -70f);
        Pose(roll, 0.6f, spine: 15f, legL: -10f, legR: 0f, armL: 0f, armR: 0f);
        roll.Move("Hips", 0f, Vector3.Zero).Move("Hips", 0.12f, new Vector3(0f, -4f, 0f))
            .Move("Hips", 0.48f, new Vector3(0f, -4f, 0f)).Move("Hips", 0.6f, Vector3.Zero);

        // A positive z rotation tips the torso towards negative x, the left, hence side is 1 for
        // dodgeLeft. The lean peaks at 0.1 seconds, and the strides cover half a run cycle.
        foreach (var (name, side) in new[] { ("dodgeLeft", 1f), ("dodgeRight", -1f) })
        {
            var dodge = anim.AddClip(name, 0.25f);
            dodge.Rotate("Spine", 0f, new Vector3(12f, 0f, 0f)).Rotate("Spine", 0.1f, new Vector3(12f, 0f, side * 18f))
                 .Rotate("Spine", 0.25f, new Vector3(12f, 0f, 0f));
            Stride(dodge, 0f, 1f);
            Stride(dodge, 0.25f, -1f);
        }

        var stumble = anim.AddClip("stumble", 0.5f);
        Pose(stumble, 0f, spine: 12f, legL: 0f, legR: 0f, armL: 0f, armR: 0f);
        Pose(stumble, 0.15f, spine: -25f, legL: -30f, legR: 10f, armL: -150f, armR: -150f);
        Pose(stumble, 0.5f, spine: 12f, legL: 0f, legR: 0f, armL: 0f, armR: 0f);

        // Here side is the x direction of the named side. The left clip gives the spine 28 * -1 =
        // -28 degrees about z, tipping it to the right, away from that side.
        foreach (var (name, side) in new[] { ("stumbleLeftSide", -1f), ("stumbleRightSide", 1f) })
        {
            var s = anim.AddClip(name, 0.4f);
            s.Rotate("Spine", 0f, new Vector3(12f, 0f, 0f)).Rotate("Spine", 0.12f, new Vector3(0f, 0f, side * 28f))
             .Rotate("Spine", 0.4f, new Vector3(12f, 0f, 0f));
            s.Rotate(side < 0 ? "ArmL" : "ArmR", 0f, Vector3.Zero).Rotate(side < 0 ? "ArmL" : "ArmR", 0.12f, new Vector3(0f, 0f, -side * 80f))
             .Rotate(side < 0 ? "ArmL" : "ArmR", 0.4f, Vector3.Zero);
        }
    }

    /// <summary>
    /// Keys one running step at time t. Phase 1 puts the left leg 38 degrees forward and the right
    /// leg back, with each arm opposite to its own leg; phase -1 mirrors it. Spine and hips are
    /// left to the caller.
    /// </summary>
    private static void Stride(AnimationClip clip, float t, float phase)
    {
        clip.Rotate("LegL", t, new Vector3(-38f * phase, 0f, 0f));
        clip.Rotate("LegR", t, new Vector3(38f * phase, 0f, 0f));
        clip.Rotate("ArmL", t, new Vector3(40f * phase, 0f, 0f));
        clip.Rotate("ArmR", t, new Vector3(-40f * phase, 0f, 0f));
    }

    /// <summary>
    /// Keys the spine and all four limbs at time t, in degrees about x only, with y and z set to
    /// zero. Hip movement has to be added separately, as the landing and roll clips do.
    /// </summary>
    private static void Pose(AnimationClip clip, float t, float spine, float legL, float legR, float armL, float armR)
    {
        clip.Rotate("Spine", t, new Vector3(spine, 0f, 0f));
        clip.Rotate("LegL", t, new Vector3(legL, 0f, 0f));
        clip.Rotate("LegR", t, new Vector3(legR, 0f, 0f));
        clip.Rotate("ArmL", t, new Vector3(armL, 0f, 0f));
        clip.Rotate("ArmR", t, new Vector3(armR, 0f, 0f));
    }
}
