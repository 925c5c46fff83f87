using System.Numerics;

namespace Switchyard.App.UI;

public enum UIEase : byte { Linear, OutCubic, InCubic, OutBack, SmoothStep }

public static class UIEasing
{
    public static float Apply(UIEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case UIEase.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case UIEase.InCubic: return t * t * t;
            case UIEase.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1f; float u = t - 1f; return 1f + c3 * u * u * u + c1 * u * u; }
            case UIEase.SmoothStep: return t * t * (3f - 2f * t);
            default: return t;
        }
    }
}

/// <summary>What a tween moves on its node.</summary>
public enum UITweenChannel : byte { Alpha, Scale, TranslateX, TranslateY }

/// <summary>
/// The running transitions of a UI tree (fade, scale, slide), stepped on real time by the root. A node has at
/// most one tween per channel: a new one replaces the old from where it stands. Ending early (a click or
/// Enter skips an animation) jumps to the end value.
/// </summary>
public sealed class UITweens
{
    private struct Item
    {
        public UINode Node;
        public UITweenChannel Channel;
        public float From, To, Duration, Time, Delay;
        public UIEase Ease;
        public Action? Done;
    }

    private Item[] _items = new Item[32];
    private int _count;

    public int Count => _count;

    public void Start(UINode node, UITweenChannel channel, float from, float to, float duration, UIEase ease = UIEase.OutCubic, float delay = 0f, Action? done = null)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i].Node, node) && _items[i].Channel == channel) { RemoveAt(i); break; }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new Item { Node = node, Channel = channel, From = from, To = to, Duration = MathF.Max(duration, 1e-4f), Delay = delay, Ease = ease, Done = done };
        Set(node, channel, from);
    }

    public void Fade(UINode n, float from, float to, float duration, Action? done = null) => Start(n, UITweenChannel.Alpha, from, to, duration, UIEase.OutCubic, 0f, done);

    /// <summary>Scales in from a smaller size with a small overshoot (popups).</summary>
    public void PopIn(UINode n, float duration = UIStyle.PopupTransition)
    {
        Start(n, UITweenChannel.Scale, 0.9f, 1f, duration, UIEase.OutBack);
        Start(n, UITweenChannel.Alpha, 0f, 1f, duration * 0.6f);
    }

    /// <summary>Slides in from an offset (design units) to its place.</summary>
    public void SlideIn(UINode n, Vector2 from, float duration = UIStyle.ScreenTransition, float delay = 0f)
    {
        if (from.X != 0f) Start(n, UITweenChannel.TranslateX, from.X, 0f, duration, UIEase.OutCubic, delay);
        if (from.Y != 0f) Start(n, UITweenChannel.TranslateY, from.Y, 0f, duration, UIEase.OutCubic, delay);
    }

    public bool IsRunning(UINode n)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_items[i].Node, n)) return true;
        return false;
    }

    /// <summary>Ends every tween of the node (and its children) at its end value.</summary>
    public void Finish(UINode n)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!UIRoot.IsInside(_items[i].Node, n)) continue;
            var it = _items[i];
            Set(it.Node, it.Channel, it.To);
            RemoveAt(i);
            it.Done?.Invoke();
        }
    }

    public void FinishAll()
    {
        while (_count > 0)
        {
            var it = _items[_count - 1];
            Set(it.Node, it.Channel, it.To);
            RemoveAt(_count - 1);
            it.Done?.Invoke();
        }
    }

    public void Step(float dt)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Delay > 0f) { it.Delay -= dt; continue; }
            it.Time += dt;
            float t = it.Time / it.Duration;
            Set(it.Node, it.Channel, it.From + (it.To - it.From) * UIEasing.Apply(it.Ease, t));
            if (t < 1f) continue;
            var done = it.Done;
            RemoveAt(i);
            i--;
            done?.Invoke();
        }
    }

    private void RemoveAt(int i)
    {
        _items[i] = _items[_count - 1];
        _items[--_count] = default;
    }

    private static void Set(UINode n, UITweenChannel c, float v)
    {
        switch (c)
        {
            case UITweenChannel.Alpha: n.Alpha = v; break;
            case UITweenChannel.Scale: n.Scale = v; break;
            case UITweenChannel.TranslateX: n.Translate = new Vector2(v, n.Translate.Y); break;
            case UITweenChannel.TranslateY: n.Translate = new Vector2(n.Translate.X, v); break;
        }
    }
}
