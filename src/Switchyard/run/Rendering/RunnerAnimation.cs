using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>Receives a clip's speed cue: the clip plays faster as the run speeds up.</summary>
public sealed class RunnerAnimation : Component
{
    public float AnimationSpeedUpFactor = 0.5f;

    // Only the first cue after start-up counts.
    private static bool s_applied;

    public void SetAnimationSpeedEvent(AnimationState? animEvent)
    {
        if (s_applied || animEvent == null) return;
        s_applied = true;
        var game = Game.Instance;
        float normalized = game != null ? game.NormalizedGameSpeed : 1f;
        animEvent.Speed = (normalized - 1f) * AnimationSpeedUpFactor + 1f;
    }
}

/// <summary>Plays or speeds up clips on the player of its object, for cues bound in the scene.</summary>
public sealed class CharacterAnimationControl : Component
{
    private AnimationPlayer? Player => GetComponent<AnimationPlayer>() ?? GetComponentInChildren<AnimationPlayer>();

    public void Play(string name) => Player?.Play(name);

    public void Speed(string name, float speed)
    {
        var state = Player?[name];
        if (state != null) state.Speed = speed;
    }
}
