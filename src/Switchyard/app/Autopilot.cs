using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.App;

/// <summary>
/// Plays the game: starts runs from the menu, reads the lanes ahead each frame and sends the running
/// state the gestures a player would (swipes and the double tap), and after a death lets the game go back
/// to the menu. It plays before the scene's frame, so what it sends is handled in that frame.
/// </summary>
public sealed class Autopilot
{
    public static Autopilot? Current { get; private set; }

    public readonly AutopilotSensor Sensor = new();
    public readonly AutopilotPlanner Planner = new();
    public readonly LaneView View = new();

    /// <summary>Seconds in the menu before the next run starts.</summary>
    public float MenuDelay = 0.5f;
    /// <summary>Seconds after a death before the runner taps on through the end-of-run screens.</summary>
    public float DeathTapDelay = 1.1f;

    /// <summary>
    /// Seconds a runner may stand without moving forward before the autopilot ends the run itself (0: never).
    /// Without the collision rules a runner pressed against a train face would stand there for ever.
    /// </summary>
    public float EndStalledRunAfter;
    /// <summary>Seconds after which a run is ended, so long sessions go round the menu (0: never).</summary>
    public float EndRunAfter;

    // What it did, for the benchmark, the soak run and tests.
    /// <summary>Runs the autopilot ended itself (stalled or over time), not the game.</summary>
    public int RunsEnded { get; private set; }
    public int RunsStarted { get; private set; }
    public int Deaths { get; private set; }
    public readonly int[] Swipes = new int[4];
    public int DoubleTaps { get; private set; }
    /// <summary>Keys pressed in the menus and after a death (Enter), counted.</summary>
    public int MenuTaps { get; private set; }
    /// <summary>Frames of the running state in which the runner did not move forward.</summary>
    public int StuckFrames { get; private set; }
    /// <summary>The longest the runner has gone without moving forward, in frames.</summary>
    public int LongestStuck { get; private set; }
    /// <summary>Touches of the runner's trigger with obstacles (barriers, train bodies, bushes): stumbles or crashes.</summary>
    public int ObstacleContacts { get; private set; }
    /// <summary>When set, each obstacle contact is described here (a debugging aid; it allocates).</summary>
    public Action<string>? OnContact;
    /// <summary>Times between which every frame is described, not only the gestures.</summary>
    public float TraceFrom = float.PositiveInfinity, TraceTo = float.NegativeInfinity;
    public RunnerSnapshot Last;

    /// <summary>How runs ended: a fatal hit, a second stumble within the stumble's time, or the autopilot.</summary>
    public int CrashDeaths { get; private set; }
    public int StumbleDeaths { get; private set; }
    /// <summary>Runs that reached full speed, and the length in seconds of each run that ended, in order.</summary>
    public int FullSpeedRuns { get; private set; }
    public readonly List<float> RunLengths = new(256);
    /// <summary>Fatal hits that did not end the run: taken by a hoverboard, or sent back to a tutorial checkpoint.</summary>
    public int AbsorbedHits { get; private set; }
    public int CheckpointReturns { get; private set; }
    /// <summary>Seconds into its run at which the tutorial was completed, or -1.</summary>
    public float TutorialCompletedAt { get; private set; } = -1f;
    /// <summary>What ended the last run (a collider's name, or the autopilot's reason).</summary>
    public string LastCause { get; private set; } = "";
    /// <summary>How many runs each cause ended (counted at the death, in the order they came).</summary>
    public readonly SortedDictionary<string, int> DeathCauses = new(StringComparer.Ordinal);

    private readonly Action<Character.CriticalHitType> _critical;
    private readonly Action<Character.StumbleType, Character.StumbleHorizontalHit, Character.StumbleVerticalHit, string> _stumble;
    private Character? _character;
    private bool _causeTaken, _reachedFull;
    private int _stumbleFrame = -1;
    private string _stumbleName = "";

