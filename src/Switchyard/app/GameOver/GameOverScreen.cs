using System.Globalization;
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// "GameoverUI": the final score with the coins turned into score, the best score and its celebration,
/// the coins paid into the wallet once per run, the count-up (a click or Enter skips it), the
/// double-coins advert, and the after-run advert or, on the second run, the rating popup. "Play again"
/// (Enter) starts the next run at once; "Menu" (Escape) goes back to the main menu.
/// </summary>
[UIScreen(UIScreenController.GameoverUI)]
public sealed class GameOverScreen : UIBaseScreen, IGameOverScreen
{
    public const string RatingPopupName = "RatingPopup";
    public const int DoubleCoinsRewardId = 3;
    public static readonly Color Yellow = new(1f, 0.8745098f, 0.04705882f, 1f);

    public static event Action? OnGameOverScreenShown;
    /// <summary>A run beat the best score: (new best).</summary>
    public event Action<int>? OnNewHighScore;
    /// <summary>After the count-up, when the after-run advert runs: true for the rating popup, false for an interstitial.</summary>
    public event Action<bool>? OnAfterRunAdvert;
    /// <summary>The player leaves: true for another run, false for the menu.</summary>
    public event Action<bool>? OnLeft;

    public int scoreFrom, scoreTo, collectedCoinsFrom, collectedCoinsTo;
    public bool countingUpCoins;
    public bool hasBeenSetupAfterAGame;
    public bool doubleCoinsEnabled;

    public GameOverCountUp CountUp { get; } = new();
    public int PreviousBest { get; private set; }
    public bool IsNewHighScore { get; private set; }
    public int FinalScore { get; private set; }
    public bool CoinsDoubled { get; private set; }

    // The run whose coins went into the wallet, and the one last shown: a second showing of the same
    // run changes nothing.
    private DateTime _paidRun = DateTime.MinValue, _shownRun = DateTime.MinValue;
    // One handler for the process, subscribed once, passes reward events to the screen on show: adding and
    // removing a handler at every showing builds a new delegate list each game over.
    private static GameOverScreen? _listening;

    static GameOverScreen() => KeelSdkListener.OnAdEvent += (type, id, tag, adType) => _listening?.RewardAdSuc(type, id, tag, adType);

    public UIButton PlayAgainButton { get; private set; } = null!;
    public UIButton MenuButton { get; private set; } = null!;
    public UIButton DoubleButton { get; private set; } = null!;
    /// <summary>"Watch": a replay of the run just played.</summary>
    public UIButton WatchButton { get; private set; } = null!;

    /// <summary>The player asked to watch the run just played.</summary>
    public static event Action? OnWatchRequested;
    /// <summary>Whether there is a run to watch (set by whoever keeps the replays).</summary>
    public static Func<bool> CanWatch = () => false;
    /// <summary>Free for other screens' additions under the score (the quick-upgrade offer, say).</summary>
    public UINode Extras { get; private set; } = null!;
    private UIPanel _card = null!, _foot = null!;
    private UILabel _score = null!, _coins = null!, _best = null!, _newBest = null!, _daily = null!;
    private UINode _catcher = null!;
    private int _shownScore = int.MinValue, _shownCoins = int.MinValue;
    private float _celebrate;
    private bool _bestShowsFinal;

    public override UINode? DefaultFocus => PlayAgainButton;

