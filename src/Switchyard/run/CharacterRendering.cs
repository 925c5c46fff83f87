/*
 * Turns run events into clip names for two animation players, the runner's and an attached
 * board's. Initialize subscribes the handlers once; after that control arrives through events. A
 * handler picks a name from one of the lists in animations, cross-fades to it, usually queues a
 * run clip behind it, and repeats the choice on the board. Modes work by replacing lists, so they
 * must swap them before picking, and ModeEnd or SwitchToRunning puts the right set back. The
 * handlers share isRolling, jumpAnimation, hangtimeAnimation and currentHelmet, and RollWatch
 * steps each frame to tell when a roll is over.
 */
using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run.Models;

namespace Switchyard.Run;

/// <summary>
/// Chooses the runner's clips from what happens in the run: run, jump, hang, land, roll, dodge,
/// stumble, crash, the catch, the power-up modes. A roll lasts exactly as long as its clip, so
/// this is also where a roll ends. While a hoverboard is attached its own player mirrors the
/// choices.
/// </summary>
public sealed class CharacterRendering : Component
{
    public static CharacterRendering? Instance => InstanceCache<CharacterRendering>.Get();

    /// <summary>Clip names per purpose; a pick is a random entry. The lists are replaced, never edited.</summary>
    public sealed class Animations
    {
        public string[] RUN { get; internal set; } = { ClipNames.Run };
        public string[] LAND { get; internal set; } = { ClipNames.Landing };
        public string[] JUMP { get; internal set; } = { ClipNames.Jump, ClipNames.Jump2, ClipNames.JumpSalto };
        public string[] HANGTIME { get; internal set; } = { ClipNames.Hangtime };
        public string[] ROLL { get; internal set; } = { ClipNames.Roll };
        public string[] DODGE_LEFT { get; internal set; } = { ClipNames.DodgeLeft };
        public string[] DODGE_RIGHT { get; internal set; } = { ClipNames.DodgeRight };
        public string[] HIT_MID { get; internal set; } = { ClipNames.HitMid };
        public string[] HIT_UPPER { get; internal set; } = { ClipNames.HitUpper };
        public string[] HIT_MOVING { get; internal set; } = { "hitMoving" };
        public string[] FALLWATER { get; internal set; } = { ClipNames.IntoWater };
        public string[] STUMBLE { get; internal set; } = { ClipNames.Stumble };
        public string[] STUMBLE_MIX { get; internal set; } = { ClipNames.Stumble };
        public string[] STUMBLE_LEFT_SIDE { get; internal set; } = { ClipNames.StumbleLeftSide };
        public string[] STUMBLE_RIGHT_SIDE { get; internal set; } = { ClipNames.StumbleRightSide };
        // The layered corner clips, so a corner stumble plays over the running legs.
        public string[] STUMBLE_LEFT_CORNER { get; internal set; } = { ClipNames.StumbleCornerLeft };
        public string[] STUMBLE_RIGHT_CORNER { get; internal set; } = { ClipNames.StumbleCornerRight };
        public string[] GRIND { get; internal set; } = { ClipNames.Run };
        public string[] GET_ON_BOARD { get; internal set; } = { ClipNames.Run };
        public string DEFAULT_HELMET_ANIMATION { get; internal set; } = "";
    }

    // ---- scene ----
    /// <summary>Clip lists and the train's throw; the scene hands in its own.</summary>
    public CharacterRenderingTuning Tuning { get; set; } = new();
    /// <summary>The board sets used where a board has none of its own (the default board's).</summary>
    public HelmetRendering? defaultHelmetRendering { get; set; }
    public CharacterRenderingEffects? effects { get; set; }
    /// <summary>The runner's model; the scene hands it in, else it is found under this object.</summary>
    public CharacterModel? characterModel { get; set; }

    // ---- state ----
    public AnimationPlayer? characterAnimation { get; private set; }
    public Animations animations { get; private set; } = new();
    /// <summary>
    /// The state of the catch clip last asked for, null before a catch or when the runner lacks
    /// that clip. It is kept so that HandleStageMenuSequence can switch the pose off again.
    /// </summary>
    public AnimationState? caught { get; private set; }
    /// <summary>
    /// The jump list the length warning was last logged for, compared by reference. That works
    /// because InitializeClips hands back the same array for the same tuning entry.
    /// </summary>
    private string[]? _mismatchWarnedFor;
    public string jumpAnimation { get; private set; } = "";
    /// <summary>
    /// On a board this is the partner chosen together with the jump, and HandleHangtime reuses it.
    /// On foot it is picked again at each hang.
    /// </summary>
    public string hangtimeAnimation { get; private set; } = "";
    /// <summary>
    /// Separate from the character's own rolling flag: HandleRoll sets it and EndRollAnim clears
    /// it, then tells the character. While it is true, hang, landing and board-run cues leave the
    /// roll clip alone.
    /// </summary>
    public bool isRolling { get; private set; }
    /// <summary>
    /// Null means no board is attached. The shoes' handlers test this rather than the board's
    /// active flag.
    /// </summary>
    public SceneObject? currentHelmet { get; private set; }
    public Helmet.HelmAbility[] currentHelmAbilities { get; private set; } = Array.Empty<Helmet.HelmAbility>();
    public AnimationPlayer? helmetAnimation { get; private set; }
    public HelmetRendering? helmetRendering { get; private set; }
    public HelmetRendering.AbilityAnimationList defaultHelmetAnimationList { get; private set; } = HelmetRendering.AbilityAnimationList.Empty;

