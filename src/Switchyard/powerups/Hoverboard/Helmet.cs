using System.Collections;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// The hoverboard: a consumable ride started by a double tap. While it lasts the runner stands on a board
/// whose kind may carry abilities, and it takes one fatal crash: the board bursts, the track ahead is
/// cleared and the run goes on after a short cool-down.
/// </summary>
public sealed class Helmet : CharacterAttachment
{
    /// <summary>The special abilities a board kind can have.</summary>
    public enum HelmAbility
    {
        None = 0,
        Jumper = 1,
        Lowrider = 2,
        HighSpeed = 3,
        Speed = 4,
        DoubleJump = 5,
        Glider = 6,
        Teleport = 7,
        Vanity = 8,
    }

    public static Helmet? Instance => InstanceCache<Helmet>.Get();

    /// <summary>How a crash plays out; read-only, the scene or a test may hand in another.</summary>
    public HelmetTuning Tuning { get; set; } = new();

    // ---- what the scene hands in ----
    /// <summary>The board kinds this scene knows: model and custom sets per kind.</summary>
    public HelmetSelection[] HelmetSelector { get; set; } = HoverboardModels.DefaultSelection();
    public AudioClip? powerDownSound { get; set; } = new("powerup_down");
    public AudioClip? CrashSound { get; set; } = new("board_crash");
    public AudioClip? StartSound { get; set; } = new("pickup_powerup");
    /// <summary>The burst of board pieces a crash throws out.</summary>
    public ParticleEmitter? crashParticles { get; set; }
    /// <summary>Whether a ride may start now (the tutorial allows it from its own lesson on).</summary>
    public bool isAllowed { get; set; } = true;

    // ---- state ----
    /// <summary>A ride is on. Tests may stage one without its board.</summary>
    public bool isActive { get; internal set; }
    public bool isInCooldown { get; private set; }
    public ActiveProp? Powerup { get; private set; }
    /// <summary>The board model on the runner during a ride.</summary>
    public SceneObject? helm { get; private set; }
    public bool isDoubleJump { get; private set; }
    public bool isGlider { get; private set; }
    public bool isHighSpeedHelm { get; private set; }
    public bool isJumper { get; private set; }
    public bool isLowrider { get; private set; }
    public bool isSpeedHelm { get; private set; }
    public bool isTeleporter { get; private set; }
    public bool isVanity { get; private set; }

    /// <summary>The crashed board's cool-down is over: not riding, not cooling down, allowed again.</summary>
    public void CooledDown()
    {
        isActive = false;
        isInCooldown = false;
        isAllowed = true;
    }

    public bool IsDoubleJump => isActive && isDoubleJump;
    public bool IsGlider => isActive && isGlider;
    public bool IsHighSpeedHelm => isActive && isHighSpeedHelm;
    public bool IsJumper => isActive && isJumper;
    public bool IsLowrider => isActive && isLowrider;
    public bool IsSpeedHelm => isActive && isSpeedHelm;
    public bool IsTeleporter => isActive && isTeleporter;
    public bool IsVanity => isActive && isVanity;

    /// <summary>The abilities of the ride in progress, in the order they were set up.</summary>
    public HelmAbility[] CurrentAbilities { get; private set; } = Array.Empty<HelmAbility>();

    /// <summary>Crashes this board absorbed since the scene was built (for the autopilot and tests).</summary>
    public int CrashesAbsorbed { get; private set; }

    /// <summary>Which custom sets (1 and 2) the player has equipped on a kind; none until the boards catalogue lands.</summary>
    public Func<Helmets.HelmType, int, bool> IsCustomSetEquipped = static (_, _) => false;

    public event Action? OnEndHelmet;
    public event Action? OnJump;
    public event Action? OnJumpFromWater;
    public event Action<bool>? OnRun;
    public event Action? OnSpeedEnd;
    public event Action<bool>? OnSpeedStart;
    public event Action<SceneObject?, HelmAbility[]>? OnSwitchToHelmet;
    /// <summary>The board burst in a crash.</summary>
    public event Action? OnCrash;

