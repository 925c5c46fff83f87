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

    /// <summary>The name change dialog: open, the name typed so far, and why the last try was refused.</summary>
    public bool NameDialogOpen { get; private set; }
    public string NameDraft { get; private set; } = "";
    public string? NameDialogError { get; private set; }
    public const string NameRuleText = "1 to 16 letters, digits or signs";

    /// <summary>The main menu's way in ("R  Weekly ranking"); the scene builds it.</summary>
    public TextLabel? menuEntry;

    /// <summary>Opens the screen once the menu is up (the --rank option).</summary>
    public bool openAtStart;

    protected override void OnStarted() => _game = Game.Instance;

    protected override void OnFrame()
    {
        if (openAtStart && (_game == null || _game.IsInTopMenu.Value)) { openAtStart = false; Open(); }
        var g = _game;
        bool inMenu = g == null || (g.IsInTopMenu.Value && !g.IsInGame.Value);
        if (!NameDialogOpen && Input.GetKeyDown(Key.R) && (inMenu || IsOpen)) { if (IsOpen) Close(); else Open(); }
        _ui.UpdateEntry(menuEntry, inMenu && !IsOpen && g != null);
        if (!IsOpen) return;
        if (NameDialogOpen) { TypeName(); _ui.Update(this, Object); return; }
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        if (Input.GetKeyDown(Key.N)) OpenNameDialog();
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
        DateManager.SetRankWeekString();
    }

    public void Close()
    {
        IsOpen = false;
        NameDialogOpen = false;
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

    public void OpenNameDialog()
    {
        NameDialogOpen = true;
        NameDraft = Profile.TopRunData.playerName;
        NameDialogError = null;
    }

    // Letters, digits, space and backspace from the keyboard; shift for capitals.
    private void TypeName()
    {
        if (Input.GetKeyDown(Key.Escape)) { NameDialogOpen = false; return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (TryChangeName(NameDraft)) NameDialogOpen = false;
            else NameDialogError = NameRuleText;
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && NameDraft.Length > 0) { NameDraft = NameDraft[..^1]; NameDialogError = null; return; }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        char typed = '\0';
        for (var k = Key.A; k <= Key.Z && typed == '\0'; k++)
            if (Input.GetKeyDown(k)) typed = (char)((shift ? 'A' : 'a') + (k - Key.A));
        for (var k = Key.Alpha0; k <= Key.Alpha9 && typed == '\0'; k++)
            if (Input.GetKeyDown(k)) typed = (char)('0' + (k - Key.Alpha0));
        if (typed == '\0' && Input.GetKeyDown(Key.Space)) typed = ' ';
        if (typed == '\0') return;
        if (NameDraft.Length >= UserInfoText.MaxNameLength) { NameDialogError = NameRuleText; return; }
        NameDraft += typed;
        NameDialogError = null;
    }

    /// <summary>The name change dialog's check and send: the server's rule, then the ranking's queue.</summary>
    public bool TryChangeName(string name)
    {
        name = name.Trim();
        if (!UserInfoText.IsName(name)) return false;
        Profile.TopRunData.playerName = name;
        Profile.TopRunDataHasChanged();
        TopRunManager.Instance.UpdateUserName(name, null);
        // The table shows the new name at once; the server has it once the change is accepted.
        var own = Own;
        if (own != null)
        {
            for (int i = 1; i < _table.Count; i++)
                if (_table[i].rank == own.rank && _table[i].playerName == own.playerName) _table[i].playerName = name;
            own.playerName = name;
            TableVersion++;
        }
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

/// <summary>
/// The rank screen's labels: title, time left, state, twenty rows in columns, the player's own row, the
/// loading popup, the name change dialog and the menu's entry. Texts are rebuilt only when what they show changes.
/// </summary>
public sealed class TopRunUI
{
    private const int Columns = 5; // rank, country, name, score, medals
    private static readonly float[] ColumnX = { -300f, -240f, -170f, 120f, 170f };

    private TextLabel? _title, _timeLeft, _state, _hint, _loading, _dialog, _dialogText, _dialogHelp;
    private readonly TextLabel?[,] _cells = new TextLabel?[RankScreen.Rows + 1, Columns];
    private int _lastSecond = -1;
    private int _version = -1;
    private string _shownName = "";
    private string? _shownDialog;

    private static TextLabel Label(SceneObject parent, string name, float size, Color color, bool centered = false)
    {
        var l = new SceneObject(name, parent).AddComponent<TextLabel>();
        l.Size = size; l.Color = color; l.Centered = centered; l.OnScreen = true;
        return l;
    }

    /// <summary>The menu's way in, shown while the screen is closed and the menu is up.</summary>
    public void UpdateEntry(TextLabel? entry, bool show)
    {
        if (entry == null) return;
        if (entry.Enabled != show) entry.Enabled = show;
        if (!show) return;
        if (entry.Text.Length == 0)
        {
            entry.Text = "R  Weekly ranking";
            entry.Color = RankScreen.Gold;
            entry.Centered = true;
            entry.OnScreen = true;
        }
        float scale = Screen.Height / 720f;
        entry.Size = 22 * scale;
        entry.ScreenPosition = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.9f);
    }

    public void Update(RankScreen screen, SceneObject owner)
    {
        float w = Screen.Width, h = Screen.Height, scale = h / 720f;
        _title ??= Label(owner, "Title", 44, Color.White, true);
        _timeLeft ??= Label(owner, "TimeLeft", 20, RankScreen.Grey, true);
        _state ??= Label(owner, "State", 30, RankScreen.Red, true);
        _hint ??= Label(owner, "Hint", 16, RankScreen.Grey, true);
        _loading ??= Label(owner, RankScreen.LoadingPopup, 26, RankScreen.Grey, true);
        _title.Enabled = _timeLeft.Enabled = _hint.Enabled = true;
        _title.Text = "WEEKLY TOP RUNS";
        _title.Size = 44 * scale;
        _title.ScreenPosition = new Vector2(w * 0.5f, 20 * scale);

        int second = (int)Clock.RealTime;
        if (second != _lastSecond)
        {
            _lastSecond = second;
            DateManager.CalcRemainTimeToWeekend();
            var left = DateManager.TopRunRemainTimeToString();
            _timeLeft.Text = left.Length == 0 ? "" : "Week ends in " + left.Replace("LEFT", "");
        }
        _timeLeft.Size = 20 * scale;
        _timeLeft.ScreenPosition = new Vector2(w * 0.5f, 70 * scale);

        bool loading = screen.State == RankScreen.LoadingText;
        _loading.Enabled = loading;
        _loading.Text = RankScreen.LoadingText;
        _loading.Size = 26 * scale;
        _loading.ScreenPosition = new Vector2(w * 0.5f, h * 0.5f);

        // Errors show over an empty table, or above an old one.
        _state.Text = loading ? "" : screen.State;
        bool dialog = screen.NameDialogOpen;
        _state.Enabled = !loading && !dialog && screen.State.Length > 0;
        _state.Size = 30 * scale;
        _state.ScreenPosition = screen.Table.Count <= 1 ? new Vector2(w * 0.5f, h * 0.42f) : new Vector2(w * 0.5f, h - 96 * scale);

        _hint.Text = "N  change name      R or Esc  back";
        _hint.Size = 16 * scale;
        _hint.ScreenPosition = new Vector2(w * 0.5f, h - 30 * scale);

        var table = screen.Table;
        var own = screen.Own;
        bool rebuild = _version != screen.TableVersion;
        _version = screen.TableVersion;
        bool ownShown = false;
        float rowH = 23 * scale, top = 100 * scale, cx = w * 0.5f;
        for (int i = 0; i < RankScreen.Rows; i++)
        {
            int at = i + 1; // row 0 of the table is the player's own
            if (at >= table.Count || dialog) { HideRow(i); continue; }
            var r = table[at];
            bool mine = own != null && r.rank == own.rank && r.highestScore == own.highestScore && r.playerName == own.playerName;
            ownShown |= mine;
            SetRow(owner, i, r, screen.Medals[at], rebuild, mine, cx, top + i * rowH, scale);
        }
        if (own != null && !ownShown && table.Count > 0 && !dialog)
            SetRow(owner, RankScreen.Rows, own, screen.Medals[0], rebuild, true, cx, top + (RankScreen.Rows + 0.4f) * rowH, scale);
        else HideRow(RankScreen.Rows);

        UpdateDialog(screen, owner, w, h, scale);
    }

    private void UpdateDialog(RankScreen screen, SceneObject owner, float w, float h, float scale)
    {
        bool open = screen.NameDialogOpen;
        if (!open && _dialog == null) return;
        _dialog ??= Label(owner, "NameDialog", 30, Color.White, true);
        _dialogText ??= Label(owner, "NameDialogText", 30, RankScreen.Gold, true);
        _dialogHelp ??= Label(owner, "NameDialogHelp", 18, RankScreen.Grey, true);
        _dialog.Enabled = _dialogText.Enabled = _dialogHelp.Enabled = open;
        if (!open) return;
        _dialog.Text = "Your name";
        _dialog.Size = 30 * scale;
        _dialog.ScreenPosition = new Vector2(w * 0.5f, h * 0.36f);
        if (!ReferenceEquals(_shownName, screen.NameDraft)) { _shownName = screen.NameDraft; _dialogText.Text = screen.NameDraft + "_"; }
        _dialogText.Size = 34 * scale;
        _dialogText.ScreenPosition = new Vector2(w * 0.5f, h * 0.44f);
        var help = screen.NameDialogError ?? "Enter  save      Esc  cancel";
        if (!ReferenceEquals(_shownDialog, help)) { _shownDialog = help; _dialogHelp.Text = help; }
        _dialogHelp.Color = screen.NameDialogError != null ? RankScreen.Red : RankScreen.Grey;
        _dialogHelp.Size = 18 * scale;
        _dialogHelp.ScreenPosition = new Vector2(w * 0.5f, h * 0.53f);
    }

    private void SetRow(SceneObject owner, int slot, TopRun r, (int g, int s, int b) medals, bool rebuild, bool mine, float cx, float y, float scale)
    {
        for (int c = 0; c < Columns; c++)
        {
            var l = _cells[slot, c];
            if (l == null)
            {
                l = _cells[slot, c] = Label(owner, "Row" + slot + "." + c, 20, Color.White);
                rebuild = true;
            }
            l.Enabled = true;
            if (rebuild || l.Text.Length == 0) l.Text = Cell(r, medals, c);
            l.Color = mine ? RankScreen.Gold : c == 4 ? RankScreen.Grey : Color.White;
            l.Size = (mine ? 21 : 20) * scale;
            l.ScreenPosition = new Vector2(cx + ColumnX[c] * scale, y);
        }
    }

    private static string Cell(TopRun r, (int g, int s, int b) m, int column)
    {
        var inv = CultureInfo.InvariantCulture;
        return column switch
        {
            0 => r.rank > 0 ? r.rank.ToString(inv) : "-",
            1 => r.coutryCode == "NOTSET" ? "" : r.coutryCode,
            2 => r.playerName,
            3 => r.highestScore.ToString("N0", inv),
            _ => RankScreen.MedalText(m.g, m.s, m.b),
        };
    }

    private void HideRow(int slot)
    {
        for (int c = 0; c < Columns; c++) { var l = _cells[slot, c]; if (l != null && l.Enabled) l.Enabled = false; }
    }

    public void Hide()
    {
        foreach (var l in new[] { _title, _timeLeft, _state, _hint, _loading, _dialog, _dialogText, _dialogHelp })
            if (l != null) l.Enabled = false;
        for (int i = 0; i <= RankScreen.Rows; i++) HideRow(i);
    }
}
