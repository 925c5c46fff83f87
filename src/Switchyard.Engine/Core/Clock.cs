namespace Switchyard.Engine;

/// <summary>The frame clock. The host advances it once per frame; everything reads it.</summary>
public static class Clock
{
    /// <summary>Game-clock seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; private set; }
    // Summed in double: a float sum of 1/60 steps drifts visibly after a few hours.
    private static double _time, _realTime;
    /// <summary>Game-clock seconds since start; stops while the time scale is 0.</summary>
    public static float Time => (float)_time;
    /// <summary>Real seconds since start; runs whatever the time scale.</summary>
    public static float RealTime => (float)_realTime;
    public static float RealDeltaTime { get; private set; }
    /// <summary>The game clock as it is summed, for a replay that must start a run at the very same time.</summary>
    public static double ExactTime => _time;

    /// <summary>Sets the game clock (a replay starts its run at the time the recorded one started).</summary>
    public static void SetTime(double time)
    {
        if (double.IsFinite(time) && time >= 0) _time = time;
    }
    public static int FrameCount { get; private set; }

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f ? value : 0f; // negative and NaN stop the clock
    }

    /// <summary>Advances both clocks by one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealDeltaTime = realDelta;
        _realTime += realDelta;
        DeltaTime = realDelta * _timeScale;
        _time += DeltaTime;
        FrameCount++;
    }

    public static void Reset()
    {
        DeltaTime = 0f; _time = 0; _realTime = 0; RealDeltaTime = 0f; FrameCount = 0; _timeScale = 1f;
    }
}