    private readonly Action _step;
    private readonly Action<Collider> _contact;
    private OnTriggerObject? _trigger;
    private Key _held = Key.None;
    private float _phaseSince;
    private int _phase = -1;
    private float _lastTap;
    private bool _wasDead;
    private bool _wasInGame;
    private float _lastZ = float.NaN;
    private int _stuckRun;
    private bool _wasRolling;
    private float _rollStart;

    public Autopilot()
    {
        _step = Step;
        _contact = Contact;
        _critical = Critical;
        _stumble = Stumble;
        _checkpoint = _ => CheckpointReturns++;
        _tutorialDone = () => { if (TutorialCompletedAt < 0f) TutorialCompletedAt = Clock.Time - _runStart; };
    }

    private readonly Action<float> _checkpoint;
    private readonly Action _tutorialDone;
    private float _runStart;

    /// <summary>Starts playing from the next frame; one autopilot at a time.</summary>
    public static Autopilot Install()
    {
        Current?.Uninstall();
        var a = new Autopilot();
        FrameLoop.BeforeFrame += a._step;
        Tutorial.OnTutorialCompleted += a._tutorialDone;
        Current = a;
        return a;
    }

    public void Uninstall()
    {
        FrameLoop.BeforeFrame -= _step;
        Tutorial.OnTutorialCompleted -= _tutorialDone;
        if (_trigger != null) _trigger.OnEnter -= _contact;
        _trigger = null;
        Watch(null);
        if (_held != Key.None) { Input.ReleaseKey(_held); _held = Key.None; }
        if (Current == this) Current = null;
    }

    private const int InMenu = 0, Dead = 1, Running = 2, Other = 3;

    /// <summary>One frame of play.</summary>
    public void Step()
    {
        if (_held != Key.None) { Input.ReleaseKey(_held); _held = Key.None; }
        var game = Game.Instance;
        if (game == null || !game.awakeDone) return;

        bool inGame = game.IsInGame.Value;
        if (inGame && !_wasInGame) { _runStart = Clock.Time; RunsStarted++; Planner.Reset(); _lastZ = float.NaN; _causeTaken = false; _reachedFull = false; }
        _wasInGame = inGame;
        Watch(game.character);
        if (inGame && !game.isDead && !_reachedFull && game.currentSpeed >= game.Tuning.speed.max - 0.01f) { _reachedFull = true; FullSpeedRuns++; }
        if (game.isDead && !_wasDead) { Deaths++; RunLengths.Add(Clock.Time - game.startTime); }
        // Revived: the next death of this run gets its own cause.
        if (!game.isDead && _wasDead) _causeTaken = false;
        _wasDead = game.isDead;

        int phase = !inGame && game.IsInTopMenu.Value && game.characterState == null ? InMenu
            : game.isDead ? Dead
            : game.characterState != null && game.characterState == game.running ? Running
            : Other;
        if (phase != _phase)
        {
            _phase = phase; _phaseSince = Clock.Time; _lastTap = float.NegativeInfinity;
            OnContact?.Invoke($"t={Clock.Time:0.00} phase {phase}, screen {UIScreenController.Instance?.GetTopScreenName()}, popup {UIScreenController.Instance?.GetCurrentPopupName()}");
        }

        switch (phase)
        {
            case InMenu:
                // The play key, as often as it takes.
                if (Clock.Time - _phaseSince >= MenuDelay && Clock.Time - _lastTap >= MenuDelay) Tap(Key.Enter);
                break;
            case Dead:
                // Enter, as a player would: skips the wait, presses the offer's focused button (the advert where one
                // is offered, else the keys; too few keys ends the run), and goes on through game over.
                if (Clock.Time - _phaseSince >= DeathTapDelay && Clock.Time - _lastTap >= DeathTapDelay) Tap(Key.Enter);
                break;
            case Running:
                Drive(game);
                break;
            case Other:
                if (game.IsInSpringJumpMode) SteerLanding(game);
                break;
        }
    }

