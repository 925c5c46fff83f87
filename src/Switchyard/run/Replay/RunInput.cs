namespace Switchyard.Run.Replays;

/// <summary>What a player (or the autopilot) can do to a run: the whole input a replay needs.</summary>
public enum RunInput : byte
{
    SwipeUp, SwipeDown, SwipeLeft, SwipeRight,
    /// <summary>The hoverboard: a double tap, its key or the display's board button.</summary>
    DoubleTap,
    Pause, Resume,
    /// <summary>A save-me granted; the value is the keys paid (0 for the advert).</summary>
    Revive,
    /// <summary>The save-me declined, or run out.</summary>
    Decline,
    /// <summary>The head start from the in-run display.</summary>
    Headstart,
    /// <summary>The run ended from outside (the autopilot's time limit).</summary>
    End,
    /// <summary>A key or click cut short the pause after a death.</summary>
    SkipDeathWait,
}

/// <summary>
/// Where in a step an input came: a replay gives it back at the same place, since the scene's objects
/// that run between would otherwise see it one step apart.
/// </summary>
public enum RunInputPhase : byte
{
    /// <summary>Before the scene's frame (the autopilot).</summary>
    BeforeFrame,
    /// <summary>In the run controller's frame, before its gestures (pause keys, the focus), or earlier in the scene's frame.</summary>
    Game,
    /// <summary>Where the run controller reads the gestures.</summary>
    Controls,
    /// <summary>After the run controller's frame (the screens' buttons).</summary>
    AfterGame,
}

/// <summary>One input of a run at its step (steps counted from the run's start).</summary>
public readonly record struct RunInputEvent(int Step, RunInput Input, RunInputPhase Phase, int Value = 0);
