using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// The jetpack state: a climb to flight height, a cruise at a raised speed over the stretch of track laid
/// for the flight and past the coin trail, and a drop back into running just before the landing piece.
/// Head starts fly the same way, faster and without the trail.
/// </summary>
public sealed class Flypack : CharacterState
{
    public static Flypack? Instance => InstanceCache<Flypack>.Get();

    /// <summary>How the flight is shaped; read-only, the scene or a test may hand in another.</summary>
    public FlypackTuning Tuning { get; set; } = new();

    // ---- what the scene hands in ----
    public AudioClip? powerDownSound { get; set; }
    public ParticleEmitter? ceilingBrickExpolsion { get; set; }
    /// <summary>Lays and takes back the trail of coins in the air.</summary>
    public IFlightCoins? coinsManager { get; set; } = FlightCoins.Instance;

    // ---- the flight ----
    public bool isActive { get; private set; }
    /// <summary>The next flight is a head start (faster, no trail) rather than a jetpack.</summary>
    public bool headStart { get; private set; }
    public PropType powerType { get; private set; } = PropType.flypack;
    public ActiveProp? Powerup { get; private set; }
    public float startTime { get; private set; }
    public float flypackSpeed { get; private set; }
    public float flypackDistance { get; private set; }
    public float flyAheadDistance { get; private set; }
    public float extendedFlyDuration { get; private set; }
    public float headStartSpeed { get; private set; }
    public float headStartDistance { get; private set; }
    /// <summary>Where the flight's track starts, in character z.</summary>
    public float flightStartZ { get; private set; }
    /// <summary>Where the landing piece begins, in character z.</summary>
    public float landingZ { get; private set; }

    /// <summary>Chooses what the next flight is: a jetpack, or a head start of the given kind.</summary>
    public void Prepare(PropType kind, bool asHeadStart)
    {
        powerType = kind;
        headStart = asHeadStart;
    }

    public override bool PauseActiveModifiers => true;

    public event Action<bool>? OnStart;
    public event Action? OnStop;
    public event Action? OnActivateTurboHeadstart;
    public event Action? OnDeactivateTurboHeadstart;
    public event Action? OnHidTurboHeadstartButtons;
    /// <summary>The climb broke through a tunnel's ceiling into the open: the sky shows again.</summary>
    public event Action? OnCeilingBroken;

    private readonly SmoothDampFloat _xSmooth = new(0f, 0.05f);
    private Vector3 _startOffset, _camStartPosition, _camStartTarget;
    private float _startAim, _startY;
    private bool _ceilingBroken;
    private float _fovFrom, _fovTo;
    private readonly Action<float> _fovStep;
    private readonly ReusableTween _fovTween = new();
    private Routine? _fovRoutine;

    public Flypack() { _fovStep = FovStep; }

    private Game? _game;
    /// <summary>The run this works for, handed in where the run controller gathers its states and power-ups.</summary>
    public void BindRun(Game run) => _game = run;

    /// <summary>The phase of the flight now: none, climbing, cruising.</summary>
    public enum Phase { None, TakeOff, Cruise }
    public Phase CurrentPhase { get; private set; }

    // A body per flight would be a new iterator for every pickup; these are made once and started afresh.
    private BodyTurns<FlightBody>? _flightBodies;

    public override IEnumerator Begin() => (_flightBodies ??= new BodyTurns<FlightBody>(() => new FlightBody(this))).Next().Restart();

    /// <summary>The state's routine: the start at its first step, the climb and the cruise one frame per step, then the landing.</summary>
    private sealed class FlightBody : RoutineBody
    {
        private readonly Flypack _f;
        private int _phase;

        public FlightBody(Flypack f) { _f = f; }

        public FlightBody Restart()
        {
            _phase = 0;
            return this;
        }

        protected override bool Step()
        {
            switch (_phase)
            {
                case 0:
                    _f.BeginFlight();
                    _phase = 1;
                    goto case 1;
                case 1:
                    if (_f.TakeOffFrame()) return true;
                    _f.BeginCruise();
                    _phase = 2;
                    goto case 2;
                case 2:
                    if (_f.CruiseFrame()) return true;
                    _phase = 3;
                    _f.Land();
                    return false;
                default:
                    return false;
            }
        }
    }

