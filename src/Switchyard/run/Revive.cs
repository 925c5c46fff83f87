using System.Collections;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>Brings the runner back after a paid save-me: clears the way ahead and resumes the run.</summary>
public sealed class Revive : Component
{
    public static Revive? Instance => InstanceCache<Revive>.Get();

    /// <summary>The revive's timings and the way it clears; the scene may hand in another.</summary>
    public ReviveTuning Tuning { get; set; } = new();
    /// <summary>The burst shown while the runner comes back; the scene hands it in.</summary>
    public ParticleEmitter? reviveParticle { get; set; }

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
        float timeLeft = Tuning.WaitForParticlesDelay;
        while (timeLeft > 0f)
        {
            timeLeft -= Clock.DeltaTime;
            yield return null;
        }

        track.LayEmptyPieces(character.z, Tuning.RemoveObstaclesDistance * game.NormalizedGameSpeed);
        if (game.HitType == Character.CriticalHitType.FallIntoWater) character.MoveCharacterToRevivePosition();
        game.ProtectRevivedRunner(Tuning.InvulnerableSeconds);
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
