/*
 * Keeps a root object trailing the runner by distanceToCharacter and plays matching guard and dog
 * clips on it. Initialize has to run once the game has its runner; it records the models' rest
 * poses and hooks the runner's events, which are then held only while the component is enabled.
 * Each late frame places the root from the runner's lane, last grounded height and z, while
 * routines started by CatchUp and ResetCatchUp move the distance and the chase volume. Jumps and
 * rolls set verticalSpeed, which the late frame integrates. Endings move the models themselves,
 * and ResetModelRootPosition puts them back under the root.
 */
using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run.Models;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The guard and his dog behind the runner: the visible side of the stumble rule. Far and hidden
/// while the runner runs clean, close and loud after a stumble, falling back when it wears off; they
/// copy the runner's lane, jumps and rolls, late by the time they need to reach the same spot, and
/// end a run by catching the runner, under a train or in the water.
/// </summary>
public sealed class FollowingGuard : Component
{
    /// <summary>Clip lists the guard picks from; the dog plays the partner of the guard's clip.</summary>
    public sealed record DefaultAnimations
    {
        public string[] introGuard { get; init; } = Array.Empty<string>();
        public string[] introDog { get; init; } = Array.Empty<string>();
        public string[] runGuard { get; init; } = Array.Empty<string>();
        public string[] runDog { get; init; } = Array.Empty<string>();
        public string[] jumpGuard { get; init; } = Array.Empty<string>();
        public string[] jumpDog { get; init; } = Array.Empty<string>();
        public string[] dodgeLeftGuard { get; init; } = Array.Empty<string>();
        public string[] dodgeLeftDog { get; init; } = Array.Empty<string>();
        public string[] dodgeRigthGuard { get; init; } = Array.Empty<string>();
        public string[] dodgeRightDog { get; init; } = Array.Empty<string>();
        public string[] rollGuard { get; init; } = Array.Empty<string>();
        public string[] rollDog { get; init; } = Array.Empty<string>();
        public string[] catchupGuard { get; init; } = Array.Empty<string>();
    }

    /// <summary>One catch ending: the runner's clip, the guard's and the dog's, and its timing.</summary>
    public sealed record CatchAnimationSet
    {
        public string avatar { get; init; } = "";
        public string guard { get; init; } = "";
        /// <summary>
        /// Named here directly instead of being looked up from the guard's clip; when empty, only
        /// the guard cross-fades and the dog keeps its current clip.
        /// </summary>
        public string dog { get; init; } = "";
        /// <summary>In frames at 25 per second.</summary>
        public float catchAvatarAnimationPlayOffset { get; init; }
        /// <summary>
        /// Handed on to the OnCatchPlayer listeners; the guard's own routines do not wait for it.
        /// </summary>
        public float waitTimeBeforeScreen { get; init; }
    }

    public static FollowingGuard? Instance => InstanceCache<FollowingGuard>.Get();

    /// <summary>Distances, timings, the chase sound's volume and the endings' clips; the scene hands in its own.</summary>
    public FollowingGuardTuning Tuning { get; set; } = new();

    // ---- the scene's parts ----

    public AnimationPlayer? guardAnimation { get; set; }
    /// <summary>The guard model first, then the dog.</summary>
    public SceneObject[] enemies { get; set; } = Array.Empty<SceneObject>();
    /// <summary>The chase sound (the proximity loop).</summary>
    public AudioSource? proximityLoop { get; set; }

    // ---- live state ----

