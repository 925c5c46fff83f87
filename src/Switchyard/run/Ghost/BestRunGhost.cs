using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run.Models;

namespace Switchyard.Run.Ghost;

/// <summary>
/// The best run's runner, see-through, where it was at this run's time: its lane, its height, its jumps
/// and rolls, wearing the character it ran with. It has no collider and touches nothing. It fades when it
/// is close to the runner, far behind the camera or far ahead, and after the moment that run ended; a
/// small post marks where it went down.
/// </summary>
public sealed class BestRunGhost : Component
{
    /// <summary>How the ghost looks and fades; the scene may hand in another.</summary>
    public BestRunGhostTuning Tuning { get; set; } = new();

    // ---- state ----
    public bool IsShowing { get; private set; }
    public bool MarkerShowing { get; private set; }
    public float Alpha { get; private set; }
    public Vector3 GhostPosition { get; private set; }
    public string CurrentClip { get; private set; } = "";

    private GhostShelf? _shelf;
    // The ghost of the run under way (the normal one, or today's daily one), picked when the run starts.
    private GhostTrace? _trace;
    private Game? _game;
    // The game finds its runner when it starts, after the scene is built: read it from there when used.
    private Character? Runner => _game?.character;
    private Func<bool> _isEnabled = static () => true;
    private Func<(int character, int theme)> _lookInUse = static () => (0, 0);
    private SceneObject _figure = null!, _marker = null!;
    private RunnerModel? _model;
    private SceneObject? _board;
    private AnimationPlayer? _animation;
    private Material[] _materials = Array.Empty<Material>();
    private Color[] _colors = Array.Empty<Color>();
    private Material _markerMaterial = null!;
    private int _builtCharacter = int.MinValue, _builtTheme = int.MinValue, _builtBoard = int.MinValue;
    private float _appliedAlpha = -1f, _appliedMarkerAlpha = -1f;
    private GhostPose _shownPose = (GhostPose)0xff;
    private float _lastX;
    private bool _hasLastX;
    private int _dodgeSide;
    private Action? _runStarted;

    protected override void OnCreated()
    {
        _figure = new SceneObject("GhostFigure", Object);
        _marker = BuildMarker(Object);
        _figure.SetActive(false);
        _marker.SetActive(false);
        _runStarted = PrepareForRun;
        Game.OnGameStarted += _runStarted;
    }

    protected override void OnDestroyed() => Game.OnGameStarted -= _runStarted;

    /// <summary>
    /// Hands in the stored best runs, the game whose runner it runs beside, whether the player wants it (the
    /// settings) and the look the player runs with (the ghost wears it until a run of its own is stored).
    /// </summary>
    public void Bind(GhostShelf shelf, Game game, Func<bool> isEnabled, Func<(int character, int theme)> lookInUse)
    {
        _shelf = shelf;
        _game = game;
        _isEnabled = isEnabled;
        _lookInUse = lookInUse;
    }

    protected override void OnStarted()
    {
        // Built once up front (hidden), so runs neither build nor add anything; the one who ran it when known.
        var best = _shelf?.GhostFor(RunSetup.Normal);
        if (best != null) EnsureModel(best.Character, best.Theme, best.Board);
        else
        {
            // With the board a trace of this look records, so the first best run finds its model built.
            var (character, theme) = _lookInUse();
            EnsureModel(character, theme, GhostRecorder.BoardInUse(_game));
        }
    }

    /// <summary>Dresses the ghost before the run, so nothing is built while it runs.</summary>
    private void PrepareForRun()
    {
        _trace = _game != null ? _shelf?.GhostFor(_game.CurrentRun) : null;
        if (_trace != null) EnsureModel(_trace.Character, _trace.Theme, _trace.Board);
        _shownPose = (GhostPose)0xff;
    }

