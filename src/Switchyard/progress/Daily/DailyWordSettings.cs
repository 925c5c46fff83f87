namespace Switchyard.Progress;

/// <summary>Settings of the daily word.</summary>
public static class DailyWordSettings
{
    /// <summary>Overrides the integrity string of word lists (for lists signed by another build).</summary>
    public const string IntegrityStringEnvironmentVariable = "SWITCHYARD_DAILYWORD_KEY";

    /// <summary>The fixed string mixed into a word list's digest. Lists signed with one value fail with another. 42 ASCII characters.</summary>
    public const string DefaultIntegrityString = "Switchyard.dailyword/seven-letters;4Hn8Qp2";

    private static string? _integrityString;

    public static string IntegrityString
    {
        get
        {
            if (_integrityString != null) return _integrityString;
            var env = Environment.GetEnvironmentVariable(IntegrityStringEnvironmentVariable);
            return _integrityString = string.IsNullOrEmpty(env) ? DefaultIntegrityString : env;
        }
        set => _integrityString = value;
    }

    public static void ResetIntegrityString() => _integrityString = null;
}
