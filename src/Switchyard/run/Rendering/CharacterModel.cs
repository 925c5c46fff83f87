using Switchyard.Engine;
using Switchyard.Run.Models;

namespace Switchyard.Run;

/// <summary>The parts of the runner's model that the game talks to.</summary>
public sealed class CharacterModel : Component
{
    // The parts are named once by Of (the body again when the look changes); others read them.
    public AnimationPlayer? characterAnimation { get; private set; }
    /// <summary>The body's renderers: hidden and recoloured by the teleport effect.</summary>
    public MeshRenderer[] currentRender { get; private set; } = Array.Empty<MeshRenderer>();
    public SceneObject[] meshSuperShoes { get; private set; } = Array.Empty<SceneObject>();
    public SceneObject? meshFlypack { get; private set; }
    public SceneObject? meshFlypackPropeller { get; private set; }
    /// <summary>What the jetpack replaces on the back.</summary>
    public SceneObject? meshBackpack { get; private set; }
    public SceneObject? shadow { get; private set; }
    public SceneObject? spineTransform { get; private set; }
    public SceneObject? flypackThruster { get; private set; }
    /// <summary>The head-wear.</summary>
    public SceneObject? currentHelmet { get; private set; }
    /// <summary>Where a hoverboard is fixed.</summary>
    public SceneObject? helmetBone { get; private set; }
    /// <summary>A prop the menu pose may hold; hidden when a run starts.</summary>
    public SceneObject? FootBall { get; private set; }
    public SceneObject[] currentModuleHelmModels { get; private set; } = Array.Empty<SceneObject>();

    /// <summary>Puts a component on the built runner that names its parts.</summary>
    public static CharacterModel Of(RunnerModel runner, AnimationPlayer player)
    {
        var m = runner.Root.AddComponent<CharacterModel>();
        m._runner = runner;
        m.characterAnimation = player;
        m.currentRender = BodyOf(runner);
        m.meshSuperShoes = new[] { runner.SuperShoeLeft, runner.SuperShoeRight };
        m.meshFlypack = runner.Jetpack;
        m.meshFlypackPropeller = runner.JetpackThruster;
        m.meshBackpack = runner.Backpack;
        m.shadow = runner.Shadow;
        m.spineTransform = runner.Spine;
        m.flypackThruster = runner.JetpackThruster;
        m.currentHelmet = runner.Cap;
        m.helmetBone = runner.BoardMount;
        return m;
    }

    private RunnerModel? _runner;
    /// <summary>The look the runner wears now.</summary>
    public RunnerLook? Look => _runner?.Look;
    private Progress.CharacterSelection? _selection;

    private static MeshRenderer[] BodyOf(RunnerModel runner)
    {
        var body = new List<MeshRenderer>();
        foreach (var r in runner.Renderers)
            if (ShownOnFigure(r, runner.Root) && r.Material.Shader != ShaderKind.Transparent) body.Add(r);
        return body.ToArray();
    }

    /// <summary>
    /// Whether a piece shows when the figure does (the jetpack and super shoes wait hidden). Asked of the figure
    /// alone: a look may change while the whole runner stands hidden behind a shop's turntable.
    /// </summary>
    private static bool ShownOnFigure(MeshRenderer r, SceneObject root)
    {
        for (var o = r.Object; o != null && o != root; o = o.Parent)
            if (!o.ActiveSelf) return false;
        return true;
    }

    /// <summary>Shows another character or outfit whole (colours, build and headwear) on this runner.</summary>
    public void ApplyLook(RunnerLook look)
    {
        if (_runner != null && _runner.ApplyLook(look)) currentRender = BodyOf(_runner);
    }

    /// <summary>Keeps the runner dressed as the selection (and a trial) says, for as long as it lives.</summary>
    public void Follow(Progress.CharacterSelection selection)
    {
        Unfollow();
        _selection = selection;
        selection.OnCharacterForPlayChanged += OnSelectionChanged;
    }

    private void OnSelectionChanged()
    {
        if (_selection == null) return;
        if (IsDestroyed || Object.IsDestroyed) { Unfollow(); return; }
        var (type, theme) = _selection.ForPlay;
        ApplyLook(CharacterLooks.For(type, theme));
    }

    private void Unfollow()
    {
        if (_selection != null) _selection.OnCharacterForPlayChanged -= OnSelectionChanged;
        _selection = null;
    }

    protected override void OnDestroyed() => Unfollow();

    public void ShowSuperShoes(bool show)
    {
        for (int i = 0; i < meshSuperShoes.Length; i++) meshSuperShoes[i].SetActive(show);
    }

    public void ShowJetpack(bool show)
    {
        meshFlypack?.SetActive(show);
        meshFlypackPropeller?.SetActive(show);
        meshBackpack?.SetActive(!show);
    }
}