    protected override void OnLateFrame()
    {
        var game = _game;
        var runner = Runner;
        var trace = _trace;
        bool live = game != null && runner != null && trace != null && trace.Count >= 2 && _isEnabled()
                    && game.IsInGame.Value && !(game.track != null && game.track.IsRunningOnTutorialTrack);
        if (!live) { Show(false, false); Alpha = 0f; return; }

        EnsureModel(trace!.Character, trace.Theme, trace.Board);
        float t = GhostRecorder.RunTime(game!);
        trace.Sample(t, out var at, out var pose);
        GhostPosition = at;

        var me = runner!.Position;
        float alpha = Tuning.opacity * Near(Vector3.Distance(at, me)) * Reach(at.Z - me.Z);
        float after = t - trace.EndTime;
        if (after > 0f) alpha *= Tuning.endFade > 0f ? Math.Clamp(1f - after / Tuning.endFade, 0f, 1f) : 0f;
        Alpha = alpha;

        // The marker where it went down shows while that spot is in reach, whatever the ghost does.
        float reach = Reach(trace.EndPosition.Z - me.Z);
        bool figure = alpha > 0.01f;
        Show(figure, reach > 0.01f);
        if (reach > 0.01f)
        {
            _marker.Position = trace.EndPosition;
            SetMarkerAlpha(Tuning.markerOpacity * reach);
        }
        if (!figure) return;
        _figure.Position = at;
        SetAlpha(alpha);
        float dt = Clock.DeltaTime;
        float sideways = _hasLastX && dt > 0f ? (at.X - _lastX) / dt : 0f;
        _lastX = at.X;
        _hasLastX = true;
        Animate(after > 0f ? pose | GhostPose.Down : pose, game!.NormalizedGameSpeed, sideways);
    }

    private void Show(bool figure, bool marker)
    {
        if (figure != IsShowing)
        {
            _figure.SetActive(figure);
            IsShowing = figure;
            if (!figure) { _shownPose = (GhostPose)0xff; _hasLastX = false; _dodgeSide = 0; }
        }
        if (marker != MarkerShowing) { _marker.SetActive(marker); MarkerShowing = marker; }
    }

    private float Near(float distance) => Smooth(Tuning.nearFadeFrom, Tuning.nearFadeTo, distance);

    /// <summary>1 in the stretch the camera sees, 0 well behind it or far down the track.</summary>
    private float Reach(float ahead)
        => ahead < 0f ? 1f - Smooth(Tuning.behindFadeFrom, Tuning.behindFadeTo, -ahead) : 1f - Smooth(Tuning.aheadFadeFrom, Tuning.aheadFadeTo, ahead);

