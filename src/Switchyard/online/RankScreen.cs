using System.Globalization;
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.Online;

/// <summary>
/// "RankScreen": this week's top 20 with medals and countries in a scrolling list, the player's own row
/// highlighted (pinned under the list when outside the 20), the time left in the week, and its error states.
/// A second tab shows the day's board of the daily run the same way. A table pulled less than two minutes
/// ago is shown again without asking the server.
/// </summary>
[UIScreen(Name)]
public sealed class RankScreen : UIBaseScreen
{
    public const string Name = "RankScreen", LoadingPopup = RankLoadingPopup.Name, NoNetworkPopup = App.UI.NoNetworkPopup.Name;
    public const string NetError = "Net Error", DataError = "Data Error.", LoadingText = "Loading...";
    /// <summary>The state shown over a daily board with no runs yet (a marker; the text is localized).</summary>
    private const string DailyEmpty = "\u0001daily-empty";
    public const float ReuseTableSeconds = 120f, LoadingCloseSeconds = 25f;
    public const int Rows = TopRunManager.TopIndex + 1;

    /// <summary>The two boards: this week's ranking and the day's daily run.</summary>
    public enum Board { Week, Daily }

    /// <summary>One board's table and what the screen says about it.</summary>
    private sealed class BoardData
    {
        public readonly List<TopRun> table = new();
        public readonly List<(int g, int s, int b)> medals = new();
        public float receivedAt = float.NegativeInfinity;
        public string state = "";
        public TopRun? own;
        /// <summary>The daily board's day (the table belongs to it).</summary>
        public string day = "";
    }

    private readonly BoardData _week = new(), _daily = new();
    private BoardData _data;

    /// <summary>The board on display.</summary>
    public Board Shown { get; private set; } = Board.Week;
    /// <summary>Set before opening: the next opening shows the daily board (the daily run's popup asks for it).</summary>
    public static bool OpenOnDailyBoard;

    /// <summary>What the screen says instead of (or above) the shown table: "", "Loading...", "Net Error", a server message.</summary>
    public string State { get => _data.state; private set => _data.state = value; }
    public IReadOnlyList<TopRun> Table => _data.table;
    public TopRun? Own { get => _data.own; private set => _data.own = value; }
    /// <summary>Gold, silver and bronze of each row, beside <see cref="Table"/> (the saved table does not keep them).</summary>
    public IReadOnlyList<(int g, int s, int b)> Medals => _data.medals;
    /// <summary>The day the daily board shows ("20261225"), once it was asked for.</summary>
    public string DailyDay => _daily.day;
    /// <summary>Goes up whenever the shown table changes, so the view rebuilds its texts only then.</summary>
    public int TableVersion { get; private set; }
    public bool IsLoading => _loading;

    private List<TopRun> _table => _data.table;
    private List<(int g, int s, int b)> _medals => _data.medals;
    private float _loadingSince;
    private bool _loading;
    private PlayerInfo? _profile;
    /// <summary>The profile the table and the name belong to (the ranking manager's unless a test hands one).</summary>
    public PlayerInfo Profile { get => _profile ??= TopRunManager.Instance.Profile; set => _profile = value; }
    private Action<string?>? _onTable, _onDailyTable;

    public RankScreen() => _data = _week;

    public const string NameRuleKey = "RANK_UI_NAME_RULE";

    // ---- the view ----
    public UIWallet Wallet { get; private set; } = null!;
    public UIScrollList List { get; private set; } = null!;
    public UIButton ChangeName { get; private set; } = null!;
    /// <summary>The rows of the list (only the filled ones are in it) and the own row pinned below it.</summary>
    public IReadOnlyList<TopRunUI> RowViews => _rows;
    public TopRunUI OwnRow { get; private set; } = null!;
    public UILabel StateLabel { get; private set; } = null!;
    public UIButton WeekTab { get; private set; } = null!;
    public UIButton DailyTab { get; private set; } = null!;
    private UILabel _title = null!, _timeCaption = null!;
    private readonly List<TopRunUI> _rows = new();
    private UIPanel _board = null!;
    private UILabel _hours = null!, _minutes = null!, _seconds = null!;
    private UINode _timeLeft = null!;
    private const float ListHeight = 466f;
    private int _shownVersion = -1, _shownSecond = -1;
    private string? _shownState;
    private int _unitsVersion = -1;
    private string[] _hourTexts = Array.Empty<string>(), _minuteTexts = Array.Empty<string>(), _secondTexts = Array.Empty<string>();

