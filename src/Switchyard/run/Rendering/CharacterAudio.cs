using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Run;

/// <summary>The runner's sound cues: dodges, stumbles, power-ups and the jetpack loop.</summary>
public sealed class CharacterAudio : Component
{
    public AudioClip? DodgeLeft = new("dodge_left");
    public AudioClip? DodgeRight = new("dodge_right");
    public AudioClip? StumbleSound = new("stumble");
    public AudioClip? StumbleBushSound = new("stumble_bush");
    public AudioClip? StumbleSideSound = new("stumble_side_bump");
    public AudioClip? PowerupSound = new("powerup");
    public AudioClip? PowerdownSound = new("power_down");
    public AudioClip? TurboHeadstartSound = new("turbo_whoosh");
    public AudioClip? JumpSound = new("jump");
    public AudioClip? RollSound = new("roll");
    public AudioClip? LandSound = new("land");

    // Subscribed once everything is created: the run controller comes last in the scene.
    protected override void OnStarted()
    {
        var character = Character.Instance;
        if (character != null)
        {
            character.OnChangeTrack += HandleChangeTrack;
            character.OnStumble += HandleStumble;
            character.OnJump += HandleJump;
            character.OnRoll += HandleRoll;
            character.OnLanding += HandleLanding;
        }
        var game = Game.Instance;
        if (game != null) game.OnTurboHeadstartInput += HandleTurboHeadstart;
        var jetpack = Flypack.Instance;
        if (jetpack != null)
        {
            jetpack.OnStart += HandleJetpackStart;
            jetpack.OnStop += HandleJetpackStop;
        }
        // The score booster's use and the jetpack's start call their handlers when they land.
    }

    private static void Play(AudioClip? clip)
    {
        if (clip != null) SoundManager.Instance?.PlayAudioClip(clip);
    }

    public void HandleChangeTrack(Character.OnChangeTrackDirection direction)
        => Play(direction == Character.OnChangeTrackDirection.Left ? DodgeLeft : DodgeRight);

    public void HandleStumble(Character.StumbleType type, Character.StumbleHorizontalHit horizontal,
        Character.StumbleVerticalHit vertical, string colliderName)
    {
        switch (type)
        {
            case Character.StumbleType.Normal: Play(StumbleSound); break;
            case Character.StumbleType.Bush: Play(StumbleBushSound); break;
            case Character.StumbleType.Side: Play(StumbleSideSound); break;
        }
    }

    private void HandleJump() => Play(JumpSound);
    private void HandleRoll() => Play(RollSound);
    private void HandleLanding(SceneObject _) => Play(LandSound);

    public void HandleScoreBoostActivated() => Play(PowerupSound);

    private void HandleTurboHeadstart() => Play(TurboHeadstartSound);

    public void HandleJetpackStart(bool isHeadStart)
    {
        if (!isHeadStart) Play(PowerupSound);
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.SetLoopState(LoopType.flyback);
        sound.BackgroundSoundChange(false);
    }

    public void HandleJetpackStop()
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            sound.SetLoopState(LoopType.flyback);
            sound.BackgroundSoundChange(true);
        }
        Play(PowerdownSound);
    }
}
