/*
 * Turns jump and roll requests into state and a vertical speed, which ApplyGravity and MoveForward
 * then carry out frame by frame. Jump decides whether a jump may start now, is the extra one in
 * the air, or must wait; a waiting one is retried by CheckInAirJump on landing. Roll drives the
 * runner down and holds the squeezed shape until EndRoll releases it.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>Jumps (late, double and super-shoe ones) and rolls.</summary>
public sealed partial class Character
{
    public float jumpHeight { get; private set; }
    public float jumpHeightSuperShoes { get; private set; } = 40f;
    /// <summary>
    /// Null outside a super-shoe arc. While set, MoveForward takes the height from the curve
    /// instead of verticalSpeed, and clears it once z reaches z_end.
    /// </summary>
    public SuperShoesJump? superShoesJump { get; private set; }
    /// <summary>A jump asked for while falling, made on landing.</summary>
    public bool inAirJump { get; private set; }
    public bool isJumping { get; private set; }
    public bool isFalling { get; private set; }
    public bool isRolling { get; private set; }
    /// <summary>What is left of the glider board's glide.</summary>
    public float glideTimeLeft { get; private set; }
    /// <summary>
    /// Reset by ApplyGravity on landing, so one airtime allows one extra jump.
    /// </summary>
    private bool _doubleJumped;

    public void CancelInAirJump() => inAirJump = false;

    // ---- jump and roll ----

    public float CalculateJumpVerticalSpeed() => CalculateJumpVerticalSpeed(jumpHeight);

    /// <summary>
    /// Launch speed that gravity uses up exactly at the given height: height 25 under gravity 200
    /// gives 100.
    /// </summary>
    public float CalculateJumpVerticalSpeed(float height) => MathF.Sqrt(2f * height * Tuning.gravity);

    public float JumpLength(float runSpeed, float height) => 2f * runSpeed * CalculateJumpVerticalSpeed(height) / Tuning.gravity;

    public void Jump()
    {
        if (isInsideUnderpass) return;
        // Allows a jump just after leaving an edge, while the fall is still slower than the
        // tolerance.
        bool lateJump = !isJumping && verticalSpeed <= 0f && verticalSpeed > Tuning.verticalSpeed_jumpTolerance;
        bool grounded = characterController != null && characterController.IsGrounded;
        if (grounded || (lateJump && !_running.transitionFromHeight))
        {
            PerformJump();
        }
        else if (isJumping && !_doubleJumped && _helmet != null && _helmet.IsDoubleJump)
        {
            // A double-jump board gives one more jump in the air.
            _doubleJumped = true;
            PerformJump();
        }
        else if (verticalSpeed < 0f)
        {
            inAirJump = true;
        }
    }

    private void PerformJump()
    {
        glideTimeLeft = 0f;
        isJumping = true;
        isFalling = false;
        IsGrounded.Value = false;
        // Listeners run before the new verticalSpeed is set.
        OnJump?.Invoke();
        if (IsJumpingHigher)
        {
            jumpHeightSuperShoes = Tuning.originaljumpHeightSuperSneakers;
            float v = CalculateJumpVerticalSpeed(jumpHeightSuperShoes);
            // Fixed from the speed at take-off, so speeding up in the air does not stretch the
            // arc.
            float len = 2f * _game.currentSpeed * v / Tuning.gravity * Tuning.superShoesJumpApexRatio;
            superShoesJump = new SuperShoesJump { z_start = z, z_length = len, z_end = z + len, y_start = Position.Y };
            verticalSpeed = 0f;
        }
        else
        {
            verticalSpeed = CalculateJumpVerticalSpeed(jumpHeight);
        }
        if (IsRunningOnGround())
        {
            startedJumpFromGround = true;
            trainJump = false;
            // ApplyGravity starts probing for a train below only past this point.
            trainJumpSampleZ = z + Tuning.trainJumpSampleLength;
        }
    }

    public void Roll()
    {
        if (isRolling) return;
        glideTimeLeft = Tuning.glideTime;
        // Drops the arc, or MoveForward would ignore the downward speed set below.
        superShoesJump = null;
        squeezeCollider.Add(this);
        verticalSpeed = _running.transitionFromHeight ? -250f : -CalculateJumpVerticalSpeed(jumpHeight);
        isRolling = true;
        OnRoll?.Invoke();
    }

    public void EndRoll()
    {
        var controller = characterController;
        // Raised while the body regrows to its saved shape, then moved back down.
        if (controller != null && controller.Enabled) controller.Move(Vector3.UnitY * 2f);
        squeezeCollider.Remove(this);
        if (controller != null && controller.Enabled) controller.Move(-Vector3.UnitY * 2f);
        isRolling = false;
    }

    public void MoveWithGravity()
    {
        var controller = characterController;
        if (controller == null || !controller.Enabled) return;
        // Capped at zero, so leftover upward speed is lost and the runner only sinks.
        verticalSpeed = MathF.Min(verticalSpeed - Tuning.gravity * Clock.DeltaTime, 0f);
        controller.Move(Vector3.UnitY * (verticalSpeed * Clock.DeltaTime));
    }
}
