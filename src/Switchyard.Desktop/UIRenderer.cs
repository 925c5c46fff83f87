/*
 * Turns the toolkit's draw commands into raylib calls in list order, so later items cover earlier
 * ones. Draw must run between BeginDrawing and EndDrawing; it sends shapes to raylib directly or
 * through Rounded and Text, and keeps nested clips on a stack that lasts for one call. Fonts,
 * letter spacing and cached UTF-8 come from the UIFonts passed in, which the caller disposes.
 */
using System.Numerics;
using Raylib_cs;
using Switchyard.App.UI;
using RlColor = Raylib_cs.Color;

namespace Switchyard.Desktop;

/// <summary>Draws the toolkit's draw list over the 3D frame, in window pixels.</summary>
public sealed unsafe class UIRenderer
{
    private readonly UIFonts _fonts;
    /// <summary>
    /// Each entry is already cut to the one beneath it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();

    public UIRenderer(UIFonts fonts) { _fonts = fonts; }

    /// <summary>
    /// Commands handled by the last Draw, clip commands included; not the number of GPU draw calls.
    /// </summary>
    public int DrawCount { get; private set; }

    /// <summary>Draws a line of text once (to be covered), so the font's pipeline and the body size are ready before the first screen.</summary>
    public void WarmUp()
    {
        var font = _fonts.Get(App.UI.UIStyle.BodySize, false);
        Raylib.DrawTextEx(font, "Switchyard", Vector2.Zero, App.UI.UIStyle.BodySize, UIFonts.Spacing(App.UI.UIStyle.BodySize), RlColor.White);
    }

    public void Draw(UIDrawList list)
    {
        DrawCount = 0;
        _clips.Clear();
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            DrawCount++;
            switch (c.Shape)
            {
                case UIShape.RoundedRect: Rounded(c.Rect, c.Radius, Renderer.ToRl(c.Color)); break;
                case UIShape.RoundedRectLine:
                {
                    var r = Rl(c.Rect);
                    float roundness = Roundness(c.Rect, c.Radius);
                    Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(c.Radius), c.Thickness, Renderer.ToRl(c.Color));
                    break;
                }
                case UIShape.Gradient:
                    // This call takes whole pixels: the corner is truncated and the size rounded
                    // up, so a strip 0.4 high still fills one row.
                    Raylib.DrawRectangleGradientV((int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Ceiling(c.Rect.W), (int)MathF.Ceiling(c.Rect.H), Renderer.ToRl(c.Color), Renderer.ToRl(c.Color2));
                    break;
                case UIShape.Circle: Raylib.DrawCircleV(c.P0, c.Radius, Renderer.ToRl(c.Color)); break;
                // A thickness above the radius gives a full disc. Radius 50 uses 40 segments,
                // small rings 24.
                case UIShape.Ring:
                    // The toolkit counts from straight up, clockwise; raylib from the right.
                    Raylib.DrawRing(c.P0, MathF.Max(0f, c.Radius - c.Thickness), c.Radius, c.AngleFrom - 90f, c.AngleTo - 90f, Math.Max(24, (int)(c.Radius * 0.8f)), Renderer.ToRl(c.Color));
                    break;
                case UIShape.Triangle:
                {
                    // raylib fills only one winding: order the corners for it.
                    var a = c.P0; var b = c.P1; var d = c.P2;
                    // With y pointing down, a positive cross product means clockwise on screen:
                    // (0,0), (10,0), (0,10) gives 100, so the last two corners swap.
                    float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                    if (cross > 0f) (b, d) = (d, b);
                    Raylib.DrawTriangle(a, b, d, Renderer.ToRl(c.Color));
                    break;
                }
                case UIShape.Line:
                    Raylib.DrawLineEx(c.P0, c.P1, c.Thickness, Renderer.ToRl(c.Color));
                    // Round the ends so thick strokes join.
                    Raylib.DrawCircleV(c.P0, c.Thickness * 0.5f, Renderer.ToRl(c.Color));
                    Raylib.DrawCircleV(c.P1, c.Thickness * 0.5f, Renderer.ToRl(c.Color));
                    break;
                case UIShape.Text: Text(c); break;
                case UIShape.ClipBegin:
                {
                    var r = Rl(c.Rect);
                    if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
                    _clips.Push(r);
                    Scissor(r);
                    break;
                }
                case UIShape.ClipEnd:
                    // A ClipEnd without a ClipBegin finds the stack empty and just leaves clipping
                    // off.
                    if (_clips.Count > 0) _clips.Pop();
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // A list that left a clip open must not cut off what is drawn after it.
        if (_clips.Count > 0) Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle r)
    {
        // raylib holds one scissor rectangle, not a stack; ending it first draws what was batched
        // under the old clip.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
    }

    /// <summary>
    /// Rectangles that don't meet give zero size, not a negative one: spans 0-100 and 120-150 yield
    /// x 120, width 0.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), bt = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, bt - y));
    }

    private static Rectangle Rl(in UIRect r) => new(r.X, r.Y, r.W, r.H);

    /// <summary>
    /// raylib wants the radius as a share of half the shorter side: radius 10 on 200x40 gives 0.5,
    /// and 20 or more gives 1. An empty rectangle returns 0 before the division.
    /// </summary>
    private static float Roundness(in UIRect r, float radius)
    {
        float m = MathF.Min(r.W, r.H);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>
    /// Radius 4 is raised to 6 segments, 20 gives 12, and 60 is capped at 32.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 6, 32);

    private static void Rounded(in UIRect r, float radius, RlColor color)
    {
        if (r.W <= 0f || r.H <= 0f) return;
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(Rl(r), color); return; }
        Raylib.DrawRectangleRounded(Rl(r), Roundness(r, radius), Segments(radius), color);
    }

    // A buffered text's bytes, encoded each frame into one reused array.
    private byte[] _charBytes = new byte[256];

    private void Text(in UIDrawCommand c)
    {
        float size = c.FontSize;
        var font = _fonts.Get(size, c.Bold);
        float spacing = UIFonts.Spacing(size);
        byte[] bytes;
        if (c.Text != null) bytes = _fonts.Utf8(c.Text);
        else
        {
            var chars = c.Chars.AsSpan(0, c.CharCount);
            // An upper bound that saves counting first: 10 chars reserve 34 bytes with the
            // terminator, and the array grows only from 85 chars on.
            int need = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
            if (_charBytes.Length < need) _charBytes = new byte[need];
            int n = System.Text.Encoding.UTF8.GetBytes(chars, _charBytes);
            // The array still holds the previous text, so without this zero a shorter one would
            // run on into its tail.
            _charBytes[n] = 0;
            bytes = _charBytes;
        }
        fixed (byte* p = bytes)
        {
            var measure = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            // Align is the share of spare width put on the left: 0.5 with an 80-wide text in a
            // 200-wide box shifts it by 60. Height is always centred.
            var pos = new Vector2(c.Rect.X + (c.Rect.W - measure.X) * c.Align, c.Rect.Y + (c.Rect.H - measure.Y) * 0.5f);
            // Glyphs are filtered bilinearly, so a fractional position would blur them.
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            var color = Renderer.ToRl(c.Color);
            if (c.Shadow)
            {
                // Drawn before the text so it lies beneath; size 40 shifts it 1.2 right and 2
                // down, and its alpha follows the text's at half.
                float o = MathF.Max(1f, size * 0.05f);
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(o * 0.6f, o), size, spacing, new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.5f)));
            }
            Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, color);
        }
    }
}
