using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.App;

/// <summary>
/// Obstacles built in code with the shapes, layers and tags of the authored track (lanes at x -20, 0, 20),
/// and the autopilot's reading of them for a runner at a given place.
/// </summary>
internal sealed class AutopilotLayouts
{
    public static readonly float[] LaneX = { -20f, 0f, 20f };

    public AutopilotLayouts(bool ground = true)
    {
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        TrackLayers.Define();
        if (ground) Box("ground", TrackTags.Ground, TrackLayers.Default, new Vector3(0, 0, -200), new Vector3(0, -2, 600), new Vector3(76, 4, 1200), false);
    }

    /// <summary>A water crossing from <paramref name="from"/> to <paramref name="to"/> with the ground either side, and a plank deck over it in <paramref name="bridgeLane"/>.</summary>
    public void Crossing(float from, float to, int bridgeLane)
    {
        Box("ground", TrackTags.Ground, TrackLayers.Default, new Vector3(0, 0, from - 300f), new Vector3(0, -2, 150f), new Vector3(76, 4, 300), false);
        Box("ground", TrackTags.Ground, TrackLayers.Default, new Vector3(0, 0, to), new Vector3(0, -2, 300f), new Vector3(76, 4, 600), false);
        Box(TrackTags.WaterName, TrackTags.FallIntoWater, TrackLayers.Hit, new Vector3(0, 0, from), new Vector3(0, -14, (to - from) / 2), new Vector3(76, 12, to - from), true);
        Box("deck", TrackTags.Ground, TrackLayers.Default, At(bridgeLane, from), new Vector3(0, -2, (to - from) / 2), new Vector3(16, 4, to - from), false);
    }

    public static SceneObject Box(string name, string tag, int layer, Vector3 at, Vector3 center, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer, LocalPosition = at };
        var b = o.AddComponent<BoxCollider>();
        b.Center = center;
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public void Jump(int lane, float z) => Box("blocker_jump", TrackTags.HitBarrier, TrackLayers.HitBounceOnly, At(lane, z), new Vector3(0, 5, 0), new Vector3(16, 10, 2), false);
    public void Roll(int lane, float z) => Box("blocker_roll", TrackTags.HitBarrier, TrackLayers.HitBounceOnly, At(lane, z), new Vector3(0, 17, 0), new Vector3(16, 14, 2), false);
    public void High(int lane, float z) => Box("blocker_standard", TrackTags.HitBarrier, TrackLayers.HitBounceOnly, At(lane, z), new Vector3(0, 7, 0), new Vector3(16, 14, 6), false);
    public void Bush(int lane, float z) => Box("bush", TrackTags.Untagged, TrackLayers.Hit, At(lane, z), new Vector3(0, 5, 0), new Vector3(14, 10, 8), true);
    public void Platform(int lane, float z, float length = 160f) => Box("deck", TrackTags.Station, TrackLayers.Default, At(lane, z), new Vector3(0, 4, length / 2), new Vector3(18, 8, length), false);

    /// <summary>A standing train from <paramref name="z"/> on: its body, its roof and its jump marker; with a ramp up to the roof.</summary>
    public void Train(int lane, float z, float length = 120f, bool ramp = false)
    {
        Box("collider", TrackTags.HitTrain, TrackLayers.Hit, At(lane, z), new Vector3(0, 13.5f, length / 2), new Vector3(16, 27, length), false);
        Box("roof", TrackTags.HitTrain, TrackLayers.Default, At(lane, z), new Vector3(0, 28.5f, length / 2), new Vector3(16, 3, length), false);
        Box("marker", TrackTags.JumpTrain, TrackLayers.Default, At(lane, z), new Vector3(0, 40, length / 2), new Vector3(14, 20, length), true);
        if (!ramp) return;
        var o = new SceneObject("ramp") { Tag = TrackTags.Ground, LocalPosition = At(lane, z) };
        var r = o.AddComponent<RampCollider>();
        r.Center = new Vector3(0, 15, -40);
        r.Size = new Vector3(16, 30, 80);
    }

    private static Vector3 At(int lane, float z) => new(LaneX[lane], 0f, z);

    /// <summary>The autopilot's reading of the lanes for a runner whose feet are at (lane, height, z).</summary>
    public LaneView See(int lane, float z, float speed = 110f, float feetY = 0f, bool grounded = true, float verticalSpeed = 0f)
    {
        if (!Scene.Current.IsStarted) Scene.Current.Start();
        var view = new LaneView();
        var feet = new Vector3(LaneX[lane], feetY, z);
        // What the feet rest on, as the runner's controller would report it.
        Collider? standing = null;
        if (grounded && Scene.Current.Physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, out var hit, 2f, TrackLayers.ControllerMask)) standing = hit.Collider;
        new AutopilotSensor().Read(view, feet, speed, LaneX, 0f, lane, standing, grounded ? 0f : verticalSpeed);
        return view;
    }

    /// <summary>What the autopilot does this frame for a runner whose feet are at (lane, height, z).</summary>
    public AutopilotMove Decide(int lane, float z, float speed = 110f, float feetY = 0f, bool grounded = true,
        bool rolling = false, bool changing = false, float verticalSpeed = 0f, AutopilotPlanner? planner = null, float rollLeft = 0f,
        float jumpHeight = 20f, int stuckFrames = 0)
    {
        var view = See(lane, z, speed, feetY, grounded, verticalSpeed);
        var r = new RunnerSnapshot
        {
            Feet = new Vector3(LaneX[lane], feetY, z), Speed = speed, Lane = lane, ChangingLane = changing, Grounded = grounded, Rolling = rolling,
            Jumping = !grounded, VerticalSpeed = verticalSpeed, JumpSpeed = MathF.Sqrt(2f * jumpHeight * 200f), Gravity = 200f,
            // (Super shoes jump higher; a slam still falls at the plain jump's speed.)
            SlamSpeed = MathF.Sqrt(2f * 20f * 200f), StuckFrames = stuckFrames,
            LaneChangeLength = 30f, FrameTime = 1f / 60f, RollDuration = 0.65f, RollLeft = rolling ? rollLeft : 0f,
        };
        return (planner ?? new AutopilotPlanner()).Decide(r, view);
    }
}
