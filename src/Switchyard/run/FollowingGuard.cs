using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The guard who chases the runner. For now it only keeps the chase's bookkeeping (close or far,
/// shown or hidden); its model, sounds, placement and endings come with the guard chase.
/// </summary>
public sealed class FollowingGuard : Component
{
    public static FollowingGuard? Instance => InstanceCache<FollowingGuard>.Get();

    public float distanceToCharacterMin = 10f;
    public float distanceToCharacterMax = 50f;
    public float catchUpDuration = 0.7f;
    public float resetCatchUpDuration = 1.5f;
    public float gravity = 200f;
    public SceneObject[] enemies = Array.Empty<SceneObject>();
    public float distanceToCharacter = 50f;
    public bool closeToCharacter;
    public bool isShowing;
    public bool caught;
    public bool isPaused = true;

    /// <summary>(avatar clip name, catch-up time, wait time) when the catch ending starts.</summary>
    public event Action<string, float, float>? OnCatchPlayer;

    public void Initialize() { }

    public void Restart(bool close)
    {
        StopAllRoutines();
        closeToCharacter = close;
        distanceToCharacter = close ? distanceToCharacterMin : distanceToCharacterMax;
    }

    public void PlayIntro() { }

    public void ShowEnemies(bool vis)
    {
        isShowing = vis;
        caught = false;
    }

    public void CatchUp() => CatchUp(catchUpDuration);

    public void CatchUp(float duration)
    {
        if (closeToCharacter) return;
        closeToCharacter = true;
        distanceToCharacter = distanceToCharacterMin;
    }

    public void ResetCatchUp() => ResetCatchUp(resetCatchUpDuration);

    public void ResetCatchUp(float duration)
    {
        if (!closeToCharacter) return;
        closeToCharacter = false;
        distanceToCharacter = distanceToCharacterMax;
    }

    public void CatchPlayer(float pos) => caught = true;

    public void HitByTrainSequence() { }

    public void FallIntoWater() { }

    public void MuteProximityLoop() { }

    public void ResetModelRootPosition() { }

    internal void RaiseCatchPlayer(string clip, float catchUpTime, float waitTime) => OnCatchPlayer?.Invoke(clip, catchUpTime, waitTime);
}
