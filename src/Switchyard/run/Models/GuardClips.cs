using System.Numerics;
using Switchyard.Engine;
using static Switchyard.Run.Models.HumanoidPoses;
using W = Switchyard.Engine.WrapMode;

namespace Switchyard.Run.Models;

/// <summary>The guard's clips, keyed on the bones of <see cref="GuardModel"/>.</summary>
public static class GuardClips
{
    private static Rig R => Rig.Guard;

    /// <summary>Registers every guard clip on a player of its own.</summary>
    public static void AddAll(AnimationPlayer player) => SharedPlayer.Add(player, CreateAll());

    /// <summary>
    /// Registers the clips on a player shared with the dog: on <paramref name="layer"/> and limited to
    /// the guard's bones, so the dog's clips on another layer do not stop or bend them.
    /// </summary>
    public static void AddAll(AnimationPlayer player, int layer) => SharedPlayer.Add(player, CreateAll(), layer, GuardBones.Hips);

    public static List<AnimationClip> CreateAll() => new()
    {
        Intro(), RunCycle(), Jump(), Dodge(ClipNames.GuardDodgeLeft, false), Dodge(ClipNames.GuardDodgeRight, true),
        Roll(), CatchUp(), Catch(), Catch2(), DeathMoving(), FallIntoWater(),
    };

    private static ClipBuilder New(string name, float length, W wrap) => new(name, length, wrap);

    // A heavier stride than the runner's: less knee lift, more sway, the right fist shaken overhead.
    private static readonly Body Contact = RunContact with { Hips = V(2, 10, 3), Spine = V(8, -10, -3), Head = V(-8, 8), RArm = V(-150, 0, 15), RFore = V(-25) };
    private static readonly Body Flight = RunFlight with { HipsPos = V(0, 0.25f), Spine = V(10), Head = V(-10), RKnee = V(85), RArm = V(-160, 0, 12), RFore = V(-55), RHand = V(-20) };

    internal static AnimationClip RunCycle()
        => New(ClipNames.GuardRun, 0.65f, W.Loop)
            .Key(R, 0f, Contact).Key(R, 0.25f, Flight)
            .Key(R, 0.5f, Contact.Mirror() with { RArm = Contact.RArm, RFore = V(-20), LArm = V(-55, 0, -8), LFore = V(-90) })
            .Key(R, 0.75f, Flight.Mirror() with { RArm = Flight.RArm, RFore = V(-60), RHand = V(-20), LArm = V(-15, 0, -8), LFore = V(-75) })
            .Key(R, 1f, Contact).Build();

    /// <summary>Points ahead, shakes a fist, and sets off.</summary>
    private static AnimationClip Intro()
    {
        var point = Stand with { Spine = V(5), Head = V(-8), RArm = V(-90, 0, 5), RFore = V(-5), LArm = V(-10, 0, -25), LFore = V(-100) };
        var shake = point with { RArm = V(-160, 0, 15), RFore = V(-40), Spine = V(-5), Head = V(-15) };
        return New(ClipNames.GuardIntro, 1.4f, W.Once)
            .Key(R, 0f, Stand).Key(R, 0.2f, point).Key(R, 0.4f, shake).Key(R, 0.5f, shake with { RFore = V(-10) })
            .Key(R, 0.6f, shake).Key(R, 0.8f, Flight.Mirror() with { RArm = Flight.RArm }).Key(R, 1f, Contact).Build();
    }

    private static AnimationClip Jump()
    {
        var up = AirTuck with { Spine = V(15), LArm = V(-130, 0, -40), RArm = V(-150, 0, 30), LKnee = V(80), RKnee = V(70), LLeg = V(-45), RLeg = V(-20) };
        return New(ClipNames.GuardJump, 0.8f, W.Once).Key(R, 0f, Contact).Key(R, 0.25f, up).Key(R, 0.7f, up).Key(R, 1f, Contact).Build();
    }

