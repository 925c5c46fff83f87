using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// Keeps one of several alternatives of a piece each time the piece is laid. The choice is appended to the
/// pass's list of objects to visit (and activated by the pass later); the others are switched off at once.
/// </summary>
public abstract class Randomizer : Component
{
    /// <summary>All direct children start off: until a pass chooses them, alternatives stay hidden.</summary>
    public virtual void InitializeRandomizer()
    {
        var o = Object;
        for (int i = 0; i < o.ChildCount; i++) o.GetChild(i).SetActive(false);
    }

    public abstract void PerformRandomizer(List<SceneObject> objects);

    /// <summary>Switches off every entry but <paramref name="chosen"/> and appends that one.</summary>
    protected static void Choose(IReadOnlyList<SceneObject?> alternatives, SceneObject? chosen, List<SceneObject> objects)
    {
        for (int i = 0; i < alternatives.Count; i++)
        {
            var a = alternatives[i];
            if (a != null && a != chosen && !a.IsDestroyed) a.SetActive(false);
        }
        if (chosen != null && !chosen.IsDestroyed) objects.Add(chosen);
    }
}

/// <summary>Chooses one of its direct children.</summary>
public sealed class RandomizerOne : Randomizer
{
    public override void PerformRandomizer(List<SceneObject> objects)
    {
        var o = Object;
        int n = o.ChildCount;
        if (n == 0) return;
        int k = TrackRand.Range(0, n);
        for (int i = 0; i < n; i++) if (i != k) o.GetChild(i).SetActive(false);
        objects.Add(o.GetChild(k));
    }
}

/// <summary>Chooses one of the listed objects, which may lie anywhere in the piece.</summary>
public sealed class RandomizerTarget : Randomizer
{
    public List<SceneObject?> Targets = new();

    public override void PerformRandomizer(List<SceneObject> objects)
    {
        if (Targets.Count == 0) return;
        Choose(Targets, Targets[TrackRand.Range(0, Targets.Count)], objects);
    }
}

/// <summary>Shows the child of the environment the track is in; its decision may lay environment transitions.</summary>
public sealed class RandomizerHold : Randomizer
{
    public SceneObject?[] children = Array.Empty<SceneObject?>();
    public TrackPiece? tp;

    public override void PerformRandomizer(List<SceneObject> objects)
    {
        tp ??= Object.GetComponentInParent<TrackPiece>();
        int r = EnvironmentSet.PerformRandomizer(Object, tp, tp?.LaidBy);
        if (children.Length == 0) return;
        var chosen = r >= 0 && r < children.Length ? children[r] : children[0];
        Choose(children, chosen, objects);
    }
}

/// <summary>
/// Shows the entry of the environment being entered, or, once a hold of the same piece has decided, the
/// environment that hold showed. An index outside <see cref="selected"/> leaves every entry off.
/// </summary>
public sealed class RandomizerSelector : Randomizer
{
    public SceneObject?[] selected = Array.Empty<SceneObject?>();
    public TrackPiece? tp;

    public override void PerformRandomizer(List<SceneObject> objects)
    {
        int index = EnvironmentSet.CalcCurIndex();
        if (tp != null && tp.RandomizeHoldExcuseNumber == 0) index = EnvironmentSet.CalcNextIndex();
        var chosen = index >= 0 && index < selected.Length ? selected[index] : null;
        Choose(selected, chosen, objects);
    }
}

/// <summary>A power-up spawn point: one ready-made pickup per kind; the spawn selection decides which one shows.</summary>
public sealed class SpawnUpgrade : Randomizer
{
    public SceneObject? dailyLetter;
    public SceneObject? doubleScoreMultiplier;
    public SceneObject? flypackPickup;
    public SceneObject? superShoes;
    public SceneObject? magnetBooster;
    public SceneObject? mysteryBox;
    public SceneObject? gem;

    public override void PerformRandomizer(List<SceneObject> objects) => SpawnUpgradeManager.Instance.PerformSelection(this, objects);
}

/// <summary>The lateral places an object may be moved to when its piece is laid.</summary>
public sealed class SelectorOffset : Component
{
    public sealed class RandomOffsets
    {
        public bool left = true;
        public bool mid = true;
        public bool right = true;
    }

    /// <summary>Lane spacing of the pieces.</summary>
    public const float Spacing = 20f;

    public RandomOffsets randomOffsets = new();

    public void ChooseRandomOffset()
    {
        var ro = randomOffsets;
        int n = (ro.left ? 1 : 0) + (ro.mid ? 1 : 0) + (ro.right ? 1 : 0);
        if (n == 0) return;
        int k = TrackRand.Range(0, n);
        float x = 0f;
        int seen = 0;
        if (ro.left && seen++ == k) x = -Spacing;
        else if (ro.mid && seen++ == k) x = 0f;
        else if (ro.right && seen++ == k) x = Spacing;
        var p = Object.LocalPosition;
        Object.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
    }
}
