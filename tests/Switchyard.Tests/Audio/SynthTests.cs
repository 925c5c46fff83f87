/*
 * Renders the synthesised clips to sample buffers and measures them, so sounds are judged by
 * numbers and not by ear. Synth.Render supplies the samples for a clip name, Synth.Rms gives the
 * level of a stretch, and the thresholds say what counts as heard, loud enough or dull enough. The
 * tests share no state, and the list of clips comes from SoundDump.
 */
using Switchyard.Desktop.Sound;

namespace Switchyard.Tests.Audio;

/// <summary>The synthesised clips rendered to buffers: length, level, and sound where sound belongs.</summary>
public sealed class SynthTests
{
    /// <summary>
    /// A clip added to that list is tested without a change here.
    /// </summary>
    public static TheoryData<string> GameClips() => new(SoundDump.GameClips);

    [Theory]
    [MemberData(nameof(GameClips))]
    public void Every_clip_the_game_plays_has_its_own_recipe_and_is_heard(string clip)
    {
        // An unknown name still renders, as the chime, and could pass the checks below; this is
        // the one that catches a missing or misspelt recipe.
        Assert.True(Synth.IsKnown(clip), clip + " falls back to the chime");
        var s = Synth.Render(clip);
        float seconds = s.Length / (float)Synth.SampleRate;
        Assert.Equal(Synth.Length(clip), seconds, 2);
        Assert.InRange(seconds, 0.03f, 40f);
        float peak = s.Max(MathF.Abs);
        // The lower bound rules out a clip too faint to hear; the upper one is the synth's own
        // ceiling plus a little room for float rounding.
        Assert.InRange(peak, 0.05f, Synth.Peak + 1e-4f);
        // The first tenth of a clip (or its whole if shorter) carries sound: nothing starts late.
        int head = Math.Max(1, Math.Min(s.Length, Synth.SampleRate / 10));
        Assert.True(Synth.Rms(s, 0, head) > 0.005f, $"{clip} is silent at its start");
    }

    [Theory]
    [InlineData("music_menu", 0.03f)]
    [InlineData("music_run", 0.05f)]
    [InlineData("loop_jetpack", 0.05f)]
    [InlineData("loop_magnet", 0.05f)]
    public void Loops_never_fall_silent_over_any_quarter_second(string clip, float minRms)
    {
        var s = Synth.Render(clip);
        // The windows lie end to end, so a gap that spans one whole window fails, and a last
        // remainder shorter than a quarter second is not measured.
        int window = Synth.SampleRate / 4;
        for (int from = 0; from + window <= s.Length; from += window)
            Assert.True(Synth.Rms(s, from, window) > minRms, $"{clip} drops to {Synth.Rms(s, from, window):0.0000} at {from / (float)Synth.SampleRate:0.00} s");
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_run")]
    public void The_tunes_run_for_whole_bars_and_end_where_they_begin(string clip)
    {
        var s = Synth.Render(clip);
        Assert.InRange(s.Length / (float)Synth.SampleRate, 20f, 35f);
        // A loop has no click at its seam: the last and the first samples are near silence together.
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f);
    }

    [Fact]
    public void The_menu_filter_keeps_the_tune_and_takes_the_treble_away()
    {
        var plain = Synth.Render("music_run");
        // The suffix on the name asks for the low-passed version of the same tune; equal lengths
        // let the two stay in step.
        var filtered = Synth.Render("music_run" + Synth.LowPassSuffix);
        Assert.Equal(plain.Length, filtered.Length);
        // Sample-to-sample change measures the treble; the level of the whole, the body.
        static double Treble(float[] s) { double d = 0; for (int i = 1; i < s.Length; i++) d += Math.Abs(s[i] - s[i - 1]); return d / s.Length; }
        // The filter must take away more than 60% of the treble yet keep over 30% of the level, so
        // neither a weak filter nor near silence passes.
        Assert.True(Treble(filtered) < Treble(plain) * 0.4, $"treble {Treble(filtered):0.0000} against {Treble(plain):0.0000}");
        Assert.True(Synth.Rms(filtered, 0, filtered.Length) > Synth.Rms(plain, 0, plain.Length) * 0.3f);
    }

    [Fact]
    public void Different_events_sound_different()
    {
        string[] distinct = { "pickup_coin", "pickup_key", "pickup_powerup", "pickup_mystery_box", "jump", "roll", "land", "die_crash", "stumble", "ui_click", "sting_revive", "sting_unlock" };
        // Compares the recipe objects by identity, across all 66 pairs of the twelve names, so two
        // events mapped to one recipe are reported by name.
        var recipes = distinct.Select(Synth.RecipeFor).ToList();
        for (int i = 0; i < recipes.Count; i++)
            for (int j = i + 1; j < recipes.Count; j++)
                Assert.False(ReferenceEquals(recipes[i], recipes[j]), $"{distinct[i]} and {distinct[j]} share a sound");
    }
}
