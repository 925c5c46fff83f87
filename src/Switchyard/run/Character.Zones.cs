using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The zones the runner is inside: a subway or underpass (low ceiling) and a one-way section (no lane
/// changes out of it). The trigger's contacts keep one set of colliders per zone.
/// </summary>
public sealed partial class Character
{
    // Tests stage a subway with the setter.
    public bool isInsideSubway { get; internal set; }
    public bool isInsideUnderpass { get; private set; }
    public bool isInOneway { get; private set; }
    /// <summary>The lane of the one-way section, -1 outside one.</summary>
    public int onewayId { get; private set; } = -1;
    private readonly HashSet<Collider> subwayColliders = new();
    private readonly HashSet<Collider> underpassColliders = new();
    private readonly HashSet<Collider> onewayColliders = new();
    /// <summary>The ceilings of the zone the runner is in.</summary>
    public float subwayMaxY { get; private set; }
    public float underpassMaxY { get; private set; }

    private bool EnterZone(Collider collider, string tag)
    {
        switch (tag)
        {
            case TrackTags.Underpass:
                underpassColliders.Add(collider);
                isInsideUnderpass = underpassColliders.Count > 0;
                return true;
            case TrackTags.Subway:
                subwayColliders.Add(collider);
                isInsideSubway = subwayColliders.Count > 0;
                subwayMaxY = collider.WorldBounds.Max.Y - 3f;
                return true;
            case TrackTags.OneWay when !_game.IsInFlypackMode:
                onewayColliders.Add(collider);
                isInOneway = onewayColliders.Count > 0;
                onewayId = (int)MathF.Floor(collider.WorldBounds.Center.X / 20f) + 1;
                return true;
            default:
                return false;
        }
    }

    private bool ExitZone(Collider collider, string tag)
    {
        switch (tag)
        {
            case TrackTags.Underpass:
                underpassColliders.Remove(collider);
                isInsideUnderpass = underpassColliders.Count > 0;
                return true;
            case TrackTags.Subway:
                subwayColliders.Remove(collider);
                isInsideSubway = subwayColliders.Count > 0;
                return true;
            case TrackTags.OneWay:
                onewayColliders.Remove(collider);
                isInOneway = onewayColliders.Count > 0;
                return true;
            default:
                return false;
        }
    }

    public void ForceLeaveSubway()
    {
        subwayColliders.Clear();
        isInsideSubway = false;
    }

    public void ResetOneway()
    {
        onewayColliders.Clear();
        isInOneway = false;
    }
}
