using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>A rectangle in design units (the UI is laid out at 1280x720; y grows down).</summary>
public struct UIRect
{
    public float X, Y, W, H;
    public UIRect(float x, float y, float w, float h) { X = x; Y = y; W = w; H = h; }
    public readonly float Right => X + W;
    public readonly float Bottom => Y + H;
    public readonly Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public readonly UIRect Inset(float d) => new(X + d, Y + d, W - 2 * d, H - 2 * d);
    public readonly UIRect Intersect(in UIRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new UIRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
    public override readonly string ToString() => $"({X:0.#}, {Y:0.#}, {W:0.#}x{H:0.#})";
}

/// <summary>
/// One element of the retained UI tree. Its place is relative to its parent: the point <see cref="Anchor"/>
/// (0..1 of the parent) plus <see cref="Offset"/> is where its own <see cref="Pivot"/> (0..1 of itself) sits;
/// <see cref="Stretch"/> makes it fill the parent less <see cref="Margin"/>. <see cref="Alpha"/>,
/// <see cref="Scale"/> (about its centre) and <see cref="Translate"/> are the transition channels: they carry
/// to the children. Subclasses draw in <see cref="Draw"/> and react in <see cref="Update"/>.
/// </summary>
public class UINode
{
    private readonly List<UINode> _children = new();
    private bool _visible = true;

    public UINode(string name = "") { Name = name; }

    public string Name { get; set; }
    public UINode? Parent { get; private set; }
    public IReadOnlyList<UINode> Children => _children;

    public Vector2 Anchor;
    public Vector2 Pivot;
    public Vector2 Offset;
    public Vector2 Size;
    public bool Stretch;
    public float Margin;

    public float Alpha = 1f;
    public float Scale = 1f;
    public Vector2 Translate;

    /// <summary>Hidden nodes neither draw nor take input, nor do their children.</summary>
    public bool Visible { get => _visible; set => _visible = value; }
    /// <summary>Disabled nodes draw dimmed and take no input.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Takes clicks (and hover); the pointer stops at the top-most such node.</summary>
    public bool Interactive { get; set; }
    /// <summary>Reachable with the arrows, Tab and a gamepad.</summary>
    public bool Focusable { get; set; }
    /// <summary>Children are cut at this node's edges (scroll lists).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Where the node ended up this frame, in design units, with the transitions applied.</summary>
    public UIRect Rect { get; internal set; }
    /// <summary>Alpha with the parents' alpha multiplied in.</summary>
    public float WorldAlpha { get; internal set; } = 1f;
    /// <summary>The scale of the node's content after the parents' scales (text sizes and radii use it).</summary>
    public float WorldScale { get; internal set; } = 1f;
    /// <summary>The root that laid the node out last (null before its first frame).</summary>
    public UIRoot? Owner { get; private set; }
    internal UIRect ClipRect;
    internal bool Clipped;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Visible here and in every parent.</summary>
    public bool IsShown
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (!n._visible) return false;
            return true;
        }
    }

    public bool IsEnabledInTree
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (!n.Enabled) return false;
            return true;
        }
    }

    public T Add<T>(T child) where T : UINode
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Remove(UINode child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    public void BringToFront()
    {
        var p = Parent;
        if (p == null) return;
        p._children.Remove(this);
        p._children.Add(this);
    }

    /// <summary>Places the node: anchor and pivot the same point of parent and self (0..1), at an offset, with a size.</summary>
    public UINode Place(float anchorX, float anchorY, float x, float y, float w, float h)
    {
        Anchor = new Vector2(anchorX, anchorY);
        Pivot = Anchor;
        Offset = new Vector2(x, y);
        Size = new Vector2(w, h);
        Stretch = false;
        return this;
    }

    /// <summary>Makes the node fill its parent, less a margin.</summary>
    public UINode Fill(float margin = 0f)
    {
        Stretch = true;
        Margin = margin;
        return this;
    }

    public UINode? Find(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var f = _children[i].Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Lays out this node inside the parent's rect and transform, then the children.</summary>
    internal void Layout(UIRoot owner, in UIRect parentLayout, float parentScale, Vector2 parentOrigin, float parentAlpha, bool clipped, in UIRect clip)
    {
        Owner = owner;
        // The layout rect, before any transition.
        UIRect r;
        if (Stretch) r = parentLayout.Inset(Margin);
        else
        {
            float x = parentLayout.X + parentLayout.W * Anchor.X + Offset.X - Size.X * Pivot.X;
            float y = parentLayout.Y + parentLayout.H * Anchor.Y + Offset.Y - Size.Y * Pivot.Y;
            r = new UIRect(x, y, Size.X, Size.Y);
        }
        // This node's transition about its centre, composed with the parents' (p' = p * k + o).
        var c = r.Center;
        float k = parentScale * Scale;
        var o = parentOrigin + (c * (1f - Scale) + Translate) * parentScale;
        Rect = new UIRect(r.X * k + o.X, r.Y * k + o.Y, r.W * k, r.H * k);
        WorldScale = k;
        WorldAlpha = parentAlpha * Alpha;
        Clipped = clipped;
        ClipRect = clip;
        OnLayout();

        bool childClip = clipped;
        var childClipRect = clip;
        if (ClipChildren)
        {
            childClipRect = clipped ? clip.Intersect(Rect) : Rect;
            childClip = true;
        }
        var inner = ContentRect(r);
        for (int i = 0; i < _children.Count; i++)
        {
            var ch = _children[i];
            if (ch._visible) ch.Layout(owner, inner, k, o, WorldAlpha, childClip, childClipRect);
        }
    }

    /// <summary>The rect the children are laid out in (before transitions); scroll lists move it.</summary>
    protected virtual UIRect ContentRect(in UIRect layoutRect) => layoutRect;

    /// <summary>After this node's rect is known, before the children are laid out.</summary>
    protected virtual void OnLayout() { }

    /// <summary>Once per frame while shown, before drawing. dt is real time (menus run while the game clock is stopped).</summary>
    public virtual void Update(float dt) { }

    /// <summary>Adds this node's own shapes; the children draw after (on top).</summary>
    public virtual void Draw(UIDrawList list) { }

    /// <summary>A click (press and release on it) or Enter while focused.</summary>
    public virtual void Activate() { }

    /// <summary>Keys while focused: return true to keep them (a slider eats left and right).</summary>
    public virtual bool HandleKey(Key key) => false;

    /// <summary>The wheel over this node (notches, positive up); return true when used.</summary>
    public virtual bool HandleWheel(float notches) => false;

    /// <summary>The pointer moved while pressed on this node (design units); return true to take the drag (no click follows).</summary>
    public virtual bool HandleDrag(Vector2 delta, Vector2 total) => false;

    /// <summary>The alpha to draw with: the tree's, dimmed when disabled.</summary>
    protected float DrawAlpha => IsEnabledInTree ? WorldAlpha : WorldAlpha * UIStyle.DisabledAlpha;

    public override string ToString() => $"{GetType().Name} '{Name}' {Rect}";
}
