using System.Numerics;

namespace Switchyard.App.UI;

/// <summary>
/// A modal popup: the dimmed backdrop, a centred panel with a title and a line of text, and a row of buttons.
/// Subclasses call <see cref="Build"/> from <see cref="UIBaseScreen.Init"/> and add their buttons with
/// <see cref="AddButton"/>; the first button added takes the focus.
/// </summary>
public abstract class UIPopupScreen : UIBaseScreen
{
    public UIBackdrop Backdrop { get; private set; } = null!;
    public UIPanel Panel { get; private set; } = null!;
    public UILabel Title { get; private set; } = null!;
    public UILabel Body { get; private set; } = null!;
    public UIIcon? Icon { get; private set; }
    private readonly List<UIButton> _buttons = new();
    public IReadOnlyList<UIButton> Buttons => _buttons;

    public override UINode? DefaultFocus => _buttons.Count > 0 ? _buttons[0] : null;

    protected void Build(string titleKey, string bodyKey, UIIconKind icon = UIIconKind.None, float width = 560f, float height = 320f)
    {
        Backdrop = Root.Add(new UIBackdrop());
        Panel = Root.Add(new UIPanel("Panel"));
        Panel.Place(0.5f, 0.5f, 0, 0, width, height);
        float top = 28f;
        if (icon != UIIconKind.None)
        {
            Icon = Panel.Add(new UIIcon(icon, "Icon"));
            Icon.Place(0.5f, 0f, 0, 24f, 56f, 56f);
            top = 88f;
        }
        Title = Panel.Add(UILabel.FromKey(titleKey, UIStyle.HeadingSize, bold: true, name: "Title"));
        Title.Place(0.5f, 0f, 0, top, width - 48f, 44f);
        Body = Panel.Add(UILabel.FromKey(bodyKey, UIStyle.BodySize, name: "Body"));
        Body.Color = UIStyle.SoftGrey;
        Body.Place(0.5f, 0f, 0, top + 52f, width - 48f, 32f);
    }

    protected T AddButton<T>(T button) where T : UIButton
    {
        Panel.Add(button);
        _buttons.Add(button);
        float w = 220f, gap = 20f;
        float total = _buttons.Count * w + (_buttons.Count - 1) * gap;
        for (int i = 0; i < _buttons.Count; i++)
        {
            _buttons[i].Place(0.5f, 1f, -total * 0.5f + w * 0.5f + i * (w + gap), -28f, w, UIStyle.ButtonHeight);
            _buttons[i].Pivot = new Vector2(0.5f, 1f);
        }
        return button;
    }
}