    private void BeginFlight()
    {
        var game = _game!;
        var character = game.character;
        var track = game.track;
        var stats = game.stats;
        var cam = game.characterCamera;

        // ---- start ----
        isActive = true;
        _ceilingBroken = false;
        character.IsGrounded.Value = false;
        character.ResetOneway();
        if (!PowerupTuning.IsHeadstart(powerType)) stats.pickedUpPowerups += 1;
        Powerup = stats.RegisterPowerup(powerType);
        if (PauseActiveModifiers) game.attachment.PauseInFlypackMode();
        character.StopStumble();
        // A jetpack picked up mid-bounce ends the pogo and what was left of its chain.
        if (game.springJump.isActive) game.springJump.Stop();
        game.springJumpsLeft = 0;
        OnStart?.Invoke(headStart);
        coinsManager?.ClearHighLines();

        var p0 = character.Position;
        _startOffset = cam != null ? cam.position - p0 : game.running.Tuning.cameraOffset;
        _startAim = game.running.Tuning.cameraAimOffset;
        _startY = p0.Y;
        if (character.characterController != null) character.characterController.Enabled = false;
        if (character.characterCollider != null) character.characterCollider.Enabled = false;

        // ---- how far and how fast ----
        float flyingDuration;
        if (headStart)
        {
            float duration = PowerupTuning.Duration(powerType);
            headStartSpeed = PowerupTuning.Speed(powerType);
            if (!(headStartSpeed > 0f)) headStartSpeed = game.currentLevelSpeed * Tuning.speedup;
            headStartDistance = MathF.Max(0f, duration - Tuning.flyAheadDuration) * headStartSpeed;
            OnActivateTurboHeadstart?.Invoke();
            flyingDuration = headStartDistance / headStartSpeed;
            SetFOV();
            flypackSpeed = headStartSpeed;
        }
        else
        {
            flyingDuration = Powerup.timeLeft;
            flypackSpeed = game.currentLevelSpeed * Tuning.speedup;
        }
        if (!(flypackSpeed > 0f)) flypackSpeed = game.Tuning.speed.min * Tuning.speedup;
        flyAheadDistance = flypackSpeed * Tuning.flyAheadDuration;
        flypackDistance = flyAheadDistance + flypackSpeed * MathF.Max(0f, flyingDuration);

        flightStartZ = character.z;
        float toLanding = track.LayJetpackPieces(character.z, flypackDistance);
        landingZ = character.z + toLanding;
        float normalized = game.NormalizedGameSpeed > 0f ? game.NormalizedGameSpeed : 1f;
        flypackDistance = toLanding - Tuning.stopBeforeLandingChunkDistance * normalized;
        extendedFlyDuration = flypackDistance / flypackSpeed - Tuning.flyAheadDuration;
        float cruiseDistance = extendedFlyDuration * flypackSpeed;

        if (!headStart && cruiseDistance > Tuning.coinOffset)
            coinsManager?.Spawn(character.z + flyAheadDistance + Tuning.coinOffset, cruiseDistance - Tuning.coinOffset, Tuning.flyHeight);

        startTime = Clock.Time;
        game.currentSpeed = flypackSpeed;
        if (cam != null)
        {
            _camStartPosition = cam.position;
            _camStartTarget = cam.target;
        }
        _xSmooth.value = _xSmooth.target = cam != null ? cam.position.X : p0.X;
        _xSmooth.valueSpeed = 0f;
        _xSmooth.smoothTime = Tuning.smoothCameraXDuration;

        // ---- take-off ----
        CurrentPhase = Phase.TakeOff;
    }

    /// <summary>One frame of the climb; false once it is over.</summary>
    private bool TakeOffFrame()
    {
        var game = _game!;
        var character = game.character;
        var track = game.track;
        var cam = game.characterCamera;
        float ratio = Tuning.flyAheadDuration > 0f ? (Clock.Time - startTime) / Tuning.flyAheadDuration : 1f;
        if (!(ratio < 1f)) return false;
        game.HandleControls();
        Advance(game, character);
        float s = Character.SmoothStep(0f, 1f, ratio);
        float y = _startY + (Tuning.flyHeight - _startY) * s;
        var p = track.GetPosition(character.x, character.z) + Vector3.UnitY * y;
        character.Position = p;

        if (cam != null)
        {
            var offset = Vector3.Lerp(_startOffset, Tuning.cameraOffset, s);
            float aim = MathX.Lerp(_startAim, Tuning.cameraAimOffset, s);
            _xSmooth.target = Tuning.cameraSidewaysFollow * p.X;
            float x = _xSmooth.Update();
            var follow = new Vector3(x, p.Y, p.Z);
            var endPosition = follow + offset;
            var endTarget = follow + Vector3.UnitY * aim;
            float w = Tuning.flyAhead.Evaluate(ratio);
            var position = Vector3.Lerp(_camStartPosition, endPosition, w);
            var target = Vector3.Lerp(_camStartTarget, endTarget, w);
            cam.position = new Vector3(x, position.Y, position.Z);
            cam.target = new Vector3(x, target.Y, target.Z);
        }

        if (!_ceilingBroken && p.Y > Tuning.hitCeilingZPosition && character.IsInsideSubway)
        {
            _ceilingBroken = true;
            if (ceilingBrickExpolsion != null)
            {
                ceilingBrickExpolsion.Object.SetActive(true);
                ceilingBrickExpolsion.Object.Position = p;
                ceilingBrickExpolsion.Emit(40);
            }
            character.ForceLeaveSubway();
            OnCeilingBroken?.Invoke();
        }

        game.LayTrackChunks();
        return true;
    }

    private void BeginCruise()
    {
        var character = _game!.character;
        // Only now can the trail be collected: nothing is picked up while climbing.
        if (character.characterCollider != null) character.characterCollider.Enabled = true;
        startTime = Clock.Time;

        // ---- cruise ----
        // A flight whose cruise comes out at no time at all (the landing piece lies within the climb) lands now.
        CurrentPhase = Phase.Cruise;
    }

