/*
 * Supplies an endless-looking floor from a fixed set of identical segments. Build creates them
 * once as children of this object and lays them end to end from z = 0. After that OnFrame works
 * out from the runner's position where the rearmost segment belongs and calls Place only when that
 * value changes. Place moves the whole row and records its start in _baseZ, from which Coverage is
 * also derived. The public sizes are read while building, so set them before Build; changing
 * segmentLength later would leave gaps or overlaps.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

/// <summary>
/// A plain floor for movement tests: flat ground with three lanes of rails and sleepers, in
/// segments that leapfrog ahead of the runner so a run can last for minutes.
/// </summary>
public sealed class StandInFloor : Component
{
    public float segmentLength = 200f;
    public int segmentCount = 7;
    public float behindDistance = 150f;
    /// <summary>
    /// Must be above zero: BuildSegment steps along the segment by it, and a zero step would never
    /// reach the end.
    /// </summary>
    public float sleeperSpacing = 10f;
    public float[] laneWorldX = { -20f, 0f, 20f };

    private SceneObject[] _segments = Array.Empty<SceneObject>();
    /// <summary>
    /// NaN is unequal to every number, so until the first Place any computed start counts as a
    /// change.
    /// </summary>
    private float _baseZ = float.NaN;

    private static readonly Color Gravel = new(0.55f, 0.5f, 0.46f);
    private static readonly Color Ballast = new(0.42f, 0.39f, 0.37f);
    private static readonly Color Grass = new(0.35f, 0.55f, 0.25f);
    private static readonly Color Sleeper = new(0.36f, 0.24f, 0.16f);
    private static readonly Color Rail = new(0.75f, 0.76f, 0.8f);
    private static readonly Color Pole = new(0.3f, 0.32f, 0.35f);
    private static readonly Color Wall = new(0.72f, 0.62f, 0.5f);

    /// <summary>Builds the segments under this object. Called once while the scene is built.</summary>
    public void Build()
    {
        _segments = new SceneObject[segmentCount];
        for (int i = 0; i < segmentCount; i++) _segments[i] = BuildSegment(i);
        Place(0f);
    }

    /// <summary>
    /// Geometry runs from local z = 0 to len, hence the centres at half of len; Place relies on
    /// this when it puts segments one length apart.
    /// </summary>
    private SceneObject BuildSegment(int index)
    {
        float len = segmentLength;
        var seg = new SceneObject("FloorSegment" + index, Object) { Tag = "Ground" };
        var col = seg.AddComponent<BoxCollider>();
        col.Size = new Vector3(140f, 10f, len);
        // Half the 10 unit height below zero, which puts the surface the runner stands on at
        // exactly y = 0.
        col.Center = new Vector3(0f, -5f, len * 0.5f);

        Box(seg, Gravel, new Vector3(0f, -0.5f, len * 0.5f), new Vector3(72f, 1f, len));
        Box(seg, Grass, new Vector3(-86f, -0.4f, len * 0.5f), new Vector3(100f, 1f, len));
        Box(seg, Grass, new Vector3(86f, -0.4f, len * 0.5f), new Vector3(100f, 1f, len));
        Box(seg, Wall, new Vector3(-60f, 6f, len * 0.5f), new Vector3(3f, 12f, len));
        Box(seg, Wall, new Vector3(60f, 6f, len * 0.5f), new Vector3(3f, 12f, len));
        foreach (float lx in laneWorldX)
        {
            Box(seg, Ballast, new Vector3(lx, 0.05f, len * 0.5f), new Vector3(16f, 0.1f, len));
            Box(seg, Rail, new Vector3(lx - 4.3f, 0.75f, len * 0.5f), new Vector3(0.7f, 0.9f, len));
            Box(seg, Rail, new Vector3(lx + 4.3f, 0.75f, len * 0.5f), new Vector3(0.7f, 0.9f, len));
            // Starting half a spacing in keeps the rhythm across the seam: with the defaults
            // sleepers lie at 5 to 195, and the next segment's first at 205 is again 10 further
            // on.
            for (float sz = sleeperSpacing * 0.5f; sz < len; sz += sleeperSpacing)
                Box(seg, Sleeper, new Vector3(lx, 0.2f, sz), new Vector3(13f, 0.4f, 2.2f));
        }
        for (float pz = 25f; pz < len; pz += 50f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var r = Box(seg, Pole, new Vector3(side * 36f, 11f, pz), new Vector3(0.9f, 22f, 0.9f));
                r.Mesh = MeshKind.Cylinder;
                Box(seg, Pole, new Vector3(side * 33f, 22f, pz), new Vector3(7f, 0.6f, 0.9f));
            }
        }
        return seg;
    }

    /// <summary>
    /// Adds the renderer to the segment itself, placed by mesh offset and scale, so moving the
    /// segment carries all its boxes along.
    /// </summary>
    private static MeshRenderer Box(SceneObject parent, Color color, Vector3 offset, Vector3 size)
    {
        var r = parent.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Box;
        r.Material = new Material(color);
        r.MeshOffset = offset;
        r.MeshScale = size;
        return r;
    }

    protected internal override void OnFrame()
    {
        var character = Character.Instance;
        if (character == null) return;
        float z = character.Position.Z;
        // Rounds down to a whole segment, so the row starts between 150 and 350 units behind the
        // runner with the defaults. At z = 400, 250 / 200 rounds down to 1 and the floor covers
        // 200 to 1600.
        float baseZ = MathF.Floor((z - behindDistance) / segmentLength) * segmentLength;
        if (baseZ != _baseZ) Place(baseZ);
    }

    private void Place(float baseZ)
    {
        _baseZ = baseZ;
        // Segment 0 is the rearmost after every move. When the start advances by one length each
        // segment takes its neighbour's old place, which doesn't show because all are alike.
        for (int i = 0; i < _segments.Length; i++) _segments[i].LocalPosition = new Vector3(0f, 0f, baseZ + i * segmentLength);
        // The colliders have moved with their segments, so physics is told at once; before the
        // scene has started this step is left out.
        if (Scene.IsStarted) Scene.Physics.SyncTransforms();
    }

    /// <summary>The stretch of z the floor covers now.</summary>
    public (float from, float to) Coverage => (_baseZ, _baseZ + _segments.Length * segmentLength);
}
