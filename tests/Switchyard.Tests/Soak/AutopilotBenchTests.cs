using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Soak;

public class AutopilotBenchTests
{
    // The bench must go round the end-of-run screens (the game over, the rating popup of the second run,
    // the save-me offer) the way a player would, or a long bench measures one run and then a still screen.
    [Fact]
    public void A_bench_session_goes_through_game_over_into_further_runs()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        PlayerInfo.Instance.tutorialCompleted = true;
        HeadlessGameScene.Build(5);

        // Runs of at most 15 s: four of them with the menus between fit in 90 s.
        var r = AutopilotBench.Measure(90 * 60, topSpeed: true, endRunAfter: 15f);

        Assert.True(r.Runs >= 4, $"only {r.Runs} runs started; the autopilot stopped on \"{UIScreenController.Instance?.GetTopScreenName()}\" / \"{UIScreenController.Instance?.GetCurrentPopupName()}\"");
        Assert.True(r.Deaths >= r.Runs - 1);
        // Every death is put down to one cause, and the runs it ended itself to its own.
        int byCause = 0;
        foreach (var kv in r.Pilot.DeathCauses) byCause += kv.Value;
        Assert.True(r.Pilot.CrashDeaths + r.Pilot.StumbleDeaths + r.Pilot.RunsEnded == byCause, $"runs {r.Runs} deaths {r.Deaths} crash {r.Pilot.CrashDeaths} stumble {r.Pilot.StumbleDeaths} ended {r.Pilot.RunsEnded} causes {string.Join(',', r.Pilot.DeathCauses)}");
        // Every frame of play is in the histogram; the scene's start (the first frame) is reported apart.
        Assert.Equal(r.Frames - 1, SumOf(r.Histogram));
        Assert.Equal(r.Frames - 1, r.PlayFrames);
        Assert.False(double.IsNaN(r.SceneStartMicros));
    }

    private static int SumOf(int[] values)
    {
        int n = 0;
        foreach (int v in values) n += v;
        return n;
    }
}
