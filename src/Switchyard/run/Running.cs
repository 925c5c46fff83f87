using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Run;

/// <summary>
/// The state of normal play: each frame it lays track, reads gestures, moves the character and
/// keeps the camera behind it; swipes become jumps, rolls and lane changes.
/// </summary>
public sealed partial class Running : CharacterState
{
    public enum RunPositions { ground = 0, station = 1, train = 2, movingTrain = 3, air = 4 }

    public static Running? Instance => InstanceCache<Running>.Get();

    /// <summary>The lane change and the camera; the scene hands in its own.</summary>
    public RunningTuning Tuning { get; set; } = new();
    public RunPositions currentRunPosition { get; private set; } = RunPositions.ground;
    public const int GrindedTrainsBufferSize = 5;
    public readonly Queue<Collider> GrindedTrains = new(GrindedTrainsBufferSize + 1);
    public bool transitionFromHeight { get; private set; }
    /// <summary>The pogo's last bounce has landed: the camera blends down from the pogo's height.</summary>
    public bool transitionFromPogostick { get; set; }
    private bool _rollTransition;

    private Game _game = null!;
    private Character _character = null!;

    protected override void OnCreated()
    {
        _character = Character.Instance ?? throw new InvalidOperationException("The scene has no Character.");
        _character.OnLanding += UpdateGroundTag;
    }

    private Game TheGame => _game ??= Game.Instance ?? throw new InvalidOperationException("The scene has no Game.");

    // One body per start would be a new iterator for every landing; these are made once and started afresh.
    private BodyTurns<RunBody>? _runBodies;

    public override IEnumerator Begin() => (_runBodies ??= new BodyTurns<RunBody>(() => new RunBody(this))).Next().Restart();

    /// <summary>The state's routine: the set-up at its first step, then one frame of running per step, for ever.</summary>
    private sealed class RunBody : RoutineBody
    {
        private readonly Running _r;
        private bool _begun;

        public RunBody(Running r) { _r = r; }

        public RunBody Restart()
        {
            _begun = false;
            return this;
        }

        protected override bool Step()
        {
            if (!_begun)
            {
                _begun = true;
                _r.BeginRunning();
            }
            _r.RunFrame();
            return true;
        }
    }

    private void BeginRunning()
    {
        var game = TheGame;
        var character = _character;
        var controller = character.characterController;

        inStair = false;
        tunnel = null;
        float height = character.Position.Y;
        transitionFromHeight = false;
        _rollTransition = false;
        if (height > 70f && height < 125f) transitionFromHeight = true; // a jetpack landing
        if (transitionFromPogostick)
        {
            transitionFromHeight = true;
            // Only a bounce cut short by a roll lands without bouncing again; a bounce that ran its arc
            // ends on the ground, and the next one of the chain starts there.
            if (height < 155f && game.springJump.endedWithRoll) _rollTransition = true;
        }
        if (character.characterCollider != null) character.characterCollider.Enabled = true;
        if (game.characterCamera != null) game.characterCamera.Enabled = true;
        offsetDeltaCurve.Clear();
        character.SetLastGroundedY(height);
        if (controller != null && controller.Enabled) controller.Move(-Vector3.UnitY * 2f);
        SetUpCamera(game, character);
    }

    private void RunFrame()
    {
        var game = TheGame;
        var character = _character;
        game.LayTrackChunks();
        game.currentSpeed = game.currentLevelSpeed;
        game.HandleControls();
        // With no state (the tutorial carry) this routine keeps running; the carry moves the body.
        if (!character.IsBeingCarried)
        {
            character.ApplyGravity();
            character.MoveForward();
        }
        character.CalcOnTrackPiece();
        EndTransitionWhenLanded(game, character);
        UpdateCamera(game, character);
        character.CheckInAirJump();
        game.UpdateMeters();
        UpdateInAirRunPosition();
        UpdateRunStateMeters();
    }