    public override void Init()
    {
        Root.Add(new UIBackdrop { Dim = 0.35f, Interactive = false });
        _card = Root.Add(new UIPanel("Card"));
        _card.Place(0.5f, 0.5f, 0f, -60f, 560f, 400f);
        _card.Add(new UIIcon(UIIconKind.Trophy, "Icon") { Color = UIStyle.Gold }).Place(0.5f, 0f, 0f, 20f, 52f, 52f);
        _card.Add(UILabel.FromKey("GAMEOVER_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title")).Place(0.5f, 0f, 0f, 74f, 520f, 52f);
        // A daily run says so: its score also went to the day's board.
        _daily = _card.Add(UILabel.FromKey("GAMEOVER_UI_DAILY", UIStyle.SmallSize, bold: true, name: "Daily"));
        _daily.Color = UIStyle.Gold;
        _daily.Align = 0f;
        _daily.Place(0f, 0f, 24f, 22f, 200f, 26f);
        _daily.Visible = false;

        var scoreCaption = _card.Add(UILabel.FromKey("GAMEOVER_UI_SCORE", UIStyle.SmallSize, bold: true, name: "ScoreCaption"));
        scoreCaption.Color = UIStyle.SoftGrey;
        scoreCaption.Place(0.5f, 0f, 0f, 134f, 300f, 22f);
        _score = _card.Add(new UILabel("Score") { FontSize = 64f, Bold = true, Color = UIStyle.White, Shadow = true });
        _score.Place(0.5f, 0f, 0f, 156f, 520f, 74f);
        _newBest = _card.Add(UILabel.FromKey("GAMEOVER_UI_NEW_BEST", UIStyle.HeadingSize, bold: true, name: "NewBest"));
        _newBest.Color = UIStyle.Gold;
        _newBest.Shadow = true;
        _newBest.Place(0.5f, 0f, 0f, 232f, 520f, 40f);
        _best = _card.Add(new UILabel("Best") { FontSize = UIStyle.BodySize, Color = UIStyle.SoftGrey });
        _best.Place(0.5f, 0f, 0f, 236f, 520f, 32f);

        _card.Add(new UIIcon(UIIconKind.Coin, "CoinIcon")).Place(0.5f, 0f, -70f, 290f, 48f, 48f);
        _coins = _card.Add(new UILabel("Coins") { FontSize = 48f, Bold = true, Align = 0f, Shadow = true });
        _coins.Place(0.5f, 0f, 60f, 284f, 220f, 60f);
        Extras = _card.Add(new UINode("Extras"));
        Extras.Place(0.5f, 1f, 0f, 0f, 520f, 40f);

        _foot = Root.Add(new UIPanel("Foot") { FillColor = UIStyle.Navy.WithAlpha(0.7f) });
        _foot.Place(0.5f, 1f, 0f, -UIStyle.OuterMargin, 860f, 96f);
        PlayAgainButton = _foot.Add(new UIButton("PlayAgain", "GAMEOVER_UI_PLAY_AGAIN", UIButtonLook.Primary));
        PlayAgainButton.WithIcon(UIIconKind.Play);
        PlayAgainButton.Place(0.5f, 0.5f, 0f, 0f, 260f, UIStyle.ButtonHeight + 4f);
        PlayAgainButton.Clicked += _ => Click(0);
        MenuButton = _foot.Add(new UIButton("Menu", "GAMEOVER_UI_MENU"));
        MenuButton.WithIcon(UIIconKind.Home);
        MenuButton.Place(0.5f, 0.5f, -290f, 0f, 220f, UIStyle.ButtonHeight);
        MenuButton.Clicked += _ => Click(1);
        DoubleButton = _foot.Add(new UIButton("DoubleCoins", "GAMEOVER_UI_DOUBLE"));
        DoubleButton.WithIcon(UIIconKind.Coin);
        DoubleButton.Place(0.5f, 0.5f, 290f, 0f, 240f, UIStyle.ButtonHeight);
        DoubleButton.Clicked += _ => Click(2);
        // The run just played, once more: a replay on a copy of the profile. In the card's top corner, but
        // after the foot's buttons, so a focus that falls back to the first button never lands on it.
        WatchButton = Root.Add(new UIButton("Watch", "GAMEOVER_UI_WATCH"));
        WatchButton.WithIcon(UIIconKind.Play);
        WatchButton.Place(0.5f, 0.5f, 176f, -218f, 176f, 48f);
        WatchButton.Clicked += _ => Click(3);
        var hint = Root.Add(UILabel.FromKey("GAMEOVER_UI_HINT", UIStyle.SmallSize, name: "Hint"));
        hint.Color = UIStyle.SoftGrey;
        hint.Shadow = true;
        hint.Place(0.5f, 1f, 0f, -130f, 700f, 24f);

        // Above everything while counting: a click anywhere skips the count.
        _catcher = Root.Add(new ClickCatcher(this));
        _catcher.Fill();
        // Escape: the main menu.
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.PushScreen, UIScreenController.FrontUI) { Visible = false });
    }

    private sealed class ClickCatcher : UINode
    {
        private readonly GameOverScreen _screen;
        public ClickCatcher(GameOverScreen screen) : base("ClickCatcher") { _screen = screen; Interactive = true; }
        public override void Activate() => _screen.StopCoinsCountUp();
    }

    // ---- shown and hidden ----

    public override void Show()
    {
        _listening = this;
        if (Game.IsTestChar)
        {
            Game.IsTestChar = false;
            var profile = PlayerInfo.Instance;
            profile.currentCharacter = Game.preCharacter;
            profile.currentThemeIndex = Game.preCharacterSkin;
        }
        OnGameOverScreenShown?.Invoke();
        var run = CurrentRun;
        if (run != _shownRun)
        {
            _shownRun = run;
            doubleCoinsEnabled = false;
            RecordScore();
        }
        Refresh(force: true);
    }

    // Hidden, the screen must not take a reward meant for something else, nor pay one later.
    public override void Hide()
    {
        if (ReferenceEquals(_listening, this)) _listening = null;
        KeelSdk.Instance.CancelReward(DoubleCoinsRewardId);
    }

    private static DateTime CurrentRun => Game.Instance?.runStartTime ?? DateTime.MinValue;

    private void RecordScore()
    {
        var stats = GameStats.Instance;
        var profile = PlayerInfo.Instance;
        // The screen stack has counted the run (GameOverTriggered) before this screen shows.
        FinalScore = stats.score + stats.CoinToScoreConversion(stats.coins);
        PreviousBest = profile.highestScore;
        profile.highestScore = FinalScore;
        IsNewHighScore = FinalScore > PreviousBest;
        // A daily run also counts on its day's board (and for the week, like any run, through the best score).
        var setup = Game.Instance?.CurrentRun ?? RunSetup.Normal;
        _daily.Visible = setup.IsDaily;
        if (setup.IsDaily) DailyRunScores.Record(setup.Day, FinalScore, Online.TopRunManager.Instance);
        CoinsDoubled = false;
        scoreFrom = scoreTo = stats.score;
        collectedCoinsFrom = 0;
        collectedCoinsTo = stats.coins;
        CountUp.Begin(scoreFrom, scoreFrom, 0);
        _celebrate = 0f;
        if (!IsNewHighScore) return;
        profile.AddPendingReward(new CelebrationReward
        {
            CelebrationRewardOrigin = CelebrationRewardOrigin.NewHighScore,
            rewardType = CelebrationRewardType.highscore,
            characterType = (Characters.CharacterType)profile.currentCharacter,
            characterThemeIndex = profile.currentThemeIndex,
            score = FinalScore,
            Uid = DateTime.UtcNow.Ticks,
        });
        TasksManager.Instance.PlayerDidThis(TaskTarget.BeatOwnHighscore, 1, -1);
        OnNewHighScore?.Invoke(FinalScore);
    }

    /// <summary>Before the celebration popup: the run's own score shows, nothing is paid yet.</summary>
    public void SetupBeforeChest()
    {
        hasBeenSetupAfterAGame = true;
        scoreFrom = GameStats.Instance.score;
        CountUp.Begin(scoreFrom, scoreFrom, 0);
    }

    /// <summary>After the celebration (or at once without one): pays the run's coins and starts the count-up. Once per run.</summary>
    public void SetupAfterChest()
    {
        var run = CurrentRun;
        if (run == _paidRun) return;
        _paidRun = run;
        hasBeenSetupAfterAGame = false;
        var stats = GameStats.Instance;
        var profile = PlayerInfo.Instance;
        int coins = stats.coins;
        if (profile.numberOfRuns != 2) KeelSdk.Instance.ShowNativeAdWithJson();
        scoreFrom = stats.score;
        collectedCoinsFrom = 0;
        collectedCoinsTo = coins;
        scoreTo = scoreFrom + stats.CoinToScoreConversion(coins);
        profile.amountOfCoins += coins;
        profile.SaveInBackground();
        KeelSdk.Instance.UM_bonus(coins, 1);
        KeelSdk.Instance.UM_onEvent("Getcoins", coins);
        TasksManager.Instance.PlayerDidThis(TaskTarget.GetExactlyAmountOfCoins, coins, -1);
        CountUp.Begin(scoreFrom, scoreTo, coins);
        countingUpCoins = true;
    }

    public bool IsCountingUpCoins() => CountUp.IsCountingUpCoins;

    /// <summary>A tap during the count: the final values at once.</summary>
    public void StopCoinsCountUp() => CountUp.Skip();

    private void AfterRunAdvert()
    {
        bool rating = PlayerInfo.Instance.numberOfRuns == 2;
        if (rating) Controller.QueuePopup(RatingPopupName);
        else KeelSdk.Instance.ShowAd("custom");
        OnAfterRunAdvert?.Invoke(rating);
    }

    public GameOverScreen() => CountUp.OnAfterRunAdvert += AfterRunAdvert;

    // ---- the buttons ----

    /// <summary>0 play again, 1 menu, 2 double coins; during the count-up any of them only skips it.</summary>
    public void Click(int button)
    {
        if (IsCountingUpCoins()) { StopCoinsCountUp(); return; }
        if (button == 0) PlayAgain();
        else if (button == 1) BackToMenu();
        else if (button == 2) DoubleOnClick();
        else if (button == 3) Watch();
    }

    public void Watch()
    {
        if (!CanWatch()) return;
        OnLeft?.Invoke(false);
        OnWatchRequested?.Invoke();
    }

    public void PlayAgain()
    {
        OnLeft?.Invoke(true);
        // After a daily run, again means the day's track again.
        var game = Game.Instance;
        if (game != null && game.CurrentRun.IsDaily) game.nextRun = DailyRun.ForToday();
        Controller.StartNewRun();
    }

    public void BackToMenu()
    {
        OnLeft?.Invoke(false);
        Controller.GoToMainMenuFromGame();
    }

    /// <summary>The double-coins button: the advert with reward id 3; the button is off while it runs.</summary>
    public void DoubleOnClick()
    {
        if (!doubleCoinsEnabled || CoinsDoubled) return;
        if (!Controller.CheckNetwork())
        {
            Controller.QueuePopup(NoNetworkPopup.Name);
            return;
        }
        doubleCoinsEnabled = false;
        KeelSdk.Instance.ShowRewardAd(DoubleCoinsRewardId);
    }

    /// <summary>A finished double-coins advert pays the run's coins a second time, once per request.</summary>
    public void RewardAdSuc(AdEventType type, int id, string tag, string adType)
    {
        // Only the screen of the live scene answers (a scene left behind keeps its subscriptions).
        if (id != DoubleCoinsRewardId || !isActive || !ReferenceEquals(Controller, UIScreenController.Instance)) return;
        if (type == AdEventType.RewardAdShowFailed) { doubleCoinsEnabled = !CoinsDoubled; return; }
        if (type != AdEventType.RewardAdShowFinished || CoinsDoubled) return;
        if (!KeelSdk.Instance.ClaimReward(id)) return;
        CoinsDoubled = true;
        doubleCoinsEnabled = false;
        var profile = PlayerInfo.Instance;
        profile.amountOfCoins += collectedCoinsTo;
        profile.SaveInBackground();
    }

    /// <summary>The coin label's value: twice the coins once doubled.</summary>
    public int ShownCoins => CoinsDoubled ? collectedCoinsTo * 2 : CountUp.ShownCoins;
    public Color CoinColor => CoinsDoubled || PlayerInfo.Instance.hasDoubleCoins ? Yellow : Color.White;

    // ---- every frame ----

    public override void Update(float dt)
    {
        CountUp.Advance(dt);
        countingUpCoins = CountUp.IsCountingUpCoins;
        if (CountUp.DoubleButtonEnabled && !CoinsDoubled && !KeelSdk.Instance.IsRewardPending(DoubleCoinsRewardId))
            doubleCoinsEnabled = true;
        if (IsNewHighScore && CountUp.HasFinalValues) _celebrate += dt;
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        int score = CountUp.ShownScore, coins = ShownCoins;
        // Into the labels' own buffers: the count-up changes them every frame.
        if (force || score != _shownScore) { _shownScore = score; _score.SetNumber(score); }
        if (force || coins != _shownCoins) { _shownCoins = coins; _coins.SetNumber(coins); }
        _coins.Color = CoinColor;
        bool finals = CountUp.HasFinalValues;
        _newBest.Visible = IsNewHighScore && finals;
        _newBest.Scale = 1f + 0.08f * MathF.Sin(_celebrate * 6f);
        _best.Visible = !_newBest.Visible;
        // The best before this run while counting, so a new best is news when the count ends.
        if (force || finals != _bestShowsFinal)
        {
            _bestShowsFinal = finals;
            int best = finals ? Math.Max(PreviousBest, FinalScore) : PreviousBest;
            _best.SetNumber(best, "GAMEOVER_UI_BEST");
        }
        _score.Color = IsNewHighScore && finals ? UIStyle.Gold : UIStyle.White;
        _foot.Translate = new Vector2(0f, -CountUp.FooterOffset);
        _catcher.Visible = CountUp.IsCountingUpCoins;
        DoubleButton.Enabled = doubleCoinsEnabled;
        WatchButton.Visible = CanWatch();
        if (CoinsDoubled) DoubleButton.Label.Key = "GAMEOVER_UI_DOUBLED";
        else if (DoubleButton.Label.Key != "GAMEOVER_UI_DOUBLE") DoubleButton.Label.Key = "GAMEOVER_UI_DOUBLE";
    }
}
