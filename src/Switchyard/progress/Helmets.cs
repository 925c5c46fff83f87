/*
 * Defines the hoverboard kinds and theme sets as enums. The profile's save code writes a kind as
 * its member name, such as "bouncer", and looks that name up again on loading, so renaming a
 * member orphans the entries already saved under the old name.
 */
namespace Switchyard.Progress;

/// <summary>Hoverboard kinds. The profile stores them by member name.</summary>
public static partial class Helmets
{
    public enum HelmType
    {
        /// <summary>
        /// Also what an unset field of this type holds; a loaded profile without a readable current
        /// kind gets normal instead.
        /// </summary>
        notset = 0,
        normal = 1,
        bouncer = 2,
        lowrider = 3,
        snowhelm = 4,
        surfhelm = 5,
        theoriginal = 6,
        miami = 7,
        monster = 8,
        speedhelm = 9,
        rome = 10,
        kitty = 11,
        flamingo = 12,
        gliderhelm = 13,
    }
}

/// <summary>Hoverboard theme sets. Ownership of a set is stored under its identifier.</summary>
public static partial class HelmetThemes
{
    public enum ThemeIdentifier
    {
        none = 0,
        herohelmTheme01 = 1,
        herohelmTheme02 = 2,
        starhelmTheme01 = 3,
        starhelmTheme02 = 4,
        greatWhiteTheme01 = 5,
        greatWhiteTheme02 = 6,
        surfhelmTheme01 = 7,
        surfhelmTheme02 = 8,
        monsterTheme1 = 9,
        monsterTheme2 = 10,
        snowhelmTheme1 = 11,
        snowhelmTheme2 = 12,
        miamiTheme1 = 13,
        miamiTheme2 = 14,
        skullfireTheme1 = 15,
        romeTheme01 = 16,
        skullfireTheme02 = 17,
        lumberjackTheme01 = 18,
        lumberjackTheme02 = 19,
        romeTheme02 = 20,
    }
}
