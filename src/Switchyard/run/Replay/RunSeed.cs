using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run.Replays;

/// <summary>What a recorded run starts from: the seeds of every random source the run draws from, and its results.</summary>
public static class RunSeed
{
    /// <summary>Seeds the run's random sources; the same seed gives the same track and the same pickups.</summary>
    public static void Apply(int seed)
    {
        // The power-up chooser is made on first use with a draw of its own: made first, it draws from the old seed.
        var spawns = SpawnUpgradeManager.Instance;
        Rand.SetSeed(seed);
        spawns.Reseed(unchecked(seed * 31 + 17));
    }

    /// <summary>How the run of <paramref name="game"/> stands: score, coins, distance and what ended it.</summary>
    public static RunResult ResultOf(Game game)
    {
        var stats = game.stats;
        string cause = !game.isDead ? "left the run"
            : game.HitType != Character.CriticalHitType.None ? game.HitType + " " + game.character.lastHitTag
            : game.character.lastHitTag;
        return new RunResult(stats.score, stats.coins, (int)stats.meters, cause.Trim());
    }
}