    public override bool ShouldPauseInFlypack => true;

    private Dictionary<Helmets.HelmType, HelmetSelection>? _byKind;
    private readonly List<HelmAbility> _abilities = new(4);
    private readonly List<SceneObject> _addedParts = new(4);
    private bool _squeezing;
    private bool _waitsLogged;

    /// <summary>A board is riding or its crash is still being played out.</summary>
    public bool IsRunning(CharacterAttachmentCollection attachments) => attachments.IsActive(this);

    protected override void OnCreated() => BuildSelection();

    /// <summary>Indexes the selection by kind; a kind listed twice is a scene error.</summary>
    public void BuildSelection()
    {
        var map = new Dictionary<Helmets.HelmType, HelmetSelection>();
        foreach (var s in HelmetSelector)
        {
            if (map.ContainsKey(s.helmType))
            {
                Log.Error("There are more helmets assigned to the helmet selection");
                continue;
            }
            map[s.helmType] = s;
        }
        _byKind = map;
    }

    private Game? _game;
    /// <summary>The run this works for, handed in where the run controller gathers its states and power-ups.</summary>
    public void BindRun(Game run) => _game = run;

    // A ride's body is made once and started afresh by each ride.
    private BodyTurns<RideBody>? _rides;

    public override IEnumerator Run() => (_rides ??= new BodyTurns<RideBody>(() => new RideBody(this))).Next().Restart();

    /// <summary>
    /// The ride, one step per frame: it starts at its first step, lasts while the time runs, then either ends
    /// (time out or a cancel) or plays the crash out: the burst, a moment for it, clear track and a hop back
    /// into the run, then the slow stretch before the board may be used again.
    /// </summary>
    private sealed class RideBody : RoutineBody
    {
        private readonly Helmet _h;
        private Game? _game;
        private int _phase;
        private float _until, _slow, _cool;

        public RideBody(Helmet h) { _h = h; }

        public RideBody Restart()
        {
            _phase = 0;
            _game = null;
            return this;
        }

        protected override bool Step()
        {
            var h = _h;
            switch (_phase)
            {
                case 0:
                    if (!h.isAllowed || h.isInCooldown) return Ended();
                    _game = h._game;
                    if (_game == null) return Ended();
                    h.Prepare(_game);
                    _phase = 1;
                    goto case 1;
                case 1:
                {
                    if (h.Powerup != null && h.Powerup.timeLeft > 0f && h.stop == StopFlag.None) return true;
                    var game = _game!;
                    var how = h.stop;
                    h.End(game);
                    if (how == StopFlag.None) h.DontStopUntil(game);
                    if (how != StopFlag.Stop)
                    {
                        h.DestroyBoard(game);
                        h.isActive = false;
                        h.isInCooldown = false;
                        h.isAllowed = true;
                        return Ended();
                    }

                    // The crash: the burst, a moment for it, then clear track and a small hop back into the run.
                    h.CrashesAbsorbed++;
                    Log.Info("Hoverboard: a crash absorbed at " + Clock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
                    h.IfExplose(game);
                    _until = Clock.Time + h.Tuning.WaitForParticlesDelay;
                    _phase = 2;
                    goto case 2;
                }
                case 2:
                {
                    if (Clock.Time < _until) return true;
                    var game = _game!;
                    var character = game.character;
                    float normalized = game.NormalizedGameSpeed > 0f ? game.NormalizedGameSpeed : 1f;
                    game.track.LayEmptyPieces(character.z, h.Tuning.RemoveObstaclesDistance * normalized);
                    character.MoveCharacterToRevivePosition();
                    character.IsJumping = true;
                    character.IsFalling = false;
                    character.SetJumpSpeed(10f);
                    _slow = h.Tuning.slowMotionDistance * normalized;
                    _cool = h.Tuning.cooldownDistance * normalized;
                    _phase = 3;
                    goto case 3;
                }
                case 3:
                    if (_slow > 0f)
                    {
                        float step = _game!.currentLevelSpeed * Clock.DeltaTime;
                        _slow -= step;
                        _cool -= step;
                        return true;
                    }
                    if (h.crashParticles != null) h.crashParticles.Object.SetActive(false);
                    return Ended();
                default:
                    return false;
            }
        }

        private bool Ended()
        {
            _phase = 4;
            _game = null;
            return false;
        }
    }

