using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// A capsule body moved by hand. <see cref="Move"/> stops against solid colliders, slides along them,
/// steps up ledges no higher than <see cref="StepOffset"/> and walks up ramps entered from their low
/// end (a ramp's side or high end is a wall), and reports what it touched. Solids are met by their
/// world boxes (ramps by their slope), which is what axis-aligned track needs.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; ShapeDirty = true; } }
    public float Height { get => _height; set { _height = value; ShapeDirty = true; } }
    /// <summary>Ledges up to this height are climbed instead of blocking.</summary>
    public float StepOffset = 3f;
    /// <summary>Layers whose solids block the controller.</summary>
    public int CollisionMask = Layers.Everything;

    public bool IsGrounded { get; private set; }
    public CollisionFlags LastFlags { get; private set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>The solid last stood on, if any.</summary>
    public Collider? Ground { get; private set; }
    /// <summary>The solid last met side-on, if any.</summary>
    public Collider? SideHit { get; private set; }

    private readonly List<Collider> _solids = new();
    private const float Skin = 0.01f;

    protected override Bounds ComputeBounds(in Matrix4x4 world)
    {
        var c = Vector3.Transform(Center, world);
        float h = MathF.Max(_height, 2f * _radius);
        return new Bounds(new Vector3(c.X - _radius, c.Y - h * 0.5f, c.Z - _radius), new Vector3(c.X + _radius, c.Y + h * 0.5f, c.Z + _radius));
    }

    private Bounds BoxAt(Vector3 objectPos)
    {
        var c = objectPos + Center;
        float h = MathF.Max(_height, 2f * _radius);
        return new Bounds(new Vector3(c.X - _radius, c.Y - h * 0.5f, c.Z - _radius), new Vector3(c.X + _radius, c.Y + h * 0.5f, c.Z + _radius));
    }

    /// <summary>Moves by <paramref name="delta"/> world units against the solids in the way.</summary>
    public CollisionFlags Move(Vector3 delta)
    {
        var flags = CollisionFlags.None;
        if (!Enabled || !Object.ActiveInHierarchy)
        {
            Object.Position += delta;
            return flags;
        }
        float dt = Clock.DeltaTime;
        var start = Object.Position;
        var pos = start;
        Ground = null; SideHit = null;

        // Gather the solids around the whole move once.
        var from = BoxAt(pos); var to = BoxAt(pos + delta);
        var sweep = new Bounds(Vector3.Min(from.Min, to.Min) - new Vector3(1f, StepOffset + 1f, 1f), Vector3.Max(from.Max, to.Max) + new Vector3(1f, StepOffset + 1f, 1f));
        _solids.Clear();
        Scene.Physics.CollectSolids(sweep, _solids, CollisionMask);

        // Horizontal moves first (x, then z), stepping up low ledges and ramps; then vertical.
        pos = MoveHorizontal(pos, new Vector3(delta.X, 0, 0), ref flags);
        pos = MoveHorizontal(pos, new Vector3(0, 0, delta.Z), ref flags);
        pos = MoveVertical(pos, delta.Y, ref flags);

        Object.Position = pos;
        LastFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        _solids.Clear();
        return flags;
    }

    private bool Overlaps(in Bounds box, Collider c, out float top)
    {
        top = 0f;
        var b = c.CachedBounds;
        if (!(box.Min.X < b.Max.X - Skin && box.Max.X > b.Min.X + Skin && box.Min.Z < b.Max.Z - Skin && box.Max.Z > b.Min.Z + Skin))
            return false;
        top = c is RampCollider ? c.TopAt(box.Center.X, box.Center.Z) : b.Max.Y;
        return box.Min.Y < top - Skin && box.Max.Y > b.Min.Y + Skin;
    }

    private bool OverFootprint(in Bounds box, Collider c)
    {
        var b = c.CachedBounds;
        return box.Min.X < b.Max.X - Skin && box.Max.X > b.Min.X + Skin && box.Min.Z < b.Max.Z - Skin && box.Max.Z > b.Min.Z + Skin;
    }

    // One axis at a time. Solids met at the target are climbed when their top is within the step
    // offset (a ramp: when the capsule is already over it) and the head stays clear up there;
    // anything else is a wall that stops the move at its face.
    private Vector3 MoveHorizontal(Vector3 pos, Vector3 step, ref CollisionFlags flags)
    {
        if (step.X == 0f && step.Z == 0f) return pos;
        var target = pos + step;
        var cur = BoxAt(pos);
        for (int pass = 0; pass < 3; pass++)
        {
            var box = BoxAt(target);
            float lift = 0f;
            bool stopped = false;
            for (int i = 0; i < _solids.Count; i++)
            {
                var c = _solids[i];
                if (!Overlaps(box, c, out float top)) continue;
                float rise = top - box.Min.Y;
                bool climbable = rise <= StepOffset || (c is RampCollider && OverFootprint(cur, c));
                if (climbable) { if (rise > lift) lift = rise; }
                else
                {
                    var before = target;
                    target = StopAt(pos, cur, target, step, c, ref flags);
                    stopped |= target != before;
                }
            }
            if (stopped) continue; // look again from where the walls left it
            if (lift <= 0f) break;
            var raised = target + new Vector3(0, lift + Skin, 0);
            if (!BlockedAt(raised)) { target = raised; break; }
            // No headroom up there: what would have been climbed stops the move instead.
            for (int i = 0; i < _solids.Count; i++)
                if (Overlaps(box, _solids[i], out _)) target = StopAt(pos, cur, target, step, _solids[i], ref flags);
        }
        return target;
    }

    // Clamps the move along its axis at the near face of a solid ahead. A solid the capsule already
    // reaches into stops any move further in, but not a move out of it.
    private Vector3 StopAt(Vector3 pos, in Bounds cur, Vector3 target, Vector3 step, Collider c, ref CollisionFlags flags)
    {
        var b = c.CachedBounds;
        var bc = b.Center; var cc = cur.Center;
        bool stopped = false;
        if (step.X > 0f && bc.X > cc.X) { target.X = MathF.Min(target.X, pos.X + MathF.Max(0f, b.Min.X - cur.Max.X - Skin)); stopped = true; }
        else if (step.X < 0f && bc.X < cc.X) { target.X = MathF.Max(target.X, pos.X - MathF.Max(0f, cur.Min.X - b.Max.X - Skin)); stopped = true; }
        if (step.Z > 0f && bc.Z > cc.Z) { target.Z = MathF.Min(target.Z, pos.Z + MathF.Max(0f, b.Min.Z - cur.Max.Z - Skin)); stopped = true; }
        else if (step.Z < 0f && bc.Z < cc.Z) { target.Z = MathF.Max(target.Z, pos.Z - MathF.Max(0f, cur.Min.Z - b.Max.Z - Skin)); stopped = true; }
        if (stopped)
        {
            flags |= CollisionFlags.Sides;
            SideHit = c;
        }
        return target;
    }

    private bool BlockedAt(Vector3 pos)
    {
        var box = BoxAt(pos);
        for (int i = 0; i < _solids.Count; i++)
            if (Overlaps(box, _solids[i], out _)) return true;
        return false;
    }

    private Vector3 MoveVertical(Vector3 pos, float dy, ref CollisionFlags flags)
    {
        var target = pos + new Vector3(0, dy, 0);
        var cur = BoxAt(pos);
        var box = BoxAt(target);
        for (int i = 0; i < _solids.Count; i++)
        {
            var c = _solids[i];
            var b = c.CachedBounds;
            if (!(box.Min.X < b.Max.X - Skin && box.Max.X > b.Min.X + Skin && box.Min.Z < b.Max.Z - Skin && box.Max.Z > b.Min.Z + Skin)) continue;
            float top = c is RampCollider ? c.TopAt(box.Center.X, box.Center.Z) : b.Max.Y;
            if (dy <= 0f)
            {
                // Landing: the feet were above (or just on) the top and would pass below it.
                if (cur.Min.Y >= top - StepOffset * 0.5f - Skin && box.Min.Y <= top + Skin)
                {
                    float lift = top - box.Min.Y;
                    target.Y += lift; box = BoxAt(target);
                    flags |= CollisionFlags.Below;
                    Ground = c;
                }
            }
            else
            {
                if (cur.Max.Y <= b.Min.Y + Skin && box.Max.Y > b.Min.Y)
                {
                    target.Y -= box.Max.Y - b.Min.Y + Skin; box = BoxAt(target);
                    flags |= CollisionFlags.Above;
                }
            }
        }
        return target;
    }
}
