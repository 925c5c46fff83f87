/*
 * Drives a CharacterController through small scenes of boxes and ramps and checks where it stops,
 * what it stands on and which collision flags it reports. Each test builds a Rig, which resets the
 * frame loop and places the runner, then adds obstacles, starts the scene and moves the runner
 * through Run, RunFrames or a direct Move. Run carries VerticalSpeed from frame to frame, so
 * gravity builds up until a landing or a ceiling clears it. The capsule's radius of 1 sets the
 * expected stopping places: one unit short of a wall's face, less a gap of at most 0.1.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class CharacterControllerTests
{
    /// <summary>
    /// At this step a speed of 60 covers one unit a frame, which the frame counts in the tests rely
    /// on.
    /// </summary>
    private const float Dt = 1f / 60f;

    // A capsule of radius 1 and height 4 whose feet are at its object's position.
    private sealed class Rig
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the reset comes before any
        /// object is made and the objects land in this scene.
        /// </summary>
        public readonly Scene Scene = FrameLoop.ResetAll();
        public readonly CharacterController Cc;
        public float VerticalSpeed;
        public const float Gravity = 200f;

        public Rig(Vector3 start, bool ground = true)
        {
            // The top of the ground is at y = 0, so a runner standing on it has a Y of 0.
            if (ground) Box("ground", new Vector3(0, -1, 0), new Vector3(100, 2, 400), "Ground");
            var o = new SceneObject("runner") { LocalPosition = start };
            Cc = o.AddComponent<CharacterController>();
            Cc.Radius = 1f;
            Cc.Height = 4f;
            Cc.Center = new Vector3(0, 2, 0);
            Cc.StepOffset = 1.5f;
        }

        public BoxCollider Box(string name, Vector3 at, Vector3 size, string tag = "Untagged", int layer = 0, bool trigger = false)
        {
            var o = new SceneObject(name) { Tag = tag, Layer = layer, LocalPosition = at };
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            b.IsTrigger = trigger;
            return b;
        }

        public RampCollider Ramp(Vector3 at, Vector3 size)
        {
            var o = new SceneObject("ramp") { LocalPosition = at };
            var r = o.AddComponent<RampCollider>();
            r.Size = size;
            return r;
        }

        public Vector3 Pos => Cc.Object.Position;

        /// <summary>One frame of running: horizontal speed plus gravity, as the game moves its runner.</summary>
        public CollisionFlags Run(Vector3 horizontalSpeed)
        {
            // Gravity adds 200 / 60, about 3.33, to the downward speed each frame. Even a grounded
            // runner is therefore pushed down by about 0.056 a frame, which keeps it pressed
            // against what it stands on.
            VerticalSpeed -= Gravity * Dt;
            var flags = Cc.Move(new Vector3(horizontalSpeed.X * Dt, VerticalSpeed * Dt, horizontalSpeed.Z * Dt));
            // Without this reset the speed would keep growing while the runner stands, and
            // stepping off an edge would start with a plunge.
            if (Cc.IsGrounded && VerticalSpeed < 0f) VerticalSpeed = 0f;
            if ((flags & CollisionFlags.Above) != 0 && VerticalSpeed > 0f) VerticalSpeed = 0f;
            Kit.Frames(1);
            return flags;
        }

        /// <summary>
        /// Flags of all the frames are combined, so a touch in any one of them shows in the result,
        /// but not in which frame it came.
        /// </summary>
        public CollisionFlags RunFrames(int n, Vector3 speed)
        {
            var all = CollisionFlags.None;
            for (int i = 0; i < n; i++) all |= Run(speed);
            return all;
        }
    }

    [Theory]
    [InlineData(0f, 0f)]       // onto the ground
    [InlineData(0f, 3f)]       // onto a crate
    [InlineData(0.9f, 3f)]     // onto the crate's edge
    public void AFallEndsGroundedOnTheTopBelow(float x, float crateTop)
    {
        var rig = new Rig(new Vector3(x, 30, 0));
        // The crate spans x from -2 to 0. At x = 0.9 the capsule reaches back to -0.1, so an
        // overlap of 0.1 must still hold it at the full height of the crate.
        var crate = crateTop > 0f ? rig.Box("crate", new Vector3(-1, crateTop / 2f, 0), new Vector3(2, crateTop, 2)) : null;
        rig.Scene.Start();
        Assert.False(rig.Cc.IsGrounded);

        // A fall of 30 units takes about 0.55 seconds, or 33 frames, so 90 leave ample time to
        // settle.
        rig.RunFrames(90, Vector3.Zero);

        Assert.True(rig.Cc.IsGrounded);
        Assert.Equal(crateTop, rig.Pos.Y, 3);
        Assert.True((rig.Cc.LastFlags & CollisionFlags.Below) != 0);
        Assert.Equal(crateTop > 0f ? "crate" : "ground", rig.Cc.Ground?.Name);
        // Standing still keeps it grounded.
        Assert.True((rig.Cc.Move(Vector3.Zero) & CollisionFlags.Below) != 0);
        Assert.True(rig.Cc.IsGrounded);
    }

    [Fact]
    public void AVeryFastFallDoesNotPassThroughThinGround()
    {
        var rig = new Rig(new Vector3(0, 100, 0), ground: false);
        rig.Box("plank", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10));
        rig.Scene.Start();
        // One move of 500 units starts above a plank 0.2 thick and would end far below it, so
        // checking only the end position would miss the plank.
        var flags = rig.Cc.Move(new Vector3(0, -500, 0));
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.Equal(0f, rig.Pos.Y, 3);
    }

    [Fact]
    public void AWallStopsTheRunnerAndReportsItsSide()
    {
        var rig = new Rig(new Vector3(0, 0, 0));
        var wall = rig.Box("wall", new Vector3(0, 5, 21), new Vector3(10, 10, 2));   // near face at z = 20
        rig.Scene.Start();

        // Unhindered this would cover 220 units; the wall's face at 20 less the radius leaves 19.
        var flags = rig.RunFrames(120, new Vector3(0, 0, 110));

        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Same(wall, rig.Cc.SideHit);
        Assert.InRange(rig.Pos.Z, 18.9f, 19f);
        Assert.True(rig.Cc.IsGrounded);
        Assert.Equal(0f, rig.Cc.Velocity.Z, 3);
    }

    [Fact]
    public void RunningDiagonallyIntoAWallSlidesAlongIt()
    {
        var rig = new Rig(new Vector3(0, 0, 0));
        rig.Box("wall", new Vector3(0, 5, 11), new Vector3(100, 10, 2));   // near face at z = 10
        rig.Scene.Start();
        rig.RunFrames(30, new Vector3(0, 0, 60));   // against it
        float x0 = rig.Pos.X;

        // The sideways part alone is 20 / 60 * 60 = 20 units, and the wall must take none of it.
        var flags = rig.RunFrames(60, new Vector3(20, 0, 60));

        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(x0 + 20f, rig.Pos.X, 2);
        Assert.InRange(rig.Pos.Z, 8.9f, 9f);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(2.0f, false)]
    public void ALowLedgeIsSteppedUpAndAHigherOneBlocks(float ledge, bool climbs)
    {
        // The step offset is 1.5, so the middle case sits exactly on the limit and must still
        // climb.
        var rig = new Rig(new Vector3(0, 0, 0));
        rig.Box("ledge", new Vector3(0, ledge / 2f, 30), new Vector3(10, ledge, 20));   // from z = 20 to 40
        rig.Scene.Start();

        rig.RunFrames(40, new Vector3(0, 0, 45));   // 30 units

        if (climbs)
        {
            Assert.Equal(ledge, rig.Pos.Y, 3);
            Assert.InRange(rig.Pos.Z, 29f, 31f);
            Assert.Equal("ledge", rig.Cc.Ground?.Name);
        }
        else
        {
            Assert.Equal(0f, rig.Pos.Y, 3);
            Assert.InRange(rig.Pos.Z, 18.9f, 19f);
        }
    }

    [Fact]
    public void TheRunnerWalksUpARampOntoATrainRoof()
    {
        var rig = new Rig(new Vector3(0, 0, 0));
        // Ramp from y = 0 at z = 10 to y = 10 at z = 50, then a roof at y = 10 up to z = 150.
        rig.Ramp(new Vector3(0, 5, 30), new Vector3(6, 10, 40));
        // This box is solid from the ground up, so its near face at z = 50 would block a runner
        // that the ramp had not already lifted to within a step of the top.
        rig.Box("roof", new Vector3(0, 5, 100), new Vector3(6, 10, 100), "HitTrain");
        rig.Scene.Start();

        float maxBelowSlope = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Run(new Vector3(0, 0, 110));
            float z = rig.Pos.Z;
            // Within these bounds the capsule, reaching one unit each way, is wholly over the ramp
            // and clear of both its ends.
            if (z > 12f && z < 48f)
            {
                // The ramp rises 10 over 40 units, so at z = 30 the surface is 5 high.
                float slope = (z - 10f) / 4f;
                maxBelowSlope = MathF.Max(maxBelowSlope, slope - rig.Pos.Y);
                Assert.True(rig.Pos.Y <= slope + 1f, $"above the slope at z={z}: {rig.Pos.Y}");
            }
        }
        Assert.True(maxBelowSlope < 0.5f, $"sank {maxBelowSlope} into the slope");
        Assert.True(rig.Pos.Z > 100f, $"stopped at {rig.Pos}");
        Assert.Equal(10f, rig.Pos.Y, 2);
        Assert.True(rig.Cc.IsGrounded);
        Assert.Equal("HitTrain", rig.Cc.Ground?.Object.Tag);
    }

    [Fact]
    public void ARampsTallSideIsAWall()
    {
        var rig = new Rig(new Vector3(-10, 0, 40));
        rig.Ramp(new Vector3(0, 5, 30), new Vector3(6, 10, 40));   // at z = 40 its slope is 7.5 high
        rig.Scene.Start();

        // Twenty units of travel would carry the runner from x = -10 to 10, but the ramp's side is
        // at x = -3, and 7.5 is far above the step offset.
        var flags = rig.RunFrames(60, new Vector3(20, 0, 0));

        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(0f, rig.Pos.Y, 3);
        Assert.InRange(rig.Pos.X, -4.1f, -3.9f);
    }

    [Fact]
    public void JumpingIntoACeilingReportsAboveAndStopsUnderIt()
    {
        var rig = new Rig(new Vector3(0, 0, 0));
        rig.Box("ceiling", new Vector3(0, 8, 0), new Vector3(10, 2, 10));   // underside at y = 7
        rig.Scene.Start();
        rig.RunFrames(2, Vector3.Zero);
        rig.VerticalSpeed = 80f;

        // The runner rises about 1.28, then 1.22, and the third frame would pass y = 3, where its
        // head meets the ceiling. The limit of 10 ends the loop if no contact is ever reported.
        int frames = 0;
        while ((rig.Run(Vector3.Zero) & CollisionFlags.Above) == 0 && frames < 10) frames++;

        Assert.True(frames < 10);
        Assert.InRange(rig.Pos.Y, 2.95f, 3f);   // head (y + 4) just under 7
        // Run clears the upward speed on contact; otherwise the runner would hang under the
        // ceiling until gravity had used it up.
        Assert.Equal(0f, rig.VerticalSpeed);
        rig.RunFrames(60, Vector3.Zero);
        Assert.True(rig.Cc.IsGrounded);
    }

    [Fact]
    public void AShorterCapsuleFitsUnderABarrierThatStopsTheTallOne()
    {
        var rig = new Rig(new Vector3(0, 0, 0));
        rig.Box("barrier", new Vector3(0, 4, 20), new Vector3(10, 2, 2));   // underside at y = 3
        rig.Scene.Start();
        rig.RunFrames(30, new Vector3(0, 0, 60));
        Assert.InRange(rig.Pos.Z, 17.9f, 18f);

        rig.Cc.Height = 2f;
        // The centre must drop with the height: 1 - 2 / 2 keeps the feet at the object's position,
        // while a centre left at 2 would raise them by one unit.
        rig.Cc.Center = new Vector3(0, 1, 0);
        rig.RunFrames(30, new Vector3(0, 0, 60));
        Assert.True(rig.Pos.Z > 30f);
        Assert.Equal(0f, rig.Pos.Y, 3);
    }

    [Fact]
    public void TriggersMaskedLayersAndADisabledControllerDoNotBlock()
    {
        var rig = new Rig(new Vector3(0, 0, 0));
        using var layers = new LayerScope((9, "Ghost"));
        rig.Box("zone", new Vector3(0, 5, 10), new Vector3(10, 10, 2), trigger: true);
        rig.Box("ghostWall", new Vector3(0, 5, 20), new Vector3(10, 10, 2), layer: 9);
        var wall = rig.Box("wall", new Vector3(0, 5, 40), new Vector3(10, 10, 2));
        // Every layer but 9 stays in the mask, so the ghost wall is ignored while the last wall,
        // on layer 0, can still block.
        rig.Cc.CollisionMask = ~(1 << 9);
        rig.Scene.Start();

        rig.RunFrames(30, new Vector3(0, 0, 60));
        Assert.InRange(rig.Pos.Z, 29.9f, 30.1f);

        rig.Cc.Enabled = false;
        // The wall spans z from 39 to 41, so arriving at 50 shows that a disabled controller still
        // moves but no longer collides.
        rig.Cc.Move(new Vector3(0, 0, 20));
        Assert.Equal(50f, rig.Pos.Z, 3);
        Assert.NotNull(wall);
    }

    [Fact]
    public void RunningOffAnEdgeFalls()
    {
        var rig = new Rig(new Vector3(0, 10, 0), ground: false);
        rig.Box("roof", new Vector3(0, 5, 10), new Vector3(6, 10, 20));   // top y = 10, z from 0 to 20
        rig.Scene.Start();
        rig.RunFrames(5, new Vector3(0, 0, 60));
        Assert.True(rig.Cc.IsGrounded);
        // The capsule's back edge clears the roof at z = 21, about 16 frames on, which leaves some
        // 14 frames of falling with no ground below.
        rig.RunFrames(30, new Vector3(0, 0, 60));
        Assert.False(rig.Cc.IsGrounded);
        Assert.True(rig.Pos.Y < 10f);
        Assert.True((rig.Cc.LastFlags & CollisionFlags.Below) == 0);
    }
}
