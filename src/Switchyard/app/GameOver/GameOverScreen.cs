using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// The game-over screen's logic ("GameoverUI"): the final score with the coins turned into score, the
/// best score, the coins paid into the wallet once per run, the count-up, the double-coins advert and
/// the after-run advert or rating popup. The drawing is the game-over view.
/// </summary>
public sealed class GameOverScreen : Component
{
    public const string ScreenName = "GameoverUI";
    public const string RatingPopupName = "RatingPopup";
    public const int DoubleCoinsRewardId = 3;
    public static readonly Color Yellow = new(1f, 0.8745098f, 0.04705882f, 1f);

    public static event Action? OnGameOverScreenShown;
    /// <summary>A run beat the best score (the celebration: the view flashes, the reward is queued).</summary>
    public event Action<int>? OnNewHighScore;
    /// <summary>Raised after the count-up when the after-run advert would run: for the rating popup, or an interstitial.</summary>
    public event Action<bool>? OnAfterRunAdvert;

    public int scoreFrom, scoreTo, collectedCoinsFrom, collectedCoinsTo;
    public bool countingUpCoins;
    public bool hasBeenSetupAfterAGame;
    public bool doubleCoinsEnabled;

    public GameOverCountUp CountUp { get; } = new();
    /// <summary>The best score before this run, and whether this run beat it.</summary>
    public int PreviousBest { get; private set; }
    public bool IsNewHighScore { get; private set; }
    public int FinalScore { get; private set; }
    public bool CoinsDoubled { get; private set; }
    public bool IsSecondRun { get; private set; }

    // The run whose coins went into the wallet: a second showing of the same run pays nothing.
    private DateTime _paidRun = DateTime.MinValue;
    private DateTime _shownRun = DateTime.MinValue;
    private bool _subscribed;

    protected override void OnCreated() => CountUp.OnAfterRunAdvert += AfterRunAdvert;

    protected override void OnEnabled()
    {
        if (!_subscribed) { KeelSdkListener.OnAdEvent += RewardAdSuc; _subscribed = true; }
        doubleCoinsEnabled = false;
        if (Game.IsTestChar)
        {
            Game.IsTestChar = false;
            var profile = PlayerInfo.Instance;
            profile.currentCharacter = Game.preCharacter;
            profile.currentThemeIndex = Game.preCharacterSkin;
        }
    }

    // Hidden, the screen must not take a reward meant for something else, nor pay one later.
    protected override void OnDisabled()
    {
        if (_subscribed) { KeelSdkListener.OnAdEvent -= RewardAdSuc; _subscribed = false; }
        KeelSdk.Instance.CancelReward(DoubleCoinsRewardId);
    }

    protected override void OnDestroyed() => OnDisabled();

    private static DateTime CurrentRun => Game.Instance?.runStartTime ?? DateTime.MinValue;

