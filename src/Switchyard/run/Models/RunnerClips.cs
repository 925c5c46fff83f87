/*
 * Builds the runner's animation clips from whole-body poses placed at fractions of each clip's
 * length. Poses start from HumanoidPoses or from a base pose here and are altered using with
 * expressions, which keep every part not named. CreateAll gathers the clips and AddAll registers
 * them; ConfigureLayers must come after that, because it looks clips up on the player by name.
 * Looping clips begin and end on the same pose, one-off moves mostly end on a pose that another
 * clip starts from, and the endings use ClampForever to hold their last pose.
 */
using System.Numerics;
using Switchyard.Engine;
using static Switchyard.Run.Models.HumanoidPoses;
using W = Switchyard.Engine.WrapMode;

namespace Switchyard.Run.Models;

/// <summary>The runner's clips, keyed on the bones of <see cref="RunnerModel"/>.</summary>
public static class RunnerClips
{
    private static Rig R => Rig.Runner;

    /// <summary>Registers every runner clip on a player.</summary>
    public static void AddAll(AnimationPlayer player)
    {
        // Clips are built afresh on each call, so two players do not get the same list.
        foreach (var clip in CreateAll()) player.AddClip(clip);
    }

    /// <summary>
    /// The layered set-up the clips are made for: the stumbles limited to the spine and everything
    /// hanging from it, over the running legs (layer 2); the magnet arm (layer 3, weight 0.9, off);
    /// the catch (layer 4, off, faded in by weight).
    /// </summary>
    public static void ConfigureLayers(AnimationPlayer player)
    {
        foreach (var name in UpperBodyClips)
        {
            var s = player[name];
            // A clip the player does not have is skipped without notice, so calling this before
            // AddAll would leave the layers unset and raise no error.
            if (s == null) continue;
            s.Layer = 2; s.Weight = 1f;
            s.AddMixingTransform(RunnerBones.Spine);
        }
        var magnet = player[ClipNames.HoldMagnet];
        // Starts disabled, so registering the clip does not raise the arm until other code enables
        // it. The clip keys only the right upper arm, forearm and hand, in line with the arm mask
        // set here.
        if (magnet != null) { magnet.Layer = 3; magnet.Weight = 0.9f; magnet.Enabled = false; magnet.AddMixingTransform(RunnerBones.MagnetArm); }
        var caught = player[ClipNames.Caught];
        // Has no mixing transform, unlike the clips above, so the catch takes over the legs as
        // well as the upper body.
        if (caught != null) { caught.Layer = 4; caught.Enabled = false; }
    }

    /// <summary>The clips made to play over the legs, masked at the spine.</summary>
    public static readonly IReadOnlyList<string> UpperBodyClips = new[] { ClipNames.Stumble, ClipNames.StumbleCornerLeft, ClipNames.StumbleCornerRight };

    /// <summary>
    /// A clip has to be listed here to reach AddAll. Left and right variants come from one factory
    /// with a flag, so each name must be paired with the right flag value: false for left, true for
    /// right. The side stumbles are absent from UpperBodyClips because they move the legs too.
    /// </summary>
    public static List<AnimationClip> CreateAll() => new()
    {
        RunCycle(), Jump(), Jump2(), JumpSalto(), Hangtime(), Landing(), Roll(),
        Dodge(ClipNames.DodgeLeft, false), Dodge(ClipNames.DodgeRight, true), IntroRun(),
        Stumble(), StumbleCorner(ClipNames.StumbleCornerLeft, false), StumbleCorner(ClipNames.StumbleCornerRight, true),
        StumbleSide(ClipNames.StumbleLeftSide, false), StumbleSide(ClipNames.StumbleRightSide, true),
        HitMid(), HitUpper(), DeathMoving(), IntoWater(), Caught(), HoldMagnet(),
        JetpackRun(), JetpackDodge(ClipNames.JetpackDodgeLeft, false), JetpackDodge(ClipNames.JetpackDodgeRight, true), JetpackTurbo(),
        SuperShoesRun(), PogoRun(), PogoHangtime(), PogoDodge(ClipNames.PogoDodgeLeft, false), PogoDodge(ClipNames.PogoDodgeRight, true),
        BoardRun(), BoardLand(), BoardJump(), BoardHangtime(), BoardRoll(),
        BoardDodge(ClipNames.HoverboardDodgeLeft, false), BoardDodge(ClipNames.HoverboardDodgeRight, true),
        BoardGrind(), BoardGrindLand(), BoardGetOn(),
        Idle(), IdleRummage(), IdleLookAround(),
    };

    private static ClipBuilder New(string name, float length, W wrap) => new(name, length, wrap);

    // ---- the normal run ----

    /// <summary>Two strides; at normalized speed 1 a cycle lasts 0.6 s.</summary>
    internal static AnimationClip RunCycle() => Cycle(ClipNames.Run, 0.6f, RunContact, RunFlight);

