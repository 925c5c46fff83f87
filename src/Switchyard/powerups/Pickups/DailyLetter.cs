using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>
/// Hands out the next letter of the daily word to every letter pickup, and moves on to the next
/// letter two seconds after one is collected. When the word is complete there is no letter and
/// every letter pickup stays hidden.
/// </summary>
public sealed class DailyLetterPickupManager : Component
{
    /// <summary>The next letter to collect; '\0' for none.</summary>
    public char letter;
    private readonly List<DailyLetterPickup> pickups = new();

    public static DailyLetterPickupManager Instance
    {
        get
        {
            var m = InstanceCache<DailyLetterPickupManager>.Get();
            if (m != null) return m;
            m = new SceneObject("DailyLetterPickupManager").AddComponent<DailyLetterPickupManager>();
            InstanceCache<DailyLetterPickupManager>.Set(m);
            return m;
        }
    }

    protected override void OnCreated()
    {
        letter = RunContext.Current.GetNewDailyLetter();
        NotifyPickups();
    }

    public void InitializePickup(DailyLetterPickup pickup)
    {
        if (!pickups.Contains(pickup)) pickups.Add(pickup);
        pickup.Letter = letter;
    }

    internal void Forget(DailyLetterPickup pickup) => pickups.Remove(pickup);

    public void UpdateLetter()
    {
        letter = RunContext.Current.GetNewDailyLetter();
        NotifyPickups();
    }

    public void NotifyPickups()
    {
        for (int i = 0; i < pickups.Count; i++) pickups[i].Letter = letter;
    }

    // Runs on the manager, not the pickup: a piece recycled within the two seconds must not lose the update.
    internal void Collected(char collected, PickupParticles? particles) => StartRoutine(PickupRoutine(collected, particles));

    private IEnumerator PickupRoutine(char collected, PickupParticles? particles)
    {
        var stats = GameStats.Instance;
        stats.AddScoreForPickup(PropType.letters);
        RunContext.Current.PickedupLetter(collected);
        particles?.PickedupPowerUp(particles.LetterPickup);
        stats.letterPickups += 1;
        yield return Wait.Seconds(2f);
        UpdateLetter();
    }
}

/// <summary>A letter of the daily word lying on the track.</summary>
public sealed class DailyLetterPickup : IPickup
{
    /// <summary>Where the letter's glyph is shown.</summary>
    public TextLabel? LetterMesh;
    /// <summary>Glyphs by letter, index 0 = 'A'.</summary>
    public List<string> Letters = DefaultGlyphs();
    public char letter;

    public bool HasDailyLetter => letter != '\0';

    public char Letter
    {
        get => letter;
        set
        {
            letter = value;
            int i = value - 'A';
            if (value >= 'A' && value <= 'Z' && i < Letters.Count && LetterMesh != null) LetterMesh.Text = Letters[i];
            // A collected letter stays hidden until its piece is laid again.
            if (Object.ActiveInHierarchy && canPickup) SetVisible(HasDailyLetter);
        }
    }

    protected override void OnCreated()
    {
        LetterMesh ??= GetComponentInChildren<TextLabel>(includeInactive: true);
        if (LetterMesh == null)
        {
            // A letter from the track content carries only its board: the glyph is made here, just in front of it.
            var glyph = new SceneObject("glyph", Object) { LocalPosition = new System.Numerics.Vector3(0f, 0f, -1f) };
            LetterMesh = glyph.AddComponent<TextLabel>();
            LetterMesh.OnScreen = false;
            LetterMesh.Centered = true;
            LetterMesh.Size = 40f;
            LetterMesh.Color = Color.White;
        }
        base.OnCreated();
        DailyLetterPickupManager.Instance.InitializePickup(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        InstanceCache<DailyLetterPickupManager>.Get()?.Forget(this);
    }

    public override void OnActivate()
    {
        if (pickupCollider != null) pickupCollider.Enabled = true;
        canPickup = true;
        SetVisible(HasDailyLetter);
    }

    public override void NotifyPickup(PickupParticles? particles)
    {
        // Without a letter there is nothing to collect (and nothing was shown).
        if (!canPickup || !HasDailyLetter) return;
        DailyLetterPickupManager.Instance.Collected(letter, particles);
        base.NotifyPickup(particles);
    }

    private static List<string> DefaultGlyphs()
    {
        var list = new List<string>(26);
        for (char c = 'A'; c <= 'Z'; c++) list.Add(c.ToString());
        return list;
    }
}
