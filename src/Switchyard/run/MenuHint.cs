using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The one-line hints over the menus: how to start from the main menu, how to go on from the save-me offer.
/// A toolkit label in the overlay layer, placed above the main menu's Play button.
/// </summary>
public sealed class MenuHint : Component
{
    // Locale keys: the hints follow the chosen language.
    public const string StartText = "MENU_HINT_START";
    public const string PausedText = "MENU_HINT_PAUSED";

    public readonly UILabel label = new("MenuHint") { Bold = true, FontSize = 24f, Shadow = true };
    private Game? _game;
    private UIScreenController? _screens;

    protected override void OnCreated() => label.Place(0.5f, 1f, 0f, -214f, 700f, 36f);

    protected override void OnStarted()
    {
        _game = Game.Instance;
        _screens = UIScreenController.Instance;
        _screens?.UI.OverlayLayer.Add(label);
    }

    protected override void OnFrame()
    {
        var game = _game;
        var screens = _screens;
        string top = screens != null ? screens.GetTopScreenName() : "";
        bool menu = game != null && game.IsInTopMenu.Value && !game.IsInGame.Value && top == UIScreenController.FrontUI && screens!.IsPopupQueueEmpty();
        // The pause screen says it itself.
        bool paused = game != null && game.isPaused && top != UIScreenController.PauseUI && top != UIScreenController.IngameUI;
        // The save-me popup says what to do itself.
        string? key = menu ? StartText : paused ? PausedText : null;
        if (!ReferenceEquals(label.Key, key)) { if (key != null) label.Key = key; else label.Text = ""; }
        label.Visible = key != null;
        // Above Play wherever the menu put it (a second row of entries lifts it).
        if (menu && screens!.GetScreenFromCache(UIScreenController.FrontUI) is FrontScreen front)
            label.Offset = new System.Numerics.Vector2(0f, -214f + front.Play.Offset.Y + 118f);
    }
}
