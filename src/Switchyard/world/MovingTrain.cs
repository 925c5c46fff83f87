using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// A train inside a piece that drives towards the runner (or across the track). Its place follows the runner's
/// distance to the anchor, not the clock, so where train and runner meet is fixed by the piece whatever the speed:
/// the model stands <c>curSpeed × (Δ − distanceWhenStop)</c> ahead of its anchor, Δ being the anchor's z less the
/// runner's. Only after the runner dies do the trains near it roll on by themselves.
/// The anchor carries this component and a track object; the moving model is its first child.
/// </summary>
public sealed class MovingTrain : Component
{
    public enum Type { AcrossFromLeft = 0, AcrossFromRight = 1, Alongwith = 2 }

    public Type type = Type.Alongwith;
    public int halfLengthOfEachSection = 30;
    public bool willStop;
    public int distanceWhenStop;
    public float speed = 1f;
    public int trainCount = 1;
    public AudioClip? trianPassClip = new("rumble_pass");
    public AudioClip? hornClip = new("train_horn");
    /// <summary>Seconds before the meeting at which the horn sounds (once per activation).</summary>
    public float hornLeadTime = 1.6f;

    /// <summary>Where the model waits while its piece is not laid, and where it goes when the piece is recycled.</summary>
    public static readonly Vector3 HiddenWhenCreated = new(0f, -200f, 0f);
    public static readonly Vector3 HiddenWhenDeactivated = new(0f, -100f, 0f);
    public const float BrakingDistance = 100f;

    [RuntimeState] public Game? game;
    [RuntimeState] public bool hasStopped;
    [RuntimeState] public bool isInitialized;
    [RuntimeState] public bool isPaused;
    [RuntimeState] public bool startSound;
    [RuntimeState] public float curSpeed;
    [RuntimeState] public SceneObject? train;
    [RuntimeState] public BoxCollider? trainCollider;
    [RuntimeState] public AudioSource? trainPassSource;
    [RuntimeState] public AudioSource? hornSource;
    [RuntimeState] public bool autoPilot;
    /// <summary>The horn has sounded for this approach.</summary>
    [RuntimeState] public bool hornSounded;

    /// <summary>The trains whose pieces are laid.</summary>
    public static readonly List<MovingTrain> activeTrains = new(16);
    public static float autoPilotActivationDistance = 200f;
    /// <summary>The runner's body, shared by all trains; taken on the first <see cref="Init"/>.</summary>
    public static SceneObject? characterController;

    /// <summary>Raised when a train sounds its horn, with the train (the autopilot and the sound hear it).</summary>
    public static event Action<MovingTrain>? OnHorn;

    private Action? _onActivate, _onDeactivate;
    private TrackObject? _trackObject;
    private Action<bool>? _onPause;

    protected override void OnCreated()
    {
        if (Object.ChildCount == 0) Log.Debug("No train child");
        else
        {
            train = Object.GetChild(0);
            train.LocalPosition = HiddenWhenCreated;
        }

        trainCollider = GetComponent<BoxCollider>();
        if (trainCollider != null)
        {
            var size = trainCollider.Size;
            var centre = trainCollider.Center;
            if (type == Type.Alongwith)
            {
                trainCollider.Size = new Vector3(size.X, size.Y, size.Z / (speed + 1f));
                trainCollider.Center = new Vector3(0f, centre.Y, (trainCount * halfLengthOfEachSection + 1f) / (speed + 1f));
            }
            else
            {
                trainCollider.Size = new Vector3(size.X + 4f, size.Y, size.Z);
                trainCollider.Center = new Vector3(0f, centre.Y, centre.Z);
            }
        }

        Enabled = false;
        var to = _trackObject = GetComponent<TrackObject>();
        if (to == null) Log.Error("A MovingTrain needs a TrackObject on its object: " + Object.Path);
        else
        {
            _onActivate = OnActivate;
            _onDeactivate = OnDeactivate;
            to.OnActivate += new TrackObject.OnActivateDelegate(_onActivate);
            to.OnDeactivate += new TrackObject.OnDeactivateDelegate(_onDeactivate);
        }
        _onPause = HandleOnPauseChange;

        // On the model, so the rumble comes from where the train is, not from its meeting point.
        trainPassSource = (train ?? Object).AddComponent<AudioSource>();
        trainPassSource.Loop = true;
        trainPassSource.Clip = trianPassClip;
        trainPassSource.SpatialBlend = 1f;
        trainPassSource.MinDistance = 10f;
        trainPassSource.MaxDistance = 100f;
        // The horn carries much further than the rumble: it warns while the train is still far.
        hornSource = (train ?? Object).AddComponent<AudioSource>();
        hornSource.SpatialBlend = 0.6f;
        hornSource.MinDistance = 50f;
        hornSource.MaxDistance = 900f;
    }

    protected override void OnDestroyed()
    {
        activeTrains.Remove(this);
        if (game != null && _onPause != null) game.OnPauseChange -= _onPause;
    }

    public void Init()
    {
        // Shared by the trains of one scene: a body left from another scene is taken afresh.
        if (characterController == null || characterController.IsDestroyed || characterController.Scene != Object.Scene)
        {
            var c = _trackObject?.Track?.Runner;
            characterController = c?.characterController?.Object ?? c?.Object;
        }
        hasStopped = false;
        isInitialized = true;
        curSpeed = speed;
    }

