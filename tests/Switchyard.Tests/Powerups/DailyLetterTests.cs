/*
 * Exercises letter pickups against the fixture's daily letter, recorded requests, score and
 * statistics. The constructor starts the scene and adds the particles component that NotifyPickup
 * takes. Each test sets the daily letter before building a letter, then collects it or sets its
 * glyph directly and checks what became visible or was recorded.
 */
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Tests.Powerups;

public class DailyLetterTests : PowerupsFixture
{
    private readonly PickupParticles _particles;

    public DailyLetterTests()
    {
        Scene.Current.Start();
        _particles = new SceneObject("character").AddComponent<PickupParticles>();
    }

    /// <summary>
    /// A pickup counts as shown when at least one of its renderers is enabled.
    /// </summary>
    private static bool Shown(IPickup p) => p.renders.Any(r => r.Enabled);

    [Fact]
    public void A_collected_letter_scores_reports_and_the_next_letter_follows_two_seconds_later()
    {
        Run.DailyLetter = 'R';
        Run.ScoreMultiplier = 2;
        var first = PickupModels.BuildLetter();
        var other = PickupModels.BuildLetter();
        first.OnActivate();
        other.OnActivate();
        Assert.Equal('R', first.Letter);
        Assert.Equal("R", first.LetterMesh!.Text);
        Assert.True(Shown(first));

        first.NotifyPickup(_particles);
        // The repeated notification must change nothing: one request, and a score of 60, not 120.
        first.NotifyPickup(_particles);
        // Changed only after the pickup, so the request must still carry R.
        Run.DailyLetter = 'A';

        Assert.Equal(new[] { "letter R" }, Run.Requests.ToArray());
        Assert.Equal(60, Stats.score);
        Assert.Equal(60, Reported(TaskTarget.NoPowerUpsWithoutScore));
        Assert.Equal(1, Stats.letterPickups);
        Assert.Equal(1, Reported(TaskTarget.Letters));
        Assert.False(Shown(first));

        // The two waits fall on either side of the delay: R after 60 frames, A after 130.
        Frames(60);
        Assert.Equal('R', other.Letter);
        Frames(70);
        Assert.Equal('A', other.Letter);
        Assert.Equal("A", other.LetterMesh!.Text);
        Assert.True(Shown(other));
        Assert.False(Shown(first), "a collected letter stays hidden until its piece is laid again");
    }

    [Fact]
    public void When_the_word_is_complete_letter_pickups_stay_hidden_and_cannot_be_collected()
    {
        // The null character means there is no letter left to collect.
        Run.DailyLetter = '\0';
        var letter = PickupModels.BuildLetter();
        letter.OnActivate();

        Assert.False(Shown(letter));
        letter.NotifyPickup(_particles);
        Assert.Empty(Run.Requests);
        Assert.Equal(0, Stats.letterPickups);
    }

    [Theory]
    [InlineData('b')]
    [InlineData('?')]
    public void A_letter_without_a_glyph_keeps_the_previous_one(char odd)
    {
        Run.DailyLetter = 'K';
        var letter = PickupModels.BuildLetter();
        letter.Letter = odd;
        Assert.Equal("K", letter.LetterMesh!.Text);
    }
}
