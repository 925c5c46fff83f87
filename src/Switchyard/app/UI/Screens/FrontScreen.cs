using System.Globalization;
using System.Numerics;
using Switchyard.App.Missions;
using Switchyard.Progress;

namespace Switchyard.App.UI;

/// <summary>
/// The main menu over the live yard: the title, the best score, a large gold Play, and a round button for
/// every other screen that exists. Escape asks before quitting.
/// </summary>
[UIScreen(UIScreenController.FrontUI)]
public sealed class FrontScreen : UIBaseScreen
{
    /// <summary>
    /// The menu's entries in the order they appear. An entry shows only once its screen is registered, so a
    /// screen's owner adds a row here and the button appears when the screen lands.
    /// </summary>
    public static readonly List<(string screen, string labelKey, UIIconKind icon, bool popup)> Entries = new()
    {
        ("UpgradesUI_shop", "FRONT_UI_SHOP", UIIconKind.Cart, false),
        ("CharacterScreen", "FRONT_UI_CHARACTERS", UIIconKind.Person, false),
        ("HelmScreen", "FRONT_UI_BOARDS", UIIconKind.Board, false),
        ("Task_Popup", "FRONT_UI_MISSIONS", UIIconKind.List, true),
        ("DailyRewardsPopup", "FRONT_UI_DAILY", UIIconKind.Star, true),
        ("DailyRunPopup", "FRONT_UI_DAILY_RUN", UIIconKind.Play, true),
        ("RankScreen", "FRONT_UI_RANKING", UIIconKind.Trophy, false),
        ("StatisticsUI", "FRONT_UI_STATISTICS", UIIconKind.Star, false),
        ("SettingsUI", "FRONT_UI_SETTINGS", UIIconKind.Gear, false),
    };

    public UIButtonGame Play { get; private set; } = null!;
    public UIWallet Wallet { get; private set; } = null!;
    public MissionPanel Missions { get; private set; } = null!;
    private readonly List<UIButton> _entries = new();
    private UINode _entryRow = null!, _titleBlock = null!;
    private UILabel _best = null!;
    private int _shownBest = int.MinValue;

    public IReadOnlyList<UIButton> EntryButtons => _entries;
    public override UINode? DefaultFocus => Play;

