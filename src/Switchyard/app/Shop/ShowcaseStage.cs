using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Run.Models;

namespace Switchyard.App.Shop;

/// <summary>
/// The turntable of the character and hoverboard screens: a model held in front of the camera, turning
/// slowly, playing the runner's idle clip. Only one model stands on it at a time; while it shows, the run's
/// own runner is hidden so it never stands in front of it.
/// </summary>
public sealed class ShowcaseStage : Component
{
    public const float TurnDegreesPerSecond = 40f;
    /// <summary>How far ahead of the camera the stage stands: near enough that the yard never cuts through it.</summary>
    public const float Distance = 20f;
    /// <summary>The share of the view's height a runner fills, and where its feet stand (from the middle, in view heights).</summary>
    public const float FigureShare = 0.62f, FeetBelowMiddle = 0.36f;
    /// <summary>Where the model's middle stands across the view (in view widths from the middle): left of the panel.</summary>
    public const float AcrossFromMiddle = -0.17f;
    public const float BoardTipDegrees = -8f;

    private SceneObject? _model;
    private SceneObject? _hiddenRunner;
    private float _angle, _spinBoost;
    private bool _still, _tipped;
    /// <summary>The sheet's height in model units, with a margin: what the view's height is fitted to.</summary>
    private float _sheetHeight = 1f;

    public static ShowcaseStage Ensure()
    {
        var existing = Scene.Current.FindObjectOfType<ShowcaseStage>();
        return existing ?? new SceneObject("ShowcaseStage").AddComponent<ShowcaseStage>();
    }

    /// <summary>The model on show, if any.</summary>
    public SceneObject? Model => _model;

    public void ShowCharacter(Characters.CharacterType type, int outfit)
    {
        Replace("ShowcaseCharacter");
        var runner = RunnerModel.Build(_model!, CharacterLooks.For(type, outfit));
        var player = runner.Root.AddComponent<AnimationPlayer>();
        RunnerClips.AddAll(player);
        player.Play(ClipNames.Idle);
    }

    /// <summary>A board, tipped towards the camera so its deck and trim show, with the sets that are switched on.</summary>
    public void ShowBoard(Helmets.HelmType kind, bool set1 = false, bool set2 = false)
    {
        Replace("ShowcaseBoard");
        _tipped = true;
        var mount = new SceneObject("Mount", _model) { LocalPosition = new Vector3(0f, 5.5f, 0f), LocalScale = new Vector3(0.75f) };
        HoverboardModels.Build(kind, mount, set1, set2);
    }

    /// <summary>Sheet layout: figures per row, the gaps between them, and boards per row.</summary>
    private const float FigureStep = 8.5f, CharacterGap = 3.5f, FigureRow = 15f, BoardStep = 13f, BoardRow = 8.5f;
    private const int FiguresPerRow = 13, BoardsPerRow = 10;

