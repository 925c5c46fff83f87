/*
 * Turns run events into sounds. At start it hooks its handlers to the runner, the game and the
 * jetpack found through their static instances, and from then on it only reacts. Each one-shot cue
 * picks a clip from the tuning and goes through one helper to the sound manager. The jetpack
 * handlers also set the manager's loop state and switch the background sound, so a start is meant
 * to be followed by a stop.
 */
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Run;

/// <summary>The runner's sound cues: dodges, stumbles, power-ups and the jetpack loop.</summary>
public sealed class CharacterAudio : Component
{
    /// <summary>The clips each cue plays; the scene may hand in others.</summary>
    public CharacterAudioTuning Tuning { get; set; } = new();

    // Subscribed once everything is created: the run controller comes last in the scene.
    protected override void OnStarted()
    {
        // Each instance is looked up just once, here. One that doesn't exist yet is skipped
        // without an error, and its cues stay unsubscribed.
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
        // Silent in two cases: the tuning leaves the clip null, or no sound manager exists.
        if (clip != null) SoundManager.Instance?.PlayAudioClip(clip);
    }

    /// <summary>
    /// Any direction other than Left plays the right-hand clip.
    /// </summary>
    public void HandleChangeTrack(Character.OnChangeTrackDirection direction)
        => Play(direction == Character.OnChangeTrackDirection.Left ? Tuning.DodgeLeft : Tuning.DodgeRight);

    /// <summary>
    /// Only the type chooses the clip; the other parameters are there to fit the event's signature.
    /// A type without a case plays nothing.
    /// </summary>
    public void HandleStumble(Character.StumbleType type, Character.StumbleHorizontalHit horizontal,
        Character.StumbleVerticalHit vertical, string colliderName)
    {
        switch (type)
        {
            case Character.StumbleType.Normal: Play(Tuning.StumbleSound); break;
            case Character.StumbleType.Bush: Play(Tuning.StumbleBushSound); break;
            case Character.StumbleType.Side: Play(Tuning.StumbleSideSound); break;
        }
    }

    private void HandleJump() => Play(Tuning.JumpSound);
    private void HandleRoll() => Play(Tuning.RollSound);
    private void HandleLanding(SceneObject _) => Play(Tuning.LandSound);

    public void HandleScoreBoostActivated() => Play(Tuning.PowerupSound);

    private void HandleTurboHeadstart() => Play(Tuning.TurboHeadstartSound);

    public void HandleJetpackStart(bool isHeadStart)
    {
        // A head start skips the power-up clip, yet the loop and background changes below still
        // happen.
        if (!isHeadStart) Play(Tuning.PowerupSound);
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
        // Outside the null check because Play tests for the manager itself. The stop event carries
        // no head-start flag, so this clip also ends a flight that began without the power-up
        // clip.
        Play(Tuning.PowerdownSound);
    }
}

/// <summary>The runner's sound cues by name; null leaves a cue silent.</summary>
public sealed record CharacterAudioTuning
{
    /// <summary>
    /// Cues are independent: a tuning made with JumpSound = null silences jumps and keeps the other
    /// defaults.
    /// </summary>
    public AudioClip? DodgeLeft { get; init; } = new("dodge_left");
    public AudioClip? DodgeRight { get; init; } = new("dodge_right");
    public AudioClip? StumbleSound { get; init; } = new("stumble");
    public AudioClip? StumbleBushSound { get; init; } = new("stumble_bush");
    public AudioClip? StumbleSideSound { get; init; } = new("stumble_side_bump");
    public AudioClip? PowerupSound { get; init; } = new("powerup");
    public AudioClip? PowerdownSound { get; init; } = new("power_down");
    public AudioClip? TurboHeadstartSound { get; init; } = new("turbo_whoosh");
    public AudioClip? JumpSound { get; init; } = new("jump");
    public AudioClip? RollSound { get; init; } = new("roll");
    public AudioClip? LandSound { get; init; } = new("land");
}