    /// <summary>Raised once at initialisation with the bone a hoverboard is fixed to.</summary>
    public event Action<SceneObject?>? CharacterModelInitialized;

    private Character? _character;
    private Game? _game;
    private Helmet? _helmet;
    private CharacterCamera? _camera;
    private bool _initialized;
    /// <summary>
    /// Landing clips for the tops of trains, one per entry of the grind list in _grindLandOf and at
    /// the same index. ToggleCustomHelmet rebuilds the two together, so change neither alone.
    /// </summary>
    private string[] _grindLand = { ClipNames.Run + ClipNames.GrindLandSuffix };
    private string[]? _grindLandOf;
    private Material[] _savedMaterials = Array.Empty<Material>();
    /// <summary>
    /// The magnet clip's layer weight as found at set-up, 1 if the runner has no such clip.
    /// HandleRevive writes it back after stopping all clips.
    /// </summary>
    private float _magnetWeight = 1f;
    private readonly RollWatch _rollWatch;
    private Routine? _rollRoutine;

    public CharacterRendering() => _rollWatch = new RollWatch(this);

    public CharacterModel? CharacterModel => characterModel;

    // ---- set-up ----

    public void Initialize()
    {
        // A second pass would subscribe every handler again, and each event would then start its
        // clips twice.
        if (_initialized) return;
        _initialized = true;
        characterModel ??= GetComponentInChildren<CharacterModel>(includeInactive: true);
        if (characterModel != null) characterModel.LocalPosition = Vector3.Zero;
        characterAnimation = characterModel?.characterAnimation;

        // Only the hit and stumble lists come from the tuning here. Run, landing, jump, hang, roll
        // and dodge keep their built-in names until SwitchToRunning replaces them, which the intro
        // run does first in a normal start.
        var d = Tuning.defaultAnimations;
        animations.HIT_MID = InitializeClips(d.hitMid);
        animations.HIT_UPPER = InitializeClips(d.hitUpper);
        animations.HIT_MOVING = InitializeClips(d.hitMoving);
        animations.FALLWATER = InitializeClips(d.fallWater);
        animations.STUMBLE = InitializeClips(d.stumble);
        animations.STUMBLE_MIX = InitializeClips(d.stumbleMix);
        animations.STUMBLE_LEFT_SIDE = InitializeClips(d.stumbleLeftSide);
        animations.STUMBLE_RIGHT_SIDE = InitializeClips(d.stumbleRightSide);
        animations.STUMBLE_LEFT_CORNER = InitializeClips(d.stumbleLeftCorner);
        animations.STUMBLE_RIGHT_CORNER = InitializeClips(d.stumbleRightCorner);

        var anim = characterAnimation;
        if (anim != null)
        {
            // The layers are set before the magnet's weight is read, so the saved value is the one
            // in force during play.
            RunnerClips.ConfigureLayers(anim);
            var magnet = anim[ClipNames.HoldMagnet];
            if (magnet != null) _magnetWeight = magnet.Weight;
        }
        // Has to run before a teleport effect can touch the renderers, because
        // HandleResetTeleportFX treats what is saved here as the normal look.
        SaveMaterials();

        _character = Character.Instance;
        _game = Game.Instance;
        _helmet = Helmet.Instance;
        _camera = CharacterCamera.Instance;

        effects?.Initialize(characterModel);

        // Each of these sources may be absent from the scene; its events are then skipped and the
        // rest still works.
        var c = _character;
        if (c != null)
        {
            c.OnJump += HandleJump;
            c.OnJumpIfHitByTrain += HandleJump;
            c.OnHangtime += HandleHangtime;
            c.OnLanding += HandleLanding;
            c.OnRoll += HandleRoll;
            c.OnChangeTrack += HandleChangeTrack;
            c.OnStumble += HandleStumble;
            c.OnHitByTrain += HandleHitByTrain;
            c.OnFallIntoWater += HandleFallIntoWater;
            c.OnTutorialMoveBackToCheckPoint += HandleTutorialMoveBack;
            c.OnTutorialStartFromCheckPoint += HandleTutorialStart;
            c.OnResetTeleportFX += HandleResetTeleportFX;
            // Subscribes to the variable object held at this moment. Character.Initialize creates
            // a new IsGrounded before it calls this method; with the order reversed the handler
            // would hang on the discarded one and the shadow would stop following the ground.
            c.IsGrounded.OnChange += HandleGroundedChanged;
        }
        var g = _game;
        if (g != null)
        {
            g.OnIntroRun += HandleIntroRun;
            g.OnStageMenuSequence += HandleStageMenuSequence;
            g.OnTurboHeadstartInput += HandleTurboHeadstartInput;
            g.IsInGame.OnChange += HandleIsInGameChanged;
        }
        var guard = FollowingGuard.Instance;
        if (guard != null) guard.OnCatchPlayer += HandleCatchPlayer;
        var revive = Revive.Instance;
        if (revive != null)
        {
            revive.OnRevive += HandleRevive;
            revive.OnSwitchToRunning += SwitchToRunning;
        }
        var jetpack = Flypack.Instance;
        if (jetpack != null)
        {
            jetpack.OnStart += HandleJetpackStart;
            jetpack.OnStop += HandleJetpackStop;
        }
        var pogo = SpringJump.Instance;
        if (pogo != null)
        {
            pogo.OnStart += HandlePogoStart;
            pogo.OnHangtime += HandlePogoHangtime;
            pogo.OnStop += HandlePogoStop;
        }
        var shoes = SuperShoes.Instance;
        if (shoes != null)
        {
            shoes.OnSwitchToSuperShoes += HandleSwitchToSuperShoes;
            shoes.SuperShoesOnStop += HandleSuperShoesStop;
        }
        if (_helmet != null)
        {
            _helmet.OnSwitchToHelmet += HandleSwitchToHelmet;
            _helmet.OnEndHelmet += HandleEndHelmet;
            _helmet.OnRun += _ => HandleHelmetRun();
        }

        // Needed before a board is attached, since ToggleCustomHelmet passes this list to the
        // board's rendering.
        if (defaultHelmetRendering != null) defaultHelmetAnimationList = defaultHelmetRendering.AsAbilityList();
        // Raised last, when the lists and subscriptions are in place. It is raised a single time,
        // so a listener must attach before Initialize runs; the bone is null when there is no
        // model.
        CharacterModelInitialized?.Invoke(characterModel?.helmetBone);
    }