    private void Tap(Key key)
    {
        Input.PressKey(key);
        _held = key;
        _lastTap = Clock.Time;
        MenuTaps++;
    }

    private void Drive(Game game)
    {
        var c = game.character;
        var track = game.track;
        if (_trigger != c.characterColliderTrigger)
        {
            if (_trigger != null) _trigger.OnEnter -= _contact;
            _trigger = c.characterColliderTrigger;
            if (_trigger != null) _trigger.OnEnter += _contact;
        }
        var feet = c.Position;
        if (c.isRolling && !_wasRolling) _rollStart = Clock.Time;
        _wasRolling = c.isRolling;
        Span<float> laneX = stackalloc float[LaneView.Lanes];
        for (int i = 0; i < LaneView.Lanes; i++) laneX[i] = track.GetPosition(track.GetTrackX(i), 0f).X;
        float speed = game.currentSpeed > 0f ? game.currentSpeed : game.Tuning.speed.min;
        var controller = c.characterController;
        var standing = controller != null && controller.IsGrounded ? controller.Ground : null;
        float vy = VerticalSpeed(c, game.currentSpeed);
        Sensor.Read(View, feet, speed, laneX, track.GetPosition(0f, 0f).Y, c.trackIndexTarget, standing, vy);

        var r = new RunnerSnapshot
        {
            Feet = feet,
            Speed = speed,
            Lane = c.trackIndexTarget,
            ChangingLane = c.trackMovement != 0,
            Grounded = controller != null && controller.IsGrounded,
            Rolling = c.isRolling,
            Jumping = c.isJumping,
            VerticalSpeed = vy,
            // Super shoes rise along a curve that is the arc of a jump this high.
            JumpSpeed = c.IsJumpingHigher ? c.CalculateJumpVerticalSpeed(c.Tuning.originaljumpHeightSuperSneakers) : c.CalculateJumpVerticalSpeed(),
            Gravity = c.Tuning.gravity,
            SlamSpeed = game.running.transitionFromHeight ? 250f : c.CalculateJumpVerticalSpeed(),
            FrameTime = Clock.DeltaTime,
            RollDuration = RollLength(game),
            RollLeft = c.isRolling ? MathF.Max(RollLength(game) - (Clock.Time - _rollStart), 0.01f) : 0f,
            LaneChangeLength = c.IsTelehelm ? 20f : game.running.Tuning.characterChangeTrackLength,
            // A runner standing at a wall gains nothing from a board that the wall would take at once.
            CanBoard = _stuckRun == 0 && CanBoard(game),
            StuckFrames = _stuckRun,
        };
        Last = r;

        if (_lastZ == c.z) { StuckFrames++; _stuckRun++; if (_stuckRun > LongestStuck) LongestStuck = _stuckRun; }
        else _stuckRun = 0;
        _lastZ = c.z;
        bool stalled = EndStalledRunAfter > 0f && _stuckRun * Clock.DeltaTime >= EndStalledRunAfter;
        bool over = EndRunAfter > 0f && Clock.Time - game.startTime >= EndRunAfter;
        if (stalled || over)
        {
            _stuckRun = 0;
            game.EndRun();
            // A running hoverboard takes the end like any hit, and the run goes on: count only a real end.
            if (game.isDead)
            {
                RunsEnded++;
                Cause(stalled ? "autopilot: stalled" : "autopilot: over time");
            }
            return;
        }

        var move = Planner.Decide(r, View);
        if ((move != AutopilotMove.None || (Clock.Time >= TraceFrom && Clock.Time <= TraceTo)) && OnContact != null) OnContact($"t={Clock.Time:0.00} {move} at z {feet.Z:0.0} y {feet.Y:0.0} lane {r.Lane} changing {r.ChangingLane} grounded {r.Grounded} vy {r.VerticalSpeed:0.0} next {Describe(r.Lane)}");
        Send(game, move);
    }

