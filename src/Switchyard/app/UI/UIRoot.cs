using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// The top of the UI tree and its frame: layout at the window's scale, pointer and keys, focus, then the
/// draw list the host draws. Layers from back to front: <see cref="BackgroundLayer"/>, <see cref="ScreenLayer"/>,
/// <see cref="PopupLayer"/>, <see cref="OverlayLayer"/> (messages, collect texts, the loading screen).
/// While <see cref="ModalScope"/> is set, pointer and focus stay inside it (the popup on display).
/// </summary>
public sealed class UIRoot
{
    /// <summary>The root the host draws (the screen controller's).</summary>
    public static UIRoot? Current { get; set; }

    public readonly UINode Node = new("UIRoot");
    public readonly UINode BackgroundLayer, ScreenLayer, PopupLayer, OverlayLayer;
    public readonly UIDrawList DrawList = new();
    public readonly UIFocus Focus;
    public readonly UITweens Tweens = new();
    public IUITextMeasure TextMeasure { get; set; } = new ApproximateTextMeasure();

    /// <summary>Window pixels per design unit: the design area always fits the window.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The window in design units (wider than 1280 on wide windows, taller on tall ones).</summary>
    public Vector2 DesignSize { get; private set; } = new(UIStyle.DesignWidth, UIStyle.DesignHeight);

    /// <summary>Only this subtree takes the pointer and the focus (null: everything).</summary>
    public UINode? ModalScope { get; set; }

    /// <summary>Where the pointer is, in design units, and what is under it.</summary>
    public Vector2 Pointer { get; private set; }
    public UINode? Hovered { get; private set; }
    public UINode? PressedNode { get; private set; }
    /// <summary>The pointer went down on a node that takes input this frame (game code leaves such clicks alone).</summary>
    public bool PointerConsumed { get; private set; }

    private Vector2 _pressAt, _lastPointer;
    private bool _dragging;
    private const float DragThreshold = 8f;

    public UIRoot()
    {
        Node.Fill();
        BackgroundLayer = Node.Add(new UINode("Background")).Fill();
        ScreenLayer = Node.Add(new UINode("Screens")).Fill();
        PopupLayer = Node.Add(new UINode("Popups")).Fill();
        OverlayLayer = Node.Add(new UINode("Overlay")).Fill();
        Focus = new UIFocus(this);
    }

    public float MeasureText(string text, float designSize, bool bold) => TextMeasure.Width(text, designSize * ScaleFactor, bold) / ScaleFactor;

    /// <summary>Lays the tree out for a window of this many pixels.</summary>
    public void Layout(int widthPx, int heightPx)
    {
        float s = MathF.Min(widthPx / UIStyle.DesignWidth, heightPx / UIStyle.DesignHeight);
        if (!(s > 0f)) s = 1f;
        ScaleFactor = s;
        DesignSize = new Vector2(widthPx / s, heightPx / s);
        var full = new UIRect(0, 0, DesignSize.X, DesignSize.Y);
        Node.Layout(this, full, 1f, Vector2.Zero, 1f, false, full);
    }

    /// <summary>
    /// One frame: <see cref="BeginFrame"/> then <see cref="EndFrame"/>. Pointer in window pixels from the top-left; dt in real seconds.
    /// </summary>
    public void Frame(float dt, int widthPx, int heightPx, in UIPointerState pointer)
    {
        BeginFrame(dt, widthPx, heightPx, pointer);
        EndFrame(dt, widthPx, heightPx);
    }

    /// <summary>Layout, then the pointer, the keys and the transitions (what screens react to in their update).</summary>
    public void BeginFrame(float dt, int widthPx, int heightPx, in UIPointerState pointer)
    {
        Layout(widthPx, heightPx);
        HandlePointer(pointer);
        Focus.HandleKeys();
        Tweens.Step(dt);
    }

    /// <summary>The nodes' updates, a fresh layout (updates move things) and the draw list.</summary>
    public void EndFrame(float dt, int widthPx, int heightPx)
    {
        UpdateTree(Node, dt);
        Layout(widthPx, heightPx);
        BuildDrawList();
    }

