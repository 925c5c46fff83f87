using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>The one-line hints until the menus exist: how to start in the menu, how to resume when paused.</summary>
public sealed class MenuHint : Component
{
    public const string StartText = "Press Enter to run";
    public const string PausedText = "Paused - Esc to resume";
    public const string SaveMeText = "Press Enter to continue";


    public TextLabel? label;
    private Game? _game;
    private SaveMePopup? _saveMe;

    protected override void OnStarted()
    {
        _game = Game.Instance;
        _saveMe = Scene.FindObjectOfType<SaveMePopup>();
    }

    protected override void OnFrame()
    {
        if (label == null) return;
        var game = _game;
        bool menu = game != null && game.IsInTopMenu.Value && !game.IsInGame.Value
            && UIScreenController.Instance is not { IsGameOverShown: true };
        bool paused = game != null && game.isPaused;
        bool saveMe = _saveMe != null && _saveMe.IsOpen;
        string text = menu ? StartText : paused ? PausedText : saveMe ? SaveMeText : "";
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
        bool show = text.Length > 0;
        if (label.Enabled != show) label.Enabled = show;
        label.ScreenPosition = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.82f);
        label.Size = MathF.Max(18f, Screen.Height * 0.045f);
    }
}
