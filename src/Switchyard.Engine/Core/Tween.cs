using System.Collections;

namespace Switchyard.Engine;

/// <summary>
/// Tweens as frame routines: the callback gets the start value at once, then one interpolated value
/// per frame (elapsed / duration clamped to 0..1), and the end value once more when the time is up.
/// Start them with <see cref="Component.StartRoutine"/>.
/// </summary>
public static class myTween
{
    public static IEnumerator To(float duration, Action<float> callback) => To(duration, 0f, 1f, callback);

    public static IEnumerator To(float duration, float startValue, float endValue, Action<float> callback)
        => Run(duration, startValue, endValue, callback, false);

    public static IEnumerator RealtimeTo(float duration, Action<float> callback) => RealtimeTo(duration, 0f, 1f, callback);

    public static IEnumerator RealtimeTo(float duration, float startValue, float endValue, Action<float> callback)
        => Run(duration, startValue, endValue, callback, true);

    private static IEnumerator Run(float duration, float start, float end, Action<float> callback, bool real)
    {
        float t0 = real ? Clock.RealTime : Clock.Time;
        callback(start);
        while (true)
        {
            float elapsed = (real ? Clock.RealTime : Clock.Time) - t0;
            if (elapsed >= duration) break;
            yield return null;
            elapsed = (real ? Clock.RealTime : Clock.Time) - t0;
            if (elapsed >= duration) break;
            float f = duration <= 0f ? 1f : MathX.Clamp01(elapsed / duration);
            callback(start + (end - start) * f);
        }
        callback(end);
    }
}
