using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>
/// The running attachments, advanced once per frame in the order they were started. Nothing else steps
/// their routines: <see cref="Add"/> only creates one, so its first step runs at the next update.
/// </summary>
public sealed class CharacterAttachmentCollection
{
    private readonly CoinMagnet? coinMagnet;
    private readonly DoubleScoreMultiplier? doubleScoreMultiplier;
    private readonly SuperShoes? superShoes;
    private readonly Helmet? helmet;
    private readonly List<CharacterAttachment> modifiers = new(8);
    private readonly List<CharacterAttachment> finished = new(8);
    // The use that ended, next to its attachment in `finished`: an attachment started again during the update
    // is on a new use (its routine body may be the same object, started afresh) and must stay.
    private readonly List<int> finishedUses = new(8);
    // What the update walks: attachments added or removed meanwhile neither shift it nor throw.
    private readonly List<CharacterAttachment> snapshot = new(8);

    public CharacterAttachmentCollection()
    {
        var scene = Scene.Current;
        coinMagnet = scene.FindObjectOfType<CoinMagnet>(includeInactive: true);
        doubleScoreMultiplier = scene.FindObjectOfType<DoubleScoreMultiplier>(includeInactive: true);
        superShoes = scene.FindObjectOfType<SuperShoes>(includeInactive: true);
        helmet = Helmet.Instance;
    }

    public CoinMagnet? CoinMagnet => coinMagnet;
    public DoubleScoreMultiplier? DoubleScoreMultiplier => doubleScoreMultiplier;
    public SuperShoes? SuperShoes => superShoes;
    public Helmet? Helmet => helmet;
    public int Count => modifiers.Count;

    /// <summary>The running attachments in the order they were started.</summary>
    public IReadOnlyList<CharacterAttachment> Running => modifiers;

    /// <summary>Starts a power-up; one already running drops its routine, undoes its effect and starts afresh.</summary>
    public void Add(CharacterAttachment modifier)
    {
        if (modifiers.Contains(modifier)) modifier.Reset();
        else modifiers.Add(modifier);
        modifier.use++;
        modifier.current = modifier.Run();
    }

    public bool IsActive(CharacterAttachment modifier) => modifiers.Contains(modifier);

    public void Update()
    {
        if (modifiers.Count == 0) return;
        finished.Clear();
        finishedUses.Clear();
        snapshot.Clear();
        snapshot.AddRange(modifiers);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var m = snapshot[i];
            // Dropped by an earlier step of this update.
            if (!modifiers.Contains(m)) continue;
            // A stop request still reaches a paused one: only its own step ends it and lets it go.
            if (m.paused && m.stop == CharacterAttachment.StopFlag.None) continue;
            var routine = m.current;
            if (routine == null || !routine.MoveNext())
            {
                finished.Add(m);
                finishedUses.Add(m.use);
            }
        }
        for (int i = 0; i < finished.Count; i++)
        {
            var m = finished[i];
            if (m.use != finishedUses[i]) continue;
            modifiers.Remove(m);
            // A use that ended is not paused any more: the next pickup must step from its start.
            m.paused = false;
        }
        finished.Clear();
        finishedUses.Clear();
        snapshot.Clear();
    }

    /// <summary>Pauses what is useless in the air (shoes, board); the rest keeps running.</summary>
    public void PauseInFlypackMode()
    {
        for (int i = 0; i < modifiers.Count; i++)
            if (modifiers[i].ShouldPauseInFlypack) modifiers[i].Pause();
    }

    public void ResumeAll()
    {
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].Resume();
    }

    /// <summary>A new run: every routine ends at its next step, with its crash effects.</summary>
    public void StopAll()
    {
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].stop = CharacterAttachment.StopFlag.Stop;
    }

    /// <summary>Back to the menu: every routine ends at its next step, quietly.</summary>
    public void CancelAll()
    {
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].stop = CharacterAttachment.StopFlag.Cancel;
    }
}
