namespace Switchyard.Engine;

/// <summary>The one seeded random source of the game, so that a seed replays a run exactly.</summary>
public static class Rand
{
    private static Random _random = new(1);
    public static int Seed { get; private set; } = 1;

    public static void SetSeed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>An int in [min, max) (max exclusive), min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();
}
