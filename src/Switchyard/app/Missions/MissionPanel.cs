/*
 * Polls the mission manager and mirrors its state into labels, bars and check icons. The
 * constructor builds the header and one row per mission slot, then fills them through Refresh,
 * which Update repeats and TaskPopup also calls when it opens. Nothing is pushed to the panel:
 * Refresh compares the manager's current values with those it last drew, kept in fields and in
 * each Row. Strings.Version takes part in that comparison, so a changed version also renews the
 * formatted texts.
 */
using System.Globalization;
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Powerups;

namespace Switchyard.App.Missions;

/// <summary>
/// The three current missions with their progress bars, the set number and the score multiplier they raise.
/// Shown on the main menu, the pause screen and the mission popup; it rewrites a text only when its value changed.
/// </summary>
public sealed class MissionPanel : UIPanel
{
    public const float Width = 500f, HeaderHeight = 64f, RowHeight = 66f;
    /// <summary>
    /// Header, rows and a 12-unit bottom margin; with three missions that is 64 + 3 * 66 + 12 =
    /// 274. TaskPopup adds this to its own height, so a change here resizes the popup too.
    /// </summary>
    public const float Height = HeaderHeight + RowHeight * TasksCatalogue.SetSize + 12f;

    /// <summary>
    /// Pairs a slot's widgets with the values last drawn in them; Refresh must update both together
    /// or the row goes stale.
    /// </summary>
    private sealed class Row
    {
        public UIIcon Check = null!;
        public UILabel Text = null!, Count = null!;
        public UIProgressBar Bar = null!;
        public Powerups.Task? Task;
        /// <summary>
        /// No drawn state has an Aim of -1, so the first Refresh fills the row even when its slot
        /// is empty.
        /// </summary>
        public int Progress = -1, Aim = -1, Version = -1;
        public bool Complete;
    }

    private readonly Func<TasksManager> _missions;
    private readonly Row[] _rows = new Row[TasksCatalogue.SetSize];
    private readonly UILabel _title, _set, _multiplier, _multiplierCaption;
    /// <summary>
    /// The set starts at int.MinValue because Refresh accepts negative set numbers and shows them
    /// as blank.
    /// </summary>
    private int _shownSet = int.MinValue, _shownMultiplier = -1, _setVersion = -1;
    /// <summary>
    /// Refilled for each slot in turn, so it only describes the row Refresh is working on.
    /// </summary>
    private TaskInfo _info;

    public MissionPanel(Func<TasksManager>? missions = null, string name = "MissionPanel") : base(name)
    {
        // Kept as a function and called on every Refresh, so the panel follows a replaced manager.
        _missions = missions ?? (() => TasksManager.Instance);
        Size = new Vector2(Width, Height);
        _title = Add(UILabel.FromKey("MISSIONS_TITLE", UIStyle.HeadingSize, bold: true, name: "Title"));
        _title.Align = 0f;
        _title.Place(0f, 0f, 20f, 10f, 260f, 34f);
        _set = Add(new UILabel("Set") { FontSize = UIStyle.SmallSize, Color = UIStyle.SoftGrey, Align = 0f });
        _set.Place(0f, 0f, 20f, 42f, 260f, 20f);
        _multiplierCaption = Add(UILabel.FromKey("MISSIONS_MULTIPLIER", UIStyle.SmallSize, bold: true, name: "MultiplierCaption"));
        _multiplierCaption.Color = UIStyle.SoftGrey;
        _multiplierCaption.Align = 1f;
        _multiplierCaption.Place(1f, 0f, -20f, 8f, 180f, 20f);
        _multiplierCaption.Pivot = new Vector2(1f, 0f);
        _multiplier = Add(new UILabel("Multiplier") { FontSize = 36f, Bold = true, Color = UIStyle.Gold, Align = 1f, Shadow = true });
        _multiplier.Place(1f, 0f, -20f, 24f, 180f, 40f);
        _multiplier.Pivot = new Vector2(1f, 0f);

        for (int i = 0; i < _rows.Length; i++)
        {
            float y = HeaderHeight + i * RowHeight;
            var r = new Row();
            r.Check = Add(new UIIcon(UIIconKind.Check, "Check" + i));
            r.Check.Place(0f, 0f, 18f, y + 12f, 32f, 32f);
            r.Text = Add(new UILabel("Mission" + i) { FontSize = UIStyle.BodySize, Align = 0f });
            r.Text.Place(0f, 0f, 60f, y + 4f, Width - 80f, 28f);
            r.Bar = Add(new UIProgressBar("Bar" + i));
            r.Bar.Place(0f, 0f, 60f, y + 36f, Width - 180f, 14f);
            r.Count = Add(new UILabel("Count" + i) { FontSize = UIStyle.SmallSize, Bold = true, Align = 1f });
            // The count spans 390 to 480, leaving 10 units after the bar, which ends at 60 + 320 =
            // 380.
            r.Count.Place(0f, 0f, Width - 110f, y + 32f, 90f, 22f);
            _rows[i] = r;
        }
        // Must come last, since it writes to every label and row created above.
        Refresh();
    }

