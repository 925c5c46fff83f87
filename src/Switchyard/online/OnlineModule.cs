using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Online;

/// <summary>
/// The ranking's command-line options. The server's address normally comes from the SDK's configuration
/// (id 2); until the SDK stand-in reads its file, --leaderboard gives it.
/// </summary>
public sealed class OnlineModule : ILaunchModule
{
    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption("leaderboard", "address of the leaderboard server, e.g. http://127.0.0.1:5080", "URL")
        {
            OnParsed = o => OrlaCloud.ServerOverride = o.Get("leaderboard"),
        });
        Bootstrap.RegisterOption(new LaunchOption("rank", "open the weekly ranking when the menu is up (screenshots)")
        {
            OnSceneBuilt = _ =>
            {
                var screen = Scene.Current.FindObjectOfType<RankScreen>();
                if (screen == null) { Log.Warning("--rank: this scene has no rank screen."); return; }
                screen.openAtStart = true;
            },
        });
    }

    /// <summary>The ranking's objects in the game scene: the request manager and the rank screen.</summary>
    public static void Build()
    {
        new SceneObject(TopRunManager.ObjectName).AddComponent<TopRunManager>();
        new SceneObject(RankScreen.ScreenName).AddComponent<RankScreen>();
        if (OrlaCloud.ServerAddress.Length == 0)
            Log.Info("Ranking: no leaderboard address configured (SDK configuration 2, or --leaderboard); the game plays offline.");
    }
}
