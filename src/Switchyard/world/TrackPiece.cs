using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// A hand-made piece of track: the root of its hierarchy. Created once at start-up, moved each time it is laid,
/// parked below the world when the track is reset.
/// </summary>
public sealed class TrackPiece : Component
{
    /// <summary>A place the character may be put back to: a lane and a distance from the start of the piece.</summary>
    public sealed class TrackCheckPoint
    {
        public int TrackNumber;
        public float Z;
    }

    /// <summary>The z a jetpack piece's window starts at; such a piece is never chosen by distance.</summary>
    public const float JetpackMinimum = 1_000_000f;
    public const float ParkedY = -1000f;

    public float zSize = 40f;
    public int probability = 1;
    public float zMinimum;
    public bool zMaximumActive;
    public float zMaximum;
    public bool isSpecial;
    public int specialId;
    public bool isTrain;
    public bool noRandom;
    public bool isTutorial;
    public List<TrackCheckPoint> CheckPoints = new();
    /// <summary>Authored reference to the ground collider; the track logic does not read it.</summary>
    public BoxCollider? groundCollider;

    [RuntimeState] public TrackObject[] objects = Array.Empty<TrackObject>();
    [RuntimeState] public readonly Dictionary<SceneObject, Vector3> hiddenObstacles = new();
    [RuntimeState] private int randomizeHoldExcuseNumber;
    /// <summary>True from the moment the piece is laid until it is deactivated.</summary>
    [RuntimeState] internal bool IsLaid;
    /// <summary>The track that laid it last: the piece's environment decisions lay their transitions there.</summary>
    [RuntimeState] public Track? LaidBy { get; internal set; }

    [RuntimeState] public int RandomizeHoldExcuseNumber { get => randomizeHoldExcuseNumber; set => randomizeHoldExcuseNumber = value; }

    /// <summary>A jetpack piece's window contains no z: it is laid only under a flight.</summary>
    public bool IsJetpackPiece => zMaximum <= 0f && zMinimum >= JetpackMinimum;

    public float Z => Object.Position.Z;

    private static readonly List<TrackObject> GatherTrackObjects = new();
    private static readonly List<Randomizer> GatherRandomizers = new();
    private static readonly List<FlagObject> GatherFlags = new();

    protected override void OnCreated()
    {
        GatherTrackObjects.Clear();
        Object.GetComponentsInChildren(GatherTrackObjects, includeInactive: true);
        objects = GatherTrackObjects.ToArray();
        GatherTrackObjects.Clear();

        if (!zMaximumActive) zMaximum = float.MaxValue;

        // Room for every obstacle a revive or a board's crash may hide, so hiding them never grows the map mid-run.
        GatherFlags.Clear();
        Object.GetComponentsInChildren(GatherFlags, includeInactive: true);
        hiddenObstacles.EnsureCapacity(GatherFlags.Count);
        GatherFlags.Clear();

        if (!noRandom)
        {
            if (isSpecial) TrackPieceController.AddToSpecialChunks(this);
            else if (isTrain) TrackPieceController.AddToTrainChunks(this);
            else TrackPieceController.AddToChunks(this);
        }

        // Alternatives stay off until a pass chooses them.
        GatherRandomizers.Clear();
        Object.GetComponentsInChildren(GatherRandomizers, includeInactive: true);
        for (int i = 0; i < GatherRandomizers.Count; i++) GatherRandomizers[i].InitializeRandomizer();
        GatherRandomizers.Clear();

        if (CheckPoints.Count > 1) CheckPoints.Sort(static (a, b) => a.Z.CompareTo(b.Z));
    }

    /// <summary>Fires every track object's deactivation. Safe to call twice in a row.</summary>
    public void Deactivate()
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var t = objects[i];
            if (!t.IsDestroyed) t.Deactivate();
        }
        randomizeHoldExcuseNumber = 0;
        IsLaid = false;
    }

    /// <summary>Hides the flagged obstacles whose front lies before <paramref name="maxZ"/>, by moving them 1000 units down.</summary>
    public void DeactivateObstacles(float maxZ)
    {
        var root = Object;
        for (int i = 0; i < root.ChildCount; i++) HideIn(root.GetChild(i), maxZ);
    }

    private void HideIn(SceneObject o, float maxZ)
    {
        if (o.GetComponent<FlagObject>() == null)
        {
            for (int i = 0; i < o.ChildCount; i++) HideIn(o.GetChild(i), maxZ);
            return;
        }
        var col = o.GetComponent<Collider>();
        float refZ = col != null ? col.WorldBounds.Min.Z : o.Position.Z;
        if (refZ >= maxZ || o.Layer == TrackLayers.TrackBed) return;
        var local = o.LocalPosition;
        // The first hiding keeps the real place; a second one would record the parked place.
        hiddenObstacles.TryAdd(o, local);
        o.LocalPosition = new Vector3(local.X, ParkedY, local.Z);
    }

    /// <summary>Puts hidden obstacles back (relative to the piece) and forgets the hold decisions of the last lay.</summary>
    public void RestoreHiddenObstacles()
    {
        foreach (var kv in hiddenObstacles)
            if (!kv.Key.IsDestroyed) kv.Key.LocalPosition = kv.Value;
        hiddenObstacles.Clear();
        randomizeHoldExcuseNumber = 0;
    }

    /// <summary>The distance of the last checkpoint at or before <paramref name="characterZ"/> (the first one when none is).</summary>
    public float GetLastCheckPoint(float characterZ)
    {
        int i = LastCheckPointIndex(characterZ, 0f);
        return i < 0 ? 0f : CheckPoints[i].Z;
    }

    /// <summary>The lane of the last checkpoint at or before <paramref name="characterZ"/>, or -1 without checkpoints.</summary>
    public int GetLastCheckPoint_Number(float characterZ)
    {
        int i = LastCheckPointIndex(characterZ, Z);
        return i < 0 ? -1 : CheckPoints[i].TrackNumber;
    }

    private int LastCheckPointIndex(float characterZ, float baseZ)
    {
        if (CheckPoints.Count == 0) return -1;
        for (int i = CheckPoints.Count - 1; i >= 1; i--)
            if (baseZ + CheckPoints[i].Z <= characterZ) return i;
        return 0;
    }

    public bool CheckIfOnTrackPiece(float z)
    {
        float start = Z;
        return start <= z && z < start + zSize;
    }

    /// <summary>Moves the piece below the world, keeping its x and z; false when it was parked already.</summary>
    public bool Park()
    {
        var p = Object.Position;
        // Moving it again would walk its whole hierarchy for nothing.
        if (p.Y == ParkedY) return false;
        Object.Position = new Vector3(p.X, ParkedY, p.Z);
        return true;
    }
}
