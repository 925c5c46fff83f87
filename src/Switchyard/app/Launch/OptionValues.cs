using System.Globalization;
using System.Text;

namespace Switchyard.App;

/// <summary>
/// Reading option values the same way for every option: a number must parse and lie in its range, a name
/// must be one of the known names. Each answers a bad value with the message to print (naming the option,
/// the value and what it takes, with the close matches for a name), or null when the value is good.
/// </summary>
public static class OptionValues
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static string? WholeNumber(string option, string? value, int min, int max, out int result)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result) && result >= min && result <= max)
            return null;
        result = 0;
        return $"--{option} needs a whole number{Range(min, max, min == int.MinValue, max == int.MaxValue)}, not '{value}'.";
    }

    /// <summary>A number (a decimal point allowed) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static string? Number(string option, string? value, float min, float max, out float result)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result)
            && result >= min && result <= max)
            return null;
        result = 0f;
        return $"--{option} needs a number{Range(min, max, min == float.MinValue, max == float.MaxValue)}, not '{value}'.";
    }

    private static string Range<T>(T min, T max, bool noBottom, bool noTop) where T : IFormattable
    {
        string lo = min.ToString(null, CultureInfo.InvariantCulture), hi = max.ToString(null, CultureInfo.InvariantCulture);
        if (noBottom) return noTop ? "" : $" of at most {hi}";
        return noTop ? $" of at least {lo}" : $" from {lo} to {hi}";
    }

    /// <summary>One of <paramref name="known"/> (exactly); <paramref name="what"/> names the kind, e.g. "track piece".</summary>
    public static string? Name(string option, string? value, IEnumerable<string> known, string what)
    {
        var names = new List<string>(known);
        if (value != null && names.Contains(value)) return null;
        var close = CloseMatches(value ?? "", names);
        var sb = new StringBuilder($"--{option}: no {what} named '{value}'.");
        if (close.Count > 0) sb.Append(" Did you mean: ").AppendJoin(", ", close).Append('?');
        else if (names.Count > 0)
        {
            names.Sort(StringComparer.Ordinal);
            sb.Append(" Known: ").AppendJoin(", ", names.Count > 12 ? names.GetRange(0, 12) : names);
            if (names.Count > 12) sb.Append(", ...");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The known names nearest to <paramref name="value"/>, nearest first: the same letters in another case,
    /// names that start with or contain it, and names a few edits away.
    /// </summary>
    public static List<string> CloseMatches(string value, IEnumerable<string> known, int max = 5)
    {
        var scored = new List<(int score, string name)>();
        string v = value.ToLowerInvariant();
        int allowed = Math.Max(2, v.Length / 3);
        foreach (var name in known)
        {
            string n = name.ToLowerInvariant();
            int score;
            if (n == v) score = 0;
            else if (v.Length > 0 && n.StartsWith(v, StringComparison.Ordinal)) score = 1;
            else if (v.Length > 1 && n.Contains(v, StringComparison.Ordinal)) score = 2;
            else
            {
                int d = Distance(v, n);
                if (d > allowed) continue;
                score = 2 + d;
            }
            scored.Add((score, name));
        }
        scored.Sort((a, b) => a.score != b.score ? a.score.CompareTo(b.score) : string.CompareOrdinal(a.name, b.name));
        var result = new List<string>();
        for (int i = 0; i < scored.Count && i < max; i++) result.Add(scored[i].name);
        return result;
    }

    // Edits (insert, delete, replace, swap of neighbours) from a to b.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int best = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) best = Math.Min(best, d[i - 2, j - 2] + 1);
                d[i, j] = best;
            }
        return d[a.Length, b.Length];
    }
}
