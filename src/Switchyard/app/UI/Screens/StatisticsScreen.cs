/*
 * Shows the player's best score and a chosen set of lifetime counters in a scrolling list. Shown
 * decides which counters appear and in what order: Init adds one row for each and keeps its value
 * label in _values at the same index. Show then fills the labels from PlayerInfo, so Init has to
 * run first.
 */
using System.Globalization;
using Switchyard.Progress;

namespace Switchyard.App.UI;

/// <summary>The lifetime statistics: the best score and the counters the game keeps, each on its own row.</summary>
[UIScreen(Name)]
public sealed class StatisticsScreen : UIBaseScreen
{
    public const string Name = "StatisticsUI";

    /// <summary>The counters shown, in order; the others are kept in the save but nothing counts them.</summary>
    public static readonly Stat[] Shown =
        { Stat.TaskCompleted, Stat.TaskSetCompleted, Stat.KeysCollected, Stat.ChestesOpened, Stat.PickupPowerup, Stat.OwnCharacters };

    public UIButtonChangeScreen Close { get; private set; } = null!;
    private UILabel _best = null!;
    /// <summary>
    /// Parallel to Shown and sized from it, so a new counter needs only an entry there and its
    /// caption string.
    /// </summary>
    private readonly UILabel[] _values = new UILabel[Shown.Length];
    private UIPanel _panel = null!;
    public override UINode? DefaultFocus => Close;

    /// <summary>
    /// The enum name is upper-cased without separators: Stat.KeysCollected gives
    /// STATS_UI_KEYSCOLLECTED. Renaming a Stat member therefore changes the string key it needs.
    /// </summary>
    public static string KeyFor(Stat stat) => "STATS_UI_" + stat.ToString().ToUpperInvariant();

    public override void Init()
    {
        Root.Add(new UIBackdrop { Dim = 0.5f, Interactive = false });
        _panel = Root.Add(new UIPanel("Panel"));
        _panel.Place(0.5f, 0.5f, 0, 0, 760f, 600f);
        _panel.Add(new UIIcon(UIIconKind.Star, "Icon")).Place(0f, 0f, 28f, 22f, 44f, 44f);
        _panel.Add(UILabel.FromKey("STATS_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title")).Place(0.5f, 0f, 0, 18f, 600f, 52f);

        var list = _panel.Add(new UIScrollList("Rows") { RowHeight = 52f, Spacing = 4f });
        list.Place(0.5f, 0f, 0, 84f, 680f, 420f);
        // Added apart from the loop because the best score comes from highestScore, not from the
        // stats table.
        _best = AddRow(list, "STATS_UI_BEST_SCORE", "Best", gold: true);
        for (int i = 0; i < Shown.Length; i++) _values[i] = AddRow(list, KeyFor(Shown[i]), Shown[i].ToString(), gold: false);

        Close = _panel.Add(new UIButtonChangeScreen("Close", "COMMON_BACK", ScreenChangeType.BackToPrevious, "", UIButtonLook.Primary));
        Close.WithIcon(UIIconKind.Back).Place(0.5f, 1f, 0, -24f, 260f, UIStyle.ButtonHeight);
        Back = Root.Add(new BackBtn("BackKey", ScreenChangeType.BackToPrevious) { Visible = false });
    }

    /// <summary>
    /// Returns only the value label, as the caption takes its text from its key and needs no later
    /// update.
    /// </summary>
    private static UILabel AddRow(UIScrollList list, string key, string name, bool gold)
    {
        var row = list.AddRow(new UIPanel(name + "Row") { });
        var caption = row.Add(UILabel.FromKey(key, UIStyle.BodySize, bold: true, name: name + "Caption"));
        caption.Align = 0f;
        caption.Place(0f, 0.5f, 24f, 0, 460f, 40f);
        var value = row.Add(new UILabel(name + "Value") { FontSize = UIStyle.HeadingSize, Bold = true, Align = 1f, Color = gold ? UIStyle.Gold : UIStyle.White });
        value.Place(1f, 0.5f, -24f, 0, 160f, 40f);
        return value;
    }

    /// <summary>
    /// Values are read again on each showing. The invariant culture keeps the grouping the same in
    /// any system locale: 1234567 becomes 1,234,567.
    /// </summary>
    public override void Show()
    {
        var profile = PlayerInfo.Instance;
        _best.Text = profile.highestScore.ToString("N0", CultureInfo.InvariantCulture);
        for (int i = 0; i < Shown.Length; i++) _values[i].Text = profile.stats[Shown[i]].ToString("N0", CultureInfo.InvariantCulture);
    }

    public override void PlayShowTransition(UITweens tweens) => tweens.PopIn(_panel);
}
