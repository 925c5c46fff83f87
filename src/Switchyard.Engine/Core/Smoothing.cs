using System.Numerics;

namespace Switchyard.Engine;

/// <summary>Critically damped follow of one value (the standard spring of the given smoothing time).</summary>
public sealed class SmoothDampFloat
{
    public float smoothTime;
    public float target;
    public float value;
    public float valueSpeed;

    public SmoothDampFloat(float value, float smoothTime) { this.value = value; target = value; this.smoothTime = smoothTime; }

    public float Update() => Update(Clock.DeltaTime);

    public float Update(float dt)
    {
        value = Step(value, target, ref valueSpeed, smoothTime, dt);
        return value;
    }

    /// <summary>One step of the spring; the speed is carried from call to call.</summary>
    public static float Step(float current, float target, ref float speed, float smoothTime, float dt)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }
}

public sealed class SmoothDampVector3
{
    public float smoothTime;
    public Vector3 target;
    public Vector3 value;
    public Vector3 velocity;

    public SmoothDampVector3(Vector3 value, float smoothTime) { this.value = value; target = value; this.smoothTime = smoothTime; }

    public Vector3 Update() => Update(Clock.DeltaTime);

    public Vector3 Update(float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        value = new Vector3(
            SmoothDampFloat.Step(value.X, target.X, ref vx, smoothTime, dt),
            SmoothDampFloat.Step(value.Y, target.Y, ref vy, smoothTime, dt),
            SmoothDampFloat.Step(value.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return value;
    }
}

/// <summary>A float curve of Hermite keys; it holds its end values before the first and after the last key.</summary>
public sealed class FloatCurve
{
    public struct Key
    {
        public float Time, Value, InTangent, OutTangent;
        public Key(float time, float value, float inTangent = 0f, float outTangent = 0f) { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
    }

    private readonly List<Key> _keys;
    public int Length => _keys.Count;
    public Key this[int i] => _keys[i];

    public FloatCurve() { _keys = new List<Key>(); }

    /// <summary>An empty curve with room for <paramref name="capacity"/> keys, for one refilled during a run.</summary>
    public FloatCurve(int capacity) { _keys = new List<Key>(capacity); }
    public FloatCurve(params Key[] keys) : this() { foreach (var k in keys) AddKey(k); }

    public int AddKey(float time, float value) => AddKey(new Key(time, value));
    public int AddKey(Key key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) { _keys[i] = key; return i; }
        _keys.Insert(i, key);
        return i;
    }

    public int MoveKey(int index, Key key)
    {
        _keys.RemoveAt(index);
        return AddKey(key);
    }

    public void Clear() => _keys.Clear();

    /// <summary>Sets the key's tangents to the mean slope of its neighbours; end keys get flat tangents.</summary>
    public void SmoothTangents(int index, float weight)
    {
        if (index < 0 || index >= _keys.Count) return;
        var k = _keys[index];
        float slope;
        if (index == 0 || index == _keys.Count - 1) slope = 0f;
        else
        {
            var a = _keys[index - 1]; var b = _keys[index + 1];
            float s1 = (k.Value - a.Value) / MathF.Max(1e-6f, k.Time - a.Time);
            float s2 = (b.Value - k.Value) / MathF.Max(1e-6f, b.Time - k.Time);
            slope = (s1 + s2) * 0.5f;
        }
        k.InTangent = k.OutTangent = slope;
        _keys[index] = k;
    }

    public float Evaluate(float t)
    {
        // Read in place: every posed bone samples three of these a frame.
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        int n = keys.Length;
        if (n == 0) return 0f;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = 1;
        while (i < n && keys[i].Time < t) i++;
        ref readonly var a = ref keys[i - 1]; ref readonly var b = ref keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float u = (t - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = (v1 - v0) / MathF.Max(1e-6f, t1 - t0);
        return new FloatCurve(new Key(t0, v0, s, s), new Key(t1, v1, s, s));
    }

    /// <summary>An ease in and out from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Key(t0, v0), new Key(t1, v1));
}

/// <summary>Three float curves evaluated together.</summary>
public sealed class Curve
{
    public readonly FloatCurve curveX, curveY, curveZ;
    public float max = float.NegativeInfinity;
    public float min = float.PositiveInfinity;

    public Curve() : this(0) { }

    /// <summary>An empty curve with room for <paramref name="capacity"/> keys on each axis.</summary>
    public Curve(int capacity)
    {
        curveX = new FloatCurve(capacity);
        curveY = new FloatCurve(capacity);
        curveZ = new FloatCurve(capacity);
    }

    public void AddKey(float t, Vector3 value) => AddKey(t, value, Vector3.Zero, Vector3.Zero);

    /// <summary>No keys, as if new; the key lists keep their room, so a curve refilled often allocates nothing.</summary>
    public void Clear()
    {
        curveX.Clear();
        curveY.Clear();
        curveZ.Clear();
        max = float.NegativeInfinity;
        min = float.PositiveInfinity;
    }

    public void AddKey(float t, Vector3 value, Vector3 inTangent, Vector3 outTangent)
    {
        curveX.AddKey(new FloatCurve.Key(t, value.X, inTangent.X, outTangent.X));
        curveY.AddKey(new FloatCurve.Key(t, value.Y, inTangent.Y, outTangent.Y));
        curveZ.AddKey(new FloatCurve.Key(t, value.Z, inTangent.Z, outTangent.Z));
        if (t > max) max = t;
        if (t < min) min = t;
    }

    public void MoveKey(int index, float t, Vector3 value) => MoveKey(index, t, value, Vector3.Zero, Vector3.Zero);

    public void MoveKey(int index, float t, Vector3 value, Vector3 inTangent, Vector3 outTangent)
    {
        curveX.MoveKey(index, new FloatCurve.Key(t, value.X, inTangent.X, outTangent.X));
        curveY.MoveKey(index, new FloatCurve.Key(t, value.Y, inTangent.Y, outTangent.Y));
        curveZ.MoveKey(index, new FloatCurve.Key(t, value.Z, inTangent.Z, outTangent.Z));
        if (t > max) max = t;
        if (t < min) min = t;
    }

    public void SmoothTangents(int index, float weight)
    {
        curveX.SmoothTangents(index, weight);
        curveY.SmoothTangents(index, weight);
        curveZ.SmoothTangents(index, weight);
    }

    public Vector3 Evaluate(float t) => new(curveX.Evaluate(t), curveY.Evaluate(t), curveZ.Evaluate(t));
}
