using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The runner's body: forward at the run's speed, from lane to lane, up in jumps and down in rolls
/// under a simple gravity, and what it stands on. <see cref="x"/> is a lane coordinate measured from
/// the left lane (0, 20, 40); world positions come from <see cref="Track.GetPosition"/>.
/// </summary>
public sealed partial class Character : Component
{
    public enum OnChangeTrackDirection { Left = 0, Right = 1 }
    public enum ImpactX { Left = 0, Middle = 1, Right = 2 }
    public enum ImpactY { Upper = 0, Middle = 1, Lower = 2 }
    public enum ImpactZ { Before = 0, Middle = 1, After = 2 }
    public enum ObstacleType { JumpHighBarrier = 0, JumpTrain = 1, RollBarrier = 2, JumpBarrier = 3, None = 4 }
    public enum StumbleType { Normal = 0, Bush = 1, Side = 2 }
    public enum StumbleHorizontalHit { Left = 0, LeftCorner = 1, Center = 2, RightCorner = 3, Right = 4 }
    public enum StumbleVerticalHit { Upper = 0, Middle = 1, Lower = 2 }
    public enum CriticalHitType { Train = 0, Barrier = 1, MovingTrain = 2, FallIntoWater = 3, None = 4 }

    public struct SuperShoesJump
    {
        public float z_start, z_length, z_end, y_start;
    }

    public static Character? Instance => InstanceCache<Character>.Get();

    /// <summary>How the runner moves; read-only, the scene or a test may hand in another.</summary>
    public CharacterTuning Tuning { get; set; } = new();

    // ---- scene ----
    public SceneObject? characterRoot;
    public CharacterController? characterController;
    public CapsuleCollider? characterCollider;
    public OnTriggerObject? characterColliderTrigger;

    // ---- lanes ----
    public int trackIndex;
    public int trackIndexTarget;
    public float trackIndexPosition;
    public int trackMovement;
    public int trackMovementNext;

    // ---- motion ----
    public float x;
    public float z;
    public float lastZ;
    public float verticalSpeed;
    public float lastGroundedY;
    public float jumpHeight;
    public float jumpHeightSuperShoes = 40f;
    public SuperShoesJump? superShoesJump;
    public bool trainJump;
    public float trainJumpSampleZ;
    public bool startedJumpFromGround;
    public bool inAirJump;
    public bool isJumping, isFalling, isRolling, isStumbling;
    public bool isJumpingHigher;
    public bool isTelehelm, isGliderhelm, isVTol, vTolEnded;

    // ---- zones ----
    public bool isInsideSubway, isInsideUnderpass, isInOneway;
    public int onewayId = -1;
    public readonly HashSet<Collider> subwayColliders = new();
    public readonly HashSet<Collider> underpassColliders = new();
    public readonly HashSet<Collider> onewayColliders = new();
    public float subwayMaxY, underpassMaxY;

    // ---- shape ----
    public readonly VariableBool squeezeCollider = new();
    public Vector3 characterColliderCenter;
    public float characterColliderHeight;
    public Vector3 characterControllerCenter;
    public float characterControllerHeight;

    public float characterRotation;
    public Variable<bool> IsGrounded = new(false);
    public int killSwitchUpdates = 5;
    public float sameLaneTimeStamp;
    public float glideTimeLeft;
    public bool immuneToCriticalHit, stopColliding;
    public TrackPiece? OnTrackPiece;

    // ---- contacts and stumbles ----
    public float hitPoistionDistance;
    public string lastHitTag = "";

    // ---- events ----
    public event Action<OnChangeTrackDirection>? OnChangeTrack;
    public event Action? OnJump;
    public event Action? OnRoll;
    public event Action<SceneObject>? OnLanding;
    public event Action? OnHangtime;
    public event Action? OnJumpOverTrain;
    public event Action<CriticalHitType>? OnCriticalHit;
    public event Action<StumbleType, StumbleHorizontalHit, StumbleVerticalHit, string>? OnStumble;
    public event Action? OnHitByTrain;
    public event Action? OnFallIntoWater;
    public event Action? OnJumpIfHitByTrain;
    public event Action<ObstacleType>? OnPassedObstacle;
    public event Action? OnRollGuard;
    public event Action<float, Vector3>? OnTelehelmStart;
    public event Action<float, float>? OnTelehelmEnd;
    public event Action<float>? OnTutorialMoveBackToCheckPoint;
    public event Action? OnTutorialStartFromCheckPoint;
    public event Action? OnResetTeleportFX;
    public event Action? OnVTolEnd;