    /// <summary>The text, count and bar of a row as shown (tests, screenshots).</summary>
    public string RowText(int i) => _rows[i].Text.Text;
    public string RowCount(int i) => _rows[i].Count.Text;
    public float RowFill(int i) => _rows[i].Bar.Value;
    public bool RowComplete(int i) => _rows[i].Complete;
    public string MultiplierText => _multiplier.Text;
    public UILabel TitleLabel => _title;

    public override void Update(float dt) => Refresh();

    public void Refresh()
    {
        var m = _missions();
        int set = m.currentTaskSet;
        if (set != _shownSet || _setVersion != Strings.Version)
        {
            _shownSet = set;
            _setVersion = Strings.Version;
            // Set numbers count from zero, so set 0 is shown as 1.
            _set.Text = set < 0 ? "" : string.Format(CultureInfo.InvariantCulture, Strings.Get("MISSIONS_SET"), set + 1);
        }
        int multiplier = m.multiplier;
        if (multiplier != _shownMultiplier)
        {
            _shownMultiplier = multiplier;
            _multiplier.Text = "x" + multiplier.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < _rows.Length; i++)
        {
            var r = _rows[i];
            if (!m.GetTaskInfo(i, ref _info))
            {
                // A null Task with Aim 0 marks a slot already drawn as empty.
                if (r.Task == null && r.Aim == 0) continue;
                // Dropping the task makes the next real one count as stale, which redraws the
                // whole row.
                r.Task = null; r.Aim = 0; r.Progress = -1;
                r.Text.Key = "MISSIONS_NONE";
                r.Count.Text = "";
                r.Bar.Value = 0f;
                r.Check.Visible = false;
                continue;
            }
            bool textStale = !ReferenceEquals(r.Task, _info.task) || r.Version != Strings.Version;
            if (textStale)
            {
                r.Task = _info.task;
                r.Version = Strings.Version;
                r.Text.Text = m.Describe(_info);
            }
            // Stale text forces this block even when the numbers match, because an emptied row has
            // a hidden check and a blank count.
            if (textStale || r.Progress != _info.progress || r.Aim != _info.task.aim || r.Complete != _info.complete)
            {
                r.Progress = _info.progress;
                r.Aim = _info.task.aim;
                r.Complete = _info.complete;
                // An "at most" mission shows how far over it went; the others stop at their goal.
                int shown = _info.template.completeIfLess ? r.Progress : Math.Min(r.Progress, r.Aim);
                // With aim 10 and progress 12, this reads "10 / 10" normally but "12 / 10" when
                // completeIfLess is set.
                r.Count.Text = shown.ToString(CultureInfo.InvariantCulture) + " / " + r.Aim.ToString(CultureInfo.InvariantCulture);
                // The cast avoids integer division, which would turn 3 / 10 into 0; an aim of zero
                // or less gives an empty bar.
                r.Bar.Value = r.Aim > 0 ? (float)shown / r.Aim : 0f;
                r.Bar.FillColor = r.Complete ? UIStyle.Green : UIStyle.Gold;
                r.Check.Visible = true;
                r.Check.Color = r.Complete ? UIStyle.Green : UIStyle.White.WithAlpha(0.25f);
                r.Text.Color = r.Complete ? UIStyle.SoftGrey : UIStyle.White;
            }
        }
    }
}
