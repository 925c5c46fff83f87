using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.Tests.Run;
using Switchyard.World;

namespace Switchyard.Tests.Collisions;

/// <summary>
/// A run on the plain floor with a record of what the runner's contacts raised, and obstacles made to
/// order: boxes placed relative to the runner, live in physics or handed to the trigger by hand.
/// </summary>
internal sealed class ContactFixture
{
    public readonly RunFixture F;
    public readonly List<string> Events = new();

    public Character C => F.Character;
    public Game Game => F.Game;

    /// <param name="record">Keeps a record of the events (which allocates); off for the allocation tests.</param>
    public ContactFixture(bool startRunning = true, bool record = true)
    {
        F = new RunFixture();
        var c = F.Character;
        if (!record)
        {
            if (startRunning) F.StartRunning();
            return;
        }
        c.OnStumble += (t, h, v, _) => Events.Add($"stumble {t} {h} {v}");
        c.OnCriticalHit += t => Events.Add($"critical {t}");
        c.OnHitByTrain += () => Events.Add("hit by train");
        c.OnFallIntoWater += () => Events.Add("into water");
        c.OnResetTeleportFX += () => Events.Add("teleport fx");
        c.OnPassedObstacle += t => Events.Add($"passed {t}");
        c.OnRollGuard += () => Events.Add("roll guard");
        if (startRunning) F.StartRunning();
    }

    /// <summary>The runner's trigger box now.</summary>
    public Bounds Trigger => C.characterCollider!.WorldBounds;

    public static int Layer(string name) => name switch
    {
        "Default" => TrackLayers.Default,
        "Hit" => TrackLayers.Hit,
        "HitBounceOnly" => TrackLayers.HitBounceOnly,
        "KeepOnHelmet" => TrackLayers.KeepOnHelmet,
        _ => throw new ArgumentException(name),
    };

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> in world space.</summary>
    public static BoxCollider Box(string name, string tag, string layer, bool trigger, Vector3 min, Vector3 max, bool live = true)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = Layer(layer), LocalPosition = (min + max) * 0.5f };
        var box = o.AddComponent<BoxCollider>();
        box.Size = max - min;
        box.IsTrigger = trigger;
        box.Enabled = live;
        return box;
    }

    /// <summary>
    /// A box placed from the runner: x from the runner's centre, y from its feet, z from its position.
    /// Not live in physics: the test hands it to the trigger itself.
    /// </summary>
    public BoxCollider Near(string name, string tag, string layer, bool trigger, float x0, float x1, float y0, float y1, float z0, float z1)
    {
        var p = C.Position;
        return Box(name, tag, layer, trigger, new Vector3(p.X + x0, p.Y + y0, p.Z + z0), new Vector3(p.X + x1, p.Y + y1, p.Z + z1), live: false);
    }

    /// <summary>Stumbles, hits and lane changes an enter raised, in order.</summary>
    public string Touch(Collider collider)
    {
        Events.Clear();
        int moveBefore = C.trackMovement;
        C.OnCharacterColliderEnter(collider);
        var outcome = new List<string>();
        int moveAfter = C.trackMovement;
        if (moveAfter != moveBefore) outcome.Add(moveBefore == 0 ? $"lane change {moveAfter:+0;-0}" : "turned back");
        if (MathF.Abs(C.verticalSpeed - C.CalculateJumpVerticalSpeed(8f)) < 0.01f) outcome.Add("hop");
        outcome.AddRange(Events);
        return string.Join("; ", outcome);
    }

    /// <summary>Waits until the stumble every run starts with has worn off.</summary>
    public void PastTheStartStumble()
    {
        F.TickUntil(() => !C.IsStumbling, 600);
        F.Tick();
    }
}
