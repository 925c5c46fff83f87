/*
 * Stores a small table of theme flags for each board kind and converts the whole to and from one
 * line of text. The constructor skips what it can't read, the queries look flags up without
 * creating entries, and the setters change them and raise the dirty flag. UserData is a struct, so
 * a setter changes a copy and must write it back to the table. Nothing here clears the dirty flag;
 * that is left to callers through IsDirty.
 */
using System.Text;
using Ferno.Common;
using Switchyard.Engine;
using HelmType = Switchyard.Progress.Helmets.HelmType;
using ThemeIdentifier = Switchyard.Progress.HelmetThemes.ThemeIdentifier;

namespace Switchyard.Progress;

/// <summary>
/// Owned, active and seen flags of the hoverboard theme sets, per kind. Saved with the profile as
/// kind=theme#owned:active:seen,theme#…;kind=…
/// </summary>
public sealed class HelmetUserData
{
    public struct UserData
    {
        public bool ownsTheme;
        public bool isThemeActive;
        public bool themeHasBeenSeen;
    }

    private readonly Dictionary<HelmType, Dictionary<ThemeIdentifier, UserData>> _userData = new();
    private bool _dirty;

    public bool IsDirty { get => _dirty; set => _dirty = value; }

    public HelmetUserData() { }

    /// <summary>Reads the flags text. Faulty kinds or themes are logged and dropped; the rest is kept.</summary>
    public HelmetUserData(string? helmUserData)
    {
        // Null or empty text gives an object without entries. Reading text does not raise the
        // dirty flag.
        if (string.IsNullOrEmpty(helmUserData)) return;
        foreach (var part in helmUserData.Split(';'))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=');
            var kindName = eq < 0 ? part : part[..eq];
            if (!EnumText<HelmType>.TryParse(kindName, out var kind))
            {
                Log.Warning("HelmetCustomizationData parse failed for item ERROR = unknown hoverboard \"" + kindName + "\"");
                continue;
            }
            // A kind without an equals sign yields no themes and is dropped by the count check
            // below, which accepts one or two. A kind that ends right after the sign passes with
            // one empty theme, which then fails for having no flags.
            var themes = eq < 0 ? Array.Empty<string>() : part[(eq + 1)..].Split(',');
            if (themes.Length < 1 || themes.Length > 2)
            {
                Log.Warning("Incorrect number of themes for a specific helm.");
                continue;
            }
            foreach (var theme in themes)
            {
                int hash = theme.IndexOf('#');
                var idName = hash < 0 ? theme : theme[..hash];
                var flags = hash < 0 ? Array.Empty<string>() : theme[(hash + 1)..].Split(':');
                if (flags.Length != 3)
                {
                    Log.Warning("Incorrect number of values for a specific theme.");
                    continue;
                }
                // All four parts must parse before anything is stored, so a faulty theme leaves no
                // entry, and a kind with no readable theme gets no table.
                if (!EnumText<ThemeIdentifier>.TryParse(idName, out var id)
                    || !bool.TryParse(flags[0], out var owns) || !bool.TryParse(flags[1], out var active)
                    || !bool.TryParse(flags[2], out var seen))
                {
                    Log.Warning("HelmetCustomizationData parse failed for item ERROR = unreadable theme \"" + theme + "\"");
                    continue;
                }
                // A theme listed twice keeps the later flags.
                ThemesOf(kind)[id] = new UserData { ownsTheme = owns, isThemeActive = active, themeHasBeenSeen = seen };
            }
        }
    }

    public string UserDataToString() => AppendTo(new StringBuilder()).ToString();

    /// <summary>What <see cref="UserDataToString"/> gives, added to a builder.</summary>
    public StringBuilder AppendTo(StringBuilder sb)
    {
        // Separators are judged against this length, not zero, so a builder that already holds
        // text gets no stray semicolon. With 10 characters present, the first kind finds 10 > 10
        // false, and the second adds its semicolon.
        int start = sb.Length;
        foreach (var kv in _userData)
        {
            if (kv.Value.Count == 0 || !EnumText<HelmType>.TryGetName(kv.Key, out var kindName)) continue;
            if (sb.Length > start) sb.Append(';');
            sb.Append(kindName).Append('=');
            bool first = true;
            foreach (var t in kv.Value)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append(EnumText<ThemeIdentifier>.Name(t.Key)).Append('#')
                  .Append(t.Value.ownsTheme ? "True" : "False").Append(':')
                  .Append(t.Value.isThemeActive ? "True" : "False").Append(':')
                  .Append(t.Value.themeHasBeenSeen ? "True" : "False");
            }
        }
        return sb;
    }

    public override string ToString() => UserDataToString();

    /// <summary>
    /// A kind or theme without an entry counts as not owned, and likewise as not active and not
    /// seen in the two queries below.
    /// </summary>
    public bool IsThemeOwned(HelmType kind, ThemeIdentifier id) => TryGet(kind, id, out var d) && d.ownsTheme;
    public bool IsThemeActive(HelmType kind, ThemeIdentifier id) => TryGet(kind, id, out var d) && d.isThemeActive;
    public bool HasThemeBeenSeen(HelmType kind, ThemeIdentifier id) => TryGet(kind, id, out var d) && d.themeHasBeenSeen;

    public void SetThemeOwned(HelmType kind, ThemeIdentifier id)
    {
        if (id == ThemeIdentifier.none) { Log.Error("Trying to acquire an invalid theme."); return; }
        var themes = ThemesOf(kind);
        // A theme already on record keeps its active and seen flags; a new one starts inactive and
        // already seen.
        if (themes.TryGetValue(id, out var d)) d.ownsTheme = true;
        else d = new UserData { ownsTheme = true, isThemeActive = false, themeHasBeenSeen = true };
        themes[id] = d;
        _dirty = true;
    }

    public void SetThemeActive(HelmType kind, ThemeIdentifier id, bool active)
    {
        if (id == ThemeIdentifier.none) { Log.Error("Trying to activate an invalid theme."); return; }
        // Unlike the other setters, this one never creates an entry, as only an owned theme may be
        // switched. Other themes of the board are left alone, so two can be active together.
        if (!_userData.TryGetValue(kind, out var themes) || !themes.TryGetValue(id, out var d) || !d.ownsTheme)
        {
            Log.Error("Theme id " + id + " for helm " + kind + " is not owned or data is not available. Activation aborted.");
            return;
        }
        d.isThemeActive = active;
        themes[id] = d;
        _dirty = true;
    }

    public void SetThemeSeen(HelmType kind, ThemeIdentifier id, bool active)
    {
        if (id == ThemeIdentifier.none) { Log.Error("Trying to set an invalid theme as seen."); return; }
        var themes = ThemesOf(kind);
        // Without an entry d is the default, all flags false, so marking an unowned theme as seen
        // records it with ownership off.
        themes.TryGetValue(id, out var d);
        d.themeHasBeenSeen = active;
        themes[id] = d;
        _dirty = true;
    }

    private bool TryGet(HelmType kind, ThemeIdentifier id, out UserData data)
    {
        // The out value must be set even when the kind is missing, since the second lookup is then
        // skipped.
        data = default;
        return _userData.TryGetValue(kind, out var themes) && themes.TryGetValue(id, out data);
    }

    private Dictionary<ThemeIdentifier, UserData> ThemesOf(HelmType kind)
    {
        // Creates the table on first use, so only code about to store a theme calls it; queries go
        // through TryGet.
        if (!_userData.TryGetValue(kind, out var themes)) _userData[kind] = themes = new Dictionary<ThemeIdentifier, UserData>();
        return themes;
    }
}
