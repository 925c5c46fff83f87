namespace Switchyard.Engine;

/// <summary>
/// Turns real frame times into whole simulation steps: the display may run at any rate, the game always
/// advances by the same step, so one seed and one input log give one run everywhere. What is left over
/// between steps is the renderer's blend between the last two steps.
/// </summary>
public sealed class FixedStepper
{
    /// <summary>The game's step: contacts are checked at this rate whatever the display does.</summary>
    public const float DefaultStep = 1f / 60f;
    /// <summary>Most steps one displayed frame may run; a longer stall is dropped rather than caught up.</summary>
    public const int DefaultMaxSteps = 6;

    private double _accumulator;

    public FixedStepper(float step = DefaultStep, int maxStepsPerFrame = DefaultMaxSteps)
    {
        if (!(step > 0f) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), "The step must be a positive number of seconds.");
        if (maxStepsPerFrame < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame), "At least one step per frame.");
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public float Step { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>Steps dropped so far because a frame asked for more than <see cref="MaxStepsPerFrame"/>.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>How far real time has gone past the last step, as a fraction of a step (0 up to 1).</summary>
    public float Alpha => (float)(_accumulator / Step);

    /// <summary>Adds one displayed frame's real seconds and says how many steps to run now.</summary>
    public int Advance(float realDelta)
    {
        if (!(realDelta > 0f) || !float.IsFinite(realDelta)) return 0;
        _accumulator += realDelta;
        long due = (long)(_accumulator / Step);
        _accumulator -= due * (double)Step;
        if (_accumulator < 0) _accumulator = 0;
        if (due <= MaxStepsPerFrame) return (int)due;
        DroppedSteps += due - MaxStepsPerFrame;
        return MaxStepsPerFrame;
    }

    public void Reset() { _accumulator = 0; DroppedSteps = 0; }
}