    /// <summary>Uses one board item and puts the runner on the board of the equipped kind.</summary>
    public void Prepare(Game game)
    {
        var profile = PlayerInfo.Instance;
        profile.UseUpgrade(PropType.helmet);
        TasksManager.Instance.PlayerDidThis(TaskTarget.Helmet, 1, -1);
        Powerup = game.stats.RegisterPowerup(PropType.helmet);
        paused = false;
        var character = game.character;
        character.StopStumble();
        isActive = true;
        var model = game.characterRendering?.characterModel;
        var mount = model?.helmetBone;
        mount?.SetActive(true);
        var kind = GetCurrentEquippedHelmet();
        helm = mount != null ? BoardFor(kind, mount, IsCustomSetEquipped(kind, 1), IsCustomSetEquipped(kind, 2)) : null;
        CurrentAbilities = SetupAbilitys(game, kind, helm);
        OnSwitchToHelmet?.Invoke(helm, CurrentAbilities);
        PlaySound(StartSound);
        character.SetImmuneToCriticalHit(true);
        stop = StopFlag.None;
        if (!_waitsLogged)
        {
            _waitsLogged = true;
            Log.Info("Hoverboard: the default board and its kind's abilities; the board kinds and themes catalogue is not there yet");
        }
    }

    /// <summary>The kind on the profile; a kind this scene has no board for rides the default board.</summary>
    public Helmets.HelmType GetCurrentEquippedHelmet()
    {
        var kind = PlayerInfo.Instance.currentHelmet;
        return GetCustomSets(kind).Length > 0 || (_byKind != null && _byKind.ContainsKey(kind)) ? kind : Helmets.HelmType.normal;
    }

    public HelmetSelection.CustomSet[] GetCustomSets(Helmets.HelmType kind)
    {
        if (_byKind == null) BuildSelection();
        return _byKind!.TryGetValue(kind, out var s) ? s.customSets : Array.Empty<HelmetSelection.CustomSet>();
    }

    /// <summary>Switches on the abilities of the kind's applying sets, in set order, and returns them.</summary>
    public HelmAbility[] SetupAbilitys(Game game, Helmets.HelmType kind, SceneObject? board)
    {
        ResetFlags();
        _abilities.Clear();
        var sets = GetCustomSets(kind);
        bool set1 = IsCustomSetEquipped(kind, 1) && sets.Length > 1;
        bool set2 = IsCustomSetEquipped(kind, 2) && sets.Length > 2;
        bool set0 = sets.Length > 0;
        if (set1) set0 = sets[1].useDefaultmodel;
        if (set2) set0 = set0 && sets[2].useDefaultmodel;
        for (int i = 0; i < sets.Length; i++)
        {
            bool applies = i == 0 ? set0 : i == 1 ? set1 : i == 2 && set2;
            if (applies) Apply(game, sets[i], board);
        }
        return AbilitiesArray();
    }

    // The last ride's list of abilities, handed out again while the next ride's are the same.
    private HelmAbility[] _lastAbilities = Array.Empty<HelmAbility>();

    private HelmAbility[] AbilitiesArray()
    {
        var last = _lastAbilities;
        bool same = last.Length == _abilities.Count;
        for (int i = 0; same && i < last.Length; i++) same = last[i] == _abilities[i];
        return same ? last : _lastAbilities = _abilities.ToArray();
    }

