using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// The run's score, coins and multiplier in the window's top right corner, and the per-frame step that turns
/// distance into score. A stand-in for the in-run display: plain labels, no countdown or power-up offer.
/// Numbers are drawn one digit per label from a fixed set of strings, so counting up builds no text.
/// </summary>
public sealed class InRunReadout : Component
{
    public const int ScoreMinDigits = 6;
    public const int MaxDigits = 10;

    public Color scoreColor = Color.White;
    public Color coinColor = new(1f, 0.84f, 0.2f);
    public Color multiplierColor = new(0.55f, 0.85f, 1f);

    private static readonly string[] DigitText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static readonly string[] MultiplierText = BuildMultiplierText(100);

    private readonly TextLabel[] _scoreDigits = new TextLabel[MaxDigits];
    private readonly TextLabel[] _coinDigits = new TextLabel[MaxDigits];
    private TextLabel _scoreCaption = null!, _coinCaption = null!, _multiplier = null!;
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
        for (int i = 0; i < MaxDigits; i++)
        {
            _scoreDigits[i] = MakeLabel("score" + i, scoreColor, centered: true);
            _coinDigits[i] = MakeLabel("coins" + i, coinColor, centered: true);
        }
        _scoreCaption = MakeLabel("scoreCaption", scoreColor.WithAlpha(0.8f), centered: false);
        _scoreCaption.Text = "SCORE";
        _coinCaption = MakeLabel("coinCaption", coinColor.WithAlpha(0.85f), centered: false);
        _coinCaption.Text = "COINS";
        _multiplier = MakeLabel("multiplier", multiplierColor, centered: false);
        SetShown(false);
    }

    private IngameScreen? _screen;

    protected override void OnStarted()
    {
        _game = Game.Instance;
        _screen = Scene.FindObjectOfType<IngameScreen>();
    }

    private TextLabel MakeLabel(string name, Color color, bool centered)
    {
        var label = new SceneObject(name, Object).AddComponent<TextLabel>();
        label.OnScreen = true;
        label.Centered = centered;
        label.Color = color;
        return label;
    }

    // After the state's step: the distance of this frame is scored in this frame.
    protected override void OnLateFrame()
    {
        var game = _game;
        bool inRun = game != null && !game.IsDestroyed && game.IsInGame.Value;
        if (inRun != _shown) SetShown(inRun);
        if (!inRun) return;

        // The display's logic has scored this frame already (it runs first).
        var stats = GameStats.Instance;
        int score = stats.score, coins = stats.coins, multiplier = RunContext.Current.ScoreMultiplier;
        if (score != _shownScore) { _shownScore = score; Write(_scoreDigits, score, ScoreMinDigits); }
        if (coins != _shownCoins) { _shownCoins = coins; Write(_coinDigits, coins, 1); }
        if (multiplier != _shownMultiplier)
        {
            _shownMultiplier = multiplier;
            _multiplier.Text = multiplier >= 0 && multiplier < MultiplierText.Length ? MultiplierText[multiplier] : "x" + multiplier;
        }
        Layout();
    }

    private void SetShown(bool shown)
    {
        _shown = shown;
        for (int i = 0; i < MaxDigits; i++)
        {
            _scoreDigits[i].Enabled = shown;
            _coinDigits[i].Enabled = shown;
        }
        _scoreCaption.Enabled = shown;
        _coinCaption.Enabled = shown;
        _multiplier.Enabled = shown;
        // A new run shows its own numbers from its first frame.
        _shownScore = _shownCoins = _shownMultiplier = -1;
    }

    /// <summary>Writes the value right-aligned into the digit labels, with leading zeros up to minDigits; unused labels go blank.</summary>
    internal static void Write(TextLabel[] digits, int value, int minDigits)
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

    private void Layout()
    {
        float h = Screen.Height, w = Screen.Width;
        float big = MathF.Max(18f, h * 0.06f), small = MathF.Max(12f, h * 0.026f);
        float slot = big * 0.62f;
        float right = w - MathF.Max(12f, w * 0.02f);
        float top = MathF.Max(8f, h * 0.02f);
        Place(_scoreDigits, right, top + small * 1.2f, big, slot);
        Place(_coinDigits, right, top + small * 2.4f + big * 1.2f, big * 0.8f, slot * 0.8f);

        float scoreLeft = right - Used(_scoreDigits) * slot;
        // Captions end at the right edge, like the numbers (a glyph is about 0.7 of the size wide).
        _scoreCaption.Size = small;
        _scoreCaption.ScreenPosition = new Vector2(right - _scoreCaption.Text.Length * small * 0.7f, top);
        _coinCaption.Size = small;
        _coinCaption.ScreenPosition = new Vector2(right - _coinCaption.Text.Length * small * 0.7f, top + small * 1.2f + big * 1.2f);
        _multiplier.Size = big * 0.7f;
        _multiplier.ScreenPosition = new Vector2(scoreLeft - big * 1.9f, top + small * 1.2f + big * 0.15f);
    }

    private static void Place(TextLabel[] digits, float right, float y, float size, float slot)
    {
        for (int i = 0; i < digits.Length; i++)
        {
            var d = digits[i];
            d.Size = size;
            d.ScreenPosition = new Vector2(right - (digits.Length - i - 0.5f) * slot, y);
        }
    }

    private static int Used(TextLabel[] digits)
    {
        int n = 0;
        for (int i = 0; i < digits.Length; i++) if (digits[i].Text.Length > 0) n++;
        return n;
    }

    private static string Join(TextLabel[] digits)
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
