using System.Numerics;

namespace Switchyard.Run.Ghost;

/// <summary>What the runner was doing at a sample; the ghost's clips follow it.</summary>
[Flags]
public enum GhostPose : byte
{
    Run = 0,
    Airborne = 1,
    Rolling = 2,
    Jetpack = 4,
    Pogo = 8,
    Board = 16,
    SuperShoes = 32,
    /// <summary>Dead: the save-me wait, or the end of the run.</summary>
    Down = 64,
}

/// <summary>
/// A run's path by run time: where the runner was and what it was doing, sampled every
/// <see cref="Interval"/> seconds into arrays of a fixed size. When they are full every other sample
/// goes and the interval doubles, so a run of any length fits and recording never allocates.
/// </summary>
public sealed class GhostTrace
{
    public const int DefaultCapacity = 8192;
    /// <summary>20 samples a second: a jump's arc or a lane change is several samples long.</summary>
    public const float DefaultInterval = 0.05f;

    private readonly float[] _time, _x, _y, _z;
    private readonly GhostPose[] _pose;
    private readonly float _firstInterval;

    /// <summary>The run's final score (coins counted in); what a later run must beat.</summary>
    public int Score { get; set; }
    /// <summary>The character and outfit that ran it, so the ghost wears them.</summary>
    public int Character { get; set; }
    public int Theme { get; set; }
    /// <summary>The hoverboard kind it would ride (<c>Helmets.HelmType</c>); 0 when not known.</summary>
    public int Board { get; set; }
    /// <summary>The daily run's day as a number (20261225), 0 for a normal run.</summary>
    public int Day { get; set; }

    public int Count { get; private set; }
    public int Capacity => _time.Length;
    public float Interval { get; private set; }
    public float EndTime => Count > 0 ? _time[Count - 1] : 0f;
    public Vector3 EndPosition => Count > 0 ? PositionAt(Count - 1) : Vector3.Zero;

    public GhostTrace(int capacity = DefaultCapacity, float interval = DefaultInterval)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity), "a trace holds at least two samples");
        _time = new float[capacity];
        _x = new float[capacity];
        _y = new float[capacity];
        _z = new float[capacity];
        _pose = new GhostPose[capacity];
        Interval = _firstInterval = interval;
    }

    public void Clear()
    {
        Count = 0;
        Interval = _firstInterval;
        Score = Character = Theme = Board = Day = 0;
    }

    /// <summary>Takes a sample when a full interval has passed since the last one (always the first).</summary>
    public void Record(float time, Vector3 position, GhostPose pose)
    {
        if (Count > 0 && time < _time[Count - 1] + Interval) return;
        Append(time, position, pose);
    }

    /// <summary>Takes a sample whatever the interval: the last moment of a run. An earlier time is ignored.</summary>
    public void RecordNow(float time, Vector3 position, GhostPose pose)
    {
        if (Count > 0 && time <= _time[Count - 1]) return;
        Append(time, position, pose);
    }

    private void Append(float time, Vector3 position, GhostPose pose)
    {
        if (Count == Capacity) Thin();
        int i = Count++;
        _time[i] = time;
        _x[i] = position.X;
        _y[i] = position.Y;
        _z[i] = position.Z;
        _pose[i] = pose;
    }

    // Every other sample goes, the newest one stays: the path keeps its end and loses only detail.
    private void Thin()
    {
        int n = Count, kept = 0;
        for (int i = n % 2 == 0 ? 1 : 0; i < n; i += 2) Copy(i, kept++);
        Count = kept;
        Interval *= 2f;
    }

    private void Copy(int from, int to)
    {
        _time[to] = _time[from];
        _x[to] = _x[from];
        _y[to] = _y[from];
        _z[to] = _z[from];
        _pose[to] = _pose[from];
    }

    public float TimeAt(int i) => _time[i];
    public Vector3 PositionAt(int i) => new(_x[i], _y[i], _z[i]);
    public GhostPose PoseAt(int i) => _pose[i];

    /// <summary>
    /// Where the runner was at a run time: the position between the two samples around it, the pose of the
    /// earlier one. Before the first sample the first holds, after the last the last. False when empty.
    /// </summary>
    public bool Sample(float time, out Vector3 position, out GhostPose pose)
    {
        if (Count == 0) { position = default; pose = GhostPose.Run; return false; }
        if (!(time > _time[0])) { position = PositionAt(0); pose = _pose[0]; return true; }
        int last = Count - 1;
        if (time >= _time[last]) { position = PositionAt(last); pose = _pose[last]; return true; }
        // The last sample at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_time[mid] <= time) lo = mid; else hi = mid;
        }
        float span = _time[hi] - _time[lo];
        float f = span > 0f ? (time - _time[lo]) / span : 0f;
        position = Vector3.Lerp(PositionAt(lo), PositionAt(hi), f);
        pose = _pose[lo];
        return true;
    }

    /// <summary>Becomes a copy of another trace of the same capacity or smaller.</summary>
    public void CopyFrom(GhostTrace other)
    {
        if (other.Count > Capacity) throw new ArgumentException("the other trace holds more samples than this one can", nameof(other));
        Array.Copy(other._time, _time, other.Count);
        Array.Copy(other._x, _x, other.Count);
        Array.Copy(other._y, _y, other.Count);
        Array.Copy(other._z, _z, other.Count);
        Array.Copy(other._pose, _pose, other.Count);
        Count = other.Count;
        Interval = other.Interval;
        Score = other.Score;
        Character = other.Character;
        Theme = other.Theme;
        Board = other.Board;
        Day = other.Day;
    }

    /// <summary>Sets the samples from a file's contents; the reader has checked them.</summary>
    internal void Load(ReadOnlySpan<float> time, ReadOnlySpan<float> x, ReadOnlySpan<float> y, ReadOnlySpan<float> z, ReadOnlySpan<byte> pose, float interval)
    {
        int n = time.Length;
        if (n > Capacity) throw new ArgumentException("more samples than the trace holds");
        time.CopyTo(_time);
        x.CopyTo(_x);
        y.CopyTo(_y);
        z.CopyTo(_z);
        for (int i = 0; i < n; i++) _pose[i] = (GhostPose)pose[i];
        Count = n;
        Interval = interval;
    }

    /// <summary>
    /// The run ends where the runner went down for the last time: the wait for the save-me and the screens
    /// after it are cut, and the death point is the last sample.
    /// </summary>
    public void EndAtLastFall()
    {
        int i = Count - 1;
        if (i < 0 || (_pose[i] & GhostPose.Down) == 0) return;
        while (i > 0 && (_pose[i - 1] & GhostPose.Down) != 0) i--;
        Count = i + 1;
    }
}
