using System.Text;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.Tests.World;

/// <summary>
/// The daily run's promise: one day's seed lays one track (its pieces and what their randomizers chose),
/// whatever else in the game draws random numbers meanwhile, on machines that started from different seeds.
/// </summary>
public sealed class DailyTrackTests
{
    /// <summary>
    /// The authored track laid to <paramref name="runTo"/> from a track seed, while the game's own source is
    /// drawn <paramref name="drawsPerFrame"/> times a frame (a runner's jumps, pickups, camera shakes): the
    /// pieces in order with their z, and every so often which of their parts are on.
    /// </summary>
    private static List<string> Lay(int gameSeed, int trackSeed, int drawsPerFrame, float runTo = 12000f)
    {
        FrameLoop.ResetAll(seed: gameSeed);
        Log.WriteToConsole = false;
        var track = TrackScene.Build();
        Scene.Current.Start();
        track.tutorial = false;
        TrackRand.SetSeed(trackSeed);
        track.Restart();
        track.LayTrackPieces(0f);
        var seen = new HashSet<TrackPiece>();
        var laid = new List<string>();
        float z = 0f, speed = 220f, dt = 1f / 60f;
        for (int frame = 0; z < runTo; frame++)
        {
            z += speed * dt;
            track.LayTrackPieces(z);
            for (int i = 0; i < drawsPerFrame; i++) _ = Rand.Value;
            FrameLoop.Tick(dt);
            foreach (var p in track.activeTrackPieces)
                if (seen.Add(p)) laid.Add(p.Name + "@" + p.Z.ToString("0"));
            if (frame % 90 == 0)
            {
                var parts = new StringBuilder();
                foreach (var p in track.activeTrackPieces) ActiveParts(p.Object, parts);
                laid.Add(parts.ToString());
            }
        }
        return laid;
    }

    private static void ActiveParts(SceneObject o, StringBuilder into)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.ActiveSelf) continue;
            into.Append(c.Name).Append(',');
            ActiveParts(c, into);
        }
    }

    [Fact]
    public void OneDaysSeedLaysOneTrackWhateverElseDrawsAndTheNextDayLaysAnother()
    {
        int today = DailyRun.SeedFor(new DateOnly(2026, 12, 25));
        var calm = Lay(gameSeed: 1, today, drawsPerFrame: 0);
        var busy = Lay(gameSeed: 99, today, drawsPerFrame: 7);
        Assert.True(calm.Count > 40, "pieces laid: " + calm.Count);
        Assert.Equal(calm, busy);

        var tomorrow = Lay(gameSeed: 1, DailyRun.SeedFor(new DateOnly(2026, 12, 26)), drawsPerFrame: 0);
        Assert.NotEqual(calm.Where(s => s.Contains('@')).Take(30), tomorrow.Where(s => s.Contains('@')).Take(30));
    }
}
