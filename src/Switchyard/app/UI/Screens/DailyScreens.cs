/*
 * Builds the daily reward popup, the free-reward popup and the row of tiles for the day's word.
 * Init creates the nodes once; from then on Show, and for the daily popup GainFocus too, writes
 * the current state into them from PlayerInfo or FreeRewardManager. Collecting goes through
 * PlayerInfo's payout, whose callback refreshes the day cells and closes the popup. The
 * free-reward popup hands both taking and dismissing to FreeRewardManager. The letter tiles keep
 * no copy of the word and read the profile at every draw, so they need no refresh.
 */
using System.Globalization;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App.UI;

/// <summary>The day's word as a row of tiles: collected letters in gold, the rest dim. Draws straight from the profile.</summary>
public sealed class DailyWordLetters : UINode
{
    /// <summary>
    /// One ready string per letter, shared by all rows, so Draw makes no new strings each frame.
    /// </summary>
    private static readonly string[] Glyphs = BuildGlyphs();
    /// <summary>
    /// Called at every draw rather than once, so a profile that appears or changes later is picked
    /// up. A null profile draws nothing.
    /// </summary>
    public Func<PlayerInfo?> Profile = () => PlayerInfo.Instance;
    public float Tile = 34f, Gap = 6f;

    public DailyWordLetters(string name = "DailyWord") : base(name) { }

    public override void Draw(UIDrawList list)
    {
        var p = Profile();
        if (p == null) return;
        var word = p.dailyWord;
        // Letters past MaxLetters are left out, and an empty word draws nothing.
        int n = Math.Min(word.Length, DailyWordSource.MaxLetters);
        if (n == 0) return;
        float k = WorldScale, tile = Tile * k, gap = Gap * k, a = DrawAlpha;
        // Tiles have a gap between them but none after the last. Five tiles of 34 with gaps of 6
        // take 5 * 34 + 4 * 6 = 194 at scale 1, so in a 700 wide node the row starts 253 from its
        // left edge.
        float total = n * tile + (n - 1) * gap;
        float x = Rect.X + (Rect.W - total) * 0.5f, y = Rect.Y + (Rect.H - tile) * 0.5f;
        for (int i = 0; i < n; i++)
        {
            bool got = p.IsLetterCollected(i);
            var r = new UIRect(x + i * (tile + gap), y, tile, tile);
            list.Rect(r, (got ? UIStyle.Gold : UIStyle.Navy.WithAlpha(0.7f)).WithAlpha((got ? 1f : 0.7f) * a), 6f * k);
            list.RectLine(r, (got ? UIStyle.GoldEdge : UIStyle.SoftGrey).WithAlpha(0.9f * a), 6f * k, 2f * k);
            char c = word[i];
            // Glyphs covers only A to Z, so this check also guards the index. Any other character
            // leaves its tile without a letter.
            if (c >= 'A' && c <= 'Z')
                list.Text(r, Glyphs[c - 'A'], 22f * k, (got ? UIStyle.Navy : UIStyle.SoftGrey.WithAlpha(0.55f)).WithAlpha(a), bold: true);
        }
    }

    private static string[] BuildGlyphs()
    {
        var g = new string[26];
        for (int i = 0; i < 26; i++) g[i] = ((char)('A' + i)).ToString();
        return g;
    }
}

/// <summary>
/// The daily landing popup: the award of each day of a streak, today's marked, and the collect button that
/// hands today's award to the free-reward popup. It also shows the day's word and offers the free coins and keys
/// of a rewarded advert.
/// </summary>
[UIScreen(Name, popup: true)]
public sealed class DailyRewardsPopup : UIPopupScreen
{
    public const string Name = "DailyRewardsPopup";
    /// <summary>The rewarded-advert ids the free buttons ask for.</summary>
    public const int FreeCoinsRewardId = 0, FreeKeysRewardId = 1;

    public UIButton CollectButton { get; private set; } = null!;
    public UIButton FreeCoinsButton { get; private set; } = null!;
    public UIButton FreeKeysButton { get; private set; } = null!;
    private readonly List<DayCell> _cells = new();
    private UILabel _wordHint = null!;

    /// <summary>The advert bridge: has an advert, show an advert by reward id. Tests hand their own.</summary>
    public Func<bool> HasRewardAd = () => KeelSdk.Instance.HasRewardAd();
    public Action<int> ShowRewardAd = id => KeelSdk.Instance.ShowRewardAd(id);

    public IReadOnlyList<DayCell> Cells => _cells;

