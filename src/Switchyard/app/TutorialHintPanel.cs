using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.App;

/// <summary>
/// The tutorial's slide-in messages: each hint slides in from the right, stays a moment and slides out to the
/// left; hints that come meanwhile wait their turn. Only during a run.
/// </summary>
public sealed class TutorialHintPanel : Component
{
    public float slideSeconds = 0.35f;
    public float holdSeconds = 2.4f;
    /// <summary>Height of the message's line, as a share of the window's height.</summary>
    public float heightShare = 0.22f;
    public Color textColor = new(1f, 0.95f, 0.55f);
    public Color shadowColor = new(0f, 0f, 0f, 0.75f);

    private const int QueueCapacity = 8;
    private readonly Queue<string> _queue = new(QueueCapacity);
    private TextLabel _label = null!, _shadow = null!;
    private float _shownAt = -1f;
    private string _current = "";
    private Game? _game;
    private bool _waitsLogged;

    /// <summary>The text on screen now, or empty (for tests).</summary>
    public string Showing => _shownAt >= 0f ? _current : "";

    /// <summary>The locale text of a hint key. The strings table is not there yet: the tutorial's own English texts stand.</summary>
    public Func<string, string> Localize = TutorialTexts.English;

    protected override void OnCreated()
    {
        _shadow = MakeLabel("TutorialHintShadow", shadowColor);
        _label = MakeLabel("TutorialHint", textColor);
        Tutorial.OnHint += QueueMessage;
    }

    protected override void OnDestroyed() => Tutorial.OnHint -= QueueMessage;

    protected override void OnStarted() => _game = Game.Instance;

    private TextLabel MakeLabel(string name, Color color)
    {
        var l = new SceneObject(name, Object).AddComponent<TextLabel>();
        l.OnScreen = true;
        l.Centered = true;
        l.Color = color;
        l.Enabled = false;
        return l;
    }

    /// <summary>Queues a message by its locale key.</summary>
    public void QueueMessage(string key)
    {
        if (!_waitsLogged)
        {
            _waitsLogged = true;
            Log.Info("Tutorial hints: shown with the tutorial's English texts until the locale strings table lands");
        }
        if (_queue.Count >= QueueCapacity) _queue.Dequeue();
        _queue.Enqueue(Localize(key));
    }

    protected override void OnLateFrame()
    {
        bool inRun = _game != null && !_game.IsDestroyed && _game.IsInGame.Value;
        if (!inRun)
        {
            _queue.Clear();
            Hide();
            return;
        }
        if (_shownAt < 0f)
        {
            if (_queue.Count == 0) return;
            _current = _queue.Dequeue();
            _shownAt = Clock.Time;
            _label.Text = _shadow.Text = _current;
            _label.Enabled = _shadow.Enabled = true;
        }
        float t = Clock.Time - _shownAt;
        float total = slideSeconds * 2f + holdSeconds;
        if (t >= total)
        {
            Hide();
            return;
        }
        // In from the right, out to the left, eased.
        float x;
        if (t < slideSeconds) x = MathX.Lerp(1.5f, 0.5f, Character.SmoothStep(0f, 1f, t / slideSeconds));
        else if (t < slideSeconds + holdSeconds) x = 0.5f;
        else x = MathX.Lerp(0.5f, -0.5f, Character.SmoothStep(0f, 1f, (t - slideSeconds - holdSeconds) / slideSeconds));
        float size = MathF.Max(20f, Screen.Height * 0.055f);
        var p = new Vector2(Screen.Width * x, Screen.Height * heightShare);
        _label.ScreenPosition = p;
        _shadow.ScreenPosition = p + new Vector2(2f, 2f);
        _label.Size = _shadow.Size = size;
    }

    private void Hide()
    {
        _shownAt = -1f;
        _current = "";
        if (_label.Enabled) _label.Enabled = false;
        if (_shadow.Enabled) _shadow.Enabled = false;
    }
}

/// <summary>The tutorial's hint keys and their English texts.</summary>
public static class TutorialTexts
{
    public const string Jump = "TutorialSwipeUp";
    public const string Roll = "TutorialSwipeDown";
    public const string Left = "TutorialSwipeLeft";
    public const string Right = "TutorialSwipeRight";
    public const string Hoverboard = "TutorialDoubleTap";
    public const string Done = "TutorialDone";

    private static readonly Dictionary<string, string> Texts = new()
    {
        [Jump] = "Swipe up (or press Up) to jump",
        [Roll] = "Swipe down (or press Down) to roll",
        [Left] = "Swipe left (or press Left) to change lanes",
        [Right] = "Swipe right (or press Right) to change lanes",
        [Hoverboard] = "Double tap (or press Space): a hoverboard takes a crash",
        [Done] = "You're ready. Run as far as you can!",
    };

    /// <summary>The English text of a key; an unknown key is shown as it stands.</summary>
    public static string English(string key) => Texts.TryGetValue(key, out var s) ? s : key;
}
