using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run.Models;

namespace Switchyard.App.Shop;

/// <summary>
/// The turntable of the character and hoverboard screens: a model built in front of the camera, turning
/// slowly, playing the runner's idle clip. Only one model stands on it at a time.
/// </summary>
public sealed class ShowcaseStage : Component
{
    public const float TurnDegreesPerSecond = 40f;
    /// <summary>Where the model stands, in the camera's frame: ahead, to the side (room for the panel) and down.</summary>
    public static Vector3 Offset = new(-5f, -6f, 24f);

    private SceneObject? _model;
    private float _angle, _spinBoost;

    public static ShowcaseStage Ensure()
    {
        var existing = Scene.Current.FindObjectOfType<ShowcaseStage>();
        return existing ?? new SceneObject("ShowcaseStage").AddComponent<ShowcaseStage>();
    }

    public void ShowCharacter(Characters.CharacterType type, int outfit)
    {
        Clear();
        _model = new SceneObject("ShowcaseCharacter", Object);
        var runner = RunnerModel.Build(_model, CharacterLooks.For(type, outfit));
        var player = runner.Root.AddComponent<AnimationPlayer>();
        RunnerClips.AddAll(player);
        player.Play(ClipNames.Idle);
    }

    public void ShowBoard(Helmets.HelmType kind)
    {
        Clear();
        _model = new SceneObject("ShowcaseBoard", Object);
        var mount = new SceneObject("Mount", _model) { LocalPosition = new Vector3(0f, 5f, 0f), LocalScale = new Vector3(0.3f) };
        HoverboardModels.Build(kind, mount);
        mount.LocalEulerAngles = new Vector3(-20f, 0f, 0f);
    }

    private bool _still;

    /// <summary>Every character (each outfit) in rows and every board kind below them, facing the camera: a contact sheet.</summary>
    public void ShowContactSheet()
    {
        Clear();
        _still = true;
        _model = new SceneObject("ContactSheet", Object);
        int row = 0;
        foreach (var type in CharacterLooks.Characters)
        {
            int n = CharacterLooks.OutfitCount(type);
            float x0 = -18f * 6.5f + row * 18f;
            for (int o = 0; o < n; o++)
            {
                var spot = new SceneObject("Spot", _model) { LocalPosition = new Vector3(x0, 26f - o * 15f, 0f) };
                var runner = RunnerModel.Build(spot, CharacterLooks.For(type, o));
                runner.Root.AddComponent<AnimationPlayer>();
            }
            row++;
        }
        int i = 0;
        foreach (var kind in Enum.GetValues<Helmets.HelmType>())
        {
            if (kind == Helmets.HelmType.notset) continue;
            var mount = new SceneObject("Board", _model) { LocalPosition = new Vector3(-18f * 6.5f + i * 18f, -22f, 0f), LocalScale = new Vector3(0.3f) };
            mount.LocalEulerAngles = new Vector3(-70f, 0f, 0f);
            HoverboardModels.Build(kind, mount);
            i++;
        }
    }

    /// <summary>The unlock flourish: a quick extra turn.</summary>
    public void Celebrate() => _spinBoost = 720f;

    public void Clear()
    {
        _model?.Destroy();
        _model = null;
        _still = false;
        Object.LocalScale = Vector3.One;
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
        var yaw = MathF.Atan2(c.Forward.X, c.Forward.Z) * 180f / MathF.PI;
        if (_still)
        {
            // A card square to the view, near enough that the yard does not cut through it.
            Object.Position = c.Position + c.Forward * 45f;
            Object.Rotation = c.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Object.LocalScale = new Vector3(0.2f);
            return;
        }
        Object.Position = c.Position + c.Right * Offset.X + c.Up * Offset.Y + c.Forward * Offset.Z;
        Object.EulerAngles = new Vector3(0f, yaw + 180f + _angle, 0f);
    }
}