    /// <summary>
    /// Only half of the cycle is supplied; the other half is its mirror image, which keeps both
    /// strides equal. At 0.6 s the keys fall at 0, 0.15, 0.3, 0.45 and 0.6 s, and the last repeats
    /// the first so that the loop closes without a jump.
    /// </summary>
    private static AnimationClip Cycle(string name, float length, in Body contact, in Body flight)
        => New(name, length, W.Loop)
            .Key(R, 0f, contact).Key(R, 0.25f, flight).Key(R, 0.5f, contact.Mirror()).Key(R, 0.75f, flight.Mirror()).Key(R, 1f, contact)
            .Build();

    /// <summary>
    /// The push-off pose, used directly by Jump and JumpSalto and as the base for the later poses
    /// of Jump and Jump2. The hips' turn, the chest and the hands are not named, so they carry over
    /// from RunContact and change along with it.
    /// </summary>
    private static readonly Body TakeOff = RunContact with
    {
        HipsPos = V(0, -0.25f), Spine = V(20), Head = V(-18),
        LArm = V(-100, 0, -25), LFore = V(-40), RArm = V(-130, 0, 20), RFore = V(-30),
        LLeg = V(-75), LKnee = V(95), LFoot = V(0), RLeg = V(25), RKnee = V(15), RFoot = V(35),
    };

    private static AnimationClip Jump()
    {
        var rising = TakeOff with
        {
            HipsPos = V(0, 0.2f), Spine = V(6), Head = V(-15),
            LArm = V(-120, 0, -35), LFore = V(-30), RArm = V(-150, 0, 30), RFore = V(-25),
            LLeg = V(-70), LKnee = V(100), RLeg = V(15), RKnee = V(70), RFoot = V(30),
        };
        // Ends on AirTuck, the first pose of Hangtime, so the loop can take over in mid-air
        // without a snap. Jump2 and JumpSalto end the same way for the same reason. Take-off comes
        // at 0.14 of 0.8 s, about 0.11 s in.
        return New(ClipNames.Jump, 0.8f, W.Once)
            .Key(R, 0f, RunContact).Key(R, 0.14f, TakeOff).Key(R, 0.45f, rising).Key(R, 1f, AirTuck).Build();
    }

    /// <summary>A split leap: front leg straight out, back leg trailing, one arm thrown up.</summary>
    private static AnimationClip Jump2()
    {
        var split = TakeOff with
        {
            HipsPos = V(0, 0.3f), Spine = V(16), Head = V(-20),
            LArm = V(-160, 0, -20), LFore = V(-10), RArm = V(35, 0, 45), RFore = V(-20),
            LLeg = V(-85), LKnee = V(8), LFoot = V(20), RLeg = V(55), RKnee = V(35), RFoot = V(40),
        };
        // The split is held from 0.18 to 0.55 with only the left arm drifting, from -160 to -150
        // and a little wider, so the pose does not look frozen.
        return New(ClipNames.Jump2, 0.8f, W.Once)
            .Key(R, 0f, RunContact).Key(R, 0.18f, split).Key(R, 0.55f, split with { LArm = V(-150, 0, -35) }).Key(R, 1f, AirTuck).Build();
    }

    /// <summary>The middle of the tucked body, seen from the hips: what a somersault or a roll turns about.</summary>
    private static readonly Vector3 BallCentre = new(0f, 1.2f, 0.9f);

    /// <summary>A tucked front somersault about the middle of the body.</summary>
    private static AnimationClip JumpSalto()
    {
        // Ball drops the hips by 3.3 to roll on the ground; here the body is in the air, so the
        // hips are lifted by 0.4 instead.
        var tuck = Ball with { HipsPos = V(0, 0.4f, 0f) };
        // Two equal tuck keys hold the body still from 0.22 to 0.7, and Turn spins the hips over
        // exactly that span, about 0.2 to 0.63 s. Move the keys and the Turn limits together, or
        // the body will be turning while it folds or opens.
        return New(ClipNames.JumpSalto, 0.9f, W.Once)
            .Key(R, 0f, RunContact).Key(R, 0.12f, TakeOff).Key(R, 0.22f, tuck).Key(R, 0.7f, tuck).Key(R, 1f, AirTuck)
            .Turn(R.Hips, 0.22f, 0.7f, BallCentre).Build();
    }

    private static AnimationClip Hangtime()
    {
        var a = AirTuck;
        // The legs trade places slightly: the left knee opens from 95 to 75 while the right closes
        // from 85 to 100, so the runner seems to pedal while hanging in the air.
        var c = AirTuck with
        {
            HipsPos = V(0, 0.45f), LArm = V(-45, 0, -70), RArm = V(-60, 0, 55),
            LLeg = V(-40), LKnee = V(75), RLeg = V(-65), RKnee = V(100),
        };
        return New(ClipNames.Hangtime, 0.9f, W.Loop).Key(R, 0f, a).Key(R, 0.5f, c).Key(R, 1f, a).Build();
    }

