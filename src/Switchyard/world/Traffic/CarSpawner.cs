using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// One path of the street: sends pooled cars from its own place towards <see cref="endPoint"/> at random
/// intervals, and keeps the length of the queue that waits at <see cref="waitPoint"/> while the light is green.
/// </summary>
public sealed class CarSpawner : Component
{
    /// <summary>Room each stopped car takes in the queue.</summary>
    public const int QueueStep = 60;

    public CarSpawnerTuning Tuning { get; set; } = new();
    public SceneObject? endPoint { get; private set; }
    public SceneObject? waitPoint { get; private set; }
    /// <summary>Builds one car (its model variants under its first child); called <see cref="CarSpawnerTuning.maxAmount"/> times.</summary>
    public Func<SceneObject, TrafficCar>? carTemplate { get; private set; }

    [RuntimeState] public readonly List<TrafficCar> activeCars = new(8);
    [RuntimeState] public readonly List<TrafficCar> inactiveCars = new(8);
    [RuntimeState] public bool hasPreLoaded { get; private set; }
    [RuntimeState] public bool isActive { get; private set; }
    [RuntimeState] public TrafficCar? curCar { get; private set; }
    [RuntimeState] public float time { get; private set; }
    private int distanceAdded;

    /// <summary>Length of the queue at the stop line; never below 0.</summary>
    public int DistanceAdded { get => distanceAdded; set => distanceAdded = Math.Max(0, value); }

    protected override void OnCreated() => PreSpawn();

    /// <summary>Where the path's queue waits and where it ends, and how a car is built; set before the cars start.</summary>
    public void Bind(SceneObject wait, SceneObject end, Func<SceneObject, TrafficCar> template)
    {
        waitPoint = wait;
        endPoint = end;
        carTemplate = template;
    }

    public void PreSpawn()
    {
        if (hasPreLoaded || carTemplate == null) return;
        for (int i = 0; i < Tuning.maxAmount; i++)
        {
            var o = new SceneObject("car00" + i, Object) { LocalPosition = Vector3.Zero, LocalRotation = Quaternion.Identity };
            var car = carTemplate(o);
            o.SetActive(false);
            inactiveCars.Add(car);
        }
        hasPreLoaded = true;
    }

    public void StartSpawn()
    {
        PreSpawn();
        isActive = true;
        time = Clock.Time + Rand.Range(Tuning.delay, Tuning.delay + 3f);
    }

    public void EndSpawn()
    {
        isActive = false;
        Clear();
        curCar = null;
    }

    protected override void OnFrame()
    {
        if (!isActive || Clock.Time <= time) return;
        Spawn();
        time = Clock.Time + Rand.Range(Tuning.duation, Tuning.duation + 3f);
    }

    public void Spawn()
    {
        if (inactiveCars.Count == 0) return;
        var car = inactiveCars[0];
        inactiveCars.RemoveAt(0);
        activeCars.Add(car);
        car.OnSpawn(this);
        SetCurCar(car);
    }

    public void SetCurCar(TrafficCar car)
    {
        car.preCar = curCar;
        if (curCar != null && curCar.isActive) curCar.nextCar = car;
        curCar = car;
    }

    public void Despawn(TrafficCar car)
    {
        // By reference: IndexOf builds the type's equality comparer at its first use, a one-off a frame should not carry.
        int i = activeCars.Count - 1;
        while (i >= 0 && !ReferenceEquals(activeCars[i], car)) i--;
        if (i < 0) return;
        activeCars.RemoveAt(i);
        inactiveCars.Add(car);
    }

    /// <summary>Every car on the road goes back to the pool, the last sent first.</summary>
    public void Clear()
    {
        for (int i = activeCars.Count - 1; i >= 0; i--)
            if (i < activeCars.Count) activeCars[i].OnDeSpawn();
    }
}

/// <summary>
/// A pooled car on one path. Its model (the first child) drives along the car's local z; it brakes to queue
/// before the stop line while the light is green, follows the car ahead, and leaves at the end point.
/// </summary>
public sealed class TrafficCar : Component
{
    public enum State { Idle = 0, Moving = 1, Slowingdown = 2, Speedingup = 3 }

    public const float StopMargin = 30f;
    public const float FollowClose = 80f;
    public const float FollowFar = 200f;

    public float acceleration = 5f;
    public float maxSpeed = 20f;

    [RuntimeState] public bool isActive;
    [RuntimeState] public State state = State.Idle;
    [RuntimeState] public Vector3 waitPoint, endPoint;
    [RuntimeState] public SceneObject? train;
    [RuntimeState] public float curSpeed, curMaxSpeed, curAcceleration;
    [RuntimeState] public CarSpawner? cs;
    [RuntimeState] public bool willCheck;
    [RuntimeState] public TrafficCar? preCar, nextCar;
    [RuntimeState] public float DistanceAdded;

    private Action<TrafficSystem.State>? _onLight;
    private TrafficSystem? _system;

    public SceneObject Model => train ??= Object.ChildCount > 0 ? Object.GetChild(0) : Object;