    public override UINode? DefaultFocus => ChangeName;

    public override void Init()
    {
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.BackToPrevious));
        Back.WithIcon(UIIconKind.Back);
        Back.Place(0f, 0f, UIStyle.OuterMargin, UIStyle.OuterMargin, 64f, 64f);
        var title = _title = Root.Add(UILabel.FromKey("RANK_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title"));
        title.Align = 0f;
        title.Shadow = true;
        title.Place(0f, 0f, UIStyle.OuterMargin + 80f, UIStyle.OuterMargin, 560f, 56f);
        Wallet = Root.Add(new UIWallet());

        _timeLeft = Root.Add(new UINode("TimeLeft"));
        _timeLeft.Place(0f, 0f, UIStyle.OuterMargin + 82f, UIStyle.OuterMargin + 54f, 520f, 28f);
        var caption = _timeCaption = _timeLeft.Add(UILabel.FromKey("RANK_UI_TIME_LEFT", UIStyle.BodySize, name: "TimeCaption"));
        caption.Align = 0f;
        caption.Color = UIStyle.SoftGrey;
        caption.Shadow = true;
        caption.Place(0f, 0f, 0f, 0f, 170f, 28f);
        _hours = TimePart("Hours", 130f);
        _minutes = TimePart("Minutes", 184f);
        _seconds = TimePart("Seconds", 230f);

        _board = Root.Add(new UIPanel("Board"));
        _board.Place(0.5f, 0f, 0f, 112f, 900f, 520f);
        _board.Pivot = new Vector2(0.5f, 0f);
        var head = _board.Add(new TopRunUI("Heading", heading: true));
        head.Place(0f, 0f, 16f, 10f, 868f, 30f);
        List = _board.Add(new UIScrollList("Rows") { RowHeight = 40f, Spacing = 4f, Padding = 6f });
        List.Place(0f, 0f, 10f, 44f, 880f, ListHeight);
        for (int i = 0; i < Rows; i++) _rows.Add(new TopRunUI("Row" + i.ToString(CultureInfo.InvariantCulture)));
        OwnRow = _board.Add(new TopRunUI("OwnRow"));
        OwnRow.Place(0f, 1f, 16f, -12f, 868f, 40f);
        OwnRow.Pivot = new Vector2(0f, 1f);
        OwnRow.Visible = false;
        StateLabel = _board.Add(new UILabel("State") { FontSize = UIStyle.HeadingSize, Bold = true, Color = UIStyle.Red, Shadow = true });
        StateLabel.Place(0.5f, 0.5f, 0f, 0f, 820f, 48f);
        StateLabel.Pivot = new Vector2(0.5f, 0.5f);

        // The two boards as tabs over the table's right-hand corner.
        WeekTab = Root.Add(new UIButton("WeekTab", "RANK_UI_TAB_WEEK", UIButtonLook.Secondary));
        WeekTab.Label.FontSize = UIStyle.SmallSize;
        WeekTab.Place(0.5f, 0f, 50f, 72f, 170f, 36f);
        WeekTab.Pivot = new Vector2(0.5f, 0f);
        WeekTab.Clicked += _ => ShowBoard(Board.Week);
        DailyTab = Root.Add(new UIButton("DailyTab", "RANK_UI_TAB_DAILY", UIButtonLook.Secondary));
        DailyTab.Label.FontSize = UIStyle.SmallSize;
        DailyTab.Place(0.5f, 0f, 230f, 72f, 170f, 36f);
        DailyTab.Pivot = new Vector2(0.5f, 0f);
        DailyTab.Clicked += _ => ShowBoard(Board.Daily);

        ChangeName = Root.Add(new UIButton("ChangeName", "RANK_UI_CHANGE_NAME", UIButtonLook.Primary));
        ChangeName.Label.FontSize = UIStyle.BodySize;
        ChangeName.Place(1f, 1f, -UIStyle.OuterMargin, -UIStyle.OuterMargin, 240f, UIStyle.ButtonHeight);
        ChangeName.Pivot = new Vector2(1f, 1f);
        ChangeName.Clicked += _ => OpenNameDialog();
    }

    private UILabel TimePart(string name, float x)
    {
        var l = _timeLeft.Add(new UILabel(name) { FontSize = UIStyle.BodySize, Bold = true, Color = UIStyle.Gold, Align = 0f, Shadow = true });
        l.Place(0f, 0f, x, 0f, 60f, 28f);
        return l;
    }

    public override void Show()
    {
        var board = OpenOnDailyBoard ? Board.Daily : Board.Week;
        OpenOnDailyBoard = false;
        SetShown(board);
        Open();
    }

    /// <summary>A tab: the board shown, pulled again when its table is stale.</summary>
    public void ShowBoard(Board board)
    {
        if (board == Shown && State != NetError) return;
        SetShown(board);
        Open();
    }

    // The shown board's tab in gold, the other quiet.
    private static void MarkTab(UIButton tab, bool on)
    {
        tab.Look = on ? UIButtonLook.Primary : UIButtonLook.Plain;
        tab.Label.Color = on ? UIStyle.Navy : UIStyle.White;
    }

    private void SetShown(Board board)
    {
        Shown = board;
        _data = board == Board.Daily ? _daily : _week;
        TableVersion++;
        _shownState = null;
        if (_rows.Count == 0) return;
        _title.Key = board == Board.Daily ? "RANK_UI_DAILY_TITLE" : "RANK_UI_TITLE";
        _timeCaption.Key = board == Board.Daily ? "RANK_UI_DAILY_LEFT" : "RANK_UI_TIME_LEFT";
        _shownSecond = -1;
        MarkTab(WeekTab, board == Board.Week);
        MarkTab(DailyTab, board == Board.Daily);
    }

    public override void Hide() => CloseLoading();

    // The loading popup took the focus with it: give it back, or Enter would press the first button (Back).
    public override void GainFocus()
    {
        var focus = Controller.UI.Focus;
        if (focus.Focused == null || !UIRoot.IsInside(focus.Focused, Root)) focus.Set(ChangeName, focus.ShowRing);
    }

    public override void Update(float dt)
    {
        if (_loading && Clock.RealTime >= _loadingSince + LoadingCloseSeconds)
        {
            // The request was abandoned or never answered: say so instead of waiting on.
            CloseLoading();
            State = NetError;
        }
        Refresh();
    }

    /// <summary>What opening the screen does: the table again when fresh, otherwise a pull with the loading popup.</summary>
    public void Open()
    {
        if (Shown == Board.Daily) { OpenDaily(); return; }
        Own = FindOwn();
        if (!OrlaCloud.IsReachable())
        {
            Controller?.PushPopup(NoNetworkPopup);
            State = NetError;
            Refresh();
            return;
        }
        if (_table.Count > 0 && Clock.RealTime < _week.receivedAt + ReuseTableSeconds) { State = ""; Refresh(); return; }
        // The saved table stands in until the reply comes.
        _table.Clear();
        _medals.Clear();
        _table.AddRange(Profile.TopRunData.pendingTopRun);
        for (int i = 0; i < _table.Count; i++) _medals.Add((0, 0, 0));
        TableVersion++;
        Own = FindOwn();
        State = LoadingText;
        _loading = true;
        _loadingSince = Clock.RealTime;
        Controller?.PushPopup(LoadingPopup);
        DateManager.AddServerTimeCallBack("PullList", _onTable ??= OnTable);
        DateManager.SetRankWeekString();
        Refresh();
    }

    /// <summary>The daily board: today's (UTC) table, pulled unless one of today came in the last two minutes.</summary>
    private void OpenDaily()
    {
        var day = DailyRun.DayTag(DailyRun.Today);
        if (day != _daily.day)
        {
            // A new day is a new board: yesterday's table is not shown as today's.
            _daily.day = day;
            _daily.table.Clear();
            _daily.medals.Clear();
            _daily.own = null;
            _daily.receivedAt = float.NegativeInfinity;
            TableVersion++;
        }
        if (!OrlaCloud.IsReachable())
        {
            Controller?.PushPopup(NoNetworkPopup);
            State = NetError;
            Refresh();
            return;
        }
        if (_daily.table.Count > 0 && Clock.RealTime < _daily.receivedAt + ReuseTableSeconds) { State = ""; Refresh(); return; }
        State = LoadingText;
        _loading = true;
        _loadingSince = Clock.RealTime;
        Controller?.PushPopup(LoadingPopup);
        TopRunManager.Instance.PullDailyList(day, _onDailyTable ??= OnDailyTable);
        Refresh();
    }

    /// <summary>The daily board's reply: as the weekly one, but it changes nothing in the profile.</summary>
    public void OnDailyTable(string? s)
    {
        if (Shown == Board.Daily) CloseLoading();
        if (!TryReadTable(s, _daily, out var rows)) return;
        _daily.receivedAt = Clock.RealTime;
        if (Shown == Board.Daily) TableVersion++;
    }

    /// <summary>Fills a board from a reply, or sets its state to why not.</summary>
    private bool TryReadTable(string? s, BoardData board, out List<UserInfoText.Row> rows)
    {
        rows = null!;
        if (string.IsNullOrEmpty(s)) { board.state = NetError; return false; }
        if (UserInfoText.TryStatus(s, out _))
        {
            UserInfoText.TryParseObject(s, out var o);
            var msg = UserInfoText.Str(o, "msg");
            board.state = string.IsNullOrEmpty(msg) ? DataError : msg;
            return false;
        }
        if (!UserInfoText.TryRows(s, out rows) || rows.Count == 0) { board.state = DataError; return false; }
        board.table.Clear();
        board.medals.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var nick = UserInfoText.Str(r.Info, "nick");
            var country = UserInfoText.Str(r.Info, "c");
            board.table.Add(new TopRun
            {
                rank = r.Rank,
                highestScore = r.Score,
                playerName = UserInfoText.IsName(nick) ? nick! : "?",
                coutryCode = UserInfoText.IsCountry(country) ? country! : "NOTSET",
            });
            board.medals.Add((Math.Max(0, UserInfoText.Int(r.Info, "g") ?? 0), Math.Max(0, UserInfoText.Int(r.Info, "s") ?? 0),
                Math.Max(0, UserInfoText.Int(r.Info, "b") ?? 0)));
        }
        board.own = board.table[0];
        board.state = "";
        return true;
    }

    private void CloseLoading()
    {
        if (!_loading) return;
        _loading = false;
        Controller?.ClosePopup(LoadingPopup);
    }

    /// <summary>The table's reply: shown, or the state that says why not.</summary>
    public void OnTable(string? s)
    {
        if (Shown == Board.Week) CloseLoading();
        if (!TryReadTable(s, _week, out var rows)) return;
        var data = Profile.TopRunData;
        data.PopulateFromJson(rows[0].Info);
        if (Profile.weeklyHighestScore != rows[0].Score) Profile.weeklyHighestScore = rows[0].Score;
        if (Shown == Board.Week) TableVersion++;
        data.pendingTopRun = new List<TopRun>(_week.table);
        Profile.TopRunDataHasChanged();
        _week.receivedAt = Clock.RealTime;
    }

    private TopRun? FindOwn() => _table.Count > 0 ? _table[0] : null;

    /// <summary>The name change popup, with the current name to edit.</summary>
    public void OpenNameDialog()
    {
        Controller.PushPopup(RankNamePopup.Name);
        if (Controller.GetScreenFromCache(RankNamePopup.Name) is RankNamePopup p) p.Begin(Profile.TopRunData.playerName, TryChangeName);
    }

    /// <summary>The name change's check and send: the server's rule, then the ranking's queue.</summary>
    public bool TryChangeName(string name)
    {
        name = name.Trim();
        if (!UserInfoText.IsName(name)) return false;
        Profile.TopRunData.playerName = name;
        Profile.TopRunDataHasChanged();
        TopRunManager.Instance.UpdateUserName(name, null);
        // The tables show the new name at once; the server has it once the change is accepted.
        Rename(_week, name);
        Rename(_daily, name);
        TableVersion++;
        _week.receivedAt = _daily.receivedAt = float.NegativeInfinity; // the next opening pulls the tables again
        return true;
    }

    private static void Rename(BoardData board, string name)
    {
        var own = board.own;
        if (own == null) return;
        for (int i = 1; i < board.table.Count; i++)
            if (board.table[i].rank == own.rank && board.table[i].playerName == own.playerName) board.table[i].playerName = name;
        own.playerName = name;
    }

    // ---- drawing: texts change only when what they show changes ----

    private void Refresh()
    {
        if (_rows.Count == 0) return; // not built (a test without the screen controller)
        if (_shownVersion != TableVersion) { _shownVersion = TableVersion; RebuildRows(); }
        // The day's board with nobody on it yet says so (the own row is still there, rank "-").
        bool emptyDay = Shown == Board.Daily && State.Length == 0 && _table.Count == 1;
        var state = emptyDay ? DailyEmpty : State;
        if (!ReferenceEquals(_shownState, state))
        {
            _shownState = state;
            // The client's own states are shown in the player's language; a server's message as it came.
            if (emptyDay) StateLabel.Key = "RANK_UI_DAILY_EMPTY";
            else if (State == LoadingText) StateLabel.Key = "RANK_UI_LOADING";
            else if (State == NetError) StateLabel.Key = "RANK_UI_NET_ERROR";
            else if (State == DataError) StateLabel.Key = "RANK_UI_DATA_ERROR";
            else StateLabel.Text = State;
            StateLabel.Color = State == LoadingText || emptyDay ? UIStyle.SoftGrey : UIStyle.Red;
        }
        // Errors show over an empty table, or in the own row's place under an old one.
        StateLabel.Visible = state.Length > 0;
        bool table = _table.Count > 1;
        StateLabel.Anchor = table ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0.5f);
        StateLabel.Offset = table ? new Vector2(0f, -32f) : Vector2.Zero;
        if (table && State.Length > 0) OwnRow.Visible = false;
        UpdateTimeLeft();
    }

    private void RebuildRows()
    {
        for (int i = 0; i < _rows.Count; i++) List.Remove(_rows[i]);
        var own = Own;
        bool ownShown = false;
        int shown = 0;
        for (int at = 1; at < _table.Count && shown < Rows; at++, shown++)
        {
            var r = _table[at];
            bool mine = own != null && r.rank == own.rank && r.highestScore == own.highestScore && r.playerName == own.playerName;
            ownShown |= mine;
            var row = _rows[shown];
            row.Set(r, _medals[at], mine);
            List.AddRow(row);
        }
        bool pin = own != null && !ownShown && _table.Count > 0;
        OwnRow.Visible = pin;
        if (pin) OwnRow.Set(own!, _medals[0], true);
        // The list leaves room for the pinned row.
        List.Size = new Vector2(List.Size.X, pin ? ListHeight - 56f : ListHeight);
        List.Scroll = 0f;
    }

    private void UpdateTimeLeft()
    {
        int second = (int)Clock.RealTime;
        if (second == _shownSecond) return;
        _shownSecond = second;
        TimeSpan span;
        if (Shown == Board.Daily)
        {
            // The day's track lasts to the next UTC midnight.
            var now = DailyRun.Now();
            span = DailyRun.DayAt(now).AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now.UtcDateTime;
        }
        else
        {
            DateManager.CalcRemainTimeToWeekend();
            span = DateManager.span;
        }
        bool known = span.Ticks >= 0;
        if (_timeLeft.Visible != known) _timeLeft.Visible = known;
        if (!known) return;
        if (_unitsVersion != Strings.Version) BuildUnitTexts();
        int hours = Math.Min(_hourTexts.Length - 1, span.Days * 24 + span.Hours);
        _hours.Text = _hourTexts[hours];
        _minutes.Text = _minuteTexts[span.Minutes];
        _seconds.Text = _secondTexts[span.Seconds];
    }

    // A week has at most 168 hours: every time left is one of these texts, made once per language.
    private void BuildUnitTexts()
    {
        _unitsVersion = Strings.Version;
        var inv = CultureInfo.InvariantCulture;
        string h = Strings.Get("RANK_UI_HOURS"), m = Strings.Get("RANK_UI_MINUTES"), s = Strings.Get("RANK_UI_SECONDS");
        _hourTexts = new string[24 * 7 + 1];
        for (int i = 0; i < _hourTexts.Length; i++) _hourTexts[i] = string.Format(inv, h, i);
        _minuteTexts = new string[60];
        _secondTexts = new string[60];
        for (int i = 0; i < 60; i++)
        {
            _minuteTexts[i] = string.Format(inv, m, i.ToString("00", inv));
            _secondTexts[i] = string.Format(inv, s, i.ToString("00", inv));
        }
    }
}