    /// <summary>
    /// Shared by Landing, Roll and IntroRun, so a change to its depth or lean shows in all three.
    /// </summary>
    private static readonly Body Crouch = Stand with
    {
        HipsPos = V(0, -1.1f, 0f), Hips = V(5),
        Spine = V(25), Head = V(-20),
        LArm = V(-35, 0, -25), LFore = V(-40), RArm = V(-30, 0, 25), RFore = V(-40),
        LLeg = V(-50, 0, -4), LKnee = V(85), LFoot = V(-30), RLeg = V(-40, 0, 4), RKnee = V(80), RFoot = V(-35),
    };

    /// <summary>
    /// Starts from the air tuck with the knees already opened to 40 and 45, reaching for the
    /// ground, and sinks into the crouch at about 0.1 s. The last pose is the run's first key, so
    /// the run can carry straight on.
    /// </summary>
    private static AnimationClip Landing()
        => New(ClipNames.Landing, 0.35f, W.Once)
            .Key(R, 0f, AirTuck with { LLeg = V(-35), LKnee = V(40), RLeg = V(-30), RKnee = V(45) })
            .Key(R, 0.3f, Crouch).Key(R, 1f, RunContact).Build();

    /// <summary>Drop into a ball, one forward turn, come up running. Lasts 0.65 s.</summary>
    private static AnimationClip Roll()
    {
        // The ball is held from 0.15 to 0.62 and Turn covers the same span, about 0.1 to 0.4 s, so
        // the full turn happens only while tucked. The crouch on either side lowers the hips in
        // stages instead of in one drop.
        return New(ClipNames.Roll, 0.65f, W.Once)
            .Key(R, 0f, RunContact).Key(R, 0.07f, Crouch).Key(R, 0.15f, Ball).Key(R, 0.62f, Ball)
            .Key(R, 0.8f, Crouch with { HipsPos = V(0, -1.2f) }).Key(R, 1f, RunContact)
            .Turn(R.Hips, 0.15f, 0.62f, BallCentre).Build();
    }

    private static AnimationClip Dodge(string name, bool right)
    {
        // Only the lean is mirrored. The start and end poses stay as they are, so a dodge to
        // either side meets the run at the same point of its stride.
        var lean = right ? DodgeLeftLean.Mirror() : DodgeLeftLean;
        return New(name, 0.35f, W.Once).Key(R, 0f, RunFlight).Key(R, 0.4f, lean).Key(R, 1f, RunContact).Build();
    }

    /// <summary>From standing: a glance back over the shoulder, a crouch, then away into the run.</summary>
    private static AnimationClip IntroRun()
    {
        var glance = Stand with { Spine = V(4, -25), Chest = V(0, -12), Head = V(-5, -55), LArm = V(8, 0, -10), RArm = V(-5, 0, 15), RFore = V(-30) };
        var set = Crouch with
        {
            HipsPos = V(0, -0.9f), Spine = V(35), Head = V(-28),
            LArm = V(45, 0, -10), LFore = V(-60), RArm = V(-60, 0, 10), RFore = V(-80),
            LLeg = V(-40), LKnee = V(70), LFoot = V(-20), RLeg = V(20), RKnee = V(55), RFoot = V(20),
        };
        // The glance is keyed twice to hold it from 0.25 to 0.42 s. From 0.58 on, the poses follow
        // the order used by Cycle, flight, mirrored contact, mirrored flight, contact, so the clip
        // flows into the run loop. These first strides are slower, with 0.17 s or more between
        // keys against 0.15 s in the run.
        return New(ClipNames.IntroRun, 1.4f, W.Once)
            .Key(R, 0f, Stand).Key(R, 0.18f, glance).Key(R, 0.3f, glance).Key(R, 0.45f, set)
            .Key(R, 0.58f, RunFlight with { Spine = V(22) }).Key(R, 0.7f, RunContact.Mirror()).Key(R, 0.82f, RunFlight.Mirror())
            .Key(R, 1f, RunContact).Build();
    }

    // ---- stumbles ----

    private static AnimationClip Stumble()
    {
        // The spine tells the story: from 12 it is thrown back to -20, pitches forward to 40, then
        // recovers through 22 to 12. The leg values in these poses have no effect once
        // ConfigureLayers has masked the clip at the spine.
        var jolt = RunFlight with
        {
            Spine = V(-20), Chest = V(-10), Head = V(-25),
            LArm = V(-130, 0, -45), LFore = V(-30), RArm = V(-100, 0, 55), RFore = V(-25),
        };
        var pitch = RunContact with
        {
            Spine = V(40), Chest = V(8), Head = V(15),
            LArm = V(-60, 0, -35), LFore = V(-20), RArm = V(-70, 0, 30), RFore = V(-25),
        };
        return New(ClipNames.Stumble, 0.6f, W.Once)
            .Key(R, 0f, UpperNeutral with { LLeg = RunContact.LLeg, RLeg = RunContact.RLeg })
            .Key(R, 0.15f, jolt).Key(R, 0.4f, pitch).Key(R, 0.65f, UpperNeutral with { Spine = V(22) })
            .Key(R, 1f, UpperNeutral).Build();
    }

