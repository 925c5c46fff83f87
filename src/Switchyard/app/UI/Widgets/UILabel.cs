using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// A line of text in its rect. Give it a locale <see cref="Key"/> (the text follows the language) or set
/// <see cref="Text"/> directly for numbers and names. Setting the same string again costs nothing.
/// </summary>
public class UILabel : UINode
{
    private string? _key;
    private string _text = "";
    private int _version = -1;
    // A number shown from the label's own buffer: no string per change. _text is made from it only when read.
    private char[]? _chars;
    private int _charCount;
    private bool _fromChars, _textStale;
    private string? _numberPrefix;
    private int _number, _numberVersion = -1;
    private bool _grouped;

    public float FontSize = UIStyle.BodySize;
    public bool Bold;
    public Color Color = UIStyle.White;
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float Align = 0.5f;
    /// <summary>A dark shadow under the glyphs, for text over the 3D world.</summary>
    public bool Shadow;

    public UILabel(string name = "") : base(name) { }

    public static UILabel FromKey(string key, float size = UIStyle.BodySize, bool bold = false, string name = "")
        => new(name.Length > 0 ? name : key) { Key = key, FontSize = size, Bold = bold };

    /// <summary>The locale key whose text the label shows (null: <see cref="Text"/> is shown as set).</summary>
    public string? Key
    {
        get => _key;
        set { _key = value; _version = -1; _fromChars = false; }
    }

    /// <summary>Whether the label shows any text; a label written into its buffer is not turned into a string for it.</summary>
    public bool HasText
    {
        get
        {
            if (!_fromChars) return Text.Length > 0;
            if (_numberPrefix != null && _numberVersion != Strings.Version) { var key = _numberPrefix; _numberPrefix = null; SetNumber(_number, key, _grouped); }
            return _charCount > 0;
        }
    }

    public string Text
    {
        get
        {
            if (_fromChars)
            {
                if (_numberPrefix != null && _numberVersion != Strings.Version) { var key = _numberPrefix; _numberPrefix = null; SetNumber(_number, key, _grouped); }
                if (_textStale) { _text = new string(_chars!, 0, _charCount); _textStale = false; }
                return _text;
            }
            if (_key != null && _version != Strings.Version) { _text = Strings.Get(_key); _version = Strings.Version; }
            return _text;
        }
        set { _key = null; _fromChars = false; _text = value ?? ""; }
    }

    /// <summary>
    /// Shows a whole number with thousands separators ("12,345"), after the locale text of
    /// <paramref name="prefixKey"/> and two spaces when one is given. Written into the label's own buffer, so a
    /// count that changes every frame makes no strings; setting the same number again does nothing.
    /// </summary>
    public void SetNumber(int value, string? prefixKey = null, bool grouped = true)
    {
        if (_fromChars && value == _number && grouped == _grouped && ReferenceEquals(prefixKey, _numberPrefix) && (prefixKey == null || _numberVersion == Strings.Version)) return;
        _grouped = grouped;
        _key = null;
        _fromChars = true;
        _textStale = true;
        _number = value;
        _numberPrefix = prefixKey;
        _numberVersion = Strings.Version;
        var prefix = prefixKey != null ? Strings.Get(prefixKey) : "";
        int need = prefix.Length + 2 + MaxGroupedDigits;
        if (_chars == null || _chars.Length < need) _chars = new char[Math.Max(need, 16)];
        int n = 0;
        if (prefix.Length > 0)
        {
            prefix.CopyTo(0, _chars, 0, prefix.Length);
            n = prefix.Length;
            _chars[n++] = ' ';
            _chars[n++] = ' ';
        }
        _charCount = n + (grouped ? WriteGrouped(value, _chars.AsSpan(n)) : WritePlain(value, _chars.AsSpan(n)));
    }

