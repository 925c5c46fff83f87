using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The runner's forward and vertical motion each frame: the run's speed along the track, gravity,
/// landing, the super shoes' arc, and which track piece it is on.
/// </summary>
public sealed partial class Character
{
    /// <summary>Lane coordinate (0, 20, 40 at the lanes) and distance run.</summary>
    public float x { get; private set; }
    public float z { get; private set; }
    public float lastZ { get; private set; }
    /// <summary>Units per second, positive up.</summary>
    public float verticalSpeed { get; private set; }
    /// <summary>The height the runner last stood at.</summary>
    public float lastGroundedY { get; private set; }
    public TrackPiece? OnTrackPiece { get; private set; }
    // A jump from the ground probes below it for a train, to tell a jump over one.
    private bool trainJump;
    private float trainJumpSampleZ;
    private bool startedJumpFromGround;

    /// <summary>Carries the runner forward by a distance its own motion did not cover (jetpack, pogo).</summary>
    public void AdvanceZ(float distance) => z += distance;

    /// <summary>Sets the upward speed that reaches this height, as a jump would.</summary>
    public void SetJumpSpeed(float height) => verticalSpeed = CalculateJumpVerticalSpeed(height);

    public void SetLastGroundedY(float height) => lastGroundedY = height;

    /// <summary>The pieces were all parked: the one under the runner is gone.</summary>
    public void ForgetTrackPiece() => OnTrackPiece = null;

    // ---- per-frame steps called by the states ----

    public void ApplyGravity()
    {
        var controller = characterController;
        bool grounded = controller != null && controller.IsGrounded;
        if (verticalSpeed < 0f && grounded)
        {
            if (startedJumpFromGround && trainJump && IsRunningOnGround()) OnJumpOverTrain?.Invoke();
            if (_running.currentRunPosition != Running.RunPositions.air) startedJumpFromGround = false;
            verticalSpeed = 0f;
            IsGrounded.Value = true;
            _doubleJumped = false;
            if (isJumping || isFalling)
            {
                isJumping = false;
                isFalling = false;
                OnLanding?.Invoke(Object);
            }
        }
        else if (startedJumpFromGround && z > trainJumpSampleZ)
        {
            if (Scene.Physics.Raycast(Position + Vector3.UnitY, -Vector3.UnitY, out var hit))
            {
                var tag = hit.Tag;
                if (tag == "HitMovingTrain" || tag == "HitTrain") trainJump = true;
            }
            trainJumpSampleZ += Tuning.trainJumpSampleLength;
        }

        float g = Tuning.gravity * Clock.DeltaTime;
        // A glider board sinks slowly once it is past the top of a jump.
        if (isGliderhelm && verticalSpeed < 0f && !isRolling) g *= Tuning.gliderGravityScale;
        verticalSpeed -= isFalling && isStairing ? 20f * g : g;

        if (!grounded && !isFalling && verticalSpeed < Tuning.verticalFallSpeedLimit && !isRolling && !isStairing)
        {
            isFalling = true;
            OnHangtime?.Invoke();
            IsGrounded.Value = false;
        }
    }

    public void MoveForward()
    {
        float dt = Clock.DeltaTime;
        float newZ = z + _game.currentSpeed * dt;
        var pos = Position;
        var target = _track.GetPosition(x, newZ);
        var horizontal = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);

        Vector3 vertical;
        if (superShoesJump is { } sj && z < sj.z_end)
        {
            float f = sj.z_length > 0f ? (newZ - sj.z_start) / sj.z_length : 1f;
            vertical = Vector3.UnitY * (sj.y_start + Tuning.superSneakersJumpCurve.Evaluate(f) * jumpHeightSuperShoes - pos.Y);
        }
        else if (superShoesJump.HasValue)
        {
            superShoesJump = null;
            verticalSpeed = 0f;
            vertical = Vector3.Zero;
        }
        else if (isStairing && !isJumping)
        {
            vertical = -Vector3.UnitY * 250f;
        }
        else
        {
            vertical = Vector3.UnitY * (verticalSpeed * dt);
        }

        float heightBefore = pos.Y;
        var controller = characterController;
        if (controller != null && controller.Enabled) controller.Move(horizontal + vertical);
        else Position = pos + horizontal + vertical;

        z = DistanceOf(Position);
        if (controller != null && controller.IsGrounded) lastGroundedY = heightBefore;
    }

    private float DistanceOf(Vector3 world) => world.Z - _track.GetPosition(0f, 0f).Z;

    public void CalcOnTrackPiece()
    {
        var pieces = _track.ActiveTrackPieces;
        int start = 0;
        if (OnTrackPiece != null)
        {
            int i = pieces.IndexOf(OnTrackPiece);
            if (i < 0) OnTrackPiece = null;
            else start = i;
        }
        for (int i = start; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (DistanceOf(piece.Position) > z) break;
            if (piece.CheckIfOnTrackPiece(z)) { OnTrackPiece = piece; break; }
        }
    }

    public void CheckInAirJump()
    {
        if (!inAirJump) return;
        if (characterController == null || !characterController.IsGrounded) return;
        inAirJump = false;
        Jump();
    }
}
