using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// The run's score, coins and multiplier in the top right corner, and the per-frame step that turns distance
/// into score. The numbers are toolkit labels under <see cref="Node"/>, which the head-up display shows; they
/// are written one digit per label from a fixed set of strings, so counting up builds no text.
/// </summary>
public sealed class InRunReadout : Component
{
    public const int ScoreMinDigits = 6;
    public const int MaxDigits = 10;
    private const float DigitSlot = 25f, CoinSlot = 20f;

    public Color scoreColor = Color.White;
    public Color coinColor = UIStyle.Gold;
    public Color multiplierColor = new(0.55f, 0.85f, 1f);

    private static readonly string[] DigitText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static readonly string[] MultiplierText = BuildMultiplierText(100);

    /// <summary>The readout's nodes, anchored to the top right of whatever holds them.</summary>
    public readonly UINode Node = new("InRunReadout");
    private readonly UILabel[] _scoreDigits = new UILabel[MaxDigits];
    private readonly UILabel[] _coinDigits = new UILabel[MaxDigits];
    private UILabel _scoreCaption = null!, _coinCaption = null!, _multiplier = null!;
    private UIPanel _back = null!;
    private UIIcon _coinIcon = null!;
    private Game? _game;
    private int _shownScore = -1, _shownCoins = -1, _shownMultiplier = -1;
    private bool _shown = true;

    /// <summary>What the labels show now (for tests): score, coins, multiplier; -1 while hidden.</summary>
    public (int score, int coins, int multiplier) Shown => _shown ? (_shownScore, _shownCoins, _shownMultiplier) : (-1, -1, -1);

    /// <summary>The text of the score's digit labels, left to right (for tests).</summary>
    public string ScoreText => Join(_scoreDigits);
    public string CoinText => Join(_coinDigits);
    public string MultiplierLabel => _multiplier.Text;

    protected override void OnCreated()
    {
        Node.Place(1f, 0f, -UIStyle.OuterMargin, UIStyle.OuterMargin - 8f, 330f, 150f);
        _back = Node.Add(new UIPanel("ReadoutBack") { FillColor = UIStyle.Navy.WithAlpha(0.45f), DropShadow = false });
        _back.Fill();
        _scoreCaption = Node.Add(UILabel.FromKey("INGAME_UI_SCORE", UIStyle.SmallSize, bold: true, name: "scoreCaption"));
        _scoreCaption.Color = scoreColor.WithAlpha(0.8f);
        _scoreCaption.Align = 1f;
        _scoreCaption.Place(1f, 0f, -14f, 8f, 200f, 20f);
        _coinCaption = Node.Add(UILabel.FromKey("INGAME_UI_COINS", UIStyle.SmallSize, bold: true, name: "coinCaption"));
        _coinCaption.Color = coinColor.WithAlpha(0.85f);
        _coinCaption.Align = 1f;
        _coinCaption.Place(1f, 0f, -14f, 84f, 200f, 20f);
        for (int i = 0; i < MaxDigits; i++)
        {
            _scoreDigits[i] = Node.Add(Digit("score" + i, scoreColor, 40f));
            _scoreDigits[i].Place(1f, 0f, -14f - (MaxDigits - 1 - i) * DigitSlot, 28f, DigitSlot, 50f);
            _coinDigits[i] = Node.Add(Digit("coins" + i, coinColor, 32f));
            _coinDigits[i].Place(1f, 0f, -14f - (MaxDigits - 1 - i) * CoinSlot, 104f, CoinSlot, 40f);
        }
        _coinIcon = Node.Add(new UIIcon(UIIconKind.Coin, "coinIcon"));
        _multiplier = Node.Add(new UILabel("multiplier") { FontSize = 30f, Bold = true, Color = multiplierColor, Shadow = true, Align = 1f });
        SetShown(false);
    }

    private static UILabel Digit(string name, Color color, float size) => new(name) { FontSize = size, Bold = true, Color = color, Shadow = true };

    protected override void OnStarted() => _game = Game.Instance;

    // After the state's step: the distance of this frame is scored in this frame.
    protected override void OnLateFrame()
    {
        var game = _game;
        bool inRun = game != null && !game.IsDestroyed && game.IsInGame.Value;
        if (inRun != _shown) SetShown(inRun);
        if (!inRun) return;

        var stats = GameStats.Instance;
        stats.CalculateScore();
        int score = stats.score, coins = stats.coins, multiplier = RunContext.Current.ScoreMultiplier;
        if (score != _shownScore) { _shownScore = score; Write(_scoreDigits, score, ScoreMinDigits); PlaceMultiplier(); }
        if (coins != _shownCoins) { _shownCoins = coins; Write(_coinDigits, coins, 1); PlaceCoinIcon(); }
        _multiplier.Color = multiplierColor;
        if (multiplier != _shownMultiplier)
        {
            _shownMultiplier = multiplier;
            _multiplier.Text = multiplier >= 0 && multiplier < MultiplierText.Length ? MultiplierText[multiplier] : "x" + multiplier;
        }
    }

    private void PlaceMultiplier() => _multiplier.Place(1f, 0f, -14f - Used(_scoreDigits) * DigitSlot - 10f, 32f, 70f, 44f);
    private void PlaceCoinIcon() => _coinIcon.Place(1f, 0f, -14f - Used(_coinDigits) * CoinSlot - 8f, 108f, 30f, 30f);

    private void SetShown(bool shown)
    {
        _shown = shown;
        Node.Visible = shown;
        // A new run shows its own numbers from its first frame.
        _shownScore = _shownCoins = _shownMultiplier = -1;
    }

    /// <summary>Writes the value right-aligned into the digit labels, with leading zeros up to minDigits; unused labels go blank.</summary>
    internal static void Write(UILabel[] digits, int value, int minDigits)
    {
        if (value < 0) value = 0;
        int v = value;
        int used = 0;
        for (int i = digits.Length - 1; i >= 0; i--)
        {
            bool needed = v > 0 || used < minDigits;
            digits[i].Text = needed ? DigitText[v % 10] : "";
            if (needed) used++;
            v /= 10;
        }
    }

    private static int Used(UILabel[] digits)
    {
        int n = 0;
        for (int i = 0; i < digits.Length; i++) if (digits[i].Text.Length > 0) n++;
        return n;
    }

    private static string Join(UILabel[] digits)
    {
        var s = "";
        for (int i = 0; i < digits.Length; i++) s += digits[i].Text;
        return s;
    }

    private static string[] BuildMultiplierText(int count)
    {
        var t = new string[count];
        for (int i = 0; i < count; i++) t[i] = "x" + i;
        return t;
    }
}
