using System.Globalization;
using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.Online;

/// <summary>
/// The weekly ranking screen: this week's top 20 with medals and countries, the player's own row
/// highlighted (below the 20 when outside them), the time left in the week, and its error states. It is
/// drawn with plain screen labels until the screen toolkit lands; R opens and closes it from the main menu.
/// </summary>
public sealed class RankScreen : Component
{
    public const string ScreenName = "RankScreen", LoadingPopup = "RankLoadingPopup", NoNetworkPopup = "NoNetworkPopup";
    public const string NetError = "Net Error", DataError = "Data Error.", LoadingText = "Loading...";
    public const float ReuseTableSeconds = 120f, LoadingCloseSeconds = 25f;
    public const int Rows = TopRunManager.TopIndex + 1;

    public static readonly Color Gold = new(1f, 0.824f, 0.118f), Grey = new(0.9f, 0.925f, 0.95f), Red = new(0.91f, 0.26f, 0.23f);

    public bool IsOpen { get; private set; }
    /// <summary>What the screen says instead of (or above) the table: "", "Loading...", "Net Error", a server message.</summary>
    public string State { get; private set; } = "";
    public IReadOnlyList<TopRun> Table => _table;
    public TopRun? Own { get; private set; }
    /// <summary>Gold, silver and bronze of each row, beside <see cref="Table"/> (the saved table does not keep them).</summary>
    public IReadOnlyList<(int g, int s, int b)> Medals => _medals;
    /// <summary>Goes up whenever the table changes, so the view rebuilds its texts only then.</summary>
    public int TableVersion { get; private set; }

    private readonly List<TopRun> _table = new();
    private readonly List<(int g, int s, int b)> _medals = new();
    private float _receivedAt = float.NegativeInfinity;
    private float _loadingSince;
    private bool _loading;
    private readonly TopRunUI _ui = new();
    private Game? _game;
    private PlayerInfo? _profile;
    private PlayerInfo Profile => _profile ??= TopRunManager.Instance.Profile;

    private Action<string?>? _onTable;

    /// <summary>Opens the screen once the menu is up (the --rank option).</summary>
    public bool openAtStart;

    protected override void OnStarted() => _game = Game.Instance;

    protected override void OnFrame()
    {
        if (openAtStart && (_game == null || _game.IsInTopMenu.Value)) { openAtStart = false; Open(); }
        var g = _game;
        bool inMenu = g == null || (g.IsInTopMenu.Value && !g.IsInGame.Value);
        if (Input.GetKeyDown(Key.R) && (inMenu || IsOpen)) { if (IsOpen) Close(); else Open(); }
        if (!IsOpen) return;
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        if (_loading && Clock.RealTime >= _loadingSince + LoadingCloseSeconds)
        {
            // The request was abandoned or never answered: say so instead of waiting on.
            CloseLoading();
            State = NetError;
        }
        _ui.Update(this, Object);
    }

    public void Open()
    {
        IsOpen = true;
        Own = FindOwn();
        if (!OrlaCloud.IsReachable())
        {
            UIScreenController.Instance?.QueuePopup(NoNetworkPopup);
            State = NetError;
            return;
        }
        if (_table.Count > 0 && Clock.RealTime < _receivedAt + ReuseTableSeconds) { State = ""; return; }
        _table.Clear();
        _medals.Clear();
        _table.AddRange(Profile.TopRunData.pendingTopRun);
        for (int i = 0; i < _table.Count; i++) _medals.Add((0, 0, 0));
        TableVersion++;
        Own = FindOwn();
        State = LoadingText;
        _loading = true;
        _loadingSince = Clock.RealTime;
        UIScreenController.Instance?.QueuePopup(LoadingPopup);
        DateManager.AddServerTimeCallBack("PullList", _onTable ??= OnTable);
        DateManager.SetRankWeekString(TopRunManager.ReadStoredScore(), false);
    }

    public void Close()
    {
        IsOpen = false;
        CloseLoading();
        _ui.Hide();
    }

