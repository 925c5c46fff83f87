using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The save-me offer's clock and its decline. Until the popup screen exists this is all of it: the
/// offer runs out after 10 seconds, or Enter (or a click) declines it once the first second is over,
/// so a death always comes back to the menu.
/// </summary>
public sealed class SaveMePopup : Component
{
    public const string PopupName = "SaveMePopup";
    public const float Duration = 10f;

    public float timeLeft;
    private bool _open;

    public bool IsOpen => _open;

    protected override void OnFrame()
    {
        var screens = UIScreenController.Instance;
        bool queued = screens != null && Contains(screens.PopupQueue, PopupName);
        if (!queued) { _open = false; return; }
        if (!_open) { _open = true; timeLeft = Duration; }

        timeLeft -= Clock.DeltaTime;
        bool cancel = timeLeft < Duration - 1f
            && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape) || Input.GetMouseButtonDown(0));
        if (timeLeft > -0.2f && !cancel) return;

        _open = false;
        screens!.ClosePopup(PopupName);
        Revive.Instance?.SendSkipRevive();
    }

    private static bool Contains(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return true;
        return false;
    }
}
