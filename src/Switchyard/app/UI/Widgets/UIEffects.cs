using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// The slide-in message panel: a short line drops in at the top, stays, and slides away. Messages wait in
/// turn; showing one never blocks input.
/// </summary>
public sealed class UIMessagePanel : UIPanel
{
    // Room for a few waiting messages from the start: the first message shown grows nothing.
    private readonly Queue<(string text, float seconds)> _waiting = new(4);
    private readonly UILabel _label;
    private float _left;
    private bool _leaving;
    private UITweens? _tweens;
    public const float DefaultSeconds = 2.5f;
    private const float Hidden = -140f;

    public UIMessagePanel() : base("MessagePanel")
    {
        Place(0.5f, 0f, 0f, UIStyle.OuterMargin, 640f, 64f);
        Pivot = new Vector2(0.5f, 0f);
        _label = Add(new UILabel("MessageText") { Bold = true, FontSize = UIStyle.BodySize });
        _label.Fill(8f);
        Visible = false;
    }

    public string Current => Visible ? _label.Text : "";
    public int Waiting => _waiting.Count;

    /// <summary>Shows a text (already looked up) for a few seconds, after those before it.</summary>
    public void Show(string text, float seconds = DefaultSeconds)
    {
        _waiting.Enqueue((text, seconds));
        if (!Visible) Next();
    }

    /// <summary>Hides the panel and forgets the waiting messages.</summary>
    public void Clear()
    {
        _waiting.Clear();
        Visible = false;
        _leaving = false;
    }

    private void Next()
    {
        if (_waiting.Count == 0) { Visible = false; return; }
        var (text, seconds) = _waiting.Dequeue();
        _label.Text = text;
        _left = seconds;
        _leaving = false;
        Visible = true;
        _tweens = Owner?.Tweens;
        if (_tweens != null) _tweens.Start(this, UITweenChannel.TranslateY, Hidden, 0f, UIStyle.ScreenTransition);
        else Translate = Vector2.Zero;
    }

    public override void Update(float dt)
    {
        _tweens ??= Owner?.Tweens;
        if (_leaving)
        {
            if (_tweens == null || !_tweens.IsRunning(this)) Next();
            return;
        }
        _left -= dt;
        if (_left > 0f) return;
        _leaving = true;
        if (_tweens != null) _tweens.Start(this, UITweenChannel.TranslateY, Translate.Y, Hidden, UIStyle.ScreenTransition, UIEase.InCubic);
    }
}

/// <summary>
/// Collect texts: a short text ("+50") that rises and fades where something was collected. A fixed pool of
/// labels is reused, so spawning one in a run allocates nothing.
/// </summary>
public sealed class UICollectTexts : UINode
{
    public const int PoolSize = 12;
    public float Rise = 70f, Duration = 0.9f;
    private readonly UILabel[] _labels = new UILabel[PoolSize];
    private readonly float[] _age = new float[PoolSize];
    private readonly Vector2[] _start = new Vector2[PoolSize];
    private int _next;

    public UICollectTexts() : base("CollectTexts")
    {
        Stretch = true;
        for (int i = 0; i < PoolSize; i++)
        {
            _labels[i] = Add(new UILabel("CollectText" + i) { Bold = true, FontSize = UIStyle.HeadingSize, Color = UIStyle.Gold, Shadow = true, Visible = false });
            _age[i] = float.MaxValue;
        }
    }

    public int Active
    {
        get
        {
            int n = 0;
            for (int i = 0; i < PoolSize; i++) if (_labels[i].Visible) n++;
            return n;
        }
    }

    /// <summary>Starts a collect text centred on a point in design units; the oldest gives way when all are busy.</summary>
    public void Spawn(Vector2 designPosition, string text, Color? color = null)
    {
        int i = _next;
        _next = (_next + 1) % PoolSize;
        var l = _labels[i];
        l.Text = text;
        l.Color = color ?? UIStyle.Gold;
        l.Visible = true;
        _age[i] = 0f;
        _start[i] = designPosition;
        l.Place(0, 0, designPosition.X - 100f, designPosition.Y - 20f, 200f, 40f);
    }

    public override void Update(float dt)
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var l = _labels[i];
            if (!l.Visible) continue;
            _age[i] += dt;
            float t = _age[i] / Duration;
            if (t >= 1f) { l.Visible = false; continue; }
            float e = UIEasing.Apply(UIEase.OutCubic, t);
            l.Offset = new Vector2(_start[i].X - 100f, _start[i].Y - 20f - Rise * e);
            l.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
            l.Scale = 0.8f + 0.3f * MathF.Min(1f, t * 4f);
        }
    }
}
