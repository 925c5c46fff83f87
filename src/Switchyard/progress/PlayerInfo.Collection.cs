/*
 * Keeps the player's collection state in memory: character tokens, outfits, hoverboards and what
 * has been seen. Tokens sit in an array indexed by the character's number; the per-item flags,
 * lists and choices sit in dictionaries, where a missing key reads as locked, unseen or outfit 0.
 * Collecting tokens and unlocking an outfit or hoverboard also raise an event, so listeners can
 * react without polling. The same fields are what the save format writes out and fills on loading.
 */
using Switchyard.Engine;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;
using ThemeIdentifier = Switchyard.Progress.HelmetThemes.ThemeIdentifier;

namespace Switchyard.Progress;

/// <summary>The characters, outfits and hoverboards the player has collected, unlocked and seen.</summary>
public sealed partial class PlayerInfo
{
    // ---------------------------------------------------------------- characters and outfits

    public void CollectSymbol(CharacterType character, int n)
    {
        if (!ValidSymbolSlot(character)) return;
        _collectedCharacterTokens[(int)character] += n;
        MarkDirty();
        OnSymbolCollected?.Invoke(character);
    }

    /// <summary>
    /// Stops at zero: taking 5 from a stock of 3 leaves 0, not -2. OnSymbolCollected is not raised
    /// for a decrease.
    /// </summary>
    public void DecreaseSymbol(CharacterType character, int n)
    {
        if (!ValidSymbolSlot(character)) return;
        int i = (int)character;
        _collectedCharacterTokens[i] = Math.Max(0, _collectedCharacterTokens[i] - n);
        MarkDirty();
    }

    /// <summary>
    /// Answers 0 for a number outside the array and logs nothing, so it can be asked about any
    /// character value.
    /// </summary>
    public int GetCollectedSymbols(CharacterType character)
    {
        int i = (int)character;
        return i >= 0 && i < _collectedCharacterTokens.Length ? _collectedCharacterTokens[i] : 0;
    }

    /// <summary>
    /// An enum variable can hold any integer, so both bounds are tested before the number is used
    /// as an index.
    /// </summary>
    private bool ValidSymbolSlot(CharacterType character)
    {
        int i = (int)character;
        if (i >= 0 && i < _collectedCharacterTokens.Length) return true;
        Log.Error("No symbol slot for character " + character);
        return false;
    }

    /// <summary>
    /// With a price of 40, 39 tokens give false and 40 give true; a free character is complete with
    /// none. A character without a data entry is not complete.
    /// </summary>
    public bool IsCollectionComplete(CharacterType character)
    {
        if (!Characters.characterData.TryGetValue(character, out var model)) return false;
        return model.unlockType == Characters.UnlockType.free || GetCollectedSymbols(character) >= model.Price;
    }

    public bool IsSymbolUseful(CharacterType character)
        => Characters.characterData.TryGetValue(character, out var model) && GetCollectedSymbols(character) < model.Price;

    public bool isCharacterActive(CharacterType character) => true;

    /// <summary>
    /// Assigning the value already held does not mark the profile dirty.
    /// </summary>
    public int currentCharacter
    {
        get => _currentCharacter;
        set { if (_currentCharacter != value) { _currentCharacter = value; MarkDirty(); } }
    }

    public bool HasCharacterBeenSeen(CharacterType character) => _charactersSeen.TryGetValue(character, out var s) && s;

    public void MarkCharacterAsSeen(CharacterType character)
    {
        _charactersSeen[character] = true;
        MarkDirty();
    }

    public void UnlockTheme(CharacterType character, int index)
    {
        AddToList(_characterThemesUnlocked, character, index);
        MarkDirty();
        OnCharacterOutfitUnlocked?.Invoke(character);
    }

    /// <summary>
    /// Outfit 0 needs no entry; a higher index has to be in the list that UnlockTheme fills.
    /// </summary>
    public bool IsThemeUnlockedForCharacter(CharacterType character, int index)
        => index == 0 || (_characterThemesUnlocked.TryGetValue(character, out var l) && l.Contains(index));

