using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.Tests.Collisions;

/// <summary>
/// Contacts met at speed: a step can carry the runner's trigger well into a thin obstacle, so what the
/// contact means must not hang on where in the frame the face was crossed.
/// </summary>
public class SweptContactTests
{
    private static readonly float[] Speeds = { 113f, 130f, 150f, 170f, 190f, 205f, 220f };
    private const int Phases = 8;

    /// <summary>
    /// Runs into a barrier at a steady speed and frame rate, with its face <paramref name="phase"/> of a
    /// step beyond a frame boundary; what the run ended with.
    /// </summary>
    private static string MeetBarrier(string kind, float speed, int fps, float phase)
    {
        var t = new ContactFixture();
        t.C.StopStumble(); // past the stumble every run starts with, so one stumble alone does not kill
        var game = t.Game;
        game.currentSpeedInfo = new(speed, speed);
        float dt = 1f / fps;
        for (int i = 0; i < 3; i++) FrameLoop.Tick(dt); // the speed takes hold
        float step = speed * dt;
        float face = t.Trigger.Max.Z + 4f * step + phase * step;
        float x = t.C.Position.X;
        if (kind == "jump")
            ContactFixture.Box(TrackTags.JumpBarrierName, "HitBarrier", "HitBounceOnly", false, new(x - 8f, 0f, face), new(x + 8f, 10f, face + 2f));
        else
            ContactFixture.Box(TrackTags.HighBarrierName, "HitBarrier", "HitBounceOnly", false, new(x - 8f, 0f, face), new(x + 8f, 14f, face + 6f));
        for (int i = 0; i < 10 && !game.isDead; i++) FrameLoop.Tick(dt);
        return game.isDead ? $"dead {game.HitType}" : "ran through";
    }

    public static TheoryData<int, string> FrameRates => new()
    {
        { 20, "jump" }, { 30, "jump" }, { 60, "jump" }, { 144, "jump" }, { 240, "jump" },
        { 30, "standard" }, { 60, "standard" },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_barrier_met_head_on_stops_the_run_at_every_speed_and_sub_frame_phase(int fps, string kind)
    {
        var through = new List<string>();
        foreach (float speed in Speeds)
            for (int p = 0; p < Phases; p++)
            {
                string outcome = MeetBarrier(kind, speed, fps, p / (float)Phases);
                if (outcome != "dead Barrier") through.Add($"{speed} u/s phase {p}/{Phases}: {outcome}");
            }
        Assert.Empty(through);
    }

    private static readonly List<Collider> Scratch = new();

    [Fact]
    public void A_late_lane_change_into_a_standing_train_s_corner_stumbles_once_and_turns_back()
    {
        // The authored train, so the capsule meets the real corner; 50 approach distances from a side
        // touch through corner clips to a change that lands head-on in front of it.
        var wrong = new List<string>();
        int corners = 0;
        for (int d = 10; d < 60; d++)
        {
            var t = new ContactFixture();
            var content = TrackContentLoader.Load(Scene.Current);
            t.C.StopStumble();
            Scratch.Clear();
            content.Container!.GetComponentsInChildren(Scratch, includeInactive: true);
            var body = Scratch.Find(c => c.Object.Name == TrackTags.TrainBodyName)!;
            var train = body.Object.Parent!;
            train.SetParent(null, keepWorldPosition: false);
            train.LocalPosition = new Vector3(t.C.Position.X + 20f, 0f, t.C.Position.Z + d);
            train.SetActive(true);
            Scene.Current.Physics.SyncTransforms();
            t.Game.running.HandleSwipe(SwipeDir.Right);
            t.F.Seconds(2f);
            var stumbles = t.Events.FindAll(e => e.StartsWith("stumble", StringComparison.Ordinal));
            bool corner = stumbles.Count > 0 && stumbles[0].Contains("Corner", StringComparison.Ordinal);
            if (corner) corners++;
            if (stumbles.Count != 1 || (corner && (t.Game.isDead || t.C.trackIndex != 1)))
                wrong.Add($"{d}: {string.Join(", ", stumbles)}{(t.Game.isDead ? ", dead" : "")} in lane {t.C.trackIndex}");
        }
        Assert.Empty(wrong);
        Assert.True(corners >= 5, "the sweep crosses the corner");
    }
}
