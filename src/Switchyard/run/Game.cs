using System.Collections;
using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Online;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The run controller: which character state is current, the speed curve, pause, death and the
/// whole life of a run from the menu to the game-over screen.
/// </summary>
public sealed partial class Game : Component
{
    /// <summary>A speed curve: from <c>min</c> to <c>max</c> units per second over <c>rampUpDuration</c> seconds.</summary>
    public readonly record struct SpeedInfo
    {
        public SpeedInfo() { }
        public SpeedInfo(float min, float max) { this.min = min; this.max = max; }
        public float min { get; init; } = 110f;
        public float max { get; init; } = 220f;
        public float rampUpDuration { get; init; } = 200f;
    }

    public readonly record struct SwipeInfo
    {
        public SwipeInfo() { }
        public float distanceMin { get; init; } = 0.1f;
        public float doubleTapDuration { get; init; } = 0.3f;
    }

    // ---- class-wide ----

    public static Game? Instance => InstanceCache<Game>.Get();
    public static bool HasLoaded { get; private set; }
    private static CharacterController? characterController;
    public static bool IsTestChar { get; set; }
    public static int preCharacter { get; private set; }
    public static int preCharacterSkin { get; private set; }

    public static event Action? OnGameStarted;
    public static event Action? OnGameEnded;
    public static event Action? OnMenuScreenShown;

    /// <summary>The scene's first character controller, looked up once.</summary>
    public static CharacterController? Charactercontroller
    {
        get
        {
            var c = characterController;
            if (c == null || c.IsDestroyed || c.Scene != Scene.Current)
                characterController = Scene.Current.FindObjectOfType<CharacterController>(includeInactive: true);
            return characterController;
        }
    }

    /// <summary>Metres, fields of view and timings of the run; read-only, the scene or a test may hand in another.</summary>
    public GameTuning Tuning { get; set; } = new();

    // ---- live state ----

    public bool isDead { get; private set; }
    public bool ingameTouchDetection { get; private set; } = true;
    public bool canRevive { get; private set; }
    /// <summary>The forward speed of this frame; the current state writes it every frame.</summary>
    public float currentSpeed { get; set; }
    /// <summary>What the speed curve gives for the present moment, recomputed every frame (a test may pin it).</summary>
    public float currentLevelSpeed { get; internal set; } = 30f;

    public CharacterAttachmentCollection attachment { get; private set; } = null!;
    public Character character { get; private set; } = null!;
    public Track track { get; private set; } = null!;
    public Running running { get; private set; } = null!;
    public Flypack flypack { get; private set; } = null!;
    public SpringJump springJump { get; private set; } = null!;
    public FollowingGuard enemies { get; private set; } = null!;
    public CharacterRendering? characterRendering { get; private set; }
    public AnimationPlayer? characterAnimation { get; private set; }
    public CharacterCamera? characterCamera { get; private set; }
    public SceneObject? characterCameraTransform { get; private set; }
    public TopMenuAnimations? topMenu { get; private set; }
    /// <summary>The camera rig's animation player ("menuIdle", "startPan").</summary>
    public AnimationPlayer? cameraAnimation { get; private set; }

    public string startCharacterName { get; private set; } = "";
    public int startCharacterTheme { get; private set; }
    public DateTime runStartTime { get; private set; }
    /// <summary>Pogo rounds still left of the last pogo pickup; the states use them up.</summary>
    public int springJumpsLeft { get; set; }
    public readonly Variable<bool> IsInGame = new(false);
    public readonly Variable<bool> IsInTopMenu = new(false);
    public bool awakeDone { get; private set; }
    public bool isReadyForSlideinPowerups { get; private set; }
    /// <summary>The in-run head-start offer has been shown for this run.</summary>
    public void SlideinPowerupsShown() => isReadyForSlideinPowerups = false;
    private bool _paused;
    /// <summary>The current state (a rendering test stages one without its routine).</summary>
    public CharacterState? characterState { get; internal set; }
    public SteppedRoutine? currentThread { get; private set; }

    public float startTime { get; private set; }
    public float internalStartTime { get; private set; }
    private SpeedInfo _currentSpeedInfo = new();
    /// <summary>The speed curve in force: the base one, or a hoverboard ability's blended in.</summary>
    public SpeedInfo currentSpeedInfo { get => _currentSpeedInfo; internal set => _currentSpeedInfo = value; }
    public SpeedInfo? selectedHelmSpeedInfo { get; private set; }
    public float selectedHelmSpeedFOV { get; private set; }
    public GameStats stats { get; private set; } = null!;
    private bool _guardCaughtRunner;
    /// <summary>Seconds from a death to its screens: longer once the guard has caught the runner.</summary>
    public float waitTimeBeforeScreen => _guardCaughtRunner ? Tuning.reviveWaitTime : Tuning.waitTimeBeforeScreen;
    public bool goingBackToCheckpoint { get; private set; }
    public Character.CriticalHitType type { get; private set; } = Character.CriticalHitType.None;