    /// <summary>The left shoulder clips a corner: the body spins away and the arm flies back.</summary>
    private static AnimationClip StumbleCorner(string name, bool right)
    {
        var hit = UpperNeutral with
        {
            Spine = V(15, -35, -15), Chest = V(0, -10), Head = V(-10, 25, 10),
            LArm = V(45, 0, -70), LFore = V(-20), RArm = V(-80, 0, 35), RFore = V(-50),
        };
        // The recoil overshoots: the spine's turn goes from -35 at the hit to 10 the other way
        // before it settles at neutral.
        var back = UpperNeutral with { Spine = V(18, 10, 5), Head = V(-12, -8) };
        // Both poses have to be mirrored together, or the recoil would go to the wrong side. The
        // neutral ends are shared by both variants.
        if (right) { hit = hit.Mirror(); back = back.Mirror(); }
        return New(name, 0.5f, W.Once).Key(R, 0f, UpperNeutral).Key(R, 0.18f, hit).Key(R, 0.55f, back).Key(R, 1f, UpperNeutral).Build();
    }

    /// <summary>Knocked at the left side: the whole body lurches right with a stagger step.</summary>
    private static AnimationClip StumbleSide(string name, bool right)
    {
        // A knock on the left pushes the body right, so the hips roll to -16, the opposite sign to
        // the 14 of the left dodge lean.
        var lurch = RunFlight with
        {
            Hips = V(4, 10, -16), Spine = V(10, 5, -10), Head = V(-10, -10, 18),
            LArm = V(-40, 0, -80), LFore = V(-20), RArm = V(-20, 0, 65), RFore = V(-30),
            LLeg = V(10, 0, -5), LKnee = V(40), RLeg = V(-25, 0, 18), RKnee = V(60), RFoot = V(0),
        };
        var catchStep = RunContact with { Hips = V(4, 0, -6), Spine = V(14, 0, -4), LArm = V(10, 0, -40), RArm = V(-30, 0, 35) };
        if (right) { lurch = lurch.Mirror(); catchStep = catchStep.Mirror(); }
        return New(name, 0.55f, W.Once).Key(R, 0f, RunFlight).Key(R, 0.22f, lurch).Key(R, 0.55f, catchStep).Key(R, 1f, RunContact).Build();
    }

    // ---- endings ----

    private static AnimationClip HitMid()
    {
        var impact = RunContact with
        {
            HipsPos = V(0, -0.1f, -0.6f), Hips = V(-5), Spine = V(-15), Chest = V(-5), Head = V(-30),
            LArm = V(-110, 0, -60), LFore = V(-20), RArm = V(-105, 0, 65), RFore = V(-25),
            LLeg = V(-30), LKnee = V(15), RLeg = V(10), RKnee = V(20),
        };
        // Bridges the upright impact and LyingBack: the hips' pitch goes -5, -50, -85 and their
        // drop -0.1, -2.4, -4.5, so the body tips and falls at the same time.
        var falling = impact with { Hips = V(-50), HipsPos = V(0, -2.4f, -2f), Spine = V(-10), LKnee = V(60), RKnee = V(50), LArm = V(-80, 0, -70), RArm = V(-70, 0, 75) };
        // The clip lasts 1 s, so fractions read as seconds. The impact is held from 0.08 to 0.22
        // to let the blow register before the fall, and the last pose stays because of
        // ClampForever.
        return New(ClipNames.HitMid, 1.0f, W.ClampForever)
            .Key(R, 0f, RunContact).Key(R, 0.08f, impact).Key(R, 0.22f, impact).Key(R, 0.55f, falling).Key(R, 1f, LyingBack).Build();
    }

    private static AnimationClip HitUpper()
    {
        // Struck high, so the legs swing ahead while the head and spine snap back. The left arm
        // trails at 50, then sweeps through -120 to end at -170, stretched out past the head.
        var whiplash = RunFlight with
        {
            HipsPos = V(0, 0.2f, -0.3f), Spine = V(-25), Chest = V(-10), Head = V(-45),
            LArm = V(50, 0, -30), LFore = V(-10), RArm = V(45, 0, 35), RFore = V(-10),
            LLeg = V(-55), LKnee = V(15), RLeg = V(-40), RKnee = V(20),
        };
        var going = whiplash with { Hips = V(-60), HipsPos = V(0, -1.8f, -1.6f), LArm = V(-120, 0, -40), RArm = V(-130, 0, 40) };
        var flat = LyingBack with { LArm = V(-170, 0, -20), RArm = V(-165, 0, 25), LFore = V(-10), RFore = V(-5) };
        return New(ClipNames.HitUpper, 1.0f, W.ClampForever)
            .Key(R, 0f, RunFlight).Key(R, 0.1f, whiplash).Key(R, 0.45f, going).Key(R, 1f, flat).Build();
    }