/// <summary>
/// One row of the ranking: rank (gold, silver and bronze for the first three), country, name, score and the
/// player's medals; the player's own row in gold. The heading row names the columns.
/// </summary>
public sealed class TopRunUI : UIPanel
{
    public readonly UILabel Rank, Country, PlayerName, Score;
    public readonly UILabel[] MedalCounts = new UILabel[3];
    private readonly UIIcon[] _medalIcons = new UIIcon[3];
    public bool IsOwn { get; private set; }

    public static readonly Color Silver = Color.FromHex("#C9D3DD"), Bronze = Color.FromHex("#D08A4E");
    private static readonly Color RowFill = UIStyle.Navy.WithAlpha(0.55f), OwnFill = UIStyle.GoldEdge.WithAlpha(0.55f);

    public TopRunUI(string name, bool heading = false) : base(name)
    {
        DropShadow = false;
        TopEdge = false;
        Radius = 8f;
        FillColor = heading ? new Color(0f, 0f, 0f, 0f) : RowFill;
        // Rows take the focus so the arrows (and a gamepad) walk and scroll the list.
        Interactive = Focusable = !heading;
        Rank = Cell("Rank", 8f, 64f, 1f, bold: true);
        Country = Cell("Country", 96f, 60f, 0.5f);
        PlayerName = Cell("Name", 176f, 320f, 0f, bold: true);
        Score = Cell("Score", 500f, 150f, 1f, bold: true);
        for (int i = 0; i < 3; i++)
        {
            float x = 680f + i * 60f;
            if (!heading)
            {
                _medalIcons[i] = Add(new UIIcon(UIIconKind.Star, "Medal" + i) { Color = i == 0 ? UIStyle.Gold : i == 1 ? Silver : Bronze });
                _medalIcons[i].Place(0f, 0.5f, x, 0f, 22f, 22f);
                _medalIcons[i].Pivot = new Vector2(0f, 0.5f);
            }
            MedalCounts[i] = Cell("Medals" + i, x + 24f, 34f, 0f);
        }
        if (heading)
        {
            Rank.Key = "RANK_UI_COLUMN_RANK";
            Country.Key = "RANK_UI_COLUMN_COUNTRY";
            PlayerName.Key = "RANK_UI_COLUMN_NAME";
            Score.Key = "RANK_UI_COLUMN_SCORE";
            MedalCounts[0].Key = "RANK_UI_COLUMN_MEDALS";
            MedalCounts[0].Place(0f, 0.5f, 680f, 0f, 180f, 30f);
            foreach (var l in new[] { Rank, Country, PlayerName, Score, MedalCounts[0] })
            {
                l.FontSize = UIStyle.SmallSize;
                l.Color = UIStyle.SoftGrey;
            }
        }
    }

