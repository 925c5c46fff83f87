/*
 * Works out where the runner's camera stands and what it aims at, from damped height, sideways and
 * offset values plus a curve of extra height keyed by distance run. SetUpCamera has to come first:
 * it captures the present camera pose and seeds the dampers and blend timers that UpdateCamera
 * then advances. While transitionFromHeight is set, UpdateCamera passes its finished pose to
 * StepHeightTransition, which replaces the heights but keeps X and Z. The tunnel and stair methods
 * refill one shared curve; stairs also set inStair, which changes how UpdateCamera applies it.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The running state's camera: three quarters of the runner's sideways offset, a height that
/// ignores ordinary jumps, the subway ceiling, the dips through tunnels and along stairs, and the
/// blend down after the jetpack or the pogo.
/// </summary>
public sealed partial class Running
{
    /// <summary>Share of the runner's sideways position the camera follows.</summary>
    public const float SidewaysFollow = 0.75f;

    // ---- tunnels and stairs ----
    public bool inStair { get; private set; }
    public Tunnel? tunnel { get; private set; }
    /// <summary>
    /// Stairs set this too: it is the runner's z when the curve was last refilled, so curve keys
    /// are distances run since then.
    /// </summary>
    public float tunnelStartZ { get; private set; }
    // Room for a stair's four keys: every tunnel and stair refills it.
    private Curve offsetDeltaCurve = new(4);

    // ---- follow state ----
    private readonly SmoothDampVector3 _offsetSmooth = new(Vector3.Zero, 0.5f);
    private readonly SmoothDampFloat _xSmooth = new(0f, 0.05f);
    private readonly SmoothDampFloat _aimSmooth = new(20f, 0.5f);
    private readonly SmoothDampFloat _ySmooth = new(0f, 0.1f);
    private Vector3 _cameraStartPosition, _cameraStartOffset, _targetStartOffset;
    private float _transitionElapsed, _transitionLength = 1f;

    /// <summary>
    /// The blend rebuilds its heights from the differences taken here. A camera 8 above the runner
    /// gives a _cameraStartOffset.Y of -8, and subtracting that from the runner's later height puts
    /// the camera 8 above him again. With no camera, the tuned offsets stand in for its pose.
    /// </summary>
    private void SetUpCamera(Game game, Character character)
    {
        var cam = game.characterCamera;
        var p = character.Position;
        var camPosition = cam != null ? cam.position : p + Tuning.cameraOffset;
        var camTarget = cam != null ? cam.target : p + Vector3.UnitY * Tuning.cameraAimOffset;
        _cameraStartPosition = camPosition;
        _cameraStartOffset = p - camPosition;
        _targetStartOffset = camPosition - camTarget;
        _transitionElapsed = 0f;
        _transitionLength = transitionFromPogostick ? Tuning.transitionTimeMax : Tuning.transitionTimeFlypack;

        Reset(_offsetSmooth, Tuning.cameraOffset, Tuning.cameraOffsetSmoothDuration);
        Reset(_xSmooth, cam != null ? cam.Object.Position.X : SidewaysFollow * p.X, Tuning.smoothCameraXDuration);
        Reset(_aimSmooth, Tuning.cameraAimOffset, Tuning.cameraOffsetSmoothDuration);
        Reset(_ySmooth, p.Y, transitionFromHeight ? Tuning.ySmoothDurationPogostick : Tuning.ySmoothDuration);
    }

    /// <summary>
    /// Setting value and target together and clearing the speed leaves no gap to close and no old
    /// motion to carry on.
    /// </summary>
    private static void Reset(SmoothDampFloat s, float value, float smoothTime)
    {
        s.value = s.target = value;
        s.valueSpeed = 0f;
        s.smoothTime = smoothTime;
    }

    private static void Reset(SmoothDampVector3 s, Vector3 value, float smoothTime)
    {
        s.value = s.target = value;
        s.velocity = Vector3.Zero;
        s.smoothTime = smoothTime;
    }

    /// <summary>The landing after the jetpack or the pogo: the height follow starts afresh at the runner.</summary>
    private void EndHeightTransition(Character character)
        => Reset(_ySmooth, character.Position.Y, Tuning.ySmoothDuration);

    private void UpdateCamera(Game game, Character character)
    {
        var cam = game.characterCamera;
        if (cam == null) return;
        var p = character.Position;
        var controller = character.characterController;
        bool grounded = controller != null && controller.IsGrounded;

        // Height: ordinary jumps leave it alone; falling below the last ground follows the fall.
        if (inStair && !grounded && p.Y < 0f) _ySmooth.target = p.Y;
        else if (game.HasSuperShoes && transitionFromHeight) _ySmooth.target = p.Y;
        else if (grounded) _ySmooth.target = character.lastGroundedY;
        else if (character.superShoesJump.HasValue && !transitionFromHeight) _ySmooth.target = (p.Y + character.lastGroundedY) * 0.5f;
        else if (p.Y < character.lastGroundedY) _ySmooth.target = p.Y;

        // An ordinary jump above the last ground matches no branch, so the target keeps its
        // earlier value. In a super shoes jump at height 10 over ground at 0, the target is 5.
        float y = _ySmooth.Update();
        _offsetSmooth.target = Tuning.cameraOffset;
        var offset = _offsetSmooth.Update();
        _aimSmooth.target = Tuning.cameraAimOffset;
        float aim = _aimSmooth.Update();
        _xSmooth.target = SidewaysFollow * p.X;
        float x = _xSmooth.Update();

        var delta = offsetDeltaCurve.Evaluate(character.z - tunnelStartZ);
        var follow = new Vector3(x, y, p.Z);
        var endPosition = follow + offset;
        // On stairs the curve shifts only the aim. A delta of -4 lowers a tunnel camera by 4 and
        // its aim by 2, but on stairs just the aim drops, by 2.
        if (!inStair) endPosition += delta;
        var endTarget = follow + Vector3.UnitY * aim + delta * 0.5f;

        if (character.IsInsideSubway && !transitionFromHeight && endPosition.Y > character.subwayMaxY)
        {
            // Lowering both by the same amount keeps the viewing angle: at 12 under a limit of 10,
            // camera and aim each go down 2.
            float drop = endPosition.Y - character.subwayMaxY;
            endPosition.Y -= drop;
            endTarget.Y -= drop;
        }

        if (!transitionFromHeight)
        {
            cam.position = endPosition;
            cam.target = endTarget;
            return;
        }
        StepHeightTransition(game, character, cam, p, grounded, endPosition, endTarget);
    }

    private void StepHeightTransition(Game game, Character character, CharacterCamera cam, Vector3 p, bool grounded,
        Vector3 endPosition, Vector3 endTarget)
    {
        float dt = Clock.DeltaTime;
        // A length worn down to zero counts as a finished blend and is never divided by.
        float u = _transitionLength > 0f ? MathX.Clamp01(_transitionElapsed / _transitionLength) : 1f;
        Vector3 position, target;
        if (_rollTransition)
        {
            // Hold the height the camera came down from until the runner has dropped a full offset below it.
            float camY = cam.position.Y - p.Y < Tuning.cameraOffset.Y ? _cameraStartPosition.Y : p.Y + Tuning.cameraOffset.Y;
            position = new Vector3(endPosition.X, camY, endPosition.Z);
            // The start camera height minus the start difference gives back the aim height
            // captured in SetUpCamera.
            float targetY = cam.target.Y - p.Y < Tuning.cameraAimOffset ? _cameraStartPosition.Y - _targetStartOffset.Y : p.Y + Tuning.cameraAimOffset;
            target = new Vector3(endTarget.X, targetY, endTarget.Z);
        }
        else
        {
            if (game.springJumpsLeft < 1) transitionFromPogostick = false;
            // The near end of the blend uses the runner's current height, so at u = 0 the camera
            // falls with him at its starting distance; at u = 1 it has reached the normal follow
            // height.
            float camY = Character.SmoothStep(p.Y - _cameraStartOffset.Y, endPosition.Y, u);
            position = new Vector3(endPosition.X, camY, endPosition.Z);
            target = new Vector3(endTarget.X, MathX.Lerp(camY - _targetStartOffset.Y, endTarget.Y, u), endTarget.Z);
        }
        cam.position = position;
        cam.target = target;

        // Once down, the blend hurries to its end.
        if (grounded)
        {
            float rate = _rollTransition ? Tuning.speedupTransitionTimeLow : Tuning.speedupTransitionTime;
            if (!_rollTransition && game.springJumpsLeft < 1) rate *= 2f;
            // Shortening the length while elapsed time grows moves u from both sides. With length
            // 2, elapsed 0.5, rate 4 and a step of 0.1, u goes from 0.25 to 0.6 / 1.6 = 0.375
            // instead of 0.3.
            _transitionLength = MathF.Max(0f, _transitionLength - dt * rate);
        }
        _transitionElapsed += dt;
    }

    // ---- tunnels and stairs (called by their triggers) ----

    public void StartTunnel(float tunnelLength)
    {
        BeginCurve();
        offsetDeltaCurve.AddKey(0f, Vector3.Zero, -Vector3.UnitY, -Vector3.UnitY);
        offsetDeltaCurve.AddKey(tunnelLength * 0.5f, Vector3.UnitY * Tuning.tunnelDelta);
        offsetDeltaCurve.AddKey(tunnelLength, Vector3.Zero, Vector3.UnitY * 0.001f, Vector3.UnitY * 0.001f);
    }

    /// <summary>The dip returns to zero by itself at the tunnel's end.</summary>
    public void EndTunnel() { }

    public void StartUpstair(float stairLength, Tunnel? stairs)
    {
        inStair = true;
        tunnel = stairs;
        StairCurve(stairLength, Tuning.upstairDelta, Vector3.UnitY * 0.001f);
    }

    /// <summary>
    /// The curve is not cleared here; it stays until the next tunnel or stair refills it.
    /// </summary>
    public void EndUpstair()
    {
        inStair = false;
        tunnel = null;
    }

    public void StartDownstair(float stairLength, Tunnel? stairs)
    {
        inStair = true;
        tunnel = stairs;
        StairCurve(stairLength, Tuning.downstairDelta, -Vector3.UnitY * 0.001f);
    }

    /// <summary>
    /// Unlike the upward stair, this records the runner's present height as last grounded, because
    /// UpdateCamera follows that value on the ground and compares against it in the air.
    /// </summary>
    public void EndDownstair()
    {
        inStair = false;
        tunnel = null;
        _character.SetLastGroundedY(_character.Position.Y);
    }

    /// <summary>
    /// Ramps to the delta, holds it, then ramps back. A length of 40 with a stairDeltaLength of 5
    /// puts keys at 0, 5, 35 and 40; they stay in rising order only while length exceeds twice
    /// stairDeltaLength.
    /// </summary>
    private void StairCurve(float length, float stairDelta, Vector3 endTangent)
    {
        BeginCurve();
        offsetDeltaCurve.AddKey(0f, Vector3.Zero, -Vector3.UnitY, -Vector3.UnitY);
        offsetDeltaCurve.AddKey(Tuning.stairDeltaLength, Vector3.UnitY * stairDelta);
        offsetDeltaCurve.AddKey(length - Tuning.stairDeltaLength, Vector3.UnitY * stairDelta);
        offsetDeltaCurve.AddKey(length, Vector3.Zero, endTangent, endTangent);
    }

    /// <summary>
    /// Must run before keys are added, since it empties the curve and fixes the z its distances are
    /// measured from.
    /// </summary>
    private void BeginCurve()
    {
        tunnelStartZ = _character.z;
        offsetDeltaCurve.Clear();
    }

    /// <summary>The stair surface under the runner, 0 off stairs.</summary>
    public float GetStairYAtZ() => GetStairYAtZ(_character.z);

    public float GetStairYAtZ(float z) => tunnel != null ? tunnel.GetYFromZ(z) : 0f;
}
