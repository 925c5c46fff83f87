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

/// <summary>
/// What <see cref="myTween.To(float, Action{float})"/> runs, as one object that is started again for each use: a
/// tween run again and again allocates nothing. One use at a time: stop the routine running it before restarting.
/// </summary>
public sealed class ReusableTween : IEnumerator
{
    private float _duration, _start, _end, _t0;
    private Action<float>? _callback;
    private bool _real, _begun, _done;

    public ReusableTween Restart(float duration, Action<float> callback, bool realtime = false)
        => Restart(duration, 0f, 1f, callback, realtime);

    public ReusableTween Restart(float duration, float startValue, float endValue, Action<float> callback, bool realtime = false)
    {
        _duration = duration;
        _start = startValue;
        _end = endValue;
        _callback = callback;
        _real = realtime;
        _begun = _done = false;
        return this;
    }

    public object? Current => null;

    private float Now => _real ? Clock.RealTime : Clock.Time;

    public bool MoveNext()
    {
        if (_done || _callback == null) return false;
        if (!_begun)
        {
            _begun = true;
            _t0 = Now;
            _callback(_start);
        }
        else
        {
            float elapsed = Now - _t0;
            if (elapsed < _duration)
            {
                float f = _duration <= 0f ? 1f : MathX.Clamp01(elapsed / _duration);
                _callback(_start + (_end - _start) * f);
            }
        }
        if (Now - _t0 < _duration) return true;
        _done = true;
        _callback(_end);
        return false;
    }

    public void Reset() => _begun = _done = false;
}