    protected override void OnCreated()
    {
        _system = TrafficSystem.Instance;
        _onLight = OnTrafficLightChange;
        _system.OnTrafficLightChange += _onLight;
        willCheck = _system.state == TrafficSystem.State.Green;
    }

    protected override void OnDestroyed()
    {
        if (_system != null && _onLight != null) _system.OnTrafficLightChange -= _onLight;
    }

    public void OnSpawn(CarSpawner spawner)
    {
        cs = spawner;
        waitPoint = spawner.waitPoint?.Position ?? spawner.Position;
        endPoint = spawner.endPoint?.Position ?? spawner.Position;
        curAcceleration = acceleration;
        curMaxSpeed = curSpeed = Rand.Range(0.66f * maxSpeed, maxSpeed);
        Model.LocalPosition = Vector3.Zero;
        Object.SetActive(true);
        // One model variant per trip.
        int n = Model.ChildCount;
        if (n > 0)
        {
            int k = Rand.Range(0, n);
            for (int i = 0; i < n; i++) Model.GetChild(i).SetActive(i == k);
        }
        isActive = true;
        willCheck = _system != null && _system.state == TrafficSystem.State.Green;
        state = State.Idle;
        SetState(State.Moving);
    }

    public void OnDeSpawn()
    {
        isActive = false;
        if (nextCar != null && nextCar.preCar == this) nextCar.preCar = null;
        if (preCar != null && preCar.nextCar == this) preCar.nextCar = null;
        preCar = nextCar = null;
        if (state == State.Slowingdown && cs != null) cs.DistanceAdded -= CarSpawner.QueueStep;
        state = State.Idle;
        Object.SetActive(false);
        cs?.Despawn(this);
    }

    public void SetState(State s)
    {
        if (s == state) return;
        state = s;
        switch (s)
        {
            case State.Idle: curSpeed = 0f; break;
            case State.Moving: curSpeed = curMaxSpeed; break;
            case State.Slowingdown:
                if (cs != null)
                {
                    DistanceAdded = cs.DistanceAdded;
                    cs.DistanceAdded += CarSpawner.QueueStep;
                }
                break;
            case State.Speedingup:
                curAcceleration = acceleration;
                if (cs != null) cs.DistanceAdded -= CarSpawner.QueueStep;
                DistanceAdded = 0f;
                break;
        }
    }

    public void OnTrafficLightChange(TrafficSystem.State s)
    {
        if (s == TrafficSystem.State.Red)
        {
            willCheck = false;
            if (state == State.Slowingdown || (state == State.Idle && isActive)) SetState(State.Speedingup);
        }
        else if (s == TrafficSystem.State.Green) willCheck = true;
    }

    public void ReduceCurspeed()
    {
        curSpeed -= Clock.DeltaTime * curAcceleration;
        if (curSpeed <= 0f)
        {
            curSpeed = 0f;
            SetState(State.Idle);
        }
    }

    public void AddCurspeed()
    {
        curSpeed += Clock.DeltaTime * curAcceleration;
        if (curSpeed > curMaxSpeed)
        {
            curSpeed = curMaxSpeed;
            SetState(State.Moving);
        }
    }

    protected override void OnFrame()
    {
        if (!isActive || state == State.Idle) return;
        float dt = Clock.DeltaTime;
        var model = Model;
        model.LocalPosition += Vector3.UnitZ * (dt * curSpeed);
        var forward = Object.Forward;
        float x = model.Position.X;
        float queue = cs?.DistanceAdded ?? 0f;

        if (willCheck)
        {
            var before = waitPoint - forward * StopMargin;
            if (MathF.Abs(x - waitPoint.X) < queue + curMaxSpeed * curMaxSpeed / acceleration * 0.5f + StopMargin
                && Vector3.Dot(before - model.Position, forward) > 0f)
                SetState(State.Slowingdown);
        }
        else if (!willCheck && preCar != null && preCar.isActive)
        {
            float gap = MathF.Abs(x - preCar.Model.Position.X);
            if (gap < FollowClose) curSpeed = preCar.curSpeed;
            else if (gap < FollowFar) curSpeed = MathF.Min(curMaxSpeed, preCar.curMaxSpeed);
        }

        if (state == State.Slowingdown)
        {
            float d = Math.Clamp(MathF.Abs(x - waitPoint.X) - DistanceAdded - StopMargin, 1f, 500f);
            curAcceleration = Math.Clamp(curSpeed * curSpeed / d * 0.5f, 0.2f * acceleration, 2f * acceleration);
            ReduceCurspeed();
        }
        else if (state == State.Speedingup) AddCurspeed();

        if (MathF.Abs(model.Position.X - endPoint.X) < curMaxSpeed * dt) OnDeSpawn();
    }
}

/// <summary>How often a path sends a car and how many it keeps.</summary>
public sealed record CarSpawnerTuning
{
    /// <summary>Seconds before the first car, plus up to 3 at random.</summary>
    public float delay { get; init; } = 3f;
    /// <summary>Seconds between cars, plus up to 3 at random.</summary>
    public float duation { get; init; } = 15f;
    public int maxAmount { get; init; } = 5;
}