    /// <summary>A list from scene names; names the model does not have are reported once here.</summary>
    private string[] InitializeClips(string[] names)
    {
        // Names are only checked, not filtered: a missing one is logged at each call and stays in
        // the list. The returned array is the tuning's own, so writing to an entry would change
        // the tuning for later switches.
        var anim = characterAnimation;
        if (anim != null)
            foreach (var n in names)
                if (!anim.HasClip(n)) Log.Error("The runner has no clip \"" + n + "\"");
        return names;
    }

    /// <summary>
    /// Keeps one material per renderer, by index. With no model or no renderers the array stays
    /// empty and the reset leaves materials as they are.
    /// </summary>
    private void SaveMaterials()
    {
        var body = characterModel?.currentRender;
        if (body == null) return;
        _savedMaterials = new Material[body.Length];
        for (int i = 0; i < body.Length; i++) _savedMaterials[i] = body[i].Material;
    }

    // ---- helpers ----

    private static string Pick(string[] names)
    {
        // An empty list is logged and answered with an empty name, so callers go on without an
        // exception and need no check of their own.
        if (names.Length == 0)
        {
            Log.Error("An empty clip list");
            return "";
        }
        // The upper bound is exclusive: a list of three gives index 0, 1 or 2.
        return names[Rand.Range(0, names.Length)];
    }

    /// <summary>
    /// The board's own active flag. HelmetAttachmentActive below asks the game's attachments
    /// instead, and the two are not interchangeable: stumbles and the dodge's run fade use the
    /// attachment, the other board choices use this flag.
    /// </summary>
    private bool HelmetActive => _helmet != null && _helmet.isActive;
    private bool HelmetAttachmentActive => _game != null && _game.attachment != null && _game.attachment.Helmet != null && _game.attachment.IsActive(_game.attachment.Helmet);
    private bool SuperShoesActive => _game != null && _game.HasSuperShoes;
    private bool InJetpack => _game != null && _game.IsInFlypackMode;
    private bool InPogo => _game != null && _game.IsInSpringJumpMode;
    private bool Jumping => _character != null && _character.isJumping;
    private bool Falling => _character != null && _character.isFalling;

    /// <summary>
    /// Reads the controller directly, not the character's IsGrounded variable; without a character
    /// or controller the answer is false.
    /// </summary>
    private bool ControllerGrounded
    {
        get
        {
            var controller = _character?.characterController;
            return controller != null && controller.IsGrounded;
        }
    }

