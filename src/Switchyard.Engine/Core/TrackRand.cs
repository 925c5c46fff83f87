namespace Switchyard.Engine;

/// <summary>
/// The random source of what the track lays (its pieces, their randomizers, the scenery set and the power-up
/// spawns), apart from <see cref="Rand"/>: what the runner does (a jump's coins, a pickup's pop, the camera's
/// shake) draws from the game's own source and so cannot change the track ahead. Seeded at the start of every
/// run, so one seed lays one track whatever the player does on it.
/// </summary>
public static class TrackRand
{
    /// <summary>The source as a <see cref="Random"/> for who keeps one; it stays the same object across seeds.</summary>
    public static readonly Random Source = new Reseedable(1);

    public static int Seed { get; private set; } = 1;

    public static void SetSeed(int seed) { Seed = seed; ((Reseedable)Source).Reseed(seed); }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)Source.NextDouble();

    /// <summary>An int in [min, max) (max exclusive), min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Source.NextDouble();

    /// <summary>
    /// SplitMix64: small, the same on every runtime (the runtime's own generator may change between versions),
    /// and reseeded in place so a holder's reference stays good.
    /// </summary>
    private sealed class Reseedable : Random
    {
        private ulong _state;

        public Reseedable(int seed) : base(0) => Reseed(seed);

        public void Reseed(int seed) => _state = 0x9E3779B97F4A7C15UL * (ulong)(uint)seed + 0xD1B54A32D192ED03UL;

        private ulong NextBits()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        protected override double Sample() => (NextBits() >> 11) * (1.0 / (1UL << 53));
        public override double NextDouble() => Sample();
        public override int Next() => (int)(NextBits() >> 33);
        public override int Next(int maxValue) => maxValue <= 0 ? 0 : (int)((NextBits() >> 32) * (ulong)maxValue >> 32);

        public override int Next(int minValue, int maxValue)
        {
            if (maxValue <= minValue) return minValue;
            ulong range = (ulong)((long)maxValue - minValue);
            return (int)(minValue + (long)((NextBits() >> 32) * range >> 32));
        }

        public override long NextInt64() => (long)(NextBits() >> 1);
        public override float NextSingle() => (NextBits() >> 40) * (1f / (1 << 24));

        public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

        public override void NextBytes(Span<byte> buffer)
        {
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(NextBits() >> 56);
        }
    }
}
