using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>Registers the game's own scene with the program, and keeps the profile saved as the window comes and goes.</summary>
public sealed class GameModule : ILaunchModule
{
    public const string RunSceneName = "run";
    private static bool _hooked;

    public void Register()
    {
        Bootstrap.RegisterScene(RunSceneName, o =>
        {
            var init = new SceneObject("GlobalInit").AddComponent<GlobalInit>();
            MainScene.Build(o.Dev, init: init);
            HookProfileSaves();
        }, main: true);
    }

    /// <summary>The economy's catalogues, for runs that skip start-up (the bench).</summary>
    public static void LoadCatalogues()
    {
        GlobalInit.CatalogueLoaders[Catalogue.Upgrades]?.Invoke();
        GlobalInit.CatalogueLoaders[Catalogue.Chest]?.Invoke();
    }

    /// <summary>Every coin earned reaches the disk: save when the window closes and when it loses the focus.</summary>
    public static void HookProfileSaves()
    {
        if (_hooked) return;
        _hooked = true;
        AppEvents.OnQuit += () => PlayerInfo.SaveIfLoaded();
        AppEvents.OnFocusChanged += focused => { if (!focused) PlayerInfo.SaveIfLoaded(); };
    }
}
