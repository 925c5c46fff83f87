using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// Tells the missions when a run begins and ends: a new run starts the single-run counts from 0, the return to
/// the menu closes them (and judges the "at most" missions, unless the player quit from the pause screen).
/// </summary>
public sealed class MissionRunBinding : Component
{
    /// <summary>True while the pause screen is the top screen; the screen stack hands this in.</summary>
    public static Func<bool> IsPauseScreenOnTop = () => false;

    private Action? _started, _menu;

    protected override void OnCreated()
    {
        _started = () => TasksManager.Instance.EnterRun();
        _menu = LeaveRun;
        Game.OnGameStarted += _started;
        Game.OnMenuScreenShown += _menu;
    }

    protected override void OnDestroyed()
    {
        Game.OnGameStarted -= _started;
        Game.OnMenuScreenShown -= _menu;
    }

    private static void LeaveRun()
    {
        var tasks = TasksManager.Instance;
        if (!tasks.inRun) return;
        tasks.LeaveRun(IsPauseScreenOnTop(), RunContext.Current.SecondsInOneLane);
    }
}
