using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run.Models;

/// <summary>Bone names of the runner. A mask on <see cref="Spine"/> covers the whole upper body.</summary>
public static class RunnerBones
{
    public const string Root = "RunnerModel";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftForearm = "LeftForearm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightForearm = "RightForearm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    /// <summary>The head-wear (cap), hidden while a helmet is worn.</summary>
    public const string Cap = "Cap";
    public const string Backpack = "Backpack";
    /// <summary>The jetpack meshes, hidden until the jetpack starts.</summary>
    public const string Jetpack = "Jetpack";
    /// <summary>Where the jetpack's flame leaves the nozzles.</summary>
    public const string JetpackThruster = "JetpackThruster";
    public const string SuperShoeLeft = "SuperShoeLeft";
    public const string SuperShoeRight = "SuperShoeRight";
    public const string Shadow = "Shadow";
    /// <summary>Where a hoverboard is attached, under the feet.</summary>
    public const string BoardMount = "BoardMount";

    /// <summary>The bone the magnet-holding clip is mixed onto (the arm that holds it).</summary>
    public const string MagnetArm = RightUpperArm;
}

/// <summary>Bone names of the guard.</summary>
public static class GuardBones
{
    public const string Root = "GuardModel";
    public const string Hips = "Guard_Hips";
    public const string Spine = "Guard_Spine";
    public const string Chest = "Guard_Chest";
    public const string Neck = "Guard_Neck";
    public const string Head = "Guard_Head";
    public const string LeftUpperArm = "Guard_LeftUpperArm";
    public const string LeftForearm = "Guard_LeftForearm";
    public const string LeftHand = "Guard_LeftHand";
    public const string RightUpperArm = "Guard_RightUpperArm";
    public const string RightForearm = "Guard_RightForearm";
    public const string RightHand = "Guard_RightHand";
    public const string LeftUpperLeg = "Guard_LeftUpperLeg";
    public const string LeftLowerLeg = "Guard_LeftLowerLeg";
    public const string LeftFoot = "Guard_LeftFoot";
    public const string RightUpperLeg = "Guard_RightUpperLeg";
    public const string RightLowerLeg = "Guard_RightLowerLeg";
    public const string RightFoot = "Guard_RightFoot";
    public const string Cap = "Guard_Cap";
    public const string Shadow = "Shadow";
}

/// <summary>Bone names of the dog.</summary>
public static class DogBones
{
    public const string Root = "DogModel";
    /// <summary>The body; every other bone hangs below it.</summary>
    public const string Body = "Dog_Body";
    public const string Neck = "Dog_Neck";
    public const string Head = "Dog_Head";
    public const string Jaw = "Dog_Jaw";
    public const string LeftEar = "Dog_LeftEar";
    public const string RightEar = "Dog_RightEar";
    public const string Tail = "Dog_Tail";
    public const string FrontLeftLeg = "Dog_FrontLeftLeg";
    public const string FrontLeftPaw = "Dog_FrontLeftPaw";
    public const string FrontRightLeg = "Dog_FrontRightLeg";
    public const string FrontRightPaw = "Dog_FrontRightPaw";
    public const string BackLeftLeg = "Dog_BackLeftLeg";
    public const string BackLeftPaw = "Dog_BackLeftPaw";
    public const string BackRightLeg = "Dog_BackRightLeg";
    public const string BackRightPaw = "Dog_BackRightPaw";
    public const string Shadow = "Shadow";
}

/// <summary>The bone names of a two-legged figure, so one set of motions serves the runner and the guard.</summary>
internal sealed class Rig
{
    public string Hips = "", Spine = "", Chest = "", Neck = "", Head = "";
    public string LUpperArm = "", LForearm = "", LHand = "", RUpperArm = "", RForearm = "", RHand = "";
    public string LUpperLeg = "", LLowerLeg = "", LFoot = "", RUpperLeg = "", RLowerLeg = "", RFoot = "";
    /// <summary>Scales the hips' keyed offsets to the figure's size.</summary>
    public float Scale = 1f;

    public static readonly Rig Runner = new()
    {
        Hips = RunnerBones.Hips, Spine = RunnerBones.Spine, Chest = RunnerBones.Chest, Neck = RunnerBones.Neck, Head = RunnerBones.Head,
        LUpperArm = RunnerBones.LeftUpperArm, LForearm = RunnerBones.LeftForearm, LHand = RunnerBones.LeftHand,
        RUpperArm = RunnerBones.RightUpperArm, RForearm = RunnerBones.RightForearm, RHand = RunnerBones.RightHand,
        LUpperLeg = RunnerBones.LeftUpperLeg, LLowerLeg = RunnerBones.LeftLowerLeg, LFoot = RunnerBones.LeftFoot,
        RUpperLeg = RunnerBones.RightUpperLeg, RLowerLeg = RunnerBones.RightLowerLeg, RFoot = RunnerBones.RightFoot,
    };

