using System.Globalization;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>
/// The player's options, kept in the stored preferences and written the moment they change: sound on or
/// off, the three volumes, the language, the window's fullscreen and vsync, reminders and messages, the best
/// run's ghost, and the keys of the run's moves.
/// </summary>
public static class Settings
{
    public const string OPTION_SOUND_KEY = "OPTION_SOUND";
    public const int OPTION_SOUND_DEFAULT = 1;
    public const string OPTION_REMINDER_KEY = "OPTION_REMINDER_WITH_DEFAULT_OFF";
    public const int OPTION_REMINDER_DEFAULT = 0;
    public const string MasterVolumeKey = "OPTION_MASTER_VOLUME";
    public const string MusicVolumeKey = "OPTION_MUSIC_VOLUME";
    public const string EffectsVolumeKey = "OPTION_EFFECTS_VOLUME";
    public const string LanguageKey = "OPTION_LANGUAGE";
    public const string FullscreenKey = "OPTION_FULLSCREEN";
    public const string VsyncKey = "OPTION_VSYNC";
    public const string GhostKey = "OPTION_GHOST";
    /// <summary>Multisampled edges; absent until the player chooses, and then the renderer decides.</summary>
    public const string SmoothEdgesKey = "OPTION_SMOOTH_EDGES";
    /// <summary>Whether the last window's GL renderer drew in software (1) or on a graphics card (0).</summary>
    public const string SoftwareRendererKey = "GRAPHICS_SOFTWARE_RENDERER";
    public const string KeyBindingPrefix = "OPTION_KEY_";
    public const string StoreFailedMessage = "Could not store preference value";

    /// <summary>The languages the game has texts for, by file name, in the order the settings offer them.</summary>
    public static readonly string[] Languages = { "english", "german" };

    private static bool _optionSound = true;
    private static bool _optionReminder;
    private static bool _optionsLoaded;
    private static float _masterVolume = 1f, _musicVolume = 1f, _effectsVolume = 1f;
    private static bool _fullscreen, _vsync = true;
    private static bool _ghost = true;
    private static bool? _smoothEdges, _softwareRenderer;
    public static bool optionMessageDirty;

    /// <summary>The run's moves, by the key the player chose for each.</summary>
    public static readonly KeyBindings Keys = new();

    public static event Action<bool>? OnTopRunChallengerSettingChanged;
    /// <summary>A volume or the sound switch changed.</summary>
    public static event Action? OnVolumeChanged;
    /// <summary>Fullscreen or vsync changed: the host applies them.</summary>
    public static event Action? OnDisplayChanged;
    /// <summary>The language changed and its texts are loaded.</summary>
    public static event Action<string>? OnLanguageChanged;

    /// <summary>Reads the options once; later calls do nothing.</summary>
    public static void LoadOptionsIfNeeded()
    {
        if (_optionsLoaded) return;
        _optionsLoaded = true;
        _optionSound = Preferences.GetInt(OPTION_SOUND_KEY, OPTION_SOUND_DEFAULT) != 0;
        _optionReminder = Preferences.GetInt(OPTION_REMINDER_KEY, OPTION_REMINDER_DEFAULT) != 0;
        _masterVolume = Volume(MasterVolumeKey);
        _musicVolume = Volume(MusicVolumeKey);
        _effectsVolume = Volume(EffectsVolumeKey);
        _fullscreen = Preferences.GetInt(FullscreenKey, 0) != 0;
        _vsync = Preferences.GetInt(VsyncKey, 1) != 0;
        _ghost = Preferences.GetInt(GhostKey, 1) != 0;
        _smoothEdges = StoredFlag(SmoothEdgesKey);
        _softwareRenderer = StoredFlag(SoftwareRendererKey);
        Keys.Load(KeyBindingPrefix);
        ApplyMasterVolume();
    }

    private static bool? StoredFlag(string key) => Preferences.HasKey(key) ? Preferences.GetInt(key, 0) != 0 : null;

