namespace Switchyard.Engine;

/// <summary>The frame clock. The host advances it once per frame; everything reads it.</summary>
public static class Clock
{
    /// <summary>Game-clock seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Game-clock seconds since start; stops while the time scale is 0.</summary>
    public static float Time { get; private set; }
    /// <summary>Real seconds since start; runs whatever the time scale.</summary>
    public static float RealTime { get; private set; }
    public static float RealDeltaTime { get; private set; }
    public static int FrameCount { get; private set; }

    private static float _timeScale = 1f;
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Advances both clocks by one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealDeltaTime = realDelta;
        RealTime += realDelta;
        DeltaTime = realDelta * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    public static void Reset()
    {
        DeltaTime = 0f; Time = 0f; RealTime = 0f; RealDeltaTime = 0f; FrameCount = 0; _timeScale = 1f;
    }
}
