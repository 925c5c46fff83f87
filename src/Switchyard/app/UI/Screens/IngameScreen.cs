using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// The head-up display of a run: the score readout, the pause button, and the resume countdown. Shown over
/// a paused run (back from the pause screen) it counts 3, 2, 1 at 1.75 times real time, then the run moves.
/// Escape pauses.
/// </summary>
[UIScreen(UIScreenController.IngameUI)]
public sealed class IngameScreen : UIBaseScreen
{
    public const float CountdownSeconds = 3f;
    public const float CountdownRate = 1.75f;
    private static readonly string[] Seconds = { "0", "1", "2", "3" };

    public UIButtonChangeScreen PauseButton { get; private set; } = null!;
    public HoverboardButton BoardButton { get; private set; } = null!;
    public DailyWordLetters WordLetters { get; private set; } = null!;
    private UILabel _countdownTitle = null!, _countdownNumber = null!;
    private float _countdownSeconds;
    private bool _countingDown;

    public bool IsCountingDown => _countingDown;
    public float CountdownLeft => _countdownSeconds;
    public string CountdownText => _countingDown ? _countdownNumber.Text : "";

    public override void Init()
    {
        var readout = Scene.Current.FindObjectOfType<InRunReadout>();
        if (readout != null) Root.Add(readout.Node);
        PauseButton = Root.Add(new UIButtonChangeScreen("Pause", null, ScreenChangeType.PushScreen, UIScreenController.PauseUI, UIButtonLook.Round));
        PauseButton.WithIcon(UIIconKind.Pause);
        // Arrows steer the runner here: the pause button is for the mouse, Escape for the keyboard.
        PauseButton.Focusable = false;
        PauseButton.Place(0f, 0f, UIStyle.OuterMargin, UIStyle.OuterMargin, 64f, 64f);
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.PushScreen, UIScreenController.PauseUI) { Visible = false });
        BoardButton = Root.Add(new HoverboardButton(() => Controller.RunController));
        // The day's word: the letters collected so far light up as they are picked up.
        WordLetters = Root.Add(new DailyWordLetters { Tile = 30f, Gap = 5f });
        WordLetters.Place(0.5f, 0f, 0f, UIStyle.OuterMargin, 520f, 40f);

        _countdownTitle = Root.Add(UILabel.FromKey("INGAME_UI_COUNTDOWN_STARTING", UIStyle.HeadingSize, bold: true, name: "CountdownTitle"));
        _countdownTitle.Shadow = true;
        _countdownTitle.Place(0.5f, 0.5f, 0f, -90f, 600f, 44f);
        _countdownNumber = Root.Add(new UILabel("CountdownNumber") { FontSize = 120f, Bold = true, Shadow = true, Color = UIStyle.Gold });
        _countdownNumber.Place(0.5f, 0.5f, 0f, 10f, 300f, 140f);
        HideCountdown();
    }

    public override void Show()
    {
        var game = Controller.RunController;
        PauseButton.Visible = true;
        if (game != null && game.isPaused && Controller.GameIsFocused)
        {
            _countdownSeconds = CountdownSeconds;
            _countingDown = true;
            _countdownTitle.Visible = _countdownNumber.Visible = true;
            ShowSeconds();
        }
        else if (game == null) Log.Warning("You must be running the wrong scene");
    }

    public override void Hide() => HideCountdown();

    public override void Update(float dt)
    {
        if (!_countingDown || !Controller.GameIsFocused) return;
        _countdownSeconds -= CountdownRate * dt;
        if (_countdownSeconds < 0f)
        {
            HideCountdown();
            var game = Controller.RunController;
            if (game != null)
            {
                game.TriggerPause(false);
                if (game.character != null) game.character.sameLaneTimeStamp = Clock.Time;
            }
            return;
        }
        ShowSeconds();
    }

    private void ShowSeconds()
    {
        int s = Math.Clamp((int)MathF.Ceiling(_countdownSeconds), 0, 3);
        _countdownNumber.Text = Seconds[s];
        float frac = _countdownSeconds - MathF.Floor(_countdownSeconds);
        _countdownNumber.Scale = (1f - frac) * 0.5f + 1f;
    }

    private void HideCountdown()
    {
        _countingDown = false;
        if (_countdownTitle == null) return;
        _countdownTitle.Visible = _countdownNumber.Visible = false;
        _countdownNumber.Scale = 1f;
    }

    public override void PlayShowTransition(UITweens tweens) { }
}