    private void EndTransitionWhenLanded(Game game, Character character)
    {
        if (!transitionFromHeight) return;
        var controller = character.characterController;
        bool controllerGrounded = controller != null && controller.IsGrounded;
        if (character.IsGrounded.Value && !_rollTransition && game.springJumpsLeft >= 1)
        {
            game.springJumpsLeft--;
            game.StartSpringJump(true);
        }
        if (character.IsGrounded.Value || (character.inAirJump && controllerGrounded))
        {
            transitionFromHeight = false;
            transitionFromPogostick = false;
            _rollTransition = false;
            character.ForceLeaveSubway();
            EndHeightTransition(character);
        }
    }

    // ---- gestures ----

    public override void HandleSwipe(SwipeDir swipeDir)
    {
        var character = _character;
        switch (swipeDir)
        {
            case SwipeDir.Up: character.Jump(); break;
            case SwipeDir.Down: character.Roll(); break;
            case SwipeDir.Left: character.ChangeTrack(-1, LaneChangeDuration); break;
            case SwipeDir.Right: character.ChangeTrack(1, LaneChangeDuration); break;
        }
    }

    private float LaneChangeLength => _character.IsTelehelm ? 20f : Tuning.characterChangeTrackLength;

    // Before the state's first step the speed is still 0; a lane change must not last for ever.
    private float LaneChangeDuration
    {
        get
        {
            var game = TheGame;
            float v = game.currentSpeed > 0f ? game.currentSpeed : game.Tuning.speed.min;
            return LaneChangeLength / v;
        }
    }

    public override void HandleDoubleTap()
    {
        var attachments = TheGame.attachment;
        var helmet = attachments.Helmet;
        if (helmet == null) return;
        // Asked of the board's own attachment: adding it again mid-crash would drop the crash's recovery.
        if (PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet) >= 1 && !helmet.IsRunning(attachments))
            attachments.Add(helmet);
    }

    public override void HandleCriticalHit(bool isShake)
    {
        var game = TheGame;
        if (isShake) game.characterCamera?.Shake();
        game.Die();
    }

    // ---- surfaces ----

    public void UpdateGroundTag(SceneObject characterTransform)
    {
        var origin = (_character.characterRoot ?? characterTransform).Position + Vector3.UnitY * 0.5f;
        if (!Scene.Physics.Raycast(origin, -Vector3.UnitY, out var hit)) return;
        switch (hit.Tag)
        {
            case "Ground":
                currentRunPosition = RunPositions.ground;
                TasksManager.Instance.RemoveProgressForThis(TaskTarget.LandOnTrainInRow);
                break;
            case "HitTrain":
                currentRunPosition = RunPositions.train;
                LandedOnTrain(hit.Collider);
                break;
            case "HitMovingTrain":
                currentRunPosition = RunPositions.movingTrain;
                LandedOnTrain(hit.Collider);
                break;
            case "Station":
                currentRunPosition = RunPositions.station;
                break;
        }
    }

    public void LandedOnTrain(Collider train)
    {
        var helmet = Helmet.Instance;
        if (helmet != null && helmet.Enabled && !GrindedTrains.Contains(train))
        {
            TheGame.stats.grindedTrains += 1;
            GrindedTrains.Enqueue(train);
            if (GrindedTrains.Count > GrindedTrainsBufferSize) GrindedTrains.Dequeue();
        }
        TasksManager.Instance.PlayerDidThis(TaskTarget.LandOnTrainInRow, 1, -1);
    }

    public void UpdateInAirRunPosition()
    {
        var controller = _character.characterController;
        if (controller != null && !controller.IsGrounded) currentRunPosition = RunPositions.air;
    }

    public void UpdateRunStateMeters()
    {
        var game = TheGame;
        var stats = game.stats;
        float d = game.currentSpeed * Clock.DeltaTime;
        if (currentRunPosition != RunPositions.air)
        {
            switch (_character.trackIndex)
            {
                case 0: stats.metersRunLeftTrack += d; break;
                case 1: stats.metersRunCenterTrack += d; break;
                case 2: stats.metersRunRightTrack += d; break;
            }
        }
        switch (currentRunPosition)
        {
            case RunPositions.ground: stats.metersRunGround += d; break;
            case RunPositions.air: stats.metersFly += d; break;
            case RunPositions.station: stats.metersRunStation += d; break;
            case RunPositions.train:
            case RunPositions.movingTrain: stats.metersRunTrain += d; break;
        }
    }
}
