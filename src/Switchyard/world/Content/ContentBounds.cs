namespace Switchyard.World.Content;

/// <summary>
/// The sane range of every number a content file can set, and the fields a component cannot do without. A coin
/// line a billion units long or a spacing of a billionth fills memory or hangs the game, so such a value is an
/// error at load, named with its file and object path, never something the game tries to play.
/// </summary>
public static class ContentBounds
{
    /// <summary>Positions, offsets and sizes: the whole track is a few thousand units; a jetpack window sits at a million.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>Any number at all (z windows of jetpack pieces are the largest).</summary>
    public const float MaxMagnitude = 10_000_000f;

    private static readonly Dictionary<string, (double min, double max)> Ranges = new(StringComparer.Ordinal)
    {
        ["TrackPiece.zSize"] = (1, 5000),
        ["TrackPiece.probability"] = (0, 10_000),
        ["CoinLine.length"] = (0, 5000),
        ["CoinLine.coinSpacing"] = (1, 1000),
        ["CoinLine.topLevelHight"] = (0, 1000),
        ["CoinJumpCurve.coinSpacing"] = (1, 1000),
        ["CoinJumpCurve.speed"] = (1, 10_000),
        ["CoinJumpCurve.previewSteps"] = (1, 1000),
        ["CoinJumpCurve.beginRatio"] = (0, 1),
        ["CoinJumpCurve.endRatio"] = (0, 1),
    };

    private static readonly Dictionary<string, string[]> Required = new(StringComparer.Ordinal)
    {
        ["TrackPiece"] = new[] { "zSize" },
        ["CoinLine"] = new[] { "length", "coinSpacing" },
        ["CoinJumpCurve"] = new[] { "coinSpacing" },
    };

    /// <summary>The fields <paramref name="componentType"/> must set; empty when none are required.</summary>
    public static IReadOnlyList<string> RequiredFields(string componentType)
        => Required.TryGetValue(componentType, out var f) ? f : Array.Empty<string>();

    /// <summary>
    /// Whether <paramref name="value"/> is allowed for <paramref name="field"/> ("Type.field", array indices ignored);
    /// <paramref name="problem"/> says what is wrong.
    /// </summary>
    public static bool Check(string field, double value, out string problem)
    {
        if (!double.IsFinite(value))
        {
            problem = $"{field} must be a finite number";
            return false;
        }
        int bracket = field.IndexOf('[');
        var key = bracket >= 0 ? field[..bracket] : field;
        if (Ranges.TryGetValue(key, out var r))
        {
            if (value < r.min || value > r.max)
            {
                problem = $"{field} is {value:G6}, outside {r.min:G6} to {r.max:G6}";
                return false;
            }
        }
        else if (Math.Abs(value) > MaxMagnitude)
        {
            problem = $"{field} is {value:G6}, beyond ±{MaxMagnitude:G6}";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>A position, offset, scale or size: every part finite and within <see cref="MaxCoordinate"/>.</summary>
    public static bool CheckVector(string field, float x, float y, float z, out string problem)
    {
        foreach (var v in stackalloc[] { x, y, z })
        {
            if (!float.IsFinite(v) || Math.Abs(v) > MaxCoordinate)
            {
                problem = $"'{field}' holds {v:G6}, beyond ±{MaxCoordinate:G6}";
                return false;
            }
        }
        problem = "";
        return true;
    }
}
