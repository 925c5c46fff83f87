using System.Collections;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>Brings the runner back after a paid save-me: clears the way ahead and resumes the run.</summary>
public sealed class Revive : Component
{
    public static Revive? Instance => InstanceCache<Revive>.Get();

    public float WaitForParticlesDelay = 0.144f;
    public float RemoveObstaclesDistance = 250f;
    /// <summary>Game seconds after a revive in which no hit is fatal (a train arriving on the lane, say).</summary>
    public float InvulnerableSeconds = 1.5f;
    public ParticleEmitter? reviveParticle;

    public event Action? OnRevive;
    public event Action? OnSwitchToRunning;

    public void SendRevive() => StartRoutine(ReviveNow());

    public IEnumerator ReviveNow()
    {
        var game = Game.Instance;
        var character = game?.character;
        var track = Track.Instance;
        if (game == null || character == null || track == null) yield break;

        if (reviveParticle != null) { reviveParticle.Object.SetActive(true); reviveParticle.Play(); }
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetLoopState(LoopType.revive);
            sound.BackgroundSoundChange(false);
        }
        float timeLeft = WaitForParticlesDelay;
        while (timeLeft > 0f)
        {
            timeLeft -= Clock.DeltaTime;
            yield return null;
        }

        track.LayEmptyPieces(character.z, RemoveObstaclesDistance * game.NormalizedGameSpeed);
        if (game.HitType == Character.CriticalHitType.FallIntoWater) character.MoveCharacterToRevivePosition();
        game.reviveProtectedUntil = Clock.Time + InvulnerableSeconds;
        OnRevive?.Invoke();
        game.Revive();
        OnSwitchToRunning?.Invoke();
        yield return null;

        character.IsJumping = true;
        character.IsFalling = false;
        character.SetJumpSpeed(15f);
        if (reviveParticle != null) reviveParticle.Object.SetActive(false);
    }

    public void SendSkipRevive()
    {
        var game = Game.Instance;
        game?.RaiseRunInput(Replays.RunInput.Decline);
        if (game != null) game.StartRoutine(game.SkipRevive());
        SaveMeManager.ResetSaveMeForNewRun();
    }
}