    private static float Smooth(float from, float to, float v)
    {
        if (to <= from) return v >= to ? 1f : 0f;
        float x = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    // ---- the figure ----

    private void EnsureModel(int character, int theme, int board)
    {
        if (_model != null && character == _builtCharacter && theme == _builtTheme && board == _builtBoard) return;
        _model?.Root.Destroy();
        _builtCharacter = character;
        _builtTheme = theme;
        _builtBoard = board;
        _model = RunnerModel.Build(_figure, CharacterLooks.For((Progress.Characters.CharacterType)character, theme));
        _model.Shadow.SetActive(false);
        var kind = (Progress.Helmets.HelmType)board;
        if (!Enum.IsDefined(kind) || kind == Progress.Helmets.HelmType.notset) kind = Progress.Helmets.HelmType.normal;
        _board = HoverboardModels.Build(kind, _model.BoardMount);
        _board.SetActive(false);
        _animation = _model.Root.AddComponent<AnimationPlayer>();
        RunnerClips.AddAll(_animation);
        RunnerClips.ConfigureLayers(_animation);
        var renderers = new List<MeshRenderer>();
        _model.Root.GetComponentsInChildren(renderers, includeInactive: true);
        var distinct = new List<Material>();
        foreach (var r in renderers)
        {
            r.CastsShadow = false;
            // Eyes, laces, straps and the like vanish in a see-through figure anyway: not drawing them
            // keeps the ghost's two passes cheap.
            var size = r.MeshScale;
            if (size.X * size.Y * size.Z < Tuning.detailVolume) { r.Enabled = false; continue; }
            if (r.Material.Shader != ShaderKind.Transparent && !distinct.Contains(r.Material)) distinct.Add(r.Material);
        }
        _materials = distinct.ToArray();
        _colors = new Color[_materials.Length];
        for (int i = 0; i < _materials.Length; i++)
        {
            var m = _materials[i];
            var c = m.Color;
            _colors[i] = new Color(c.R + (Tuning.tint.R - c.R) * Tuning.tintAmount, c.G + (Tuning.tint.G - c.G) * Tuning.tintAmount, c.B + (Tuning.tint.B - c.B) * Tuning.tintAmount);
            m.Shader = ShaderKind.Translucent;
        }
        _appliedAlpha = -1f;
        _shownPose = (GhostPose)0xff;
        WarmUp(_animation);
    }

    private static readonly string[] Clips =
    {
        ClipNames.Run, ClipNames.Jump, ClipNames.Hangtime, ClipNames.Roll, ClipNames.DodgeLeft, ClipNames.DodgeRight,
        ClipNames.JetpackRun, ClipNames.PogoRun, ClipNames.PogoHangtime, ClipNames.HoverboardRun, ClipNames.HoverboardJump,
        ClipNames.HoverboardRoll, ClipNames.SuperShoesRun, ClipNames.HitMid,
    };

    // Every clip the ghost uses, fading into the next with one queued behind it: the player's working lists
    // reach their size here, when the model is built, and not the first time a clip comes up in a run.
    private static void WarmUp(AnimationPlayer animation)
    {
        foreach (var clip in Clips)
        {
            animation.CrossFade(clip, 0.3f);
            animation.CrossFadeQueued(ClipNames.Run, 0.02f);
            animation.Advance(0.02f);
            animation.Pose();
        }
        animation.Stop();
    }

    private void SetAlpha(float alpha)
    {
        if (MathF.Abs(alpha - _appliedAlpha) < 0.004f) return;
        _appliedAlpha = alpha;
        for (int i = 0; i < _materials.Length; i++) _materials[i].Color = _colors[i].WithAlpha(alpha);
    }

    private void SetMarkerAlpha(float alpha)
    {
        if (MathF.Abs(alpha - _appliedMarkerAlpha) < 0.004f) return;
        _appliedMarkerAlpha = alpha;
        _markerMaterial.Color = Tuning.markerColor.WithAlpha(alpha);
    }

    /// <summary>The clip for a pose: what the runner's own animation would show in that state.</summary>
    public static string ClipFor(GhostPose pose)
    {
        bool air = (pose & GhostPose.Airborne) != 0, roll = (pose & GhostPose.Rolling) != 0;
        if ((pose & GhostPose.Down) != 0) return ClipNames.HitMid;
        if ((pose & GhostPose.Jetpack) != 0) return ClipNames.JetpackRun;
        if ((pose & GhostPose.Pogo) != 0) return air ? ClipNames.PogoHangtime : ClipNames.PogoRun;
        if ((pose & GhostPose.Board) != 0)
            return roll ? ClipNames.HoverboardRoll : air ? ClipNames.HoverboardJump : ClipNames.HoverboardRun;
        if (roll) return ClipNames.Roll;
        if (air) return ClipNames.Jump;
        return (pose & GhostPose.SuperShoes) != 0 ? ClipNames.SuperShoesRun : ClipNames.Run;
    }

    private const GhostPose OffFoot = GhostPose.Airborne | GhostPose.Rolling | GhostPose.Jetpack | GhostPose.Pogo | GhostPose.Board | GhostPose.Down;

    private void Animate(GhostPose pose, float speed, float sideways)
    {
        var model = _model;
        var animation = _animation;
        if (model == null || animation == null) return;
        if (pose != _shownPose)
        {
            bool jetpackWas = _shownPose != (GhostPose)0xff && (_shownPose & GhostPose.Jetpack) != 0;
            bool shoesWas = _shownPose != (GhostPose)0xff && (_shownPose & GhostPose.SuperShoes) != 0;
            bool boardWas = _shownPose != (GhostPose)0xff && (_shownPose & GhostPose.Board) != 0;
            bool jetpack = (pose & GhostPose.Jetpack) != 0, shoes = (pose & GhostPose.SuperShoes) != 0, board = (pose & GhostPose.Board) != 0;
            if (jetpack != jetpackWas || _shownPose == (GhostPose)0xff) model.ShowJetpack(jetpack);
            if (shoes != shoesWas || _shownPose == (GhostPose)0xff) model.ShowSuperShoes(shoes);
            if (board != boardWas || _shownPose == (GhostPose)0xff) _board?.SetActive(board);
            _shownPose = pose;
            var clip = ClipFor(pose);
            if (!ReferenceEquals(clip, CurrentClip))
            {
                CurrentClip = clip;
                animation.CrossFade(clip, Tuning.clipFade);
                if (ReferenceEquals(clip, ClipNames.Jump)) animation.CrossFadeQueued(ClipNames.Hangtime, Tuning.clipFade);
            }
        }
        // A lane change on foot leans into it, as the runner's own dodge does, then runs on.
        int side = sideways < -Tuning.dodgeSpeed ? -1 : sideways > Tuning.dodgeSpeed ? 1 : 0;
        if (side != 0 && side != _dodgeSide && (pose & OffFoot) == 0)
        {
            animation.CrossFade(side < 0 ? ClipNames.DodgeLeft : ClipNames.DodgeRight, 0.02f);
            animation.CrossFadeQueued(CurrentClip, 0.02f);
        }
        _dodgeSide = side;
        var run = animation[ClipNames.Run];
        if (run != null) run.Speed = speed;
    }

    // ---- where it went down ----

    private SceneObject BuildMarker(SceneObject parent)
    {
        var marker = new SceneObject("GhostEndMarker", parent);
        _markerMaterial = new Material(Tuning.markerColor.WithAlpha(Tuning.markerOpacity), ShaderKind.Translucent) { Name = "ghostMarker" };
        // A ring on the ground and a post a little taller than the runner, with a ball that shows over barriers.
        Piece(marker, MeshKind.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(8f, 0.1f, 8f));
        Piece(marker, MeshKind.Cylinder, new Vector3(0f, 7f, 0f), new Vector3(0.6f, 14f, 0.6f));
        Piece(marker, MeshKind.Sphere, new Vector3(0f, 15f, 0f), new Vector3(2.6f, 2.6f, 2.6f));
        return marker;
    }

    private void Piece(SceneObject o, MeshKind kind, Vector3 offset, Vector3 size)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Material = _markerMaterial;
        r.MeshOffset = offset;
        r.MeshScale = size;
    }
}