    private UILabel Cell(string name, float x, float w, float align, bool bold = false)
    {
        var l = Add(new UILabel(name) { FontSize = UIStyle.BodySize, Align = align, Bold = bold });
        l.Place(0f, 0.5f, x, 0f, w, 30f);
        l.Pivot = new Vector2(0f, 0.5f);
        return l;
    }

    /// <summary>Fills the row from a table entry; called only when the table changed.</summary>
    public void Set(TopRun r, (int g, int s, int b) medals, bool own)
    {
        var inv = CultureInfo.InvariantCulture;
        IsOwn = own;
        Rank.Text = r.rank > 0 ? r.rank.ToString(inv) : "-";
        Rank.Color = r.rank == 1 || own ? UIStyle.Gold : r.rank == 2 ? Silver : r.rank == 3 ? Bronze : UIStyle.White;
        Country.Text = r.coutryCode == "NOTSET" ? "" : r.coutryCode;
        PlayerName.Text = r.playerName;
        Score.Text = r.highestScore.ToString("N0", inv);
        var textColor = own ? UIStyle.Gold : UIStyle.White;
        PlayerName.Color = Score.Color = textColor;
        Country.Color = own ? UIStyle.Gold : UIStyle.SoftGrey;
        FillColor = own ? OwnFill : RowFill;
        SetMedal(0, medals.g);
        SetMedal(1, medals.s);
        SetMedal(2, medals.b);
    }