    public Vector3[] enemiesStartPos { get; private set; } = Array.Empty<Vector3>();
    public readonly List<MeshRenderer> enemyRenderers = new();
    /// <summary>
    /// Gap behind the runner along the track's z. The late frame subtracts it from the runner's z,
    /// and DelayToReachRunner turns it into a time.
    /// </summary>
    public float distanceToCharacter { get; private set; } = 50f;
    /// <summary>
    /// Turns true as soon as an approach starts, not when it arrives, so distanceToCharacter can
    /// still be large while this is set.
    /// </summary>
    public bool closeToCharacter { get; private set; }
    public bool isShowing { get; private set; }
    /// <summary>
    /// Set by CatchPlayer and cleared by every ShowEnemies call, whether showing or hiding; while
    /// set, lane changes no longer play clips over the ending.
    /// </summary>
    public bool caught { get; private set; }
    public bool isPaused { get; private set; } = true;
    private SmoothDampFloat x = new(0f, 0.1f);
    /// <summary>
    /// y is the guard's own height, kept apart from the smoothed ground so that he can be in the
    /// air while the ground under him moves.
    /// </summary>
    private float y, lastGroundedSmooth, lastGroundedVelocity;
    public float verticalSpeed { get; private set; }

    /// <summary>(avatar clip name, catch-up time, wait time) when the catch ending starts.</summary>
    public event Action<string, float, float>? OnCatchPlayer;

    private Game? _game;
    private Character? _character;
    private Track? _track;
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    private bool _initialized;
    private bool _subscribed;
    /// <summary>
    /// The delegates are created once and kept, so subscribing again after each enable allocates
    /// nothing; _onJump being null also tells Subscribe that Initialize has not got that far.
    /// </summary>
    private Action? _onJump, _onRoll, _onRollNoAnimation;
    private Action<Character.OnChangeTrackDirection>? _onChangeTrack;

    public void Initialize()
    {
        // A second run would hook the pause event twice and record moved models as their rest
        // poses.
        if (_initialized) return;
        _initialized = true;
        _game = Game.Instance;
        // The run controller initialises the guard after its runner.
        _character = _game?.character;
        _track = InstanceCache<Track>.Get();
        enemyRenderers.Clear();
        Object.GetComponentsInChildren(enemyRenderers, includeInactive: true);
        // The intro and the catch endings move the models, so their scene poses are saved here,
        // before either can run.
        enemiesStartPos = new Vector3[enemies.Length];
        _restRotations = new Quaternion[enemies.Length];
        for (int i = 0; i < enemies.Length; i++)
        {
            enemiesStartPos[i] = enemies[i].LocalPosition;
            _restRotations[i] = enemies[i].LocalRotation;
        }
        x = new SmoothDampFloat(_character?.x ?? 0f, Tuning.xSmoothTime);
        if (proximityLoop != null) proximityLoop.Volume = Tuning.guardProximityLoopVolume;
        if (_game != null) _game.OnPauseChange += HandleOnPauseChange;
        _onJump = OnJump;
        _onRoll = OnRoll;
        _onRollNoAnimation = OnRollNoAnimation;
        _onChangeTrack = OnChangeTrack;
        // OnEnabled returns early while the runner is unknown, so a component enabled before this
        // call gets its subscriptions here.
        if (IsActiveAndEnabled) Subscribe();
    }

    /// <summary>
    /// Snaps lane and height to the runner with the smoothing speeds cleared; otherwise the guard
    /// would slide in from wherever he was when last disabled. Before Initialize there is no runner
    /// and nothing happens.
    /// </summary>
    protected override void OnEnabled()
    {
        var c = _character;
        if (c == null) return;
        lastGroundedSmooth = y = c.lastGroundedY;
        lastGroundedVelocity = 0f;
        x.value = x.target = c.x;
        x.valueSpeed = 0f;
        distanceToCharacter = Tuning.distanceToCharacterMin;
        Subscribe();
    }

    protected override void OnDisabled() => Unsubscribe();

