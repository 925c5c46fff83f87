using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>
/// Our own list of daily words, one file per language ("Text/DailyWords/english"): the word of a local calendar
/// day is line n of the list for day n counted from 1 January 2026, wrapping round. A language without its
/// own list uses the English one.
/// </summary>
public sealed class DailyWordSource
{
    public const string Folder = "Text/DailyWords/";
    public const string FallbackLanguage = "english";
    public const int MaxLetters = 12;
    private static readonly DateTime Epoch = new(2026, 1, 1);

    /// <summary>The list in force, loaded at start-up with the award tables.</summary>
    public static DailyWordSource? Current;

    public IReadOnlyList<string> Words { get; }

    public DailyWordSource(IReadOnlyList<string> words)
    {
        if (words.Count == 0) throw new ArgumentException("a word list needs at least one word");
        Words = words;
    }

    /// <summary>The word of the local day holding <paramref name="local"/>.</summary>
    public string WordFor(DateTime local)
    {
        long day = (long)Math.Floor((local.Date - Epoch).TotalDays);
        long i = ((day % Words.Count) + Words.Count) % Words.Count;
        return Words[(int)i];
    }

    /// <summary>Reads a language's list (or the English one); an invalid word fails with the file and line.</summary>
    public static DailyWordSource Load(string? language)
    {
        var file = Resources.Locate(Folder + (language ?? FallbackLanguage)) ?? Resources.Locate(Folder + FallbackLanguage)
            ?? throw new InvalidDataException($"{Folder}{FallbackLanguage}: the daily word list is missing under {AppPaths.ContentFolder}");
        return new DailyWordSource(Parse(File.ReadAllText(file), file));
    }

    public static List<string> Parse(string text, string file)
    {
        var words = new List<string>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var w = lines[n].Trim();
            if (w.Length == 0 || w[0] == '#') continue;
            if (w.Length > MaxLetters) throw new InvalidDataException($"{file}:{n + 1}: '{w}' has more than {MaxLetters} letters");
            foreach (var c in w)
                if (c < 'A' || c > 'Z') throw new InvalidDataException($"{file}:{n + 1}: '{w}' holds '{c}': only the capital letters A-Z can lie on the track");
            words.Add(w);
        }
        if (words.Count == 0) throw new InvalidDataException($"{file}: no words");
        return words;
    }
}