    public override void Init()
    {
        Build("DAILY_CHALLENGE_TITLE", "DAILY_CHALLENGE_TEXT", UIIconKind.Star, 1040f, 600f);
        float cw = 124f, gap = 14f;
        // At least one cell is made even when the award table is empty; that cell then depends on
        // DayCell coping with a missing award.
        int n = Math.Max(1, DailyLandingAwards.awards.Length);
        // Centres the row on the panel. With seven awards it is 7 * 124 + 6 * 14 = 952 wide,
        // inside the 1040 panel, and the cell centres run from -414 to 414.
        float total = n * cw + (n - 1) * gap;
        for (int i = 0; i < n; i++)
        {
            var cell = Panel.Add(new DayCell(i + 1));
            cell.Place(0.5f, 0f, -total * 0.5f + cw * 0.5f + i * (cw + gap), 180f, cw, 160f);
            cell.Pivot = new Vector2(0.5f, 0f);
            _cells.Add(cell);
        }
        var wordTitle = Panel.Add(UILabel.FromKey("DAILY_CHALLENGE_WORD", UIStyle.BodySize, bold: true, name: "WordTitle"));
        wordTitle.Place(0.5f, 0f, 0f, 356f, 600f, 28f);
        Panel.Add(new DailyWordLetters()).Place(0.5f, 0f, 0f, 388f, 700f, 40f);
        _wordHint = Panel.Add(UILabel.FromKey("DAILY_CHALLENGE_WORD_HINT", UIStyle.SmallSize, name: "WordHint"));
        _wordHint.Color = UIStyle.SoftGrey;
        _wordHint.Place(0.5f, 0f, 0f, 432f, 600f, 24f);

        CollectButton = AddButton(new UIButton("Collect", "DAILY_CHALLENGE_COLLECT", UIButtonLook.Primary));
        CollectButton.Clicked += _ => Collect();
        FreeCoinsButton = AddButton(new UIButton("FreeCoins", "DAILY_CHALLENGE_FREE_COINS").WithIcon(UIIconKind.Coin));
        FreeCoinsButton.Clicked += _ => WatchAdvert(FreeCoinsRewardId);
        FreeKeysButton = AddButton(new UIButton("FreeKeys", "DAILY_CHALLENGE_FREE_KEYS").WithIcon(UIIconKind.Key));
        FreeKeysButton.Clicked += _ => WatchAdvert(FreeKeysRewardId);
        AddButton(new UIButtonChangeScreen("Later", "DAILY_CHALLENGE_CLOSE", ScreenChangeType.ClosePopup));
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    /// <summary>
    /// Refreshed on gaining focus as well as on showing, since the award or the word may have
    /// changed while another popup was in front.
    /// </summary>
    public override void Show() => Refresh();
    public override void GainFocus() => Refresh();

    /// <summary>Marks today's cell (and the days before it) from the streak.</summary>
    public void Refresh()
    {
        var p = PlayerInfo.Instance;
        bool today = false;
        // The call also sets today, which is true once today's award has been taken; the streak
        // then already counts today.
        int streak = p.GetDailyLandingDaysInRow(ref today);
        int len = _cells.Count;
        // Finds the 1-based cell to mark. With seven cells and a streak of 3, an uncollected day
        // gives 3 - 0 + 1 = 4, the next award, while a collected one gives 3 - 1 + 1 = 3, the
        // award just taken. An uncollected streak of 7 or more would give 8, beyond the row, which
        // the check below pulls back to 7.
        int todayCell = Math.Min(streak, len) - (today ? 1 : 0) + 1;
        // Past the table the last cell stays today's.
        if (!today && streak >= len) todayCell = len;
        // Cells before today's count as past and carry a check; today's gets one only when it has
        // been collected.
        for (int i = 0; i < len; i++) _cells[i].SetState(i + 1 < todayCell, i + 1 == todayCell, today && i + 1 == todayCell);
        CollectButton.Label.Key = today ? "DAILY_CHALLENGE_COLLECTED" : "DAILY_CHALLENGE_COLLECT";
        // Disabled once collected, so the button cannot ask for a second payout on the same day.
        CollectButton.Enabled = !today;
        _wordHint.Key = p.isDailyWordComplete() ? "DAILY_CHALLENGE_WORD_DONE" : "DAILY_CHALLENGE_WORD_HINT";
    }

    // Once today's award is taken the popup has done its job: it closes, and the menu is the player's again.
    public void Collect() => PlayerInfo.Instance.ReceiveDailyLandingPayout(() =>
    {
        // Runs as the payout's callback, not straight after the call, so the popup stays open as
        // long as the payout has not called back.
        Refresh();
        Controller.ClosePopup(Name);
    });

    /// <summary>
    /// Checks in order: without a network the popup for that is pushed and the advert bridge is not
    /// asked; without an advert a message is shown. Only then is the advert started, with the id
    /// telling which reward was wanted. Nothing is paid out here.
    /// </summary>
    public void WatchAdvert(int rewardId)
    {
        if (!Controller.CheckNetwork()) { Controller.PushPopup(NoNetworkPopup.Name); return; }
        if (!HasRewardAd()) { Controller.ShowMessage("DAILY_CHALLENGE_NO_ADVERT"); return; }
        ShowRewardAd(rewardId);
    }

    /// <summary>One day of the streak: its number, the award's icon and amount, and a check once collected.</summary>
    public sealed class DayCell : UIPanel
    {
        public readonly int DayId;
        private readonly UILabel _day, _amount;
        private readonly UIIcon _icon, _check;
        public bool IsToday { get; private set; }
        public bool IsPast { get; private set; }

        /// <summary>
        /// Builds the fixed part of the cell from the award table, looked up by the 1-based day.
        /// What changes with the streak is left to SetState. A day without an award keeps the coin
        /// icon and an amount label with no text set.
        /// </summary>
        public DayCell(int dayId) : base("Day" + dayId.ToString(CultureInfo.InvariantCulture))
        {
            DayId = dayId;
            DropShadow = false;
            _day = Add(new UILabel("DayLabel") { FontSize = UIStyle.SmallSize, Bold = true });
            _day.Place(0.5f, 0f, 0f, 10f, 116f, 22f);
            _icon = Add(new UIIcon(UIIconKind.Coin, "Icon"));
            _icon.Place(0.5f, 0.5f, 0f, -2f, 52f, 52f);
            _amount = Add(new UILabel("Amount") { FontSize = UIStyle.BodySize, Bold = true });
            _amount.Place(0.5f, 1f, 0f, -12f, 116f, 26f);
            _check = Add(new UIIcon(UIIconKind.Check, "Check") { Color = UIStyle.Green, Visible = false });
            _check.Place(1f, 0f, -8f, 8f, 28f, 28f);
            var award = DailyLandingAwards.GetDailyLandingAwardByID(dayId);
            if (award != null)
            {
                _icon.Kind = award.type switch
                {
                    DailyLandingAward.DailyLandingRewardType.Keys => UIIconKind.Key,
                    DailyLandingAward.DailyLandingRewardType.Chest => UIIconKind.Chest,
                    _ => UIIconKind.Coin,
                };
                // A chest has no number worth showing, so the label names the kind of box instead.
                _amount.Text = award.type == DailyLandingAward.DailyLandingRewardType.Chest
                    ? Strings.Get(award.chestType == Chest.Type.Super ? "DAILY_CHALLENGE_SUPER_BOX" : "DAILY_CHALLENGE_BOX")
                    : award.Amount.ToString(CultureInfo.InvariantCulture);
            }
        }

        /// <summary>
        /// Rewrites all that depends on the streak, so it can be called again at any time without a
        /// reset. The caller passes past and today as exclusive; if both were set, today would
        /// decide the colours.
        /// </summary>
        public void SetState(bool past, bool today, bool collectedToday)
        {
            IsPast = past;
            IsToday = today;
            _day.Text = today ? Strings.Get("DAILY_CHALLENGE_TODAY_2") : Strings.Get("DAILY_CHALLENGE_DAY") + " " + DayId.ToString(CultureInfo.InvariantCulture);
            FillColor = today ? UIStyle.Gold.WithAlpha(0.95f) : past ? UIStyle.Teal.WithAlpha(0.55f) : UIStyle.Navy.WithAlpha(0.9f);
            // Today's cell is filled gold, so its text and icon turn navy to stay readable.
            var ink = today ? UIStyle.Navy : UIStyle.White;
            _day.Color = _amount.Color = ink;
            _icon.Color = today ? UIStyle.Navy : UIStyle.Gold;
            _check.Visible = past || collectedToday;
        }
    }
}

/// <summary>The free-reward popup: what the prepared reward pays, a get button, and a close button where allowed.</summary>
[UIScreen(FreeRewardManager.PopupName, popup: true)]
public sealed class GetFreeRewardPopup : UIPopupScreen
{
    public UIButton GetButton { get; private set; } = null!;
    public UIButton CloseButton { get; private set; } = null!;

