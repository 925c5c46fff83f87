using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// A one-line text box. The keyboard types into it while its screen calls <see cref="ReadKeys"/> (letters,
/// digits and space, Shift for capitals, Backspace deletes); Enter on it (it takes the focus) raises
/// <see cref="Submitted"/>. Characters past <see cref="MaxLength"/> are refused and raise <see cref="Refused"/>.
/// </summary>
public sealed class UITextField : UINode
{
    public int MaxLength = 16;
    public float FontSize = UIStyle.HeadingSize;
    public Color TextColor = UIStyle.Gold;
    public Color FillColor = new(0f, 0f, 0f, 0.35f);
    public event Action<UITextField>? Submitted;
    /// <summary>A character did not fit.</summary>
    public event Action<UITextField>? Refused;
    /// <summary>The text changed by typing.</summary>
    public event Action<UITextField>? Edited;

    private string _text = "";
    private string _shown = "_";

    public UITextField(string name = "") : base(name)
    {
        Interactive = true;
        Focusable = true;
        Size = new System.Numerics.Vector2(400f, 64f);
    }

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; _shown = _text + "_"; }
    }

    public override void Activate() => Submitted?.Invoke(this);

    /// <summary>This frame's typing; allocates only when a key went down.</summary>
    public void ReadKeys()
    {
        if (Input.GetKeyDown(Key.Backspace))
        {
            if (_text.Length > 0) { Text = _text[..^1]; Edited?.Invoke(this); }
            return;
        }
        char typed = TypedChar();
        if (typed == '\0') return;
        if (_text.Length >= MaxLength) { Refused?.Invoke(this); return; }
        Text = _text + typed;
        Edited?.Invoke(this);
    }

    private static char TypedChar()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k)) return (char)((shift ? 'A' : 'a') + (k - Key.A));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (Input.GetKeyDown(k)) return (char)('0' + (k - Key.Alpha0));
        return Input.GetKeyDown(Key.Space) ? ' ' : '\0';
    }

    public override void Draw(UIDrawList list)
    {
        var r = Rect;
        float k = WorldScale, a = DrawAlpha;
        list.Rect(r, FillColor.WithAlpha(FillColor.A * a), UIStyle.ButtonRadius * k);
        list.Rect(new UIRect(r.X + 12 * k, r.Bottom - 6 * k, r.W - 24 * k, 2 * k), TextColor.WithAlpha(0.6f * a));
        list.Text(r, _shown, FontSize * k, TextColor.WithAlpha(TextColor.A * a), true, 0.5f, false);
    }
}