    // ---- collaborators ----
    private Game _game = null!;
    private Track _track = null!;
    private Running _running = null!;
    private FollowingGuard? _guard;
    private Helmet? _helmet;
    private Revive? _revive;
    private CharacterCamera? _camera;
    private Routine? _laneChange;
    private bool _initialized;
    private bool _doubleJumped;

    /// <summary>Set while the character is carried to a checkpoint: the carry alone moves it.</summary>
    public bool IsBeingCarried { get; private set; }

    // ---- queries ----
    public bool IsJumping { get => isJumping; set => isJumping = value; }
    public bool IsFalling { get => isFalling; set => isFalling = value; }
    public bool IsRolling => isRolling;
    public bool IsStumbling => isStumbling;
    /// <summary>The shoes' flag, or a jumper board under the runner.</summary>
    public bool IsJumpingHigher => isJumpingHigher || (_helmet != null && _helmet.IsJumper);
    public bool IsGliderhelm => isGliderhelm;
    public bool IsTelehelm => isTelehelm;
    public bool IsInsideSubway => isInsideSubway;
    public bool IsAboveGround => Position.Y > 20f;
    public bool IsRunningOnGround() => _running.currentRunPosition == Running.RunPositions.ground;
    public int TrackIndex => trackIndex;
    public VariableBool SqueezeCollider => squeezeCollider;
    public bool isStairing => _running.inStair;

    /// <summary>The lane coordinate of the lane the character belongs to.</summary>
    public float GetTrackX() => _track.GetTrackX(trackIndex);

