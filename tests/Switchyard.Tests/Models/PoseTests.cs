/*
 * Checks the animation clips by posing them at chosen times and measuring bones, instead of
 * waiting for frames. Most tests take a Figure, pose one clip, remember bone positions or
 * rotations, pose again and compare. The layer tests depend on the order: the lower clip is posed
 * and recorded before the second is played. The camera rig test works the same way on a bare pivot
 * with a camera hung from it.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run.Models;

namespace Switchyard.Tests.Models;

public class PoseTests
{
    [Fact]
    public void Run_swaps_which_foot_is_in_front_half_a_cycle_later()
    {
        var f = Figure.Runner();
        float len = f.Player[ClipNames.Run]!.Length;
        // Poses the run at t and returns how far the left foot is ahead along Z; a negative result
        // means the right foot leads.
        float Lead(float t)
        {
            f.PoseAt(ClipNames.Run, t);
            return f.Bone(RunnerBones.LeftFoot).Position.Z - f.Bone(RunnerBones.RightFoot).Position.Z;
        }
        // For a run of 0.8 s this samples 0 and 0.4 s, where the sign of the lead must have
        // flipped.
        float first = Lead(0f), half = Lead(0.5f * len);
        Assert.True(first > 1.5f, $"left foot lead at the start {first}");
        Assert.True(half < -1.5f, $"left foot lead half a cycle on {half}");
        // The arms swing against the legs: the left hand is behind while the left foot leads.
        f.PoseAt(ClipNames.Run, 0f);
        Assert.True(f.Bone(RunnerBones.LeftHand).Position.Z < f.Bone(RunnerBones.RightHand).Position.Z);
    }

    // An upper-body clip laid over the run must leave the bones outside its mask where the run put them
    // and must move the ones inside it.
    [Theory]
    [InlineData("stumble", "Hips,LeftUpperLeg,LeftLowerLeg,LeftFoot,RightUpperLeg,RightLowerLeg,RightFoot", "Spine,Head,LeftUpperArm")]
    [InlineData("stumbleCornerLeft", "Hips,LeftUpperLeg,LeftLowerLeg,RightUpperLeg,RightLowerLeg", "Spine,LeftUpperArm")]
    [InlineData("stumbleCornerRight", "Hips,LeftUpperLeg,LeftLowerLeg,RightUpperLeg,RightLowerLeg", "Spine,RightUpperArm")]
    [InlineData("hold_magnet", "Hips,Spine,Head,LeftUpperArm,LeftForearm,LeftUpperLeg,RightUpperLeg", "RightUpperArm")]
    public void A_masked_clip_over_the_run_moves_only_its_own_bones(string overlay, string untouched, string moved)
    {
        var f = Figure.Runner();
        const float runTime = 0.13f;
        f.PoseAt(ClipNames.Run, runTime);
        var before = new Dictionary<string, (Quaternion rot, Vector3 pos)>();
        // Local values are recorded, so a bone carried along by a turning parent does not count as
        // moved; it must have been changed itself.
        foreach (var name in untouched.Split(',').Concat(moved.Split(',')))
            before[name] = (f.Bone(name).LocalRotation, f.Bone(name).LocalPosition);

        f.OverlayAt(overlay, 0.12f);

        Assert.True(f.Player.IsPlaying(ClipNames.Run), "the overlay stopped the run");
        foreach (var name in untouched.Split(','))
        {
            // Almost zero tolerance is fair here because no frame is ticked: the run is still at
            // 0.13 s when both layers are posed together.
            Assert.True(Figure.AngleBetween(before[name].rot, f.Bone(name).LocalRotation) < 0.01f, $"{overlay} turned {name}");
            Assert.True(Vector3.Distance(before[name].pos, f.Bone(name).LocalPosition) < 1e-4f, $"{overlay} moved {name}");
        }
        // Only rotation counts for the masked bones, and more than 3 degrees of it, so rounding
        // cannot pass for movement.
        foreach (var name in moved.Split(','))
            Assert.True(Figure.AngleBetween(before[name].rot, f.Bone(name).LocalRotation) > 3f, $"{overlay} left {name} alone");
    }

    [Fact]
    public void Guard_and_dog_can_share_one_player_on_separate_layers()
    {
        FrameLoop.ResetAll();
        var pack = new SceneObject("guardPack");
        GuardModel.Build(pack);
        DogModel.Build(pack);
        var player = pack.AddComponent<AnimationPlayer>();
        // Both clip sets drive bones under the one pack object. The layer numbers differ so that
        // starting the dog's run does not stop the guard's.
        GuardClips.AddAll(player, 0);
        DogClips.AddAll(player, 1);

        player.Play(ClipNames.GuardRun); player[ClipNames.GuardRun]!.Time = 0.1f;
        player.Pose();
        // Recorded before the dog's clip starts. The guard's clip stays at 0.1 s through the
        // second Pose, so the same rotation must come back.
        var guardLeg = pack.FindDeep(GuardBones.LeftUpperLeg)!.LocalRotation;

        player.Play(ClipNames.DogRun); player[ClipNames.DogRun]!.Time = 0f;
        player.Pose();

        Assert.True(player.IsPlaying(ClipNames.GuardRun));
        Assert.True(Figure.AngleBetween(guardLeg, pack.FindDeep(GuardBones.LeftUpperLeg)!.LocalRotation) < 0.01f);
        // Measured against no rotation at all, so the dog's leg must be turned more than 10
        // degrees at the start of its run.
        Assert.True(Figure.AngleBetween(Quaternion.Identity, pack.FindDeep(DogBones.FrontLeftLeg)!.LocalRotation) > 10f, "the dog did not move");
    }

    // Sampled finely, no bone may jump between two samples: a full turn wraps from 360 to 0 and a loop
    // meets itself at the seam without a pop.
    [Theory]
    [InlineData("runner")]
    [InlineData("guard")]
    [InlineData("dog")]
    public void No_clip_jumps_between_neighbouring_frames(string kind)
    {
        var f = Figure.Of(kind);
        const float step = 1f / 240f;
        var bones = new List<SceneObject>();
        foreach (var s in f.Player.States)
        {
            bones.Clear();
            // Bone throws on a name the model lacks, so a track aimed at a missing bone also fails
            // here.
            foreach (var tr in s.Clip.Tracks) bones.Add(f.Bone(tr.Bone));
            bool loop = s.Clip.WrapMode == WrapMode.Loop;
            // A looping clip is sampled a quarter past its end so that the seam is crossed: a 2 s
            // loop runs to 2.5 s. Other clips stop at their length.
            float end = loop ? s.Length * 1.25f : s.Length;
            var prevRot = new Quaternion[bones.Count];
            var prevPos = new Vector3[bones.Count];
            for (float t = 0f; t <= end; t += step)
            {
                f.PoseAt(s.Name, t);
                for (int i = 0; i < bones.Count; i++)
                {
                    var rot = bones[i].LocalRotation; var pos = bones[i].LocalPosition;
                    // The first sample has nothing before it to compare with; it only fills the
                    // previous values.
                    if (t > 0f)
                    {
                        float turn = Figure.AngleBetween(prevRot[i], rot);
                        // At 240 samples a second, 12 degrees a step allows up to 2880 degrees a
                        // second, so fast turns pass and a snap does not. The 0.5 limit on
                        // movement likewise allows 120 units a second.
                        Assert.True(turn < 12f, $"{s.Name}: {bones[i].Name} turns {turn:0.0} deg at {t:0.000}s");
                        float move = Vector3.Distance(prevPos[i], pos);
                        Assert.True(move < 0.5f, $"{s.Name}: {bones[i].Name} moves {move:0.00} at {t:0.000}s");
                    }
                    prevRot[i] = rot; prevPos[i] = pos;
                }
            }
        }
    }

    // Clips that hand over to the run end where the run begins, so the queued run takes over without a pop.
    [Theory]
    [InlineData("roll")]
    [InlineData("landing")]
    [InlineData("introRun")]
    [InlineData("dodgeLeft")]
    [InlineData("dodgeRight")]
    [InlineData("stumbleLeftSide")]
    [InlineData("stumbleRightSide")]
    public void Clips_that_lead_into_the_run_end_in_its_first_pose(string clip)
    {
        var f = Figure.Runner();
        f.PoseAt(ClipNames.Run, 0f);
        var start = new Dictionary<SceneObject, Quaternion>();
        // Only bones that the run itself drives are recorded, since those are the ones that would
        // pop when it takes over.
        foreach (var tr in f.Player[ClipNames.Run]!.Clip.Tracks) start[f.Bone(tr.Bone)] = f.Bone(tr.Bone).LocalRotation;

        // Posed exactly at the clip's length, which must give its last pose and not its first.
        f.PoseAt(clip, f.Player[clip]!.Length);
        foreach (var (bone, rot) in start)
            Assert.True(Figure.AngleBetween(rot, bone.LocalRotation) < 2f, $"{clip} ends with {bone.Name} off the run's start");
    }

    [Fact]
    public void A_roll_tucks_low_and_turns_the_body_over()
    {
        var f = Figure.Runner();
        float len = f.Player[ClipNames.Roll]!.Length;
        f.PoseAt(ClipNames.Run, 0f);
        // The height to beat comes from the run's first pose, not from the unposed model.
        float standingTop = f.WorldBounds().Max.Y;
        bool upsideDown = false;
        float lowest = float.MaxValue, lowestTop = float.MaxValue;
        // About forty even steps through the roll. The turn and the lowest points may come at
        // different samples, so they are gathered over the whole clip and checked afterwards.
        for (float t = 0f; t <= len; t += len / 40f)
        {
            f.PoseAt(ClipNames.Roll, t);
            var head = f.Bone(RunnerBones.Head).Position;
            var hips = f.Bone(RunnerBones.Hips).Position;
            if (head.Y < hips.Y) upsideDown = true;
            var b = f.WorldBounds();
            lowest = MathF.Min(lowest, b.Min.Y);
            lowestTop = MathF.Min(lowestTop, b.Max.Y);
        }
        Assert.True(upsideDown, "the roll never turns over");
        Assert.True(lowestTop < 0.6f * standingTop, $"the roll never gets low: {lowestTop} of {standingTop}");
        Assert.True(lowest > -1f, $"the roll sinks into the ground: {lowest}");
    }
}

public class CameraRigClipTests
{
    [Fact]
    public void The_start_pan_leaves_the_menu_view_and_comes_to_rest_behind_the_runner()
    {
        FrameLoop.ResetAll();
        var rig = new SceneObject("rig");
        var pivot = new SceneObject(ClipNames.CameraRigBone, rig);
        // Rig and pivot start at the origin, so this offset is also the camera's resting place in
        // the world: 20 up and 30 behind. The clips move only what is above it.
        var camera = new SceneObject("camera", pivot) { LocalPosition = new Vector3(0f, 20f, -30f) };
        var player = rig.AddComponent<AnimationPlayer>();
        CameraRigClips.AddAll(player);

        player.Play(ClipNames.MenuIdle); player.Pose();
        var menuView = camera.Position;
        // The camera rests at Z -30, so a Z above 10 shows that the menu clip has swung it round
        // to the other side.
        Assert.True(menuView.Z > 10f, $"the menu view is not in front of the runner: {menuView}");

        player.Play(ClipNames.StartPan); player.Pose();
        Assert.True(Vector3.Distance(menuView, camera.Position) < 0.5f, "the pan does not start where the menu view is");

        // One second past the end: the clip must hold its last pose there, with the pivot back at
        // rest so that the camera's world position equals its local offset.
        player[ClipNames.StartPan]!.Time = player[ClipNames.StartPan]!.Length + 1f;
        player.Pose();
        Assert.True(Vector3.Distance(new Vector3(0f, 20f, -30f), camera.Position) < 1e-3f, $"the pan ends at {camera.Position}");
    }
}