    /// <summary>
    /// Shown: the final score, the best score and its celebration. Once per run; showing the screen
    /// again for the same run (after a popup) changes nothing.
    /// </summary>
    public void Show()
    {
        OnGameOverScreenShown?.Invoke();
        var run = CurrentRun;
        if (run == _shownRun) return;
        _shownRun = run;
        var stats = GameStats.Instance;
        var profile = PlayerInfo.Instance;
        FinalScore = stats.score + stats.CoinToScoreConversion(stats.coins);
        PreviousBest = profile.highestScore;
        profile.highestScore = FinalScore;
        IsNewHighScore = FinalScore > PreviousBest;
        CoinsDoubled = false;
        IsSecondRun = profile.numberOfRuns == 2;
        scoreFrom = stats.score;
        scoreTo = FinalScore;
        collectedCoinsFrom = 0;
        collectedCoinsTo = stats.coins;
        CountUp.Begin(scoreFrom, scoreFrom, 0);
        if (IsNewHighScore)
        {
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
        profile.SaveIfDirty();
        KeelSdk.Instance.UM_bonus(coins, 1);
        KeelSdk.Instance.UM_onEvent("Getcoins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TasksManager.Instance.PlayerDidThis(TaskTarget.GetExactlyAmountOfCoins, coins, -1);
        CountUp.Begin(scoreFrom, scoreTo, coins);
        countingUpCoins = true;
    }

    public bool IsCountingUpCoins() => CountUp.IsCountingUpCoins;

    /// <summary>A tap during the count: the final values at once.</summary>
    public void StopCoinsCountUp() => CountUp.Skip();

    // ---- open, close, the two ways on ----

    public bool IsOpen => Enabled;

    /// <summary>Raised when the player leaves the screen: true for another run, false for the menu.</summary>
    public event Action<bool>? OnLeft;

    /// <summary>What the screen stack does with "GameoverUI" when a run has ended and no celebration waits.</summary>
    public void Open()
    {
        Enabled = true;
        Show();
        SetupAfterChest();
        _inputFree = false;
    }

    /// <summary>"Play again": the next run at once, at a fresh save-me price.</summary>
    public void PlayAgain()
    {
        Enabled = false;
        OnLeft?.Invoke(true);
        SaveMeManager.ResetSaveMeForNewRun();
        Game.Instance?.StartNewRun(false);
    }

    /// <summary>"Menu": back to the main menu (the run controller is already there).</summary>
    public void BackToMenu()
    {
        Enabled = false;
        OnLeft?.Invoke(false);
    }

    private bool _inputFree;

    /// <summary>
    /// Enter (or a click outside the buttons) skips the count-up, then plays again; Escape goes to the
    /// menu; D asks for the double coins. Keys wait while a popup or an advert is up, and for the frame
    /// after it goes.
    /// </summary>
    private void HandleKeys()
    {
        var screens = UIScreenController.Instance;
        bool free = !KeelSdk.Instance.Adverts.IsShowing && (screens == null || screens.PopupQueue.Count == 0);
        bool take = free && _inputFree;
        _inputFree = free;
        if (!take) return;
        bool enter = Input.GetKeyDown(Key.Enter);
        if (IsCountingUpCoins())
        {
            if (enter || Input.GetKeyDown(Key.Escape) || (Input.GetMouseButtonDown(0) && ButtonAt == null)) StopCoinsCountUp();
            return;
        }
        if (enter) { PlayAgain(); return; }
        if (Input.GetKeyDown(Key.Escape)) { BackToMenu(); return; }
        if (Input.GetKeyDown(Key.D)) DoubleOnClick();
    }

    /// <summary>The view tells which button a click hit: 0 play again, 1 menu, 2 double coins, -1 none.</summary>
    public Func<System.Numerics.Vector2, int>? ButtonAt;

    /// <summary>A click on one of the view's buttons.</summary>
    public void Click(int button)
    {
        if (IsCountingUpCoins()) { StopCoinsCountUp(); return; }
        if (button == 0) PlayAgain();
        else if (button == 1) BackToMenu();
        else if (button == 2) DoubleOnClick();
    }

    protected override void OnFrame()
    {
        HandleKeys();
        if (!Enabled) return;
        CountUp.Advance(Clock.RealDeltaTime);
        countingUpCoins = CountUp.IsCountingUpCoins;
        if (CountUp.DoubleButtonEnabled && !CoinsDoubled && !KeelSdk.Instance.IsRewardPending(DoubleCoinsRewardId))
            doubleCoinsEnabled = true;
    }

    private void AfterRunAdvert()
    {
        bool rating = PlayerInfo.Instance.numberOfRuns == 2;
        if (rating) UIScreenController.Instance?.QueuePopup(RatingPopupName);
        else KeelSdk.Instance.ShowAd("custom");
        OnAfterRunAdvert?.Invoke(rating);
    }

    /// <summary>The double-coins button: the advert with reward id 3; the button is off while it runs.</summary>
    public void DoubleOnClick()
    {
        if (!doubleCoinsEnabled || CoinsDoubled) return;
        var screens = UIScreenController.Instance;
        if (screens != null && !screens.CheckNetwork())
        {
            screens.QueuePopup(SaveMeButton.NoNetworkPopupName);
            return;
        }
        doubleCoinsEnabled = false;
        KeelSdk.Instance.ShowRewardAd(DoubleCoinsRewardId);
    }

    /// <summary>A finished double-coins advert pays the run's coins a second time, once per request.</summary>
    public void RewardAdSuc(AdEventType type, int id, string tag, string adType)
    {
        if (id != DoubleCoinsRewardId || Scene != Scene.Current || !IsOpen) return;
        if (type == AdEventType.RewardAdShowFailed) { doubleCoinsEnabled = !CoinsDoubled; return; }
        if (type != AdEventType.RewardAdShowFinished || CoinsDoubled) return;
        if (!KeelSdk.Instance.ClaimReward(id)) return;
        CoinsDoubled = true;
        doubleCoinsEnabled = false;
        var profile = PlayerInfo.Instance;
        profile.amountOfCoins += collectedCoinsTo;
        profile.SaveIfDirty();
    }

    /// <summary>The coin label's value: twice the coins once doubled.</summary>
    public int ShownCoins => CoinsDoubled ? collectedCoinsTo * 2 : CountUp.ShownCoins;
    public Color CoinColor => CoinsDoubled || PlayerInfo.Instance.hasDoubleCoins ? Yellow : Color.White;
}