    public override void Init()
    {
        _titleBlock = Root.Add(new UINode("TitleBlock"));
        _titleBlock.Place(0f, 0f, UIStyle.OuterMargin + 8f, UIStyle.OuterMargin, 640f, 150f);
        var title = _titleBlock.Add(UILabel.FromKey("GAME_TITLE", 64f, bold: true, name: "Title"));
        title.Align = 0f;
        title.Shadow = true;
        title.Place(0f, 0f, 0f, 0f, 640f, 80f);
        var tagline = _titleBlock.Add(UILabel.FromKey("FRONT_UI_TAGLINE", UIStyle.BodySize, name: "Tagline"));
        tagline.Align = 0f;
        tagline.Shadow = true;
        tagline.Place(0f, 0f, 4f, 78f, 640f, 28f);

        var bestCard = Root.Add(new UIPanel("BestCard") { FillColor = UIStyle.Navy.WithAlpha(0.7f) });
        bestCard.Place(0f, 0f, UIStyle.OuterMargin + 8f, 160f, 250f, 64f);
        bestCard.Add(new UIIcon(UIIconKind.Trophy, "BestIcon") { Color = UIStyle.Gold }).Place(0f, 0.5f, 14f, 0f, 36f, 36f);
        var bestCaption = bestCard.Add(UILabel.FromKey("FRONT_UI_BEST", UIStyle.SmallSize, bold: true, name: "BestCaption"));
        bestCaption.Align = 0f;
        bestCaption.Color = UIStyle.SoftGrey;
        bestCaption.Place(0f, 0f, 62f, 8f, 170f, 20f);
        _best = bestCard.Add(new UILabel("Best") { FontSize = 26f, Bold = true, Align = 0f });
        _best.Place(0f, 0f, 62f, 26f, 180f, 32f);

        Wallet = Root.Add(new UIWallet());
        Missions = Root.Add(new MissionPanel());
        Missions.Place(1f, 0f, -UIStyle.OuterMargin, 104f, MissionPanel.Width, MissionPanel.Height);
        Missions.Pivot = new Vector2(1f, 0f);

        Play = Root.Add(new UIButtonGame("Play", "FRONT_UI_PLAY"));
        Play.WithIcon(UIIconKind.Play);
        Play.Label.FontSize = 36f;
        Play.Place(0.5f, 1f, 0f, -118f, 320f, 84f);

        _entryRow = Root.Add(new UINode("Entries"));
        _entryRow.Place(0.5f, 1f, 0f, -28f, 900f, 76f);

        var quit = Root.Add(new UIButtonMessageCenter("Quit", null, "ExitGame", UIButtonLook.Round));
        quit.WithIcon(UIIconKind.Power);
        quit.Place(1f, 1f, -UIStyle.OuterMargin, -28f, 64f, 64f);
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.PushPopupOrExit) { Visible = false });

        var hint = Root.Add(UILabel.FromKey("FRONT_UI_HINT", UIStyle.SmallSize, name: "Hint"));
        hint.Color = UIStyle.SoftGrey;
        hint.Shadow = true;
        hint.Align = 0f;
        // Under the best-score card, clear of the entry rows at the bottom.
        hint.Place(0f, 0f, UIStyle.OuterMargin + 8f, 236f, 520f, 24f);
        RebuildEntries();
    }

    // The entries the row was built for: it is built again only when a screen came or went.
    private readonly List<string> _builtFor = new();

    private bool EntriesChanged()
    {
        int n = 0;
        foreach (var (screen, _, _, _) in Entries)
        {
            if (!Controller.HasScreen(screen)) continue;
            if (n >= _builtFor.Count || !ReferenceEquals(_builtFor[n], screen)) return true;
            n++;
        }
        return n != _builtFor.Count;
    }

    /// <summary>Adds the buttons of the screens that exist now, centred in a row under Play.</summary>
    public void RebuildEntries()
    {
        _builtFor.Clear();
        foreach (var (screen, _, _, _) in Entries) if (Controller.HasScreen(screen)) _builtFor.Add(screen);
        foreach (var b in _entries) _entryRow.Remove(b);
        _entries.Clear();
        foreach (var (screen, key, icon, popup) in Entries)
        {
            if (!Controller.HasScreen(screen)) continue;
            var b = new UIButtonChangeScreen("Open" + screen, key, popup ? ScreenChangeType.QueuePopup : ScreenChangeType.PushScreen, screen);
            b.WithIcon(icon);
            b.Label.FontSize = UIStyle.BodySize;
            _entryRow.Add(b);
            _entries.Add(b);
        }
        // As many to a row as fit between the hint and the quit button; more go to a second row, evenly split.
        const float w = 170f, h = 64f, gap = 14f, rowStep = h + 10f, rowWidth = 1060f;
        int n = _entries.Count;
        int fit = Math.Max(1, (int)((rowWidth + gap) / (w + gap)));
        int rows = Math.Max(1, (n + fit - 1) / fit);
        int perRow = Math.Max(1, (n + rows - 1) / rows);
        for (int i = 0; i < n; i++)
        {
            int row = i / perRow, inRow = Math.Min(perRow, n - row * perRow), col = i - row * perRow;
            float total = inRow * w + (inRow - 1) * gap;
            _entries[i].Place(0.5f, 0.5f, -total * 0.5f + w * 0.5f + col * (w + gap), (row - (rows - 1)) * rowStep, w, h);
        }
        // With no entries Play drops into their place; with two rows it rises above both.
        Play.Offset = new Vector2(0f, n == 0 ? -60f : -118f - (rows - 1) * rowStep);
    }

    public override void Show()
    {
        _shownBest = int.MinValue;
        if (EntriesChanged()) RebuildEntries();
    }

    public override void PlayShowTransition(UITweens tweens)
    {
        tweens.Fade(Root, 0f, 1f, UIStyle.ScreenTransition);
        tweens.SlideIn(Play, new Vector2(0f, 140f), 0.3f);
        tweens.SlideIn(_entryRow, new Vector2(0f, 140f), 0.3f, 0.05f);
        tweens.SlideIn(_titleBlock, new Vector2(-80f, 0f), 0.3f);
        tweens.SlideIn(Missions, new Vector2(120f, 0f), 0.3f, 0.05f);
    }

    public override void Update(float dt)
    {
        int best = PlayerInfo.Instance.highestScore;
        if (best != _shownBest) { _shownBest = best; _best.SetNumber(best); }
    }
}