    /// <summary>Flattened against the front of a moving train; the renderer slides the body away.</summary>
    private static AnimationClip DeathMoving()
        => New(ClipNames.DeathMoving, 1.0f, W.ClampForever)
            .Key(R, 0f, RunContact).Key(R, 0.1f, Splat).Key(R, 0.5f, Splat with { Head = V(-10, 0, 20) })
            .Key(R, 1f, Splat with { Head = V(15, 0, 25), LArm = V(-10, 0, -95), RArm = V(-10, 0, 90), LKnee = V(25), RKnee = V(35) })
            .Build();

    /// <summary>A trip, a dive with arms over the head, and down under the surface.</summary>
    private static AnimationClip IntoWater()
    {
        var trip = RunContact with { Spine = V(30), Head = V(-5), LArm = V(-110, 0, -30), RArm = V(-120, 0, 30), LFore = V(-20), RFore = V(-20) };
        var dive = Stand with
        {
            Hips = V(70), HipsPos = V(0, -2f, 1.5f), Spine = V(5), Head = V(10),
            LArm = V(-170, 0, -10), LFore = V(0), RArm = V(-170, 0, 10), RFore = V(0),
            LLeg = V(10), LKnee = V(10), LFoot = V(40), RLeg = V(20), RKnee = V(25), RFoot = V(40),
        };
        // The hips go on from 2 to 8 units down and from 1.5 to 3 forward, and ClampForever then
        // keeps the body at that depth.
        var under = dive with { Hips = V(95), HipsPos = V(0, -8f, 3f), LLeg = V(20), RLeg = V(-10), LArm = V(-150, 0, -40), RArm = V(-160, 0, 35) };
        return New(ClipNames.IntoWater, 1.2f, W.ClampForever)
            .Key(R, 0f, RunContact).Key(R, 0.15f, trip).Key(R, 0.45f, dive).Key(R, 1f, under).Build();
    }

    /// <summary>Collared and lifted off the ground: a kick, a shrug, then hanging there.</summary>
    private static AnimationClip Caught()
    {
        var jolt = Stand with
        {
            HipsPos = V(0, 0.6f, -0.4f), Spine = V(-15), Head = V(-20),
            LArm = V(-140, 0, -40), LFore = V(-30), RArm = V(-135, 0, 45), RFore = V(-30),
            LLeg = V(-30), LKnee = V(50), RLeg = V(15), RKnee = V(30),
        };
        var kickA = Stand with
        {
            HipsPos = V(0, 1.4f, -0.6f), Spine = V(-5), Head = V(5),
            LArm = V(-50, 0, -70), LFore = V(-80), RArm = V(-45, 0, 70), RFore = V(-85),
            LLeg = V(-45), LKnee = V(65), LFoot = V(30), RLeg = V(20), RKnee = V(35), RFoot = V(30),
        };
        // Swaps which leg is forward and keeps the arms and height of kickA. Played as A, B, A, it
        // gives the struggle two changes of leg before the body goes limp.
        var kickB = kickA with { LLeg = V(15), LKnee = V(40), RLeg = V(-40), RKnee = V(70) };
        var hang = Stand with
        {
            HipsPos = V(0, 1.5f, -0.6f), Spine = V(-3), Head = V(28),
            LArm = V(-20, 0, -35), LFore = V(-40), RArm = V(-15, 0, 35), RFore = V(-35),
            LLeg = V(-8), LKnee = V(22), LFoot = V(35), RLeg = V(6), RKnee = V(15), RFoot = V(40),
        };
        // The hips rise 0.6, 1.4, then 1.5, so the lift is nearly done by the first kick and the
        // body only hangs after that.
        return New(ClipNames.Caught, 1.0f, W.ClampForever)
            .Key(R, 0f, RunContact).Key(R, 0.15f, jolt).Key(R, 0.35f, kickA).Key(R, 0.55f, kickB).Key(R, 0.72f, kickA)
            .Key(R, 1f, hang).Build();
    }

    /// <summary>The magnet held out in front: keys only the arm, for mixing onto it.</summary>
    private static AnimationClip HoldMagnet()
        => New(ClipNames.HoldMagnet, 0.6f, W.Loop)
            .R(R.RUpperArm, 0f, -82, 0, 8).R(R.RUpperArm, 0.5f, -86, 0, 6).R(R.RUpperArm, 1f, -82, 0, 8)
            .R(R.RForearm, 0f, -12).R(R.RForearm, 0.5f, -18).R(R.RForearm, 1f, -12)
            .R(R.RHand, 0f, -10, 0, 0).R(R.RHand, 0.5f, -16, 0, 4).R(R.RHand, 1f, -10, 0, 0)
            .Build();