    /// <summary>
    /// The pause hook is dropped only here, not in OnDisabled, so a disabled guard still hears
    /// pauses. Unsubscribe does nothing if disabling has already done the work.
    /// </summary>
    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (_game != null) _game.OnPauseChange -= HandleOnPauseChange;
    }

    /// <summary>
    /// The _subscribed flag keeps the handlers attached at most once, since both Initialize and
    /// OnEnabled come here; a double hook would play each reaction twice. A roll has two hooks:
    /// OnRollGuard starts the clip at once, while OnRoll brings the downward push after the delay.
    /// </summary>
    private void Subscribe()
    {
        var c = _character;
        if (c == null || _subscribed || _onJump == null) return;
        _subscribed = true;
        c.OnJump += _onJump;
        c.OnRollGuard += _onRoll;
        c.OnRoll += _onRollNoAnimation;
        c.OnChangeTrack += _onChangeTrack;
    }

    private void Unsubscribe()
    {
        var c = _character;
        if (c == null || !_subscribed) return;
        _subscribed = false;
        c.OnJump -= _onJump;
        c.OnRollGuard -= _onRoll;
        c.OnRoll -= _onRollNoAnimation;
        c.OnChangeTrack -= _onChangeTrack;
    }

    // ---- placement, after everything has moved ----

    protected override void OnLateFrame()
    {
        var c = _character;
        if (c == null || _track == null) return;
        float dt = Clock.DeltaTime;
        x.target = c.x;
        float gx = x.Update(dt);

        // Follows the runner's last grounded height gradually, so a runner landing on something
        // higher lifts the guard smoothly instead of in one frame.
        float ground = SmoothDampFloat.Step(lastGroundedSmooth, c.lastGroundedY, ref lastGroundedVelocity, Tuning.lastGroundedSmoothTime, dt);
        // A NaN would feed back into the next step through lastGroundedSmooth and stay in the
        // height for good, so both smoothing values start over from zero.
        if (float.IsNaN(ground)) { ground = 0f; lastGroundedVelocity = 0f; }
        lastGroundedSmooth = ground;
        // Gravity acts only above the ground, so speed does not build up while he stands. On
        // landing, the clamp below holds him at ground level although verticalSpeed keeps its last
        // value; the next jump or roll overwrites it.
        if (y > ground) verticalSpeed -= Tuning.gravity * dt;
        y += verticalSpeed * dt;
        if (y < ground) y = ground;

        // Only X and Z come from the track; the height is the guard's own y. With the runner at z
        // 300 and a distance of 50, the point is taken at z 250.
        var p = _track.GetPosition(gx, c.z - distanceToCharacter);
        Position = new Vector3(p.X, y, p.Z);
    }

    // ---- close and far ----

    public void Restart(bool close)
    {
        // A running approach or fall-back would overwrite the distance on its next step, so
        // routines stop before it is set. The change is immediate, and neither visibility nor
        // sound is touched.
        StopAllRoutines();
        closeToCharacter = close;
        distanceToCharacter = close ? Tuning.distanceToCharacterMin : Tuning.distanceToCharacterMax;
    }

    public void CatchUp() => CatchUp(Tuning.catchUpDuration);

    /// <summary>
    /// Does nothing when already close, so repeated stumbles do not restart the clip, the sound or
    /// the approach.
    /// </summary>
    public void CatchUp(float duration)
    {
        if (closeToCharacter) return;
        ShowEnemies(true);
        // Ends a fall-back still in progress, which would otherwise go on pulling the distance out
        // and hide the models at its end. Delayed jumps and rolls are dropped too.
        StopAllRoutines();
        PlayBoth(Pick(Tuning.defaultAnimations.catchupGuard));
        QueueBoth(ClipNames.GuardRun, 0.2f);
        var loop = proximityLoop;
        if (loop != null)
        {
            loop.Play();
            // A random start point and pitch keep successive chases from sounding alike; without a
            // clip there is no length to draw from, so the time is 0. The volume starts at 0
            // because Approach raises it.
            loop.Time = loop.Clip != null ? Rand.Range(0f, loop.Clip.Length) : 0f;
            loop.Pitch = Rand.Range(0.9f, 1.1f);
            loop.Volume = 0f;
        }
        _approaches.Take(this).Begin(this, distanceToCharacter, duration);
        _approaches.Start(this);
        closeToCharacter = true;
    }

    public void ResetCatchUp() => ResetCatchUp(Tuning.resetCatchUpDuration);

    /// <summary>
    /// Starts the routine without checking whether the guard is close; FallBack checks that on its
    /// first step and ends at once if he is not.
    /// </summary>
    public void ResetCatchUp(float duration)
    {
        _fallBacks.Take(this).Begin(this, duration);
        _fallBacks.Start(this);
    }

    // The approach and the fall-back are routines started on every stumble and its end, kept for reuse so a
    // stumble allocates nothing; a start while an earlier one runs takes another body, as a new iterator would.
    private readonly RoutineSlots<Approach> _approaches = new(() => new Approach());
    private readonly RoutineSlots<FallBack> _fallBacks = new(() => new FallBack());

    /// <summary>Closes in on the runner over the duration, the chase sound swelling.</summary>
    private sealed class Approach : IEnumerator
    {
        private FollowingGuard? _g;
        private float _from, _duration, _t0;
        private bool _started;

        /// <summary>
        /// Clears what an earlier use left behind, as the same body is reused. Leaving _started set
        /// would make the new approach count from the old start time.
        /// </summary>
        public void Begin(FollowingGuard g, float from, float duration)
        {
            _g = g;
            _from = from;
            _duration = duration;
            _started = false;
        }

        public object? Current => null;
        public void Reset() { }

        public bool MoveNext()
        {
            var g = _g!;
            // The clock starts at the first step, not at Begin, so the first step of a normal
            // duration gives t = 0. With a duration of 4, two seconds later t is 0.5.
            if (!_started) { _started = true; _t0 = Clock.Time; }
            float t = _duration <= 0f ? 1f : MathX.Clamp01((Clock.Time - _t0) / _duration);
            g.distanceToCharacter = Character.SmoothStep(_from, g.Tuning.distanceToCharacterMin, t);
            if (g.proximityLoop != null) g.proximityLoop.Volume = Character.SmoothStep(0f, g.Tuning.guardProximityLoopVolume, t);
            // The end values are written before this returns false, so the distance finishes
            // exactly at the minimum. A duration of zero or less gets there in a single step.
            return t < 1f;
        }
    }

    /// <summary>Drops back over the duration, the chase sound fading over twice that, then hides unless the run ended.</summary>
    private sealed class FallBack : IEnumerator
    {
        private FollowingGuard? _g;
        private float _from, _duration, _t0;
        /// <summary>
        /// 0 is not started, 1 is falling back, 2 is finished.
        /// </summary>
        private int _state;

        public void Begin(FollowingGuard g, float duration)
        {
            _g = g;
            _duration = duration;
            _state = 0;
        }

        public object? Current => null;
        public void Reset() { }

        public bool MoveNext()
        {
            var g = _g!;
            if (_state == 0)
            {
                if (!g.closeToCharacter) { _state = 2; return false; }
                g.closeToCharacter = false;
                // Read at the first step rather than in Begin, so the fall-back leaves from the
                // distance the guard has at that moment.
                _from = g.distanceToCharacter;
                _t0 = Clock.Time;
                _state = 1;
            }
            if (_state != 1) return false;
            float elapsed = Clock.Time - _t0;
            float t = _duration <= 0f ? 1f : MathX.Clamp01(elapsed / _duration);
            // Runs at half the pace of t. With a duration of 2, after two seconds the distance is
            // at its maximum while tv is 0.5; the sound fades and the models stay visible until
            // four seconds.
            float tv = _duration <= 0f ? 1f : MathX.Clamp01(elapsed / (2f * _duration));
            g.distanceToCharacter = Character.SmoothStep(_from, g.Tuning.distanceToCharacterMax, t);
            if (g.proximityLoop != null) g.proximityLoop.Volume = Character.SmoothStep(g.Tuning.guardProximityLoopVolume, 0f, tv);
            if (tv < 1f) return true;
            _state = 2;
            g.proximityLoop?.Stop();
            // After the runner's death the models stay visible, since an ending may be using them.
            if (g._game == null || !g._game.isDead) g.ShowEnemies(false);
            return false;
        }
    }

    // ---- copying the runner ----

    private float DelayToReachRunner
    {
        // Seconds until the guard is where the runner is now: a distance of 20 at speed 100 gives
        // 0.2. Without a game or at zero speed it is 0, which makes the callers act at once and
        // avoids the division.
        get
        {
            float speed = _game != null ? _game.currentSpeed : 0f;
            return speed > 0f ? distanceToCharacter / speed : 0f;
        }
    }

    private void OnJump()
    {
        // The task counts only jumps made with the guard fully closed in; during an approach the
        // distance is still above the minimum.
        if (distanceToCharacter <= Tuning.distanceToCharacterMin) TasksManager.Instance.PlayerDidThis(TaskTarget.GuardJump, 1, -1);
        Jump(DelayToReachRunner);
    }

    // The delayed copies of jumps and rolls are timed calls, not routines: they happen on every jump
    // and would otherwise allocate. They stop with the guard's routines all the same.
    public void Jump(float delay)
    {
        if (delay > 0f) CallAfter(delay, _doJump ??= DoJump);
        else DoJump();
    }

    private Action? _doJump, _doDuck;

    private void DoJump()
    {
        PlayBoth(Pick(Tuning.defaultAnimations.jumpGuard));
        QueueBoth(Pick(Tuning.defaultAnimations.runGuard), 0.2f);
        var c = _character;
        // Jump height grows with the square of the take-off speed, so 0.7 of the speed gives about
        // 0.49 of the height that the full speed would reach under the same gravity.
        if (c != null) verticalSpeed = 0.7f * c.CalculateJumpVerticalSpeed();
    }

    private void OnRollNoAnimation()
    {
        float delay = DelayToReachRunner;
        if (delay > 0f) CallAfter(delay, _doDuck ??= DoDuck);
        else DoDuck();
    }

    /// <summary>
    /// Throws an airborne guard down at the runner's jump speed. On the ground the clamp in
    /// OnLateFrame keeps him where he is.
    /// </summary>
    private void DoDuck()
    {
        var c = _character;
        if (c != null) verticalSpeed = -c.CalculateJumpVerticalSpeed();
    }

    private void OnRoll()
    {
        var roll = Pick(Tuning.defaultAnimations.rollGuard);
        var anim = guardAnimation;
        // Leaves before the run clip is queued, so without a roll clip the current animation
        // simply goes on.
        if (anim == null || roll.Length == 0) return;
        SetSpeedBoth(roll, 1f);
        // Rewinds the clip, so a second roll during the first one plays from its beginning.
        RestartBoth(roll);
        CrossFadeBoth(roll, 0.1f);
        QueueBoth(Pick(Tuning.defaultAnimations.runGuard), 0.2f);
    }

    /// <summary>
    /// Plays only the clips; the sideways move itself comes from the smoothed lane in OnLateFrame.
    /// </summary>
    private void OnChangeTrack(Character.OnChangeTrackDirection direction)
    {
        if (caught) return;
        var c = _character;
        if (c == null) return;
        var controller = c.characterController;
        // The runner's state decides, not the guard's. In a jump neither dodge nor run is played,
        // which leaves the jump clip alone; a runner who is off the ground without jumping gets
        // only the queued run.
        if (controller != null && controller.IsGrounded)
        {
            var dodge = Pick(direction == Character.OnChangeTrackDirection.Left ? Tuning.defaultAnimations.dodgeLeftGuard : Tuning.defaultAnimations.dodgeRigthGuard);
            SetSpeedBoth(dodge, _game != null ? _game.NormalizedGameSpeed : 1f);
            CrossFadeBoth(dodge, 0.1f);
        }
        if (!c.isJumping) QueueBoth(Pick(Tuning.defaultAnimations.runGuard), 0.1f);
    }

    // ---- intro and visibility ----

    public void PlayIntro()
    {
        Position = Vector3.Zero;
        for (int i = 0; i < enemies.Length; i++)
        {
            // The models go to the root's own origin for the intro, which discards their scene
            // offsets until ResetModelRootPosition restores them.
            enemies[i].LocalPosition = Vector3.Zero;
            if (i < _restRotations.Length) enemies[i].LocalRotation = _restRotations[i];
        }
        var intro = Pick(Tuning.defaultAnimations.introGuard);
        SetSpeedBoth(intro, 1f);
        RestartBoth(intro);
        PlayBoth(intro);
        QueueBoth(Pick(Tuning.defaultAnimations.runGuard), 0.2f);
    }

    /// <summary>
    /// Switches only the renderers collected by Initialize; the object stays active, so its
    /// routines and sound go on. It also clears caught, so calling it after CatchPlayer lets lane
    /// changes play clips again.
    /// </summary>
    public void ShowEnemies(bool vis)
    {
        isShowing = vis;
        caught = false;
        for (int i = 0; i < enemyRenderers.Count; i++) enemyRenderers[i].Enabled = vis;
    }

    public void MuteProximityLoop() => proximityLoop?.Stop();

    public void HandleOnPauseChange(bool pause)
    {
        var loop = proximityLoop;
        if (pause)
        {
            if (loop != null && loop.IsPlaying) { loop.Pause(); isPaused = true; }
        }
        else
        {
            if (isPaused && loop != null && loop.IsPlaying) loop.UnPause();
            isPaused = false;
        }
    }

    /// <summary>
    /// Undoes the local offsets left by the intro and the endings. Before Initialize the saved list
    /// is empty and no model moves.
    /// </summary>
    public void ResetModelRootPosition()
    {
        for (int i = 0; i < enemies.Length && i < enemiesStartPos.Length; i++) enemies[i].LocalPosition = enemiesStartPos[i];
    }

    // ---- endings ----

    public void CatchPlayer(float pos)
    {
        if (_game != null && _game.IsInSpringJumpMode) return;
        proximityLoop?.Stop();
        // Stops approaches, fall-backs and delayed jumps before the ending starts; it has to come
        // before StartRoutine below, or it would end the new move as well.
        StopAllRoutines();
        caught = true;
        // With no endings configured the guard still counts as caught, but no clip plays and
        // OnCatchPlayer is not raised.
        if (Tuning.caughtLeft.Length == 0) return;
        // A valid debug index forces that ending; any other value draws one at random. With three
        // endings, 0 to 2 are forced, while -1 or 3 draws.
        int index = Tuning.debugCatchAnimationToPlay >= 0 && Tuning.debugCatchAnimationToPlay < Tuning.caughtLeft.Length
            ? Tuning.debugCatchAnimationToPlay
            : Rand.Range(0, Tuning.caughtLeft.Length);
        var set = Tuning.caughtLeft[index];
        var anim = guardAnimation;
        if (anim != null)
        {
            anim.CrossFade(set.guard, 0.2f);
            if (set.dog.Length > 0) anim.CrossFade(set.dog, 0.2f);
        }
        // Frames to seconds at 25 per second: an offset of 10 gives 0.4. Listeners get the same
        // time the models take to reach the runner.
        float catchUpTime = set.catchAvatarAnimationPlayOffset / 25f;
        OnCatchPlayer?.Invoke(set.avatar, catchUpTime, set.waitTimeBeforeScreen);
        StartRoutine(MoveModelsToRunner(catchUpTime, enemies.Length));
    }

    /// <summary>Moves the first <paramref name="count"/> models from where they are to the runner.</summary>
    private IEnumerator MoveModelsToRunner(float duration, int count)
    {
        count = Math.Min(count, enemies.Length);
        var from = new Vector3[count];
        for (int i = 0; i < count; i++) from[i] = enemies[i].Position;
        float t0 = Clock.Time;
        while (true)
        {
            float t = duration <= 0f ? 1f : MathX.Clamp01((Clock.Time - t0) / duration);
            // Read again at each step, so the models still arrive if the runner moves meanwhile;
            // only their starting points are fixed.
            var target = _character != null ? _character.Position : Position;
            for (int i = 0; i < count; i++)
            {
                // Each model gets its own standing place beside the runner; one without an entry
                // ends up exactly at the runner's position.
                var offset = i < Tuning.catchStandOffsets.Length ? Tuning.catchStandOffsets[i] : Vector3.Zero;
                enemies[i].Position = Vector3.Lerp(from[i], target + offset, t);
            }
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    public void HitByTrainSequence()
    {
        proximityLoop?.Stop();
        GameStats.Instance.guardHitScreen += 1;
        StartRoutine(UnderTheTrain());
    }

    private IEnumerator UnderTheTrain()
    {
        // A count of 1 moves the guard alone, since he is first in enemies; the dog stays behind.
        yield return MoveModelsToRunner(0.2f, 1);
        yield return Wait.Seconds(0.4f);
        var c = _character;
        if (c != null)
        {
            // Taken after the guard's move and the pause. X and Z stay as they are here while the
            // runner sinks to a height of -5 over one second.
            var start = c.Position;
            var end = new Vector3(start.X, -5f, start.Z);
            float t0 = Clock.Time;
            while (true)
            {
                float t = MathX.Clamp01((Clock.Time - t0) / 1f);
                c.Position = Vector3.Lerp(start, end, t);
                if (t >= 1f) break;
                yield return null;
            }
        }
        // With the earlier steps of 0.2, 0.4 and 1 second, the death clip starts about 1.8 seconds
        // into the sequence.
        yield return Wait.Seconds(0.2f);
        PlayBoth(ClipNames.GuardDeathMoving);
    }

    public void FallIntoWater()
    {
        proximityLoop?.Stop();
        GameStats.Instance.guardFallWater += 1;
        StartRoutine(IntoTheWater());
    }

    private IEnumerator IntoTheWater()
    {
        yield return MoveModelsToRunner(0.2f, 1);
        PlayBoth(ClipNames.GuardFallIntoWater);
    }

    // ---- the guard's and the dog's clips, played as pairs ----

    private static string Pick(string[] names) => names.Length == 0 ? "" : names[Rand.Range(0, names.Length)];

    private void PlayBoth(string guardClip)
    {
        var anim = guardAnimation;
        if (anim == null || guardClip.Length == 0) return;
        anim.Play(guardClip);
        // The dog's clip follows from the guard's name; where there is no partner, the dog keeps
        // what it is playing.
        var dog = ClipNames.DogPartnerOf(guardClip);
        if (dog != null) anim.Play(dog);
    }

    private void CrossFadeBoth(string guardClip, float fade)
    {
        var anim = guardAnimation;
        if (anim == null || guardClip.Length == 0) return;
        anim.CrossFade(guardClip, fade);
        var dog = ClipNames.DogPartnerOf(guardClip);
        if (dog != null) anim.CrossFade(dog, fade);
    }

    private void QueueBoth(string guardClip, float fade)
    {
        var anim = guardAnimation;
        if (anim == null || guardClip.Length == 0) return;
        anim.CrossFadeQueued(guardClip, fade);
        var dog = ClipNames.DogPartnerOf(guardClip);
        if (dog != null) anim.CrossFadeQueued(dog, fade);
    }

    /// <summary>
    /// Only rewinds the clips and does not start them, so callers follow it with a play or a
    /// cross-fade. A clip the player does not have is skipped.
    /// </summary>
    private void RestartBoth(string guardClip)
    {
        var anim = guardAnimation;
        if (anim == null || guardClip.Length == 0) return;
        var s = anim[guardClip];
        if (s != null) s.Time = 0f;
        var dog = ClipNames.DogPartnerOf(guardClip);
        var d = dog != null ? anim[dog] : null;
        if (d != null) d.Time = 0f;
    }

    private void SetSpeedBoth(string guardClip, float speed)
    {
        var anim = guardAnimation;
        if (anim == null || guardClip.Length == 0) return;
        var s = anim[guardClip];
        if (s != null) s.Speed = speed;
        var dog = ClipNames.DogPartnerOf(guardClip);
        var d = dog != null ? anim[dog] : null;
        if (d != null) d.Speed = speed;
    }
}