    private void SetMedal(int i, int count)
    {
        bool any = count > 0;
        _medalIcons[i].Visible = any;
        MedalCounts[i].Visible = any;
        if (any) MedalCounts[i].Text = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>"RankLoadingPopup": shown while the table is on its way; the rank screen closes it (or after 25 s).</summary>
[UIScreen(Name, popup: true)]
public sealed class RankLoadingPopup : UIPopupScreen
{
    public const string Name = "RankLoadingPopup";

    public override void Init()
    {
        Build("RANK_UI_LOADING_TITLE", "RANK_UI_LOADING_TEXT", UIIconKind.Trophy, height: 260f);
        // Escape only hides it: the table still arrives and shows.
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    public override void Update(float dt)
    {
        // A slow turn of the icon says it is working.
        if (Icon != null) Icon.Scale = 0.9f + 0.1f * MathF.Sin(Clock.RealTime * 5f);
    }
}

/// <summary>
/// "RankNamePopup": the player's name in a text field; Enter or Save checks it by the server's rule and sends
/// it, Escape or Cancel leaves it as it was. A refused name says the rule in red.
/// </summary>
[UIScreen(Name, popup: true)]
public sealed class RankNamePopup : UIPopupScreen
{
    public const string Name = "RankNamePopup";

    public UITextField Field { get; private set; } = null!;
    public UIButton Save { get; private set; } = null!;
    /// <summary>The last try was refused (the rule shows in red).</summary>
    public bool Refused { get; private set; }
    private Func<string, bool>? _submit;

    public override UINode? DefaultFocus => Field;

    public override void Init()
    {
        Build("RANK_UI_NAME_TITLE", RankScreen.NameRuleKey, UIIconKind.Person, height: 380f);
        Field = Panel.Add(new UITextField("NameField") { MaxLength = UserInfoText.MaxNameLength });
        Field.Place(0.5f, 0f, 0f, 184f, 420f, 64f);
        Field.Pivot = new Vector2(0.5f, 0f);
        Field.Submitted += _ => Submit();
        Field.Refused += _ => ShowRefused(true);
        Field.Edited += _ => ShowRefused(false);
        AddButton(new UIButtonChangeScreen("Cancel", "RANK_UI_NAME_CANCEL", ScreenChangeType.ClosePopup, look: UIButtonLook.Secondary));
        Save = AddButton(new UIButton("Save", "RANK_UI_NAME_SAVE", UIButtonLook.Primary));
        Save.Clicked += _ => Submit();
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    /// <summary>Starts editing this name; <paramref name="submit"/> checks and takes a name, false when refused.</summary>
    public void Begin(string name, Func<string, bool> submit)
    {
        _submit = submit;
        Field.Text = name.Length > UserInfoText.MaxNameLength ? "" : name;
        ShowRefused(false);
        Controller.UI.Focus.Set(Field, Controller.UI.Focus.ShowRing);
    }

    public override void Update(float dt) => Field.ReadKeys();

    private void Submit()
    {
        if (_submit != null && _submit(Field.Text)) Controller.ClosePopup(Name);
        else ShowRefused(true);
    }

    private void ShowRefused(bool refused)
    {
        if (Refused == refused) return;
        Refused = refused;
        Body.Color = refused ? UIStyle.Red : UIStyle.SoftGrey;
    }
}
