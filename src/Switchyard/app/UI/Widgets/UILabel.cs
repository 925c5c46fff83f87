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
        set { _key = value; _version = -1; }
    }

    public string Text
    {
        get
        {
            if (_key != null && _version != Strings.Version) { _text = Strings.Get(_key); _version = Strings.Version; }
            return _text;
        }
        set { _key = null; _text = value ?? ""; }
    }

    public override void Draw(UIDrawList list)
        => list.Text(Rect, Text, FontSize * WorldScale, Color.WithAlpha(Color.A * DrawAlpha), Bold, Align, Shadow);
}