    /// <summary>One frame of the cruise; false once it is over.</summary>
    private bool CruiseFrame()
    {
        var game = _game!;
        var character = game.character;
        var track = game.track;
        var cam = game.characterCamera;
        if (!(extendedFlyDuration > 0f)) return false;
        float ratio = (Clock.Time - startTime) / extendedFlyDuration;
        if (!(ratio < 1f)) return false;
        if (ratio > 0.8f) OnHidTurboHeadstartButtons?.Invoke();
        if (ratio > 0.9f) OnDeactivateTurboHeadstart?.Invoke();
        game.HandleControls();
        Advance(game, character);
        var p = track.GetPosition(character.x, character.z) + Vector3.UnitY * Tuning.flyHeight;
        character.Position = p;
        if (cam != null)
        {
            _xSmooth.target = Tuning.cameraSidewaysFollow * p.X;
            float x = _xSmooth.Update();
            var position = p + Tuning.cameraOffset;
            cam.position = new Vector3(x, position.Y, position.Z);
            cam.target = new Vector3(x, p.Y, p.Z) + Vector3.UnitY * Tuning.cameraAimOffset;
        }
        game.LayTrackChunks();
        return true;
    }

    private void Land()
    {
        var game = _game!;
        var character = game.character;
        var cam = game.characterCamera;
        // ---- landing ----
        CurrentPhase = Phase.None;
        isActive = false;
        OnStop?.Invoke();
        cam?.ResetShake();
        if (character.characterController != null) character.characterController.Enabled = true;
        if (character.characterCollider != null) character.characterCollider.Enabled = true;
        // It drops from flight height under gravity.
        character.SetJumpSpeed(0f);
        RevertFOV();
        coinsManager?.ReleaseCoins();
        if (headStart)
        {
            game.ChangeCurrentSpeed(game.Tuning.speed.rampUpDuration * PowerupTuning.LandSpeed(powerType));
            headStart = false;
        }
        game.ChangeState(game.running);
        game.attachment.ResumeAll();
    }

    private void Advance(Game game, Character character)
    {
        character.AdvanceZ(flypackSpeed * Clock.DeltaTime);
        character.CalcOnTrackPiece();
    }

    /// <summary>Left and right over the longer flying lane change; up and down do nothing up here.</summary>
    public override void HandleSwipe(SwipeDir swipeDir)
    {
        var game = _game;
        if (game == null) return;
        float speed = game.currentSpeed > 0f ? game.currentSpeed : game.Tuning.speed.min;
        switch (swipeDir)
        {
            case SwipeDir.Left: game.character.ChangeTrack(-1, Tuning.characterChangeTrackLength / speed); break;
            case SwipeDir.Right: game.character.ChangeTrack(1, Tuning.characterChangeTrackLength / speed); break;
        }
    }

    /// <summary>Nothing up here can end the run.</summary>
    public override void HandleCriticalHit(bool isShake) { }

    /// <summary>The head start's item groups over the lanes; none are built yet, so nothing is placed.</summary>
    public void PlacePickups(float z) { }

    public void ResetPickups() { }

    // ---- field of view ----

    private Camera? MainCamera
    {
        get
        {
            var cam = _game?.characterCamera;
            return cam != null ? cam._camera : Camera.Main;
        }
    }

    public void SetFOV()
    {
        var cam = MainCamera;
        var game = _game;
        if (cam == null || game == null) return;
        StartFov(cam.FieldOfView, (game.running.Tuning.cameraFOV + Tuning.megaHeadstartFOV) / cam.Aspect);
    }

    public void RevertFOV()
    {
        var cam = MainCamera;
        var game = _game;
        if (cam == null || game == null) return;
        float fov = game.running.Tuning.cameraFOV;
        var helmet = game.attachment.Helmet;
        if (helmet != null && game.attachment.IsActive(helmet) && game.selectedHelmSpeedInfo != null)
            fov += game.selectedHelmSpeedFOV;
        StartFov(cam.FieldOfView, fov / cam.Aspect);
    }

    private void StartFov(float from, float to)
    {
        _fovFrom = from;
        _fovTo = to;
        // One field-of-view change at a time: a new one takes over from where the last one got to.
        StopRoutine(_fovRoutine);
        _fovRoutine = StartRoutine(_fovTween.Restart(Tuning.trasitionTime, _fovStep), _fovRoutine);
    }

    private void FovStep(float t)
    {
        var cam = MainCamera;
        var game = _game;
        if (cam == null || game == null) return;
        if (game.characterState != game.running && game.characterState != this)
        {
            cam.FieldOfView = game.running.Tuning.cameraFOV / cam.Aspect;
            return;
        }
        cam.FieldOfView = MathX.Lerp(_fovFrom, _fovTo, t);
    }
}

/// <summary>The coins of a flight: the trail in the air, and the high coin lines it replaces.</summary>
public interface IFlightCoins
{
    void Spawn(float startZ, float length, float height);
    void ReleaseCoins();
    void ClearHighLines();
}