    public static readonly Rig Guard = new()
    {
        Hips = GuardBones.Hips, Spine = GuardBones.Spine, Chest = GuardBones.Chest, Neck = GuardBones.Neck, Head = GuardBones.Head,
        LUpperArm = GuardBones.LeftUpperArm, LForearm = GuardBones.LeftForearm, LHand = GuardBones.LeftHand,
        RUpperArm = GuardBones.RightUpperArm, RForearm = GuardBones.RightForearm, RHand = GuardBones.RightHand,
        LUpperLeg = GuardBones.LeftUpperLeg, LLowerLeg = GuardBones.LeftLowerLeg, LFoot = GuardBones.LeftFoot,
        RUpperLeg = GuardBones.RightUpperLeg, RLowerLeg = GuardBones.RightLowerLeg, RFoot = GuardBones.RightFoot,
        Scale = 1.1f,
    };
}

/// <summary>Joint placement of a two-legged figure, all in its own units; feet rest at y = 0.</summary>
internal struct BodyShape
{
    public float HipY;            // hips bone above the ground
    public float SpineUp;         // spine bone above the hips
    public float ChestUp;         // chest bone above the spine
    public float NeckUp;          // neck bone above the chest
    public float HeadUp;          // head bone above the neck
    public float ShoulderX, ShoulderUp; // shoulder joints, from the chest bone
    public float UpperArm, Forearm;
    public float HipX, HipDown;   // hip joints, from the hips bone
    public float Thigh, Shin;     // the foot bone sits Thigh + Shin below the hip joint
}

/// <summary>The bone objects of a two-legged figure.</summary>
internal sealed class Skeleton
{
    public SceneObject Hips = null!, Spine = null!, Chest = null!, Neck = null!, Head = null!;
    public SceneObject LUpperArm = null!, LForearm = null!, LHand = null!, RUpperArm = null!, RForearm = null!, RHand = null!;
    public SceneObject LUpperLeg = null!, LLowerLeg = null!, LFoot = null!, RUpperLeg = null!, RLowerLeg = null!, RFoot = null!;

    public static Skeleton Build(SceneObject root, Rig n, in BodyShape s)
    {
        var k = new Skeleton();
        k.Hips = ModelKit.Bone(n.Hips, root, new Vector3(0f, s.HipY, 0f));
        k.Spine = ModelKit.Bone(n.Spine, k.Hips, new Vector3(0f, s.SpineUp, 0f));
        k.Chest = ModelKit.Bone(n.Chest, k.Spine, new Vector3(0f, s.ChestUp, 0f));
        k.Neck = ModelKit.Bone(n.Neck, k.Chest, new Vector3(0f, s.NeckUp, 0f));
        k.Head = ModelKit.Bone(n.Head, k.Neck, new Vector3(0f, s.HeadUp, 0f));
        k.LUpperArm = ModelKit.Bone(n.LUpperArm, k.Chest, new Vector3(-s.ShoulderX, s.ShoulderUp, 0f));
        k.LForearm = ModelKit.Bone(n.LForearm, k.LUpperArm, new Vector3(0f, -s.UpperArm, 0f));
        k.LHand = ModelKit.Bone(n.LHand, k.LForearm, new Vector3(0f, -s.Forearm, 0f));
        k.RUpperArm = ModelKit.Bone(n.RUpperArm, k.Chest, new Vector3(s.ShoulderX, s.ShoulderUp, 0f));
        k.RForearm = ModelKit.Bone(n.RForearm, k.RUpperArm, new Vector3(0f, -s.UpperArm, 0f));
        k.RHand = ModelKit.Bone(n.RHand, k.RForearm, new Vector3(0f, -s.Forearm, 0f));
        k.LUpperLeg = ModelKit.Bone(n.LUpperLeg, k.Hips, new Vector3(-s.HipX, -s.HipDown, 0f));
        k.LLowerLeg = ModelKit.Bone(n.LLowerLeg, k.LUpperLeg, new Vector3(0f, -s.Thigh, 0f));
        k.LFoot = ModelKit.Bone(n.LFoot, k.LLowerLeg, new Vector3(0f, -s.Shin, 0f));
        k.RUpperLeg = ModelKit.Bone(n.RUpperLeg, k.Hips, new Vector3(s.HipX, -s.HipDown, 0f));
        k.RLowerLeg = ModelKit.Bone(n.RLowerLeg, k.RUpperLeg, new Vector3(0f, -s.Thigh, 0f));
        k.RFoot = ModelKit.Bone(n.RFoot, k.RLowerLeg, new Vector3(0f, -s.Shin, 0f));
        return k;
    }
}