/// <summary>The ghost's colours, fades and clip choice.</summary>
public sealed record BestRunGhostTuning
{
    /// <summary>The colour the ghost's own colours lean towards, and how far.</summary>
    public Color tint { get; init; } = new(0.62f, 0.86f, 1f);
    public float tintAmount { get; init; } = 0.55f;
    public float opacity { get; init; } = 0.45f;
    /// <summary>Distance to the runner over which the ghost fades in: inside the runner it is gone.</summary>
    public float nearFadeFrom { get; init; } = 3f;
    public float nearFadeTo { get; init; } = 14f;
    /// <summary>How far behind the runner the ghost starts to fade, and where it is gone (the camera is 60 back).</summary>
    public float behindFadeFrom { get; init; } = 25f;
    public float behindFadeTo { get; init; } = 55f;
    /// <summary>How far ahead it starts to fade, and where it is gone.</summary>
    public float aheadFadeFrom { get; init; } = 320f;
    public float aheadFadeTo { get; init; } = 480f;
    /// <summary>Seconds over which the ghost fades once its run has ended.</summary>
    public float endFade { get; init; } = 0.6f;
    public Color markerColor { get; init; } = new(1f, 0.42f, 0.25f);
    public float markerOpacity { get; init; } = 0.7f;
    public float clipFade { get; init; } = 0.12f;
    /// <summary>Sideways speed (units a second) from which the ghost plays a dodge: a lane change is about 100.</summary>
    public float dodgeSpeed { get; init; } = 40f;
    /// <summary>Pieces of the model smaller than this (cubic units) are left out of the ghost.</summary>
    public float detailVolume { get; init; } = 0.06f;
}
