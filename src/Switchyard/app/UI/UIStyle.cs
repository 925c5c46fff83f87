/*
 * Holds the look as compile-time constants and colours built once when the type initialises, with
 * no state that changes afterwards; the tweens take their default durations from here.
 */
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>The one look every screen shares: colours, type sizes and shapes, at the 1280x720 design size.</summary>
public static class UIStyle
{
    public const float DesignWidth = 1280f, DesignHeight = 720f;

    public static readonly Color Sky = Color.FromHex("#5AB4F0");
    public static readonly Color Navy = Color.FromHex("#1B2A4A");
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Navy; placed above it, it
    /// would read Navy before that is set.
    /// </summary>
    public static readonly Color PanelFill = Navy.WithAlpha(0.85f);
    public static readonly Color Gold = Color.FromHex("#FFD21E");
    public static readonly Color GoldEdge = Color.FromHex("#C89400");
    public static readonly Color Teal = Color.FromHex("#22C3B5");
    public static readonly Color Red = Color.FromHex("#E8423A");
    public static readonly Color Green = Color.FromHex("#4CC76A");
    public static readonly Color White = Color.White;
    public static readonly Color SoftGrey = Color.FromHex("#E6ECF2");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);

    public const float TitleSize = 44f, HeadingSize = 30f, ButtonSize = 26f, BodySize = 20f, SmallSize = 16f;
    public const float PanelRadius = 14f, ButtonRadius = 12f;
    public const float ButtonHeight = 56f, ButtonLip = 5f, HoverLift = 2f, FocusRing = 3f;
    /// <summary>
    /// The margin equals three grid steps (3 x 8 = 24) but is not computed from Grid, so changing
    /// one leaves the other as it was.
    /// </summary>
    public const float OuterMargin = 24f, Grid = 8f;
    public const float DisabledAlpha = 0.45f;
    /// <summary>How dark a modal popup makes the screen behind it.</summary>
    public const float BackdropDim = 0.55f;
    /// <summary>
    /// In seconds. Both must stay const because SlideIn and PopIn use them as default parameter
    /// values; PopIn fades over 0.6 of its time, so 0.25 gives a 0.15 fade.
    /// </summary>
    public const float ScreenTransition = 0.22f, PopupTransition = 0.25f;
}
