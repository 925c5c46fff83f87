namespace Switchyard.Powerups;

/// <summary>
/// A non-negative int kept XOR-ed with a key that changes on every write, so the plain number never
/// sits in memory for a memory editor to find. Arithmetic is done on the decoded value and clamped.
/// </summary>
public struct MaskedInt
{
    // Not the game's seeded random source: masking must not change what a seed replays.
    private static uint _keyState = (uint)Environment.TickCount | 1u;

    private int _masked;
    private int _key;

    public int Value
    {
        readonly get => _masked ^ _key;
        set
        {
            _key = NextKey();
            _masked = (value < 0 ? 0 : value) ^ _key;
        }
    }

    /// <summary>Adds an amount, saturating at <see cref="int.MaxValue"/> and never going below 0. Returns the change actually made.</summary>
    public int Add(long amount)
    {
        int old = Value;
        Value = Saturate(old + amount);
        return Value - old;
    }

    /// <summary>The raw bits as held in memory (for checks that the plain value is not stored).</summary>
    internal readonly int RawBits => _masked;

    public static int Saturate(long v) => v < 0 ? 0 : (v > int.MaxValue ? int.MaxValue : (int)v);

    private static int NextKey()
    {
        // xorshift32; never 0, so a write always changes the bits.
        uint x = _keyState;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _keyState = x;
        return (int)x;
    }
}
