/*
 * Keeps lifetime counters in an array indexed by the numeric value of each Stat, and converts them
 * to and from the text saved with the profile. Changes made through the indexers go through one
 * setter, which marks the object dirty and calls the handlers registered for that counter. Parse
 * builds a new object and fills its array directly, so loading neither sets dirty nor calls
 * handlers. AppendTo writes the text that Parse reads, and a counter absent from that text stays
 * at zero.
 */
using System.Globalization;
using System.Text;
using Ferno.Common;
using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>Lifetime counters.</summary>
public enum Stat
{
    /// <summary>
    /// The numbers are array positions in Statistics, while the saved text carries the names, so
    /// renaming a member makes Parse skip the counter in older text.
    /// </summary>
    NotSet = 0,
    Diamond = 1,
    Goldbar = 2,
    GoldChainClock = 3,
    GoldChainDollar = 4,
    GoldSkull = 5,
    Headphones = 6,
    LpBlack = 7,
    TapeBlack = 8,
    CoinsFriends = 9,
    AllCoinsJetpack = 10,
    OwnCharacters = 11,
    TaskSetCompleted = 12,
    TaskCompleted = 13,
    TopRunRank1 = 14,
    TopRunRank2 = 15,
    TopRunRank3 = 16,
    TopRunRank4 = 17,
    TopRunRank5 = 18,
    TopRunRank6 = 19,
    TopRunRank7 = 20,
    TopRunRank8 = 21,
    TopRunRank9 = 22,
    TopRunRank10 = 23,
    TopRunRank5orBetter = 24,
    PickupPowerup = 25,
    PokeFriend = 26,
    KeysCollected = 27,
    TopRunRank0 = 28,
    ChestesOpened = 29,
    TopRunFriendsBeaten = 30,
    WordyWeekendChallengesCompleted = 31,
}

/// <summary>The lifetime statistics saved with the profile. Text form: non-zero counters as Name=value joined by ";".</summary>
public sealed class Statistics
{
    private static readonly Stat[] AllStats = Enum.GetValues<Stat>();
    /// <summary>
    /// Enum.GetValues sorts by value, so the last entry is the highest: 31 here, giving 32 slots.
    /// </summary>
    private static readonly int Size = (int)AllStats[^1] + 1;

    private readonly int[] _values = new int[Size];
    private readonly Action<Stat, int>?[] _statChangedHandlers = new Action<Stat, int>?[Size];

    /// <summary>A counter changed since the profile was last saved.</summary>
    public bool dirty;

    public int this[Stat stat]
    {
        get => _values[(int)stat];
        set
        {
            // Writing an equal value stops here, so it neither sets dirty nor calls handlers.
            if (_values[(int)stat] == value) return;
            _values[(int)stat] = value;
            dirty = true;
            // The value is stored before the call, so a handler that reads the counter sees the
            // new one.
            _statChangedHandlers[(int)stat]?.Invoke(stat, value);
        }
    }

    public int this[string statName]
    {
        get => this[EnumText<Stat>.Parse(statName)];
        set => this[EnumText<Stat>.Parse(statName)] = value;
    }

    public void AddStatChangedHandler(Stat stat, Action<Stat, int> handler) => _statChangedHandlers[(int)stat] += handler;
    public void RemoveStatChangedHandler(Stat stat, Action<Stat, int> handler) => _statChangedHandlers[(int)stat] -= handler;
    public bool AnyListenerForStat(Stat stat) => _statChangedHandlers[(int)stat] != null;

    public void Clear()
    {
        foreach (var s in AllStats) this[s] = 0;
    }

    public void Copy(Statistics src)
    {
        // Going through the indexer calls this object's handlers for the counters that differ; its
        // own handler list is kept.
        foreach (var s in AllStats) this[s] = src[s];
    }

    /// <summary>
    /// Reads the text form. An unknown name or a malformed number skips that counter with a log line; the others are kept.
    /// </summary>
    public static Statistics Parse(string? s)
    {
        var stats = new Statistics();
        if (string.IsNullOrEmpty(s)) return stats;
        foreach (var part in s.Split(';'))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=');
            // A part without "=" is taken whole as the name, so "Diamond" alone passes the name
            // check and is skipped below for having no value.
            var name = eq < 0 ? part : part[..eq];
            if (!EnumText<Stat>.TryParse(name, out var stat))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Unknown int stat \"{0}\"encountered while reading statistics: ", name));
                continue;
            }
            if (eq < 0 || !int.TryParse(part.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                Log.Warning("Statistic \"" + name + "\" has no readable value and was skipped: " + part);
                continue;
            }
            // If a name appears twice, the later readable value wins.
            stats._values[(int)stat] = v;
        }
        return stats;
    }

    public override string ToString() => AppendTo(new StringBuilder()).ToString();

    /// <summary>The saved text (name=value for each non-zero value, joined by ";") added to an empty builder.</summary>
    public StringBuilder AppendTo(StringBuilder sb)
    {
        int start = sb.Length;
        foreach (var s in AllStats)
        {
            int v = _values[(int)s];
            if (v == 0) continue;
            // Comparing with start rather than zero avoids a leading ";" when the builder already
            // holds text: Diamond 3 and KeysCollected 5 add "Diamond=3;KeysCollected=5".
            if (sb.Length > start) sb.Append(';');
            ReusableBinaryWriter.AppendInvariant(sb.Append(EnumText<Stat>.Name(s)).Append('='), v);
        }
        return sb;
    }
}