    // ---- power-ups ----

    private static readonly Body Fly = Stand with
    {
        Hips = V(40), HipsPos = V(0, 0.2f),
        Spine = V(8), Chest = V(2), Head = V(-48),
        LArm = V(-30, 0, -18), LFore = V(-110), RArm = V(-30, 0, 18), RFore = V(-110),
        LLeg = V(10, 0, -4), LKnee = V(25), LFoot = V(45), RLeg = V(4, 0, 4), RKnee = V(45), RFoot = V(45),
    };

    private static AnimationClip JetpackRun()
    {
        // The knees swap, left 25 to 45 and right 45 to 22, while the hips sink by 0.4, giving a
        // slow paddle in flight.
        var b = Fly with { HipsPos = V(0, -0.2f), LLeg = V(2, 0, -4), LKnee = V(45), RLeg = V(12, 0, 4), RKnee = V(22) };
        return New(ClipNames.JetpackRun, 0.8f, W.Loop).Key(R, 0f, Fly).Key(R, 0.5f, b).Key(R, 1f, Fly).Build();
    }

    private static AnimationClip JetpackDodge(string name, bool right)
    {
        // The pitch of 40 is repeated from Fly because naming Hips replaces all three angles; left
        // out, the body would swing upright during the bank.
        var bank = Fly with { Hips = V(40, -12, 30), Head = V(-45, 8, -20), LArm = V(-10, 0, -45), RArm = V(-40, 0, 10), LLeg = V(20, 0, -10) };
        if (right) bank = bank.Mirror();
        return New(name, 0.4f, W.Once).Key(R, 0f, Fly).Key(R, 0.4f, bank).Key(R, 1f, Fly).Build();
    }

    /// <summary>Flat out, one fist forward.</summary>
    private static AnimationClip JetpackTurbo()
    {
        // The head must offset the body's pitch to look ahead: hips 75, spine 2 and chest 2 less
        // 65 leaves 14. A steeper dash needs a larger negative head angle. The right arm at -172
        // lies along the body's line, so it points forward.
        var dash = Fly with
        {
            Hips = V(75), Head = V(-65), Spine = V(2),
            RArm = V(-172, 0, 6), RFore = V(-5), LArm = V(15, 0, -12), LFore = V(-10),
            LLeg = V(4, 0, -3), LKnee = V(6), RLeg = V(2, 0, 3), RKnee = V(10),
        };
        return New(ClipNames.JetpackTurboHeadstart, 0.6f, W.Loop)
            .Key(R, 0f, dash).Key(R, 0.5f, dash with { HipsPos = V(0, 0.4f), Hips = V(72), LKnee = V(14), RKnee = V(4) }).Key(R, 1f, dash).Build();
    }

    /// <summary>A bouncier run with high knees.</summary>
    private static AnimationClip SuperShoesRun()
    {
        // The hips travel from -0.5 to 0.9, a bounce of 1.4 against 0.65 in the normal run, and
        // Cycle supplies the mirrored stride.
        var contact = RunContact with { HipsPos = V(0, -0.5f), LLeg = V(-55), RLeg = V(38) };
        var flight = RunFlight with { HipsPos = V(0, 0.9f), RLeg = V(-60), RKnee = V(115), LLeg = V(20), LKnee = V(40) };
        return Cycle(ClipNames.SuperShoesRun, 0.55f, contact, flight);
    }

    /// <summary>
    /// The legs' sideways angles have the opposite signs to those in Stand, which brings the feet
    /// together. A pose that changes LLeg or RLeg must repeat the 3 or -3, since the whole vector
    /// is replaced.
    /// </summary>
    private static readonly Body Pogo = Stand with
    {
        Spine = V(10), Head = V(-10),
        LArm = V(-45, 0, -12), LFore = V(-55), RArm = V(-45, 0, 12), RFore = V(-55),
        LLeg = V(-10, 0, 3), LKnee = V(15), LFoot = V(-5), RLeg = V(-10, 0, -3), RKnee = V(15), RFoot = V(-5),
    };

    private static AnimationClip PogoRun()
    {
        var squash = Pogo with { HipsPos = V(0, -0.9f), Spine = V(18), LLeg = V(-35, 0, 3), LKnee = V(70), LFoot = V(-35), RLeg = V(-35, 0, -3), RKnee = V(70), RFoot = V(-35) };
        // Starts at the lowest point, so the loop joins at the bottom of the bounce and the top
        // falls at 0.25 s.
        return New(ClipNames.PogoRun, 0.5f, W.Loop).Key(R, 0f, squash).Key(R, 0.5f, Pogo).Key(R, 1f, squash).Build();
    }

