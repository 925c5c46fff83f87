using System.Globalization;
using Switchyard.App.Missions;
using Switchyard.Powerups;

namespace Switchyard.App.UI;

/// <summary>
/// The pause screen: the run stands still behind a panel with the score so far, Resume (back to the run,
/// which counts down before it moves), Settings once that screen exists, and Main menu. Escape resumes.
/// </summary>
[UIScreen(UIScreenController.PauseUI)]
public sealed class PauseScreen : UIBaseScreen
{
    public const string SettingsScreen = "SettingsUI";
    /// <summary>How long after opening a second resume is ignored (a double Escape does not skip the pause).</summary>
    public const float WaitAfterShow = 0.2f;

    public UIButtonChangeScreen Resume { get; private set; } = null!;
    public UIButtonMessageCenter MainMenu { get; private set; } = null!;
    public UIButtonChangeScreen? Settings { get; private set; }
    private UIPanel _panel = null!;
    public MissionPanel Missions { get; private set; } = null!;
    private UILabel _score = null!;
    private float _shownFor;

    /// <summary>Just opened: the run is not resumed yet.</summary>
    public bool IsWaiting => _shownFor < WaitAfterShow;
    public override UINode? DefaultFocus => Resume;

    public override void Init()
    {
        Root.Add(new UIBackdrop { Dim = 0.45f, Interactive = false });
        _panel = Root.Add(new UIPanel("Panel"));
        _panel.Place(0.5f, 0.5f, -270f, 0, 440f, 420f);
        // The missions beside the pause panel: what this run can still finish.
        Missions = Root.Add(new MissionPanel());
        Missions.Place(0.5f, 0.5f, 250f, 0, MissionPanel.Width, MissionPanel.Height);
        _panel.Add(new UIIcon(UIIconKind.Pause, "Icon")).Place(0.5f, 0f, 0, 24f, 48f, 48f);
        _panel.Add(UILabel.FromKey("PAUSE_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title")).Place(0.5f, 0f, 0, 76f, 400f, 52f);
        var caption = _panel.Add(UILabel.FromKey("PAUSE_UI_SCORE", UIStyle.SmallSize, bold: true, name: "ScoreCaption"));
        caption.Color = UIStyle.SoftGrey;
        caption.Place(0.5f, 0f, 0, 132f, 300f, 22f);
        _score = _panel.Add(new UILabel("Score") { FontSize = UIStyle.HeadingSize, Bold = true, Color = UIStyle.Gold });
        _score.Place(0.5f, 0f, 0, 154f, 300f, 36f);

        Resume = _panel.Add(new UIButtonChangeScreen("Resume", "PAUSE_UI_RESUME", ScreenChangeType.PushScreen, UIScreenController.IngameUI, UIButtonLook.Primary));
        Resume.WithIcon(UIIconKind.Play);
        MainMenu = _panel.Add(new UIButtonMessageCenter("MainMenu", "PAUSE_UI_MAIN_MENU", "GoToMainMenuFromGame"));
        MainMenu.WithIcon(UIIconKind.Home);
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.PushScreen, UIScreenController.IngameUI) { Visible = false });
        LayoutButtons();
    }

    private void LayoutButtons()
    {
        bool settings = Controller.HasScreen(SettingsScreen);
        if (settings && Settings == null)
        {
            Settings = _panel.Add(new UIButtonChangeScreen("Settings", "PAUSE_UI_SETTINGS", ScreenChangeType.PushScreen, SettingsScreen));
            Settings.WithIcon(UIIconKind.Gear);
        }
        float y = 206f;
        Resume.Place(0.5f, 0f, 0, y, 300f, UIStyle.ButtonHeight + 4f);
        y += 70f;
        if (Settings != null) { Settings.Place(0.5f, 0f, 0, y, 300f, UIStyle.ButtonHeight); y += 66f; }
        MainMenu.Place(0.5f, 0f, 0, y, 300f, UIStyle.ButtonHeight);
        _panel.Size = new System.Numerics.Vector2(440f, y + UIStyle.ButtonHeight + 28f);
    }

    public override void Show()
    {
        _shownFor = 0f;
        LayoutButtons();
        var game = Controller.RunController;
        if (game != null && !game.isPaused) game.TriggerPause(true);
        _score.Text = GameStats.Instance.score.ToString("N0", CultureInfo.InvariantCulture);
    }

    public override void PlayShowTransition(UITweens tweens)
    {
        tweens.PopIn(_panel);
        tweens.PopIn(Missions);
    }

    public override void Update(float dt) => _shownFor += dt;
}
