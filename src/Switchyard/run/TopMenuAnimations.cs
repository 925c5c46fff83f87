/*
 * Cross-fades the character into the idle clip and records that in a flag.
 */
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>The runner's idle in the menu.</summary>
public sealed class TopMenuAnimations : Component
{
    public string idleClip = "idle";
    public bool IsPlayingIdle { get; private set; }

    public void StartPlayIdleRummagesAnimation()
    {
        // Set even when there is no character to fade.
        IsPlayingIdle = true;
        CharacterRendering.Instance?.characterAnimation?.CrossFade(idleClip, 0.2f);
    }

    /// <summary>
    /// Clears only the flag; the animation itself is left untouched.
    /// </summary>
    public void StopPlayIdleRummagesAnimation() => IsPlayingIdle = false;
}