    public void ThemeSeen(CharacterType character, int index)
    {
        AddToList(_characterThemesSeen, character, index);
        MarkDirty();
    }

    public bool IsThemeSeenForCharacter(CharacterType character, int index)
        => _characterThemesSeen.TryGetValue(character, out var l) && l.Contains(index);

    /// <summary>
    /// Creates the list on first use and adds an index once only, because
    /// HasThemeUnlockedForCharactersNum sums the list lengths and a repeat would count twice.
    /// </summary>
    private static void AddToList(Dictionary<CharacterType, List<int>> map, CharacterType character, int index)
    {
        if (!map.TryGetValue(character, out var list)) map[character] = list = new List<int>();
        if (!list.Contains(index)) list.Add(index);
    }

    /// <summary>Outfit 0 is stored as no entry.</summary>
    public void SetLastSelectedTheme(CharacterType character, int index)
    {
        // Removing first is what makes index 0 work: without it the earlier choice would stay in
        // the map.
        _characterLastSelectedThemes.Remove(character);
        if (index > 0) _characterLastSelectedThemes[character] = index;
        MarkDirty();
    }

    public int currentThemeIndex
    {
        get => GetIndexForLastSelectedTheme((CharacterType)_currentCharacter);
        set => SetLastSelectedTheme((CharacterType)_currentCharacter, value);
    }

    public int GetIndexForLastSelectedTheme(CharacterType character)
    {
        if (!_characterLastSelectedThemes.TryGetValue(character, out var index)) return 0;
        var themes = CharacterThemes.TryGetCustomThemesForChar(character);
        // A stored choice counts only while the character has custom outfits; otherwise 0 is
        // returned and the entry stays as it is.
        return themes != null && themes.Count > 0 ? index : 0;
    }

    /// <summary>
    /// Adds listed outfits and complete characters together: a complete character with outfits 1
    /// and 2 in its list contributes 3.
    /// </summary>
    public int HasThemeUnlockedForCharactersNum()
    {
        int n = 0;
        foreach (var l in _characterThemesUnlocked.Values) n += l.Count;
        foreach (var c in Characters.characterData.Keys) if (IsCollectionComplete(c)) n++;
        return n;
    }

    // ---------------------------------------------------------------- hoverboards

    public void UnlockHelmet(HelmType type)
    {
        _helmetsUnlocked[type] = true;
        OnHelmUnlocked?.Invoke(type);
        MarkDirty();
    }

    /// <summary>
    /// Sets an existing flag to false and adds no key for a kind that has none; HasUnlockedHelmet
    /// answers false in both cases.
    /// </summary>
    public void LockHelm(HelmType type)
    {
        if (_helmetsUnlocked.ContainsKey(type)) _helmetsUnlocked[type] = false;
        MarkDirty();
    }

    /// <summary>The profile's unlocked flag of a kind; false when it has none.</summary>
    public bool HasUnlockedHelmet(HelmType type) => _helmetsUnlocked.TryGetValue(type, out var u) && u;

    public void MarkHelmetAsSeen(HelmType type)
    {
        _helmetsSeen[type] = true;
        MarkDirty();
    }

    public bool HasHelmetBeenSeen(HelmType type) => _helmetsSeen.TryGetValue(type, out var s) && s;

    public HelmType currentHelmet
    {
        get => _currentHelmet;
        set { if (_currentHelmet != value) { _currentHelmet = value; MarkDirty(); } }
    }

    public HelmType previousHelmet
    {
        get => _previousHelmet;
        set { if (_previousHelmet != value) { _previousHelmet = value; MarkDirty(); } }
    }

    /// <summary>
    /// Null is replaced by an empty object, since UnlockTheme and the save code call methods on the
    /// field without a null test.
    /// </summary>
    public HelmetUserData HelmetUserData
    {
        get => _helmetUserData;
        set { _helmetUserData = value ?? new HelmetUserData(); MarkDirty(); }
    }

    public void UnlockTheme(HelmType helmType, ThemeIdentifier identify) => _helmetUserData.SetThemeOwned(helmType, identify);
}
