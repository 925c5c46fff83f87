using Switchyard.Engine;
using Switchyard.Run.Models;

namespace Switchyard.Run;

/// <summary>The parts of the runner's model that the game talks to.</summary>
public sealed class CharacterModel : Component
{
    public AnimationPlayer? characterAnimation;
    /// <summary>The body's renderers: hidden and recoloured by the teleport effect.</summary>
    public MeshRenderer[] currentRender = Array.Empty<MeshRenderer>();
    public SceneObject[] meshSuperShoes = Array.Empty<SceneObject>();
    public SceneObject? meshFlypack;
    public SceneObject? meshFlypackPropeller;
    /// <summary>What the jetpack replaces on the back.</summary>
    public SceneObject? meshBackpack;
    public SceneObject? shadow;
    public SceneObject? spineTransform;
    public SceneObject? flypackThruster;
    /// <summary>The head-wear.</summary>
    public SceneObject? currentHelmet;
    /// <summary>Where a hoverboard is fixed.</summary>
    public SceneObject? helmetBone;
    /// <summary>A prop the menu pose may hold; hidden when a run starts.</summary>
    public SceneObject? FootBall;
    public SceneObject[] currentModuleHelmModels = Array.Empty<SceneObject>();

    /// <summary>Puts a component on the built runner that names its parts.</summary>
    public static CharacterModel Of(RunnerModel runner, AnimationPlayer player)
    {
        var m = runner.Root.AddComponent<CharacterModel>();
        m.characterAnimation = player;
        var body = new List<MeshRenderer>();
        foreach (var r in runner.Renderers)
            if (r.Object.ActiveInHierarchy && r.Material.Shader != ShaderKind.Transparent) body.Add(r);
        m.currentRender = body.ToArray();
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
