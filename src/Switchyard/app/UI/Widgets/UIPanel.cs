using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>A rounded panel: a soft shadow below, the fill, a lighter top edge.</summary>
public class UIPanel : UINode
{
    public Color FillColor = UIStyle.PanelFill;
    public float Radius = UIStyle.PanelRadius;
    public bool DropShadow = true;
    public bool TopEdge = true;

    public UIPanel(string name = "") : base(name) { }

    public override void Draw(UIDrawList list)
    {
        float a = DrawAlpha;
        var r = Rect;
        float k = WorldScale;
        if (DropShadow) list.Rect(new UIRect(r.X + 2 * k, r.Y + 5 * k, r.W, r.H), UIStyle.Shadow.WithAlpha(UIStyle.Shadow.A * a), Radius * k);
        list.Rect(r, FillColor.WithAlpha(FillColor.A * a), Radius * k);
        if (TopEdge) list.Rect(new UIRect(r.X + Radius * k * 0.6f, r.Y, r.W - Radius * k * 1.2f, 2 * k), new Color(1f, 1f, 1f, 0.22f * a));
    }
}

/// <summary>A full-size dark veil behind a modal popup; it takes the clicks that miss the popup.</summary>
public sealed class UIBackdrop : UINode
{
    public float Dim = UIStyle.BackdropDim;
    public UIBackdrop() : base("Backdrop") { Stretch = true; Interactive = true; }

    public override void Draw(UIDrawList list) => list.Rect(Rect, new Color(0f, 0f, 0f, Dim * WorldAlpha));
}