    /// <summary>Anchor z less the runner's z.</summary>
    public float Delta => Object.Position.Z - (characterController != null && !characterController.IsDestroyed ? characterController.Position.Z : 0f);

    public void OnActivate()
    {
        for (int i = activeTrains.Count - 1; i >= 0; i--)
            if (activeTrains[i].IsDestroyed || activeTrains[i].Object.Scene != Object.Scene) activeTrains.RemoveAt(i);
        if (!activeTrains.Contains(this)) activeTrains.Add(this);
        Enabled = true;
        autoPilot = false;
        hornSounded = false;
        // The run comes with the track that laid the piece (a train placed by hand is handed its run).
        if (_trackObject?.Track?.Run is { } run) game = run;
        if (game != null && _onPause != null)
        {
            game.OnPauseChange -= _onPause;
            game.OnPauseChange += _onPause;
        }
        Init();
        if (train != null) train.LocalPosition = new Vector3(0f, 0f, speed * (Delta - distanceWhenStop));
        startSound = true;
        hasStopped = false;
        curSpeed = speed;
    }

    public void OnDeactivate()
    {
        if (game != null && _onPause != null) game.OnPauseChange -= _onPause;
        trainPassSource?.Stop();
        activeTrains.Remove(this);
        Enabled = false;
        if (train != null) train.LocalPosition = HiddenWhenDeactivated;
        hasStopped = false;
        curSpeed = speed;
    }

    protected override void OnFrame()
    {
        if (!isInitialized) Init();
        if (startSound)
        {
            var src = trainPassSource;
            if (src != null)
            {
                src.Pitch = Rand.Range(0.8f, 1.1f);
                src.Volume = Rand.Range(0.1f, 0.6f);
                int at = (int)src.Time;
                src.Time = at > 0 ? Rand.Range(0, at) : 0f;
                float keep = src.Time;
                src.Play();
                src.Time = keep;
            }
            startSound = false;
        }
        if (hasStopped || train == null) return;

        if (!autoPilot)
        {
            float delta = Delta;
            float ahead = delta - distanceWhenStop;
            if (willStop) curSpeed = MathX.Lerp(0f, speed, Math.Clamp(ahead / BrakingDistance, 0f, 1f));
            curSpeed = Math.Clamp(curSpeed, 0f, speed);
            train.LocalPosition = new Vector3(0f, 0f, curSpeed * ahead);
            if (willStop && delta <= distanceWhenStop) hasStopped = true;
            SoundHornWhenClose(ahead);
        }
        else
        {
            float step = Clock.DeltaTime * (game != null ? game.currentSpeed : 0f) * curSpeed;
            var p = train.LocalPosition;
            train.LocalPosition = type switch
            {
                Type.Alongwith => p - Vector3.UnitZ * step,
                Type.AcrossFromLeft => p + Vector3.UnitX * step,
                _ => p - Vector3.UnitX * step,
            };
        }
    }

    /// <summary>
    /// The runner meets the model's front when it has covered <c>ahead × (1 + curSpeed)</c> more units
    /// (the model closes in at curSpeed times its speed): sound the horn that many seconds before.
    /// A train standing still has no horn to give.
    /// </summary>
    private void SoundHornWhenClose(float ahead)
    {
        if (hornSounded || type != Type.Alongwith || curSpeed <= 0f || willStop) return;
        float runnerSpeed = game != null ? game.currentSpeed : 0f;
        if (runnerSpeed <= 0f || ahead <= 0f) return;
        float gap = ahead * (1f + curSpeed);
        if (gap > runnerSpeed * hornLeadTime) return;
        hornSounded = true;
        if (hornClip != null) hornSource?.PlayOneShot(hornClip);
        OnHorn?.Invoke(this);
    }

    /// <summary>Closing speed (units per second) of this train towards a runner at <paramref name="runnerSpeed"/>.</summary>
    public float ClosingSpeed(float runnerSpeed) => autoPilot || hasStopped ? runnerSpeed : runnerSpeed * (1f + curSpeed);

    public void HandleOnPauseChange(bool pause)
    {
        var src = trainPassSource;
        if (src == null) return;
        if (pause)
        {
            if (src.IsPlaying && !src.IsPaused)
            {
                src.Pause();
                isPaused = true;
            }
        }
        else if (isPaused)
        {
            src.UnPause();
            isPaused = false;
        }
    }

    /// <summary>When the runner dies: trains already close (nearest end less than 200 ahead, or behind) roll on by themselves.</summary>
    public static void ActivateAutoPilot()
    {
        var body = characterController;
        if (body == null || body.IsDestroyed) return;
        float z = body.Position.Z;
        for (int i = 0; i < activeTrains.Count; i++)
        {
            var t = activeTrains[i];
            float nearest = t.trainCollider != null ? t.trainCollider.WorldBounds.Min.Z : t.Object.Position.Z;
            if (nearest - z < autoPilotActivationDistance) t.autoPilot = true;
        }
    }

    /// <summary>Forgets the trains of a scene that is gone.</summary>
    public static void ResetShared()
    {
        activeTrains.Clear();
        characterController = null;
    }
}