    private static AnimationClip Dodge(string name, bool right)
    {
        var lean = DodgeLeftLean with { RArm = V(-140, 0, 30), RFore = V(-30) };
        if (right) lean = lean.Mirror();
        return New(name, 0.35f, W.Once).Key(R, 0f, Flight).Key(R, 0.4f, lean).Key(R, 1f, Contact).Build();
    }

    /// <summary>Too heavy to roll: ducks low and pushes on.</summary>
    private static AnimationClip Roll()
    {
        var duck = Stand with
        {
            HipsPos = V(0, -2.3f), Hips = V(10), Spine = V(60), Head = V(-40),
            LArm = V(-40, 0, -30), LFore = V(-60), RArm = V(-40, 0, 30), RFore = V(-60),
            LLeg = V(-80), LKnee = V(115), LFoot = V(-30), RLeg = V(-20), RKnee = V(110), RFoot = V(10),
        };
        return New(ClipNames.GuardRoll, 0.65f, W.Once).Key(R, 0f, Contact).Key(R, 0.25f, duck).Key(R, 0.7f, duck).Key(R, 1f, Contact).Build();
    }

    /// <summary>A burst of speed: lower, longer strides, both arms pumping.</summary>
    private static AnimationClip CatchUp()
    {
        var a = RunContact with { Spine = V(25), Head = V(-22), LLeg = V(-60), RLeg = V(40) };
        var b = RunFlight with { Spine = V(25), Head = V(-22), RLeg = V(-45) };
        return New(ClipNames.GuardCatchUp, 0.5f, W.Once).Key(R, 0f, a).Key(R, 0.33f, b).Key(R, 0.66f, a.Mirror()).Key(R, 1f, Contact).Build();
    }

    /// <summary>A lunge with both hands, then the runner hoisted up by the collar.</summary>
    private static AnimationClip Catch()
    {
        var lunge = RunContact with
        {
            HipsPos = V(0, -0.6f, 0.8f), Spine = V(35), Head = V(-25),
            LArm = V(-95, 0, -10), LFore = V(-10), RArm = V(-95, 0, 10), RFore = V(-10),
            LLeg = V(-60), LKnee = V(60), RLeg = V(30), RKnee = V(20),
        };
        var lift = Stand with
        {
            Spine = V(-6), Head = V(-15),
            LArm = V(-130, 0, -8), LFore = V(-45), RArm = V(-140, 0, 8), RFore = V(-40),
            LLeg = V(-15, 0, -4), LKnee = V(15), RLeg = V(8, 0, 4), RKnee = V(8),
        };
        return New(ClipNames.GuardCatch, 1.0f, W.ClampForever)
            .Key(R, 0f, Contact).Key(R, 0.3f, lunge).Key(R, 0.55f, lift with { HipsPos = V(0, -0.3f) }).Key(R, 1f, lift).Build();
    }

    /// <summary>One hand on the collar, the other wagging a finger.</summary>
    private static AnimationClip Catch2()
    {
        var grab = Stand with
        {
            Spine = V(-4), Head = V(-12, -10),
            RArm = V(-135, 0, 10), RFore = V(-40),
            LArm = V(-60, 0, -20), LFore = V(-95), LHand = V(0, 0, 25),
            LLeg = V(-12, 0, -5), LKnee = V(12), RLeg = V(10, 0, 5),
        };
        var wag = grab with { LHand = V(0, 0, -25) };
        var reach = RunContact with { Spine = V(25), RArm = V(-100, 0, 10), RFore = V(-10) };
        return New(ClipNames.GuardCatch2, 1.0f, W.ClampForever)
            .Key(R, 0f, Contact).Key(R, 0.3f, reach).Key(R, 0.5f, grab).Key(R, 0.62f, wag).Key(R, 0.74f, grab).Key(R, 0.86f, wag)
            .Key(R, 1f, grab).Build();
    }

    private static AnimationClip DeathMoving()
        => New(ClipNames.GuardDeathMoving, 1.0f, W.ClampForever)
            .Key(R, 0f, Contact).Key(R, 0.1f, Splat).Key(R, 1f, Splat with { Head = V(15, 0, 20), LArm = V(-10, 0, -95), RArm = V(-10, 0, 90) })
            .Build();