    private void CloseLoading()
    {
        if (!_loading) return;
        _loading = false;
        UIScreenController.Instance?.ClosePopup(LoadingPopup);
    }

    /// <summary>The table's reply: shown, or the state that says why not.</summary>
    public void OnTable(string? s)
    {
        CloseLoading();
        if (string.IsNullOrEmpty(s)) { State = NetError; return; }
        if (UserInfoText.TryStatus(s, out _))
        {
            UserInfoText.TryParseObject(s, out var o);
            var msg = UserInfoText.Str(o, "msg");
            State = string.IsNullOrEmpty(msg) ? DataError : msg;
            return;
        }
        if (!UserInfoText.TryRows(s, out var rows) || rows.Count == 0) { State = DataError; return; }
        var data = Profile.TopRunData;
        data.PopulateFromJson(rows[0].Info);
        if (Profile.weeklyHighestScore != rows[0].Score) Profile.weeklyHighestScore = rows[0].Score;
        _table.Clear();
        _medals.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var nick = UserInfoText.Str(r.Info, "nick");
            var country = UserInfoText.Str(r.Info, "c");
            _table.Add(new TopRun
            {
                rank = r.Rank,
                highestScore = r.Score,
                playerName = UserInfoText.IsName(nick) ? nick! : "?",
                coutryCode = UserInfoText.IsCountry(country) ? country! : "NOTSET",
            });
            _medals.Add((Math.Max(0, UserInfoText.Int(r.Info, "g") ?? 0), Math.Max(0, UserInfoText.Int(r.Info, "s") ?? 0),
                Math.Max(0, UserInfoText.Int(r.Info, "b") ?? 0)));
        }
        TableVersion++;
        data.pendingTopRun = new List<TopRun>(_table);
        Profile.TopRunDataHasChanged();
        _receivedAt = Clock.RealTime;
        Own = FindOwn();
        State = "";
    }

    private TopRun? FindOwn() => _table.Count > 0 ? _table[0] : null;

    /// <summary>The name change dialog's check and send: the server's rule, then the ranking's queue.</summary>
    public bool TryChangeName(string name)
    {
        name = name.Trim();
        if (!UserInfoText.IsName(name)) return false;
        Profile.TopRunData.playerName = name;
        Profile.TopRunDataHasChanged();
        TopRunManager.Instance.UpdateUserName(name, null);
        _receivedAt = float.NegativeInfinity; // the next opening pulls the table again
        return true;
    }

    /// <summary>The medals of a row: the server keeps them in the row's info, which the saved table does not hold.</summary>
    internal static string MedalText(int g, int s, int b)
    {
        if (g == 0 && s == 0 && b == 0) return "";
        var inv = CultureInfo.InvariantCulture;
        return "G" + g.ToString(inv) + " S" + s.ToString(inv) + " B" + b.ToString(inv);
    }
}

/// <summary>The rank screen's labels: title, time left, state, twenty rows and the player's own row.</summary>
public sealed class TopRunUI
{
    private TextLabel? _title, _timeLeft, _state, _hint;
    private readonly TextLabel?[] _rows = new TextLabel?[RankScreen.Rows + 1];
    private readonly string?[] _rowText = new string?[RankScreen.Rows + 1];
    private int _lastSecond = -1;
    private int _version = -1;

    private static TextLabel Label(SceneObject parent, string name, float size, Color color, bool centered = false)
    {
        var l = new SceneObject(name, parent).AddComponent<TextLabel>();
        l.Size = size; l.Color = color; l.Centered = centered; l.OnScreen = true;
        return l;
    }

