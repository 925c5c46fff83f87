/*
 * Builds a running scene and checks that, once warmed up, a thousand further frames allocate no
 * managed memory. The nested components supply the load: a runner that moves, casts rays, hops
 * lanes and switches off the coins it touches, a pool that brings coins back, cars that keep
 * moving, and a director that keeps changing animations. The test lays out the track, wires the
 * components together before starting the scene, runs the warm-up, then reads the thread's
 * allocation counter on both sides of the measured frames. The components run inside that window
 * too, so an allocation in their own callbacks fails the test just as one in the engine does.
 */
using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class SteadyStateAllocationTests
{
    // Runs forward under gravity through the track, as the runner does, and lane-hops now and then.
    private sealed class Runner : Component
    {
        public CharacterController Cc = null!;
        public float VerticalSpeed;
        public int Enters, Exits, Grounded, Hits;
        public float Lane;
        private readonly Variable<bool> _groundedFlag = new(false);

        protected override void OnStarted()
        {
            _groundedFlag.OnChange += OnGroundedChanged;
            StartRoutine(HopLanes());
        }

        private void OnGroundedChanged(bool g) { if (g) Grounded++; }

        /// <summary>
        /// Lane starts at 0, so the first hop goes to 20 and later ones swing between -20 and 20;
        /// the middle lane is crossed but is not a target again. One iterator object serves the
        /// whole run, and its waits are requested again on each pass, within the measured frames.
        /// </summary>
        private IEnumerator HopLanes()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
                Lane = Lane > 0f ? -20f : 20f;
                yield return null;
                yield return Wait.Realtime(0.25f);
            }
        }

        protected internal override void OnFrame()
        {
            float dt = Clock.DeltaTime;
            VerticalSpeed -= 200f * dt;
            var pos = Object.Position;
            // The step is the limited new X minus the present X, because Move takes a
            // displacement. With X at 0, Lane at 20 and a frame of 0.02 s the limit is 2, so dx is
            // 2; near the lane the step shrinks to what is left.
            float dx = MathX.MoveTowards(pos.X, Lane, 100f * dt) - pos.X;
            Cc.Move(new Vector3(dx, VerticalSpeed * dt, 150f * dt));
            // Clearing the speed on the ground stops gravity building up from frame to frame. The
            // next frame subtracts a little again before moving, so the runner is still pressed
            // down.
            if (Cc.IsGrounded) VerticalSpeed = 0f;
            _groundedFlag.Value = Cc.IsGrounded;
            if (Scene.Physics.Raycast(Object.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 50f) && hit.Tag == "Ground") Hits++;
            // Starts a new lap 50 units before the ground ends: the ground box is 800 deep around
            // z = 350, so it reaches z = 750. X is kept so that a lane hop carries on across the
            // jump.
            if (Object.Position.Z > 700f) Object.Position = new Vector3(Object.Position.X, 5f, 0f);
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            if (other.Object.Tag == "Coin") other.Object.SetActive(false);
        }

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    // Brings collected coins back a while later, as a pool would.
    private sealed class CoinPool : Component
    {
        public readonly List<SceneObject> Coins = new();
        private int _next;
        protected internal override void OnLateFrame()
        {
            // Looks at four coins a frame and remembers where it stopped, so the 300 coins are
            // gone through in 75 frames. The list must not be empty, since it is indexed and its
            // count is the divisor.
            for (int n = 0; n < 4; n++)
            {
                var c = Coins[_next];
                _next = (_next + 1) % Coins.Count;
                if (!c.ActiveSelf && MathF.Abs(c.Position.Z - Object.Position.Z) > 0f) c.SetActive(true);
            }
        }
    }

    // Moves a few "trains" every frame, so the broad phase re-sorts.
    private sealed class Trains : Component
    {
        public readonly List<SceneObject> Cars = new();
        protected internal override void OnFrame()
        {
            for (int i = 0; i < Cars.Count; i++)
            {
                var p = Cars[i].Position;
                p.Z -= 30f * Clock.DeltaTime;
                // Adding the track length instead of setting a fixed value keeps the overshoot:
                // -0.3 becomes 699.7, so the cars hold their spacing.
                if (p.Z < 0f) p.Z += 700f;
                Cars[i].Position = p;
            }
        }
    }

    private sealed class Director : Component
    {
        public AnimationPlayer Player = null!;
        private int _frame;
        protected internal override void OnLateFrame()
        {
            _frame++;
            // Frame 40 fades to "roll", 80 to "run", 120 to "roll" again. On frame 360 both
            // conditions hold, so the fade to "roll" is followed at once by the jump and its
            // queued run.
            if (_frame % 40 == 0) Player.CrossFade(_frame % 80 == 0 ? "run" : "roll", 0.2f);
            if (_frame % 90 == 0) { Player.Play("jump"); Player.CrossFadeQueued("run", 0.1f); }
        }
    }

    private static BoxCollider Box(string tag, Vector3 at, Vector3 size, bool trigger)
    {
        var o = new SceneObject(tag) { Tag = tag, LocalPosition = at };
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Fact]
    public void AFrameOfTheRunningSceneAllocatesNothingOnceWarm()
    {
        // The reset comes before anything is built, because the objects below are created without
        // being handed a scene.
        var scene = FrameLoop.ResetAll();

        Box("Ground", new Vector3(0, -1, 350), new Vector3(100, 2, 800), false);
        var pool = new SceneObject("pool").AddComponent<CoinPool>();
        var trains = new SceneObject("trains").AddComponent<Trains>();
        for (int i = 0; i < 300; i++)
        {
            float z = i * (700f / 300f);
            // The remainder 0, 1 or 2 becomes lane -20, 0 or 20, so neighbouring coins lie in
            // different lanes. Barriers use the negated lane, and the cars stand at x = 40, clear
            // of the runner's reach.
            float lane = (i % 3 - 1) * 20f;
            var coin = Box("Coin", new Vector3(lane, 2, z), new Vector3(2, 2, 2), true);
            pool.Coins.Add(coin.Object);
            if (i % 10 == 0) Box("Zone", new Vector3(lane, 5, z), new Vector3(18, 10, 12), true);
            if (i % 25 == 0) Box("Barrier", new Vector3(-lane, 1, z), new Vector3(16, 2, 1), true);
            if (i % 50 == 0) trains.Cars.Add(Box("HitTrain", new Vector3(40, 5, z), new Vector3(6, 10, 60), false).Object);
        }

        var runnerObject = new SceneObject("runner") { LocalPosition = new Vector3(0, 5, 0) };
        var cc = runnerObject.AddComponent<CharacterController>();
        cc.Radius = 2f; cc.Height = 8f; cc.Center = new Vector3(0, 4, 0);
        var sensor = runnerObject.AddComponent<CapsuleCollider>();
        sensor.IsTrigger = true; sensor.DetectsContacts = true;
        sensor.Radius = 2f; sensor.Height = 8f; sensor.Center = new Vector3(0, 4, 0);
        var runner = runnerObject.AddComponent<Runner>();
        runner.Cc = cc;

        var model = new SceneObject("model", runnerObject);
        var hips = new SceneObject("hips", model);
        new SceneObject("legL", hips);
        new SceneObject("armR", new SceneObject("spine", hips));
        var player = model.AddComponent<AnimationPlayer>();
        player.AddClip("run", 0.6f, WrapMode.Loop).Rotate("legL", 0f, new Vector3(30, 0, 0)).Rotate("legL", 0.3f, new Vector3(-30, 0, 0)).Move("hips", 0f, Vector3.UnitY);
        // No object in this model is named "tail", so this clip also covers a track whose target
        // is absent.
        player.AddClip("roll", 0.5f, WrapMode.Loop).Rotate("spine", 0f, new Vector3(90, 0, 0)).Rotate("tail", 0f, Vector3.One);
        player.AddClip("jump", 0.4f).Rotate("armR", 0f, new Vector3(0, 0, 120)).Rotate("armR", 0.4f, Vector3.Zero);
        player.AddClip("wave", 1f, WrapMode.Loop).Rotate("armR", 0f, new Vector3(0, 0, 45));
        player["wave"]!.Layer = 1;
        player["wave"]!.AddMixingTransform("spine");
        player["wave"]!.Weight = 0.5f;
        new SceneObject("director").AddComponent<Director>().Player = player;

        scene.Start();
        player.Play("run");
        player.Play("wave");
        player["wave"]!.Weight = 0.5f;

        // Warm up over more than a lap of the track, so every list has reached its size.
        Kit.Frames(1200);
        // Remembered so that the later check counts only the enters of the measured frames, not
        // those of the warm-up.
        int enters = runner.Enters;

        // The counter covers the current thread alone, so tests on other threads do not disturb
        // it. Nothing but the frames may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Kit.Frames(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // And the scene was really doing its work meanwhile.
        Assert.True(runner.Enters - enters > 100);
        // Enters minus exits is the number of contacts still open. A negative value would mean an
        // exit without its enter, and a growing one would mean lost exits.
        Assert.InRange(runner.Enters - runner.Exits, 0, 10);
        Assert.True(runner.Hits > 500);
        Assert.True(player.IsPlaying("wave"));
    }
}
