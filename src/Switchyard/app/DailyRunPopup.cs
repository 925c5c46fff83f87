using System.Globalization;
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Online;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// The player's daily runs: the best of the day kept on this machine (for the menu), and each daily run's
/// score sent to the day's board. A player may run the day's track as often as they like; the best counts.
/// </summary>
public static class DailyRunScores
{
    public const string BestDayKey = "DailyRunBestDay", BestKey = "DailyRunBest";

    /// <summary>The best daily score on a day (a day tag as "20261225"), 0 before any.</summary>
    public static int BestOn(string day) => Preferences.GetString(BestDayKey, "") == day ? Preferences.GetInt(BestKey, 0) : 0;

    /// <summary>A finished daily run: the day's best here, then the best to the day's board.</summary>
    public static void Record(string day, int score, TopRunManager ranking)
    {
        // A replay of the day's run is not a new score for the day.
        if (Progress.PlayerInfo.Instance.IsReplayCopy) return;
        int best = Math.Max(BestOn(day), score);
        Preferences.SetString(BestDayKey, day);
        Preferences.SetInt(BestKey, best);
        Preferences.Save();
        ranking.PushDailyScore(best, day, null);
    }
}

/// <summary>
/// "DailyRunPopup", from the main menu's "Daily run": today's track (the same for every player), the player's
/// best on it today, the time until the next one, and Run or the day's board.
/// </summary>
[UIScreen(Name, popup: true)]
public sealed class DailyRunPopup : UIPopupScreen
{
    public const string Name = "DailyRunPopup";

    public UIButton RunButton { get; private set; } = null!;
    public UIButton BoardButton { get; private set; } = null!;
    private UILabel _best = null!, _next = null!;
    private string _shownDay = "";
    private DateOnly _shownDate;
    private int _shownMinute = -1, _shownBest = -1, _stringsVersion = -1;

    public override UINode? DefaultFocus => RunButton;

    public override void Init()
    {
        Build("DAILY_RUN_UI_TITLE", "DAILY_RUN_UI_TEXT", UIIconKind.Star, width: 600f, height: 400f);
        _best = Panel.Add(new UILabel("Best") { FontSize = UIStyle.HeadingSize, Bold = true, Color = UIStyle.Gold, Shadow = true });
        _best.Place(0.5f, 0f, 0f, 188f, 552f, 40f);
        _next = Panel.Add(new UILabel("Next") { FontSize = UIStyle.SmallSize, Color = UIStyle.SoftGrey });
        _next.Place(0.5f, 0f, 0f, 236f, 552f, 26f);
        BoardButton = AddButton(new UIButton("Board", "DAILY_RUN_UI_BOARD", UIButtonLook.Secondary));
        BoardButton.WithIcon(UIIconKind.Trophy);
        BoardButton.Clicked += _ => OpenBoard();
        RunButton = AddButton(new UIButton("Run", "DAILY_RUN_UI_START", UIButtonLook.Primary));
        RunButton.WithIcon(UIIconKind.Play);
        RunButton.Clicked += _ => StartRun();
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    // The best may have changed while the popup was away (a daily run ended): shown afresh.
    public override void Show() { _shownMinute = -1; _shownBest = -1; _stringsVersion = -1; Refresh(); }

    public override void Update(float dt) => Refresh();

    /// <summary>Today's track: the next run takes the day's seed.</summary>
    public void StartRun()
    {
        Controller.ClosePopup(Name);
        var game = Game.Instance;
        if (game != null) game.nextRun = DailyRun.ForToday();
        Controller.StartNewRun();
    }

    public void OpenBoard()
    {
        Controller.ClosePopup(Name);
        RankScreen.OpenOnDailyBoard = true;
        Controller.PushScreen(RankScreen.Name);
    }

    // Texts change once a minute (or when the day or the language does), not every frame; nothing is made in between.
    private void Refresh()
    {
        var now = DailyRun.Now();
        var today = DailyRun.DayAt(now);
        var left = today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now.UtcDateTime;
        int minute = (int)left.TotalMinutes;
        bool changed = _stringsVersion != Strings.Version || today != _shownDate;
        if (!changed && minute == _shownMinute) return;
        if (today != _shownDate) { _shownDate = today; _shownDay = DailyRun.DayTag(today); }
        var inv = CultureInfo.InvariantCulture;
        int best = DailyRunScores.BestOn(_shownDay);
        if (changed || best != _shownBest)
        {
            _shownBest = best;
            _best.Text = best > 0
                ? string.Format(inv, Strings.Get("DAILY_RUN_UI_BEST"), best.ToString("N0", inv))
                : Strings.Get("DAILY_RUN_UI_NONE");
        }
        _shownMinute = minute;
        _next.Text = string.Format(inv, Strings.Get("DAILY_RUN_UI_NEXT"), today.ToString("yyyy-MM-dd", inv), minute / 60, minute % 60);
        _stringsVersion = Strings.Version;
    }
}
