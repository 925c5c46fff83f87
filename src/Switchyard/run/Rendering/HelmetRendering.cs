using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Run;

/// <summary>A runner clip and the board clip that goes with it.</summary>
public sealed record AnimationPair
{
    public AnimationPair() { }
    public AnimationPair(AnimationClip? character, AnimationClip? helmet) { characterAnimationClip = character; helmetAnimationClip = helmet; }
    public AnimationClip? characterAnimationClip { get; init; }
    public AnimationClip? helmetAnimationClip { get; init; }
}

/// <summary>A board's default clip and, per purpose, its pairs of a runner clip and a board clip.</summary>
public abstract record AnimationPairSets
{
    public AnimationClip? defaultHelmetAnimation { get; init; }
    public AnimationPair[] runAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] landAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] jumpAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] hangtimeAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] rollAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] dodgeLeftAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] dodgeRightAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] grindAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] grindLandAnimations { get; init; } = Array.Empty<AnimationPair>();
    public AnimationPair[] getOnHelmAnimations { get; init; } = Array.Empty<AnimationPair>();

    public AnimationPair[] Pairs(int purpose) => purpose switch
    {
        HelmetRendering.Run => runAnimations, HelmetRendering.Land => landAnimations, HelmetRendering.Jump => jumpAnimations,
        HelmetRendering.Hangtime => hangtimeAnimations, HelmetRendering.Roll => rollAnimations,
        HelmetRendering.DodgeLeft => dodgeLeftAnimations, HelmetRendering.DodgeRight => dodgeRightAnimations,
        HelmetRendering.Grind => grindAnimations, HelmetRendering.GrindLand => grindLandAnimations, _ => getOnHelmAnimations,
    };
}

/// <summary>A hoverboard's own clip sets and the sets it keeps for special abilities.</summary>
public sealed record HelmetRenderingTuning : AnimationPairSets
{
    public HelmetRendering.AbilityAnimationList[] abilityAnimationLists { get; init; } = Array.Empty<HelmetRendering.AbilityAnimationList>();
}

/// <summary>
/// A hoverboard's clip sets: per purpose, pairs of a runner clip and a board clip, and sets kept
/// for boards with special abilities. Installing them replaces the runner's clip lists.
/// </summary>
public sealed class HelmetRendering : Component
{
    public const int PurposeCount = 10;
    internal const int Run = 0, Land = 1, Jump = 2, Hangtime = 3, Roll = 4, DodgeLeft = 5, DodgeRight = 6, Grind = 7, GrindLand = 8, GetOn = 9;

    /// <summary>The sets kept for boards with an ability.</summary>
    public sealed record AbilityAnimationList : AnimationPairSets
    {
        public Helmet.HelmAbility ability { get; init; }
        public bool priority { get; init; }

        public static readonly AbilityAnimationList Empty = new();
    }

    /// <summary>The board's clip sets; the board's model hands in its own.</summary>
    public HelmetRenderingTuning Tuning { get; set; } = new();

    /// <summary>This board's own sets as one list (the fallback other boards use).</summary>
    public AbilityAnimationList AsAbilityList()
    {
        var t = Tuning;
        return new()
        {
            defaultHelmetAnimation = t.defaultHelmetAnimation,
            runAnimations = t.runAnimations, landAnimations = t.landAnimations, jumpAnimations = t.jumpAnimations,
            hangtimeAnimations = t.hangtimeAnimations, rollAnimations = t.rollAnimations,
            dodgeLeftAnimations = t.dodgeLeftAnimations, dodgeRightAnimations = t.dodgeRightAnimations,
            grindAnimations = t.grindAnimations, grindLandAnimations = t.grindLandAnimations, getOnHelmAnimations = t.getOnHelmAnimations,
        };
    }

