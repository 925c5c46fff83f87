using System.Globalization;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.SaveCrashChild;

/// <summary>
/// The real game, played by the autopilot on a data folder, as fast as the machine steps it, until it is killed.
/// Progress flows as a player's would, only steadier: a coin for every second played, and each finished run's
/// coins. The wallet is printed as "coins N T" (T: seconds played) the moment it changes; what the profile on
/// disk holds after a kill tells how much progress the kill cost.
/// </summary>
public static class PlayingChild
{
    public static int Run(string dataDir, int seed)
    {
        Bootstrap.DiscoverModules();
        var args = new[] { "--data-dir", dataDir, "--autoplay", "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.WriteLine("error " + error);
            return 64;
        }
        AppPaths.DataFolder = dataDir;
        Bootstrap.ApplyParsed(options);
        if (!Bootstrap.TryBuildScene(options, out error))
        {
            Console.WriteLine("error " + error);
            return 65;
        }
        var profile = PlayerInfo.Instance;
        if (profile.IsReadOnly)
        {
            Console.WriteLine("readonly");
            return 2;
        }
        var game = Game.Instance!;
        game.OnGameOver += stats => profile.amountOfCoins += stats.coins + 1;
        profile.onCoinsChanged += () => Console.WriteLine("coins " + profile.amountOfCoins.ToString(CultureInfo.InvariantCulture)
            + " " + Clock.RealTime.ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("ready " + profile.amountOfCoins.ToString(CultureInfo.InvariantCulture));
        // "snapshot N": a background save began this frame; N is the wallet before the frame, a floor for what it
        // holds (coins only ever rise here).
        bool writing = false;
        for (long frame = 1; ; frame++)
        {
            int before = profile.amountOfCoins;
            FrameLoop.Tick(1f / 60f);
            bool nowWriting = profile.IsBackgroundSaveRunning;
            if (nowWriting && !writing) Console.WriteLine("snapshot " + before.ToString(CultureInfo.InvariantCulture));
            writing = nowWriting;
            if (frame % 60 == 0) profile.amountOfCoins++;
        }
    }
}