    /// <summary>Desktop: the cheat keys are live (start-up flag).</summary>
    public bool devControls { get; set; }

    // ---- events ----

    public event Action<float>? OnSpeedChanged;
    public event Action<GameStats>? OnGameOver;
    public event Action<bool>? OnPauseChange;
    /// <summary>The window lost the focus during a run and the run was paused (the pause screen shows here).</summary>
    public event Action? OnFocusLostPause;
    /// <summary>
    /// The focus came back to a run it had paused. A listener (the in-run display) owns the resume: it counts
    /// down and then calls <see cref="TriggerPause"/>(false). With no listener the run resumes at once.
    /// </summary>
    public event Action? OnResumeRequested;
    public event Action? OnStageMenuSequence;
    public event Action? OnIntroRun;
    public event Action? OnTurboHeadstartInput;

    // ---- queries ----

    public Character Character => character;
    public CharacterState? CharacterState => characterState;
    public Running Running => running;
    public Flypack Jetpack => flypack;
    public SpringJump SpringJump => springJump;
    public CharacterAttachmentCollection Attachment => attachment;
    public bool IsInFlypackMode => characterState != null && characterState == flypack;
    public bool IsInSpringJumpMode => characterState != null && characterState == springJump;
    public bool HasSuperShoes => attachment != null && attachment.SuperShoes != null && attachment.IsActive(attachment.SuperShoes);
    public Character.CriticalHitType HitType => type;
    public bool isPaused => _paused;
    public float HighSpeedFOV => Tuning.highSpeedFOV;
    public float SpeedFOV => Tuning.speedFOV;
    public float NormalizedGameSpeed => currentSpeed / Tuning.speed.min;
    public float GetDuration() => Clock.Time - startTime;

    private Camera? MainCamera => characterCamera != null ? characterCamera._camera : Camera.Main;

    /// <summary>The speed curve: linear from min to max over the base ramp-up time, then flat.</summary>
    public float Speed(float t, SpeedInfo speedInfo)
    {
        float r = Tuning.speed.rampUpDuration;
        if (r <= t) return speedInfo.max;
        return speedInfo.min + (speedInfo.max - speedInfo.min) * t / r;
    }

    // ---- creation ----

    protected override void OnCreated()
    {
        HasLoaded = true;
        character = Character.Instance ?? throw new InvalidOperationException("The scene has no Character.");
        character.Initialize();
        characterRendering = CharacterRendering.Instance;
        characterAnimation = characterRendering?.characterAnimation;
        track = Track.Instance ?? throw new InvalidOperationException("The scene has no Track.");
        topMenu = track.GetComponentInChildren<TopMenuAnimations>(includeInactive: true);
        if (topMenu != null) topMenu.Enabled = false;
        characterCamera = CharacterCamera.Instance;
        characterCameraTransform = characterCamera?.Object;
        cameraAnimation = characterCameraTransform?.Parent?.GetComponent<AnimationPlayer>();
        running = Running.Instance ?? throw new InvalidOperationException("The scene has no Running state.");
        flypack = Flypack.Instance ?? throw new InvalidOperationException("The scene has no Flypack state.");
        flypack.OnCeilingBroken += ShowOpenSky;
        springJump = SpringJump.Instance ?? throw new InvalidOperationException("The scene has no SpringJump state.");
        enemies = FollowingGuard.Instance ?? throw new InvalidOperationException("The scene has no FollowingGuard.");
        enemies.Initialize();
        enemies.OnCatchPlayer += OnCatchPlayer;
        attachment = new CharacterAttachmentCollection();
        // The jetpack, pogo, shoes and board work on this run: handed it here, they never look it up.
        flypack.BindRun(this);
        springJump.BindRun(this);
        track.BindRun(this);
        attachment.SuperShoes?.BindRun(this);
        attachment.Helmet?.BindRun(this);
        BindPowerupSounds();
        character.OnStumble += OnStumble;
        character.OnCriticalHit += OnCriticalHit;
        currentLevelSpeed = Speed(0f, currentSpeedInfo);
        stats = GameStats.Instance;
        DateManager.SetRankWeekString();
        KeelSdk.Instance.enableBackHomeAd(true, "custom");
        awakeDone = true;
    }

    protected override void OnEnabled()
    {
        KeelSdkListener.OnAdEvent -= OnFreeReward;
        KeelSdkListener.OnAdEvent += OnFreeReward;
    }

    protected override void OnDisabled() => KeelSdkListener.OnAdEvent -= OnFreeReward;

    protected override void OnDestroyed() => KeelSdkListener.OnAdEvent -= OnFreeReward;

