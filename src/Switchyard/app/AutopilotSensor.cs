using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.App;

/// <summary>What an obstacle in a lane asks of the runner.</summary>
public enum HazardKind
{
    /// <summary>Low enough to jump over (low barriers, bushes).</summary>
    Jump,
    /// <summary>Hangs over the lane with a gap below: roll under it.</summary>
    Roll,
    /// <summary>Jumpable only with little margin (high barriers): change lane when one is free.</summary>
    High,
    /// <summary>A solid block low enough to jump up onto (platforms).</summary>
    JumpOnto,
    /// <summary>Neither jumped nor rolled under (train faces, tall solids): leave the lane.</summary>
    Wall,
    /// <summary>
    /// Something the lane's own runner walks on or over (a ramp, a roof reached by it) but higher than the runner
    /// is now: a lane change into its side is stopped.
    /// </summary>
    Flank,
}

/// <summary>One obstacle met in a lane: its stretch of world z and what it asks for.</summary>
public struct Hazard
{
    public float ZStart, ZEnd;
    public HazardKind Kind;
    /// <summary>Its bottom and top above the feet the runner will have there.</summary>
    public float Bottom, Top;
    /// <summary>The height of those feet (world y): on the way down from a roof, somewhere in the fall.</summary>
    public float FeetY;
}

/// <summary>The three lanes ahead of the runner as the autopilot sees them.</summary>
public sealed class LaneView
{
    public const int Lanes = 3;
    public const int MaxHazards = 48;

    public readonly Hazard[][] Hazards = { new Hazard[MaxHazards], new Hazard[MaxHazards], new Hazard[MaxHazards] };
    public readonly int[] Count = new int[Lanes];
    /// <summary>Pickups that can still be collected, per lane, within the look-ahead.</summary>
    public readonly int[] Coins = new int[Lanes];
    /// <summary>Height of what the runner would stand on in each lane right now.</summary>
    public readonly float[] Support = new float[Lanes];
    public readonly float[] LaneX = new float[Lanes];
    public float RunnerZ;
    /// <summary>Where the roof (or run of roofs) the runner stands on ends, or NaN when it is on the ground.</summary>
    public float RoofEnd = float.NaN;
    /// <summary>The ground's height (world y) under the track.</summary>
    public float GroundY;

    public void Clear()
    {
        for (int i = 0; i < Lanes; i++) { Count[i] = 0; Coins[i] = 0; }
    }

    public void Add(int lane, in Hazard h)
    {
        if (Count[lane] < MaxHazards) Hazards[lane][Count[lane]++] = h;
    }

    /// <summary>The first hazard of the lane that is not yet behind the runner's back, or -1.</summary>
    public int Next(int lane, float behind)
    {
        var list = Hazards[lane];
        for (int i = 0; i < Count[lane]; i++)
            if (list[i].ZEnd > RunnerZ - behind && list[i].Kind != HazardKind.Flank) return i;
        return -1;
    }

    /// <summary>Distance ahead to the first hazard of one of the kinds (a bit mask of kinds), or <paramref name="none"/>.</summary>
    public float DistanceTo(int lane, int kinds, float none)
    {
        var list = Hazards[lane];
        for (int i = 0; i < Count[lane]; i++)
        {
            ref readonly var h = ref list[i];
            if ((kinds & (1 << (int)h.Kind)) == 0 || h.ZEnd < RunnerZ) continue;
            return MathF.Max(0f, h.ZStart - RunnerZ);
        }
        return none;
    }

    /// <summary>Whether nothing of the lane overlaps world z from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool IsFree(int lane, float from, float to)
    {
        var list = Hazards[lane];
        for (int i = 0; i < Count[lane]; i++)
        {
            ref readonly var h = ref list[i];
            // (Flanks are listed where their ramp or roof starts, so the list is not strictly in order.)
            if (h.ZStart <= to && h.ZEnd >= from) return false;
        }
        return true;
    }

    /// <summary>Hazards that need a jump or a roll before <paramref name="ahead"/> units.</summary>
    public int Hurdles(int lane, float ahead)
    {
        int n = 0;
        var list = Hazards[lane];
        for (int i = 0; i < Count[lane]; i++)
        {
            ref readonly var h = ref list[i];
            if (h.ZStart > RunnerZ + ahead) break;
            if (h.ZEnd >= RunnerZ && h.Kind is HazardKind.Jump or HazardKind.Roll or HazardKind.JumpOnto) n++;
        }
        return n;
    }
}

