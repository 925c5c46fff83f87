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

    /// <summary>How the bounce is shaped; read-only, the scene or a test may hand in another.</summary>
    public SpringJumpTuning Tuning { get; set; } = new();

    // ---- what the scene hands in ----
    public AudioClip? powerDownSound { get; set; } = new("powerup_down");
    /// <summary>The pogo coin rows.</summary>
    public SpringJumpCoinsManager? coinsManager { get; set; }
    /// <summary>The stick the runner stands on, shown during a bounce.</summary>
    public SceneObject? stickModel { get; set; }

    // ---- the bounce ----
    public PropType powerType { get; private set; } = PropType.springJump;
    public bool isActive { get; private set; }
    public bool WillShowPickup { get; private set; }
    public ActiveProp? Powerup { get; private set; }
    public bool reachedHangtime { get; private set; }
    /// <summary>The pickup that started this chain of bounces has been registered.</summary>
    public bool chainRegistered { get; private set; }
    /// <summary>The last bounce was cut short by a swipe down.</summary>
    public bool endedWithRoll { get; private set; }
    /// <summary>Start of the bounce in character z.</summary>
    public float startZ { get; private set; }
    /// <summary>End of the bounce in character z.</summary>
    public float endZ { get; private set; }

    /// <summary>Chooses the next bounce's power-up and whether its pickup shows.</summary>
    public void Prepare(PropType kind, bool showPickup)
    {
        powerType = kind;
        WillShowPickup = showPickup;
    }

    /// <summary>Sounds the bounce asks for; the run plays them.</summary>
    public event Action<AudioClip>? OnSound;

    public override bool PauseActiveModifiers => true;

    public event Action? OnStart;
    public event Action? OnHangtime;
    public event Action? OnStop;

    private readonly SmoothDampFloat _xSmooth = new(0f, 0.05f);
    private float _speed, _startHeight, _startCamHeight;
    private Vector3 _startOffset, _startPosMinusTarget;
    private Game? _game;
    private Routine? _removePickups;

    /// <summary>The run this works for, handed in where the run controller gathers its states and power-ups.</summary>
    public void BindRun(Game run) => _game = run;

    protected override void OnStarted() => coinsManager ??= SpringJumpCoinsManager.Instance;

    /// <summary>A new pickup: the next bounce registers the power-up once for the whole chain.</summary>
    public void NewChain() => chainRegistered = false;

    // Every bounce of a chain starts this state again: its body is made once and started afresh.
    private BodyTurns<BounceBody>? _bounceBodies;

    public override IEnumerator Begin() => (_bounceBodies ??= new BodyTurns<BounceBody>(() => new BounceBody(this))).Next().Restart();

    /// <summary>The state's routine: the set-up at its first step, then one frame of the arc per step until it lands.</summary>
    private sealed class BounceBody : RoutineBody
    {
        private readonly SpringJump _s;
        private bool _begun;

        public BounceBody(SpringJump s) { _s = s; }

        public BounceBody Restart()
        {
            _begun = false;
            return this;
        }

        protected override bool Step()
        {
            if (!_begun)
            {
                _begun = true;
                _s.BeginBounce();
            }
            return _s.BounceFrame();
        }
    }

    private void BeginBounce()
    {
        var game = _game!;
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
        character.CancelInAirJump();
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
        endZ = startZ + Tuning.jumpDistance;
        _startHeight = start.Y;
        // One clean-up for a chain: an earlier bounce's would take this bounce's rows away before they are reached,
        // so one still waiting waits for this bounce's end instead.
        var removal = _removePickupsBody ??= new RemovePickupsBody(this);
        if (_removePickups != null && !_removePickups.IsDone) removal.Restart(endZ);
        else _removePickups = StartRoutine(removal.Restart(endZ), _removePickups);

        _speed = game.currentSpeed > 0f ? game.currentSpeed : game.Tuning.speed.min;
        if (cam != null)
        {
            _startCamHeight = cam.position.Y;
            _startPosMinusTarget = cam.position - cam.target;
            _startOffset = cam.position - start;
        }
        else _startOffset = game.running.Tuning.cameraOffset;
        _xSmooth.value = _xSmooth.target = cam != null ? cam.position.X : start.X;
        _xSmooth.valueSpeed = 0f;
        _xSmooth.smoothTime = Tuning.smoothCameraXDuration;

        float spacing = Tuning.jumpDistance / Math.Max(1, Tuning.rows);
        for (int i = Tuning.startRowPosition + 1; i < Tuning.endRowPosition; i++)
            coinsManager?.placeRow(character.z + i * spacing, Tuning.jumpCurve.Evaluate(i / (float)Tuning.rows) * Tuning.jumpHeight);
    }

    /// <summary>One frame of the arc; false once the bounce is over.</summary>
    private bool BounceFrame()
    {
        var game = _game!;
        var character = game.character;
        var cam = game.characterCamera;
        if (character.z >= endZ)
        {
            EndSpring();
            return false;
        }
        game.HandleControls();
        // A swipe down or a jetpack may have ended the bounce during the controls.
        if (!isActive || game.characterState != this) return false;
        character.AdvanceZ(_speed * Clock.DeltaTime);
        character.CalcOnTrackPiece();
        float n = (character.z - startZ) / Tuning.jumpDistance;
        var pivot = game.track.GetPosition(character.x, character.z);
        float h = Tuning.jumpCurve.Evaluate(MathX.Clamp01(n)) * Tuning.jumpHeight;
        if (n <= Tuning.fadeInPosition && Tuning.fadeInPosition > 0f) h = MathX.Lerp(_startHeight, h, n / Tuning.fadeInPosition);
        pivot.Y += h;
        if (!reachedHangtime && n > Tuning.hangtimePosition)
        {
            reachedHangtime = true;
            OnHangtime?.Invoke();
        }
        character.Position = pivot;

        if (cam != null)
        {
            _xSmooth.target = 0.75f * pivot.X;
            float x = _xSmooth.Update();
            float w = Tuning.cameraCurve.Evaluate(MathX.Clamp01(n));
            var offset = Vector3.Lerp(_startOffset, Tuning.cameraOffset, Character.SmoothStep(0f, 1f, n));
            var endPosition = new Vector3(x, pivot.Y, pivot.Z) + offset;
            var position = new Vector3(x, MathX.Lerp(_startCamHeight, endPosition.Y, w), endPosition.Z);
            var target = Vector3.Lerp(position - _startPosMinusTarget, pivot + Vector3.UnitY * Tuning.cameraAimOffset, Tuning.cameraAimFollowCurve.Evaluate(MathX.Clamp01(n)));
            cam.position = position;
            cam.target = new Vector3(x, target.Y, target.Z);
        }

        game.LayTrackChunks();
        return true;
    }

    /// <summary>The bounce is over: back to running, which lands and may bounce again.</summary>
    public void EndSpring()
    {
        var game = _game;
        if (game == null) return;
        var character = game.character;
        isActive = false;
        stickModel?.SetActive(false);
        if (game.springJumpsLeft == 0)
        {
            if (powerDownSound != null) OnSound?.Invoke(powerDownSound);
            CoinLineManager.Instance?.ToggleLines(false);
            OnStop?.Invoke();
        }
        if (character.characterController != null) character.characterController.Enabled = true;
        game.characterRendering?.characterModel?.shadow?.SetActive(true);
        game.running.transitionFromPogostick = true;
        game.ChangeState(game.running);
        if (!character.IsGliderhelm) character.SetJumpSpeed(Tuning.finalJumpSpeed);
        game.attachment.ResumeAll();
        reachedHangtime = false;
    }

    /// <summary>A jetpack takes over mid-bounce: no more bounces.</summary>
    public void Stop()
    {
        isActive = false;
        stickModel?.SetActive(false);
        var game = _game;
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
        var game = _game;
        if (game == null) return;
        float speed = game.currentSpeed > 0f ? game.currentSpeed : game.Tuning.speed.min;
        switch (swipeDir)
        {
            case SwipeDir.Left: game.character.ChangeTrack(-1, Tuning.characterChangeTrackLength / speed); break;
            case SwipeDir.Right: game.character.ChangeTrack(1, Tuning.characterChangeTrackLength / speed); break;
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

    private RemovePickupsBody? _removePickupsBody;

    /// <summary>
    /// Takes the bounce's coin rows back once the runner is well past its end (or the run is over). One body for
    /// every bounce, started afresh: a stopped bounce's routine never steps again.
    /// </summary>
    private sealed class RemovePickupsBody : IEnumerator
    {
        private readonly SpringJump _s;
        private float _endPosition;
        private bool _done;

        public RemovePickupsBody(SpringJump s) { _s = s; }

        public RemovePickupsBody Restart(float endPosition)
        {
            _endPosition = endPosition;
            _done = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_done) return false;
            var game = _s._game;
            if (game != null && game.IsInGame.Value && game.character.z <= _endPosition + 100f) return true;
            _done = true;
            _s.coinsManager?.ReleaseCoins();
            return false;
        }

        public void Reset() => _done = false;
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
