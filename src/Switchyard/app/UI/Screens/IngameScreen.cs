/*
 * Draws a run's head-up display and brings a paused run back to motion through a countdown. Init
 * builds every node once and hides the optional ones. Show starts the countdown if the run is
 * paused, and Update ticks it and unpauses the run when it ends. Each Update also copies the state
 * of IngameDisplay into the power-up bars and slide-in buttons, which hold no run logic of their
 * own; clicks on those buttons go back to IngameDisplay by index.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.App.UI;

/// <summary>
/// The head-up display of a run: the score readout, the pause button, the resume countdown (shown over a
/// paused run, back from the pause screen, it counts 3, 2, 1 at 1.75 times real time, then the run
/// moves), a bar for each running power-up with its time left, and the pre-run power-up offer (B takes
/// the score booster, H the mega head start). Escape pauses. The run logic behind it is
/// <see cref="IngameDisplay"/>; <see cref="LeftColumn"/> takes other in-run buttons (the hoverboard's).
/// </summary>
[UIScreen(UIScreenController.IngameUI)]
public sealed class IngameScreen : UIBaseScreen
{
    public const float CountdownSeconds = ResumeCountdown.StartSeconds;
    public const float CountdownRate = ResumeCountdown.Rate;
    /// <summary>
    /// Indexed by the number shown, so the countdown makes no new strings while it runs.
    /// </summary>
    private static readonly string[] Seconds = { "0", "1", "2", "3" };

    public UIButtonChangeScreen PauseButton { get; private set; } = null!;
    /// <summary>Under the pause button: the power-up bars, then room for other in-run buttons.</summary>
    public UINode LeftColumn { get; private set; } = null!;
    /// <summary>
    /// Slot i shows entry i of IngameDisplay's bar arrays, hence the shared size.
    /// </summary>
    public readonly PowerupBar[] Bars = new PowerupBar[IngameDisplay.MaxBars];
    /// <summary>
    /// The index is the offer's number in IngameDisplay: 0 is the score booster, 1 the head start.
    /// </summary>
    public readonly UIButton[] SlideinButtons = new UIButton[2];
    /// <summary>
    /// Looked up on the first Update that finds one and kept; until then each Update searches
    /// again.
    /// </summary>
    private IngameDisplay? _display;
    public HoverboardButton BoardButton { get; private set; } = null!;
    public DailyWordLetters WordLetters { get; private set; } = null!;
    private UILabel _countdownTitle = null!, _countdownNumber = null!;
    public ResumeCountdown Countdown { get; } = new();

    public bool IsCountingDown => Countdown.IsRunning;
    public float CountdownLeft => Countdown.Seconds;
    public string CountdownText => Countdown.IsRunning ? _countdownNumber.Text : "";

    public override void Init()
    {
        // Optional: in a scene without a readout the screen is built without the score.
        var readout = Scene.Current.FindObjectOfType<InRunReadout>();
        if (readout != null) Root.Add(readout.Node);
        PauseButton = Root.Add(new UIButtonChangeScreen("Pause", null, ScreenChangeType.PushScreen, UIScreenController.PauseUI, UIButtonLook.Round));
        PauseButton.WithIcon(UIIconKind.Pause);
        // Arrows steer the runner here: the pause button is for the mouse, Escape for the keyboard.
        PauseButton.Focusable = false;
        PauseButton.Place(0f, 0f, UIStyle.OuterMargin, UIStyle.OuterMargin, 64f, 64f);
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.PushScreen, UIScreenController.PauseUI) { Visible = false });
        // Passed as a function, so the button asks for the current run controller each time
        // instead of keeping the one from Init.
        BoardButton = Root.Add(new HoverboardButton(() => Controller.RunController));
        // The day's word: the letters collected so far light up as they are picked up.
        WordLetters = Root.Add(new DailyWordLetters { Tile = 30f, Gap = 5f });
        WordLetters.Place(0.5f, 0f, 0f, UIStyle.OuterMargin, 520f, 40f);

        LeftColumn = Root.Add(new UINode("LeftColumn"));
        LeftColumn.Place(0f, 0f, UIStyle.OuterMargin, UIStyle.OuterMargin + 76f, 260f, 420f);
        for (int i = 0; i < Bars.Length; i++)
        {
            Bars[i] = LeftColumn.Add(new PowerupBar("Bar" + i));
            Bars[i].Place(0f, 0f, 0f, i * 44f, 250f, 38f);
            Bars[i].Visible = false;
        }
        string[] keys = { "INGAME_UI_BOOSTER", "INGAME_UI_HEADSTART" };
        UIIconKind[] icons = { UIIconKind.Star, UIIconKind.Jetpack };
        for (int i = 0; i < SlideinButtons.Length; i++)
        {
            // A copy for each pass, because the click handler captures the variable itself.
            // Capturing i would make both buttons send 2, its value after the loop.
            int index = i;
            var b = Root.Add(new UIButton("Slidein" + i, keys[i], UIButtonLook.Primary));
            b.WithIcon(icons[i]);
            b.Focusable = false;
            // Anchored to the bottom left, with each further button 70 higher, so the second
            // stands above the first.
            b.Place(0f, 1f, UIStyle.OuterMargin, -UIStyle.OuterMargin - i * 70f, 300f, UIStyle.ButtonHeight);
            b.Clicked += _ => _display?.SlideinPowerupClicked(index);
            b.Visible = false;
            SlideinButtons[i] = b;
        }

        _countdownTitle = Root.Add(UILabel.FromKey("INGAME_UI_COUNTDOWN_STARTING", UIStyle.HeadingSize, bold: true, name: "CountdownTitle"));
        _countdownTitle.Shadow = true;
        _countdownTitle.Place(0.5f, 0.5f, 0f, -90f, 600f, 44f);
        _countdownNumber = Root.Add(new UILabel("CountdownNumber") { FontSize = 120f, Bold = true, Shadow = true, Color = UIStyle.Gold });
        _countdownNumber.Place(0.5f, 0.5f, 0f, 10f, 300f, 140f);
        HideCountdown();
    }

    /// <summary>
    /// The countdown starts only for a paused run while the game has focus. A run that is already
    /// moving gets no countdown, and a missing run controller only logs a warning.
    /// </summary>
    public override void Show()
    {
        var game = Controller.RunController;
        // Holds until UpdateRunParts finds an IngameDisplay, which from then on decides whether
        // the button shows.
        PauseButton.Visible = true;
        if (game != null && game.isPaused && Controller.GameIsFocused)
        {
            Countdown.Start();
            _countdownTitle.Visible = _countdownNumber.Visible = true;
            // Sets the number at once, so the label does not show old text before the next Update.
            ShowSeconds();
        }
        else if (game == null) Log.Warning("You must be running the wrong scene");
    }

    /// <summary>
    /// Cancels a countdown in progress without unpausing, so pausing again during the count leaves
    /// the run paused.
    /// </summary>
    public override void Hide() => HideCountdown();

    public override void Update(float dt)
    {
        // Comes before the early return, so bars and offers are refreshed whether or not a
        // countdown is running.
        UpdateRunParts();
        if (!Countdown.IsRunning) return;
        Countdown.Tick(dt, Controller.GameIsFocused);
        // Checked again after the tick to catch the frame in which the count ends; the run is
        // unpaused once, as the next Update returns early.
        if (!Countdown.IsRunning)
        {
            HideCountdown();
            var game = Controller.RunController;
            if (game != null)
            {
                game.TriggerPause(false);
                if (game.character != null) game.character.RestartSameLaneClock();
            }
            return;
        }
        ShowSeconds();
    }

    private void UpdateRunParts()
    {
        var d = _display ??= Scene.Current.FindObjectOfType<IngameDisplay>();
        if (d == null) return;
        PauseButton.Visible = d.PauseButtonVisible;
        for (int i = 0; i < Bars.Length; i++)
        {
            // Running power-ups fill the slots from the top. A slot past the count is hidden and
            // keeps its old values until it is used again.
            bool on = i < d.BarCount;
            Bars[i].Visible = on;
            if (on) Bars[i].Set(d.barTypes[i], d.barFraction[i], d.barTimeLeft[i]);
        }
        for (int i = 0; i < SlideinButtons.Length; i++)
        {
            // The slide position, from 0 (away) to 1 (in place). The offset below is -340 * (1 -
            // p) squared: -340 at 0, -85 at 0.5 and 0 at 1, so the button slows down as it
            // arrives.
            float p = d.slideinPosition[i];
            var b = SlideinButtons[i];
            b.Visible = p > 0.001f;
            // Visibility follows the slide and Enabled follows the offer, so a button can still be
            // in view when it no longer takes clicks.
            b.Enabled = d.IsSlideinOffered(i);
            // Slides in from the left edge.
            b.Translate = new Vector2(-340f * (1f - p) * (1f - p), 0f);
        }
    }

    private void ShowSeconds()
    {
        // The clamp keeps the index inside the four prepared strings.
        _countdownNumber.Text = Seconds[Math.Clamp(Countdown.ShownNumber, 0, 3)];
        _countdownNumber.Scale = Countdown.Scale;
    }

    private void HideCountdown()
    {
        Countdown.Cancel();
        // Hide can come before Init has made the labels; cancelling the countdown is then all
        // there is to do.
        if (_countdownTitle == null) return;
        _countdownTitle.Visible = _countdownNumber.Visible = false;
        _countdownNumber.Scale = 1f;
    }

    /// <summary>
    /// Empty on purpose: the display appears at once, with no animation over the run or the
    /// countdown.
    /// </summary>
    public override void PlayShowTransition(UITweens tweens) { }
}

/// <summary>One running power-up: its icon, a bar of the time left, and the seconds.</summary>
public sealed class PowerupBar : UINode
{
    private static readonly string[] Seconds = BuildSeconds(100);
    public PropType Type { get; private set; }
    public float Fraction { get; private set; }
    private string _seconds = "";

    public PowerupBar(string name) : base(name) { }

    /// <summary>
    /// Seconds are rounded up, so 2.1 left reads 3 and 0 appears only when the time is used up. A
    /// value outside the prepared 0 to 99, such as 100.5 rounded to 101, shows no number, while the
    /// bar still shows its fraction.
    /// </summary>
    public void Set(PropType type, float fraction, float secondsLeft)
    {
        Type = type;
        Fraction = Math.Clamp(fraction, 0f, 1f);
        int s = (int)MathF.Ceiling(secondsLeft);
        _seconds = s >= 0 && s < Seconds.Length ? Seconds[s] : "";
    }

    /// <summary>
    /// Types not named here get the star, as the double multiplier does.
    /// </summary>
    public static UIIconKind IconFor(PropType type) => type switch
    {
        PropType.coinmagnet => UIIconKind.Magnet,
        PropType.flypack or PropType.headstart or PropType.headstart2000 or PropType.headstart500 => UIIconKind.Jetpack,
        PropType.supershoes => UIIconKind.Shoes,
        PropType.helmet => UIIconKind.Board,
        PropType.doubleMultiplier => UIIconKind.Star,
        _ => UIIconKind.Star,
    };

    /// <summary>
    /// The jetpack kinds have no case of their own and take the default sky colour.
    /// </summary>
    public static Color ColorFor(PropType type) => type switch
    {
        PropType.coinmagnet => UIStyle.Red,
        PropType.supershoes => UIStyle.Green,
        PropType.doubleMultiplier => UIStyle.Gold,
        PropType.helmet => UIStyle.Teal,
        _ => UIStyle.Sky,
    };

    /// <summary>
    /// Lays out from both ends, and the track takes what is left. At scale 1 in a 250 by 38 node
    /// the icon spans 4 to 36, the track starts at 44 and is 160 wide, and the seconds take 206 to
    /// 246.
    /// </summary>
    public override void Draw(UIDrawList list)
    {
        var r = Rect;
        float k = WorldScale, a = DrawAlpha;
        list.Rect(r, UIStyle.Navy.WithAlpha(0.55f * a), r.H * 0.5f);
        var icon = new UIRect(r.X + 4f * k, r.Y + 3f * k, r.H - 6f * k, r.H - 6f * k);
        list.Circle(icon.Center, icon.W * 0.5f, ColorFor(Type).WithAlpha(a));
        UIIcon.DrawIcon(list, IconFor(Type), icon.Inset(5f * k), UIStyle.White.WithAlpha(a));
        float x0 = icon.Right + 8f * k, w = r.Right - 46f * k - x0;
        var track = new UIRect(x0, r.Center.Y - 6f * k, w, 12f * k);
        list.Rect(track, new Color(0f, 0f, 0f, 0.4f * a), 6f * k);
        // Skipped at zero, so an empty bar shows just the dark track.
        if (Fraction > 0f) list.Rect(new UIRect(track.X, track.Y, track.W * Fraction, track.H), ColorFor(Type).WithAlpha(a), 6f * k);
        list.Text(new UIRect(r.Right - 44f * k, r.Y, 40f * k, r.H), _seconds, 18f * k, UIStyle.White.WithAlpha(a), bold: true, shadow: true);
    }

    private static string[] BuildSeconds(int n)
    {
        var t = new string[n];
        for (int i = 0; i < n; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }
}
