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
/// This file holds the set-up, the run start and the events; each concern has a file of its own:
/// lanes, motion, jumps and rolls, contacts, stumbles and fatal hits, zones, pickups, the body's
/// shape and the carry back to a checkpoint (<c>Character.Lanes.cs</c> and so on).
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

    /// <summary>A super-shoes jump: where along the track it starts, how long it is, where it ends, and the height it left from.</summary>
    public readonly record struct SuperShoesJump
    {
        public float z_start { get; init; }
        public float z_length { get; init; }
        public float z_end { get; init; }
        public float y_start { get; init; }
    }

    public static Character? Instance => InstanceCache<Character>.Get();

    /// <summary>How the runner moves; read-only, the scene or a test may hand in another.</summary>
    public CharacterTuning Tuning { get; set; } = new();

    // ---- scene: the body the scene builds, handed in once by SetBody ----
    public SceneObject? characterRoot { get; private set; }
    public CharacterController? characterController { get; private set; }
    public CapsuleCollider? characterCollider { get; private set; }
    public OnTriggerObject? characterColliderTrigger { get; private set; }

    // ---- abilities the power-ups hand in ----
    /// <summary>Super shoes on: jumps follow the shoes' arc. Set by the shoes.</summary>
    public bool isJumpingHigher { get; private set; }
    /// <summary>Hoverboard abilities, set by the board for its ride.</summary>
    public bool isTelehelm { get; private set; }
    public bool isGliderhelm { get; private set; }
    public bool isVTol { get; private set; }
    /// <summary>Fatal hits pass over the runner: while carried back to a checkpoint, or while the board saves it.</summary>
    public bool immuneToCriticalHit { get; private set; }

    public Variable<bool> IsGrounded { get; private set; } = new(false);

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
    private bool _initialized;
    private int killSwitchUpdates = 5;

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

    /// <summary>The body the scene built: the model's root, the controller that moves it, and the trigger capsule with its contacts.</summary>
    public void SetBody(SceneObject? root, CharacterController? controller, CapsuleCollider? collider, OnTriggerObject? trigger)
    {
        characterRoot = root;
        characterController = controller;
        characterCollider = collider;
        characterColliderTrigger = trigger;
    }

    /// <summary>The super shoes are put on or taken off.</summary>
    public void SetJumpingHigher(bool on) => isJumpingHigher = on;

    /// <summary>The hoverboard's glider and teleport abilities, on for its ride and off after.</summary>
    public void SetGliderhelm(bool on) => isGliderhelm = on;
    public void SetTelehelm(bool on) => isTelehelm = on;

    public void SetImmuneToCriticalHit(bool on) => immuneToCriticalHit = on;

    // No board takes off vertically yet: the event and its raiser stand ready for the one that will.
    internal void RaiseVTolEnd() => OnVTolEnd?.Invoke();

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
        SaveUnsqueezedShapes();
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
}
