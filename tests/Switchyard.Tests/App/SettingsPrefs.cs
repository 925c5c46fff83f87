using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Tests.App;

/// <summary>Forgets only the settings' own stored keys: other preferences (first launch, popups) stay as other tests left them.</summary>
internal static class SettingsPrefs
{
    public static void Forget()
    {
        foreach (var key in new[] { Settings.OPTION_SOUND_KEY, Settings.OPTION_REMINDER_KEY, Settings.MasterVolumeKey, Settings.MusicVolumeKey,
                     Settings.EffectsVolumeKey, Settings.LanguageKey, Settings.FullscreenKey, Settings.VsyncKey, Settings.GhostKey,
                     Settings.SmoothEdgesKey, Settings.SoftwareRendererKey })
            Preferences.DeleteKey(key);
        foreach (var a in KeyBindings.Actions) Preferences.DeleteKey(Settings.KeyBindingPrefix + a);
        Preferences.Save();
        Settings.Reset();
    }
}
