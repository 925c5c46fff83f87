namespace Switchyard.Progress;

/// <summary>Settings of the save file.</summary>
public static class ProfileSettings
{
    /// <summary>Overrides the integrity key (for example to read files written by a build with another key).</summary>
    public const string IntegrityKeyEnvironmentVariable = "SWITCHYARD_PROFILE_KEY";

    /// <summary>
    /// The key mixed into every copy's digest. It must stay the same for the life of the game: files written with
    /// one key cannot be read with another. 51 ASCII characters.
    /// </summary>
    public const string DefaultIntegrityKey = "Switchyard.profile/ring-of-five;7f3Kq9Lm2Vx8Rt4Wn6Z";

    private static string? _integrityKey;

    public static string IntegrityKey
    {
        get
        {
            if (_integrityKey != null) return _integrityKey;
            var env = Environment.GetEnvironmentVariable(IntegrityKeyEnvironmentVariable);
            return _integrityKey = string.IsNullOrEmpty(env) ? DefaultIntegrityKey : env;
        }
        set => _integrityKey = value;
    }

    /// <summary>Forgets a key set in code, so the next read takes the environment or the default again.</summary>
    public static void ResetIntegrityKey() => _integrityKey = null;
}