    public override void Init()
    {
        // The title key also fills the body for now; Show replaces that text with the reward's
        // description.
        Build("FREE_REWARD_TITLE", "FREE_REWARD_TITLE", UIIconKind.Coin, 560f, 320f);
        GetButton = AddButton(new UIButton("Get", "FREE_REWARD_GET", UIButtonLook.Primary));
        GetButton.Clicked += _ => Take();
        CloseButton = AddButton(new UIButton("Close", "FREE_REWARD_CLOSE"));
        CloseButton.Clicked += _ => Controller.ClosePopup(FreeRewardManager.PopupName);
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    public override void Show()
    {
        // May be null when no reward is prepared. The popup then shows an empty body, the coin
        // icon (null falls to the default case) and a visible close button.
        var d = FreeRewardManager.Instance.GetRewardPopupData();
        Body.Text = d?.popupDescription.Trim() ?? "";
        if (Icon != null) Icon.Kind = d?.rewardType switch
        {
            FreeRewardType.keys or FreeRewardType.viewkeys => UIIconKind.Key,
            FreeRewardType.notset => UIIconKind.Chest,
            _ => UIIconKind.Coin,
        };
        CloseButton.Visible = d?.useCloseBtn ?? true;
        // Back follows the close button, so a reward that may not be closed cannot be left by the
        // back route either.
        if (Back != null) Back.Enabled = CloseButton.Visible;
    }

    /// <summary>
    /// The reward is taken before the popup closes, because closing leads to Hide, which dismisses
    /// the reward. The other way round it would be dismissed first.
    /// </summary>
    public void Take()
    {
        FreeRewardManager.Instance.TakeReward();
        Controller.ClosePopup(FreeRewardManager.PopupName);
    }

    // Closed without taking (button or Escape): a reward that starts a run still starts it.
    public override void Hide() => FreeRewardManager.Instance.Dismiss();
}