    /// <summary>Arms windmilling at the edge, then over and under.</summary>
    private static AnimationClip FallIntoWater()
    {
        var teeter = Stand with { Spine = V(25), Head = V(-20), LArm = V(-180, 0, -20), RArm = V(-10, 0, 40), LLeg = V(-10), RLeg = V(15) };
        var wind = teeter with { LArm = V(-20, 0, -40), RArm = V(-180, 0, 20), Spine = V(-10) };
        var over = Stand with { Hips = V(70), HipsPos = V(0, -2.5f, 2f), LArm = V(-150, 0, -40), RArm = V(-150, 0, 40), LLeg = V(15), RLeg = V(30), RKnee = V(40) };
        var under = over with { Hips = V(95), HipsPos = V(0, -9f, 3f) };
        return New(ClipNames.GuardFallIntoWater, 1.2f, W.ClampForever)
            .Key(R, 0f, Contact).Key(R, 0.15f, teeter).Key(R, 0.3f, wind).Key(R, 0.42f, teeter).Key(R, 0.65f, over).Key(R, 1f, under).Build();
    }
}

/// <summary>The dog's clips, keyed on the bones of <see cref="DogModel"/>.</summary>
public static class DogClips
{
    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>Registers every dog clip on a player of its own.</summary>
    public static void AddAll(AnimationPlayer player) => SharedPlayer.Add(player, CreateAll());

    /// <summary>Registers the clips on a player shared with the guard, on their own layer and limited to the dog's bones.</summary>
    public static void AddAll(AnimationPlayer player, int layer) => SharedPlayer.Add(player, CreateAll(), layer, DogBones.Body);

    public static List<AnimationClip> CreateAll() => new()
    {
        Intro(), RunCycle(), Jump(), Dodge(ClipNames.DogDodgeLeft, false), Dodge(ClipNames.DogDodgeRight, true),
        Roll(), CatchUp(), Catch(), Catch2(), DeathMoving(), FallIntoWater(),
    };

    private static ClipBuilder New(string name, float length, W wrap) => new(name, length, wrap);

    // Signs: a leg swings forward with X negative; a front paw folds back with X positive.
    private static readonly DogPose Stand = new()
    {
        Head = V(-5), Jaw = V(8), Tail = V(-10), LEar = V(0, 0, 5), REar = V(0, 0, -5),
    };

    /// <summary>Stretched out: front legs reaching, back legs pushing away.</summary>
    private static readonly DogPose Stretch = Stand with
    {
        Body = V(-5), BodyPos = V(0, 0.35f), Neck = V(-5), Head = V(0), Jaw = V(18), Tail = V(-25, 15),
        LEar = V(-25, 0, 5), REar = V(-25, 0, -5),
        FL = V(-55), FLPaw = V(5), FR = V(-40), FRPaw = V(15),
        BL = V(50), BLPaw = V(-20), BR = V(38), BRPaw = V(-10),
    };

    /// <summary>Gathered: legs under the body.</summary>
    private static readonly DogPose Gather = Stand with
    {
        Body = V(6), BodyPos = V(0, -0.3f), Neck = V(8), Head = V(-8), Jaw = V(22), Tail = V(-15, -15),
        LEar = V(-15, 0, 5), REar = V(-15, 0, -5),
        FL = V(35), FLPaw = V(75), FR = V(42), FRPaw = V(60),
        BL = V(-45), BLPaw = V(30), BR = V(-35), BRPaw = V(40),
    };

    internal static AnimationClip RunCycle()
        => New(ClipNames.DogRun, 0.4f, W.Loop).Key(0f, Stretch).Key(0.5f, Gather).Key(1f, Stretch).Build();

