using Switchyard.Engine;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Progress;

/// <summary>
/// Which character and outfit the next run uses: selection of owned ones, and the one-run trial of a
/// character the player does not own yet (the previous choice comes back when the run ends).
/// </summary>
public sealed class CharacterSelection
{
    private readonly Func<PlayerInfo> _profile;
    private (int character, int theme)? _beforeTrial;

    public CharacterSelection(Func<PlayerInfo> profile) => _profile = profile;

    private static CharacterSelection? _instance;
    /// <summary>The game's one selection, on the process-wide profile.</summary>
    public static CharacterSelection Instance => _instance ??= new CharacterSelection(() => PlayerInfo.Instance);

    /// <summary>Raised when the run's character should be rebuilt from the profile.</summary>
    public event Action? OnCharacterForPlayChanged;

    public bool IsOwned(CharacterType type, int themeIndex)
    {
        var p = _profile();
        return Characters.characterData.ContainsKey(type) && p.IsCollectionComplete(type) && p.IsThemeUnlockedForCharacter(type, themeIndex);
    }

    public bool InTrial => _beforeTrial != null;

    /// <summary>Selects an owned character and outfit; anything not owned is refused and changes nothing.</summary>
    public bool Select(CharacterType type, int themeIndex)
    {
        if (!IsOwned(type, themeIndex))
        {
            Log.Warning("Trying to select a character or theme we don't currently own.");
            return false;
        }
        var p = _profile();
        p.SetLastSelectedTheme(type, themeIndex);
        SelectCharacterForPlay(type, themeIndex);
        p.SaveIfDirty();
        return true;
    }

    public void SelectCharacterForPlay(CharacterType type, int themeIndex)
    {
        var p = _profile();
        p.currentCharacter = (int)type;
        p.SetLastSelectedTheme(type, themeIndex);
        OnCharacterForPlayChanged?.Invoke();
    }

    /// <summary>Lets the player run once as a character of the catalogue (outfit 0 when the outfit is not owned).</summary>
    public bool StartTrial(CharacterType type, int themeIndex)
    {
        if (!Characters.characterData.ContainsKey(type)) return false;
        var p = _profile();
        _beforeTrial ??= (p.currentCharacter, p.GetIndexForLastSelectedTheme((CharacterType)p.currentCharacter));
        var ownedTheme = p.IsThemeUnlockedForCharacter(type, themeIndex) ? themeIndex : 0;
        p.currentCharacter = (int)type;
        if (IsOwned(type, ownedTheme)) p.SetLastSelectedTheme(type, ownedTheme);
        TrialTheme = themeIndex;
        OnCharacterForPlayChanged?.Invoke();
        return true;
    }

    /// <summary>The character and outfit the run's runner wears now: the trial's while one lasts, else the selection.</summary>
    public (CharacterType type, int theme) ForPlay
    {
        get
        {
            var p = _profile();
            var type = (CharacterType)p.currentCharacter;
            return (type, InTrial ? TrialTheme : p.GetIndexForLastSelectedTheme(type));
        }
    }

    /// <summary>The outfit the trial shows (may be one not owned).</summary>
    public int TrialTheme { get; private set; }

    /// <summary>
    /// A trial puts its character on the profile for the run; a save during that run and a quit would leave a
    /// character not owned selected for good. At start-up such a choice gives way to the first owned character
    /// in catalogue order (an outfit not owned to the everyday one). Returns whether it changed anything.
    /// </summary>
    public bool KeepOwnedChoice()
    {
        var p = _profile();
        var type = (CharacterType)p.currentCharacter;
        if (IsOwned(type, p.GetIndexForLastSelectedTheme(type))) return false;
        if (p.IsCollectionComplete(type)) p.SetLastSelectedTheme(type, 0);
        else
        {
            foreach (var c in Characters.characterOrder)
                if (p.IsCollectionComplete(c)) { p.currentCharacter = (int)c; break; }
        }
        Log.Info("The profile's character was not owned (a trial left it): running as " + (CharacterType)p.currentCharacter);
        p.SaveIfDirty();
        return true;
    }

    /// <summary>Called when a run ends: a trial character gives way to the one chosen before, and the profile is saved.</summary>
    public void EndRun()
    {
        if (_beforeTrial is not { } before) return;
        _beforeTrial = null;
        var p = _profile();
        p.currentCharacter = before.character;
        p.SetLastSelectedTheme((CharacterType)before.character, before.theme);
        p.SaveIfDirty();
        OnCharacterForPlayChanged?.Invoke();
    }
}
