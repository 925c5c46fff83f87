using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>
/// Keeps the daily challenges in step with the calendar: installs the day's word at start and at each local
/// midnight, and offers the login award ("DailyRewardsPopup") the first time the main menu is up on a day,
/// and again after a run while it is not collected.
/// </summary>
public sealed class DailyChallenges : Component
{
    public Func<PlayerInfo> Profile = () => PlayerInfo.Instance;
    public Func<DailyWordSource?> Words = () => DailyWordSource.Current;
    private DateTime _day = DateTime.MinValue;
    private bool _hooked;

    /// <summary>Installs the word of <paramref name="nowLocal"/>'s day, unless the clock was set back behind the stored word's day.</summary>
    public static void InstallWord(PlayerInfo p, DailyWordSource words, DateTime nowLocal)
    {
        if (p.IsClockBehind(nowLocal))
        {
            Log.Info($"Daily: the clock reads {nowLocal:yyyy-MM-dd}, before the word's day {p.dailyWordDay:yyyy-MM-dd}: the word {p.dailyWord} stays");
            return;
        }
        var end = nowLocal.Date.AddDays(1);
        p.InitDailyWord(words.WordFor(nowLocal), (end.ToUniversalTime() - nowLocal.ToUniversalTime()).TotalSeconds);
    }

    protected override void OnFrame()
    {
        if (!GlobalInit.hasExcuted) return;
        var p = Profile();
        if (!_hooked) { _hooked = true; p.OnDailyWordPaid += OnWordPaid; }
        var now = GameClock.Now;
        if (now.Date != _day)
        {
            var words = Words();
            if (words != null)
            {
                // Past midnight in a long session the new day's award is offered too.
                if (_day != DateTime.MinValue) p.hasShowDailyLandingPopup = false;
                _day = now.Date;
                InstallWord(p, words, now);
                p.SaveInBackground();
            }
        }
        OfferLanding(p);
    }

    /// <summary>On the bare main menu: the login popup when today's award is due and not yet offered this session (or a run asked for it).</summary>
    public static void OfferLanding(PlayerInfo p)
    {
        var screens = UIScreenController.Instance;
        if (screens == null || screens.GetTopScreenName() != UIScreenController.FrontUI || screens.PopupQueue.Count > 0) return;
        if (p.hasShowDailyLandingPopup && !p.shouldShowDailyLandingPopup) return;
        if (DailyLandingAwards.awards.Length == 0) return;
        p.hasShowDailyLandingPopup = true;
        p.shouldShowDailyLandingPopup = false;
        if (!p.IsDailyLandingDue()) return;
        screens.QueuePopup(DailyRewardsPopup.Name);
    }

    private void OnWordPaid(DailyWord.DailyWordReward reward, int inRow)
    {
        var screens = UIScreenController.Instance;
        if (screens == null) return;
        string what = reward.type switch
        {
            DailyWord.DailyWordRewardType.Coins => string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("DAILY_CHALLENGE_COINS"), reward.Amount),
            DailyWord.DailyWordRewardType.Keys => string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("DAILY_CHALLENGE_KEYS"), reward.Amount),
            _ => Strings.Get(reward.mysteryBoxType == Chest.Type.Super ? "DAILY_CHALLENGE_SUPER_BOX" : "DAILY_CHALLENGE_BOX"),
        };
        screens.ShowMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("DAILY_CHALLENGE_WORD_PAID"), what));
    }

    protected override void OnDestroyed()
    {
        if (_hooked) Profile().OnDailyWordPaid -= OnWordPaid;
    }
}