    /// <summary>
    /// Shows the locale text of <paramref name="formatKey"/> with "{0}" as <paramref name="first"/> (with thousands
    /// separators when <paramref name="grouped"/>) and "{1}" as <paramref name="second"/> or, without a string,
    /// <paramref name="secondNumber"/>: the same words string.Format gives, written into the label's own buffer.
    /// </summary>
    public void SetFormat(string formatKey, int first, bool grouped = false, string? second = null, int secondNumber = 0)
    {
        var format = Strings.Get(formatKey);
        int need = format.Length + 2 * MaxGroupedDigits + (second?.Length ?? 0);
        if (_chars == null || _chars.Length < need) _chars = new char[Math.Max(need, 32)];
        _charCount = WriteFormat(format, _chars, first, grouped, second, secondNumber);
        _key = null;
        _numberPrefix = null;
        _fromChars = true;
        _textStale = true;
    }

    /// <summary>The words <see cref="SetFormat"/> shows, as a string (for callers that keep one).</summary>
    public static string Format(string formatKey, int first, bool grouped = false, string? second = null, int secondNumber = 0)
    {
        var format = Strings.Get(formatKey);
        var chars = new char[format.Length + 2 * MaxGroupedDigits + (second?.Length ?? 0)];
        return new string(chars, 0, WriteFormat(format, chars, first, grouped, second, secondNumber));
    }

    // Only "{0}" and "{1}" are filled in; any other brace is copied as it stands.
    private static int WriteFormat(string format, char[] dest, int first, bool grouped, string? second, int secondNumber)
    {
        int n = 0;
        for (int i = 0; i < format.Length; i++)
        {
            if (format[i] == '{' && i + 2 < format.Length && format[i + 2] == '}' && (format[i + 1] == '0' || format[i + 1] == '1'))
            {
                var at = dest.AsSpan(n);
                if (format[i + 1] == '0') n += grouped ? WriteGrouped(first, at) : WritePlain(first, at);
                else if (second != null) { second.CopyTo(at); n += second.Length; }
                else n += WritePlain(secondNumber, at);
                i += 2;
            }
            else dest[n++] = format[i];
        }
        return n;
    }

    /// <summary>
    /// Starts a text put together from pieces (<see cref="Append(string)"/>, <see cref="Append(int, bool)"/>) in the
    /// label's own buffer: a line of words and numbers without a string per change.
    /// </summary>
    public UILabel Compose()
    {
        _key = null;
        _numberPrefix = null;
        _fromChars = true;
        _textStale = true;
        _charCount = 0;
        _chars ??= new char[32];
        return this;
    }

    public UILabel Append(string text)
    {
        Reserve(text.Length);
        text.CopyTo(0, _chars!, _charCount, text.Length);
        _charCount += text.Length;
        _textStale = true;
        return this;
    }

    /// <summary>A whole number, with thousands separators unless <paramref name="grouped"/> is false.</summary>
    public UILabel Append(int value, bool grouped = true)
    {
        Reserve(MaxGroupedDigits);
        _charCount += grouped ? WriteGrouped(value, _chars.AsSpan(_charCount)) : WritePlain(value, _chars.AsSpan(_charCount));
        _textStale = true;
        return this;
    }

    private void Reserve(int more)
    {
        if (_chars != null && _charCount + more <= _chars.Length) return;
        var grown = new char[Math.Max(32, (_charCount + more) * 2)];
        if (_chars != null) Array.Copy(_chars, grown, _charCount);
        _chars = grown;
    }

    // "-2,147,483,648": eleven digits, three separators.
    private const int MaxGroupedDigits = 15;

    private static int WriteGrouped(int value, Span<char> dest)
    {
        value.TryFormat(dest, out int written, "N0", System.Globalization.CultureInfo.InvariantCulture);
        return written;
    }

    private static int WritePlain(int value, Span<char> dest)
    {
        value.TryFormat(dest, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return written;
    }

    public override void Draw(UIDrawList list)
    {
        var color = Color.WithAlpha(Color.A * DrawAlpha);
        if (_fromChars)
        {
            // A language change rewrites the prefix.
            if (_numberPrefix != null && _numberVersion != Strings.Version) { var key = _numberPrefix; _numberPrefix = null; SetNumber(_number, key, _grouped); }
            list.Text(Rect, _chars!, _charCount, FontSize * WorldScale, color, Bold, Align, Shadow);
        }
        else list.Text(Rect, Text, FontSize * WorldScale, color, Bold, Align, Shadow);
    }
}