    /// <summary>
    /// On a pogo bounce: the landing is scripted, so before it comes the runner moves to a lane where it does not
    /// come down right in front of something, as a player watching the track below would.
    /// </summary>
    private void SteerLanding(Game game)
    {
        var bounce = game.springJump;
        var c = game.character;
        if (bounce == null || !bounce.isActive || c.trackMovement != 0) return;
        float speed = game.currentSpeed > 0f ? game.currentSpeed : game.Tuning.speed.min;
        float left = bounce.endZ - c.z;
        if (left <= 0f || left > speed * AutopilotPlanner.LandingLookAhead) return;
        var track = game.track;
        Span<float> laneX = stackalloc float[LaneView.Lanes];
        for (int i = 0; i < LaneView.Lanes; i++) laneX[i] = track.GetPosition(track.GetTrackX(i), 0f).X;
        float groundY = track.GetPosition(0f, 0f).Y;
        // Read from where the runner is (at ground height), so trains driving towards it are placed where it meets them.
        Sensor.Read(View, new System.Numerics.Vector3(c.Position.X, groundY, c.Position.Z), speed, laneX, groundY, c.trackIndexTarget);
        float landZ = c.Position.Z + left;
        float slam = game.running.transitionFromHeight ? 250f : c.CalculateJumpVerticalSpeed();
        var move = AutopilotPlanner.LandingMove(View, c.trackIndexTarget, landZ, speed, c.Position.Z, c.Position.Y - groundY, slam, c.Tuning.gravity);
        if (move != AutopilotMove.None && OnContact != null) OnContact($"t={Clock.Time:0.00} {move} on a bounce, landing at z {landZ:0.0} lane {c.trackIndexTarget} next {Describe(c.trackIndexTarget)}");
        Send(game, move);
    }

    private void Contact(Collider other)
    {
        var game = Game.Instance;
        if (game == null || game.characterState != game.running) return;
        var o = other.Object;
        bool obstacle = o.Layer == TrackLayers.HitBounceOnly
            || (o.Layer == TrackLayers.Hit && o.Tag != TrackTags.HitLeftBoundSide && o.Tag != TrackTags.HitRightBoundSide);
        if (!obstacle) return;
        ObstacleContacts++;
        if (OnContact == null) return;
        var b = other.WorldBounds;
        var c = game.character;
        OnContact($"t={Clock.Time:0.00} hit {o.Name} ({o.Tag}, layer {o.Layer}) box y {b.Min.Y:0.0}..{b.Max.Y:0.0} z {b.Min.Z:0.0}..{b.Max.Z:0.0} x {b.Min.X:0.0}..{b.Max.X:0.0}; runner {c.Position} lane {c.trackIndex}->{c.trackIndexTarget} move {c.trackMovement} vy {c.verticalSpeed:0.0} rolling {c.isRolling} speed {game.currentSpeed:0}");
    }

    private void Watch(Character? c)
    {
        if (c == _character) return;
        if (_character != null)
        {
            _character.OnCriticalHit -= _critical;
            _character.OnStumble -= _stumble;
            _character.OnTutorialMoveBackToCheckPoint -= _checkpoint;
        }
        _character = c;
        if (c != null)
        {
            c.OnCriticalHit += _critical;
            c.OnStumble += _stumble;
            c.OnTutorialMoveBackToCheckPoint += _checkpoint;
        }
    }

    // The first fatal event of a run names its end; what follows (the fall, the guard) does not.
    private void Cause(string cause)
    {
        if (_causeTaken) return;
        _causeTaken = true;
        LastCause = cause;
        DeathCauses[cause] = DeathCauses.TryGetValue(cause, out int n) ? n + 1 : 1;
        OnContact?.Invoke($"t={Clock.Time:0.00} run ends: {cause}");
    }