    protected override void OnStarted()
    {
        track.Restart();
        currentThread = new SteppedRoutine(GameIntro(), nameof(GameIntro));
        currentThread.Step();
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        _inGameFrame = true;
        try { RunFrame(); }
        finally { _inGameFrame = false; _gameFrameDoneAt = Clock.FrameCount; }
    }

    private void RunFrame()
    {
        // A replay is not paused by the window's focus: its pauses are the recorded ones.
        if (replaying) ReplayPoint(Replays.RunInputPhase.Game);
        else FollowFocus();
        DesktopPointer.Sample();
        HandleDesktopMenuAndPause();
        if (devControls) HandleDebugControls();

        if (track.IsRunningOnTutorialTrack)
        {
            // The tutorial stops the clock of the run: neither its duration nor the speed advances.
            startTime += Clock.DeltaTime;
            internalStartTime += Clock.DeltaTime;
        }
        else
        {
            currentLevelSpeed = Speed(Clock.Time - internalStartTime, currentSpeedInfo);
        }

        currentThread?.Step();

        if (characterState != null) attachment.Update();

        stats.UpdatePowerupTimes(Clock.DeltaTime);

        // Escape is the desktop's pause key during a run (above); elsewhere it and Home run the exit flow.
        // Not while the save-me is up (Escape declines it there) or an advert card is (Escape closes it).
        bool escapeIsBack = canRevive || KeelSdk.Instance.Adverts.IsShowing;
        if (!menusOnScreen && (Input.GetKeyDown(Key.Home) || (Input.GetKeyDown(Key.Escape) && !CanPauseFromKeyboard && !escapeIsBack)))
            KeelSdk.Instance.OnExit();
    }

    // ---- states ----

    public void ChangeState(CharacterState? state)
    {
        characterState = state;
        if (state != null) currentThread = NextThread(state.Begin(), state.GetType().Name);
    }

    // The controller's routine objects, used in turn: the one being replaced is often still stepping (a state
    // ends by changing to the next), so the next body goes into one that is neither current nor stepping.
    private readonly SteppedRoutine?[] _threads = new SteppedRoutine?[3];

    private SteppedRoutine NextThread(IEnumerator body, string label)
    {
        for (int i = 0; i < _threads.Length; i++)
        {
            var t = _threads[i];
            if (t == null) return _threads[i] = new SteppedRoutine(body, label);
            if (t == currentThread || t.IsStepping) continue;
            t.Restart(body, label);
            return t;
        }
        return new SteppedRoutine(body, label);
    }

    public void ChangeState(CharacterState? state, IEnumerator thread)
    {
        characterState = state;
        currentThread = NextThread(thread, "");
    }

    private void SetPhase(IEnumerator thread, string label)
    {
        characterState = null;
        currentThread = NextThread(thread, label);
    }

    /// <summary>The label of the controller's own routine (for logs and tests).</summary>
    public string CurrentPhase => currentThread == null ? "" : currentThread.Label;

    public void LayTrackChunks()
    {
        track.LayTrackPieces(character.z);
        UpdateMeters();
    }

    public void UpdateMeters() => stats.meters = MathF.Round(character.z / Tuning.distancePerMeter);

    // ---- menu ----

    private IEnumerator GameIntro()
    {
        UIScreenController.Instance?.ShowMainMenu();
        SetTopMenuPhase();
        yield return null;
    }

    public void StartTopMenu()
    {
        if (IsInGame.Value) RaiseRunInput(Replays.RunInput.End, AbandonedRun);
        SetTopMenuPhase();
    }

    // The menu phase comes at every game over: its body is made once (two in turn, as a phase may be set again
    // from inside its own step) rather than a new iterator each time.
    private BodyTurns<TopMenuBody>? _topMenuBodies;

    private void SetTopMenuPhase() =>
        SetPhase((_topMenuBodies ??= new BodyTurns<TopMenuBody>(() => new TopMenuBody(this))).Next().Restart(), nameof(TopMenu));

    /// <summary>The menu phase: its set-up at the first step, one step more, then it ends.</summary>
    private sealed class TopMenuBody : RoutineBody
    {
        private readonly Game _game;
        private int _step;

        public TopMenuBody(Game game) { _game = game; }

        public TopMenuBody Restart() { _step = 0; return this; }

        protected override bool Step()
        {
            if (_step++ != 0) return false;
            _game.TopMenu();
            return true;
        }
    }

