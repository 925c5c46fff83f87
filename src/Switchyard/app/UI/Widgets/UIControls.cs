/*
 * Draws three 0..1 or on/off widgets: a progress bar, a switch and a slider. The switch and slider
 * share a base that makes them focusable and places their caption. Their keys, clicks and drags
 * end in a property setter, which stores a changed value and then raises Changed; Draw reads the
 * stored field. The switch also keeps a knob position that Update moves toward its state, so the
 * picture follows the state a moment later.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>A bar that fills from the left; <see cref="Value"/> is 0..1.</summary>
public sealed class UIProgressBar : UINode
{
    private float _value;
    public Color Track = new(0f, 0f, 0f, 0.35f);
    public Color FillColor = UIStyle.Gold;

    public UIProgressBar(string name = "") : base(name) { Size = new Vector2(400, 20); }

    /// <summary>
    /// NaN needs its own test because Math.Clamp passes it through, and it would then reach the
    /// widths in Draw. 1.4 is stored as 1, NaN as 0.
    /// </summary>
    public float Value { get => _value; set => _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    public override void Draw(UIDrawList list)
    {
        float a = DrawAlpha;
        var r = Rect;
        float radius = r.H * 0.5f;
        list.Rect(r, Track.WithAlpha(Track.A * a), radius);
        if (_value <= 0f) return;
        // The fill is at least as wide as it is high, so its rounded ends fit: a 400 by 20 bar at
        // 0.02 would get 8 and gets 20 instead.
        float w = MathF.Max(r.H, r.W * _value);
        list.Rect(new UIRect(r.X, r.Y, w, r.H), FillColor.WithAlpha(a), radius);
        list.Rect(new UIRect(r.X + radius * 0.5f, r.Y + r.H * 0.15f, w - radius, r.H * 0.3f), new Color(1f, 1f, 1f, 0.3f * a), radius * 0.3f);
    }
}

/// <summary>A focusable control with its caption on the left, bold, in the body size.</summary>
public abstract class UICaptionedControl : UINode
{
    public readonly UILabel Caption;

    protected UICaptionedControl(string name, string? captionKey, Vector2 size, float captionWidth) : base(name)
    {
        Interactive = Focusable = true;
        Size = size;
        Caption = Add(new UILabel(name + "Caption") { Align = 0f, Bold = true, FontSize = UIStyle.BodySize });
        Caption.Place(0, 0.5f, 0, 0, captionWidth, 40);
        if (captionKey != null) Caption.Key = captionKey;
    }
}

/// <summary>An on/off switch with its caption on the left. Click, Enter, or left/right change it.</summary>
public sealed class UIToggle : UICaptionedControl
{
    private bool _on;
    private float _knob;
    public event Action<bool>? Changed;

    public UIToggle(string name, string? captionKey = null) : base(name, captionKey, new Vector2(360, 48), captionWidth: 240) { }

    public bool On
    {
        get => _on;
        set
        {
            if (_on == value) return;
            // Stored before the event, so a handler that reads On sees the new state.
            _on = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="Changed"/> (when a screen shows stored settings).</summary>
    public void SetSilently(bool on) { _on = on; _knob = on ? 1f : 0f; }

    public override void Activate() => On = !On;

    /// <summary>
    /// A key that would change nothing returns false and stays unhandled: Left when already off,
    /// Right when already on.
    /// </summary>
    public override bool HandleKey(Key key)
    {
        if (key == Key.Left && _on) { On = false; return true; }
        if (key == Key.Right && !_on) { On = true; return true; }
        return false;
    }

    /// <summary>
    /// The knob runs from 0 (off) to 1 (on) at 8 per second, so a full slide takes an eighth of a
    /// second.
    /// </summary>
    public override void Update(float dt) => _knob = MathX.MoveTowards(_knob, _on ? 1f : 0f, dt * 8f);

    public override void Draw(UIDrawList list)
    {
        float a = DrawAlpha, k = WorldScale;
        var r = Rect;
        var sw = new UIRect(r.Right - 84 * k, r.Y + (r.H - 40 * k) * 0.5f, 84 * k, 40 * k);
        list.Rect(sw, Color.Lerp(new Color(0.35f, 0.4f, 0.5f), UIStyle.Green, _knob).WithAlpha(a), sw.H * 0.5f);
        // Half the switch height stays free at both ends: at scale 1 the knob centre travels from
        // 20 to 64 in the 84 wide switch.
        float x = sw.X + sw.H * 0.5f + (sw.W - sw.H) * _knob;
        list.Circle(new Vector2(x, sw.Y + sw.H * 0.5f), sw.H * 0.4f, UIStyle.White.WithAlpha(a));
        if (IsFocused && Owner?.Focus.ShowRing == true) list.RectLine(r.Inset(-4 * k), UIStyle.White.WithAlpha(a), 10 * k, UIStyle.FocusRing * k);
    }
}

/// <summary>A value slider (0..1) with its caption; drag, click on the track, or left/right in steps.</summary>
public sealed class UISlider : UICaptionedControl
{
    private float _value;
    public float Step = 0.1f;
    public event Action<float>? Changed;

    public UISlider(string name, string? captionKey = null) : base(name, captionKey, new Vector2(460, 48), captionWidth: 160) { }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    private UIRect TrackRect
    {
        get
        {
            float k = WorldScale;
            var r = Rect;
            float left = r.X + 180 * k;
            // The 14 left free on the right is the knob's radius, so at value 1 the knob ends at
            // the control's edge. At the default size and scale 1 the track runs from 180 to 446.
            return new UIRect(left, r.Y + r.H * 0.5f - 5 * k, r.Right - left - 14 * k, 10 * k);
        }
    }

    private void SetFromPointer(float x)
    {
        var t = TrackRect;
        // Value clamps a pointer beyond the ends; the width test avoids dividing by zero when no
        // room is left for a track.
        if (t.W > 0f) Value = (x - t.X) / t.W;
    }

    public override bool HandleKey(Key key)
    {
        if (key == Key.Left) { Value -= Step; return true; }
        if (key == Key.Right) { Value += Step; return true; }
        return false;
    }

    public override bool HandleDrag(Vector2 delta, Vector2 total)
    {
        // Uses the pointer's position, not the drag distance, so the knob stays under the pointer.
        if (Owner != null) SetFromPointer(Owner.Pointer.X);
        return true;
    }

    public override void Activate()
    {
        // Takes the value from the pointer if no node is pressed and the pointer is inside the
        // control; otherwise activation changes nothing.
        if (Owner != null && Owner.PressedNode == null && Rect.Contains(Owner.Pointer)) SetFromPointer(Owner.Pointer.X);
    }

    public override void Draw(UIDrawList list)
    {
        float a = DrawAlpha, k = WorldScale;
        var t = TrackRect;
        list.Rect(t, new Color(0f, 0f, 0f, 0.4f * a), t.H * 0.5f);
        list.Rect(new UIRect(t.X, t.Y, t.W * _value, t.H), UIStyle.Sky.WithAlpha(a), t.H * 0.5f);
        var knob = new Vector2(t.X + t.W * _value, t.Y + t.H * 0.5f);
        list.Circle(knob, 14 * k, UIStyle.White.WithAlpha(a));
        if (IsFocused && Owner?.Focus.ShowRing == true) list.Ring(knob, 19 * k, UIStyle.FocusRing * k, UIStyle.Gold.WithAlpha(a));
    }
}
