using Switchyard.Run;

namespace Switchyard.App.UI;

/// <summary>
/// The head-up display's board button: a round button with the board icon in the bottom-right corner. It does
/// what a double tap does, and is dimmed while no board can start (none owned, one riding, or forbidden).
/// </summary>
public sealed class HoverboardButton : UIButton
{
    public const float Diameter = 76f;

    private readonly Func<Game?> _game;

    public HoverboardButton(Func<Game?> game) : base("Hoverboard", null, UIButtonLook.Round)
    {
        _game = game;
        WithIcon(UIIconKind.Board);
        // Arrows and Enter steer the runner during a run: this is for the mouse (Space is the key).
        Focusable = false;
        Place(1f, 1f, -UIStyle.OuterMargin, -UIStyle.OuterMargin, Diameter, Diameter);
        Clicked += Press;
    }

    private void Press(UIButton _)
    {
        var game = _game();
        if (game != null && game.CanStartHoverboard) game.PressHoverboardButton();
    }

    public override void Update(float dt)
    {
        var game = _game();
        bool can = game != null && game.CanStartHoverboard;
        if (Enabled != can) Enabled = can;
    }
}
