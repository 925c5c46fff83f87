using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The running attachments, advanced once per frame in the order they were started.</summary>
public sealed class CharacterAttachmentCollection
{
    private readonly CoinMagnet? coinMagnet;
    private readonly DoubleScoreMultiplier? doubleScoreMultiplier;
    private readonly SuperShoes? superShoes;
    private readonly Helmet? helmet;
    private readonly List<CharacterAttachment> modifiers = new();
    private readonly List<CharacterAttachment> finished = new();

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

    public void Add(CharacterAttachment modifier)
    {
        if (modifiers.Contains(modifier)) modifier.Reset();
        else modifiers.Add(modifier);
        modifier.current = modifier.Run();
    }

    public bool IsActive(CharacterAttachment modifier) => modifiers.Contains(modifier);

    public void Update()
    {
        if (modifiers.Count == 0) return;
        finished.Clear();
        for (int i = 0; i < modifiers.Count; i++)
        {
            var m = modifiers[i];
            if (m.paused) continue;
            if (m.current == null || !m.current.MoveNext()) finished.Add(m);
        }
        for (int i = 0; i < finished.Count; i++) modifiers.Remove(finished[i]);
        finished.Clear();
    }

    public void PauseInFlypackMode()
    {
        for (int i = 0; i < modifiers.Count; i++)
            if (modifiers[i].ShouldPauseInFlypack) modifiers[i].Pause();
    }

    public void ResumeAll()
    {
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].Resume();
    }

    public void StopAll()
    {
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].stop = CharacterAttachment.StopFlag.Stop;
    }

    public void CancelAll()
    {
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].stop = CharacterAttachment.StopFlag.Cancel;
    }
}
