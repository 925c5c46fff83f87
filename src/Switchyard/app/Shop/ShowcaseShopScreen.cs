using Switchyard.App.UI;

namespace Switchyard.App.Shop;

/// <summary>
/// What the character and board shops share: the title and wallet, the panel at the right with a stepper
/// round the name, the back buttons, the turntable on the left and the "Unlocked!" flourish.
/// </summary>
public abstract class ShowcaseShopScreen : UIBaseScreen
{
    public UILabel Name { get; private set; } = null!;
    public UILabel Unlocked { get; private set; } = null!;
    /// <summary>The stepper round the name: the previous and next item on show.</summary>
    public UIButton Prev { get; private set; } = null!;
    public UIButton Next { get; private set; } = null!;

    /// <summary>Builds the frame and returns the panel for the screen's own rows; the stepper calls <see cref="Step"/>.</summary>
    protected UIPanel BuildFrame(string titleKey, float panelHeight, string stepperName)
    {
        var title = Root.Add(UILabel.FromKey(titleKey, UIStyle.TitleSize, bold: true, name: "Title"));
        title.Shadow = true;
        title.Place(0.5f, 0f, 0f, 24f, 800f, 56f);
        Root.Add(new UIWallet()).Place(1f, 0f, -UIStyle.OuterMargin, 24f, 300f, 52f);

        var panel = Root.Add(new UIPanel("Panel"));
        panel.Place(1f, 0.5f, -UIStyle.OuterMargin, 20f, 440f, panelHeight);
        panel.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        Prev = panel.Add(new UIButton("Prev" + stepperName, null, UIButtonLook.Round).WithIcon(UIIconKind.Back));
        Prev.Place(0f, 0f, 16f, 18f, 56f, 56f);
        Next = panel.Add(new UIButton("Next" + stepperName, null, UIButtonLook.Round).WithIcon(UIIconKind.Play));
        Next.Place(1f, 0f, -72f, 18f, 56f, 56f);
        Name = panel.Add(new UILabel("Name") { Bold = true, FontSize = 34f });
        Name.Place(0.5f, 0f, 0f, 22f, 280f, 48f);
        Prev.Clicked += _ => Step(-1);
        Next.Clicked += _ => Step(1);

        Unlocked = Root.Add(UILabel.FromKey("CHAR_UI_UNLOCKED", 60f, bold: true, name: "Unlocked"));
        Unlocked.Color = UIStyle.Gold;
        Unlocked.Shadow = true;
        Unlocked.Place(0.35f, 0.2f, 0f, 0f, 600f, 80f);
        Unlocked.Visible = false;

        var back = Root.Add(new UIButtonChangeScreen("Back", "COMMON_BACK", ScreenChangeType.BackToPrevious));
        back.WithIcon(UIIconKind.Back).Place(0f, 1f, UIStyle.OuterMargin, -24f, 200f, UIStyle.ButtonHeight);
        Back = Root.Add(new BackBtn("BackKey", ScreenChangeType.BackToPrevious) { Visible = false });
        return panel;
    }

    /// <summary>Moves the item on show by <paramref name="by"/>, wrapping round.</summary>
    public abstract void Step(int by);

    /// <summary>Wraps an index into 0..count-1.</summary>
    protected static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    /// <summary>Sets a label to a catalogue's text key, or to a plain fallback when the entry has none.</summary>
    protected static void SetKeyOr(UILabel label, string? key, string fallback)
    {
        label.Key = key is { Length: > 0 } ? key : null;
        if (label.Key == null) label.Text = fallback;
    }

    public override void Hide() => ShowcaseStage.Ensure().Clear();

    /// <summary>The unlock flourish: the label pops in and the turntable spins.</summary>
    protected void PlayUnlock()
    {
        Unlocked.Visible = true;
        Unlocked.Owner?.Tweens.PopIn(Unlocked, 0.5f);
        ShowcaseStage.Ensure().Celebrate();
    }
}
