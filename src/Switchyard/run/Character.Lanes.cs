using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Run;

/// <summary>
/// Moving from lane to lane: queued changes, the tilt while moving, the teleport board's jump,
/// and the side stumble at the road's edge or at a one-way section.
/// </summary>
public sealed partial class Character
{
    public int trackIndex { get; private set; }
    public int trackIndexTarget { get; private set; }
    /// <summary>The lane as a continuous value, between two lanes during a change.</summary>
    public float trackIndexPosition { get; private set; }
    /// <summary>Direction (-1, 0, +1) of the change in progress, and one queued after it.</summary>
    public int trackMovement { get; private set; }
    public int trackMovementNext { get; private set; }
    /// <summary>The tilt in degrees while changing lanes.</summary>
    public float characterRotation { get; private set; }
    /// <summary>When the runner last changed lanes (the "stay in one lane" mission).</summary>
    public float sameLaneTimeStamp { get; private set; }
    private Routine? _laneChange;

    /// <summary>Staying in one lane counts from now (a pause does not count).</summary>
    public void RestartSameLaneClock() => sameLaneTimeStamp = Clock.Time;

    // ---- lanes ----

    public void ChangeTrack(int movement, float duration)
    {
        var tasks = TasksManager.Instance;
        tasks.PlayerDidThis(TaskTarget.StayInOneLane, (int)MathF.Floor(Clock.Time - sameLaneTimeStamp), -1);
        tasks.RemoveProgressForThis(TaskTarget.StayInOneLane);
        sameLaneTimeStamp = Clock.Time;

        if (_laneChange != null && !_laneChange.IsDone && trackMovement == movement)
        {
            trackMovementNext = movement;
            return;
        }
        ForceChangeTrack(movement, duration);
    }

    public void ForceChangeTrack(int movement, float duration)
    {
        _turnedBackBy = null;
        StopAllRoutines();
        IsBeingCarried = false;
        _laneChange = StartLaneChange(movement, duration);
        if (IsTelehelm && !_game.IsInSpringJumpMode && !_game.IsInFlypackMode)
            StartRoutine(TeleportRoutine(movement < 0 ? new Vector3(-20f, 0f, 1f) : new Vector3(20f, 0f, 1f)));
    }

    private IEnumerator TeleportRoutine(Vector3 offset)
    {
        float d = 17f / _game.currentSpeed;
        OnTelehelmStart?.Invoke(d, offset);
        yield return Wait.Seconds(d);
        OnTelehelmEnd?.Invoke(d, _game.NormalizedGameSpeed);
    }

    // A lane change, one step per frame; two bodies and two routines taken in turn, so a change started while
    // another is being stopped (or from inside its step) never shares their state, and neither allocates.
    private readonly LaneChange[] _laneChangeBodies = new LaneChange[2];
    private readonly Routine?[] _laneChangeRoutines = new Routine?[2];
    private int _laneChangeTurn;

    private Routine StartLaneChange(int move, float duration)
    {
        int slot = -1;
        for (int i = 0; i < 2 && slot < 0; i++)
        {
            int k = (_laneChangeTurn + i) & 1;
            var r = _laneChangeRoutines[k];
            if ((r == null || r.IsDone) && (_laneChangeBodies[k] == null || !_laneChangeBodies[k].Busy)) slot = k;
        }
        if (slot < 0) slot = _laneChangeTurn & 1;
        _laneChangeTurn = slot + 1;
        var body = _laneChangeBodies[slot] ??= new LaneChange(this);
        // A body still stepping (this start comes from inside it) is left alone: a fresh one takes the change.
        if (body.Busy) body = _laneChangeBodies[slot] = new LaneChange(this);
        body.Begin(move, duration);
        return _laneChangeRoutines[slot] = StartRoutine(body, _laneChangeRoutines[slot]);
    }

    private sealed class LaneChange : IEnumerator
    {
        private readonly Character _c;
        private int _move, _newTrackIndex, _state;
        private float _duration, _startPosition, _startX, _endX, _startTilt, _tiltSign, _length, _t0;
        public bool Busy { get; private set; }

