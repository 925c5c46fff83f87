using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run.Replays;

namespace Switchyard.Run;

// Every input that changes a run goes through here, so a recorder hears it once and a replay can give
// it back at the same step and at the same place in the step.
public sealed partial class Game
{
    /// <summary>A run is about to start (before it draws anything from the random source): the replays seed it here.</summary>
    public static event Action<Game>? OnRunStarting;

    /// <summary>An input reached the run: what, where in the step, and its value (keys paid for a revive).</summary>
    public event Action<RunInput, RunInputPhase, int>? OnRunInput;

    /// <summary>
    /// Set while a replay plays: the run takes its inputs from the replay alone (<see cref="OnReplayPoint"/>),
    /// not from the keys, the pointer, the focus or the save-me clock.
    /// </summary>
    public bool replaying;

    /// <summary>While <see cref="replaying"/>: the places in a step where recorded inputs are given back.</summary>
    public event Action<RunInputPhase>? OnReplayPoint;

    private bool _inGameFrame, _inControls;
    private int _gameFrameDoneAt = -1;

    /// <summary>Where in the current step an input comes now.</summary>
    public RunInputPhase InputPhaseNow
        => FrameLoop.InBeforeFrame ? RunInputPhase.BeforeFrame
            : _inControls ? RunInputPhase.Controls
            : _inGameFrame || _gameFrameDoneAt != Clock.FrameCount ? RunInputPhase.Game
            : RunInputPhase.AfterGame;

    public void RaiseRunInput(RunInput input, int value = 0) => OnRunInput?.Invoke(input, InputPhaseNow, value);

    private void RaiseRunStarting() => OnRunStarting?.Invoke(this);

    private void ReplayPoint(RunInputPhase phase) => OnReplayPoint?.Invoke(phase);

    /// <summary>A lane change, jump or roll for the current state (the keys, a swipe, the autopilot).</summary>
    public void Swipe(SwipeDir dir)
    {
        var state = characterState;
        if (state == null || dir == SwipeDir.None) return;
        RaiseRunInput(dir switch
        {
            SwipeDir.Up => RunInput.SwipeUp,
            SwipeDir.Down => RunInput.SwipeDown,
            SwipeDir.Left => RunInput.SwipeLeft,
            _ => RunInput.SwipeRight,
        });
        state.HandleSwipe(dir);
    }

    /// <summary>The double tap (the hoverboard) for the current state.</summary>
    public void DoubleTap()
    {
        var state = characterState;
        if (state == null) return;
        RaiseRunInput(RunInput.DoubleTap);
        state.HandleDoubleTap();
    }

    /// <summary>Ends the run from outside, as a fatal hit would (the autopilot's limits).</summary>
    public void EndRun()
    {
        RaiseRunInput(RunInput.End);
        Die();
    }

    /// <summary>Gives a recorded input back to the run.</summary>
    public void ApplyRunInput(RunInput input, int value)
    {
        switch (input)
        {
            case RunInput.SwipeUp: Swipe(SwipeDir.Up); break;
            case RunInput.SwipeDown: Swipe(SwipeDir.Down); break;
            case RunInput.SwipeLeft: Swipe(SwipeDir.Left); break;
            case RunInput.SwipeRight: Swipe(SwipeDir.Right); break;
            case RunInput.DoubleTap: DoubleTap(); break;
            case RunInput.Pause: TriggerPause(true); break;
            case RunInput.Resume: TriggerPause(false); break;
            case RunInput.Headstart: Megaheadstart(); break;
            case RunInput.End:
                if (value == AbandonedRun) { if (_paused) TriggerPause(false); StartTopMenu(); }
                else Die();
                break;
            case RunInput.Revive:
                if (value > 0) PlayerInfo.Instance.amountOfKeys -= value;
                SaveMeButton.ReviveGameSuc(value);
                break;
            case RunInput.SkipDeathWait: _skipDeathWait = true; break;
            case RunInput.Decline:
                var offer = Scene.FindObjectOfType<SaveMePopup>();
                if (offer != null && offer.IsOpen) offer.Decline();
                else Run.Revive.Instance?.SendSkipRevive();
                break;
        }
    }

    private bool _skipDeathWait;

    /// <summary>The pause after a death is cut short: a key or click, or in a replay the recorded one.</summary>
    private bool SkipsDeathWait()
    {
        if (replaying)
        {
            bool skip = _skipDeathWait;
            _skipDeathWait = false;
            return skip;
        }
        if (!DesktopPointer.ReleasedThisFrame() && !Input.GetKeyDown(Key.Enter)) return false;
        RaiseRunInput(RunInput.SkipDeathWait);
        return true;
    }

    /// <summary>The value of <see cref="RunInput.End"/> for a run left from the pause menu.</summary>
    public const int AbandonedRun = 1;
}
