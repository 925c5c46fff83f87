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
    public string Hips { get; init; } = "";
    public string Spine { get; init; } = "";
    public string Chest { get; init; } = "";
    public string Neck { get; init; } = "";
    public string Head { get; init; } = "";
    public string LUpperArm { get; init; } = "";
    public string LForearm { get; init; } = "";
    public string LHand { get; init; } = "";
    public string RUpperArm { get; init; } = "";
    public string RForearm { get; init; } = "";
    public string RHand { get; init; } = "";
    public string LUpperLeg { get; init; } = "";
    public string LLowerLeg { get; init; } = "";
    public string LFoot { get; init; } = "";
    public string RUpperLeg { get; init; } = "";
    public string RLowerLeg { get; init; } = "";
    public string RFoot { get; init; } = "";
    /// <summary>Scales the hips' keyed offsets to the figure's size.</summary>
    public float Scale { get; init; } = 1f;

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
internal readonly struct BodyShape
{
    public float HipY { get; init; }      // hips bone above the ground
    public float SpineUp { get; init; }   // spine bone above the hips
    public float ChestUp { get; init; }   // chest bone above the spine
    public float NeckUp { get; init; }    // neck bone above the chest
    public float HeadUp { get; init; }    // head bone above the neck
    // shoulder joints, from the chest bone
    public float ShoulderX { get; init; }
    public float ShoulderUp { get; init; }
    public float UpperArm { get; init; }
    public float Forearm { get; init; }
    // hip joints, from the hips bone
    public float HipX { get; init; }
    public float HipDown { get; init; }
    // the foot bone sits Thigh + Shin below the hip joint
    public float Thigh { get; init; }
    public float Shin { get; init; }
}

/// <summary>The bone objects of a two-legged figure.</summary>
internal sealed class Skeleton
{
    // Set once by Build; the models pose these bones every frame.
    public SceneObject Hips { get; private init; } = null!;
    public SceneObject Spine { get; private init; } = null!;
    public SceneObject Chest { get; private init; } = null!;
    public SceneObject Neck { get; private init; } = null!;
    public SceneObject Head { get; private init; } = null!;
    public SceneObject LUpperArm { get; private init; } = null!;
    public SceneObject LForearm { get; private init; } = null!;
    public SceneObject LHand { get; private init; } = null!;
    public SceneObject RUpperArm { get; private init; } = null!;
    public SceneObject RForearm { get; private init; } = null!;
    public SceneObject RHand { get; private init; } = null!;
    public SceneObject LUpperLeg { get; private init; } = null!;
    public SceneObject LLowerLeg { get; private init; } = null!;
    public SceneObject LFoot { get; private init; } = null!;
    public SceneObject RUpperLeg { get; private init; } = null!;
    public SceneObject RLowerLeg { get; private init; } = null!;
    public SceneObject RFoot { get; private init; } = null!;

    public static Skeleton Build(SceneObject root, Rig n, in BodyShape s)
    {
        // Parents before children, in the same order as ever, so the scene's object order stays.
        var hips = ModelKit.Bone(n.Hips, root, new Vector3(0f, s.HipY, 0f));
        var spine = ModelKit.Bone(n.Spine, hips, new Vector3(0f, s.SpineUp, 0f));
        var chest = ModelKit.Bone(n.Chest, spine, new Vector3(0f, s.ChestUp, 0f));
        var neck = ModelKit.Bone(n.Neck, chest, new Vector3(0f, s.NeckUp, 0f));
        var head = ModelKit.Bone(n.Head, neck, new Vector3(0f, s.HeadUp, 0f));
        var lUpperArm = ModelKit.Bone(n.LUpperArm, chest, new Vector3(-s.ShoulderX, s.ShoulderUp, 0f));
        var lForearm = ModelKit.Bone(n.LForearm, lUpperArm, new Vector3(0f, -s.UpperArm, 0f));
        var lHand = ModelKit.Bone(n.LHand, lForearm, new Vector3(0f, -s.Forearm, 0f));
        var rUpperArm = ModelKit.Bone(n.RUpperArm, chest, new Vector3(s.ShoulderX, s.ShoulderUp, 0f));
        var rForearm = ModelKit.Bone(n.RForearm, rUpperArm, new Vector3(0f, -s.UpperArm, 0f));
        var rHand = ModelKit.Bone(n.RHand, rForearm, new Vector3(0f, -s.Forearm, 0f));
        var lUpperLeg = ModelKit.Bone(n.LUpperLeg, hips, new Vector3(-s.HipX, -s.HipDown, 0f));
        var lLowerLeg = ModelKit.Bone(n.LLowerLeg, lUpperLeg, new Vector3(0f, -s.Thigh, 0f));
        var lFoot = ModelKit.Bone(n.LFoot, lLowerLeg, new Vector3(0f, -s.Shin, 0f));
        var rUpperLeg = ModelKit.Bone(n.RUpperLeg, hips, new Vector3(s.HipX, -s.HipDown, 0f));
        var rLowerLeg = ModelKit.Bone(n.RLowerLeg, rUpperLeg, new Vector3(0f, -s.Thigh, 0f));
        var rFoot = ModelKit.Bone(n.RFoot, rLowerLeg, new Vector3(0f, -s.Shin, 0f));
        return new Skeleton
        {
            Hips = hips, Spine = spine, Chest = chest, Neck = neck, Head = head,
            LUpperArm = lUpperArm, LForearm = lForearm, LHand = lHand, RUpperArm = rUpperArm, RForearm = rForearm, RHand = rHand,
            LUpperLeg = lUpperLeg, LLowerLeg = lLowerLeg, LFoot = lFoot, RUpperLeg = rUpperLeg, RLowerLeg = rLowerLeg, RFoot = rFoot,
        };
    }
}
