using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.App;

/// <summary>
/// Hands the tutorial's hints to the slide-in message panel of the screens, by their locale keys. The panel
/// queues them, so a hint that comes while another shows waits its turn.
/// </summary>
public sealed class TutorialHintPanel : Component
{
    /// <summary>Seconds a hint stays on screen.</summary>
    public float seconds = 3f;

    private readonly Action<string> _show;

    public TutorialHintPanel() { _show = Show; }

    protected override void OnCreated() => Tutorial.OnHint += _show;

    protected override void OnDestroyed() => Tutorial.OnHint -= _show;

    private void Show(string key) => UIScreenController.Instance?.ShowMessage(key, seconds);
}

/// <summary>The tutorial's hint keys in the locale files.</summary>
public static class TutorialTexts
{
    public const string Jump = "TUTORIAL_SWIPE_UP";
    public const string Roll = "TUTORIAL_SWIPE_DOWN";
    public const string Left = "TUTORIAL_SWIPE_LEFT";
    public const string Right = "TUTORIAL_SWIPE_RIGHT";
    public const string Hoverboard = "TUTORIAL_DOUBLE_TAP";
    public const string Done = "TUTORIAL_DONE";
}
