using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Tests.Coins;

public class ReadoutAndCollectionTests
{
    [Theory]
    [InlineData(42, 6, "000042")]
    [InlineData(0, 6, "000000")]
    [InlineData(1234567, 6, "1234567")]
    [InlineData(int.MaxValue, 6, "2147483647")]
    [InlineData(7, 1, "7")]
    [InlineData(-3, 1, "0")]
    public void Numbers_are_written_one_digit_per_label_right_aligned(int value, int minDigits, string shown)
    {
        var labels = Enumerable.Range(0, InRunReadout.MaxDigits).Select(_ => new UILabel("d")).ToArray();
        labels[0].Text = "9"; // left over from a longer number
        InRunReadout.Write(labels, value, minDigits);
        Assert.Equal(shown, string.Concat(labels.Select(l => l.Text)));
        Assert.All(labels.Take(InRunReadout.MaxDigits - shown.Length), l => Assert.Equal("", l.Text));
    }

    [Fact]
    public void During_a_run_the_readout_scores_the_distance_and_counts_the_coins_run_through()
    {
        TrackPiece piece = null!;
        CoinLine line = null!;
        // The per-lane counters outlive a run's reset: start from a fresh ledger, whatever ran before.
        GameStats.ResetInstance();
        var s = new CoinScene(c =>
        {
            piece = c.Piece("coins", 200f, noRandom: true);
            line = CoinScene.Line(piece.Object, new Vector3(0f, 0f, 0f));
        });
        var readout = Scene.Current.FindObjectOfType<InRunReadout>()!;
        var stats = GameStats.Instance;
        s.Tick(30);
        Assert.Equal((-1, -1, -1), readout.Shown);

        // The contact handling hands a touched pickup the character's effects; here the test also does that
        // part, with the same effects, for a coin the contact has not reached by the time it is passed.
        var particles = s.Character.Object.GetComponentInChildren<PickupParticles>(includeInactive: true)!;
        s.StartRunning();
        float lineZ = MathF.Round(s.Character.z) + 200f;
        s.Lay(piece, lineZ);
        var pending = new List<Coin>(line.activeCoins);
        var flashes = 0;
        // The per-lane counters live for the process (a run only adds to them): count this run's share.
        int centreBefore = stats.coinsCollectedOnCenterTrack;
        for (int i = 0; i < 600 && pending.Count > 0; i++)
        {
            s.Tick();
            for (int k = pending.Count - 1; k >= 0; k--)
            {
                if (pending[k].Object.Position.Z > s.Character.z) continue;
                pending[k].NotifyPickup(particles);
                if (particles.CoinEFX!.GetComponent<MeshRenderer>()!.Enabled) flashes++;
                pending.RemoveAt(k);
            }
        }
        s.Tick();

        Assert.Empty(pending);
        Assert.Equal(7, flashes);
        Assert.Equal(7, stats.coins);
        Assert.All(line.activeCoins, c => { Assert.False(CoinScene.Shows(c)); Assert.False(c.canPickup); });
        Assert.Equal(centreBefore + 7, stats.coinsCollectedOnCenterTrack);
        var (score, coins, multiplier) = readout.Shown;
        Assert.Equal(stats.score, score);
        Assert.Equal(stats.meters * multiplier, score);
        Assert.True(score > 20, "score " + score);
        Assert.Equal(7, coins);
        Assert.Equal(score.ToString("000000"), readout.ScoreText);
        Assert.Equal("7", readout.CoinText);
        Assert.Equal("x" + multiplier, readout.MultiplierLabel);

        // Back in the menu the readout hides and the score stands still.
        s.Game.StartTopMenu();
        s.Tick(5);
        Assert.Equal((-1, -1, -1), readout.Shown);
        s.Dispose();
    }
}