    private static void UpdateTree(UINode n, float dt)
    {
        if (!n.Visible) return;
        n.Update(dt);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) UpdateTree(ch[i], dt);
    }

    public void BuildDrawList()
    {
        DrawList.Clear();
        DrawList.UIScale = ScaleFactor;
        DrawTree(Node);
    }

    private void DrawTree(UINode n)
    {
        if (!n.Visible || n.WorldAlpha <= 0.001f) return;
        n.Draw(DrawList);
        var ch = n.Children;
        if (ch.Count == 0) return;
        if (n.ClipChildren) DrawList.ClipBegin(n.Rect);
        for (int i = 0; i < ch.Count; i++) DrawTree(ch[i]);
        if (n.ClipChildren) DrawList.ClipEnd();
    }

    // ---- pointer ----

    private void HandlePointer(in UIPointerState p)
    {
        var pos = p.Position / ScaleFactor;
        bool moved = pos != _lastPointer;
        Pointer = pos;
        PointerConsumed = false;
        var scope = ModalScope ?? Node;
        var hit = p.Inside ? HitTest(scope, pos) : null;
        SetHovered(hit);
        if (moved && p.Inside) Focus.PointerMoved();

        if (p.Wheel != 0f && p.Inside)
        {
            Wheel(scope, pos, p.Wheel);
        }

        if (p.Pressed && p.Inside)
        {
            _pressAt = pos;
            _dragging = false;
            // A modal popup eats every press, on it or beside it.
            PointerConsumed = hit != null || ModalScope != null;
            SetPressed(hit);
        }
        if (p.Held && PressedNode != null && moved)
        {
            var total = pos - _pressAt;
            if (_dragging || total.Length() > DragThreshold)
            {
                for (var n = PressedNode; n != null; n = n.Parent)
                    if (n.HandleDrag(pos - _lastPointer, total)) { _dragging = true; break; }
                if (_dragging && PressedNode != null) PressedNode.IsPressed = PressedNode.Rect.Contains(pos) && !_dragging;
            }
        }
        if (p.Released)
        {
            var pressed = PressedNode;
            SetPressed(null);
            if (pressed != null && !_dragging && ReferenceEquals(pressed, hit) && pressed.IsEnabledInTree)
            {
                PointerConsumed = true;
                pressed.Activate();
            }
            _dragging = false;
        }
        _lastPointer = pos;
    }

    private void SetHovered(UINode? n)
    {
        if (ReferenceEquals(n, Hovered)) return;
        if (Hovered != null) Hovered.IsHovered = false;
        Hovered = n;
        if (n != null) n.IsHovered = true;
    }

    private void SetPressed(UINode? n)
    {
        if (PressedNode != null) PressedNode.IsPressed = false;
        PressedNode = n;
        if (n != null) n.IsPressed = true;
    }

    /// <summary>The top-most interactive, enabled node under the point within the subtree.</summary>
    public static UINode? HitTest(UINode n, Vector2 p)
    {
        if (!n.Visible || !n.Enabled) return null;
        if (n.Clipped && !n.ClipRect.Contains(p)) return null;
        var ch = n.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var h = HitTest(ch[i], p);
            if (h != null) return h;
        }
        return n.Interactive && n.Rect.Contains(p) ? n : null;
    }

    // The wheel goes to the deepest node under the point that uses it, then up through its parents.
    private static bool Wheel(UINode n, Vector2 p, float notches)
    {
        if (!n.Visible || !n.Enabled) return false;
        if (n.Clipped && !n.ClipRect.Contains(p)) return false;
        var ch = n.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
            if (Wheel(ch[i], p, notches)) return true;
        return n.Rect.Contains(p) && n.HandleWheel(notches);
    }

    /// <summary>Forgets a node that leaves the tree or hides (no stale hover, press or focus).</summary>
    public void Forget(UINode n)
    {
        if (Hovered != null && IsInside(Hovered, n)) SetHovered(null);
        if (PressedNode != null && IsInside(PressedNode, n)) SetPressed(null);
        Focus.Forget(n);
    }

    public static bool IsInside(UINode node, UINode ancestor)
    {
        for (var x = node; x != null; x = x.Parent) if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }
}

/// <summary>The pointer of one frame, in window pixels from the top-left.</summary>
public struct UIPointerState
{
    public Vector2 Position;
    public bool Pressed, Held, Released, Inside;
    /// <summary>Wheel notches this frame, positive away from the player (scrolls up).</summary>
    public float Wheel;

    /// <summary>Reads the engine's input (origin bottom-left) for a window this tall.</summary>
    public static UIPointerState FromInput(int screenHeight)
    {
        var m = Input.MousePosition;
        var pos = new Vector2(m.X, screenHeight - m.Y);
        return new UIPointerState
        {
            Position = pos,
            Pressed = Input.GetMouseButtonDown(0),
            Held = Input.GetMouseButton(0),
            Released = Input.GetMouseButtonUp(0),
            Inside = Input.MouseInWindow,
            Wheel = Input.MouseWheel,
        };
    }
}
