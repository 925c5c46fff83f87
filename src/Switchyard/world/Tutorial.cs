using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// A hint volume of the tutorial piece. When the runner leaves it, it shows its hint (a slide-in text and/or
/// the arrow in front of the camera), allows or forbids the hoverboard from here on, and the last one
/// completes the tutorial. Each volume reacts once.
/// </summary>
public sealed class Tutorial : Component
{
    /// <summary>The name of the arrow under the main camera.</summary>
    public const string ArrowName = "Arrow";
    /// <summary>Where the arrow rests in front of the camera, and how far its sweep goes each way.</summary>
    public static readonly Vector3 ArrowRest = new(0f, 0f, 20f);
    public const float ArrowSweep = 5f;

    public bool displayText;
    /// <summary>The hint's locale key.</summary>
    public string text = "";
    public bool displayMesh;
    /// <summary>Turn of the arrow about the camera's viewing axis, degrees: 0 up, 90 left, 180 down, 270 right.</summary>
    public float meshDir;
    /// <summary>Seconds the arrow's sweep lasts.</summary>
    public float time = 1f;
    public bool allowHelmet;
    public bool endTutorial;

    /// <summary>A hint text to slide in (its locale key). The in-run message panel listens.</summary>
    public static event Action<string>? OnHint;
    /// <summary>The tutorial was completed by its last volume.</summary>
    public static event Action? OnTutorialCompleted;

    private Character? _character;
    private Game? _game;
    private Track? _track;
    private bool _hasInited;
    private SceneObject? _mesh;
    private Collider? _collider;

    /// <summary>The arrow under the main camera, looked up once.</summary>
    public SceneObject? Mesh
    {
        get
        {
            if (_mesh == null || _mesh.IsDestroyed)
            {
                var cam = Camera.Main;
                _mesh = cam?.Object.Find(ArrowName);
            }
            return _mesh;
        }
    }

    protected override void OnStarted() => Init();

    private void Init()
    {
        if (_hasInited) return;
        // The run comes with the track that laid the tutorial's piece.
        _game = Object.GetComponentInParent<TrackPiece>()?.LaidBy?.Run;
        if (_game == null) return;
        _character = _game.character;
        _track = _game.track;
        _collider = GetComponent<Collider>();
        _hasInited = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        Init();
        var character = _character;
        if (character == null || _game == null || _track == null) return;
        if (!ReferenceEquals(other, character.characterCollider)) return;
        // Passed while being carried or between lives: it reacts the next time instead.
        if (character.stopColliding) return;
        if (_collider != null && !_collider.Enabled) return;
        Pass(_game, _track);
    }

    /// <summary>What passing the volume does; its collider goes off afterwards.</summary>
    public void Pass(Game game, Track track)
    {
        if (displayText && text.Length > 0) OnHint?.Invoke(text);
        if (displayMesh) StartRoutine(ShowMesh());
        var helmet = game.attachment.Helmet;
        if (helmet != null) helmet.isAllowed = allowHelmet;
        if (endTutorial)
        {
            track.IsRunningOnTutorialTrack = false;
            PlayerInfo.Instance.tutorialCompleted = true;
            // Saved at once, but written on a worker: the runner is mid-run and the disk must not stop a frame.
            // With a write already under way, the autosave writes it as soon as that one is done.
            PlayerInfo.Instance.SaveInBackground();
            track.tutorial = false;
            OnTutorialCompleted?.Invoke();
        }
        _collider ??= GetComponent<Collider>();
        if (_collider != null) _collider.Enabled = false;
    }

    /// <summary>The arrow sweeps once in its direction in front of the camera, then goes.</summary>
    public IEnumerator ShowMesh()
    {
        var arrow = Mesh;
        if (arrow == null) yield break;
        var rotation = MathX.Euler(0f, 0f, meshDir) * MathX.Euler(0f, 180f, 0f);
        arrow.LocalRotation = rotation;
        arrow.SetActive(true);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var from = ArrowRest - up * ArrowSweep;
        var to = ArrowRest + up * ArrowSweep;
        float t0 = Clock.Time;
        float duration = time > 0f ? time : 0.01f;
        while (true)
        {
            float t = MathX.Clamp01((Clock.Time - t0) / duration);
            bool inRun = _game != null && _game.IsInGame.Value;
            arrow.LocalPosition = inRun ? Vector3.Lerp(from, to, t) : new Vector3(1000f, 1000f, 0f);
            if (t >= 1f) break;
            yield return null;
        }
        arrow.SetActive(false);
    }
}
