namespace Switchyard.App.UI;

/// <summary>The toolkit's launch option: draw one screen or popup for review.</summary>
public sealed class UIModule : ILaunchModule
{
    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption("screen", "open one screen or popup over the live scene (with --screenshot; e.g. FrontUI, PauseUI, QuitPopup, LoadingScreen)", "NAME")
        {
            OnSceneBuilt = o => ScreenPreview.Install(o.Get("screen") ?? ""),
        });
        Bootstrap.RegisterOption(new LaunchOption("window", "open the window at this size in pixels (default 1280x720), e.g. 2560x1440", "WxH"));
    }

    /// <summary>The size asked for with --window, or null when none (or not of the form WxH).</summary>
    public static (int w, int h)? WindowSize(LaunchOptions o)
    {
        var v = o.Get("window");
        if (string.IsNullOrEmpty(v)) return null;
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 200 && w <= 8192 && h <= 8192)
            return (w, h);
        return null;
    }
}