/// <summary>
/// Reads the track's colliders ahead, lane by lane, by layer, tag, shape and height, into a
/// <see cref="LaneView"/>. Heights are taken above the surface the runner will be on there: the ground,
/// a platform, or a roof reached by a ramp, so a train entered from its ramp is no wall and a barrier
/// under a roof is no hazard.
/// </summary>
public sealed class AutopilotSensor
{
    // The runner's shapes (the scene's): the trigger spans 1..15 above the feet standing, 2..6 rolled.
    public const float HalfWidth = 2.5f;
    public const float StandingTop = 15f;
    public const float RolledTop = 6f;
    public const float JumpClear = 11f;
    public const float HighClear = 17f;
    public const float StepOffset = 3f;

    public float LookAhead = 420f;
    public float LookBehind = 8f;

    private readonly List<Collider> _hits = new(256);
    private readonly float[] _chainTop = new float[LaneView.Lanes];
    private readonly float[] _chainEnd = new float[LaneView.Lanes];
    private float _speed = 110f;
    private float _groundY;
    private float _feetY;
    private float _runnerZ;
    // In the air (on no surface): the vertical speed of the arc it is on.
    private bool _airborne;
    private float _vy;
    private int _lane = -1;

    private const int Mask = (1 << TrackLayers.Default) | (1 << TrackLayers.Hit) | (1 << TrackLayers.HitBounceOnly);

    /// <summary>
    /// Fills <paramref name="view"/> for a runner whose feet are at <paramref name="feet"/> (world), running at
    /// <paramref name="speed"/>; <paramref name="laneX"/> are the lanes' world x.
    /// </summary>
    /// <param name="lane">The runner's lane; <paramref name="standingOn"/> what it stands on there, if it is on the ground.</param>
    /// <param name="verticalSpeed">In the air, the vertical speed of the runner's arc.</param>
    public void Read(LaneView view, Vector3 feet, float speed, ReadOnlySpan<float> laneX, float groundY = 0f, int lane = -1, Collider? standingOn = null,
        float verticalSpeed = 0f)
    {
        var physics = Scene.Current.Physics;
        view.Clear();
        view.RunnerZ = feet.Z;
        view.GroundY = groundY;
        view.RoofEnd = float.NaN;
        _speed = MathF.Max(speed, 1f);
        _groundY = groundY;
        _feetY = feet.Y;
        _runnerZ = feet.Z;
        _airborne = standingOn == null && feet.Y > groundY + 0.5f;
        _vy = verticalSpeed;
        _lane = lane;

        for (int i = 0; i < LaneView.Lanes; i++)
        {
            view.LaneX[i] = laneX[i];
            float support = groundY, top = groundY, end = feet.Z;
            if (i == lane && standingOn != null)
            {
                // What the runner stands on: a roof, a platform, the ground, a ramp (which goes on up to its top).
                var sb = standingOn.WorldBounds;
                support = feet.Y;
                end = sb.Max.Z;
                top = standingOn is RampCollider ? sb.Max.Y : feet.Y;
            }
            else if (physics.Raycast(new Vector3(laneX[i], feet.Y + 2f, feet.Z), -Vector3.UnitY, out var hit, 400f, TrackLayers.ControllerMask))
            {
                // Beside the runner a ramp is only its flank: nobody walks up one from the side.
                support = top = hit.Point.Y;
                end = hit.Collider is RampCollider ? feet.Z : hit.Collider.WorldBounds.Max.Z;
            }
            // Standing higher than the lane beside: stepping over means falling from here.
            if (i != lane && standingOn != null && feet.Y > support + StepOffset)
            {
                top = feet.Y;
                end = feet.Z;
            }
            view.Support[i] = support;
            _chainTop[i] = top;
            _chainEnd[i] = end;
        }

        float minX = MathF.Min(laneX[0], laneX[LaneView.Lanes - 1]) - HalfWidth;
        float maxX = MathF.Max(laneX[0], laneX[LaneView.Lanes - 1]) + HalfWidth;
        // Low enough to see the water of a crossing below the rails.
        var box = new Bounds(new Vector3(minX, MathF.Min(feet.Y, groundY) - 25f, feet.Z - LookBehind),
            new Vector3(maxX, MathF.Max(feet.Y, groundY) + 60f, feet.Z + LookAhead));
        _hits.Clear();
        physics.OverlapBox(box, _hits, Mask, includeTriggers: true);

        // The physics lists colliders nearest first, so each lane's surfaces chain up in order.
        for (int n = 0; n < _hits.Count; n++)
        {
            var c = _hits[n];
            var o = c.Object;
            string tag = o.Tag;
            if (tag == TrackTags.HitLeftBoundSide || tag == TrackTags.HitRightBoundSide) continue;
            var b = c.WorldBounds;
            if (tag == TrackTags.HitMovingTrain || tag == TrackTags.JumpTrain) b = AsIfStanding(c, b, feet.Z);
            bool pickup = c.IsTrigger && o.Layer != TrackLayers.Hit && o.Layer != TrackLayers.HitBounceOnly;
            for (int i = 0; i < LaneView.Lanes; i++)
            {
                float x = view.LaneX[i];
                if (b.Max.X <= x - HalfWidth || b.Min.X >= x + HalfWidth) continue;
                if (pickup)
                {
                    // Obstacle markers and zones are triggers too; only what can still be picked up counts.
                    if (b.Max.Z >= feet.Z && o.GetComponent<IPickup>() is { canPickup: true }) view.Coins[i]++;
                    continue;
                }
                if (c.IsTrigger && tag == TrackTags.FallIntoWater)
                {
                    // Open water is a wall to go round; a bridge deck over it is ground.
                    if (b.Max.Z > feet.Z && !IsBridged(physics, x, b, feet.Y))
                        view.Add(i, new Hazard { ZStart = b.Min.Z, ZEnd = b.Max.Z, Kind = HazardKind.Wall, Bottom = -100f, Top = 100f });
                    continue;
                }
                Classify(view, i, c, b);
            }
        }
        _hits.Clear();
        // Standing up on something whose surfaces chain on at this height: where they end.
        if ((uint)lane < LaneView.Lanes && standingOn != null && feet.Y > groundY + StepOffset && MathF.Abs(_chainTop[lane] - feet.Y) <= StepOffset)
            view.RoofEnd = _chainEnd[lane];
    }

