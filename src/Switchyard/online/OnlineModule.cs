using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;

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
        // The game-over screen records the run's best into the profile; until it lands this records one by hand,
        // through the same setter, so the weekly best goes to the server the way a run's would.
        Bootstrap.RegisterOption(new LaunchOption("submit-score", "record N as a run's best score when the scene starts (the weekly best is submitted)", "N")
        {
            OnSceneBuilt = o =>
            {
                int n = o.GetInt("submit-score", 0);
                if (n > 0) Progress.PlayerInfo.Instance.highestScore = n;
            },
        });
    }

    /// <summary>The ranking's object in the game scene: the request manager (the rank screen is a UI screen).</summary>
    public static void Build()
    {
        // A new best score of the profile goes to this week's ranking.
        PlayerInfo.SubmitWeeklyScore = static score =>
        {
            DateManager.AddServerTimeCallBack("PushScore", null);
            DateManager.SetRankWeekString(score, false);
        };
        new SceneObject(TopRunManager.ObjectName).AddComponent<TopRunManager>();
        if (OrlaCloud.ServerAddress.Length == 0)
            Log.Info("Ranking: no leaderboard address configured (SDK configuration 2, or --leaderboard); the game plays offline.");
    }
}
