/*
 * Compares the text a label builds in its own buffer with the text that ordinary .NET formatting
 * gives for the same values, both when read back through Text and when found in the draw list.
 * Each test puts one label in a small root, changes it, and runs a frame before looking at what
 * was drawn. The last test measures the reason for the buffer: changing a number on every frame
 * must cost no managed memory.
 */
using System.Globalization;
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.Tests.UI;

/// <summary>Numbers and filled-in texts written into a label's own buffer read and draw as string formatting gives them.</summary>
public class LabelBufferTests
{
    /// <summary>
    /// The label sits centred in a 600 by 40 box. Input is static and is reset so that nothing
    /// pressed in another test reaches this root; a language is chosen only when none is set, since
    /// the locale keys used here need one.
    /// </summary>
    private static UIRoot RootWith(UILabel label)
    {
        Input.Reset();
        if (Strings.Language == null) Strings.Language = Strings.DefaultLanguage;
        var root = new UIRoot();
        root.ScreenLayer.Add(label).Place(0.5f, 0.5f, 0f, 0f, 600f, 40f);
        return root;
    }

    /// <summary>
    /// Outside the window, so no frame in these tests hovers or presses the label.
    /// </summary>
    private static UIPointerState Away => new() { Position = new Vector2(-10, -10), Inside = false };

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(-1234)]
    [InlineData(1234567)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_reads_and_draws_as_N0_and_after_a_locale_text(int value)
    {
        // For 1234567 the three forms are "1,234,567", the locale text, two spaces and
        // "1,234,567", and then "1234567". The last is read from Text without a frame in between,
        // so reading does not depend on drawing.
        var label = new UILabel("Score");
        var root = RootWith(label);
        var inv = CultureInfo.InvariantCulture;

        label.SetNumber(value);
        root.Frame(0f, 1280, 720, Away);
        Assert.Equal(value.ToString("N0", inv), label.Text);
        Assert.NotNull(root.DrawList.FindText(value.ToString("N0", inv)));

        label.SetNumber(value, "GAMEOVER_UI_BEST");
        root.Frame(0f, 1280, 720, Away);
        Assert.Equal(Strings.Get("GAMEOVER_UI_BEST") + "  " + value.ToString("N0", inv), label.Text);

        label.SetNumber(value, grouped: false);
        Assert.Equal(value.ToString(inv), label.Text);
        // A text set afterwards replaces the number.
        label.Text = "done";
        root.Frame(0f, 1280, 720, Away);
        Assert.NotNull(root.DrawList.FindText("done"));
        Assert.Null(root.DrawList.FindText(value.ToString(inv)));
    }

    [Theory]
    [InlineData("CELEBRATION_PRIZE_COINS", 25000, true, null, 0, "25,000")]
    [InlineData("CELEBRATION_PRIZE_KEYS", 1200, false, null, 0, "1200")]
    [InlineData("CELEBRATION_COUNTER", 2, false, null, 5, "2", "5")]
    [InlineData("CELEBRATION_PRIZE_ITEM", 3, false, "Coin magnet", 0, "3", "Coin magnet")]
    [InlineData("CELEBRATION_PRIZE_HIGHSCORE", -5, true, null, 0, "-5")]
    public void A_filled_in_text_is_what_string_format_gives(string key, int first, bool grouped, string? second, int secondNumber, string arg0, string? arg1 = null)
    {
        var label = new UILabel("Prize");
        var root = RootWith(label);
        // The arg columns hold the finished pieces as text. A null second makes secondNumber the
        // other argument, as in the counter row where 5 becomes "5"; otherwise the text in second
        // is used, as with "Coin magnet".
        string expected = string.Format(CultureInfo.InvariantCulture, Strings.Get(key), arg0, arg1 ?? "");

        label.SetFormat(key, first, grouped, second, secondNumber);
        root.Frame(0f, 1280, 720, Away);

        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, UILabel.Format(key, first, grouped, second, secondNumber));
        Assert.NotNull(root.DrawList.FindText(expected));
    }

    [Fact]
    public void A_composed_line_reads_as_its_pieces_joined_and_grows_past_its_first_buffer()
    {
        var label = new UILabel("Line");
        var root = RootWith(label);
        // With the 80 letters the whole line is 97 characters: 5 + 6 + 3 + 80 + 1 + 2. Numbers are
        // grouped unless told otherwise, hence "12,345" but a plain -7.
        string longWord = new('w', 80);

        label.Compose().Append("Need ").Append(12345).Append(" · ").Append(longWord).Append(" ").Append(-7, grouped: false);
        root.Frame(0f, 1280, 720, Away);

        string expected = "Need 12,345 · " + longWord + " -7";
        Assert.Equal(expected, label.Text);
        Assert.NotNull(root.DrawList.FindText(expected));
        // Composing again starts from nothing.
        label.Compose().Append(3);
        Assert.Equal("3", label.Text);
    }

    [Fact]
    public void Changing_a_shown_number_every_frame_allocates_nothing()
    {
        var label = new UILabel("Count");
        var root = RootWith(label);
        // Ten changes warm up the label and the root before the count starts. They reach only
        // "9,009", while the weighed loop goes up to "3,691,753", so a buffer that had to grow for
        // the longer number would show up as allocated bytes.
        for (int i = 0; i < 10; i++) { label.SetNumber(i * 1001, "GAMEOVER_UI_BEST"); root.Frame(1f / 60f, 1280, 720, Away); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            label.SetNumber(i * 12347, "GAMEOVER_UI_BEST");
            root.Frame(1f / 60f, 1280, 720, Away);
        }
        // The difference is worked out before Assert.Equal is entered, so the assertion's own
        // allocations are not counted. The counter covers this thread alone.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
