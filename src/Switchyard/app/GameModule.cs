using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>Registers the game's own scene with the program, and keeps the profile saved as the window comes and goes.</summary>
public sealed class GameModule : ILaunchModule
{
    public const string RunSceneName = "run";

    /// <summary>Exit code when the game closes with progress it could not save.</summary>
    public const int UnsavedProgressExitCode = 3;

    /// <summary>The exit code the host returns: <paramref name="hostCode"/>, or one that says progress was lost.</summary>
    public static int ExitCode(int hostCode) => hostCode != 0 ? hostCode : PlayerInfo.HasUnsavedFailure ? UnsavedProgressExitCode : 0;
    private static bool _hooked;

    public void Register()
    {
        Bootstrap.RegisterScene(RunSceneName, o =>
        {
            ReplayModule.Remember(o);
            var init = new SceneObject("GlobalInit").AddComponent<GlobalInit>();
            MainScene.Build(o.Dev, init: init);
            var profile = new SceneObject("Profile");
            var game = Game.Instance;
            var autosave = profile.AddComponent<ProfileAutosave>();
            if (game != null) autosave.isInRun = () => game.IsInGame.Value;
            profile.AddComponent<ProfileStatusBanner>();
            profile.AddComponent<DailyChallenges>();
            // Every run is recorded, so it can be watched again.
            profile.AddComponent<Run.Replays.ReplayRecorder>().Store = Run.Replays.ReplayStore.ForDataFolder();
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
        AppEvents.OnQuit += () =>
        {
            if (!PlayerInfo.SaveIfLoaded() && PlayerInfo.HasUnsavedFailure)
                Log.Error("The last progress could not be saved before closing.");
            // A new best run's ghost still being written reaches the disk too.
            Switchyard.Run.Ghost.GhostFile.WaitForWrites();
            Run.Replays.ReplayStore.WaitForWrites();
            GlobalInit.OnApplicationQuit();
        };
        AppEvents.OnFocusChanged += focused =>
        {
            if (focused) return;
            // Going to the background brings the last-play date up to date (once start-up has made the profile).
            if (GlobalInit.hasExcuted) GlobalInit.UpdateLastPlayDate(PlayerInfo.Instance, GlobalInit.Now());
            PlayerInfo.SaveIfLoaded();
        };
    }
}
