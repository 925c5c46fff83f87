using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

public enum UIButtonLook : byte
{
    /// <summary>Coin gold: the screen's main action ("Play").</summary>
    Primary,
    /// <summary>Sky blue: the other actions.</summary>
    Secondary,
    /// <summary>Signal red: close, quit.</summary>
    Danger,
    /// <summary>Navy: quiet choices.</summary>
    Plain,
    /// <summary>A round button holding only its icon.</summary>
    Round,
}

/// <summary>
/// A button: rounded, a darker lip that shrinks when pressed, lifts on hover, a white ring when focused
/// by keys or a gamepad, dimmed when disabled. Clicking (or Enter while focused) raises <see cref="Clicked"/>
/// and calls <see cref="OnClick"/>, which the message buttons override.
/// </summary>
public class UIButton : UINode
{
    public readonly UILabel Label;
    public UIIcon? Icon { get; private set; }
    public UIButtonLook Look;
    public event Action<UIButton>? Clicked;
    /// <summary>Any button of any screen was clicked: the click sound listens here.</summary>
    public static event Action<UIButton>? AnyClicked;

    public UIButton(string name, string? textKey = null, UIButtonLook look = UIButtonLook.Secondary) : base(name)
    {
        Interactive = true;
        Focusable = true;
        Look = look;
        Size = new Vector2(240f, UIStyle.ButtonHeight);
        Label = Add(new UILabel(name + "Label") { Bold = true, FontSize = UIStyle.ButtonSize, Color = LabelColor(look) });
        Label.Stretch = true;
        if (textKey != null) Label.Key = textKey;
    }

    /// <summary>Puts an icon on the button: left of the text, or alone and centred when the button has no text.</summary>
    public UIButton WithIcon(UIIconKind kind)
    {
        Icon ??= Add(new UIIcon(kind, Name + "Icon"));
        Icon.Kind = kind;
        Icon.Color = LabelColor(Look);
        return this;
    }

    private static Color LabelColor(UIButtonLook look) => look == UIButtonLook.Primary ? UIStyle.Navy : UIStyle.White;

    public Color FillColor => Look switch
    {
        UIButtonLook.Primary => UIStyle.Gold,
        UIButtonLook.Danger => UIStyle.Red,
        UIButtonLook.Plain => UIStyle.Navy,
        _ => UIStyle.Sky,
    };

    private Color LipColor => Look switch
    {
        UIButtonLook.Primary => UIStyle.GoldEdge,
        UIButtonLook.Danger => UIStyle.Red.Scaled(0.7f),
        UIButtonLook.Plain => UIStyle.Navy.Scaled(0.6f),
        _ => UIStyle.Sky.Scaled(0.7f),
    };

    private float Lift => IsPressed ? UIStyle.ButtonLip - 2f : (IsHovered && IsEnabledInTree ? UIStyle.HoverLift : 0f);

    protected override UIRect ContentRect(in UIRect r)
    {
        // The face sits above the lip; the text and icon ride on it.
        float lift = Lift;
        var face = new UIRect(r.X, r.Y - lift + (IsPressed ? UIStyle.ButtonLip - 2f : 0f), r.W, r.H - UIStyle.ButtonLip);
        if (Icon != null)
        {
            bool alone = !Label.HasText;
            float s = MathF.Min(face.H * 0.62f, face.W * 0.7f);
            Icon.Stretch = false;
            Icon.Anchor = new Vector2(alone ? 0.5f : 0f, 0.5f);
            Icon.Pivot = new Vector2(0.5f, 0.5f);
            Icon.Offset = new Vector2(alone ? 0f : face.H * 0.55f, 0f);
            Icon.Size = new Vector2(s, s);
            Label.Stretch = false;
            Label.Anchor = Label.Pivot = new Vector2(1f, 0.5f);
            Label.Offset = new Vector2(-12f, 0f);
            Label.Size = new Vector2(face.W - face.H * 0.95f - 12f, face.H);
        }
        return face;
    }

    public override void Draw(UIDrawList list)
    {
        float a = DrawAlpha, k = WorldScale;
        var r = Rect;
        float radius = (Look == UIButtonLook.Round ? r.H * 0.5f / k : UIStyle.ButtonRadius) * k;
        float lip = UIStyle.ButtonLip * k;
        float lift = Lift * k;
        float pressed = IsPressed ? lip - 2f * k : 0f;
        var face = new UIRect(r.X, r.Y - lift + pressed, r.W, r.H - lip);
        list.Rect(new UIRect(r.X + 2 * k, r.Y + 5 * k, r.W, r.H), UIStyle.Shadow.WithAlpha(0.3f * a), radius);
        list.Rect(new UIRect(r.X, face.Y + lip * 0.5f, r.W, r.Bottom - face.Y - lip * 0.5f), LipColor.WithAlpha(a), radius);
        var fill = FillColor;
        if (IsHovered && IsEnabledInTree && !IsPressed) fill = Color.Lerp(fill, Color.White, 0.12f);
        list.Rect(face, fill.WithAlpha(a), radius);
        list.Rect(new UIRect(face.X + radius * 0.6f, face.Y + 2 * k, face.W - radius * 1.2f, face.H * 0.38f), new Color(1f, 1f, 1f, 0.16f * a), radius * 0.6f);
        if (IsFocused && Owner?.Focus.ShowRing == true)
            list.RectLine(new UIRect(r.X - 5 * k, face.Y - 5 * k, r.W + 10 * k, r.Bottom - face.Y + 10 * k), UIStyle.White.WithAlpha(a), radius + 5 * k, UIStyle.FocusRing * k);
    }

    public sealed override void Activate()
    {
        if (!Visible || !IsEnabledInTree) return;
        OnClick();
        Clicked?.Invoke(this);
        AnyClicked?.Invoke(this);
    }

    protected virtual void OnClick() { }
}