    // ---- set-up ----

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _game = Game.Instance ?? throw new InvalidOperationException("The scene has no Game.");
        IsGrounded = new Variable<bool>(false);
        _game.IsInGame.OnChange += DelegateIsInGame;
        squeezeCollider.OnChange += OnSqueezeChanged;
        _track = Track.Instance ?? throw new InvalidOperationException("The scene has no Track.");
        characterController ??= Game.Charactercontroller;
        _helmet = Helmet.Instance;
        _running = Running.Instance ?? throw new InvalidOperationException("The scene has no Running state.");
        _revive = Revive.Instance;
        if (_helmet != null) _helmet.OnJumpFromWater += JumpFromWater;
        if (_revive != null) _revive.OnRevive += HandleRevive;
        CharacterRendering.Instance?.Initialize();
        _camera = CharacterCamera.Instance;
        _guard = FollowingGuard.Instance;
        if (characterColliderTrigger != null)
        {
            characterColliderTrigger.OnEnter += OnCharacterColliderEnter;
            characterColliderTrigger.OnExit += OnCharacterColliderExit;
        }
        if (characterController != null)
        {
            characterControllerCenter = characterController.Center;
            characterControllerHeight = characterController.Height;
        }
        if (characterCollider != null)
        {
            characterColliderCenter = characterCollider.Center;
            characterColliderHeight = characterCollider.Height;
        }
        OnLanding += TasksManager.Instance.OnChangeIsCharacterOnGround;
        InitializeCollisions();
    }

    private void DelegateIsInGame(bool inGame)
    {
        if (inGame) return;
        StopAllRoutines();
        IsBeingCarried = false;
        immuneToCriticalHit = false;
        stopColliding = false;
        if (characterController != null) characterController.Enabled = true;
    }

    private void JumpFromWater()
    {
        isJumping = true;
        isFalling = false;
        verticalSpeed = CalculateJumpVerticalSpeed(60f);
    }

    private void HandleRevive()
    {
        StopAllRoutines();
        StopStumble();
    }

    private void OnSqueezeChanged(bool squeezed)
    {
        if (characterController != null)
        {
            characterController.Height = squeezed ? 4f : characterControllerHeight;
            characterController.Center = squeezed ? new Vector3(0f, 2f, characterControllerCenter.Z) : characterControllerCenter;
        }
        if (characterCollider != null)
        {
            characterCollider.Height = squeezed ? 4f : characterColliderHeight;
            characterCollider.Center = squeezed ? new Vector3(0f, 4f, characterColliderCenter.Z) : characterColliderCenter;
        }
    }

    /// <summary>Back to the start line in the start lane, on the ground, with the guard close behind.</summary>
    public void Restart()
    {
        StopAllRoutines();
        IsBeingCarried = false;
        trackIndex = trackIndexTarget = Tuning.initialTrackIndex;
        x = _track.GetTrackX(Tuning.initialTrackIndex);
        trackIndexPosition = Tuning.initialTrackIndex;
        z = 0f;
        lastZ = 0f;
        // What ended the last run is not this run's.
        lastHitTag = "";
        trackMovement = trackMovementNext = 0;
        characterRotation = 0f;
        if (characterRoot != null) characterRoot.LocalRotation = Quaternion.Identity;
        squeezeCollider.Clear();
        isRolling = false;
        Position = _track.GetPosition(x, 0f) + Vector3.UnitY * 5f;
        characterController?.Move(-Vector3.UnitY * 5f);
        verticalSpeed = 0f;
        superShoesJump = null;
        jumpHeight = Tuning.jumpHeightNormal;
        inAirJump = false;
        isJumping = false;
        isFalling = false;
        IsGrounded.Value = false;
        lastGroundedY = 0f;
        _guard?.Restart(true);
        StartStumble();
        startedJumpFromGround = false;
        sameLaneTimeStamp = Clock.Time;
        subwayColliders.Clear();
        underpassColliders.Clear();
        onewayColliders.Clear();
        isInsideSubway = isInsideUnderpass = isInOneway = false;
        onewayId = -1;
        OnTrackPiece = null;
        killSwitchUpdates = 5;
    }

    // ---- the character's own frame ----

    // After the states have moved the body, so the floor and the stuck test see this frame's move.
    protected override void OnLateFrame()
    {
        if (!_initialized) return;
        var p = Position;
        if (p.Y < -200f) Position = new Vector3(p.X, -199f, p.Z);

        if (z == lastZ)
        {
            if (killSwitchUpdates > 0) killSwitchUpdates--;
            else if (IsTelehelm && !_game.isPaused) KillSwitchOn();
        }
        else
        {
            killSwitchUpdates = 5;
        }
        lastZ = z;
    }

    public void KillSwitchOn() => _game.Die();

    // ---- per-frame steps called by the states ----

    public void ApplyGravity()
    {
        var controller = characterController;
        bool grounded = controller != null && controller.IsGrounded;
        if (verticalSpeed < 0f && grounded)
        {
            if (startedJumpFromGround && trainJump && IsRunningOnGround()) OnJumpOverTrain?.Invoke();
            if (_running.currentRunPosition != Running.RunPositions.air) startedJumpFromGround = false;
            verticalSpeed = 0f;
            IsGrounded.Value = true;
            _doubleJumped = false;
            if (isJumping || isFalling)
            {
                isJumping = false;
                isFalling = false;
                OnLanding?.Invoke(Object);
            }
        }
        else if (startedJumpFromGround && z > trainJumpSampleZ)
        {
            if (Scene.Physics.Raycast(Position + Vector3.UnitY, -Vector3.UnitY, out var hit))
            {
                var tag = hit.Tag;
                if (tag == "HitMovingTrain" || tag == "HitTrain") trainJump = true;
            }
            trainJumpSampleZ += Tuning.trainJumpSampleLength;
        }

        float g = Tuning.gravity * Clock.DeltaTime;
        // A glider board sinks slowly once it is past the top of a jump.
        if (isGliderhelm && verticalSpeed < 0f && !isRolling) g *= Tuning.gliderGravityScale;
        verticalSpeed -= isFalling && isStairing ? 20f * g : g;

        if (!grounded && !isFalling && verticalSpeed < Tuning.verticalFallSpeedLimit && !isRolling && !isStairing)
        {
            isFalling = true;
            OnHangtime?.Invoke();
            IsGrounded.Value = false;
        }
    }

    public void MoveForward()
    {
        float dt = Clock.DeltaTime;
        float newZ = z + _game.currentSpeed * dt;
        var pos = Position;
        var target = _track.GetPosition(x, newZ);
        var horizontal = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);

        Vector3 vertical;
        if (superShoesJump is { } sj && z < sj.z_end)
        {
            float f = sj.z_length > 0f ? (newZ - sj.z_start) / sj.z_length : 1f;
            vertical = Vector3.UnitY * (sj.y_start + Tuning.superSneakersJumpCurve.Evaluate(f) * jumpHeightSuperShoes - pos.Y);
        }
        else if (superShoesJump.HasValue)
        {
            superShoesJump = null;
            verticalSpeed = 0f;
            vertical = Vector3.Zero;
        }
        else if (isStairing && !isJumping)
        {
            vertical = -Vector3.UnitY * 250f;
        }
        else
        {
            vertical = Vector3.UnitY * (verticalSpeed * dt);
        }

        float heightBefore = pos.Y;
        var controller = characterController;
        if (controller != null && controller.Enabled) controller.Move(horizontal + vertical);
        else Position = pos + horizontal + vertical;

        z = DistanceOf(Position);
        if (controller != null && controller.IsGrounded) lastGroundedY = heightBefore;
    }

    private float DistanceOf(Vector3 world) => world.Z - _track.GetPosition(0f, 0f).Z;

    public void CalcOnTrackPiece()
    {
        var pieces = _track.ActiveTrackPieces;
        int start = 0;
        if (OnTrackPiece != null)
        {
            int i = pieces.IndexOf(OnTrackPiece);
            if (i < 0) OnTrackPiece = null;
            else start = i;
        }
        for (int i = start; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (DistanceOf(piece.Position) > z) break;
            if (piece.CheckIfOnTrackPiece(z)) { OnTrackPiece = piece; break; }
        }
    }

    public void CheckInAirJump()
    {
        if (!inAirJump) return;
        if (characterController == null || !characterController.IsGrounded) return;
        inAirJump = false;
        Jump();
    }

    // ---- jump and roll ----

    public float CalculateJumpVerticalSpeed() => CalculateJumpVerticalSpeed(jumpHeight);

    public float CalculateJumpVerticalSpeed(float height) => MathF.Sqrt(2f * height * Tuning.gravity);

    public float JumpLength(float runSpeed, float height) => 2f * runSpeed * CalculateJumpVerticalSpeed(height) / Tuning.gravity;

    public void Jump()
    {
        if (isInsideUnderpass) return;
        bool lateJump = !isJumping && verticalSpeed <= 0f && verticalSpeed > Tuning.verticalSpeed_jumpTolerance;
        bool grounded = characterController != null && characterController.IsGrounded;
        if (grounded || (lateJump && !_running.transitionFromHeight))
        {
            PerformJump();
        }
        else if (isJumping && !_doubleJumped && _helmet != null && _helmet.IsDoubleJump)
        {
            // A double-jump board gives one more jump in the air.
            _doubleJumped = true;
            PerformJump();
        }
        else if (verticalSpeed < 0f)
        {
            inAirJump = true;
        }
    }

    private void PerformJump()
    {
        glideTimeLeft = 0f;
        vTolEnded = false;
        isJumping = true;
        isFalling = false;
        IsGrounded.Value = false;
        OnJump?.Invoke();
        if (IsJumpingHigher)
        {
            jumpHeightSuperShoes = Tuning.originaljumpHeightSuperSneakers;
            float v = CalculateJumpVerticalSpeed(jumpHeightSuperShoes);
            float len = 2f * _game.currentSpeed * v / Tuning.gravity * Tuning.superShoesJumpApexRatio;
            superShoesJump = new SuperShoesJump { z_start = z, z_length = len, z_end = z + len, y_start = Position.Y };
            verticalSpeed = 0f;
        }
        else
        {
            verticalSpeed = CalculateJumpVerticalSpeed(jumpHeight);
        }
        if (IsRunningOnGround())
        {
            startedJumpFromGround = true;
            trainJump = false;
            trainJumpSampleZ = z + Tuning.trainJumpSampleLength;
        }
    }

    public void Roll()
    {
        if (isRolling) return;
        glideTimeLeft = Tuning.glideTime;
        superShoesJump = null;
        squeezeCollider.Add(this);
        verticalSpeed = _running.transitionFromHeight ? -250f : -CalculateJumpVerticalSpeed(jumpHeight);
        isRolling = true;
        OnRoll?.Invoke();
    }

    public void EndRoll()
    {
        var controller = characterController;
        if (controller != null && controller.Enabled) controller.Move(Vector3.UnitY * 2f);
        squeezeCollider.Remove(this);
        if (controller != null && controller.Enabled) controller.Move(-Vector3.UnitY * 2f);
        isRolling = false;
    }

    public void MoveWithGravity()
    {
        var controller = characterController;
        if (controller == null || !controller.Enabled) return;
        verticalSpeed = MathF.Min(verticalSpeed - Tuning.gravity * Clock.DeltaTime, 0f);
        controller.Move(Vector3.UnitY * (verticalSpeed * Clock.DeltaTime));
    }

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
        public bool Busy;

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

    // ---- moves outside normal running ----

    public void MoveCharacterToRevivePosition()
    {
        if (OnTrackPiece == null) return;
        int lane = OnTrackPiece.GetLastCheckPoint_Number(z);
        if (lane == -1) return;
        trackIndex = trackIndexTarget = lane;
        trackIndexPosition = lane;
        trackMovement = trackMovementNext = 0;
        x = _track.GetTrackX(lane);
        var p = Position;
        Position = new Vector3(p.X, 15f, p.Z);
        MoveForward();
    }

    public void SetBackToCheckPoint(float zoomTime)
    {
        float checkpointZ = _track.GetLastCheckPoint(z);
        // A lane change still running would keep writing x during the carry.
        StopAllRoutines();
        trackIndex = trackIndexTarget = Tuning.initialTrackIndex;
        trackIndexPosition = Tuning.initialTrackIndex;
        trackMovement = trackMovementNext = 0;
        StartRoutine(MoveCharacterToPosition(_track.GetTrackX(Tuning.initialTrackIndex), checkpointZ, zoomTime));
    }

    public IEnumerator MoveCharacterToPosition(float newX, float newZ, float time)
    {
        _game.ChangeState(null);
        immuneToCriticalHit = true;
        stopColliding = true;
        if (characterController != null) characterController.Enabled = false;
        OnTutorialMoveBackToCheckPoint?.Invoke(time);
        // The running routine keeps going with no state; while this flag is set it leaves x, z and
        // the body to this carry, so only one routine moves the character.
        IsBeingCarried = true;
        float oldX = x, oldZ = z;
        float height = Position.Y;
        float t0 = Clock.Time;
        PlaceCarried(0f, oldX, newX, oldZ, newZ, height);
        while (Clock.Time - t0 < time)
        {
            yield return null;
            float elapsed = Clock.Time - t0;
            if (elapsed >= time) break;
            PlaceCarried(MathX.Clamp01(elapsed / time), oldX, newX, oldZ, newZ, height);
        }
        PlaceCarried(1f, oldX, newX, oldZ, newZ, height);
        IsBeingCarried = false;
        immuneToCriticalHit = false;
        if (characterController != null) characterController.Enabled = true;
        OnTutorialStartFromCheckPoint?.Invoke();
        stopColliding = false;
        _game.ChangeState(_running);
    }

    private void PlaceCarried(float t, float oldX, float newX, float oldZ, float newZ, float height)
    {
        x = SmoothStep(oldX, newX, t);
        z = SmoothStep(oldZ, newZ, t);
        var p = _track.GetPosition(x, z);
        Position = new Vector3(p.X, height, p.Z);
    }

    public void ForceLeaveSubway()
    {
        subwayColliders.Clear();
        isInsideSubway = false;
    }

    public void ResetOneway()
    {
        onewayColliders.Clear();
        isInOneway = false;
    }

    // Raised by the collision rules; declared here with the character's other events.
    internal void RaiseHitByTrain() => OnHitByTrain?.Invoke();
    internal void RaiseFallIntoWater() => OnFallIntoWater?.Invoke();
    internal void RaiseJumpIfHitByTrain() => OnJumpIfHitByTrain?.Invoke();
    internal void RaisePassedObstacle(ObstacleType obstacle) => OnPassedObstacle?.Invoke(obstacle);
    internal void RaiseRollGuard() => OnRollGuard?.Invoke();
    internal void RaiseResetTeleportFX() => OnResetTeleportFX?.Invoke();
    internal void RaiseVTolEnd() => OnVTolEnd?.Invoke();
}
