/*
 * Checks the moving and bending parts of the track world: trains, their sounds, tunnels and
 * stairs, bridges, and the view test that follows the world's bend. Each test resets the frame
 * loop or builds a bare object, sets positions by hand, and compares the result with a number
 * worked out from the rule under test. Where components need their start-up, the scene is started
 * after they are configured and before they are measured. Trains and tunnels also keep static
 * state, which the tests reset, overwrite or unsubscribe from themselves.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.World;

/// <summary>
/// A train's model is placed from the runner's distance to the anchor, so these tests move the
/// runner, tick one frame and read where the model is. With the anchor at 1000, a runner z converts
/// directly into a remaining distance.
/// </summary>
public class MovingTrainTests
{
    /// <summary>An anchor at z 1000 with its model, and a stand-in runner body the trains measure from.</summary>
    private static (MovingTrain train, SceneObject runner) Train(float speed = 1f, bool willStop = false, int stopAt = 0)
    {
        // Order matters: the reset comes before any object is built, and the component's fields
        // are set before the scene starts.
        FrameLoop.ResetAll(2);
        Log.WriteToConsole = false;
        var anchor = new SceneObject("moving_train") { LocalPosition = new Vector3(0f, 0f, 1000f) };
        new SceneObject("train", anchor);
        anchor.AddComponent<TrackObject>();
        var box = anchor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(16f, 28f, 120f);
        box.Center = new Vector3(0f, 14f, 60f);
        var t = anchor.AddComponent<MovingTrain>();
        t.speed = speed;
        t.willStop = willStop;
        t.distanceWhenStop = stopAt;
        var runner = new SceneObject("runner");
        MovingTrain.ResetShared();
        Scene.Current.Start();
        // The runner is held in a static field that outlives a test, so each call points it at its
        // own runner once the shared state is reset.
        MovingTrain.characterController = runner;
        return (t, runner);
    }

    /// <summary>
    /// The model's world z; the anchor itself stays at 1000, so reading the anchor would show no
    /// movement.
    /// </summary>
    private static float FrontZ(MovingTrain t) => t.train!.Position.Z;

    /// <summary>
    /// Expected front = 1000 + speed * (1000 - runnerZ). For speed 0.5 and a runner at 800 that is
    /// 1000 + 0.5 * 200 = 1100; with the runner at 1000 the speed no longer matters.
    /// </summary>
    [Theory]
    [InlineData(1f, 600f, 1400f)]
    [InlineData(1f, 1000f, 1000f)]  // meets its anchor exactly when the runner does
    [InlineData(0.5f, 800f, 1100f)]
    [InlineData(2f, 900f, 1200f)]
    public void The_model_stands_speed_times_the_runners_distance_ahead_of_its_anchor(float speed, float runnerZ, float expectedFront)
    {
        var (t, runner) = Train(speed);
        t.OnActivate();
        runner.Position = new Vector3(0f, 0f, runnerZ);
        FrameLoop.Tick(1f / 60f);
        Assert.Equal(expectedFront, FrontZ(t), 2);
    }

    [Fact]
    public void Parked_until_activated_and_moved_away_when_its_piece_is_recycled()
    {
        var (t, _) = Train();
        // Before activation the model waits 200 below its anchor, while deactivation leaves it at
        // 100 below, so the two heights tell the states apart.
        Assert.Equal(-200f, t.train!.LocalPosition.Y);
        t.OnActivate();
        Assert.Contains(t, MovingTrain.activeTrains);
        t.OnDeactivate();
        Assert.DoesNotContain(t, MovingTrain.activeTrains);
        Assert.Equal(new Vector3(0f, -100f, 0f), t.train.LocalPosition);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void A_stopping_train_brakes_over_the_last_100_and_rests_at_its_anchor()
    {
        // The train must be at rest when the runner is 200 short of the anchor, at z 800. Braking
        // covers the 100 before that, so speed falls from 1 at z 700 to 0 at z 800, and z 750
        // gives 0.5.
        var (t, runner) = Train(willStop: true, stopAt: 200);
        t.OnActivate();
        void At(float z) { runner.Position = new Vector3(0f, 0f, z); FrameLoop.Tick(1f / 60f); }
        At(500f); // 300 short of the stopping distance: full speed
        Assert.Equal(1f, t.curSpeed, 3);
        At(750f); // 50 short: half speed
        Assert.Equal(0.5f, t.curSpeed, 3);
        At(800f);
        Assert.True(t.hasStopped);
        Assert.Equal(1000f, FrontZ(t), 2);
        // Without the stop, a runner at 950 would put the model at 1050; it has to remain at 1000.
        At(950f);
        Assert.Equal(1000f, FrontZ(t), 2); // stays at rest
    }

    /// <summary>
    /// The two distances, 150 and 250, bracket the limit without pinning its exact value.
    /// </summary>
    [Theory]
    [InlineData(150f, true)]
    [InlineData(250f, false)]
    public void After_a_death_only_trains_close_to_the_runner_roll_on_by_themselves(float ahead, bool rolls)
    {
        var (t, runner) = Train();
        t.OnActivate();
        // This frame lets the train reshape its collider; the runner's place is computed from
        // those bounds next, so it cannot be skipped.
        FrameLoop.Tick(1f / 60f);
        // The anchor's volume starts half a unit past the anchor once reshaped.
        runner.Position = new Vector3(0f, 0f, t.trainCollider!.WorldBounds.Min.Z - ahead);
        FrameLoop.Tick(1f / 60f);
        MovingTrain.ActivateAutoPilot();
        Assert.Equal(rolls, t.autoPilot);
    }

    [Fact]
    public void Pausing_pauses_the_passing_sound_and_resuming_restarts_only_what_the_pause_stopped()
    {
        var (t, _) = Train();
        t.OnActivate();
        FrameLoop.Tick(1f / 60f);
        var src = t.trainPassSource!;
        Assert.True(src.IsPlaying);
        t.HandleOnPauseChange(true);
        Assert.True(src.IsPaused);
        t.HandleOnPauseChange(false);
        Assert.False(src.IsPaused);

        // Now the source is already stopped when the pause arrives. Resuming must leave it silent,
        // which requires the train to remember whether the pause was what silenced it.
        src.Stop();
        t.HandleOnPauseChange(true);
        t.HandleOnPauseChange(false);
        Assert.False(src.IsPlaying);
    }
}

public class TrainSoundTests
{
    /// <summary>
    /// Between 10 and 100 the gain falls in a straight line: at 55 it is (100 - 55) / (100 - 10) =
    /// 0.5. The 100 and 400 cases show that it stays at zero from there on.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(55f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(400f, 0f)]
    public void The_passing_train_is_heard_fully_within_10_and_not_beyond_100(float distance, float gain)
    {
        FrameLoop.ResetAll(1);
        Log.WriteToConsole = false;
        var t = new SceneObject("anchor");
        new SceneObject("train", t);
        t.AddComponent<TrackObject>();
        var train = t.AddComponent<MovingTrain>();
        Scene.Current.Start();
        var src = train.trainPassSource!;
        Assert.Same(train.train, src.Object); // it rides on the model
        // The listening point is offset from the source's own world position, so the result does
        // not depend on where the model is parked.
        Assert.Equal(gain, src.GainAt(src.WorldPosition + new Vector3(0f, 0f, distance)), 3);
        // The horn reaches much further.
        Assert.True(train.hornSource!.GainAt(src.WorldPosition + new Vector3(0f, 0f, 400f)) > 0.5f);
    }
}

/// <summary>
/// Tunnels are tested by calling their height and fade formulas directly and by moving colliders
/// through their trigger; bridges by resetting them and reading the checkpoints of their piece.
/// </summary>
public class TunnelAndBridgeTests
{
    /// <summary>
    /// The rate runs from 0.5 to 1 over 100 units after startZ: 50 covered gives 0.5 + 0.5 * 50 /
    /// 100 = 0.75, and 150 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(50f, 0.75f)]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1f)]
    public void A_stair_brightens_the_sky_from_half_to_full_along_its_fade(float covered, float rate)
    {
        FrameLoop.ResetAll(1);
        var t = new SceneObject("stair").AddComponent<Tunnel>();
        t.inTunnel = true;
        t.startZ = 500f;
        Assert.Equal(rate, t.FadeRate(0.5f, 1f, 100f, 500f + covered), 3);
        t.inTunnel = false;
        Assert.Equal(1f, t.FadeRate(0.5f, 1f, 100f, 500f)); // out of the trigger: the end value
    }

    [Fact]
    public void A_stair_gives_its_height_along_its_length_and_its_end_beyond()
    {
        FrameLoop.ResetAll(1);
        Log.WriteToConsole = false;
        var o = new SceneObject("stair");
        var start = new SceneObject("start", o) { LocalPosition = new Vector3(0f, 0f, 0f) };
        var end = new SceneObject("end", o) { LocalPosition = new Vector3(0f, -40f, 160f) };
        var t = o.AddComponent<Tunnel>();
        t.type = Tunnel.TunnelType.Downstair;
        t.start = start;
        t.end = end;
        Scene.Current.Start();
        // The length is taken from the start and end markers when the scene starts. The slope is
        // then -40 / 160, so z 80 gives -20, a step of 40 changes the height by -10, and z 200 is
        // held at the end's -40.
        Assert.Equal(160f, t.tunnelLength);
        Assert.Equal(-20f, t.GetYFromZ(80f), 3);
        Assert.Equal(-40f, t.GetYFromZ(200f), 3);
        Assert.Equal(-10f, t.GetDeltaY(40f), 3);
    }

    [Fact]
    public void Entering_and_leaving_raise_the_tunnel_events_for_the_player_only()
    {
        FrameLoop.ResetAll(1);
        Log.WriteToConsole = false;
        TrackLayers.Define();
        var o = new SceneObject("tunnel") { LocalPosition = new Vector3(0f, 0f, 100f) };
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(76f, 56f, 200f);
        var t = o.AddComponent<Tunnel>();
        // With no stair markers the length comes from the box, which is centred on z 100 and so
        // covers 0 to 200.
        t.type = Tunnel.TunnelType.None;
        var events = new List<bool>();
        Action<Tunnel, bool> record = (_, inside) => events.Add(inside);
        Tunnel.OnTunnelChange += record;
        var player = new SceneObject("CharacterCollider") { Tag = "Player", LocalPosition = new Vector3(0f, 0f, -50f) };
        var sensor = player.AddComponent<CapsuleCollider>();
        sensor.IsTrigger = true;
        sensor.DetectsContacts = true;
        // Travels the same path and also detects contacts, but has no Player tag. If tags were
        // ignored, the event list would hold more than one entry and one exit.
        var other = new SceneObject("magnet") { LocalPosition = new Vector3(0f, 0f, -50f) };
        var s2 = other.AddComponent<BoxCollider>();
        s2.IsTrigger = true;
        s2.DetectsContacts = true;
        Scene.Current.Start();
        Assert.Equal(200f, t.tunnelLength);
        for (float z = -50f; z <= 300f; z += 10f)
        {
            player.Position = new Vector3(0f, 0f, z);
            other.Position = new Vector3(0f, 0f, z);
            FrameLoop.Tick(1f / 60f);
            // Checked only well inside the box, because the sensor's own size shifts the exact
            // frame of entry and exit.
            if (z > 20f && z < 180f) Assert.True(t.inTunnel);
        }
        // The event is static, so a handler left attached would keep receiving changes from later
        // tests.
        Tunnel.OnTunnelChange -= record;
        Assert.Equal(new[] { true, false }, events);
        Assert.False(t.inTunnel);
    }

    /// <summary>
    /// The plank's x selects the lane, and the right lane begins at exactly 20: 19.9 still counts
    /// as the middle one.
    /// </summary>
    [Theory]
    [InlineData(20f, 2)]
    [InlineData(19.9f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-20f, 0)]
    public void A_bridge_puts_its_checkpoint_in_its_own_lane(float x, int lane)
    {
        FrameLoop.ResetAll(1);
        Log.WriteToConsole = false;
        var root = new SceneObject("piece");
        var piece = root.AddComponent<TrackPiece>();
        piece.noRandom = true;
        piece.CheckPoints = new() { new TrackPiece.TrackCheckPoint { TrackNumber = 1, Z = 80f } };
        var plank = new SceneObject("bridge", root) { LocalPosition = new Vector3(x, 0f, 100f) };
        var bridge = root.AddComponent<Bridge>();
        bridge.bridges = new[] { plank };
        Scene.Current.Start();
        bridge.Reset();
        Assert.Equal(lane, piece.CheckPoints[0].TrackNumber);
    }

    [Fact]
    public void With_several_layouts_the_active_one_brings_its_own_checkpoints()
    {
        FrameLoop.ResetAll(1);
        Log.WriteToConsole = false;
        var root = new SceneObject("piece");
        var piece = root.AddComponent<TrackPiece>();
        piece.noRandom = true;
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var planksB = new[] { new SceneObject("p0", b) { LocalPosition = new Vector3(-20f, 0, 10f) }, new SceneObject("p1", b) { LocalPosition = new Vector3(20f, 0, 90f) } };
        var bridge = root.AddComponent<Bridge>();
        bridge.isSingle = true;
        bridge.bridges = new[] { a, b };
        var listB = new Bridge.CheckPointList { muiqaos = planksB.ToList(), checkPoints = new() { new(), new() } };
        bridge.checkPoints = new[] { new Bridge.CheckPointList(), listB };
        Scene.Current.Start();
        // With the first layout off, the second is the active one, so index 1 of the checkpoint
        // lists must be used.
        a.SetActive(false);
        bridge.Reset();
        // The piece receives the layout's own list, not a copy. Its lanes are filled in from the
        // planks in order: x -20 gives 0 and x 20 gives 2.
        Assert.Same(listB.checkPoints, piece.CheckPoints);
        Assert.Equal(new[] { 0, 2 }, piece.CheckPoints.Select(c => c.TrackNumber));
    }
}

public class WorldBendTests
{
    /// <summary>
    /// The camera stands at z -50 and looks along +z, so a box at z 650 lies at depth 700. The
    /// zeroed layer array sets no per-layer distance.
    /// </summary>
    private static ViewVolume View(Vector3 distort)
    {
        var v = new ViewVolume();
        v.Set(new Vector3(0f, 30f, -50f), Quaternion.Identity, 60f, 16f / 9f, 0.5f, 1500f, distort, new float[32]);
        return v;
    }

    [Fact]
    public void The_test_bends_boxes_as_the_shader_does_so_the_far_track_is_kept_where_it_is_drawn()
    {
        // Strong enough that a box a kilometre up, 700 ahead, is drawn in the middle of the picture.
        var down = new Vector3(0f, -0.002f, 0f);
        // The bend at depth 700 is -0.002 * 700 * 700 = -980. Subtracting it lifts the box to y
        // 1010, and bending brings it back to the camera's height of 30.
        var drawnInMiddle = Bounds.FromCenterSize(new Vector3(0f, 30f, 650f) - ViewVolume.Bend(down, 700f), new Vector3(4f, 4f, 4f));
        Assert.False(View(Vector3.Zero).InView(drawnInMiddle, 0, out _));
        Assert.True(View(down).InView(drawnInMiddle, 0, out _));
        // And one in view unbent is culled once the bend carries it out of the picture.
        var high = Bounds.FromCenterSize(new Vector3(0f, 300f, 650f), new Vector3(4f, 4f, 4f));
        // At depth 700 a 60 degree view reaches about 404 above the camera, so 270 above is
        // visible. The upward bend adds 980 and takes it out.
        Assert.True(View(Vector3.Zero).InView(high, 0, out _));
        Assert.False(View(-down).InView(high, 0, out _));
    }

    [Fact]
    public void A_layer_cull_distance_culls_beyond_it_only()
    {
        var v = new ViewVolume();
        var layers = new float[32];
        // Layer 1 stops at 450, so the box at 600 is dropped on that layer yet kept on layer 0,
        // whose entry of zero means no limit of its own.
        layers[1] = 450f;
        v.Set(Vector3.Zero, Quaternion.Identity, 60f, 1.5f, 0.5f, 1500f, Vector3.Zero, layers);
        var near = Bounds.FromCenterSize(new Vector3(0f, 0f, 400f), Vector3.One);
        var far = Bounds.FromCenterSize(new Vector3(0f, 0f, 600f), Vector3.One);
        Assert.True(v.InView(near, 1, out _));
        Assert.False(v.InView(far, 1, out _));
        Assert.True(v.InView(far, 0, out _));
    }

    [Fact]
    public void The_shader_bends_by_the_same_depth_squared_rule()
    {
        // The shader's formula, kept in one place with the test's.
        Assert.Contains("world.xyz += distort.xyz * depth * depth;", Switchyard.Desktop.Shaders.Vertex);
        Assert.Equal(new Vector3(1f, -2f, 0f) * 10000f, ViewVolume.Bend(new Vector3(1f, -2f, 0f), 100f));
        Assert.Equal(Vector3.Zero, ViewVolume.Bend(new Vector3(1f, -2f, 0f), -5f)); // behind the camera
    }
}
