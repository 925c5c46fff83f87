using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

public enum UIShape : byte
{
    /// <summary>A filled rounded rectangle (Radius 0: square corners).</summary>
    RoundedRect,
    /// <summary>The outline of a rounded rectangle, Thickness wide.</summary>
    RoundedRectLine,
    /// <summary>A rectangle with a vertical gradient from Color (top) to Color2 (bottom).</summary>
    Gradient,
    /// <summary>A filled circle in the rect's centre, radius Radius.</summary>
    Circle,
    /// <summary>A ring (Radius outer, Thickness wide) from angle A to B in degrees (0 = up, clockwise).</summary>
    Ring,
    /// <summary>A filled triangle P0 P1 P2.</summary>
    Triangle,
    /// <summary>A line from P0 to P1, Thickness wide.</summary>
    Line,
    /// <summary>Text in the rect, aligned by Align (0 left, 0.5 centre, 1 right) and vertically centred.</summary>
    Text,
    /// <summary>Starts cutting everything after it at Rect (nested cuts intersect).</summary>
    ClipBegin,
    ClipEnd,
}

/// <summary>One thing to draw, in window pixels (origin top-left). Plain data: the host turns it into draw calls.</summary>
public struct UIDrawCommand
{
    public UIShape Shape;
    public UIRect Rect;
    public Color Color, Color2;
    public float Radius, Thickness, AngleFrom, AngleTo;
    public Vector2 P0, P1, P2;
    public string? Text;
    /// <summary>Text kept in a label's own buffer (numbers that change every frame): the first <see cref="CharCount"/> chars, when <see cref="Text"/> is null.</summary>
    public char[]? Chars;
    public int CharCount;
    public float FontSize;
    public bool Bold;
    public float Align;
    /// <summary>Text: draw a soft dark shadow under it (numbers over the 3D world).</summary>
    public bool Shadow;
}

/// <summary>Measures text for layout. The host sets the real font's measure; the default guesses from the size.</summary>
public interface IUITextMeasure
{
    /// <summary>Width in pixels of the text at this pixel size.</summary>
    float Width(string text, float pixelSize, bool bold);
}

public sealed class ApproximateTextMeasure : IUITextMeasure
{
    public float Width(string text, float pixelSize, bool bold) => text.Length * pixelSize * (bold ? 0.62f : 0.56f);
}

/// <summary>
/// This frame's UI as a list of shapes in window pixels. Nodes add to it in design units; the list scales
/// them by <see cref="UIScale"/>. The array is kept from frame to frame, so drawing the UI allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] _items = new UIDrawCommand[256];
    private int _count;

    /// <summary>Window pixels per design unit.</summary>
    public float UIScale { get; internal set; } = 1f;
    public int Count => _count;
    public ref readonly UIDrawCommand this[int i] => ref _items[i];
    public ReadOnlySpan<UIDrawCommand> Items => new(_items, 0, _count);

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private ref UIDrawCommand Next(UIShape shape)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        c = default;
        c.Shape = shape;
        return ref c;
    }

    private UIRect Px(in UIRect r) => new(r.X * UIScale, r.Y * UIScale, r.W * UIScale, r.H * UIScale);
    private Vector2 Px(Vector2 p) => p * UIScale;

    public void Rect(in UIRect r, Color color, float radius = 0f)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next(UIShape.RoundedRect);
        c.Rect = Px(r); c.Color = color; c.Radius = radius * UIScale;
    }

    public void RectLine(in UIRect r, Color color, float radius, float thickness)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next(UIShape.RoundedRectLine);
        c.Rect = Px(r); c.Color = color; c.Radius = radius * UIScale; c.Thickness = thickness * UIScale;
    }

    public void Gradient(in UIRect r, Color top, Color bottom)
    {
        ref var c = ref Next(UIShape.Gradient);
        c.Rect = Px(r); c.Color = top; c.Color2 = bottom;
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next(UIShape.Circle);
        c.P0 = Px(center); c.Radius = radius * UIScale; c.Color = color;
    }

    public void Ring(Vector2 center, float radius, float thickness, Color color, float fromDeg = 0f, float toDeg = 360f)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next(UIShape.Ring);
        c.P0 = Px(center); c.Radius = radius * UIScale; c.Thickness = thickness * UIScale; c.Color = color;
        c.AngleFrom = fromDeg; c.AngleTo = toDeg;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 d, Color color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next(UIShape.Triangle);
        c.P0 = Px(a); c.P1 = Px(b); c.P2 = Px(d); c.Color = color;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next(UIShape.Line);
        c.P0 = Px(a); c.P1 = Px(b); c.Thickness = thickness * UIScale; c.Color = color;
    }

    /// <summary>Text in a box; size in design units; align 0 left, 0.5 centre, 1 right.</summary>
    public void Text(in UIRect box, string text, float size, Color color, bool bold = false, float align = 0.5f, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        ref var c = ref Next(UIShape.Text);
        c.Rect = Px(box); c.Text = text; c.Chars = null; c.CharCount = 0; c.FontSize = size * UIScale; c.Color = color; c.Bold = bold; c.Align = align; c.Shadow = shadow;
    }

    /// <summary>Text from a buffer the caller keeps (no string per change); the buffer must not change until the list is drawn.</summary>
    public void Text(in UIRect box, char[] chars, int count, float size, Color color, bool bold = false, float align = 0.5f, bool shadow = false)
    {
        if (count <= 0 || color.A <= 0f) return;
        ref var c = ref Next(UIShape.Text);
        c.Rect = Px(box); c.Text = null; c.Chars = chars; c.CharCount = count; c.FontSize = size * UIScale; c.Color = color; c.Bold = bold; c.Align = align; c.Shadow = shadow;
    }

    public void ClipBegin(in UIRect r)
    {
        ref var c = ref Next(UIShape.ClipBegin);
        c.Rect = Px(r);
    }

    public void ClipEnd() => Next(UIShape.ClipEnd);

    /// <summary>A text command's characters, from its string or its buffer.</summary>
    public static ReadOnlySpan<char> TextOf(in UIDrawCommand c) => c.Text != null ? c.Text.AsSpan() : c.Chars.AsSpan(0, c.CharCount);

    /// <summary>The first text command with this text, or null (for tests).</summary>
    public UIDrawCommand? FindText(string text)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Shape == UIShape.Text && TextOf(_items[i]).SequenceEqual(text.AsSpan())) return _items[i];
        return null;
    }
}