    /// <summary>Barks twice, then off.</summary>
    private static AnimationClip Intro()
    {
        var bark = Stand with { Body = V(-10), Neck = V(-15), Head = V(-15), Jaw = V(35), Tail = V(-40, 20), FL = V(-15), FR = V(-15), BL = V(-10), BR = V(-10), BLPaw = V(10), BRPaw = V(10) };
        var shut = bark with { Jaw = V(5), Tail = V(-40, -20) };
        return New(ClipNames.DogIntro, 1.0f, W.Once)
            .Key(0f, Stand).Key(0.15f, bark).Key(0.28f, shut).Key(0.42f, bark).Key(0.56f, shut).Key(0.8f, Gather).Key(1f, Stretch).Build();
    }

    private static AnimationClip Jump()
    {
        var leap = Stretch with { Body = V(-15), BodyPos = V(0, 0.5f), FL = V(-70), FLPaw = V(80), FR = V(-65), FRPaw = V(85), BL = V(60), BR = V(55), Tail = V(-5) };
        var level = Stretch with { Body = V(0), FL = V(-60), FR = V(-55), BL = V(55), BR = V(50) };
        return New(ClipNames.DogJump, 0.7f, W.Once).Key(0f, Stretch).Key(0.2f, leap).Key(0.6f, level).Key(1f, Stretch).Build();
    }

    private static AnimationClip Dodge(string name, bool right)
    {
        var lean = Gather with { Body = V(4, -15, 15), Head = V(-8, 10, -10), FL = V(20, 0, -15), FR = V(30, 0, -5) };
        if (right) lean = lean.Mirror();
        return New(name, 0.3f, W.Once).Key(0f, Stretch).Key(0.45f, lean).Key(1f, Stretch).Build();
    }

    /// <summary>Flattens itself to slip under.</summary>
    private static AnimationClip Roll()
    {
        var flat = Stretch with { BodyPos = V(0, -1.6f), Body = V(0), Neck = V(15), Head = V(10), FL = V(-70), FLPaw = V(60), FR = V(-65), FRPaw = V(60), BL = V(65), BLPaw = V(-40), BR = V(60), BRPaw = V(-40), LEar = V(-50), REar = V(-50) };
        return New(ClipNames.DogRoll, 0.6f, W.Once).Key(0f, Stretch).Key(0.25f, flat).Key(0.7f, flat).Key(1f, Stretch).Build();
    }

    private static AnimationClip CatchUp()
    {
        var far = Stretch with { FL = V(-70), FR = V(-60), BL = V(60), BR = V(50), Body = V(-8) };
        return New(ClipNames.DogCatchUp, 0.5f, W.Once).Key(0f, far).Key(0.25f, Gather).Key(0.5f, far).Key(0.75f, Gather).Key(1f, Stretch).Build();
    }

    /// <summary>Up on its hind legs, barking at the runner.</summary>
    private static AnimationClip Catch()
    {
        var rear = Stand with
        {
            Body = V(-38), BodyPos = V(0, 1.2f, 0.6f), Neck = V(10), Head = V(5), Jaw = V(40), Tail = V(-30, 25),
            FL = V(-50), FLPaw = V(70), FR = V(-70), FRPaw = V(60), BL = V(30), BLPaw = V(-5), BR = V(35), BRPaw = V(-5),
        };
        var shut = rear with { Jaw = V(5), Tail = V(-30, -25), FL = V(-70), FR = V(-50) };
        return New(ClipNames.DogCatch, 1.0f, W.ClampForever)
            .Key(0f, Stretch).Key(0.3f, rear).Key(0.45f, shut).Key(0.6f, rear).Key(0.75f, shut).Key(0.9f, rear).Key(1f, rear with { Jaw = V(20) })
            .Build();
    }

    /// <summary>Jaws on a trouser leg, braced and tugging.</summary>
    private static AnimationClip Catch2()
    {
        var tug = Stand with
        {
            Body = V(12), BodyPos = V(0, -0.5f, -0.4f), Neck = V(25), Head = V(20), Jaw = V(5), Tail = V(-35, 20),
            FL = V(-35), FLPaw = V(-10), FR = V(-30), FRPaw = V(-10), BL = V(-20), BLPaw = V(20), BR = V(-25), BRPaw = V(20),
        };
        var pull = tug with { BodyPos = V(0, -0.5f, -0.9f), Head = V(20, 15), Tail = V(-35, -20) };
        return New(ClipNames.DogCatch2, 1.0f, W.ClampForever)
            .Key(0f, Stretch).Key(0.3f, tug).Key(0.45f, pull).Key(0.6f, tug).Key(0.75f, pull).Key(1f, tug).Build();
    }

