using System.Numerics;

namespace Switchyard.Run.Models;

/// <summary>Key poses shared by the runner and the guard.</summary>
internal static class HumanoidPoses
{
    public static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    public static readonly Body Stand = new()
    {
        Spine = V(2), Head = V(-2),
        LArm = V(3, 0, -6), LFore = V(-12), RArm = V(3, 0, 6), RFore = V(-12),
        LLeg = V(0, 0, -2), LKnee = V(3), LFoot = V(-3), RLeg = V(0, 0, 2), RKnee = V(3), RFoot = V(-3),
    };

    /// <summary>Left foot striking out in front, right leg pushing off behind, arms opposite.</summary>
    public static readonly Body RunContact = new()
    {
        Hips = V(4, 8), HipsPos = V(0, -0.3f),
        Spine = V(12, -14), Chest = V(3, -4), Head = V(-12, 10),
        LArm = V(40, 0, -8), LFore = V(-50), LHand = V(10),
        RArm = V(-55, 0, 8), RFore = V(-90), RHand = V(-10),
        LLeg = V(-45), LKnee = V(20), LFoot = V(-15),
        RLeg = V(30), RKnee = V(30), RFoot = V(30),
    };

    /// <summary>In the air between strides: left leg under the body, right knee driving up.</summary>
    public static readonly Body RunFlight = new()
    {
        Hips = V(4), HipsPos = V(0, 0.35f),
        Spine = V(14), Chest = V(3), Head = V(-14),
        LArm = V(5, 0, -8), LFore = V(-60), RArm = V(-15, 0, 8), RFore = V(-75),
        LLeg = V(12), LKnee = V(35), LFoot = V(25),
        RLeg = V(-30), RKnee = V(105), RFoot = V(20),
    };

    /// <summary>Knees drawn up in the air, arms spread for balance.</summary>
    public static readonly Body AirTuck = new()
    {
        Hips = V(0), HipsPos = V(0, 0.3f),
        Spine = V(10), Chest = V(2), Head = V(-12),
        LArm = V(-55, 0, -55), LFore = V(-35), RArm = V(-45, 0, 60), RFore = V(-30),
        LLeg = V(-60), LKnee = V(95), LFoot = V(10),
        RLeg = V(-40), RKnee = V(85), RFoot = V(15),
    };

    /// <summary>A tight ball for rolling: thighs to the chest, chin down, arms round the shins.</summary>
    public static readonly Body Ball = new()
    {
        HipsPos = V(0, -3.3f, 0.2f),
        Spine = V(50), Chest = V(15), Neck = V(25), Head = V(40),
        LArm = V(-95, 0, -14), LFore = V(-115), RArm = V(-95, 0, 14), RFore = V(-115),
        LLeg = V(-125), LKnee = V(140), LFoot = V(20),
        RLeg = V(-115), RKnee = V(135), RFoot = V(20),
    };

    /// <summary>Flat on the back, limbs splayed.</summary>
    public static readonly Body LyingBack = new()
    {
        Hips = V(-85), HipsPos = V(0, -4.5f, -3.5f),
        Spine = V(-5), Head = V(-10, 20),
        LArm = V(-20, 0, -80), LFore = V(-20), RArm = V(-35, 0, 75), RFore = V(-40),
        LLeg = V(-25, 0, -10), LKnee = V(45), LFoot = V(-10),
        RLeg = V(-5, 0, 12), RKnee = V(10), RFoot = V(-20),
    };

    /// <summary>Spread out flat, as if stuck to the front of a train.</summary>
    public static readonly Body Splat = new()
    {
        Hips = V(-8), HipsPos = V(0, 0.2f, -0.3f),
        Spine = V(-12), Chest = V(-5), Head = V(-20, 0, 10),
        LArm = V(-15, 0, -115), LFore = V(-10), RArm = V(-15, 0, 110), RFore = V(-15),
        LLeg = V(-5, 0, -28), LKnee = V(12), LFoot = V(-20), RLeg = V(0, 0, 24), RKnee = V(20), RFoot = V(-20),
    };

    /// <summary>The upper body of a run half-way between strides: the end of an upper-body clip.</summary>
    public static readonly Body UpperNeutral = Stand with
    {
        Spine = V(12), Chest = V(3), Head = V(-12),
        LArm = V(10, 0, -8), LFore = V(-65), RArm = V(-10, 0, 8), RFore = V(-70),
    };

    /// <summary>Leaning into a step to the left.</summary>
    public static readonly Body DodgeLeftLean = RunFlight with
    {
        Hips = V(4, -10, 14), HipsPos = V(0, -0.15f),
        Spine = V(14, -5, 8), Head = V(-12, 5, -16),
        LArm = V(-20, 0, -50), LFore = V(-45), RArm = V(-45, 0, 25), RFore = V(-80),
        LLeg = V(-35, 0, -8), LKnee = V(50), LFoot = V(0),
        RLeg = V(15, 0, 18), RKnee = V(30), RFoot = V(25),
    };
}