    /// <summary>
    /// Registers the chosen pairs' clips on the two players and puts the runner's side of them into
    /// <paramref name="animations"/>. Per purpose the pairs are the ability set's, else the board's own,
    /// else the default board's.
    /// </summary>
    public void Initialize(AnimationPlayer avatarAnimation, AnimationPlayer? helmetAnimation,
        AbilityAnimationList defaultAbilityAnimationLists, Helmet.HelmAbility[] abilities, CharacterRendering.Animations animations)
    {
        if (Tuning.jumpAnimations.Length != Tuning.hangtimeAnimations.Length)
            Log.Error("Lists of helmet jumps and helmet hangtime animations does not have the same length");
        var chosen = ChooseAbilitySet(abilities);
        var own = AsAbilityList();
        for (int purpose = 0; purpose < PurposeCount; purpose++)
        {
            var pairs = chosen.Pairs(purpose);
            if (pairs.Length == 0) pairs = own.Pairs(purpose);
            if (pairs.Length == 0) pairs = defaultAbilityAnimationLists.Pairs(purpose);
            if (pairs.Length == 0) continue;
            for (int i = 0; i < pairs.Length; i++)
            {
                var pair = pairs[i];
                if (pair.characterAnimationClip == null) throw new InvalidOperationException("character cannot be null.");
                Register(avatarAnimation, pair.characterAnimationClip);
                if (helmetAnimation != null && pair.helmetAnimationClip != null) Register(helmetAnimation, pair.helmetAnimationClip);
            }
            var names = NamesOf(pairs);
            switch (purpose)
            {
                case Run: animations.RUN = names; break;
                case Land: animations.LAND = names; break;
                case Jump: animations.JUMP = names; break;
                case Hangtime: animations.HANGTIME = names; break;
                case Roll: animations.ROLL = names; break;
                case DodgeLeft: animations.DODGE_LEFT = names; break;
                case DodgeRight: animations.DODGE_RIGHT = names; break;
                case Grind: animations.GRIND = names; break;
                case GetOn: animations.GET_ON_BOARD = names; break;
                // The grind landings are played by name: the grind clip's name and "_land".
            }
        }
        var boardDefault = chosen.defaultHelmetAnimation ?? Tuning.defaultHelmetAnimation ?? defaultAbilityAnimationLists.defaultHelmetAnimation;
        if (boardDefault != null)
        {
            if (helmetAnimation != null) Register(helmetAnimation, boardDefault);
            animations.DEFAULT_HELMET_ANIMATION = boardDefault.Name;
        }
    }

    /// <summary>
    /// One set: chosen when its ability is the board's. Several: the last that has priority and an
    /// ability of the board's, or that is for no ability.
    /// </summary>
    public AbilityAnimationList ChooseAbilitySet(Helmet.HelmAbility[] abilities)
    {
        var lists = Tuning.abilityAnimationLists;
        if (lists.Length == 1) return Array.IndexOf(abilities, lists[0].ability) >= 0 ? lists[0] : AbilityAnimationList.Empty;
        var chosen = AbilityAnimationList.Empty;
        foreach (var e in lists)
            if ((e.priority && Array.IndexOf(abilities, e.ability) >= 0) || e.ability == Helmet.HelmAbility.None) chosen = e;
        return chosen;
    }

    // The runner's clip names of each list of pairs, made at its first ride: every ride hands out the same lists.
    private readonly Dictionary<AnimationPair[], string[]> _names = new(ReferenceEqualityComparer.Instance);

    private string[] NamesOf(AnimationPair[] pairs)
    {
        if (_names.TryGetValue(pairs, out var names)) return names;
        names = new string[pairs.Length];
        for (int i = 0; i < pairs.Length; i++) names[i] = pairs[i].characterAnimationClip!.Name;
        _names[pairs] = names;
        return names;
    }

    /// <summary>Each clip is added to a player once; a second add would reset its layer set-up.</summary>
    private static void Register(AnimationPlayer player, AnimationClip clip)
    {
        if (!player.HasClip(clip.Name)) player.AddClip(clip);
    }
}
