using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run.Replays;

/// <summary>What a recorded run starts from: the seeds of every random source the run draws from, and its results.</summary>
public static class RunSeed
{
    /// <summary>
    /// Seeds the game's random source at a run's start. The track's own source is seeded from it as the run
    /// begins (or from the daily run's seed), so the same seed gives the same track, pickups and everything else.
    /// </summary>
    public static void Apply(int seed)
    {
        // The power-up chooser is made on first use: made first, nothing it does at its making draws from the run's seed.
        _ = SpawnUpgradeManager.Instance;
        Rand.SetSeed(seed);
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