    public void Update(RankScreen screen, SceneObject owner)
    {
        float w = Screen.Width, h = Screen.Height, scale = h / 720f;
        _title ??= Label(owner, "Title", 44, Color.White, true);
        _timeLeft ??= Label(owner, "TimeLeft", 20, RankScreen.Grey, true);
        _state ??= Label(owner, "State", 30, RankScreen.Red, true);
        _hint ??= Label(owner, "Hint", 16, RankScreen.Grey, true);
        _title.Enabled = _timeLeft.Enabled = _state.Enabled = _hint.Enabled = true;
        _title.Text = "WEEKLY TOP RUNS";
        _title.Size = 44 * scale;
        _title.ScreenPosition = new Vector2(w * 0.5f, 24 * scale);

        int second = (int)Clock.RealTime;
        if (second != _lastSecond)
        {
            _lastSecond = second;
            DateManager.CalcRemainTimeToWeekend();
            var left = DateManager.TopRunRemainTimeToString();
            _timeLeft.Text = left.Length == 0 ? "" : "Week ends in " + left.Replace("LEFT", "");
        }
        _timeLeft.Size = 20 * scale;
        _timeLeft.ScreenPosition = new Vector2(w * 0.5f, 74 * scale);

        _state.Text = screen.State;
        _state.Color = screen.State == RankScreen.LoadingText ? RankScreen.Grey : RankScreen.Red;
        _state.Size = 30 * scale;
        _state.ScreenPosition = new Vector2(w * 0.5f, h * 0.45f);
        _state.Enabled = screen.State.Length > 0 && screen.Table.Count <= 1;

        _hint.Text = "R or Esc: back";
        _hint.Size = 16 * scale;
        _hint.ScreenPosition = new Vector2(w * 0.5f, h - 28 * scale);

        var table = screen.Table;
        var own = screen.Own;
        bool rebuild = _version != screen.TableVersion;
        _version = screen.TableVersion;
        bool ownShown = false;
        float rowH = 24 * scale, top = 104 * scale, x = w * 0.5f - 300 * scale;
        for (int i = 0; i < RankScreen.Rows; i++)
        {
            var l = _rows[i] ??= Label(owner, "Row" + i, 20, Color.White);
            int at = i + 1; // row 0 of the table is the player's own
            if (at >= table.Count) { l.Enabled = false; continue; }
            var r = table[at];
            bool mine = own != null && r.rank == own.rank && r.playerName == own.playerName && r.highestScore == own.highestScore;
            ownShown |= mine;
            SetRow(i, l, r, screen.Medals[at], rebuild, mine, x, top + i * rowH, scale);
        }
        var me = _rows[RankScreen.Rows] ??= Label(owner, "OwnRow", 20, RankScreen.Gold);
        if (own != null && !ownShown && table.Count > 0)
            SetRow(RankScreen.Rows, me, own, screen.Medals[0], rebuild, true, x, top + (RankScreen.Rows + 0.5f) * rowH, scale);
        else me.Enabled = false;
    }

    private void SetRow(int slot, TextLabel l, TopRun r, (int g, int s, int b) medals, bool rebuild, bool mine, float x, float y, float scale)
    {
        l.Enabled = true;
        if (rebuild || _rowText[slot] == null) { _rowText[slot] = Format(r, medals); l.Text = _rowText[slot]!; }
        l.Color = mine ? RankScreen.Gold : Color.White;
        l.Size = (mine ? 22 : 20) * scale;
        l.ScreenPosition = new Vector2(x, y);
    }

    // Rows change only when a table arrives; the text is built only then.
    private static string Format(TopRun r, (int g, int s, int b) m)
    {
        var inv = CultureInfo.InvariantCulture;
        string rank = r.rank > 0 ? r.rank.ToString(inv) : "-";
        string country = r.coutryCode == "NOTSET" ? "  " : r.coutryCode;
        return rank.PadLeft(3) + "   " + country + "   " + r.playerName.PadRight(18) + r.highestScore.ToString(inv).PadLeft(9)
            + "   " + RankScreen.MedalText(m.g, m.s, m.b);
    }

    public void Hide()
    {
        if (_title != null) _title.Enabled = false;
        if (_timeLeft != null) _timeLeft.Enabled = false;
        if (_state != null) _state.Enabled = false;
        if (_hint != null) _hint.Enabled = false;
        foreach (var l in _rows) if (l != null) l.Enabled = false;
    }
}
