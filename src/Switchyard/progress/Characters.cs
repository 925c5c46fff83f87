namespace Switchyard.Progress;

/// <summary>The playable characters. The profile stores them by member name.</summary>
public static partial class Characters
{
    public enum CharacterType
    {
        dash = 0,
        otto = 1,
        kiri = 2,
        rivet = 3,
        bruno = 4,
        jester = 5,
        nova = 6,
        milo = 7,
        shelly = 8,
        pixie = 9,
        echo = 10,
        ruby = 11,
        marisol = 12,
        none = 13,
    }

    /// <summary>Characters a catalogue can hold (every member but <see cref="CharacterType.none"/>).</summary>
    public const int PlayableCount = 13;
}