    private void TopMenu()
    {
        IsInGame.Value = false;
        IsInTopMenu.Value = true;
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetLoopState(LoopType.ingame);
            sound.BackgroundSoundChange(true);
        }
        enemies.MuteProximityLoop();
        track.DeactivateTrackPieces();
        attachment.CancelAll();
        attachment.Update();
        stats.ClearPowerups();
        InAirCoinsManager.Instance?.ReleaseCoins();
        SpringJumpCoinsManager.Instance?.ReleaseCoins();
        StageMenuSequence();
        cameraAnimation?.CrossFade("menuIdle", 0.1f);
        OnMenuScreenShown?.Invoke();
    }

    public void StageMenuSequence()
    {
        enemies.ShowEnemies(false);
        enemies.LocalPosition = Vector3.Zero;
        if (enemies.enemies.Length > 0) enemies.enemies[0].LocalPosition = Vector3.Zero;
        enemies.StopAllRoutines();
        enemies.Enabled = false;
        character.StopAllRoutines();
        var model = characterRendering?.characterModel;
        if (model?.shadow != null) model.shadow.SetActive(true);
        character.Position = new Vector3(0f, 0.68f, 0f);
        characterAnimation = characterRendering?.characterAnimation;
        topMenu?.StartPlayIdleRummagesAnimation();
        if (characterCamera != null) characterCamera.Enabled = false;
        var cam = MainCamera;
        if (cam != null) cam.FieldOfView = 43f / cam.Aspect;
        if (characterCameraTransform != null)
        {
            var parent = characterCameraTransform.Parent;
            var charLocal = parent != null ? parent.InverseTransformPoint(character.Position) : character.Position;
            characterCameraTransform.LocalPosition = charLocal + running.Tuning.cameraOffset;
            characterCameraTransform.LocalRotation = MathX.Euler(21.5f, 0f, 0f);
        }
        OnStageMenuSequence?.Invoke();
        var shoes = attachment.SuperShoes;
        if (shoes != null && attachment.IsActive(shoes))
        {
            shoes.StopUse();
            character.SetJumpingHigher(false);
        }
        Helmet.Instance?.ResetState();
        stats.ClearPowerups();
        stats.PAUSEPOWERUPS = false;
    }

    // ---- a run ----

    /// <summary>What the next run starts from (the daily run's seed, say); a run takes it and it goes back to normal.</summary>
    public RunSetup nextRun { get; set; }
    /// <summary>What the run under way started from: the game-over screen reads whether it was the daily run.</summary>
    public RunSetup CurrentRun { get; private set; }

    public void StartNewRun(bool duel)
    {
        RaiseRunStarting();
        FrameWork.Mark(FrameWorkKind.RunStart);
        runStartTime = DateTime.UtcNow;
        CurrentRun = nextRun;
        nextRun = RunSetup.Normal;
        if (CurrentRun.IsDaily) Log.Info("Run: the daily run of " + CurrentRun.Day + ", track seed " + CurrentRun.Seed);
        var profile = PlayerInfo.Instance;
        startCharacterName = Characters.characterData.TryGetValue((Characters.CharacterType)profile.currentCharacter, out var model)
            ? model.modelName : "";
        startCharacterTheme = profile.currentThemeIndex;
        IsInTopMenu.Value = false;
        IsInGame.Value = true;
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetLoopState(LoopType.start);
            sound.PlayStartClip();
        }
        SetPhase(Intro(), nameof(Intro));
        OnGameStarted?.Invoke();
        stats.characterDayEventActivated = false;
        KeelSdk.Instance.UM_onEvent("PlayGameNum");
    }

    private static readonly Action<float> IgnoreTweenValue = _ => { };


    private IEnumerator Intro()
    {
        stats.Reset();
        type = Character.CriticalHitType.None;
        // The runner starts at rest: the last run's speed would time this run's first lane change.
        currentSpeed = 0f;
        reviveProtectedUntil = float.MinValue;
        attachment.StopAll();
        attachment.Update();
        // Bounces left over from the last run must not start one on this run's first landing.
        springJumpsLeft = 0;
        springJump.NewChain();
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetLoopState(LoopType.ingame);
            sound.BackgroundSoundChange(false);
        }
        enemies.MuteProximityLoop();
        isDead = false;
        ingameTouchDetection = true;
        enemies.ShowEnemies(true);
        enemies.PlayIntro();
        currentLevelSpeed = Speed(0f, currentSpeedInfo);
        startTime = internalStartTime = Clock.Time;
        character.Restart();
        // The track's own source: a given seed lays the same track whatever happens on it; a normal run
        // draws its seed from the game's source, so a seeded game still replays.
        TrackRand.SetSeed(CurrentRun.Seed ?? Rand.Range(0, int.MaxValue));
        SpawnUpgradeManager.Instance.Restart();
        // The daily run is the day's track for everybody: no tutorial piece in front of it (the tutorial waits).
        bool tutorialNext = track.tutorial;
        if (CurrentRun.IsDaily) track.tutorial = track.IsRunningOnTutorialTrack = false;
        track.Restart();
        track.LayStartBackdrop();
        track.LayTrackPieces(0f);
        track.tutorial = tutorialNext;
        // The intro's camera looks back past the start and ahead of it from its first frame.
        track.CompleteLayingsBefore(Tuning.introViewDistance);
        if (cameraAnimation != null)
        {
            var pan = cameraAnimation["startPan"];
            if (pan != null) pan.Speed = 1.2f;
            cameraAnimation.CrossFade("startPan", 0.2f);
        }
        topMenu?.StopPlayIdleRummagesAnimation();
        InitAssets.ApplySkyColors(1f);
        OnIntroRun?.Invoke();

        float clipLength = characterAnimation?["introRun"]?.Length ?? 0f;
        var timer = StartRoutine(myTween.To(clipLength, IgnoreTweenValue));
        float introStart = Clock.Time;
        var cam = MainCamera;
        float fovStart = cam?.FieldOfView ?? 0f;
        float fovEnd = cam != null ? running.Tuning.cameraFOV / cam.Aspect : 0f;

        while (!timer.IsDone)
        {
            if (cam != null) cam.FieldOfView = MathX.Lerp(fovStart, fovEnd, (Clock.Time - introStart) * 0.75f);
            yield return null;
        }

        if (cam != null) cam.FieldOfView = fovEnd;
        stats.Reset();
        enemies.Enabled = true;
        if (track.IsRunningOnTutorialTrack) enemies.ResetCatchUp();
        isReadyForSlideinPowerups = !track.IsRunningOnTutorialTrack;
        ChangeState(running);
        var screens = UIScreenController.Instance;
        if (screens != null) screens.isGetBtnPressed = false;
        yield return null;
    }

    // ---- pause ----

    public void TriggerPause(bool pauseGame)
    {
        if (IsInGame.Value && pauseGame != _paused) RaiseRunInput(pauseGame ? Replays.RunInput.Pause : Replays.RunInput.Resume);
        if (!pauseGame) _pausedByFocusLoss = false;
        _paused = pauseGame;
        ingameTouchDetection = !pauseGame;
        Clock.TimeScale = pauseGame ? 0f : 1f;
        OnPauseChange?.Invoke(pauseGame);
    }

    // ---- focus ----

    private bool _hadFocus = true;
    private bool _pausedByFocusLoss;
    private bool _saidNoCountdown;

    /// <summary>True while the run is paused because the window lost the focus (not by the player).</summary>
    public bool IsPausedByFocusLoss => _pausedByFocusLoss;

    // Read once a frame rather than subscribed: the host reports the focus before the frame, and a game of a
    // scene that is gone must not go on pausing the clock.
    private void FollowFocus()
    {
        bool focused = AppEvents.HasFocus;
        if (focused == _hadFocus) return;
        _hadFocus = focused;
        if (focused) ResumeAfterFocusLoss(); else PauseForFocusLoss();
    }

    /// <summary>
    /// The window lost the focus: a live run pauses, so the runner does not run on unseen into the next
    /// obstacle. A run the player paused already stays as it is.
    /// </summary>
    public void PauseForFocusLoss()
    {
        if (!IsInGame.Value || isDead || _paused) return;
        TriggerPause(true);
        _pausedByFocusLoss = true;
        OnFocusLostPause?.Invoke();
    }

    /// <summary>The focus is back: a run paused by its loss resumes through whoever shows the countdown.</summary>
    public void ResumeAfterFocusLoss()
    {
        if (!_pausedByFocusLoss || !_paused) return;
        if (OnResumeRequested != null)
        {
            OnResumeRequested();
            return;
        }
        if (!_saidNoCountdown)
        {
            _saidNoCountdown = true;
            Log.Info("No resume countdown yet (the in-run display brings it): the run resumes at once");
        }
        TriggerPause(false);
    }

    // ---- modes ----

    private static void ShowOpenSky() => InitAssets.ApplySkyColors(1f);

    // The power-ups ask for their sounds; the sound manager of the moment plays them.
    private void BindPowerupSounds()
    {
        springJump.OnSound += PlayClip;
        if (attachment.CoinMagnet != null)
        {
            attachment.CoinMagnet.OnSound += PlayClip;
            attachment.CoinMagnet.OnMagnetLoop += PlayMagnetLoop;
        }
        if (attachment.DoubleScoreMultiplier != null) attachment.DoubleScoreMultiplier.OnSound += PlayClip;
        if (attachment.SuperShoes != null) attachment.SuperShoes.OnSound += PlayClip;
        if (attachment.Helmet != null) attachment.Helmet.OnSound += PlayClip;
        var particles = character.Object.GetComponentInChildren<PickupParticles>(includeInactive: true);
        if (particles != null)
        {
            particles.OnSound += PlayPickupClip;
            particles.BindJetpack(flypack);
        }
    }

    private static void PlayClip(AudioClip clip) => SoundManager.Instance?.PlayAudioClip(clip);
    private static void PlayPickupClip(AudioClipInfo clip) => SoundManager.Instance?.PlayAudioClip(clip);

    private static void PlayMagnetLoop(bool on)
    {
        var loop = SoundManager.Instance?.magnet;
        if (on) loop?.Play(); else loop?.Stop();
    }

    public void StartFlypack()
    {
        flypack.Prepare(PropType.flypack, asHeadStart: false);
        ChangeState(flypack);
    }

    public void PickupFlypack()
    {
        StartFlypack();
        stats.flypackPickups += 1;
    }

    public void Megaheadstart()
    {
        if (isDead) return;
        RaiseRunInput(Replays.RunInput.Headstart);
        flypack.Prepare(PropType.headstart, asHeadStart: true);
        ChangeState(flypack);
        OnTurboHeadstartInput?.Invoke();
    }

    public void ActivateJetpack()
    {
        if (characterState != flypack) ChangeState(flypack);
    }

    public void StartSpringJump(bool willShowPickup)
    {
        springJump.Prepare(PropType.springJump, willShowPickup);
        ChangeState(springJump);
    }

    public void PickupPogostick(bool willShowPickup)
    {
        springJumpsLeft = Tuning.springLevel;
        springJump.NewChain();
        StartSpringJump(willShowPickup);
        stats.powerJumperPickups += 1;
    }

    // ---- hoverboard speed abilities ----

    public void ActivateHighSpeed(string helmType)
    {
        if (helmType == "highSpeedhelm") { selectedHelmSpeedInfo = Tuning.highSpeedInfo; selectedHelmSpeedFOV = Tuning.highSpeedFOV; }
        else if (helmType == "speedhelm") { selectedHelmSpeedInfo = Tuning.hotrodSpeedInfo; selectedHelmSpeedFOV = Tuning.speedFOV; }
        if (selectedHelmSpeedInfo is not { } selected) return;
        var speed = Tuning.speed;
        var cam = MainCamera;
        float fovFrom = cam?.FieldOfView ?? 0f;
        float selectedFov = selectedHelmSpeedFOV;
        StartRoutine(myTween.To(Tuning.trasitionTime, t =>
        {
            _currentSpeedInfo = _currentSpeedInfo with { min = MathX.Lerp(speed.min, selected.min, t), max = MathX.Lerp(speed.max, selected.max, t) };
            OnSpeedChanged?.Invoke(Speed(Clock.Time - internalStartTime, _currentSpeedInfo));
            if (cam != null) cam.FieldOfView = MathX.Lerp(fovFrom, (running.Tuning.cameraFOV + selectedFov) / cam.Aspect, t);
        }));
    }

    public void DeactivateHighSpeed()
    {
        var speed = Tuning.speed;
        var selected = selectedHelmSpeedInfo ?? speed;
        var cam = MainCamera;
        float fovFrom = cam?.FieldOfView ?? 0f;
        StartRoutine(myTween.To(Tuning.trasitionTime, t =>
        {
            if (characterState != running && characterState != flypack)
            {
                _currentSpeedInfo = _currentSpeedInfo with { min = speed.min, max = speed.max };
                OnSpeedChanged?.Invoke(Speed(0f, _currentSpeedInfo));
                if (cam != null) cam.FieldOfView = running.Tuning.cameraFOV / cam.Aspect;
                return;
            }
            _currentSpeedInfo = _currentSpeedInfo with { min = MathX.Lerp(selected.min, speed.min, t), max = MathX.Lerp(selected.max, speed.max, t) };
            OnSpeedChanged?.Invoke(Speed(Clock.Time - internalStartTime, _currentSpeedInfo));
            if (cam != null) cam.FieldOfView = MathX.Lerp(fovFrom, running.Tuning.cameraFOV / cam.Aspect, t);
        }));
    }

    public void ChangeCurrentSpeed(float timeOffset) => internalStartTime -= timeOffset;

    // ---- stumbles, hits and death ----

    private void OnStumble(Character.StumbleType stumbleType, Character.StumbleHorizontalHit horizontal,
        Character.StumbleVerticalHit vertical, string colliderName)
    {
        if (character.IsStumbling && characterState != null) StartRoutine(StumbleDeathSequence());
    }

    private IEnumerator StumbleDeathSequence()
    {
        currentSpeed = Tuning.speed.min;
        yield return Wait.Seconds(0.2f);
        if (!IsInFlypackMode && !IsInSpringJumpMode && IsInGame.Value && !IsReviveProtected)
        {
            characterAnimation?.CrossFade("stumble", 0.2f);
            characterState?.HandleCriticalHit(true);
        }
    }

    /// <summary>Game time until which a revived runner cannot die (a train arriving on its lane, say).</summary>
    public float reviveProtectedUntil { get; private set; } = float.MinValue;

    /// <summary>A revived runner cannot die for the next <paramref name="seconds"/> of game time.</summary>
    public void ProtectRevivedRunner(float seconds) => reviveProtectedUntil = Clock.Time + seconds;
    public bool IsReviveProtected => Clock.Time < reviveProtectedUntil;

    private void OnCriticalHit(Character.CriticalHitType hitType)
    {
        if (characterState == null || IsReviveProtected) return;
        type = hitType;
        if (Tuning.DieSound is { } dieSound) SoundManager.Instance?.PlayAudioClip(dieSound);
        characterState.HandleCriticalHit(hitType != Character.CriticalHitType.FallIntoWater);
    }

    public void Die()
    {
        var helmet = attachment.Helmet;
        if (helmet != null && helmet.IsRunning(attachment))
        {
            enemies.Restart(true);
            helmet.stop = CharacterAttachment.StopFlag.Stop;
            enemies.MuteProximityLoop();
            enemies.ResetCatchUp();
            character.StopStumble();
            stats.RemoveHoverHelmPowerup();
            return;
        }

        if (track.IsRunningOnTutorialTrack)
        {
            if (!goingBackToCheckpoint) StartRoutine(BackToCheckPointSequence());
            return;
        }

        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug($"Death at game time {Clock.Time:0.00} s, z {character.z:0}");
        FrameWork.Mark(FrameWorkKind.Death);
        canRevive = true;
        stats.PAUSEPOWERUPS = true;
        isDead = true;
        MovingTrain.ActivateAutoPilot();
        MovingCoin.ActivateAutoPilot();
        enemies.Enabled = false;
        if (enemies.isShowing)
        {
            if (characterAnimation != null && characterAnimation.IsPlaying("death_moving")) enemies.HitByTrainSequence();
            else if (characterAnimation != null && characterAnimation.IsPlaying("intoWater")) enemies.FallIntoWater();
            else enemies.CatchPlayer(character.GetTrackX());
        }
        stats.duration = Clock.Time - startTime;
        OnGameOver?.Invoke(stats);
        OnGameEnded?.Invoke();
        StopAllRoutines();
        SetPhase((_groundedBodies ??= new BodyTurns<SwitchToDieStateWhenGrounded>(() => new SwitchToDieStateWhenGrounded(this))).Next().Restart(),
            nameof(SwitchToDieStateWhenGrounded));
    }

    // The death's phases come at every death: their bodies are made once and started afresh.
    private BodyTurns<SwitchToDieStateWhenGrounded>? _groundedBodies;
    private BodyTurns<DieSequence>? _dieBodies;

    /// <summary>The dead runner falls to the ground (three seconds at most; into water, one frame), then the death's wait.</summary>
    private sealed class SwitchToDieStateWhenGrounded : RoutineBody
    {
        private readonly Game _game;
        private float _giveUp;
        private CharacterController? _controller;
        private int _step;

        public SwitchToDieStateWhenGrounded(Game game) { _game = game; }

        public SwitchToDieStateWhenGrounded Restart() { _step = 0; _controller = null; return this; }

        protected override bool Step()
        {
            var g = _game;
            switch (_step)
            {
                case 0:
                    _giveUp = Clock.Time + 3f;
                    if (g.type == Character.CriticalHitType.FallIntoWater) { _step = 2; return true; }
                    _controller = g.character.characterController;
                    _step = 1;
                    goto case 1;
                case 1:
                    if (Clock.Time < _giveUp && _controller != null && !_controller.IsGrounded)
                    {
                        g.character.MoveWithGravity();
                        return true;
                    }
                    goto case 2;
                case 2:
                    _step = 3;
                    _controller = null;
                    g.SetPhase((g._dieBodies ??= new BodyTurns<DieSequence>(() => new DieSequence(g))).Next().Restart(), nameof(DieSequence));
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Half a second, the save-me offer, the wait before the screen, then the game over unless the offer is up.</summary>
    private sealed class DieSequence : RoutineBody
    {
        private readonly Game _game;
        private float _wait, _skip;
        private bool _offerSaveMe;
        private int _step;

        public DieSequence(Game game) { _game = game; }

        public DieSequence Restart() { _step = 0; return this; }

        protected override bool Step()
        {
            var g = _game;
            switch (_step)
            {
                case 0:
                    _wait = Clock.Time + g.waitTimeBeforeScreen;
                    _skip = Clock.Time + 0.5f;
                    _step = 1;
                    goto case 1;
                case 1:
                    if (Clock.Time < _skip) return true;
                    TasksManager.Instance.PlayerDidThis(TaskTarget.TimeDeath, (int)MathF.Floor(Clock.Time - g.startTime), -1);
                    _offerSaveMe = SaveMeManager._numberOfUsedKeysInCurrentRun <= 4 && SaveMeManager.IsSaveMePopupEnabled();
                    if (_offerSaveMe) UIScreenController.Instance?.QueuePopup("SaveMePopup");
                    _step = 2;
                    goto case 2;
                case 2:
                    if (Clock.Time < _wait && !g.SkipsDeathWait()) return true;
                    _step = 3;
                    g.ingameTouchDetection = false;
                    if (!_offerSaveMe)
                    {
                        g.SetTopMenuPhase();
                        g.StartDelayGameOverScreen();
                        g.canRevive = false;
                        g.UM_OnRunDuration();
                    }
                    return false;
                default:
                    return false;
            }
        }
    }

    private void OnCatchPlayer(string avatarClipName, float catchUpTime, float waitTime) => _guardCaughtRunner = true;

    // The game over's routines run at every game over: bodies and routines made once and started afresh.
    private RoutineSlots<DelayGameOverScreen>? _gameOverDelays;
    private RoutineSlots<SkipReviveBody>? _reviveSkips;

    private void StartDelayGameOverScreen()
    {
        var slots = _gameOverDelays ??= new RoutineSlots<DelayGameOverScreen>(() => new DelayGameOverScreen());
        slots.Take(this).Restart();
        slots.Start(this);
    }

    /// <summary>Waits one frame, then shows the game over.</summary>
    private sealed class DelayGameOverScreen : RoutineBody
    {
        private int _step;

        public DelayGameOverScreen Restart() { _step = 0; return this; }

        protected override bool Step()
        {
            if (_step++ == 0) return true;
            UIScreenController.Instance?.GameOverTriggered();
            return false;
        }
    }

    /// <summary>The save-me declined: after a tenth of a second, the menu phase and the game over.</summary>
    public void SkipRevive()
    {
        var slots = _reviveSkips ??= new RoutineSlots<SkipReviveBody>(() => new SkipReviveBody(this));
        slots.Take(this).Restart();
        slots.Start(this);
    }

    private sealed class SkipReviveBody : IEnumerator
    {
        private readonly Game _game;
        private int _step;
        private object? _current;

        public SkipReviveBody(Game game) { _game = game; }

        public SkipReviveBody Restart() { _step = 0; _current = null; return this; }

        public object? Current => _current;

        public bool MoveNext()
        {
            _current = null;
            switch (_step++)
            {
                case 0:
                    _game.ingameTouchDetection = false;
                    _game.canRevive = false;
                    _current = Wait.Seconds(0.1f);
                    return true;
                case 1:
                    _game.SetTopMenuPhase();
                    _game.StartDelayGameOverScreen();
                    _game.UM_OnRunDuration();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("Restart the body through the game.");
    }

    public void Revive()
    {
        ResetEnemy();
        character.StopStumble();
        stats.PAUSEPOWERUPS = false;
        IsInGame.Value = true;
        StopAllRoutines();
        ChangeState(running);
        canRevive = false;
        isDead = false;
    }

    public void ResetEnemy()
    {
        enemies.Enabled = true;
        enemies.MuteProximityLoop();
        enemies.ResetCatchUp();
        enemies.ResetModelRootPosition();
        enemies.ShowEnemies(false);
    }

    private IEnumerator BackToCheckPointSequence()
    {
        goingBackToCheckpoint = true;
        ChangeState(null);
        yield return Wait.Seconds(Tuning.backToCheckpointDelayTime);
        if (IsInGame.Value)
        {
            character.SetBackToCheckPoint(Tuning.backToCheckpointZoomTime);
            yield return Wait.Seconds(Tuning.backToCheckpointZoomTime);
        }
        goingBackToCheckpoint = false;
    }

    public void UM_OnRunDuration()
    {
        float d = Clock.Time - startTime;
        string label = d <= 30f ? "RunDuration <= 30"
            : d <= 60f ? "RunDuration <= 60"
            : d <= 120f ? "RunDuration <= 120"
            : d <= 180f ? "RunDuration <= 180"
            : "RunDuration > 180";
        KeelSdk.Instance.UM_onEvent("SingleRunTime", label);
    }

    private void OnFreeReward(AdEventType adEvent, int id, string tag, string adType)
    {
        if (adEvent != AdEventType.RewardAdShowFinished || Scene != Scene.Current) return;
        switch (id)
        {
            case 0: if (KeelSdk.Instance.ClaimReward(id)) FreeRewardManager.SetFreeRewardType(FreeRewardType.viewcoins); break;
            case 1: if (KeelSdk.Instance.ClaimReward(id)) FreeRewardManager.SetFreeRewardType(FreeRewardType.viewkeys); break;
            case SaveMeManager.ReviveRewardId:
                // Once per request, and only while the offer it was asked for is still open.
                if (!canRevive || !isDead || !KeelSdk.Instance.ClaimReward(id)) return;
                SaveMeButton.ReviveGameSuc(keysPaid: 0);
                KeelSdk.Instance.UM_onEvent("ReviveGameNum", "UseADS");
                break;
        }
    }
}