    private void Apply(Game game, HelmetSelection.CustomSet set, SceneObject? board)
    {
        _abilities.Add(set.ability);
        if (board != null && set.extraPart != null) _addedParts.Add(set.extraPart(board));
        var character = game.character;
        switch (set.ability)
        {
            case HelmAbility.Jumper:
                isJumper = true;
                var shoes = game.attachment.SuperShoes;
                if (shoes != null && game.attachment.IsActive(shoes)) shoes.Pause();
                if (set.useSuperShoes) game.characterRendering?.characterModel?.ShowSuperShoes(true);
                break;
            case HelmAbility.Lowrider:
                isLowrider = true;
                if (!_squeezing) { character.SqueezeCollider.Add(this); _squeezing = true; }
                break;
            case HelmAbility.HighSpeed:
                OnSpeedStart?.Invoke(true);
                isHighSpeedHelm = true;
                game.ActivateHighSpeed("highSpeedhelm");
                break;
            case HelmAbility.Speed:
                OnSpeedStart?.Invoke(false);
                isSpeedHelm = true;
                game.ActivateHighSpeed("speedhelm");
                break;
            case HelmAbility.DoubleJump:
                isDoubleJump = true;
                break;
            case HelmAbility.Glider:
                isGlider = true;
                character.SetGliderhelm(true);
                break;
            case HelmAbility.Teleport:
                isTeleporter = true;
                character.SetTelehelm(true);
                break;
            case HelmAbility.Vanity:
                isVanity = true;
                break;
        }
    }

    /// <summary>Undoes every ability of the ride and takes the added board parts off.</summary>
    public void ResetAbilitys(Game? game)
    {
        var character = game?.character ?? Character.Instance;
        if (isJumper && game != null)
        {
            var shoes = game.attachment.SuperShoes;
            bool shoesOn = shoes != null && game.attachment.IsActive(shoes);
            if (!shoesOn) game.characterRendering?.characterModel?.ShowSuperShoes(false);
            if (shoesOn) shoes!.Resume();
        }
        if (_squeezing && character != null)
        {
            character.SqueezeCollider.Remove(this);
            _squeezing = false;
        }
        if ((isHighSpeedHelm || isSpeedHelm) && game != null)
        {
            OnSpeedEnd?.Invoke();
            game.DeactivateHighSpeed();
        }
        if (character != null)
        {
            if (isGlider) character.SetGliderhelm(false);
            if (isTeleporter) character.SetTelehelm(false);
        }
        ResetFlags();
        for (int i = 0; i < _addedParts.Count; i++)
            if (!_addedParts[i].IsDestroyed) _addedParts[i].Destroy();
        _addedParts.Clear();
        CurrentAbilities = Array.Empty<HelmAbility>();
    }

    private void ResetFlags()
        => isDoubleJump = isGlider = isHighSpeedHelm = isJumper = isLowrider = isSpeedHelm = isTeleporter = isVanity = false;

    /// <summary>The ride is over: abilities off, the runner vulnerable again, the board cooling down.</summary>
    public void End(Game game)
    {
        isActive = false;
        ResetAbilitys(game);
        game.character.SetImmuneToCriticalHit(false);
        isInCooldown = true;
        OnEndHelmet?.Invoke();
    }

    /// <summary>The time ran out: the board goes with a sound and a hop.</summary>
    public void DontStopUntil(Game game)
    {
        TasksManager.Instance.PlayerDidThis(TaskTarget.HelmetExpire, 1, -1);
        PlaySound(powerDownSound);
        var controller = game.character.characterController;
        bool grounded = controller != null && controller.IsGrounded;
        if (!grounded)
        {
            if (game.HitType == Character.CriticalHitType.FallIntoWater) OnJumpFromWater?.Invoke();
            else OnJump?.Invoke();
        }
        else OnRun?.Invoke(false);
        DestroyBoard(game);
    }

    /// <summary>The crash: the board bursts into pieces where it was.</summary>
    public void IfExplose(Game game)
    {
        var p = crashParticles;
        if (p != null)
        {
            p.Object.SetActive(true);
            p.Object.Position = game.character.Position + new System.Numerics.Vector3(0f, 1.5f, 0f);
            p.Clear();
            p.Emit(60);
        }
        PlayCrashSound();
        if (game.HitType == Character.CriticalHitType.FallIntoWater) OnJumpFromWater?.Invoke();
        else OnJump?.Invoke();
        DestroyBoard(game);
        OnCrash?.Invoke();
    }

    public void PlayCrashSound()
    {
        PlaySound(CrashSound);
    }

