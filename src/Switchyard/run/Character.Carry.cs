using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>Moves outside normal running: back to a checkpoint in the tutorial, and into a lane to revive.</summary>
public sealed partial class Character
{
    // ---- moves outside normal running ----

    public void MoveCharacterToRevivePosition()
    {
        if (OnTrackPiece == null) return;
        int lane = OnTrackPiece.GetLastCheckPoint_Number(z);
        if (lane == -1) return;
        trackIndex = trackIndexTarget = lane;
        trackIndexPosition = lane;
        trackMovement = trackMovementNext = 0;
        x = _track.GetTrackX(lane);
        var p = Position;
        Position = new Vector3(p.X, 15f, p.Z);
        MoveForward();
    }

    public void SetBackToCheckPoint(float zoomTime)
    {
        float checkpointZ = _track.GetLastCheckPoint(z);
        // A lane change still running would keep writing x during the carry.
        StopAllRoutines();
        trackIndex = trackIndexTarget = Tuning.initialTrackIndex;
        trackIndexPosition = Tuning.initialTrackIndex;
        trackMovement = trackMovementNext = 0;
        StartRoutine(MoveCharacterToPosition(_track.GetTrackX(Tuning.initialTrackIndex), checkpointZ, zoomTime));
    }

    public IEnumerator MoveCharacterToPosition(float newX, float newZ, float time)
    {
        _game.ChangeState(null);
        immuneToCriticalHit = true;
        stopColliding = true;
        if (characterController != null) characterController.Enabled = false;
        OnTutorialMoveBackToCheckPoint?.Invoke(time);
        // The running routine keeps going with no state; while this flag is set it leaves x, z and
        // the body to this carry, so only one routine moves the character.
        IsBeingCarried = true;
        float oldX = x, oldZ = z;
        float height = Position.Y;
        float t0 = Clock.Time;
        PlaceCarried(0f, oldX, newX, oldZ, newZ, height);
        while (Clock.Time - t0 < time)
        {
            yield return null;
            float elapsed = Clock.Time - t0;
            if (elapsed >= time) break;
            PlaceCarried(MathX.Clamp01(elapsed / time), oldX, newX, oldZ, newZ, height);
        }
        PlaceCarried(1f, oldX, newX, oldZ, newZ, height);
        IsBeingCarried = false;
        immuneToCriticalHit = false;
        if (characterController != null) characterController.Enabled = true;
        OnTutorialStartFromCheckPoint?.Invoke();
        stopColliding = false;
        _game.ChangeState(_running);
    }

    private void PlaceCarried(float t, float oldX, float newX, float oldZ, float newZ, float height)
    {
        x = SmoothStep(oldX, newX, t);
        z = SmoothStep(oldZ, newZ, t);
        var p = _track.GetPosition(x, z);
        Position = new Vector3(p.X, height, p.Z);
    }
}
