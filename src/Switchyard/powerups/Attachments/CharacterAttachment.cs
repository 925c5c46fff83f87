using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>
/// A timed power-up that rides along with the runner. Its routine is stepped by the collection,
/// one step per frame, never by the scene.
/// </summary>
public abstract class CharacterAttachment : Component
{
    public enum StopFlag { None = 0, Stop = 1, Cancel = 2 }

    // Set by the attachment itself and by the collection that steps it.
    public bool paused { get; internal set; }
    public IEnumerator? current { get; internal set; }
    // Counts the starts, so the collection tells a use that ended from one begun since.
    internal int use;
    public StopFlag stop { get; internal set; }

    public bool Paused => paused;
    public IEnumerator? Current => current;
    public StopFlag Stop { get => stop; set => stop = value; }

    public virtual IEnumerator Run() => YieldOnce();

    public virtual void Pause() => paused = true;

    public virtual void Reset() { }

    public virtual void Resume() => paused = false;

    public virtual bool ShouldPauseInFlypack => false;

    /// <summary>Sounds the power-up asks for; the run plays them.</summary>
    public event Action<AudioClip>? OnSound;

    protected void PlaySound(AudioClip? clip)
    {
        if (clip != null) OnSound?.Invoke(clip);
    }

    private static IEnumerator YieldOnce()
    {
        yield return null;
    }
}
