using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// The pogo-stick state: one long scripted arc over the track, high enough to clear trains, with the
/// camera pulled up and back; the landing hands back to running, which may start the next bounce.
/// </summary>
public sealed class SpringJump : CharacterState
{
    public static SpringJump? Instance => InstanceCache<SpringJump>.Get();

    // ---- settings ----
    public Vector3 cameraOffset = new(0f, 33f, -33f);
    public float cameraAimOffset = 20f;
    public float jumpHeight = 95f;
    public float jumpDistance = 800f;
    public float characterChangeTrackLength = 60f;
    public PropType powerType = PropType.springJump;
    public float smoothCameraXDuration = 0.05f;
    public float fadeInPosition = 0.1f;
    public float hangtimePosition = 0.5f;
    public float finalJumpSpeed;
    public int rows = 5;
    public int startRowPosition = 1;
    public int endRowPosition = 1;
    public bool willShowPickup = true;
    /// <summary>Height of the arc over the bounce, 0 to 1 and back to 0.</summary>
    public FloatCurve jumpCurve = new(new FloatCurve.Key(0f, 0f, 4f, 4f), new FloatCurve.Key(0.5f, 1f, 0f, 0f), new FloatCurve.Key(1f, 0f, -4f, -4f));
    /// <summary>How far the camera has risen to its bounce height over the bounce.</summary>
    public FloatCurve cameraCurve = new(new FloatCurve.Key(0f, 0f, 3f, 3f), new FloatCurve.Key(0.35f, 1f, 0f, 0f), new FloatCurve.Key(0.85f, 1f, 0f, 0f), new FloatCurve.Key(1f, 0.6f, -3f, -3f));
    /// <summary>How much the camera aims at the runner rather than keeping its start view.</summary>
    public FloatCurve cameraAimFollowCurve = FloatCurve.Linear(0f, 0.6f, 1f, 1f);
    public AudioClip? powerDownSound = new("powerup_down");
    /// <summary>The pogo coin rows.</summary>
    public SpringJumpCoinsManager? coinsManager;
    /// <summary>The stick the runner stands on, shown during a bounce.</summary>
    public SceneObject? stickModel;

    // ---- the bounce ----
    public bool isActive;
    public bool WillShowPickup;
    public ActiveProp? Powerup;
    public bool reachedHangtime;
    /// <summary>The pickup that started this chain of bounces has been registered.</summary>
    public bool chainRegistered;
    /// <summary>The last bounce was cut short by a swipe down.</summary>
    public bool endedWithRoll;
    /// <summary>Start and end of the bounce in character z.</summary>
    public float startZ, endZ;

    public override bool PauseActiveModifiers => true;

    public event Action? OnStart;
    public event Action? OnHangtime;
    public event Action? OnStop;

    private readonly SmoothDampFloat _xSmooth = new(0f, 0.05f);
    private float _speed, _startHeight, _startCamHeight;
    private Vector3 _startOffset, _startPosMinusTarget;
    private Game? _game;
    private Routine? _removePickups;

    protected override void OnStarted() => coinsManager ??= SpringJumpCoinsManager.Instance;

    /// <summary>A new pickup: the next bounce registers the power-up once for the whole chain.</summary>
    public void NewChain() => chainRegistered = false;

    public override IEnumerator Begin()
    {
        var game = _game = Game.Instance!;
        var character = game.character;
        var cam = game.characterCamera;

        // ---- start ----
        isActive = true;
        endedWithRoll = false;
        // The high coin lines show while the runner is up there.
        CoinLineManager.Instance?.ToggleLines(true);
        reachedHangtime = false;
        game.characterRendering?.characterModel?.shadow?.SetActive(false);
        game.enemies.Restart(true);
        character.inAirJump = false;
        character.IsGrounded.Value = false;
        // Only the pickup counts; the chained bounces are the same power-up.
        if (!chainRegistered)
        {
            chainRegistered = true;
            game.stats.pickedUpPowerups += 1;
            Powerup = game.stats.RegisterPowerup(powerType);
        }
        game.attachment.PauseInFlypackMode();
        character.StopStumble();
        if (character.characterController != null) character.characterController.Enabled = false;
        stickModel?.SetActive(true);
        OnStart?.Invoke();

        var start = character.Position;
        startZ = character.z;
        endZ = startZ + jumpDistance;
        _startHeight = start.Y;
        // One clean-up for a chain: an earlier bounce's would take this bounce's rows away before they are reached.
        StopRoutine(_removePickups);
        _removePickups = StartRoutine(RemovePickups(endZ));

        _speed = game.currentSpeed > 0f ? game.currentSpeed : game.speed.min;
        if (cam != null)
        {
            _startCamHeight = cam.position.Y;
            _startPosMinusTarget = cam.position - cam.target;
            _startOffset = cam.position - start;
        }
        else _startOffset = game.running.cameraOffset;
        _xSmooth.value = _xSmooth.target = cam != null ? cam.position.X : start.X;
        _xSmooth.valueSpeed = 0f;
        _xSmooth.smoothTime = smoothCameraXDuration;

        float spacing = jumpDistance / Math.Max(1, rows);
        for (int i = startRowPosition + 1; i < endRowPosition; i++)
            coinsManager?.placeRow(character.z + i * spacing, jumpCurve.Evaluate(i / (float)rows) * jumpHeight);

        // ---- the arc ----
        while (true)
        {
            if (character.z >= endZ)
            {
                EndSpring();
                yield break;
            }
            game.HandleControls();
            // A swipe down or a jetpack may have ended the bounce during the controls.
            if (!isActive || game.characterState != this) yield break;
            character.z += _speed * Clock.DeltaTime;
            character.CalcOnTrackPiece();
            float n = (character.z - startZ) / jumpDistance;
            var pivot = game.track.GetPosition(character.x, character.z);
            float h = jumpCurve.Evaluate(MathX.Clamp01(n)) * jumpHeight;
            if (n <= fadeInPosition && fadeInPosition > 0f) h = MathX.Lerp(_startHeight, h, n / fadeInPosition);
            pivot.Y += h;
            if (!reachedHangtime && n > hangtimePosition)
            {
                reachedHangtime = true;
                OnHangtime?.Invoke();
            }
            character.Position = pivot;

            if (cam != null)
            {
                _xSmooth.target = 0.75f * pivot.X;
                float x = _xSmooth.Update();
                float w = cameraCurve.Evaluate(MathX.Clamp01(n));
                var offset = Vector3.Lerp(_startOffset, cameraOffset, Character.SmoothStep(0f, 1f, n));
                var endPosition = new Vector3(x, pivot.Y, pivot.Z) + offset;
                var position = new Vector3(x, MathX.Lerp(_startCamHeight, endPosition.Y, w), endPosition.Z);
                var target = Vector3.Lerp(position - _startPosMinusTarget, pivot + Vector3.UnitY * cameraAimOffset, cameraAimFollowCurve.Evaluate(MathX.Clamp01(n)));
                cam.position = position;
                cam.target = new Vector3(x, target.Y, target.Z);
            }

            game.LayTrackChunks();
            yield return null;
        }
    }