    /// <summary>The run's speed as a playback speed: 1 at the start of a run, 2 at full speed.</summary>
    private float GameSpeed
    {
        get
        {
            // Before the running state's first step the speed is still unset; a clip must not freeze.
            float s = _game != null ? _game.NormalizedGameSpeed : 1f;
            // Zero, negative and NaN fail the first test and infinity the second, and each falls
            // back to 1. A value such as 1.4 passes through unchanged.
            return s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>
    /// The speed is written to the clip's state before anyone plays it and stays there until the
    /// next pick of that clip. A name the runner lacks has no state, so the name is returned with
    /// no speed set.
    /// </summary>
    private string PickWithSpeed(string[] list, float speed)
    {
        var name = Pick(list);
        var state = characterAnimation?[name];
        if (state != null) state.Speed = speed;
        return name;
    }

    /// <summary>A run pick at the run's speed, or at 1 while the super shoes are on.</summary>
    private string PickRun() => PickWithSpeed(animations.RUN, SuperShoesActive ? 1f : GameSpeed);

    private void CrossFade(string name, float fade) => characterAnimation?.CrossFade(name, fade);
    private void Queue(string name, float fade) => characterAnimation?.CrossFadeQueued(name, fade);

    /// <summary>The board's clip of that name, or its default clip when it has none.</summary>
    public string GetHelmetAnimationName(string name)
        => helmetAnimation != null && helmetAnimation.HasClip(name) ? name : animations.DEFAULT_HELMET_ANIMATION;

    /// <summary>
    /// Needs only a board player, whether or not the board is active. Callers that must stay silent
    /// on an inactive board go through MirrorIfActive.
    /// </summary>
    private void Mirror(string name, float fade, bool queued = false)
    {
        var board = helmetAnimation;
        if (board == null) return;
        var n = GetHelmetAnimationName(name);
        if (queued) board.CrossFadeQueued(n, fade);
        else board.CrossFade(n, fade);
    }

    private void MirrorIfActive(string name, float fade, bool queued = false)
    {
        if (HelmetActive) Mirror(name, fade, queued);
    }

    // ---- the character ----

    public void HandleJump()
    {
        if (HelmetActive)
        {
            // On a board the hangtime is the jump's partner.
            var jumps = animations.JUMP;
            var hangs = animations.HANGTIME;
            // Said once per pair of lists: a board's every jump repeated it, a string built per jump.
            if (jumps.Length != hangs.Length && !ReferenceEquals(_mismatchWarnedFor, jumps))
            {
                _mismatchWarnedFor = jumps;
                Log.Warning("helmetJump.Length (" + jumps.Length + ") != (" + hangs.Length + ") helmetHangtime.Length");
            }
            // Jump and hang are paired by index, so only the indexes both lists share can be
            // drawn. Three jumps and one hang give n = 1, and the first jump is used each time;
            // with n = 0 the names from before are kept.
            int n = Math.Min(jumps.Length, hangs.Length);
            int i = Rand.Range(0, n);
            if (n > 0)
            {
                jumpAnimation = jumps[i];
                hangtimeAnimation = hangs[i];
            }
        }
        else
        {
            jumpAnimation = Pick(animations.JUMP);
        }
        CrossFade(jumpAnimation, 0.15f);
        MirrorIfActive(jumpAnimation, 0.15f);
    }

    public void HandleHangtime()
    {
        // A roll begun in the air keeps its clip; the hang must not cut it, or the roll's watch
        // would see its clip stopped and end the roll early.
        if (isRolling) return;
        // On a board the name set by HandleJump or HandleSwitchToHelmet is kept so that it matches
        // the jump. Otherwise a new one is drawn.
        if (!(HelmetActive && hangtimeAnimation.Length > 0)) hangtimeAnimation = Pick(animations.HANGTIME);
        CrossFade(hangtimeAnimation, 0.3f);
        Mirror(hangtimeAnimation, 0.3f);
    }

    public void HandleLanding(SceneObject _)
    {
        // Picked ahead of the roll check because the pick also sets the run clip's playback speed.
        // During a roll nothing is played here; HandleRoll has already queued a run.
        var run = PickRun();
        if (isRolling) return;
        if (HelmetActive)
        {
            // On a board the height decides the clip: above y 20 the runner counts as being on top
            // of something and gets a grind landing, at 20 or below the ordinary one.
            bool onTop = _character != null && _character.IsAboveGround;
            var landing = onTop ? Pick(_grindLand) : Pick(animations.LAND);
            CrossFade(landing, 0.1f);
            Queue(run, 0.2f);
            MirrorIfActive(landing, 0.1f);
            MirrorIfActive(run, 0.2f, queued: true);
        }
        else
        {
            CrossFade(Pick(animations.LAND), 0.05f);
            Queue(run, 0.1f);
        }
    }

    public void HandleRoll()
    {
        // Set before any clip starts, so that the watch finds it true at its first real test and a
        // landing during the roll leaves the clip alone.
        isRolling = true;
        var roll = Pick(animations.ROLL);
        var run = PickRun();
        CrossFade(roll, 0.1f);
        if (HelmetActive)
        {
            Queue(run, 0.2f);
            Mirror(roll, 0.1f);
            Mirror(run, 0.2f, queued: true);
        }
        else
        {
            Queue(run, 0.1f);
        }
        // The watch is one object shared by all rolls. The old routine must stop before Begin
        // resets it, or a roll started during another would have two routines stepping the same
        // watch.
        StopRoutine(_rollRoutine);
        _rollWatch.Begin(characterAnimation?[roll]);
        _rollRoutine = StartRoutine(_rollWatch, _rollRoutine);
    }

    /// <summary>Ends the roll, on the character too.</summary>
    public void EndRollAnim()
    {
        // Ending a roll from outside leaves the watch running; on its next step it sees this flag
        // down and calls here again. Character.EndRoll can therefore be reached twice for one
        // roll.
        isRolling = false;
        _character?.EndRoll();
    }

    /// <summary>Queues the run after a roll that another handler took over.</summary>
    public void OverrideRollTransition()
    {
        // The roll clip plays on, but the run queued behind it came from the list in use when the
        // roll began. After a list swap a run from the new list has to follow.
        var run = PickRun();
        if (HelmetActive)
        {
            Queue(run, 0.2f);
            Mirror(run, 0.2f, queued: true);
        }
        else
        {
            Queue(run, 0.1f);
        }
    }

    /// <summary>
    /// Watches a roll, one step per frame, and ends it on the first frame its clip has run its
    /// length, has been stopped by another clip, or the roll was ended elsewhere. Reused from roll
    /// to roll.
    /// </summary>
    private sealed class RollWatch : IEnumerator
    {
        private readonly CharacterRendering _owner;
        private AnimationState? _state;
        /// <summary>
        /// Start in game time and clip length in seconds. The length is taken as it is, without
        /// regard to playback speed.
        /// </summary>
        private float _start, _length;
        private bool _first;

        public RollWatch(CharacterRendering owner) => _owner = owner;

        public void Begin(AnimationState? state)
        {
            _state = state;
            // A roll clip the runner lacks has no state and length 0, so the roll ends on the
            // second step instead of lasting for ever.
            _length = state?.Length ?? 0f;
            _start = Clock.Time;
            _first = true;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            // The first step only waits, so the clip's state is not judged in the step that starts
            // the watch.
            if (_first) { _first = false; return true; }
            // All four conditions must hold to go on. A 0.8 s clip begun at time 10.0 is watched
            // until 10.8, or less if another clip disables it or isRolling drops.
            if (Clock.Time - _start < _length && _state != null && _state.Enabled && _owner.isRolling) return true;
            _owner.EndRollAnim();
            return false;
        }

        /// <summary>
        /// Left empty because Begin does the resetting for each new roll.
        /// </summary>
        public void Reset() { }
    }

    public void HandleChangeTrack(Character.OnChangeTrackDirection direction)
    {
        // In the air the jump or hang clip stays, and on the pogo stick its own clips do; the lane
        // change then shows no dodge.
        if (!ControllerGrounded || InPogo) return;
        float speed = HelmetActive || InJetpack ? 1f : GameSpeed;
        var dodge = PickWithSpeed(direction == Character.OnChangeTrackDirection.Left ? animations.DODGE_LEFT : animations.DODGE_RIGHT, speed);
        CrossFade(dodge, 0.02f);
        MirrorIfActive(dodge, 0.02f);
        // A jump just started may still find the controller grounded. The dodge is shown, but no
        // run is queued behind it, since the landing will bring the run back.
        if (Jumping) return;
        var run = PickWithSpeed(animations.RUN, speed);
        Queue(run, HelmetAttachmentActive ? 0.4f : 0.02f);
        MirrorIfActive(run, 0.02f, queued: true);
    }

    public void HandleStumble(Character.StumbleType type, Character.StumbleHorizontalHit horizontal,
        Character.StumbleVerticalHit vertical, string colliderName)
    {
        var anim = characterAnimation;
        if (anim == null) return;
        bool board = HelmetAttachmentActive;
        // Tested in order: bushes and the two named obstacles first, whatever the side, then side
        // stumbles, then the point of impact. Moving a test changes which clip wins.
        if (type == Character.StumbleType.Bush || colliderName == "lightSignal" || colliderName == "powerbox")
        {
            CrossFade(Pick(animations.STUMBLE_MIX), 0.05f);
            Queue(PickRun(), 0.5f);
            return;
        }
        if (type == Character.StumbleType.Side)
        {
            // A board, the jetpack and the pogo stick show no side stumble, but the run below is
            // still queued unless the runner is jumping.
            if (!board && !InJetpack && !InPogo)
            {
                if (horizontal is Character.StumbleHorizontalHit.Right or Character.StumbleHorizontalHit.RightCorner)
                    CrossFade(Pick(animations.STUMBLE_RIGHT_SIDE), 0.2f);
                else if (horizontal is Character.StumbleHorizontalHit.Left or Character.StumbleHorizontalHit.LeftCorner)
                    CrossFade(Pick(animations.STUMBLE_LEFT_SIDE), 0.2f);
            }
            if (!Jumping) Queue(PickRun(), board ? 0.4f : 0.02f);
            return;
        }
        // Corner and side hits use Play, which cuts in without a fade, and queue a run. With a
        // board attached a full side hit borrows the corner clip.
        switch (horizontal)
        {
            case Character.StumbleHorizontalHit.Left:
                anim.Play(Pick(board ? animations.STUMBLE_LEFT_CORNER : animations.STUMBLE_LEFT_SIDE));
                anim.PlayQueued(PickRun());
                break;
            case Character.StumbleHorizontalHit.LeftCorner:
                anim.Play(Pick(animations.STUMBLE_LEFT_CORNER));
                anim.PlayQueued(PickRun());
                break;
            case Character.StumbleHorizontalHit.RightCorner:
                anim.Play(Pick(animations.STUMBLE_RIGHT_CORNER));
                anim.PlayQueued(PickRun());
                break;
            case Character.StumbleHorizontalHit.Right:
                anim.Play(Pick(board ? animations.STUMBLE_RIGHT_CORNER : animations.STUMBLE_RIGHT_SIDE));
                anim.PlayQueued(PickRun());
                break;
            default:
                switch (vertical)
                {
                    // Upper and middle centre hits queue no run, so the hit clip is the last thing
                    // asked for. Only a low centre hit runs on.
                    case Character.StumbleVerticalHit.Upper: CrossFade(Pick(animations.HIT_UPPER), 0.07f); break;
                    case Character.StumbleVerticalHit.Middle: CrossFade(Pick(animations.HIT_MID), 0.07f); break;
                    default:
                        CrossFade(Pick(board ? animations.STUMBLE_MIX : animations.STUMBLE), 0.05f);
                        Queue(PickRun(), 0.5f);
                        break;
                }
                break;
        }
    }

    public void HandleHitByTrain()
    {
        characterAnimation?.Play(Pick(animations.HIT_MOVING));
        var c = _character;
        var cam = _camera;
        if (c == null || cam == null) return;
        // The body is carried over 0.5 s to the camera's x and a set drop below its y, while z
        // stays. Both ends are captured once, so later camera movement does not bend the path.
        // With the camera at y 30 and a drop of 10 it ends at y 20.
        var from = c.Position;
        var camAt = cam.Object.Position;
        var to = new Vector3(camAt.X, camAt.Y - Tuning.hitByTrainDropBelowCamera, from.Z);
        StartRoutine(myTween.To(0.5f, t => c.Position = Vector3.Lerp(from, to, t)));
    }

    public void HandleFallIntoWater() => characterAnimation?.Play(Pick(animations.FALLWATER));

    /// <summary>
    /// The carry's duration serves as the fade time, so the run pose is fully in when the carry
    /// ends.
    /// </summary>
    private void HandleTutorialMoveBack(float duration) => CrossFade(Pick(animations.RUN), duration);

    private void HandleTutorialStart() => characterAnimation?.Play(Pick(animations.RUN));

    /// <summary>Puts the model back as it was before the teleport effect.</summary>
    public void HandleResetTeleportFX()
    {
        var m = characterModel;
        if (m == null) return;
        var body = m.currentRender;
        for (int i = 0; i < body.Length; i++)
        {
            body[i].Enabled = true;
            // Renderers beyond those saved at set-up are switched on but keep their present
            // material.
            if (i < _savedMaterials.Length) body[i].Material = _savedMaterials[i];
        }
        m.currentHelmet?.SetActive(true);
        m.Object.LocalScale = Vector3.One;
    }

    private void HandleGroundedChanged(bool grounded) => characterModel?.shadow?.SetActive(grounded);

    // ---- the run controller ----

    private void HandleIntroRun()
    {
        var m = characterModel;
        if (m != null)
        {
            m.LocalPosition = Vector3.Zero;
            m.FootBall?.SetActive(false);
        }
        characterAnimation?.Stop();
        // Comes before the queued run below, which must be picked from the list this call puts in
        // place.
        SwitchToRunning();
        CrossFade(ClipNames.IntroRun, 0.1f);
        // A run starts at its base speed, whatever the last run ended at.
        Queue(PickWithSpeed(animations.RUN, 1f), 0.2f);
    }

    private void HandleStageMenuSequence()
    {
        if (caught != null) caught.Enabled = false;
        if (_character != null) _character.Object.Rotation = Quaternion.Identity;
    }

    private void HandleTurboHeadstartInput()
    {
        if (isRolling) EndRollAnim();
        // With a field of view of 60 this widens to 72 at 0.4 s and is back at 60 at 0.8 s.
        _camera?.FOVGip(0.8f, 1.2f);
    }

    private void HandleIsInGameChanged(bool inGame)
    {
        if (inGame) return;
        // Leaving the game ends both modes whether or not either was on, so ModeEnd runs twice and
        // the clip lists are back in order for the next run.
        HandleJetpackStop();
        HandlePogoStop();
    }

    // ---- the guard and the revive ----

    public void HandleCatchPlayer(string clipName, float catchUpTime, float waitTime)
    {
        caught = characterAnimation?[clipName];
        if (caught == null) return;
        StartRoutine(CatchRoutine(caught, catchUpTime));
    }

    /// <summary>The held pose fades in over the running clip once the guard has reached the runner.</summary>
    private static IEnumerator CatchRoutine(AnimationState state, float catchUpTime)
    {
        // The pose is enabled at weight 0 and so stays unseen through the wait. The weight then
        // climbs over 0.2 s: 0.25 after 0.05 s, 1 at the end.
        state.Weight = 0f;
        state.Time = 0f;
        state.Enabled = true;
        yield return Wait.Seconds(catchUpTime);
        float start = Clock.Time;
        while (true)
        {
            float u = MathX.Clamp01((Clock.Time - start) / 0.2f);
            state.Weight = u;
            if (u >= 1f) yield break;
            yield return null;
        }
    }

    public void HandleRevive()
    {
        // Stopping the roll's watch would leave the body squeezed for good: end the roll first.
        if (isRolling) EndRollAnim();
        // Also ends a catch fade or a train throw still in progress, either of which would
        // otherwise go on changing the revived runner.
        StopAllRoutines();
        jumpAnimation = Pick(animations.JUMP);
        var anim = characterAnimation;
        if (anim == null) return;
        anim.Stop();
        anim.Play(jumpAnimation);
        // Stop above silenced the magnet pose too, so it is started again beside the jump if the
        // magnet is still on and the clip could be played.
        if (CoinMagnet.IsActive && anim.Play(ClipNames.HoldMagnet))
        {
            var magnet = anim[ClipNames.HoldMagnet]!;
            magnet.Weight = _magnetWeight;
        }
    }

    // ---- modes and power-ups ----

    /// <summary>The normal (or super-shoes) sets; a board still attached is taken off.</summary>
    public void SwitchToRunning()
    {
        var d = Tuning.defaultAnimations;
        // Either sign of the shoes is enough. The character's raw flag is read, not
        // IsJumpingHigher, which is also true on a jumper board.
        bool shoes = (_character != null && _character.isJumpingHigher) || SuperShoesActive;
        animations.RUN = InitializeClips(shoes ? Tuning.SuperShoesAnimations.run : d.run);
        animations.LAND = InitializeClips(d.landing);
        animations.JUMP = InitializeClips(d.jump);
        animations.HANGTIME = InitializeClips(d.hangtime);
        animations.ROLL = InitializeClips(d.roll);
        animations.DODGE_LEFT = InitializeClips(d.dodgeLeft);
        animations.DODGE_RIGHT = InitializeClips(d.dodgeRight);
        if (currentHelmet != null) ToggleCustomHelmet(null, null);
    }

    /// <summary>
    /// Replaces just the run and dodge lists; the others stay as they were. The swap precedes the
    /// pick at the end, which would otherwise draw an ordinary run.
    /// </summary>
    public void HandleJetpackStart(bool isHeadStart)
    {
        animations.RUN = InitializeClips(Tuning.jetpackAnimations.run);
        animations.DODGE_LEFT = InitializeClips(Tuning.jetpackAnimations.dodgeLeft);
        animations.DODGE_RIGHT = InitializeClips(Tuning.jetpackAnimations.dodgeRight);
        characterModel?.ShowJetpack(true);
        effects?.SetRightAndLeftParticlesActive(true);
        characterAnimation?.CrossFade(Pick(animations.RUN));
    }

    public void HandleJetpackStop()
    {
        effects?.SetRightAndLeftParticlesActive(false);
        characterModel?.ShowJetpack(false);
        ModeEnd();
    }

    /// <summary>
    /// Unlike the jetpack this also replaces the hang list, which HandlePogoHangtime draws from.
    /// SwitchToRunning resets all four lists afterwards.
    /// </summary>
    public void HandlePogoStart()
    {
        animations.RUN = InitializeClips(Tuning.pogostickClips.run);
        animations.DODGE_LEFT = InitializeClips(Tuning.pogostickClips.dodgeLeft);
        animations.DODGE_RIGHT = InitializeClips(Tuning.pogostickClips.dodgeRight);
        animations.HANGTIME = InitializeClips(Tuning.pogostickClips.hangtime);
        characterAnimation?.CrossFade(Pick(animations.RUN));
    }

    public void HandlePogoHangtime() => CrossFade(Pick(animations.HANGTIME), 0.2f);

    public void HandlePogoStop() => ModeEnd();

    private void ModeEnd()
    {
        // An active board is attached again with its own abilities, because the mode wrote over
        // lists the board was using. Without one the shoes or the plain set return, and the runner
        // is left hanging until the landing brings a run.
        if (HelmetActive)
        {
            HandleSwitchToHelmet(currentHelmet, currentHelmAbilities);
            return;
        }
        if (SuperShoesActive) HandleSwitchToSuperShoes();
        else SwitchToRunning();
        HandleHangtime();
    }

    public void HandleSwitchToSuperShoes()
    {
        // An attached board takes precedence over the shoes. Nothing is lost by returning: when
        // the board comes off, SwitchToRunning looks at the shoes again.
        if (currentHelmet != null) return;
        SwitchToRunning();
        if (isRolling) OverrideRollTransition();
        else HandleHelmetRun();
    }

    public void HandleSuperShoesStop()
    {
        if (currentHelmet != null) return;
        // This reads the shoes' flags itself, so they must be down before the stop event is
        // raised, or the shoes' run would be chosen again.
        SwitchToRunning();
        HandleHelmetRun();
    }

    /// <summary>The board's run cue (and the shoes'): back to the run clip when on the ground.</summary>
    public void HandleHelmetRun()
    {
        // In the air or in a roll the run would cut the current clip short; the landing or the run
        // queued behind the roll takes over there.
        if (Falling || Jumping || isRolling) return;
        var run = PickRun();
        if (!ControllerGrounded) return;
        if (SuperShoesActive)
        {
            var state = characterAnimation?[run];
            if (state != null) state.Speed = 1f;
        }
        characterAnimation?.CrossFade(run);
        Mirror(run, 0.3f);
    }

    public void HandleSwitchToHelmet(SceneObject? board, Helmet.HelmAbility[]? abilities)
    {
        // Attaching comes first: it sets the board's player, without which Mirror does nothing,
        // and lets the board's rendering work on the lists before the picks below.
        ToggleCustomHelmet(board, abilities);
        var getOn = Pick(animations.GET_ON_BOARD);
        CrossFade(getOn, 0.1f);
        Mirror(getOn, 0.1f);
        // Chosen at once because HandleHangtime keeps a name already set while on a board, and
        // would otherwise reuse the one from before the ride.
        hangtimeAnimation = Pick(animations.HANGTIME);
        if (Falling || Jumping)
        {
            // In the air the runner goes straight to the hang, while the board's player plays its
            // get-on clip first and the hang after it.
            CrossFade(hangtimeAnimation, 0.2f);
            Mirror(hangtimeAnimation, 0.2f, queued: true);
        }
        else
        {
            var run = PickRun();
            Queue(run, 0.2f);
            Mirror(run, 0.2f, queued: true);
        }
    }

    public void HandleEndHelmet() => SwitchToRunning();

    /// <summary>Attaches a board model (or, with none, takes the current one off and hides it: the board keeps it for its next ride).</summary>
    public void ToggleCustomHelmet(SceneObject? board, Helmet.HelmAbility[]? abilities)
    {
        // Attaching the same board again, as ModeEnd does, must not hide it. A destroyed board is
        // left untouched.
        if (currentHelmet != null && currentHelmet != board && !currentHelmet.IsDestroyed) currentHelmet.SetActive(false);
        currentHelmet = board;
        currentHelmAbilities = abilities ?? Array.Empty<Helmet.HelmAbility>();
        // Clearing the board's player turns Mirror off. The clip lists are not reset here;
        // SwitchToRunning does that before it calls.
        if (board == null)
        {
            helmetAnimation = null;
            helmetRendering = null;
            return;
        }
        characterModel?.currentHelmet?.SetActive(true);
        helmetAnimation = board.GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        helmetRendering = board.GetComponentInChildren<HelmetRendering>(includeInactive: true) ?? defaultHelmetRendering;
        var avatar = characterAnimation;
        if (helmetRendering != null && avatar != null)
        {
            // Must precede the read of the grind list below, since it is handed animations and the
            // list is taken as it stands afterwards.
            helmetRendering.Initialize(avatar, helmetAnimation, defaultHelmetAnimationList, currentHelmAbilities, animations);
            var grind = animations.GRIND;
            // Made again only for another list of grinds: a ride on the same board builds no names.
            if (grind != _grindLandOf)
            {
                _grindLandOf = grind;
                _grindLand = new string[grind.Length];
                // Keeps order and length: grinds A and B give A and B, each with the suffix added,
                // for HandleLanding to draw from.
                for (int i = 0; i < grind.Length; i++) _grindLand[i] = grind[i] + ClipNames.GrindLandSuffix;
            }
        }
    }
}
