using System.Globalization;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.App.Missions;

/// <summary>
/// Where the player hears about missions: a slide-in when one completes (in a run or out of it), a second one
/// when the set is finished, and "Task_Popup" with the set's reward once the player is back in the menu.
/// Also hands the missions what they need from the screens: the texts, the pause screen and the box opening.
/// </summary>
public sealed class MissionNotifications : Component
{
    private static (int set, int multiplier, bool chest) _finished = (-1, 0, false);
    private TasksManager? _missions;
    private UIScreenController? _screens;
    private Action<string>? _completed, _screenChanged;
    private Action? _setCompleted, _chest;
    private string _lastScreen = "";
    // The run was left through the pause screen's main-menu button (the menu replaces the pause screen before the run ends).
    private bool _leftFromPause;

    /// <summary>The set finished last and not yet shown, and clears it (the popup takes it once).</summary>
    public static (int set, int multiplier, bool chest) TakeFinishedSet()
    {
        var f = _finished;
        _finished = (-1, 0, false);
        return f;
    }

    /// <summary>A finished set waits to be shown in the popup.</summary>
    public static bool HasFinishedSet => _finished.set >= 0;

    protected override void OnStarted()
    {
        _screens = UIScreenController.Instance;
        _missions = TasksManager.Instance;
        _missions.Text = Strings.Get;
        _completed = OnMissionComplete;
        _setCompleted = OnSetComplete;
        _chest = OnChest;
        _missions.onTaskComplete += _completed;
        _missions.onTaskSetComplete += _setCompleted;
        _missions.OnChestToShow += _chest;
        MissionRunBinding.IsPauseScreenOnTop = () => _leftFromPause || UIScreenController.Instance?.GetTopScreenName() == UIScreenController.PauseUI;
        if (_screens != null)
        {
            _screenChanged = OnScreenChanged;
            _screens.OnChangedScreen += _screenChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (_missions != null)
        {
            _missions.onTaskComplete -= _completed;
            _missions.onTaskSetComplete -= _setCompleted;
            _missions.OnChestToShow -= _chest;
        }
        if (_screens != null) _screens.OnChangedScreen -= _screenChanged;
        MissionRunBinding.IsPauseScreenOnTop = () => false;
    }

    private void OnMissionComplete(string text)
        => _screens?.ShowMessage(string.Format(CultureInfo.InvariantCulture, Strings.Get("MISSIONS_COMPLETE_BANNER"), text));

    private void OnSetComplete()
    {
        var m = _missions!;
        _finished = (m.lastFinishedSet, m.multiplier, m.lastSetPaidChest);
        _screens?.ShowMessage(string.Format(CultureInfo.InvariantCulture, Strings.Get("MISSIONS_SET_COMPLETE_BANNER"), m.lastFinishedSet + 1, m.multiplier), 3.5f);
        // In a run the popup waits for the menu; outside one (a skip in the shop) it opens now.
        if (!m.inRun) ShowFinishedSet();
    }

    private void OnScreenChanged(string screen)
    {
        if (screen == UIScreenController.FrontUI && _lastScreen == UIScreenController.PauseUI) _leftFromPause = true;
        else if (screen == UIScreenController.IngameUI) _leftFromPause = false;
        _lastScreen = screen;
        if (screen == UIScreenController.FrontUI && HasFinishedSet) ShowFinishedSet();
    }

    private void ShowFinishedSet()
    {
        var screens = _screens;
        if (screens == null || !screens.HasScreen(TaskPopup.Name) || screens.IsPopupAlreadyQueued(TaskPopup.Name)) return;
        screens.QueuePopup(TaskPopup.Name);
    }

    private void OnChest() => _screens?.QueueChest();
}