    /// <summary>The bounce is over: back to running, which lands and may bounce again.</summary>
    public void EndSpring()
    {
        var game = _game ?? Game.Instance;
        if (game == null) return;
        var character = game.character;
        isActive = false;
        stickModel?.SetActive(false);
        if (game.springJumpsLeft == 0)
        {
            if (powerDownSound != null) App.SoundManager.Instance?.PlayAudioClip(powerDownSound);
            CoinLineManager.Instance?.ToggleLines(false);
            OnStop?.Invoke();
        }
        if (character.characterController != null) character.characterController.Enabled = true;
        game.characterRendering?.characterModel?.shadow?.SetActive(true);
        game.running.transitionFromPogostick = true;
        game.ChangeState(game.running);
        if (!character.IsGliderhelm) character.verticalSpeed = character.CalculateJumpVerticalSpeed(finalJumpSpeed);
        game.attachment.ResumeAll();
        reachedHangtime = false;
    }

    /// <summary>A jetpack takes over mid-bounce: no more bounces.</summary>
    public void Stop()
    {
        isActive = false;
        stickModel?.SetActive(false);
        var game = _game ?? Game.Instance;
        if (game != null)
        {
            game.springJumpsLeft = 0;
            if (game.character.characterController != null) game.character.characterController.Enabled = true;
        }
        CoinLineManager.Instance?.ToggleLines(false);
        OnStop?.Invoke();
    }

    /// <summary>Left and right change lane over the longer jump length; down lands at once with a roll.</summary>
    public override void HandleSwipe(SwipeDir swipeDir)
    {
        var game = _game ?? Game.Instance;
        if (game == null) return;
        float speed = game.currentSpeed > 0f ? game.currentSpeed : game.speed.min;
        switch (swipeDir)
        {
            case SwipeDir.Left: game.character.ChangeTrack(-1, characterChangeTrackLength / speed); break;
            case SwipeDir.Right: game.character.ChangeTrack(1, characterChangeTrackLength / speed); break;
            case SwipeDir.Down:
                // The roll ends the whole chain: what is left of it would otherwise bounce after a later landing.
                endedWithRoll = true;
                game.springJumpsLeft = 0;
                EndSpring();
                game.character.Roll();
                break;
        }
    }

    /// <summary>Nothing up here can end the run.</summary>
    public override void HandleCriticalHit(bool isShake) { }

    private IEnumerator RemovePickups(float endPosition)
    {
        var game = _game ?? Game.Instance;
        while (game != null && game.IsInGame.Value && game.character.z <= endPosition + 100f) yield return null;
        coinsManager?.ReleaseCoins();
    }

    /// <summary>The stick: a pole with a foot bar and a spring, under the runner's feet.</summary>
    public static SceneObject BuildStick(SceneObject mount)
    {
        var stick = new SceneObject("PogoStick", mount);
        var metal = new Material(Color.FromHex("#c8d3dc"));
        var grip = new Material(Color.FromHex("#e84393"));
        var spring = new Material(Color.FromHex("#fdcb6e"));
        Part(stick, MeshKind.Cylinder, metal, new Vector3(0f, 4f, 1.6f), new Vector3(0.6f, 9f, 0.6f));
        Part(stick, MeshKind.Box, grip, new Vector3(0f, 8.4f, 1.6f), new Vector3(4f, 0.6f, 0.6f));
        Part(stick, MeshKind.Box, metal, new Vector3(0f, 0.4f, 1.6f), new Vector3(4.2f, 0.4f, 1.2f));
        Part(stick, MeshKind.Cylinder, spring, new Vector3(0f, -2f, 1.6f), new Vector3(1.6f, 4f, 1.6f));
        Part(stick, MeshKind.Cylinder, metal, new Vector3(0f, -4.6f, 1.6f), new Vector3(0.6f, 1.6f, 0.6f));
        Part(stick, MeshKind.Sphere, grip, new Vector3(0f, -5.6f, 1.6f), new Vector3(1.3f, 1f, 1.3f));
        stick.SetActive(false);
        return stick;
    }

    private static void Part(SceneObject parent, MeshKind kind, Material m, Vector3 at, Vector3 size)
    {
        var r = new SceneObject(kind.ToString(), parent).AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Material = m;
        r.MeshOffset = at;
        r.MeshScale = size;
        r.CastsShadow = true;
    }
}
