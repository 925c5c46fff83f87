namespace Switchyard.App;

/// <summary>
/// The countdown before a paused run goes on: 3 seconds counted down at 1.75 times real time (about
/// 1.7 real seconds), on the real clock because the game clock stands still while paused. Only while
/// the window has the focus. The number pulses: its scale is (1 - fraction of the seconds) * 0.5 + 1.
/// </summary>
public sealed class ResumeCountdown
{
    public const float StartSeconds = 3f;
    public const float Rate = 1.75f;

    public bool IsRunning { get; private set; }
    public float Seconds { get; private set; }

    /// <summary>The number shown: the seconds rounded up.</summary>
    public int ShownNumber => (int)MathF.Ceiling(Seconds);
    public float Scale => (1f - (Seconds - MathF.Floor(Seconds))) * 0.5f + 1f;

    public event Action? OnFinished;

    public void Start()
    {
        Seconds = StartSeconds;
        IsRunning = true;
    }

    public void Cancel() => IsRunning = false;

    /// <summary>Advances by real seconds; at below zero it ends and raises <see cref="OnFinished"/>.</summary>
    public void Tick(float realDelta, bool hasFocus)
    {
        if (!IsRunning || !hasFocus) return;
        Seconds -= Rate * realDelta;
        if (Seconds >= 0f) return;
        IsRunning = false;
        OnFinished?.Invoke();
    }
}
