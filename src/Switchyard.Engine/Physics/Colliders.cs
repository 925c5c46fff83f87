using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// A collision volume. Solid colliders stop character controllers; triggers only report contacts.
/// A collider with <see cref="DetectsContacts"/> set is a moving sensor (the runner's trigger):
/// physics tells it and the collider it touches when contact starts and ends.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal int SeenVersion = -1;
    internal Bounds CachedBounds;
    internal bool InSorted;
    internal int SortedIndex = -1;
    internal int ContactMark;

    public bool IsTrigger;
    private Vector3 _center;
    /// <summary>Local centre of the volume.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeDirty = true; } }

    private bool _detects;
    /// <summary>Makes this collider a sensor whose overlaps raise enter and exit.</summary>
    public bool DetectsContacts
    {
        get => _detects;
        set { if (_detects == value) return; _detects = value; if (IsLiveCollider) Scene.Physics.OnColliderLive(this, true); }
    }

    internal bool IsLiveCollider => _live;

    internal bool HasContactStart;
    internal Bounds ContactStart;

    /// <summary>
    /// For a sensor inside its enter callback: its box where this step's move first touched the other
    /// collider. A fast step carries the sensor deep into a thin obstacle, and what the contact means
    /// depends on where it began, not where the step ended. Outside an enter it is the box now.
    /// </summary>
    public Bounds ContactBounds => HasContactStart ? ContactStart : WorldBounds;

    /// <summary>The world box around the volume, recomputed when the object moves.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var o = Object;
            if (SeenVersion != o.TransformVersion || ShapeDirty)
            {
                CachedBounds = ComputeBounds(o.LocalToWorld);
                SeenVersion = o.TransformVersion;
                ShapeDirty = false;
            }
            return CachedBounds;
        }
    }

    private bool _shapeDirty = true;
    /// <summary>Set when the local shape changed, so the world box is recomputed (and queries re-sort).</summary>
    protected internal bool ShapeDirty
    {
        get => _shapeDirty;
        set { _shapeDirty = value; if (value && InSorted) Object.Scene.Physics.NoteMoved(Object); }
    }

    protected abstract Bounds ComputeBounds(in Matrix4x4 world);

    /// <summary>Closest distance from this volume to a box, 0 when they overlap.</summary>
    internal virtual float DistanceToBox(in Bounds box)
    {
        var b = WorldBounds;
        return b.Intersects(box) ? 0f : 1f;
    }

    /// <summary>Top of the volume at a world x/z, for standing on it.</summary>
    internal virtual float TopAt(float x, float z) => WorldBounds.Max.Y;

    public Vector3 WorldCenter => Object.TransformPoint(_center);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeDirty = true; } }

    protected override Bounds ComputeBounds(in Matrix4x4 world) => Bounds.Transform(world, Center, _size);
}

/// <summary>A capsule standing along the object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; ShapeDirty = true; } }
    public float Height { get => _height; set { _height = value; ShapeDirty = true; } }

    protected override Bounds ComputeBounds(in Matrix4x4 world)
    {
        var s = Object.LossyScale;
        float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = MathF.Max(_height * MathF.Abs(s.Y), 2f * r);
        var c = Vector3.Transform(Center, world);
        return new Bounds(new Vector3(c.X - r, c.Y - h * 0.5f, c.Z - r), new Vector3(c.X + r, c.Y + h * 0.5f, c.Z + r));
    }

    internal float WorldRadius { get { var b = WorldBounds; return (b.Max.X - b.Min.X) * 0.5f; } }

    // A vertical capsule against a box: the axes separate, so the gap is the distance between the
    // capsule's core segment and the box, less the radius.
    internal override float DistanceToBox(in Bounds box)
    {
        var b = WorldBounds;
        float r = (b.Max.X - b.Min.X) * 0.5f;
        var c = b.Center;
        float segLo = b.Min.Y + r, segHi = b.Max.Y - r;
        float dx = MathF.Max(0f, MathF.Max(box.Min.X - c.X, c.X - box.Max.X));
        float dz = MathF.Max(0f, MathF.Max(box.Min.Z - c.Z, c.Z - box.Max.Z));
        float dy = MathF.Max(0f, MathF.Max(box.Min.Y - segHi, segLo - box.Max.Y));
        float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz) - r;
        return d < 0f ? 0f : d;
    }
}

/// <summary>
/// A wedge: a box whose top rises along local +z from the bottom at the back face to the full
/// height at the front face. Ramps onto train roofs are made of these.
/// </summary>
public sealed class RampCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeDirty = true; } }

    protected override Bounds ComputeBounds(in Matrix4x4 world) => Bounds.Transform(world, Center, _size);

    internal override float TopAt(float x, float z)
    {
        // Work in local space so a ramp turned round still rises the way it faces.
        var local = Object.InverseTransformPoint(new Vector3(x, 0f, z)) - Center;
        float t = MathX.Clamp01((local.Z + _size.Z * 0.5f) / MathF.Max(_size.Z, 1e-4f));
        var top = Object.TransformPoint(Center + new Vector3(local.X, -_size.Y * 0.5f + t * _size.Y, local.Z));
        return top.Y;
    }
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public float Distance;
    public Vector3 Normal;
    public readonly string Tag => Collider.Object.Tag;
    public readonly SceneObject Object => Collider.Object;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
