/*
 * Runs a whole pickup frame over and over and demands that it allocates no managed memory once
 * warm. Four hundred coins are laid and two timers registered up front; the local Frame then moves
 * the character, ticks the engine, spins the coins, collects, scores and counts the timers down.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Tests.Powerups;

public class SteadyStateTests : PowerupsFixture
{
    [Fact]
    public void Collecting_scoring_timing_and_spinning_allocate_nothing_frame_after_frame()
    {
        Scene.Current.Start();
        var particles = new SceneObject("character").AddComponent<PickupParticles>();
        var coins = new List<Coin>();
        var spins = new List<PickupRotate>();
        for (int i = 0; i < 400; i++)
        {
            var c = PickupModels.BuildCoin();
            c.Object.Position = new Vector3(0f, i % 4 == 0 ? 0f : 12f, 20f + i * 15f);
            c.GetComponent<TrackObject>()!.Activate();
            coins.Add(c);
            spins.Add(c.GetComponent<PickupRotate>()!);
        }
        // The whole test lasts 720 frames, 12 s, so timers of 1000 s cannot expire while memory is
        // measured.
        Run.Durations[PropType.coinmagnet] = 1000f;
        Run.Durations[PropType.supershoes] = 1000f;
        Stats.RegisterPowerup(PropType.coinmagnet);
        Stats.RegisterPowerup(PropType.supershoes);
        Run.ScoreMultiplier = 7;
        // No one listening, and no missions an earlier test may have loaded.
        TasksData.Unload();
        // The new instance has none of the fixture's handlers; their lists would grow with each
        // report and show up as allocations.
        TasksManager.ResetInstance();

        int next = 0;
        float z = 0f;
        void Frame()
        {
            z += 110f / 60f;
            Run.CharacterZ = z;
            Run.TrackIndex = (next / 10) % 3;
            Run.IsAboveGround = next % 4 != 0;
            FrameLoop.Tick(1f / 60f);
            for (int i = 0; i < spins.Count; i++) if (spins[i].Enabled) spins[i].PhasedRotate();
            if (Clock.FrameCount % 3 == 0) coins[next++ % coins.Count].NotifyPickup(particles);
            Stats.meters = MathF.Round(z / 8f);
            Stats.CalculateScore();
            Stats.UpdatePowerupTimes(Clock.DeltaTime);
        }

        // The first 120 frames let methods be compiled and buffers grow before the count is taken.
        for (int i = 0; i < 120; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A coin is collected on every third of the 720 frames, 240 in all, so the 400 laid are
        // enough and none is touched twice.
        Assert.Equal(240, Stats.coins);
        Assert.True(Stats.score > 0);
    }
}
