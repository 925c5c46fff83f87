using Switchyard.Powerups;
using Switchyard.Tests.Coins;

namespace Switchyard.Tests.Run;

/// <summary>
/// Tests run in an order that changes from run to run; a scene fixture must not start from what an earlier
/// test left in the managers that live for the process.
/// </summary>
public class FixtureIsolationTests
{
    [Theory]
    [InlineData("run")]
    [InlineData("coins")]
    public void A_scene_fixture_starts_from_a_fresh_ledger_and_a_reporter_nobody_earlier_listens_to(string fixture)
    {
        // What an earlier test may leave: a counter the run start keeps, a listener it never removed, and
        // the missions a start-up loaded, which a new mission manager would count into the shared profile.
        GameStats.Instance.coinsCollectedOnCenterTrack = 29;
        int heard = 0;
        TasksManager.Instance.OnReport += (_, _) => heard++;
        var catalogue = TasksData.Current;
        TasksData.LoadFiles();
        try
        {
            if (fixture == "run")
            {
                var f = new RunFixture();
                f.StartRunning();
                f.Seconds(1f);
            }
            else
            {
                var s = new CoinScene();
                s.StartRunning();
                s.Tick(60);
                s.Dispose();
            }

            Assert.Equal(0, GameStats.Instance.coinsCollectedOnCenterTrack);
            Assert.Equal(0, heard);
            Assert.Equal(0, TasksManager.Instance.taskSetCount);
        }
        finally { TasksData.Use(catalogue); }
    }
}