        public LaneChange(Character c) => _c = c;

        public void Begin(int move, float duration)
        {
            _move = move;
            _duration = duration;
            _state = 0;
        }

        public object? Current => null;
        public void Reset() { }

        public bool MoveNext()
        {
            Busy = true;
            try { return Step(); }
            finally { Busy = false; }
        }

        private bool Step()
        {
            var c = _c;
            while (true)
            {
                if (_state == 0)
                {
                    if (c.isInOneway)
                    {
                        if (c.trackIndexTarget > c.onewayId) c.SideStumble(StumbleHorizontalHit.Right);
                        else if (c.trackIndexTarget < c.onewayId) c.SideStumble(StumbleHorizontalHit.Left);
                        return Done();
                    }

                    c.trackMovement = _move;
                    c.trackMovementNext = 0;
                    _newTrackIndex = c.trackIndexTarget + _move;
                    if (_newTrackIndex < 0 || _newTrackIndex >= c._track.numberOfTracks)
                    {
                        // Off the road: no movement, so nothing is in progress any more.
                        c.trackMovement = 0;
                        c.SideStumble(_newTrackIndex < 0 ? StumbleHorizontalHit.Left : StumbleHorizontalHit.Right);
                        return Done();
                    }

                    c.OnChangeTrack?.Invoke(_move < 0 ? OnChangeTrackDirection.Left : OnChangeTrackDirection.Right);
                    _tiltSign = MathF.Sign(_newTrackIndex - c.trackIndexTarget);
                    c.trackIndexTarget = _newTrackIndex;
                    _startPosition = c.trackIndexPosition;
                    _startX = c.x;
                    _startTilt = c.characterRotation;
                    _endX = c._track.GetTrackX(_newTrackIndex);
                    _length = MathF.Abs(_newTrackIndex - _startPosition) * _duration;

                    // A tween: the start value now, one value per frame, the end value when the time is up.
                    _t0 = Clock.Time;
                    c.StepLaneChange(0f, _startPosition, _newTrackIndex, _startX, _endX, _startTilt, _tiltSign);
                    if (Clock.Time - _t0 < _length) { _state = 1; return true; }
                }
                else
                {
                    float elapsed = Clock.Time - _t0;
                    if (elapsed < _length)
                    {
                        c.StepLaneChange(MathX.Clamp01(elapsed / _length), _startPosition, _newTrackIndex, _startX, _endX, _startTilt, _tiltSign);
                        if (Clock.Time - _t0 < _length) return true;
                    }
                }
                c.StepLaneChange(1f, _startPosition, _newTrackIndex, _startX, _endX, _startTilt, _tiltSign);

                c.trackIndex = _newTrackIndex;
                c.trackMovement = 0;
                if (c.trackMovementNext == 0) return Done();
                _move = c.trackMovementNext;
                _state = 0;
            }
        }

        private bool Done()
        {
            _state = 2;
            return false;
        }
    }

    private void StepLaneChange(float t, float startPosition, int newTrackIndex, float startX, float endX, float startTilt, float tiltSign)
    {
        trackIndexPosition = MathX.Lerp(startPosition, newTrackIndex, t);
        x = MathX.Lerp(startX, endX, t);
        characterRotation = Bell(t) * tiltSign * Tuning.characterAngle + MathX.Lerp(startTilt, 0f, t);
        if (characterRoot != null) characterRoot.LocalRotation = MathX.Euler(0f, characterRotation, 0f);
    }

    private void SideStumble(StumbleHorizontalHit side)
        => HandleStumble(StumbleType.Side, side, StumbleVerticalHit.Middle, "side");

    /// <summary>0 at both ends, 1 in the middle, smooth.</summary>
    public static float Bell(float t) => SmoothStep(0f, 1f, 1f - 2f * MathF.Abs(t - 0.5f));

    public static float SmoothStep(float from, float to, float t)
    {
        t = MathX.Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
}
