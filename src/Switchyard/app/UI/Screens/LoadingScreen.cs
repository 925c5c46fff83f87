/*
 * Paints the picture shown while the game loads and carries its progress bar and error text. The
 * constructor builds the child nodes once, Draw paints the sky and track from the current
 * rectangle and alpha, and progress is set from outside through Bar. A failed start goes through
 * ShowError, a finished one through FadeOut.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>The loading picture: the title over a sky gradient, a strip of track, the progress bar.</summary>
public sealed class LoadingScreen : UINode
{
    public readonly UIProgressBar Bar;
    private readonly UILabel _text, _error;
    private readonly UITweens _tweens;

    public LoadingScreen(UITweens tweens) : base("LoadingScreen")
    {
        _tweens = tweens;
        Stretch = true;
        Interactive = true; // nothing behind it takes a click while loading
        var title = Add(UILabel.FromKey("LOADING_UI_TITLE", 96f, bold: true, name: "Title"));
        title.Shadow = true;
        title.Place(0.5f, 0.4f, 0, -40f, 900f, 120f);
        Bar = Add(new UIProgressBar("Bar"));
        Bar.Place(0.5f, 0.4f, 0, 90f, 520f, 22f);
        _text = Add(UILabel.FromKey("LOADING_UI_TEXT", UIStyle.BodySize, name: "Text"));
        _text.Color = UIStyle.SoftGrey;
        _text.Place(0.5f, 0.4f, 0, 130f, 600f, 30f);
        _error = Add(new UILabel("Error") { FontSize = UIStyle.BodySize, Color = UIStyle.Red, Bold = true, Visible = false });
        _error.Place(0.5f, 0.4f, 0, 180f, 1200f, 60f);
    }

    /// <summary>
    /// Visible doubles as the error flag, so this stays empty until ShowError has run.
    /// </summary>
    public string ErrorText => _error.Visible ? _error.Text : "";

    public void ShowError(string message)
    {
        // The English fallback covers a failure that leaves the string table without this key.
        _text.Text = Strings.Exists("LOADING_UI_FAILED") ? Strings.Get("LOADING_UI_FAILED") : "The game could not start:";
        _error.Text = message;
        _error.Visible = true;
    }

    public void FadeOut() => _tweens.Fade(this, 1f, 0f, 0.3f, () => Visible = false);

    public override void Draw(UIDrawList list)
    {
        var r = Rect;
        // The alpha goes into each colour below, so the fade reaches the painted background too.
        float a = WorldAlpha;
        list.Gradient(r, UIStyle.Navy.WithAlpha(a), UIStyle.Sky.Scaled(0.8f).WithAlpha(a));
        // A strip of rails and sleepers along the bottom.
        float y = r.Bottom - 120f;
        list.Rect(new UIRect(r.X, y, r.W, 90f), new Color(0.25f, 0.22f, 0.2f, a));
        // Sleepers are 22 wide every 44, leaving equal gaps. Starting 20 left of the edge avoids a
        // gap there, and the rails come later so they lie on top.
        for (float x = r.X - 20f; x < r.Right; x += 44f) list.Rect(new UIRect(x, y + 12f, 22f, 66f), new Color(0.45f, 0.33f, 0.22f, a), 3f);
        list.Rect(new UIRect(r.X, y + 24f, r.W, 7f), new Color(0.8f, 0.82f, 0.85f, a));
        list.Rect(new UIRect(r.X, y + 60f, r.W, 7f), new Color(0.8f, 0.82f, 0.85f, a));
    }
}