    // The ride's board is hidden when it ends and shown again on the next ride: building one is some
    // hundred parts. A new one is built only for another kind, other sets or another runner's mount.
    private SceneObject? _builtBoard;
    private Helmets.HelmType _builtKind;
    private bool _builtSet1, _builtSet2;

    /// <summary>The board model last built, shown or hidden (null before the first ride).</summary>
    public SceneObject? BuiltBoard => _builtBoard != null && !_builtBoard.IsDestroyed ? _builtBoard : null;

    private SceneObject BoardFor(Helmets.HelmType kind, SceneObject mount, bool set1, bool set2, bool show = true)
    {
        var board = BuiltBoard;
        if (board != null && board.Parent == mount && _builtKind == kind && _builtSet1 == set1 && _builtSet2 == set2)
        {
            board.SetActive(show);
            return board;
        }
        board?.Destroy();
        _builtBoard = HoverboardModels.Build(kind, mount, set1, set2);
        if (!show) _builtBoard.SetActive(false);
        _builtKind = kind;
        _builtSet1 = set1;
        _builtSet2 = set2;
        return _builtBoard;
    }

    /// <summary>The equipped kind's board, built hidden while the menu shows, so the first ride of a session builds nothing.</summary>
    private void BuildAhead(Game game)
    {
        var mount = game.characterRendering?.characterModel?.helmetBone;
        if (mount == null) return;
        var kind = GetCurrentEquippedHelmet();
        BoardFor(kind, mount, IsCustomSetEquipped(kind, 1), IsCustomSetEquipped(kind, 2), show: false);
    }

    private void DestroyBoard(Game? game)
    {
        if (helm != null && !helm.IsDestroyed) helm.SetActive(false);
        helm = null;
    }

    /// <summary>Started again while running: the runner protected again, the burst hidden.</summary>
    public override void Reset()
    {
        var game = _game;
        if (game == null) return;
        var c = game.character;
        c.SetImmuneToCriticalHit(true);
        if (c.characterController != null) c.characterController.Enabled = true;
        if (c.characterCollider != null) c.characterCollider.Enabled = true;
        Clock.TimeScale = 1f;
        if (crashParticles != null) crashParticles.Object.SetActive(false);
    }

    /// <summary>Flights hide the board; landing shows it again.</summary>
    public override void Pause()
    {
        bool was = paused;
        base.Pause();
        if (helm != null) helm.SetActive(false);
        // A speed board's speed is of no use in the air.
        if (!was && isActive && (isSpeedHelm || isHighSpeedHelm)) _game?.DeactivateHighSpeed();
    }

    public override void Resume()
    {
        bool was = paused;
        base.Resume();
        if (helm != null && !helm.IsDestroyed && isActive) helm.SetActive(true);
        if (was && isActive && (isSpeedHelm || isHighSpeedHelm)) _game?.ActivateHighSpeed(isHighSpeedHelm ? "highSpeedhelm" : "speedhelm");
    }

    /// <summary>The menu is staged: no ride, no cool-down, allowed, every ability off.</summary>
    public void ResetState()
    {
        var game = _game;
        if (isActive || _abilities.Count > 0 || _squeezing) ResetAbilitys(game);
        if (game != null)
        {
            DestroyBoard(game);
            BuildAhead(game);
        }
        isActive = false;
        isInCooldown = false;
        isAllowed = true;
        if (crashParticles != null) crashParticles.Object.SetActive(false);
    }

    internal void RaiseJumpFromWater() => OnJumpFromWater?.Invoke();
}

/// <summary>A board kind of this scene: its model and its custom sets (set 0 is the kind's own).</summary>
public sealed class HelmetSelection
{
    public sealed class CustomSet
    {
        public Helmet.HelmAbility ability;
        /// <summary>Builds an extra part on the board, or none.</summary>
        public Func<SceneObject, SceneObject>? extraPart;
        public bool useDefaultmodel;
        public bool useSuperShoes;
    }

    public Helmets.HelmType helmType;
    public CustomSet[] customSets = Array.Empty<CustomSet>();
}
