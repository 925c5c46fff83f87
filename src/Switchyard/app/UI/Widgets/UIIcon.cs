/*
 * Draws small symbols from triangles, rounded rects, circles, lines and rings, without any image.
 * The widget's Draw passes its kind, rect and faded colour to the static DrawIcon, which other
 * widgets can call directly as it keeps no state. DrawIcon fits a square into the rect, then a
 * switch on the kind issues the shapes in fractions of half that square's side. Later shapes cover
 * earlier ones, so the order of calls inside a case matters.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

public enum UIIconKind : byte
{
    None, Play, Pause, Gear, Back, Close, Coin, Key, Trophy, Cart, Star, Check, Home, Magnet, Jetpack, Shoes,
    Board, Person, Question, Power, NoSignal, Chest, List,
}

/// <summary>An icon drawn from simple shapes in its rect, so it stays sharp at every size.</summary>
public sealed class UIIcon : UINode
{
    public UIIconKind Kind;
    public Color Color = UIStyle.White;

    public UIIcon(UIIconKind kind, string name = "") : base(name) { Kind = kind; Size = new Vector2(40, 40); }

    /// <summary>
    /// The colour's own alpha is multiplied by the node's, so a half transparent icon in a half
    /// faded node is drawn at a quarter.
    /// </summary>
    public override void Draw(UIDrawList list) => DrawIcon(list, Kind, Rect, Color.WithAlpha(Color.A * DrawAlpha));

    /// <summary>Draws an icon into a rect (a square inside it). Usable by any widget.</summary>
    public static void DrawIcon(UIDrawList l, UIIconKind kind, in UIRect rect, Color c)
    {
        // The shorter side sets the scale, so a wide or tall rect gets a centred icon that is not
        // stretched.
        float s = MathF.Min(rect.W, rect.H);
        var o = rect.Center;
        float h = s * 0.5f;
        // Maps icon coordinates to the list's: 0,0 is the centre, 1 is half the square's side and
        // y grows downward. In a 40 by 40 rect h is 20, so P(0.8, 0) lies 16 right of the centre.
        // It uses the locals o and h because a local function cannot capture an "in" parameter
        // such as rect.
        Vector2 P(float x, float y) => new(o.X + x * h, o.Y + y * h);
        var dark = new Color(0f, 0f, 0f, 0.25f * c.A);
        // None has no case and there is no default, so it draws nothing; a new kind stays
        // invisible until it gets a case here.
        switch (kind)
        {
            case UIIconKind.Play:
                l.Triangle(P(-0.55f, -0.75f), P(-0.55f, 0.75f), P(0.8f, 0f), c);
                break;
            case UIIconKind.Pause:
                l.Rect(new UIRect(o.X - h * 0.6f, o.Y - h * 0.7f, h * 0.4f, h * 1.4f), c, h * 0.08f);
                l.Rect(new UIRect(o.X + h * 0.2f, o.Y - h * 0.7f, h * 0.4f, h * 1.4f), c, h * 0.08f);
                break;
            case UIIconKind.Gear:
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. Angle 0 points up and angles grow clockwise,
                    // because sine gives x and minus cosine gives y.
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    l.Line(o + d * h * 0.5f, o + d * h * 0.92f, h * 0.32f, c);
                }
                l.Ring(o, h * 0.7f, h * 0.32f, c);
                break;
            case UIIconKind.Back:
                l.Triangle(P(-0.85f, 0f), P(-0.1f, -0.7f), P(-0.1f, 0.7f), c);
                l.Rect(new UIRect(o.X - h * 0.15f, o.Y - h * 0.25f, h * 0.95f, h * 0.5f), c, h * 0.1f);
                break;
            case UIIconKind.Close:
                l.Line(P(-0.6f, -0.6f), P(0.6f, 0.6f), h * 0.3f, c);
                l.Line(P(-0.6f, 0.6f), P(0.6f, -0.6f), h * 0.3f, c);
                break;
            case UIIconKind.Coin:
                // The coin has fixed colours and takes just the alpha from c, so tinting the icon
                // does not change it but fading does.
                l.Circle(o, h * 0.92f, UIStyle.GoldEdge.WithAlpha(c.A));
                l.Circle(o, h * 0.78f, UIStyle.Gold.WithAlpha(c.A));
                l.Ring(o, h * 0.55f, h * 0.1f, UIStyle.GoldEdge.WithAlpha(c.A * 0.8f));
                break;
            case UIIconKind.Key:
                l.Ring(P(-0.45f, 0f), h * 0.42f, h * 0.2f, UIStyle.Teal.WithAlpha(c.A));
                l.Line(P(-0.05f, 0f), P(0.9f, 0f), h * 0.2f, UIStyle.Teal.WithAlpha(c.A));
                l.Line(P(0.55f, 0f), P(0.55f, 0.4f), h * 0.18f, UIStyle.Teal.WithAlpha(c.A));
                l.Line(P(0.8f, 0f), P(0.8f, 0.32f), h * 0.18f, UIStyle.Teal.WithAlpha(c.A));
                break;
            case UIIconKind.Trophy:
                l.Rect(new UIRect(o.X - h * 0.55f, o.Y - h * 0.8f, h * 1.1f, h * 0.8f), c, h * 0.35f);
                // Ring angles are in degrees, from the top and clockwise: 180 to 360 is the left
                // half and 0 to 180 the right, so the handles bulge away from the cup.
                l.Ring(P(-0.55f, -0.4f), h * 0.3f, h * 0.12f, c, 180f, 360f);
                l.Ring(P(0.55f, -0.4f), h * 0.3f, h * 0.12f, c, 0f, 180f);
                l.Rect(new UIRect(o.X - h * 0.12f, o.Y, h * 0.24f, h * 0.45f), c);
                l.Rect(new UIRect(o.X - h * 0.5f, o.Y + h * 0.45f, h * 1.0f, h * 0.3f), c, h * 0.08f);
                break;
            case UIIconKind.Cart:
                l.Line(P(-0.9f, -0.6f), P(-0.6f, -0.6f), h * 0.15f, c);
                // The basket is a four-sided shape cut along one diagonal: both triangles use the
                // corners (-0.6, -0.45) and (0.6, 0.25), so they meet without a gap.
                l.Triangle(P(-0.6f, -0.45f), P(0.85f, -0.45f), P(0.6f, 0.25f), c);
                l.Triangle(P(-0.6f, -0.45f), P(0.6f, 0.25f), P(-0.4f, 0.25f), c);
                l.Circle(P(-0.3f, 0.6f), h * 0.17f, c);
                l.Circle(P(0.45f, 0.6f), h * 0.17f, c);
                break;
            case UIIconKind.Star:
                Star(l, o, h * 0.95f, h * 0.42f, c);
                break;
            case UIIconKind.Check:
                l.Line(P(-0.7f, 0.05f), P(-0.2f, 0.55f), h * 0.3f, c);
                l.Line(P(-0.2f, 0.55f), P(0.75f, -0.55f), h * 0.3f, c);
                break;
            case UIIconKind.Home:
                l.Triangle(P(-0.9f, -0.05f), P(0f, -0.85f), P(0.9f, -0.05f), c);
                // The walls start at -0.1, slightly above the roof's base at -0.05, so no seam
                // shows between them. The door ends at 0.75, level with the walls.
                l.Rect(new UIRect(o.X - h * 0.6f, o.Y - h * 0.1f, h * 1.2f, h * 0.85f), c);
                l.Rect(new UIRect(o.X - h * 0.18f, o.Y + h * 0.25f, h * 0.36f, h * 0.5f), dark);
                break;
            case UIIconKind.Magnet:
                // The lower half ring joins two upright legs. Its radius 0.72 and thickness 0.38
                // match the legs, which span 0.34 to 0.72 on both sides; change these numbers
                // together.
                l.Ring(P(0f, -0.05f), h * 0.72f, h * 0.38f, UIStyle.Red.WithAlpha(c.A), 90f, 270f);
                l.Rect(new UIRect(o.X - h * 0.72f, o.Y - h * 0.8f, h * 0.38f, h * 0.75f), UIStyle.Red.WithAlpha(c.A));
                l.Rect(new UIRect(o.X + h * 0.34f, o.Y - h * 0.8f, h * 0.38f, h * 0.75f), UIStyle.Red.WithAlpha(c.A));
                // The grey tips come after the red legs because they cover the legs' upper ends.
                l.Rect(new UIRect(o.X - h * 0.72f, o.Y - h * 0.95f, h * 0.38f, h * 0.3f), UIStyle.SoftGrey.WithAlpha(c.A));
                l.Rect(new UIRect(o.X + h * 0.34f, o.Y - h * 0.95f, h * 0.38f, h * 0.3f), UIStyle.SoftGrey.WithAlpha(c.A));
                break;
            case UIIconKind.Jetpack:
                l.Rect(new UIRect(o.X - h * 0.7f, o.Y - h * 0.8f, h * 0.6f, h * 1.2f), c, h * 0.25f);
                l.Rect(new UIRect(o.X + h * 0.1f, o.Y - h * 0.8f, h * 0.6f, h * 1.2f), c, h * 0.25f);
                // The flames point down, with their tips at -0.4 and 0.4, under the middle of the
                // two tanks.
                l.Triangle(P(-0.6f, 0.45f), P(-0.2f, 0.45f), P(-0.4f, 0.95f), UIStyle.Gold.WithAlpha(c.A));
                l.Triangle(P(0.2f, 0.45f), P(0.6f, 0.45f), P(0.4f, 0.95f), UIStyle.Gold.WithAlpha(c.A));
                break;
            case UIIconKind.Shoes:
                l.Rect(new UIRect(o.X - h * 0.8f, o.Y - h * 0.1f, h * 1.6f, h * 0.55f), c, h * 0.25f);
                l.Rect(new UIRect(o.X - h * 0.8f, o.Y - h * 0.7f, h * 0.65f, h * 0.9f), c, h * 0.2f);
                l.Rect(new UIRect(o.X - h * 0.85f, o.Y + h * 0.4f, h * 1.7f, h * 0.22f), UIStyle.Green.WithAlpha(c.A), h * 0.1f);
                break;
            case UIIconKind.Board:
                l.Rect(new UIRect(o.X - h * 0.95f, o.Y - h * 0.25f, h * 1.9f, h * 0.5f), c, h * 0.25f);
                l.Circle(P(-0.5f, 0.45f), h * 0.14f, c);
                l.Circle(P(0.5f, 0.45f), h * 0.14f, c);
                break;
            case UIIconKind.Person:
                l.Circle(P(0f, -0.45f), h * 0.38f, c);
                l.Rect(new UIRect(o.X - h * 0.7f, o.Y + h * 0.05f, h * 1.4f, h * 0.85f), c, h * 0.5f);
                break;
            case UIIconKind.Question:
                // Three quarters of a turn, from the left over the top to the bottom. The end is
                // 540, not 180, so that the angle keeps rising past 360. The arc ends at -0.3 +
                // 0.5 = 0.2, where the stem begins.
                l.Ring(P(0f, -0.3f), h * 0.5f, h * 0.22f, c, 270f, 540f);
                l.Line(P(0f, 0.2f), P(0f, 0.4f), h * 0.22f, c);
                l.Circle(P(0f, 0.75f), h * 0.14f, c);
                break;
            case UIIconKind.Power:
                // The arc leaves 70 degrees open at the top, 35 on both sides, for the upright
                // stroke.
                l.Ring(o, h * 0.8f, h * 0.2f, c, 35f, 325f);
                l.Line(P(0f, -0.95f), P(0f, -0.15f), h * 0.22f, c);
                break;
            case UIIconKind.NoSignal:
                // Three arcs around one low centre, 60 degrees to either side of straight up
                // (360). The red stroke is drawn last so it crosses them.
                l.Ring(P(0f, 0.5f), h * 1.2f, h * 0.18f, c, 300f, 420f);
                l.Ring(P(0f, 0.5f), h * 0.8f, h * 0.18f, c, 300f, 420f);
                l.Ring(P(0f, 0.5f), h * 0.4f, h * 0.18f, c, 300f, 420f);
                l.Line(P(-0.85f, -0.85f), P(0.85f, 0.85f), h * 0.16f, UIStyle.Red.WithAlpha(c.A));
                break;
            case UIIconKind.Chest:
                l.Rect(new UIRect(o.X - h * 0.85f, o.Y - h * 0.55f, h * 1.7f, h * 0.5f), UIStyle.GoldEdge.WithAlpha(c.A), h * 0.2f);
                l.Rect(new UIRect(o.X - h * 0.85f, o.Y - h * 0.1f, h * 1.7f, h * 0.75f), c, h * 0.08f);
                // The clasp spans -0.25 to 0.15, across the seam of lid and body, so it has to be
                // drawn after both.
                l.Rect(new UIRect(o.X - h * 0.15f, o.Y - h * 0.25f, h * 0.3f, h * 0.4f), UIStyle.Gold.WithAlpha(c.A));
                break;
            case UIIconKind.List:
                // Three rows at -0.6, 0 and 0.6 of the half side, so the middle one sits on the
                // centre.
                for (int i = -1; i <= 1; i++)
                {
                    l.Circle(P(-0.7f, i * 0.6f), h * 0.13f, c);
                    l.Line(P(-0.35f, i * 0.6f), P(0.85f, i * 0.6f), h * 0.2f, c);
                }
                break;
        }
    }

    /// <summary>
    /// Fills a five-pointed star around o, first tip up; outer is the distance to the tips and
    /// inner to the notches between them.
    /// </summary>
    private static void Star(UIDrawList l, Vector2 o, float outer, float inner, Color c)
    {
        for (int i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart and the notches lie 36 degrees to either side: the second
            // tip is at 72, its notches at 108 and 36. Neighbouring arms thus share a notch.
            float a0 = i * MathF.Tau / 5f, a1 = a0 + MathF.Tau / 10f, a2 = a0 - MathF.Tau / 10f;
            var tip = o + new Vector2(MathF.Sin(a0), -MathF.Cos(a0)) * outer;
            var r1 = o + new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * inner;
            var r2 = o + new Vector2(MathF.Sin(a2), -MathF.Cos(a2)) * inner;
            l.Triangle(tip, r2, r1, c);
            // The first triangle is the arm outside the notches; this one fills from the notches
            // to the centre, so the five together close the middle.
            l.Triangle(o, r1, r2, c);
        }
    }
}