    /// <summary>
    /// A train driving towards the runner closes in at (1 + its speed) times the runner's speed: it is met where a
    /// standing train would be at its distance divided by that factor, and it passes that much quicker.
    /// </summary>
    public static Bounds AsIfStanding(Collider c, Bounds b, float runnerZ)
    {
        var train = MovingTrainOf(c.Object);
        if (train == null) return b;
        float factor = train.ClosingSpeed(1f);
        if (factor <= 1f) return b;
        float min = runnerZ + (b.Min.Z - runnerZ) / factor, max = runnerZ + (b.Max.Z - runnerZ) / factor;
        return new Bounds(new Vector3(b.Min.X, b.Min.Y, min), new Vector3(b.Max.X, b.Max.Y, max));
    }

    private static MovingTrain? MovingTrainOf(SceneObject o)
    {
        // The body, its roof and its marker sit two levels under the anchor.
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var t = p.GetComponent<MovingTrain>();
            if (t != null) return t;
            if (p.GetComponent<TrackPiece>() != null) break;
        }
        return null;
    }

    // Water under a bridge deck in this lane is no hazard.
    private static bool IsBridged(Physics physics, float x, in Bounds water, float feetY)
    {
        // Down to the water from wherever the runner is: high up on a roof or a jump too.
        var from = new Vector3(x, MathF.Max(feetY, 0f) + 2f, (water.Min.Z + water.Max.Z) * 0.5f);
        float reach = MathF.Max(30f, from.Y - water.Max.Y + 2f);
        return physics.Raycast(from, -Vector3.UnitY, out var hit, reach, TrackLayers.ControllerMask) && hit.Point.Y > water.Max.Y + 2f;
    }

    // The feet the runner will have at world z in a lane: on the chained surface, else falling from its end.
    private float FeetAt(int lane, float z) => FeetAt(lane, z, out _);

    private float FeetAt(int lane, float z, out bool falling)
    {
        falling = false;
        float top = _chainTop[lane], end = _chainEnd[lane];
        if (z <= end + 4f || top <= _groundY) return top;
        float t = (z - end) / _speed;
        float y = top - 100f * t * t;
        // In the air and about level with that surface at its end or above: past the end it may come down on
        // its own arc, which falls sooner than a walk off the end when it is already coming down.
        if (_airborne && end > _runnerZ && Arc(end) >= top - StepOffset - 2f) y = MathF.Min(y, Arc(z));
        if (y <= _groundY) return _groundY;
        falling = true;
        return y;
    }

    private float Arc(float z)
    {
        float t = (z - _runnerZ) / _speed;
        return _feetY + _vy * t - 100f * t * t;
    }

    private void Classify(LaneView view, int lane, Collider c, in Bounds b)
    {
        int layer = c.Object.Layer;
        bool solid = !c.IsTrigger && (layer == TrackLayers.Default || layer == TrackLayers.Hit);
        // Nothing can be jumped in the middle of a fall.
        float feet = FeetAt(lane, b.Min.Z, out bool falling);
        // Falling past something long, the feet are lowest at its far end: a bush cleared at its front is met at its back.
        if (falling) feet = MathF.Min(feet, FeetAt(lane, b.Max.Z + HalfWidth));
        float bottom = b.Min.Y - feet, top = b.Max.Y - feet;

        if (c is RampCollider)
        {
            // Walked up from its foot; a runner already past the foot meets its flank, unless it is in that lane
            // above the slope (it comes down on it).
            float rise0 = (b.Max.Y - b.Min.Y) / MathF.Max(b.Max.Z - b.Min.Z, 1f);
            bool above = lane == _lane && b.Max.Z > view.RunnerZ && _feetY >= b.Min.Y + rise0 * (view.RunnerZ - b.Min.Z) - 1f;
            if (b.Min.Z <= _chainEnd[lane] + 4f && b.Min.Y <= _chainTop[lane] + StepOffset && (b.Min.Z >= view.RunnerZ - 1f || above))
            {
                _chainTop[lane] = b.Max.Y;
                _chainEnd[lane] = b.Max.Z;
                // From the side it is a wall once it rises above the runner.
                float rise = (b.Max.Y - b.Min.Y) / MathF.Max(b.Max.Z - b.Min.Z, 1f);
                float from = b.Min.Z + MathF.Max(0f, _feetY + StepOffset - b.Min.Y) / MathF.Max(rise, 1e-3f);
                if (from < b.Max.Z) view.Add(lane, new Hazard { ZStart = from, ZEnd = b.Max.Z, Kind = HazardKind.Flank, Bottom = bottom, Top = top, FeetY = feet });
            }
            else if (b.Max.Z > view.RunnerZ && b.Max.Y > feet + StepOffset)
            {
                view.Add(lane, new Hazard { ZStart = MathF.Max(b.Min.Z, view.RunnerZ), ZEnd = b.Max.Z, Kind = HazardKind.Flank, Bottom = bottom, Top = top, FeetY = feet });
            }
            return;
        }

        if (solid)
        {
            if (top <= StepOffset + 0.5f)
            {
                // A surface at the height the runner is on (or a step up): the lane carries on over it.
                if (b.Min.Z <= _chainEnd[lane] + 4f && b.Max.Y >= _chainTop[lane] - 1f)
                {
                    _chainEnd[lane] = MathF.Max(_chainEnd[lane], b.Max.Z);
                    if (b.Max.Y > _chainTop[lane]) _chainTop[lane] = b.Max.Y;
                }
                // Up there (a roof, or the body under it) is a wall to a runner coming in from the side down here.
                if (b.Max.Y > _feetY + StepOffset && b.Max.Z > view.RunnerZ)
                    view.Add(lane, new Hazard { ZStart = MathF.Max(b.Min.Z, view.RunnerZ), ZEnd = b.Max.Z, Kind = HazardKind.Flank, Bottom = bottom, Top = top, FeetY = feet });
                return;
            }
            var kind = top <= HighClear && !falling ? HazardKind.JumpOnto : HazardKind.Wall;
            view.Add(lane, new Hazard { ZStart = b.Min.Z, ZEnd = b.Max.Z, Kind = kind, Bottom = bottom, Top = top, FeetY = feet });
            if (kind == HazardKind.JumpOnto)
            {
                // Once up there, the lane goes on at its top.
                _chainTop[lane] = b.Max.Y;
                _chainEnd[lane] = b.Max.Z;
            }
            return;
        }

        // Barriers and the triggers the runner's trigger meets (bushes, water).
        if (top <= 0.5f || bottom >= StandingTop + 0.5f) return;
        HazardKind k;
        if (bottom >= RolledTop + 0.5f) k = HazardKind.Roll;
        else if (falling) k = HazardKind.Wall;
        else if (top <= JumpClear) k = HazardKind.Jump;
        else if (top <= HighClear) k = HazardKind.High;
        else k = HazardKind.Wall;
        view.Add(lane, new Hazard { ZStart = b.Min.Z, ZEnd = b.Max.Z, Kind = k, Bottom = bottom, Top = top, FeetY = feet });
    }
}
