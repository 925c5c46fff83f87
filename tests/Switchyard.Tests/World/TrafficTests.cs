/*
 * Runs the traffic light and the cars on one straight path, frame by frame at 60 frames a second.
 * The light works the other way round from a driver's view: cars queue before the stop line on
 * green and drive on when it is red. Each test calls Path first, which resets the engine and binds
 * a spawner, and then controls the shared TrafficSystem.Instance. SetActive lets the light change
 * by its timer, whereas SetState puts it in a fixed state.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.World;

public class TrafficTests
{
    private const float Step = 1f / 60f;

    private static void Frames(int n) { for (int i = 0; i < n; i++) FrameLoop.Tick(Step); }

    /// <summary>
    /// Rounded to whole frames, because 1/60 is inexact as a float and cutting off could lose one:
    /// 8 seconds are 480 frames.
    /// </summary>
    private static void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>One path along +x from x 0: the stop line at 1000, the end at 2000; each car is a bare model under its object.</summary>
    private static CarSpawner Path(float maxSpeed = 20f)
    {
        FrameLoop.ResetAll(5);
        Log.WriteToConsole = false;
        // Turned by 90 degrees about y, so local +z points along world +x. Tests can place a model
        // by its local z and read its progress from the world X.
        var o = new SceneObject("path") { LocalRotation = MathX.Euler(0f, 90f, 0f) };
        var spawner = o.AddComponent<CarSpawner>();
        spawner.Bind(
            new SceneObject("wait") { LocalPosition = new Vector3(1000f, 0f, 0f) },
            new SceneObject("end") { LocalPosition = new Vector3(2000f, 0f, 0f) },
            car =>
            {
                new SceneObject("model", car);
                var c = car.AddComponent<TrafficCar>();
                c.maxSpeed = maxSpeed;
                return c;
            });
        Scene.Current.Start();
        return spawner;
    }

    [Fact]
    public void The_light_turns_red_on_the_first_frame_then_green_after_30_seconds_for_10()
    {
        Path();
        var system = TrafficSystem.Instance;
        var changes = new List<(TrafficSystem.State state, float at)>();
        system.OnTrafficLightChange += s => changes.Add((s, Clock.Time));
        system.SetActive();
        Frames(1);
        Assert.Equal(TrafficSystem.State.Red, system.state);
        // Red lasts from the first frame to about 30 s, green to about 40 s, and the next green
        // would come at about 70 s, so 45 s hold exactly three changes.
        Seconds(45f);
        Assert.Equal(new[] { TrafficSystem.State.Red, TrafficSystem.State.Green, TrafficSystem.State.Red }, changes.Select(c => c.state));
        Assert.InRange(changes[1].at - changes[0].at, 30f, 30.1f);
        Assert.InRange(changes[2].at - changes[1].at, 10f, 10.1f);

        system.SetDisactive();
        // Long enough to pass the green due at about 70 s, had the timer kept running.
        Seconds(60f);
        Assert.Equal(3, changes.Count); // frozen in its state
    }

    [Fact]
    public void Cars_sent_on_a_green_light_queue_30_90_and_150_before_the_stop_line_and_drive_off_on_red()
    {
        var spawner = Path();
        var system = TrafficSystem.Instance;
        // Set by hand without SetActive, so the light stays green until the test changes it.
        system.SetState(TrafficSystem.State.Green);
        for (int i = 0; i < 3; i++)
        {
            spawner.Spawn();
            Seconds(8f);
        }
        Seconds(120f);
        var stops = spawner.activeCars.Select(c => 1000f - c.Model.Position.X).OrderBy(d => d).ToArray();
        Assert.Equal(3, stops.Length);
        Assert.All(spawner.activeCars, c => Assert.Equal(TrafficCar.State.Idle, c.state));
        for (int i = 0; i < 3; i++) Assert.InRange(stops[i], 30f + 60f * i - 3f, 30f + 60f * i + 3f);
        // Each queued car adds 60 to the stopping distance of the next: 30, 90, 150, and 180 in
        // total after three. Red clears the sum, so a new queue starts at the line again.
        Assert.Equal(180, spawner.DistanceAdded);

        system.SetState(TrafficSystem.State.Red);
        Assert.Equal(0, spawner.DistanceAdded);
        // The last car has about 1150 units to go, just under 60 s at speed 20, which leaves ample
        // time for speeding up.
        Seconds(200f);
        Assert.Empty(spawner.activeCars); // all reached the end and are back in the pool
        Assert.Equal(spawner.Tuning.maxAmount, spawner.inactiveCars.Count);
    }

    [Theory]
    [InlineData(150f, false)] // within 200: the smaller top speed
    [InlineData(60f, true)]   // within 80: the other's current speed
    public void On_red_a_car_follows_the_one_ahead(float gap, bool takesCurrentSpeed)
    {
        var spawner = Path();
        TrafficSystem.Instance.SetState(TrafficSystem.State.Red);
        spawner.Spawn();
        spawner.Spawn();
        var ahead = spawner.activeCars[0];
        var behind = spawner.activeCars[1];
        Assert.Same(ahead, behind.preCar);
        Assert.Same(behind, ahead.nextCar);
        ahead.Model.LocalPosition = new Vector3(0f, 0f, 400f);
        behind.Model.LocalPosition = new Vector3(0f, 0f, 400f - gap);
        // The speeds 4, 10 and 18 all differ, so the result shows which rule was applied: the
        // current speed of the car ahead, its top speed, or none.
        ahead.curMaxSpeed = 10f;
        ahead.curSpeed = 4f;
        behind.curMaxSpeed = behind.curSpeed = 18f;
        Frames(1);
        Assert.Equal(takesCurrentSpeed ? 4f : 10f, behind.curSpeed, 3);
    }

    [Fact]
    public void Ending_the_spawn_returns_every_queued_car_and_leaves_the_light_as_it_is()
    {
        var spawner = Path();
        var system = TrafficSystem.Instance;
        system.SetActive();
        spawner.StartSpawn();
        Seconds(33f); // the light has turned green
        Assert.Equal(TrafficSystem.State.Green, system.state);
        Assert.NotEmpty(spawner.activeCars);
        // Ending the spawn empties the queue at once, even with cars waiting on green, and brings
        // the pool back to its full maxAmount.
        spawner.EndSpawn();
        system.SetDisactive();
        Assert.Empty(spawner.activeCars);
        Assert.Equal(spawner.Tuning.maxAmount, spawner.inactiveCars.Count);
        Assert.All(spawner.inactiveCars, c => Assert.False(c.Object.ActiveSelf));
        Assert.Equal(0, spawner.DistanceAdded);
        Assert.Equal(TrafficSystem.State.Green, system.state);
    }
}