    private static float Volume(string key)
    {
        float v = Preferences.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Forgets the loaded options (a new data folder, tests).</summary>
    public static void Reset()
    {
        _optionsLoaded = false;
        _optionSound = true; _optionReminder = false;
        _masterVolume = _musicVolume = _effectsVolume = 1f;
        _fullscreen = false; _vsync = true; _ghost = true;
        _smoothEdges = _softwareRenderer = null;
        optionMessageDirty = false;
        Keys.ResetToDefaults();
        AudioRegistry.MasterVolume = 1f;
    }

    public static bool optionSound
    {
        get { LoadOptionsIfNeeded(); return _optionSound; }
        set
        {
            LoadOptionsIfNeeded();
            _optionSound = value;
            Store(OPTION_SOUND_KEY, value ? 1 : 0);
            ApplyMasterVolume();
            OnVolumeChanged?.Invoke();
        }
    }

    public static bool optionReminder
    {
        get { LoadOptionsIfNeeded(); return _optionReminder; }
        set { LoadOptionsIfNeeded(); _optionReminder = value; Store(OPTION_REMINDER_KEY, value ? 1 : 0); }
    }

    /// <summary>Messages from the ranking rivals, kept in the profile.</summary>
    public static bool optionMessages
    {
        get => PlayerInfo.Instance.remoteNotificationsEnabled;
        set
        {
            if (PlayerInfo.Instance.remoteNotificationsEnabled == value) return;
            PlayerInfo.Instance.remoteNotificationsEnabled = value;
            optionMessageDirty = true;
            OnTopRunChallengerSettingChanged?.Invoke(value);
        }
    }

    public static void UpdateOptionMessagesIfNeeded() => optionMessageDirty = false;

    public static float MasterVolume
    {
        get { LoadOptionsIfNeeded(); return _masterVolume; }
        set { SetVolume(ref _masterVolume, MasterVolumeKey, value); ApplyMasterVolume(); OnVolumeChanged?.Invoke(); }
    }

    public static float MusicVolume
    {
        get { LoadOptionsIfNeeded(); return _musicVolume; }
        set { SetVolume(ref _musicVolume, MusicVolumeKey, value); OnVolumeChanged?.Invoke(); }
    }

    public static float EffectsVolume
    {
        get { LoadOptionsIfNeeded(); return _effectsVolume; }
        set { SetVolume(ref _effectsVolume, EffectsVolumeKey, value); OnVolumeChanged?.Invoke(); }
    }

    private static void SetVolume(ref float field, string key, float value)
    {
        LoadOptionsIfNeeded();
        field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        StoreFloat(key, field);
    }

    public static bool Fullscreen
    {
        get { LoadOptionsIfNeeded(); return _fullscreen; }
        set { LoadOptionsIfNeeded(); _fullscreen = value; Store(FullscreenKey, value ? 1 : 0); OnDisplayChanged?.Invoke(); }
    }

    public static bool Vsync
    {
        get { LoadOptionsIfNeeded(); return _vsync; }
        set { LoadOptionsIfNeeded(); _vsync = value; Store(VsyncKey, value ? 1 : 0); OnDisplayChanged?.Invoke(); }
    }

    /// <summary>
    /// Smooth edges (4x multisampling), which the window takes when it opens. Until the player chooses, on for a
    /// graphics card and off for a software renderer, where it costs most of a frame.
    /// </summary>
    public static bool SmoothEdges
    {
        get { LoadOptionsIfNeeded(); return _smoothEdges ?? _softwareRenderer != true; }
        set { LoadOptionsIfNeeded(); _smoothEdges = value; Store(SmoothEdgesKey, value ? 1 : 0); }
    }

    /// <summary>Smooth edges for a window about to open, when the kind of renderer was never seen: a guess stands in for it.</summary>
    public static bool SmoothEdgesFor(bool guessSoftware)
    {
        LoadOptionsIfNeeded();
        return _smoothEdges ?? !(_softwareRenderer ?? guessSoftware);
    }

    /// <summary>The kind of renderer the window got, kept for the default of the next start; stored only when it changed.</summary>
    public static void RecordRenderer(bool software)
    {
        LoadOptionsIfNeeded();
        if (_softwareRenderer == software) return;
        _softwareRenderer = software;
        Store(SoftwareRendererKey, software ? 1 : 0);
    }

    /// <summary>Whether the best run's ghost runs beside the runner; on unless turned off.</summary>
    public static bool GhostOfBestRun
    {
        get { LoadOptionsIfNeeded(); return _ghost; }
        set { LoadOptionsIfNeeded(); _ghost = value; Store(GhostKey, value ? 1 : 0); }
    }

    /// <summary>The stored language, or English.</summary>
    public static string StoredLanguage
    {
        get
        {
            var l = Preferences.GetString(LanguageKey, Strings.DefaultLanguage);
            return Array.IndexOf(Languages, l) >= 0 ? l : Strings.DefaultLanguage;
        }
    }

    /// <summary>The language of the texts. Setting it loads the language first and stores it only once it loaded.</summary>
    public static string Language
    {
        get => Strings.Language ?? StoredLanguage;
        set
        {
            if (Strings.Language == value) return;
            Strings.Language = value; // throws, naming file and key, if the language cannot load
            Preferences.SetString(LanguageKey, value);
            Save();
            OnLanguageChanged?.Invoke(value);
        }
    }

    /// <summary>Loads the stored language at start-up; English when it cannot load (the reason is logged).</summary>
    public static void LoadStoredLanguage()
    {
        var language = StoredLanguage;
        try { Strings.Language = language; }
        catch (InvalidDataException e) when (language != Strings.DefaultLanguage)
        {
            Log.Error($"The language {language} could not load, English is used: {e.Message}");
            Strings.Language = Strings.DefaultLanguage;
        }
    }

    /// <summary>Takes a new key for a move and stores it; a key another move had is swapped to that move's old key.</summary>
    public static bool Rebind(ControlAction action, Key key)
    {
        LoadOptionsIfNeeded();
        if (!Keys.Rebind(action, key)) return false;
        Keys.Store(KeyBindingPrefix);
        Save();
        return true;
    }

    public static void ResetKeys()
    {
        LoadOptionsIfNeeded();
        Keys.ResetToDefaults();
        Keys.Store(KeyBindingPrefix);
        Save();
    }

    private static void ApplyMasterVolume() => AudioRegistry.MasterVolume = _optionSound ? _masterVolume : 0f;

    private static void Store(string key, int value)
    {
        Preferences.SetInt(key, value);
        Save();
    }

    private static void StoreFloat(string key, float value)
    {
        Preferences.SetString(key, value.ToString("0.###", CultureInfo.InvariantCulture));
        Save();
    }

    private static void Save()
    {
        if (!Preferences.Save()) throw new IOException(StoreFailedMessage);
    }
}
