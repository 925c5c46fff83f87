using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// Keyboard and gamepad focus: Tab and Shift+Tab walk the focusable nodes in tree order, the arrows move to
/// the nearest one in that direction, Enter activates. The focus stays inside the modal scope (the popup on
/// display) or the top screen. The ring shows once a key moved the focus and hides when the mouse moves.
/// </summary>
public sealed class UIFocus
{
    private readonly UIRoot _root;
    private readonly List<UINode> _candidates = new();

    internal UIFocus(UIRoot root) { _root = root; }

    public UINode? Focused { get; private set; }
    /// <summary>Keys moved the focus last (draw the ring); the pointer clears it.</summary>
    public bool ShowRing { get; private set; }
    /// <summary>Where focus may go: set by the screen controller to the top screen or the popup on display.</summary>
    public UINode? Scope { get; set; }
    /// <summary>Escape (or the gamepad's back button) this frame: the screen controller's back key.</summary>
    public event Action? OnBack;

    public void Set(UINode? node, bool showRing = true)
    {
        if (ReferenceEquals(node, Focused)) { ShowRing |= showRing && node != null; return; }
        if (Focused != null) Focused.IsFocused = false;
        Focused = node;
        if (node != null) node.IsFocused = true;
        ShowRing = showRing && node != null;
    }

    internal void PointerMoved() => ShowRing = false;

    internal void Forget(UINode n)
    {
        if (Focused != null && UIRoot.IsInside(Focused, n)) Set(null, false);
    }

    /// <summary>The focusable nodes of the scope, in tree order.</summary>
    public IReadOnlyList<UINode> Candidates()
    {
        _candidates.Clear();
        Collect(_root.ModalScope ?? Scope ?? _root.Node);
        return _candidates;
    }

    private void Collect(UINode n)
    {
        if (!n.Visible || !n.Enabled) return;
        if (n.Focusable && n.Interactive) _candidates.Add(n);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    internal void HandleKeys()
    {
        var list = Candidates();
        if (Focused != null && (!Contains(list, Focused))) Set(null, false);

        if (Input.GetKeyDown(Key.Escape)) { OnBack?.Invoke(); return; }
        if (list.Count == 0) return;

        var f = Focused;
        if (f != null)
        {
            // A focused widget may keep some keys (a slider takes left and right).
            if (Input.GetKeyDown(Key.Left) && f.HandleKey(Key.Left)) return;
            if (Input.GetKeyDown(Key.Right) && f.HandleKey(Key.Right)) return;
            if (Input.GetKeyDown(Key.Up) && f.HandleKey(Key.Up)) return;
            if (Input.GetKeyDown(Key.Down) && f.HandleKey(Key.Down)) return;
        }

        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab)) { Step(list, shift ? -1 : 1); return; }
        if (Input.GetKeyDown(Key.Left)) { Move(list, new Vector2(-1, 0)); return; }
        if (Input.GetKeyDown(Key.Right)) { Move(list, new Vector2(1, 0)); return; }
        if (Input.GetKeyDown(Key.Up)) { Move(list, new Vector2(0, -1)); return; }
        if (Input.GetKeyDown(Key.Down)) { Move(list, new Vector2(0, 1)); return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            // Enter with nothing focused takes the scope's first button, so a menu works from the first key.
            var target = Focused ?? list[0];
            Set(target);
            if (target.IsEnabledInTree) target.Activate();
        }
    }

    private static bool Contains(IReadOnlyList<UINode> list, UINode n)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], n)) return true;
        return false;
    }

    private void Step(IReadOnlyList<UINode> list, int dir)
    {
        int at = -1;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], Focused)) at = i;
        int next = at < 0 ? (dir > 0 ? 0 : list.Count - 1) : (at + dir + list.Count) % list.Count;
        Set(list[next]);
    }

    /// <summary>To the nearest candidate whose centre lies ahead in the direction, straight lines first.</summary>
    private void Move(IReadOnlyList<UINode> list, Vector2 dir)
    {
        if (Focused == null) { Set(list[0]); return; }
        var from = Focused.Rect.Center;
        UINode? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (ReferenceEquals(n, Focused)) continue;
            var d = n.Rect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = n; }
        }
        if (best != null) Set(best);
        else Set(Focused);
    }
}
