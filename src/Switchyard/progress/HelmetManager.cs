/*
 * Serves a hoverboard screen by joining the catalogue in Helmets and HelmetThemes with the
 * player's profile. Preview calls change only the fields here, while Equip and SetCustomSetActive
 * check ownership, write to the profile and save it. The constructor already reads the profile and
 * the theme sets, so both need to be loaded before Instance is first used.
 */
using HelmType = Switchyard.Progress.Helmets.HelmType;

namespace Switchyard.Progress;

/// <summary>What the hoverboard screen shows: the previewed kind and which of its two sets are shown on it.</summary>
public sealed class HelmetManager
{
    private static HelmetManager? _instance;
    public static HelmetManager Instance => _instance ??= new HelmetManager(() => PlayerInfo.Instance);
    internal static void ResetInstance() => _instance = null;

    /// <summary>
    /// Called anew on each use, so a replaced PlayerInfo is picked up without rebuilding the
    /// manager.
    /// </summary>
    private readonly Func<PlayerInfo> _profile;
    private HelmType currentlyDisplayedHelmet;
    /// <summary>
    /// Indexed by slot, matching the UIOrder numbers 0 and 1.
    /// </summary>
    private readonly bool[] displayUserSets = new bool[2];

    public event Action<HelmType>? OnDisplayedHelmetChange;

    public HelmetManager(Func<PlayerInfo> profile)
    {
        _profile = profile;
        currentlyDisplayedHelmet = CurrentlyEquippedHelmet();
        ResetDisplayedCustomSets(currentlyDisplayedHelmet);
    }

    public static bool isHelmActive(HelmType kind)
        => Helmets.helmData.TryGetValue(kind, out var h) && h.unlockType != Helmets.UnlockType.hiddenUntillUnlocked;

    public bool isHelmetUnlocked(HelmType kind) => IsHelmetUnlocked(_profile(), kind);

    /// <summary>
    /// Only alwaysUnlocked opens a board by itself; one marked free still needs the profile to
    /// report it as unlocked.
    /// </summary>
    public static bool IsHelmetUnlocked(PlayerInfo profile, HelmType kind)
        => (Helmets.helmData.TryGetValue(kind, out var h) && h.unlockType == Helmets.UnlockType.alwaysUnlocked) || profile.HasUnlockedHelmet(kind);

    /// <summary>
    /// State is updated before the event, so handlers that query the manager see the new board.
    /// Nothing is equipped or saved.
    /// </summary>
    public void ChangedDisplayedHelmet(HelmType newHelm)
    {
        currentlyDisplayedHelmet = newHelm;
        ResetDisplayedCustomSets(newHelm);
        OnDisplayedHelmetChange?.Invoke(newHelm);
    }

    public HelmType CurrentlyDisplayedHelmet() => currentlyDisplayedHelmet;
    public HelmType CurrentlyEquippedHelmet() => _profile().currentHelmet;

    public void DisplayCustomSet(int themeIndex, bool display)
    {
        if (themeIndex >= 0 && themeIndex < displayUserSets.Length) displayUserSets[themeIndex] = display;
    }

    public bool ShouldCustomSetBeDisplayed(int themeIndex)
        => themeIndex >= 0 && themeIndex < displayUserSets.Length && displayUserSets[themeIndex];

    /// <summary>
    /// Reads the active flag kept in the profile, not the preview flag, for the first set in that
    /// slot.
    /// </summary>
    public bool IsCustomSetEquippedForHelm(HelmType kind, int themeIndex)
    {
        if (!HelmetThemes.helmetThemes.TryGetValue(kind, out var list)) return false;
        foreach (var t in list)
            if ((int)t.uiOrder == themeIndex) return _profile().HelmetUserData.IsThemeActive(kind, t.identifier);
        return false;
    }

    public bool IsThemeActiveForUIIndex(HelmType helm, int uiIndex) => IsCustomSetEquippedForHelm(helm, uiIndex);

    public void ResetDisplayedCustomSets(HelmType newHelm)
    {
        bool has = HelmetThemes.DoesHelmHaveThemes(newHelm);
        for (int i = 0; i < displayUserSets.Length; i++) displayUserSets[i] = has && IsThemeActiveForUIIndex(newHelm, i);
    }

    /// <summary>Equips an owned kind; false (nothing changed) for one not owned.</summary>
    public bool Equip(HelmType kind)
    {
        var profile = _profile();
        if (!IsHelmetUnlocked(profile, kind)) return false;
        profile.currentHelmet = kind;
        profile.SaveIfDirty();
        return true;
    }

    /// <summary>Switches an owned set (slot 0 or 1) on or off and saves.</summary>
    public bool SetCustomSetActive(HelmType kind, int uiIndex, bool active)
    {
        var profile = _profile();
        var id = HelmetThemes.GetThemeIdentifier(kind, uiIndex);
        // Checked first because SetThemeActive returns nothing, so a refusal there could not be
        // passed on to the caller.
        if (id == HelmetThemes.ThemeIdentifier.none || !profile.HelmetUserData.IsThemeOwned(kind, id)) return false;
        profile.HelmetUserData.SetThemeActive(kind, id, active);
        // Keeps the preview in step, but only if this board is the one on display.
        if (kind == currentlyDisplayedHelmet) DisplayCustomSet(uiIndex, active);
        profile.SaveIfDirty();
        return true;
    }
}