    private void Critical(Character.CriticalHitType type)
    {
        var game = Game.Instance;
        // (The game has already taken the hit: it is dead by now.)
        if (game == null || _causeTaken || _character == null) return;
        // Taken by the board, or the tutorial puts the runner back: the run goes on.
        if (!game.isDead) { AbsorbedHits++; return; }
        CrashDeaths++;
        Cause(_stumbleFrame == Clock.FrameCount ? _character.lastHitTag + " " + _stumbleName : _character.lastHitTag);
    }

    private void Stumble(Character.StumbleType type, Character.StumbleHorizontalHit h, Character.StumbleVerticalHit v, string name)
    {
        var game = Game.Instance;
        _stumbleFrame = Clock.FrameCount;
        _stumbleName = name;
        OnContact?.Invoke($"t={Clock.Time:0.00} stumble {type} {h} {v} on {name}{(_character != null && _character.IsStumbling ? " while stumbling" : "")}");
        if (game == null || game.isDead || _character == null || !_character.IsStumbling) return;
        if (game.IsInFlypackMode || game.IsInSpringJumpMode) return;
        StumbleDeaths++;
        Cause("second stumble: " + name);
    }

    private string Describe(int lane)
    {
        var sb = new System.Text.StringBuilder();
        for (int l = 0; l < LaneView.Lanes; l++)
        {
            sb.Append(l == lane ? " [*" : " [").Append(l).Append(':');
            for (int i = 0; i < View.Count[l] && i < 4; i++)
            {
                var h = View.Hazards[l][i];
                sb.Append(' ').Append(h.Kind).Append('@').Append((h.ZStart - View.RunnerZ).ToString("0")).Append("..").Append((h.ZEnd - View.RunnerZ).ToString("0"));
            }
            sb.Append(']');
        }
        if (!float.IsNaN(View.RoofEnd)) sb.Append(" roof ends at ").Append((View.RoofEnd - View.RunnerZ).ToString("0"));
        return sb.ToString();
    }

    // A super-shoes jump rises along its curve with no vertical speed of its own: the curve's slope gives it.
    private static float VerticalSpeed(Character c, float speed)
    {
        if (c.superShoesJump is not { } sj || c.z >= sj.z_end || sj.z_length <= 0f) return c.verticalSpeed;
        const float step = 0.01f;
        float f = (c.z - sj.z_start) / sj.z_length;
        var curve = c.Tuning.superSneakersJumpCurve;
        float f2 = MathF.Min(f + step, 1f);
        if (f2 <= f) return 0f;
        float slope = (curve.Evaluate(f2) - curve.Evaluate(f)) / (f2 - f);
        return slope * c.jumpHeightSuperShoes / sj.z_length * speed;
    }

    private static float RollLength(Game game)
    {
        var clip = game.characterAnimation?[game.characterRendering != null ? game.characterRendering.animations.ROLL[0] : "roll"];
        return clip != null && clip.Length > 0f ? clip.Length : 0.65f;
    }

    private static bool CanBoard(Game game)
    {
        var helmet = game.attachment.Helmet;
        return helmet != null && helmet.isAllowed && !helmet.isInCooldown && !helmet.IsRunning(game.attachment)
            && PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet) >= 1;
    }

    private void Send(Game game, AutopilotMove move)
    {
        var state = game.characterState;
        if (state == null) return;
        switch (move)
        {
            case AutopilotMove.Up: game.Swipe(SwipeDir.Up); Swipes[(int)SwipeDir.Up]++; break;
            case AutopilotMove.Down: game.Swipe(SwipeDir.Down); Swipes[(int)SwipeDir.Down]++; break;
            case AutopilotMove.Left: game.Swipe(SwipeDir.Left); Swipes[(int)SwipeDir.Left]++; break;
            case AutopilotMove.Right: game.Swipe(SwipeDir.Right); Swipes[(int)SwipeDir.Right]++; break;
            case AutopilotMove.DoubleTap: game.DoubleTap(); DoubleTaps++; break;
        }
    }
}
