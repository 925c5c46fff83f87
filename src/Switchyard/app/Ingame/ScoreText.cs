namespace Switchyard.App;

/// <summary>The in-run score: leading zeros to six digits, longer numbers as they are.</summary>
public static class ScoreText
{
    public const int MinDigits = 6;
    public const int MaxChars = 11;

    /// <summary>Writes the digits into <paramref name="dest"/> (at least <see cref="MaxChars"/> long) and returns how many.</summary>
    public static int Format(int value, Span<char> dest, int minDigits = MinDigits)
    {
        if (value < 0) value = 0;
        int n = 0;
        for (int v = value; v > 0; v /= 10) n++;
        if (n < minDigits) n = minDigits;
        int x = value;
        for (int i = n - 1; i >= 0; i--) { dest[i] = (char)('0' + x % 10); x /= 10; }
        return n;
    }

    public static string Format(int value, int minDigits = MinDigits)
    {
        Span<char> buf = stackalloc char[MaxChars];
        return new string(buf[..Format(value, buf, minDigits)]);
    }
}
