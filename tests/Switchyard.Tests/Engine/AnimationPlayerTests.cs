/*
 * Plays clips on a small rig and checks weights, times, playing flags and bone poses frame by
 * frame. Each test makes a Rig, which resets the engine, then adds clips, starts the scene and
 * calls the player; Kit.Frames advances the engine, at 60 frames a second, so that fades move and
 * bones are posed. Clip keys are offsets from a bone's rest pose, not absolute poses. Clips on one
 * layer replace or fade into each other, while higher layers pose over lower ones.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class AnimationPlayerTests
{
    // root > hips > (legL, spine > armR)
    private sealed class Rig
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine is reset before any of
        /// the bones are created.
        /// </summary>
        public readonly Scene Scene = FrameLoop.ResetAll();
        public readonly AnimationPlayer Player;
        public readonly SceneObject Root, Hips, LegL, Spine, ArmR;

        public Rig()
        {
            Root = new SceneObject("model");
            Hips = new SceneObject("hips", Root) { LocalPosition = new Vector3(0, 5, 0) };
            LegL = new SceneObject("legL", Hips) { LocalPosition = new Vector3(-1, -1, 0) };
            Spine = new SceneObject("spine", Hips) { LocalPosition = new Vector3(0, 1, 0) };
            // The arm rests at an angle, so a test can tell an offset added to the rest pose from
            // one that replaces it. It also hangs below the spine, which puts it inside a mask on
            // "spine" while the leg stays outside.
            ArmR = new SceneObject("armR", Spine) { LocalPosition = new Vector3(1, 2, 0), LocalRotation = MathX.Euler(0, 0, 10) };
            Player = Root.AddComponent<AnimationPlayer>();
        }

        public AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Once) => Player.AddClip(name, length, wrap);

        public void Start() { Scene.Start(); }
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit
    /// allows a difference of roughly one degree.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99995f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void CrossFadeMovesWeightLinearlyFromTheOldClipToTheNew(float fade)
    {
        var rig = new Rig();
        rig.Clip("run", 1f, WrapMode.Loop);
        rig.Clip("roll", 1f, WrapMode.Loop);
        rig.Start();
        rig.Player.Play("run");
        Kit.Frames(3);

        rig.Player.CrossFade("roll", fade);
        var run = rig.Player["run"]!; var roll = rig.Player["roll"]!;
        // Gives 30 frames for a fade of 0.5 s and 12 for 0.2 s. Rounding keeps a float product
        // just below a whole number from losing a frame.
        int frames = (int)MathF.Round(fade * 60f);
        for (int i = 1; i <= frames; i++)
        {
            Kit.Frames(1);
            // The share of the fade that has passed: at frame 15 of a 0.5 s fade it is 0.5, so
            // both clips weigh one half.
            float f = MathF.Min(1f, i / 60f / fade);
            Assert.Equal(1f - f, run.Weight, 3);
            Assert.Equal(f, roll.Weight, 3);
        }
        // One more frame lets the player drop the clip that has faded out, even if rounding left
        // the fade a hair short.
        Kit.Frames(1);
        Assert.False(rig.Player.IsPlaying("run"));
        Assert.True(rig.Player.IsPlaying("roll"));
        Assert.Equal(1f, roll.Weight);
        // The new clip's time runs from the start of the fade, not its end: 31 / 60 s after a fade
        // of 30 frames.
        Assert.Equal((frames + 1) / 60f, roll.Time, 3);
    }

    [Fact]
    public void CrossFadeBackMidwayStartsFromTheCurrentWeights()
    {
        var rig = new Rig();
        rig.Clip("a", 1f, WrapMode.Loop);
        rig.Clip("b", 1f, WrapMode.Loop);
        rig.Start();
        rig.Player.Play("a");
        rig.Player.CrossFade("b", 0.5f);
        Kit.Frames(15);                      // a 0.5, b 0.5
        // The return takes the full 0.5 s although only half the weight has to move, so "a" climbs
        // from 0.5 at half the usual rate and stands at 0.75 after 15 frames.
        rig.Player.CrossFade("a", 0.5f);
        // Both reach their targets together, so the weights keep summing to one.
        for (int i = 1; i <= 30; i++)
        {
            Kit.Frames(1);
            Assert.Equal(0.5f + 0.5f * MathF.Min(1f, i / 30f), rig.Player["a"]!.Weight, 3);
            Assert.Equal(1f, rig.Player["a"]!.Weight + rig.Player["b"]!.Weight, 3);
        }
        Kit.Frames(1);
        Assert.Equal(1f, rig.Player["a"]!.Weight, 3);
        Assert.Equal(0f, rig.Player["b"]!.Weight, 3);
        Assert.False(rig.Player.IsPlaying("b"));
    }

    [Fact]
    public void AOneShotEndsByItselfAndALoopKeepsPlaying()
    {
        var rig = new Rig();
        rig.Clip("jump", 0.5f);
        rig.Clip("run", 0.5f, WrapMode.Loop);
        rig.Clip("pose", 0.5f, WrapMode.ClampForever);
        rig.Start();
        rig.Player.Play("jump");
        // 29 frames are 0.483 s, just short of the clip's 0.5 s, and two more take it past the
        // end.
        Kit.Frames(29);
        Assert.True(rig.Player.IsPlaying("jump"));
        Kit.Frames(2);
        Assert.False(rig.Player.IsPlaying("jump"));

        rig.Player.Play("run");
        Kit.Frames(100);
        Assert.True(rig.Player.IsPlaying("run"));
        rig.Player.Play("pose");
        // 100 frames are more than three times the clip's length. ClampForever holds the last pose
        // and still counts as playing.
        Kit.Frames(100);
        Assert.True(rig.Player.IsPlaying("pose"));
    }

    [Fact]
    public void CrossFadeQueuedStartsWhenTheCurrentOneShotEnds()
    {
        var rig = new Rig();
        rig.Clip("jump", 0.5f);
        rig.Clip("land", 0.25f);
        rig.Clip("run", 1f, WrapMode.Loop);
        rig.Start();
        rig.Player.Play("jump");
        Kit.Frames(6);                        // 0.1 s into the jump
        rig.Player.CrossFadeQueued("land", 0.1f);
        // The second clip waits behind the first, so "run" may not start until "land" has played
        // out.
        rig.Player.CrossFadeQueued("run", 0.1f);

        // Each holds the first frame on which its clip was seen playing, or -1 until then. A
        // queued clip starts when the one before it ends, not a fade's length earlier, and the
        // ranges below allow one frame for rounding.
        int landStart = -1, runStart = -1;
        for (int f = 1; f <= 60; f++)
        {
            Kit.Frames(1);
            if (landStart < 0 && rig.Player.IsPlaying("land")) landStart = f;
            if (runStart < 0 && rig.Player.IsPlaying("run")) runStart = f;
        }
        // The jump has 0.4 s left (24 frames); the landing then lasts 0.25 s (15 frames).
        Assert.InRange(landStart, 24, 25);
        Assert.InRange(runStart, landStart + 15, landStart + 16);
        Assert.False(rig.Player.IsPlaying("jump"));
        Assert.False(rig.Player.IsPlaying("land"));
        Assert.Equal(1f, rig.Player["run"]!.Weight);
    }

    /// <summary>
    /// A loop has no end to wait for, so a clip queued behind it would never start. With a loop or
    /// nothing playing, the queued clip starts within the call, before any frame has passed.
    /// </summary>
    [Fact]
    public void CrossFadeQueuedOverALoopOrNothingStartsAtOnce()
    {
        var rig = new Rig();
        rig.Clip("run", 1f, WrapMode.Loop);
        rig.Clip("wave", 1f);
        rig.Start();
        rig.Player.CrossFadeQueued("run", 0.1f);
        Assert.True(rig.Player.IsPlaying("run"));
        rig.Player.CrossFadeQueued("wave", 0.1f);
        Assert.True(rig.Player.IsPlaying("wave"));
    }

    [Fact]
    public void QueueingTheOneShotThatIsPlayingPlaysItAgainAfterIt()
    {
        var rig = new Rig();
        rig.Clip("hit", 0.5f);
        rig.Start();
        rig.Player.Play("hit");
        Kit.Frames(15);
        rig.Player.CrossFadeQueued("hit", 0.1f);
        // 35 frames in all: the first play ends at 30, so the repeat is about 5 frames in, or
        // 0.083 s. A clip that had simply run on would be past its 0.5 s.
        Kit.Frames(20);                      // past the first end
        Assert.True(rig.Player.IsPlaying("hit"));
        Assert.InRange(rig.Player["hit"]!.Time, 0.05f, 0.2f);
    }

    [Fact]
    public void PlayStopsTheLayerAndClearsItsQueueButLeavesOtherLayers()
    {
        var rig = new Rig();
        rig.Clip("jump", 0.5f);
        rig.Clip("run", 1f, WrapMode.Loop);
        rig.Clip("wave", 1f, WrapMode.Loop).Rotate("armR", 0f, Vector3.Zero);
        rig.Player["wave"]!.Layer = 1;
        rig.Start();
        rig.Player.Play("wave");
        rig.Player.Play("jump");
        rig.Player.CrossFadeQueued("run", 0.1f);
        // Playing "jump" again has to throw away the queued "run". If it stayed queued, it would
        // start within the 60 frames below, as the jump lasts only 30.
        rig.Player.Play("jump");
        Kit.Frames(60);
        Assert.False(rig.Player.IsPlaying("run"));
        Assert.True(rig.Player.IsPlaying("wave"));
        // Stop without a name ends the clips of all layers, unlike Play, which cleared only its
        // own.
        rig.Player.Stop();
        Assert.False(rig.Player.IsAnyPlaying);
    }

    [Fact]
    public void PosingLayersTheUpperClipOverTheBaseOnlyWhereItsMaskAndTracksReach()
    {
        var rig = new Rig();
        var restArm = rig.ArmR.LocalRotation;
        // Each track has equal keys at 0 and 1 s, so the pose is constant and the checks do not
        // depend on the time within the clip.
        rig.Clip("run", 1f, WrapMode.Loop)
            .Rotate("legL", 0f, new Vector3(30, 0, 0)).Rotate("legL", 1f, new Vector3(30, 0, 0))
            .Rotate("armR", 0f, new Vector3(-20, 0, 0)).Rotate("armR", 1f, new Vector3(-20, 0, 0))
            .Rotate("spine", 0f, new Vector3(5, 0, 0)).Rotate("spine", 1f, new Vector3(5, 0, 0))
            .Move("hips", 0f, new Vector3(0, 1, 0)).Move("hips", 1f, new Vector3(0, 1, 0));
        // The upper clip keys the arm and the leg, but its mask keeps it to the spine and below.
        rig.Clip("wave", 1f, WrapMode.Loop)
            .Rotate("armR", 0f, new Vector3(0, 0, 90)).Rotate("armR", 1f, new Vector3(0, 0, 90))
            .Rotate("legL", 0f, new Vector3(-45, 0, 0)).Rotate("legL", 1f, new Vector3(-45, 0, 0));
        // A third, unmasked layer keys only the leg.
        rig.Clip("kick", 1f, WrapMode.Loop).Rotate("legL", 0f, new Vector3(60, 0, 0)).Rotate("legL", 1f, new Vector3(60, 0, 0));
        var wave = rig.Player["wave"]!;
        wave.Layer = 1;
        // Limits the clip to the spine and what hangs below it, so its -45 degree key for the leg
        // must have no effect.
        wave.AddMixingTransform("spine");
        rig.Player["kick"]!.Layer = 2;
        rig.Start();

        rig.Player.Play("run");
        rig.Player.Play("wave");
        Kit.Frames(1);
        AssertRotation(MathX.Euler(30, 0, 0), rig.LegL.LocalRotation);
        AssertRotation(MathX.Euler(5, 0, 0), rig.Spine.LocalRotation);          // keyed only by the base
        // At full weight the upper layer replaces the base's -20 degrees on the arm instead of
        // adding to them. The result is still applied on top of the rest rotation.
        AssertRotation(restArm * MathX.Euler(0, 0, 90), rig.ArmR.LocalRotation);
        // The hips rest at a height of 5 and the clip moves them by 1.
        Assert.Equal(new Vector3(0, 6, 0), rig.Hips.LocalPosition);

        wave.Weight = 0.5f;
        Kit.Frames(1);
        // At half weight the angles are mixed axis by axis: -20 and 0 give -10 about x, 0 and 90
        // give 45 about z.
        AssertRotation(restArm * MathX.Euler(-10, 0, 45), rig.ArmR.LocalRotation);

        rig.Player.Play("kick");
        Kit.Frames(1);
        // The top layer replaces the base's 30 degrees on the leg. It has no track for the arm, so
        // the blend of the two lower layers stays there.
        AssertRotation(MathX.Euler(60, 0, 0), rig.LegL.LocalRotation);
        AssertRotation(restArm * MathX.Euler(-10, 0, 45), rig.ArmR.LocalRotation);
    }

    [Fact]
    public void PosingFollowsTheStatesWrapModeAndTime()
    {
        var rig = new Rig();
        rig.Clip("swing", 1f)
            .Rotate("legL", 0f, new Vector3(0, 0, 0))
            .Rotate("legL", 0.5f, new Vector3(40, 0, 0))
            .Rotate("legL", 1f, new Vector3(0, 0, 0));
        rig.Start();
        var s = rig.Player["swing"]!;
        // The clip was made to play once. The wrap mode of its state takes precedence, or the clip
        // would have ended before 1.5 s.
        s.WrapMode = WrapMode.Loop;
        rig.Player.Play("swing");
        // The next frame brings the time to 1.5 s, which wraps to 0.5 s in a clip of 1 s, exactly
        // on the 40 degree key.
        s.Time = 1.5f - 1f / 60f;   // one frame before half way through the second loop
        Kit.Frames(1);
        Assert.True(rig.Player.IsPlaying("swing"));
        AssertRotation(MathX.Euler(40, 0, 0), rig.LegL.LocalRotation);

        s.Speed = 0f;
        Clock.TimeScale = 0f;
        s.Time = 0.5f;
        Kit.Frames(5);
        Assert.Equal(0.5f, s.Time);
    }

    [Fact]
    public void RebindingPutsTheBonesBackAtRestBeforeLookingThemUpAgain()
    {
        var rig = new Rig();
        rig.Clip("run", 1f, WrapMode.Loop).Rotate("legL", 0f, new Vector3(30, 0, 0)).Move("legL", 0f, new Vector3(0, 1, 0));
        rig.Start();
        rig.Player.Play("run");
        Kit.Frames(2);
        rig.Player.Stop();
        // Stopping leaves the bones where the clip put them. If the rebind took that pose as the
        // rest pose, the next play would add the offset again and the leg's height would go from 0
        // to 1 instead of back to 0.
        rig.Player.RebindBones();
        Assert.Equal(Quaternion.Identity, rig.LegL.LocalRotation);
        Assert.Equal(new Vector3(-1, -1, 0), rig.LegL.LocalPosition);
        rig.Player.Play("run");
        Kit.Frames(1);
        AssertRotation(MathX.Euler(30, 0, 0), rig.LegL.LocalRotation);
        Assert.Equal(new Vector3(-1, 0, 0), rig.LegL.LocalPosition);
    }

    [Fact]
    public void TracksForBonesTheModelLacksAreIgnored()
    {
        var rig = new Rig();
        rig.Clip("run", 1f, WrapMode.Loop)
            .Rotate("tail", 0f, new Vector3(10, 0, 0))
            .Rotate("legL", 0f, new Vector3(30, 0, 0));
        rig.Start();
        rig.Player.Play("run");
        Kit.Frames(3);
        AssertRotation(MathX.Euler(30, 0, 0), rig.LegL.LocalRotation);
    }

    [Fact]
    public void ClipWrapTimes()
    {
        var once = new AnimationClip("o", 2f);
        var loop = new AnimationClip("l", 2f, WrapMode.Loop);
        var ping = new AnimationClip("p", 2f, WrapMode.PingPong);
        // Each row holds a time and the results for once, loop and ping-pong on a clip of 2 s. At
        // 2.5 s, once stays at the end (2), the loop begins again (0.5) and ping-pong is on its
        // way back (4 - 2.5 = 1.5). At -1 s, once is held at 0, while the loop counts back from
        // the end (2 - 1 = 1) and ping-pong mirrors the time to 1.
        foreach (var (t, o, l, p) in new[] { (-1f, 0f, 1f, 1f), (0.5f, 0.5f, 0.5f, 0.5f), (2.5f, 2f, 0.5f, 1.5f), (5f, 2f, 1f, 1f) })
        {
            Assert.Equal(o, once.WrapTime(t), 4);
            Assert.Equal(l, loop.WrapTime(t), 4);
            Assert.Equal(p, ping.WrapTime(t), 4);
        }
    }
}
