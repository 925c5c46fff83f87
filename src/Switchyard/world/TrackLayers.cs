using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// The layer table of the game, defined once at start-up. Who meets what:
/// <list type="bullet">
/// <item>Default (0): what the runner stands on (ground, station platforms, train roofs, ramps) and the
/// obstacle markers. Its solids block the runner's controller; the runner's trigger ignores them.
/// Its triggers are the "passed obstacle" markers and zones.</item>
/// <item>Hit (8): train bodies and the road's side bounds. Solid for the controller (so a train side stops a lane
/// change and its face stops the runner) and classified by the runner's trigger. Bushes and water are triggers here.</item>
/// <item>HitBounceOnly (9): barriers. The controller passes through them, only the runner's trigger meets them,
/// so a clipped barrier gives a hop or a stumble instead of a wall.</item>
/// <item>KeepOnHelmet (10): volumes the runner's trigger must ignore (hint triggers, decoration with colliders).</item>
/// <item>TrackBed (16): the visible base of a piece (ballast, side ground). Activated first when a piece is laid and
/// never hidden as an obstacle. It carries no colliders: the ground collider sits on Default.</item>
/// </list>
/// Train bodies stop 3 units below their roof slab, so a runner on the roof never touches the body.
/// Parking a piece, hiding an obstacle (both move it 1000 units down) or switching an alternative off ends the
/// runner's contact with it on the next physics step, with an exit like any other: zone counts come back down.
/// </summary>
public static class TrackLayers
{
    public const int Default = Layers.Default;
    public const int Hit = 8;
    public const int HitBounceOnly = 9;
    public const int KeepOnHelmet = 10;
    public const int TrackBed = 16;

    public const string HitName = "Hit";
    public const string HitBounceOnlyName = "HitBounceOnly";
    public const string KeepOnHelmetName = "KeepOnHelmet";
    public const string TrackBedName = "TrackBed";

    /// <summary>Names the game's layers. Safe to call more than once.</summary>
    public static void Define()
    {
        Layers.Define(Hit, HitName);
        Layers.Define(HitBounceOnly, HitBounceOnlyName);
        Layers.Define(KeepOnHelmet, KeepOnHelmetName);
        Layers.Define(TrackBed, TrackBedName);
    }

    /// <summary>The layers whose solids block the runner's character controller.</summary>
    public const int ControllerMask = (1 << Default) | (1 << Hit);
}

/// <summary>The tags and names that track content may carry and the run core reads.</summary>
public static class TrackTags
{
    public const string Untagged = "Untagged";
    public const string Ground = "Ground";
    public const string Station = "Station";
    public const string HitTrain = "HitTrain";
    public const string HitMovingTrain = "HitMovingTrain";
    public const string HitBarrier = "HitBarrier";
    public const string FallIntoWater = "FallIntoWater";
    public const string JumpTrain = "JumpTrain";
    public const string RollBarrier = "RollBarrier";
    public const string JumpBarrier = "JumpBarrier";
    public const string JumpHighBarrier = "JumpHighBarrier";
    public const string HitLeftBoundSide = "HitLeftBoundSide";
    public const string HitRightBoundSide = "HitRightBoundSide";
    public const string Underpass = "Underpass";
    public const string Subway = "Subway";
    public const string OneWay = "OneWay";

    public static readonly string[] Known =
    {
        Untagged, Ground, Station, HitTrain, HitMovingTrain, HitBarrier, FallIntoWater, JumpTrain, RollBarrier,
        JumpBarrier, JumpHighBarrier, HitLeftBoundSide, HitRightBoundSide, Underpass, Subway, OneWay,
    };

    public static bool IsKnown(string tag) => Array.IndexOf(Known, tag) >= 0;

    // Object names the collision rules and the stumble statistics recognise.
    public const string BushName = "bush";
    public const string WaterName = "water";
    public const string JumpBarrierName = "blocker_jump";
    public const string RollBarrierName = "blocker_roll";
    public const string HighBarrierName = "blocker_standard";
    public const string TrainBodyName = "collider";
}