    /// <summary>
    /// Every character (each outfit side by side, a gap between characters) in rows, and under them every board
    /// kind followed by its sets, seen from above at an angle: a contact sheet square to the view.
    /// </summary>
    public void ShowContactSheet()
    {
        Replace("ContactSheet");
        _still = true;
        var figures = new List<(Characters.CharacterType type, int outfit)>();
        foreach (var type in CharacterLooks.Characters)
            for (int o = 0; o < CharacterLooks.OutfitCount(type); o++) figures.Add((type, o));
        // Rows break between characters, never inside one.
        var rows = new List<List<(Characters.CharacterType type, int outfit)>> { new() };
        for (int i = 0; i < figures.Count; i++)
        {
            var row = rows[^1];
            int left = CharacterLooks.OutfitCount(figures[i].type);
            if (figures[i].outfit == 0 && row.Count + left > FiguresPerRow && row.Count > 0) rows.Add(row = new());
            row.Add(figures[i]);
        }
        var boards = new List<(Helmets.HelmType kind, int set)>();
        foreach (var kind in Enum.GetValues<Helmets.HelmType>())
        {
            if (kind == Helmets.HelmType.notset) continue;
            boards.Add((kind, 0));
            for (int set = 1; set <= 2; set++)
                if (HoverboardModels.SetTrim(kind, set) != HoverboardModels.Trim.None) boards.Add((kind, set));
        }
        int boardRows = (boards.Count + BoardsPerRow - 1) / BoardsPerRow;
        _sheetHeight = rows.Count * FigureRow + boardRows * BoardRow + 14f;
        float top = (rows.Count * FigureRow + boardRows * BoardRow) / 2f;
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            float width = (row.Count - 1) * FigureStep;
            for (int i = 1; i < row.Count; i++) if (row[i].outfit == 0) width += CharacterGap;
            float x = -width / 2f;
            for (int i = 0; i < row.Count; i++)
            {
                if (i > 0) x += FigureStep + (row[i].outfit == 0 ? CharacterGap : 0f);
                var spot = new SceneObject("Spot", _model) { LocalPosition = new Vector3(-x, top - (r + 1) * FigureRow + 1.5f, 0f) };
                var runner = RunnerModel.Build(spot, CharacterLooks.For(row[i].type, row[i].outfit));
                runner.Root.AddComponent<AnimationPlayer>();
                // A quarter turn towards the viewer shows the headwear's and the pack's outline.
                runner.Root.LocalEulerAngles = new Vector3(0f, 25f, 0f);
            }
        }
        float boardsTop = top - rows.Count * FigureRow;
        for (int i = 0; i < boards.Count; i++)
        {
            int r = i / BoardsPerRow, c = i % BoardsPerRow;
            int inRow = Math.Min(BoardsPerRow, boards.Count - r * BoardsPerRow);
            var at = new Vector3(((inRow - 1) / 2f - c) * BoardStep, boardsTop - (r + 0.6f) * BoardRow, 0f);
            var mount = new SceneObject("Board", _model) { LocalPosition = at, LocalScale = new Vector3(0.72f) };
            // Long side across the sheet, deck tipped up towards the viewer.
            mount.LocalRotation = MathX.Euler(50f, 0f, 0f) * MathX.Euler(0f, 90f, 0f);
            var (kind, set) = boards[i];
            HoverboardModels.Build(kind, mount, set == 1, set == 2);
        }
        // A card this large between the sun and the yard would throw the whole picture into its shadow.
        var pieces = new List<MeshRenderer>();
        _model!.GetComponentsInChildren(pieces, includeInactive: true);
        foreach (var r in pieces) r.CastsShadow = false;
    }

    /// <summary>The unlock flourish: a quick extra turn.</summary>
    public void Celebrate() => _spinBoost = 720f;

    /// <summary>Takes the model away and brings the run's runner back.</summary>
    public void Clear()
    {
        RemoveModel();
        if (_hiddenRunner is { IsDestroyed: false }) _hiddenRunner.SetActive(true);
        _hiddenRunner = null;
    }

    private void RemoveModel()
    {
        _model?.Destroy();
        _model = null;
        _still = _tipped = false;
        Object.LocalScale = Vector3.One;
    }

    private void Replace(string name)
    {
        RemoveModel();
        _model = new SceneObject(name, Object);
        if (_hiddenRunner == null && CharacterRendering.Instance?.characterModel is { } runner && runner.Object.ActiveSelf)
        {
            _hiddenRunner = runner.Object;
            _hiddenRunner.SetActive(false);
        }
    }

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam == null || _model == null) return;
        float dt = Clock.RealDeltaTime;
        float boost = MathF.Min(_spinBoost, 900f * dt);
        _spinBoost -= boost;
        _angle = (_angle + TurnDegreesPerSecond * dt + boost) % 360f;
        var c = cam.Object;
        // The view's height at the stage, from the camera's own field of view: the same share of the picture at any lens.
        float viewHeight = 2f * Distance * MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        if (_still)
        {
            // A card square to the view (its -x to the viewer's right), sized so the whole sheet fits with a small margin.
            // A little below the middle: the wallet sits over the top edge.
            Object.Position = c.Position + c.Forward * Distance - c.Up * (0.035f * viewHeight);
            Object.Rotation = c.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Object.LocalScale = new Vector3(viewHeight / _sheetHeight);
            return;
        }
        float scale = viewHeight * FigureShare / RunnerModel.Height;
        Object.LocalScale = new Vector3(scale);
        Object.Position = c.Position + c.Forward * Distance + c.Right * (AcrossFromMiddle * viewHeight * cam.Aspect)
            - c.Up * (FeetBelowMiddle * viewHeight);
        var yaw = MathF.Atan2(c.Forward.X, c.Forward.Z);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + MathF.PI + _angle * MathX.Deg2Rad);
        // A board turns about an axis leaning towards the camera, so its deck faces the view all the way round.
        if (_tipped) turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(c.Right.X, 0f, c.Right.Z)), -BoardTipDegrees * MathX.Deg2Rad) * turn;
        Object.Rotation = turn;
    }

}
