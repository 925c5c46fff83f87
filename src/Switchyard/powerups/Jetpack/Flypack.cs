using System.Collections;
using System.Numerics;
using Switchyard.App;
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

    // ---- settings ----
    public Vector3 cameraOffset = new(0f, 33f, -33f);
    public float smoothCameraXDuration = 0.05f;
    public float cameraAimOffset = 20f;
    public float ySmoothDuration = 0.5f;
    public float speedup = 2f;
    public float flyHeight = 105f;
    public float hitCeilingZPosition = 10f;
    public float coinOffset = 200f;
    public float flyAheadDuration = 1.5f;
    public float stopBeforeLandingChunkDistance = 50f;
    public float characterChangeTrackLength = 60f;
    public float megaHeadstartFOV = 10f;
    public float trasitionTime = 1f;
    /// <summary>Share of the runner's sideways position the flying camera follows.</summary>
    public float cameraSidewaysFollow = 0.9f;
    public AudioClip? powerDownSound;
    public ParticleEmitter? ceilingBrickExpolsion;
    /// <summary>Take-off progress to camera progress.</summary>
    public FloatCurve flyAhead = new(new FloatCurve.Key(0f, 0f, 0f, 0f), new FloatCurve.Key(1f, 1f, 2f, 2f));

    // ---- the flight ----
    public bool isActive;
    public bool headStart;
    public PropType powerType = PropType.flypack;
    public ActiveProp? Powerup;
    public float startTime;
    public float flypackSpeed;
    public float flypackDistance;
    public float flyAheadDistance;
    public float extendedFlyDuration;
    public float headStartSpeed;
    public float headStartDistance;
    /// <summary>Where the flight's track starts and the landing piece begins, in character z.</summary>
    public float flightStartZ, landingZ;

    /// <summary>Lays and takes back the trail of coins in the air.</summary>
    public IFlightCoins? coinsManager = FlightCoins.Instance;

    public override bool PauseActiveModifiers => true;

    public event Action<bool>? OnStart;
    public event Action? OnStop;
    public event Action? OnActivateTurboHeadstart;
    public event Action? OnDeactivateTurboHeadstart;
    public event Action? OnHidTurboHeadstartButtons;

    private readonly SmoothDampFloat _xSmooth = new(0f, 0.05f);
    private Vector3 _startOffset, _camStartPosition, _camStartTarget;
    private float _startAim, _startY;
    private bool _ceilingBroken;
    private float _fovFrom, _fovTo;
    private readonly Action<float> _fovStep;

    public Flypack() { _fovStep = FovStep; }

    /// <summary>The phase of the flight now: none, climbing, cruising.</summary>
    public enum Phase { None, TakeOff, Cruise }
    public Phase CurrentPhase { get; private set; }

    public override IEnumerator Begin()
    {
        var game = Game.Instance!;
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
        _startOffset = cam != null ? cam.position - p0 : game.running.cameraOffset;
        _startAim = game.running.cameraAimOffset;
        _startY = p0.Y;
        if (character.characterController != null) character.characterController.Enabled = false;
        if (character.characterCollider != null) character.characterCollider.Enabled = false;

        // ---- how far and how fast ----
        float flyingDuration;
        if (headStart)
        {
            float duration = PowerupTuning.Duration(powerType);
            headStartSpeed = PowerupTuning.Speed(powerType);
            if (!(headStartSpeed > 0f)) headStartSpeed = game.currentLevelSpeed * speedup;
            headStartDistance = MathF.Max(0f, duration - flyAheadDuration) * headStartSpeed;
            OnActivateTurboHeadstart?.Invoke();
            flyingDuration = headStartDistance / headStartSpeed;
            SetFOV();
            flypackSpeed = headStartSpeed;
        }
        else
        {
            flyingDuration = Powerup.timeLeft;
            flypackSpeed = game.currentLevelSpeed * speedup;
        }
        if (!(flypackSpeed > 0f)) flypackSpeed = game.speed.min * speedup;
        flyAheadDistance = flypackSpeed * flyAheadDuration;
        flypackDistance = flyAheadDistance + flypackSpeed * MathF.Max(0f, flyingDuration);

        flightStartZ = character.z;
        float toLanding = track.LayJetpackPieces(character.z, flypackDistance);
        landingZ = character.z + toLanding;
        float normalized = game.NormalizedGameSpeed > 0f ? game.NormalizedGameSpeed : 1f;
        flypackDistance = toLanding - stopBeforeLandingChunkDistance * normalized;
        extendedFlyDuration = flypackDistance / flypackSpeed - flyAheadDuration;
        float cruiseDistance = extendedFlyDuration * flypackSpeed;

        if (!headStart && cruiseDistance > coinOffset)
            coinsManager?.Spawn(character.z + flyAheadDistance + coinOffset, cruiseDistance - coinOffset, flyHeight);

        startTime = Clock.Time;
        game.currentSpeed = flypackSpeed;
        if (cam != null)
        {
            _camStartPosition = cam.position;
            _camStartTarget = cam.target;
        }
        _xSmooth.value = _xSmooth.target = cam != null ? cam.position.X : p0.X;
        _xSmooth.valueSpeed = 0f;
        _xSmooth.smoothTime = smoothCameraXDuration;

        // ---- take-off ----
        CurrentPhase = Phase.TakeOff;
        while (true)
        {
            float ratio = flyAheadDuration > 0f ? (Clock.Time - startTime) / flyAheadDuration : 1f;
            if (!(ratio < 1f)) break;
            game.HandleControls();
            Advance(game, character);
            float s = Character.SmoothStep(0f, 1f, ratio);
            float y = _startY + (flyHeight - _startY) * s;
            var p = track.GetPosition(character.x, character.z) + Vector3.UnitY * y;
            character.Position = p;

            if (cam != null)
            {
                var offset = Vector3.Lerp(_startOffset, cameraOffset, s);
                float aim = MathX.Lerp(_startAim, cameraAimOffset, s);
                _xSmooth.target = cameraSidewaysFollow * p.X;
                float x = _xSmooth.Update();
                var follow = new Vector3(x, p.Y, p.Z);
                var endPosition = follow + offset;
                var endTarget = follow + Vector3.UnitY * aim;
                float w = flyAhead.Evaluate(ratio);
                var position = Vector3.Lerp(_camStartPosition, endPosition, w);
                var target = Vector3.Lerp(_camStartTarget, endTarget, w);
                cam.position = new Vector3(x, position.Y, position.Z);
                cam.target = new Vector3(x, target.Y, target.Z);
            }

            if (!_ceilingBroken && p.Y > hitCeilingZPosition && character.IsInsideSubway)
            {
                _ceilingBroken = true;
                if (ceilingBrickExpolsion != null)
                {
                    ceilingBrickExpolsion.Object.SetActive(true);
                    ceilingBrickExpolsion.Object.Position = p;
                    ceilingBrickExpolsion.Emit(40);
                }
                character.ForceLeaveSubway();
                InitAssets.ApplySkyColors(1f);
            }

            game.LayTrackChunks();
            yield return null;
        }

        // Only now can the trail be collected: nothing is picked up while climbing.
        if (character.characterCollider != null) character.characterCollider.Enabled = true;
        startTime = Clock.Time;

        // ---- cruise ----
        // A flight whose cruise comes out at no time at all (the landing piece lies within the climb) lands now.
        CurrentPhase = Phase.Cruise;
        while (extendedFlyDuration > 0f)
        {
            float ratio = (Clock.Time - startTime) / extendedFlyDuration;
            if (!(ratio < 1f)) break;
            if (ratio > 0.8f) OnHidTurboHeadstartButtons?.Invoke();
            if (ratio > 0.9f) OnDeactivateTurboHeadstart?.Invoke();
            game.HandleControls();
            Advance(game, character);
            var p = track.GetPosition(character.x, character.z) + Vector3.UnitY * flyHeight;
            character.Position = p;
            if (cam != null)
            {
                _xSmooth.target = cameraSidewaysFollow * p.X;
                float x = _xSmooth.Update();
                var position = p + cameraOffset;
                cam.position = new Vector3(x, position.Y, position.Z);
                cam.target = new Vector3(x, p.Y, p.Z) + Vector3.UnitY * cameraAimOffset;
            }
            game.LayTrackChunks();
            yield return null;
        }

        // ---- landing ----
        CurrentPhase = Phase.None;
        isActive = false;
        OnStop?.Invoke();
        cam?.ResetShake();
        if (character.characterController != null) character.characterController.Enabled = true;
        if (character.characterCollider != null) character.characterCollider.Enabled = true;
        // It drops from flight height under gravity.
        character.verticalSpeed = character.CalculateJumpVerticalSpeed(0f);
        RevertFOV();
        coinsManager?.ReleaseCoins();
        if (headStart)
        {
            game.ChangeCurrentSpeed(game.speed.rampUpDuration * PowerupTuning.LandSpeed(powerType));
            headStart = false;
        }
        game.ChangeState(game.running);
        game.attachment.ResumeAll();
    }

    private void Advance(Game game, Character character)
    {
        character.z += flypackSpeed * Clock.DeltaTime;
        character.CalcOnTrackPiece();
    }

    /// <summary>Left and right over the longer flying lane change; up and down do nothing up here.</summary>
    public override void HandleSwipe(SwipeDir swipeDir)
    {
        var game = Game.Instance;
        if (game == null) return;
        float speed = game.currentSpeed > 0f ? game.currentSpeed : game.speed.min;
        switch (swipeDir)
        {
            case SwipeDir.Left: game.character.ChangeTrack(-1, characterChangeTrackLength / speed); break;
            case SwipeDir.Right: game.character.ChangeTrack(1, characterChangeTrackLength / speed); break;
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
            var cam = Game.Instance?.characterCamera;
            return cam != null ? cam._camera : Camera.Main;
        }
    }

    public void SetFOV()
    {
        var cam = MainCamera;
        var game = Game.Instance;
        if (cam == null || game == null) return;
        StartFov(cam.FieldOfView, (game.running.cameraFOV + megaHeadstartFOV) / cam.Aspect);
    }

    public void RevertFOV()
    {
        var cam = MainCamera;
        var game = Game.Instance;
        if (cam == null || game == null) return;
        float fov = game.running.cameraFOV;
        var helmet = game.attachment.Helmet;
        if (helmet != null && game.attachment.IsActive(helmet) && game.selectedHelmSpeedInfo != null)
            fov += game.selectedHelmSpeedInfo == game.highSpeedInfo ? game.highSpeedFOV : game.speedFOV;
        StartFov(cam.FieldOfView, fov / cam.Aspect);
    }

    private void StartFov(float from, float to)
    {
        _fovFrom = from;
        _fovTo = to;
        StartRoutine(myTween.To(trasitionTime, _fovStep));
    }

    private void FovStep(float t)
    {
        var cam = MainCamera;
        var game = Game.Instance;
        if (cam == null || game == null) return;
        if (game.characterState != game.running && game.characterState != this)
        {
            cam.FieldOfView = game.running.cameraFOV / cam.Aspect;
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
