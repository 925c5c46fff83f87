using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The yard the runner stands in between runs: ground, the three tracks and a few sheds. The track
/// pieces are parked while the menu shows, so without this the runner would stand in an empty sky.
/// Shown only while the menu is up.
/// </summary>
public sealed class MenuBackdrop : Component
{
    private Game? _game;
    private Action<bool>? _onMenu;

    private static readonly Color Ground = new(0.45f, 0.43f, 0.40f);
    private static readonly Color Ballast = new(0.36f, 0.33f, 0.31f);
    private static readonly Color Sleeper = new(0.36f, 0.24f, 0.16f);
    private static readonly Color Rail = new(0.75f, 0.76f, 0.8f);
    private static readonly Color Brick = new(0.55f, 0.27f, 0.2f);
    private static readonly Color Roof = new(0.22f, 0.22f, 0.24f);
    private static readonly Color Grass = new(0.36f, 0.52f, 0.28f);

    /// <summary>Builds the yard under <paramref name="root"/>, shown while the menu is up.</summary>
    public static MenuBackdrop Build(SceneObject root)
    {
        Box(root, Vector3.Zero, new Vector3(400f, 1f, 700f), Ground, y: -0.5f, z: 150f);
        Box(root, Vector3.Zero, new Vector3(600f, 0.5f, 900f), Grass, y: -1.2f, z: 150f);
        for (int lane = -1; lane <= 1; lane++)
        {
            float x = lane * 20f;
            Box(root, new Vector3(x, 0f, 0f), new Vector3(16f, 0.6f, 700f), Ballast, y: 0.05f, z: 150f);
            for (float z = -180f; z < 500f; z += 10f)
                Box(root, new Vector3(x, 0f, 0f), new Vector3(13f, 0.6f, 2.2f), Sleeper, y: 0.4f, z: z);
            Box(root, new Vector3(x - 4f, 0f, 0f), new Vector3(0.8f, 1.2f, 700f), Rail, y: 1.1f, z: 150f);
            Box(root, new Vector3(x + 4f, 0f, 0f), new Vector3(0.8f, 1.2f, 700f), Rail, y: 1.1f, z: 150f);
        }
        for (int i = 0; i < 6; i++)
        {
            float z = -60f + i * 90f;
            float side = (i & 1) == 0 ? -1f : 1f;
            float h = 28f + 10f * (i % 3);
            Box(root, new Vector3(side * 70f, 0f, 0f), new Vector3(40f, h, 60f), Brick, y: h * 0.5f, z: z);
            Box(root, new Vector3(side * 70f, 0f, 0f), new Vector3(44f, 3f, 64f), Roof, y: h + 1.5f, z: z);
            Box(root, new Vector3(-side * 75f, 0f, 0f), new Vector3(36f, h * 0.7f, 50f), Brick, y: h * 0.35f, z: z + 45f);
        }
        return root.AddComponent<MenuBackdrop>();
    }

    private static void Box(SceneObject parent, Vector3 at, Vector3 size, Color color, float y, float z)
    {
        var o = new SceneObject("part", parent) { LocalPosition = new Vector3(at.X, y, z) };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Box;
        r.MeshScale = size;
        r.Material = new Material(color);
    }

    protected override void OnCreated()
    {
        _game = Game.Instance;
        _onMenu = shown => Object.SetActive(shown);
        if (_game != null)
        {
            _game.IsInTopMenu.OnChange += _onMenu;
            Object.SetActive(_game.IsInTopMenu.Value);
        }
    }

    protected override void OnDestroyed()
    {
        if (_game != null && _onMenu != null) _game.IsInTopMenu.OnChange -= _onMenu;
    }
}
