namespace Switchyard.App.UI;

/// <summary>
/// The shared background of the menu screens that are not the main menu or the head-up display: a soft
/// veil over the live yard so panels read well, and the wallet in the top right.
/// </summary>
[UIScreen("NotebookPanel")]
public sealed class NotebookPanel : UIBaseScreen
{
    public UIWallet Wallet { get; private set; } = null!;

    public override void Init()
    {
        Root.Add(new Veil());
        Wallet = Root.Add(new UIWallet());
    }

    public override void PlayShowTransition(UITweens tweens) => tweens.Fade(Root, 0f, 1f, UIStyle.ScreenTransition);

    private sealed class Veil : UINode
    {
        public Veil() : base("Veil") { Stretch = true; }

        public override void Draw(UIDrawList list)
        {
            var r = Rect;
            float a = WorldAlpha;
            list.Gradient(r, UIStyle.Navy.WithAlpha(0.55f * a), UIStyle.Navy.WithAlpha(0.25f * a));
        }
    }
}