    private static AnimationClip PogoHangtime()
    {
        var air = Pogo with { LLeg = V(-25, 0, 3), LKnee = V(45), RLeg = V(-25, 0, -3), RKnee = V(45) };
        return New(ClipNames.PogoHangtime, 0.9f, W.Loop)
            .Key(R, 0f, air with { Hips = V(0, 0, 5) }).Key(R, 0.5f, air with { Hips = V(0, 0, -5), HipsPos = V(0, 0.2f) }).Key(R, 1f, air with { Hips = V(0, 0, 5) }).Build();
    }

    private static AnimationClip PogoDodge(string name, bool right)
    {
        var lean = Pogo with { Hips = V(0, 0, 18), Head = V(-10, 0, -12), LLeg = V(-10, 0, -4) };
        if (right) lean = lean.Mirror();
        return New(name, 0.35f, W.Once).Key(R, 0f, Pogo).Key(R, 0.45f, lean).Key(R, 1f, Pogo).Build();
    }

    /// <summary>Side-on surf stance: knees bent, shoulders turned back to the front, arms out.</summary>
    private static readonly Body Surf = Stand with
    {
        Hips = V(0, 35), HipsPos = V(0, -0.9f),
        Spine = V(15, -25), Chest = V(0, -8), Head = V(-12, -8),
        LArm = V(-20, 0, -55), LFore = V(-25), RArm = V(10, 0, 50), RFore = V(-25),
        LLeg = V(-30, 0, -12), LKnee = V(45), LFoot = V(-15), RLeg = V(15, 0, 10), RKnee = V(45), RFoot = V(-50),
    };

    /// <summary>
    /// Static fields are set in the order they are written, so this has to stay below Surf. The
    /// hips' turn of 35 is undone further up by -20, -8 and -8, which leaves -1: the rider stands
    /// side-on but looks ahead.
    /// </summary>
    private static readonly Body SurfTuck = Surf with
    {
        HipsPos = V(0, 0.1f), Spine = V(25, -20),
        LLeg = V(-70, 0, -12), LKnee = V(110), LFoot = V(-30), RLeg = V(-30, 0, 10), RKnee = V(105), RFoot = V(-60),
        RArm = V(-30, 0, 20), RFore = V(-20),
    };

    private static AnimationClip BoardRun()
        => New(ClipNames.HoverboardRun, 1.0f, W.Loop)
            .Key(R, 0f, Surf).Key(R, 0.5f, Surf with { Hips = V(0, 35, -4), HipsPos = V(0, -1.05f), LArm = V(-25, 0, -60), RArm = V(15, 0, 45) })
            .Key(R, 1f, Surf).Build();

    /// <summary>
    /// The hips drop from 0.1 to -1.8 to soak up the landing, then rise to Surf's -0.9, the first
    /// pose of the board run.
    /// </summary>
    private static AnimationClip BoardLand()
        => New(ClipNames.HoverboardLand, 0.35f, W.Once)
            .Key(R, 0f, SurfTuck).Key(R, 0.35f, Surf with { HipsPos = V(0, -1.8f), LKnee = V(85), RKnee = V(85), LLeg = V(-50, 0, -12), RLeg = V(-5, 0, 10) })
            .Key(R, 1f, Surf).Build();

    /// <summary>
    /// The tuck is reached at 0.36 s and held to the end at 0.6 s, so the hang-time loop starts
    /// from a settled pose.
    /// </summary>
    private static AnimationClip BoardJump()
        => New(ClipNames.HoverboardJump, 0.6f, W.Once)
            .Key(R, 0f, Surf).Key(R, 0.2f, Surf with { HipsPos = V(0, -1.6f), LKnee = V(80), RKnee = V(80) }).Key(R, 0.6f, SurfTuck).Key(R, 1f, SurfTuck).Build();

    /// <summary>In the air on the board: knees up, a hand down to grab the edge.</summary>
    private static AnimationClip BoardHangtime()
        => New(ClipNames.HoverboardHangtime, 0.9f, W.Loop)
            .Key(R, 0f, SurfTuck).Key(R, 0.5f, SurfTuck with { RArm = V(-10, 0, 10), RFore = V(-10), Spine = V(30, -20), LArm = V(-40, 0, -70) })
            .Key(R, 1f, SurfTuck).Build();

    private static AnimationClip BoardRoll()
    {
        // No Turn is used: on the board the roll is a deep squat, held from about 0.13 to 0.46 s,
        // in a clip as long as the one on foot.
        var low = Surf with { HipsPos = V(0, -2.7f), Spine = V(45, -20), Head = V(-20), LLeg = V(-85, 0, -12), LKnee = V(130), RLeg = V(-40, 0, 10), RKnee = V(130), LArm = V(-40, 0, -40), RArm = V(-20, 0, 40) };
        return New(ClipNames.HoverboardRoll, 0.65f, W.Once).Key(R, 0f, Surf).Key(R, 0.2f, low).Key(R, 0.7f, low).Key(R, 1f, Surf).Build();
    }