    private static AnimationClip DeathMoving()
    {
        var knocked = Stand with { Body = V(0, 20, 85), BodyPos = V(0, -1.9f, -1f), Head = V(10, 0, 10), Tail = V(20), Jaw = V(25), FL = V(-20), FR = V(-30), BL = V(20), BR = V(30) };
        return New(ClipNames.DogDeathMoving, 1.0f, W.ClampForever).Key(0f, Stretch).Key(0.15f, knocked with { BodyPos = V(0, 0.5f, -1f), Body = V(-20, 10, 40) }).Key(1f, knocked).Build();
    }

    /// <summary>Paddles a moment, then goes under.</summary>
    private static AnimationClip FallIntoWater()
    {
        var a = Stand with { BodyPos = V(0, -2.5f), Body = V(-15), Head = V(-25), Jaw = V(25), FL = V(-60), FLPaw = V(40), FR = V(10), FRPaw = V(60), BL = V(30), BR = V(-20) };
        var b = a with { FL = V(10), FLPaw = V(60), FR = V(-60), FRPaw = V(40), BL = V(-20), BR = V(30) };
        return New(ClipNames.DogFallIntoWater, 1.2f, W.ClampForever)
            .Key(0f, Stretch).Key(0.2f, a).Key(0.4f, b).Key(0.6f, a with { BodyPos = V(0, -4f) }).Key(1f, b with { BodyPos = V(0, -8f) }).Build();
    }
}

/// <summary>
/// The camera rig's clips: they turn a pivot at the runner's feet (named <see cref="ClipNames.CameraRigBone"/>)
/// that carries the camera. In the menu the pivot swings the camera round to the runner's front;
/// the start pan swings it back behind, where the pivot rests while running.
/// </summary>
public static class CameraRigClips
{
    public const float MenuYaw = 155f;

    public static void AddAll(AnimationPlayer player)
    {
        foreach (var clip in CreateAll()) player.AddClip(clip);
    }

    public static List<AnimationClip> CreateAll()
    {
        const string b = ClipNames.CameraRigBone;
        var idle = new ClipBuilder(ClipNames.MenuIdle, 8f, W.Loop)
            .R(b, 0f, 0, MenuYaw, 0).R(b, 0.25f, 1.5f, MenuYaw + 4f, 0).R(b, 0.5f, 0, MenuYaw, 0).R(b, 0.75f, -1f, MenuYaw - 4f, 0).R(b, 1f, 0, MenuYaw, 0)
            .P(b, 0f, Vector3.Zero).P(b, 0.5f, new Vector3(0f, 0.6f, 0f)).P(b, 1f, Vector3.Zero)
            .Build();
        var pan = new ClipBuilder(ClipNames.StartPan, 1.5f, W.ClampForever)
            .R(b, 0f, 0, MenuYaw, 0).R(b, 0.35f, -3f, MenuYaw * 0.6f, 0).R(b, 1f, 0, 0, 0)
            .P(b, 0f, Vector3.Zero).P(b, 0.35f, new Vector3(0f, 2f, 0f)).P(b, 1f, Vector3.Zero)
            .Build();
        return new List<AnimationClip> { idle, pan };
    }
}

/// <summary>Guard and dog share one player: each figure's clips on a layer of its own, masked to its own bones.</summary>
internal static class SharedPlayer
{
    public static void Add(AnimationPlayer player, List<AnimationClip> clips, int layer = 0, string? rootBone = null)
    {
        foreach (var clip in clips)
        {
            player.AddClip(clip);
            if (rootBone == null) continue;
            var s = player[clip.Name]!;
            s.Layer = layer;
            s.AddMixingTransform(rootBone);
        }
    }
}