    private static AnimationClip BoardDodge(string name, bool right)
    {
        var carve = Surf with { Hips = V(0, 35, 20), Head = V(-12, -8, -15), LArm = V(-40, 0, -30), RArm = V(20, 0, 75) };
        // Written out by hand instead of using Mirror, which would also flip the hips' turn of 35
        // and have the rider switch feet. Only the roll changes sign, 20 to -20, and the head and
        // arms are set to balance it.
        if (right) carve = carve with { Hips = V(0, 35, -20), Head = V(-12, -8, 15), LArm = V(-10, 0, -80), RArm = V(-30, 0, 30) };
        return New(name, 0.35f, W.Once).Key(R, 0f, Surf).Key(R, 0.45f, carve).Key(R, 1f, Surf).Build();
    }

    /// <summary>
    /// Must stay below Surf, whose value it copies when the class is initialised.
    /// </summary>
    private static readonly Body Grind = Surf with { HipsPos = V(0, -1.3f), LArm = V(-5, 0, -80), RArm = V(5, 0, 80), LKnee = V(65), RKnee = V(65), LLeg = V(-40, 0, -12), RLeg = V(5, 0, 10) };

    /// <summary>
    /// Both arms shift by 10 the same way, -80 to -70 and 80 to 90, so they tilt like a balance
    /// pole while the hips roll by 6.
    /// </summary>
    private static AnimationClip BoardGrind()
        => New(ClipNames.HoverboardGrind, 0.8f, W.Loop)
            .Key(R, 0f, Grind).Key(R, 0.5f, Grind with { Hips = V(0, 35, 6), LArm = V(-5, 0, -70), RArm = V(5, 0, 90) }).Key(R, 1f, Grind).Build();

    private static AnimationClip BoardGrindLand()
        => New(ClipNames.HoverboardGrindLand, 0.3f, W.Once).Key(R, 0f, SurfTuck).Key(R, 0.4f, Grind with { HipsPos = V(0, -1.7f) }).Key(R, 1f, Grind).Build();

    /// <summary>
    /// Leaves from a running stride, hops into the tuck at about 0.23 s and settles in Surf, where
    /// the board run begins.
    /// </summary>
    private static AnimationClip BoardGetOn()
        => New(ClipNames.HoverboardGetOn, 0.5f, W.Once).Key(R, 0f, RunContact).Key(R, 0.45f, SurfTuck).Key(R, 1f, Surf).Build();

    // ---- menu ----

    private static AnimationClip Idle()
    {
        // The hips' roll of 3 is cancelled by the spine's -3, so the weight rests on one leg while
        // the shoulders stay level.
        var a = Stand with { Hips = V(0, 0, 3), Spine = V(1, 0, -3), Chest = V(-2), Head = V(-5, 5), LArm = V(5, 0, -7), RArm = V(-2, 0, 9), LLeg = V(0, 0, -4), RLeg = V(0, 0, 3), LKnee = V(2), RKnee = V(8) };
        var b = a with { HipsPos = V(0, -0.08f), Chest = V(1), Head = V(-3, -6), LArm = V(2, 0, -8), RArm = V(0, 0, 8) };
        return New(ClipNames.Idle, 2.4f, W.Loop).Key(R, 0f, a).Key(R, 0.5f, b).Key(R, 1f, a).Build();
    }

    /// <summary>Reaches back over the shoulder into the backpack for something.</summary>
    private static AnimationClip IdleRummage()
    {
        var reach = Stand with { Spine = V(5, 18), Head = V(10, 40), RArm = V(-165, 0, 30), RFore = V(-115), RHand = V(20) };
        var dig = reach with { RArm = V(-160, 0, 25), RFore = V(-125), RHand = V(-10) };
        // Reach and dig alternate at even gaps of 0.42 s, which reads as rummaging; then the arm
        // comes forward and the head bows by 15 towards the hand.
        return New(ClipNames.IdleRummage, 3.0f, W.Once)
            .Key(R, 0f, Stand).Key(R, 0.18f, reach).Key(R, 0.32f, dig).Key(R, 0.46f, reach).Key(R, 0.6f, dig)
            .Key(R, 0.8f, Stand with { RArm = V(-60, 0, 10), RFore = V(-90), Head = V(15) }).Key(R, 1f, Stand).Build();
    }

    private static AnimationClip IdleLookAround()
    {
        var left = Stand with { Spine = V(2, -8), Head = V(-4, -50) };
        var right = Stand with { Spine = V(2, 8), Head = V(-4, 45) };
        // Each look is keyed twice to hold it, about 0.52 s to the left and 0.44 s to the right.
        return New(ClipNames.IdleLookAround, 2.6f, W.Once)
            .Key(R, 0f, Stand).Key(R, 0.22f, left).Key(R, 0.42f, left).Key(R, 0.68f, right).Key(R, 0.85f, right).Key(R, 1f, Stand).Build();
    }
}
