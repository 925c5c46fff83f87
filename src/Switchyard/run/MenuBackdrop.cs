/*
 * Builds the menu's scenery from coloured boxes and ties its visibility and traffic to the game's
 * menu state. Build lays the static yard, adds the component to the root, then hands it the
 * spawners that BuildStreet made. OnCreated subscribes to IsInTopMenu and sets the root's
 * visibility, and OnStarted sets the traffic once the spawners are in place. After that one stored
 * handler updates both on a change, until OnDestroyed removes it.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// The yard the runner stands in between runs: ground, the three tracks and a few sheds. The track
/// pieces are parked while the menu shows, so without this the runner would stand in an empty sky.
/// Shown only while the menu is up. Behind the runner a street crosses the tracks, with live traffic
/// that stops for the crossing's light.
/// </summary>
public sealed class MenuBackdrop : Component
{
    private Game? _game;
    /// <summary>
    /// Kept in a field because OnDestroyed must pass the same delegate to unsubscribe; a second
    /// lambda would not match.
    /// </summary>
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
        // One unit thick and centred at -0.5, so the top lies at y = 0, the level the sheds and
        // light poles stand on.
        Box(root, Vector3.Zero, new Vector3(400f, 1f, 700f), Ground, y: -0.5f, z: 150f);
        Box(root, Vector3.Zero, new Vector3(600f, 0.5f, 900f), Grass, y: -1.2f, z: 150f);
        for (int lane = -1; lane <= 1; lane++)
        {
            float x = lane * 20f;
            // The layers end at rising heights so that none hides the next: ballast at 0.35,
            // sleepers at 0.7, rails at 1.7.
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
            // Heights cycle through 28, 38 and 48. Each wall is centred at half its height to
            // stand on the ground, and the 3-thick roof at h + 1.5 to rest on the wall.
            float h = 28f + 10f * (i % 3);
            Box(root, new Vector3(side * 70f, 0f, 0f), new Vector3(40f, h, 60f), Brick, y: h * 0.5f, z: z);
            Box(root, new Vector3(side * 70f, 0f, 0f), new Vector3(44f, 3f, 64f), Roof, y: h + 1.5f, z: z);
            Box(root, new Vector3(-side * 75f, 0f, 0f), new Vector3(36f, h * 0.7f, 50f), Brick, y: h * 0.35f, z: z + 45f);
        }
        var backdrop = root.AddComponent<MenuBackdrop>();
        backdrop.carSpawners = BuildStreet(root);
        return backdrop;
    }

    /// <summary>The street's z: behind the runner (the menu camera faces it from in front), where whole cars show above its head.</summary>
    public const float StreetZ = -48f;
    public const float StreetHalfLength = 300f;
    /// <summary>
    /// Distance from the middle track at which cars wait. The outer ballast ends at x = 28, so a
    /// stopped car's path point is 27 units clear of it.
    /// </summary>
    public const float StopLineX = 55f;

    private static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Paint = new(0.93f, 0.92f, 0.86f);
    private static readonly Color[] CarColours =
    {
        new(0.78f, 0.16f, 0.14f), new(0.14f, 0.36f, 0.7f), new(0.95f, 0.75f, 0.16f), new(0.2f, 0.55f, 0.35f),
    };

    public CarSpawner[] carSpawners = Array.Empty<CarSpawner>();

    private static CarSpawner[] BuildStreet(SceneObject root)
    {
        // The top comes to 1.4 + 0.2 = 1.6, the same height the car paths use below; change them
        // together or the cars will sink or float.
        Box(root, Vector3.Zero, new Vector3(2 * StreetHalfLength, 0.4f, 40f), Asphalt, y: 1.4f, z: StreetZ);
        // Centre dashes run from x = -290 in steps of 30, leaving out those within 65 of the
        // middle: -80 and 70 are painted, -50 to 40 are not, which keeps the crossing clear.
        for (float x = -StreetHalfLength + 10f; x < StreetHalfLength; x += 30f)
            if (MathF.Abs(x) > StopLineX + 10f) Box(root, new Vector3(x, 0f, 0f), new Vector3(14f, 0.2f, 1.2f), Paint, y: 1.65f, z: StreetZ);
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            Box(root, new Vector3(side * StopLineX, 0f, 0f), new Vector3(1.5f, 0.2f, 18f), Paint, y: 1.65f, z: StreetZ - side * 10f);
            BuildLight(root, new Vector3(side * (StopLineX + 8f), 0f, StreetZ - side * 24f));
        }
        // Each direction has its own lane, 10 units either side of the street's centre, and runs
        // from one end of the road to the other with its wait point before the tracks.
        return new[]
        {
            BuildPath(root, "cars_east", new Vector3(-StreetHalfLength, 1.6f, StreetZ - 10f), 90f, -StopLineX, StreetHalfLength),
            BuildPath(root, "cars_west", new Vector3(StreetHalfLength, 1.6f, StreetZ + 10f), -90f, StopLineX, -StreetHalfLength),
        };
    }

    private static void BuildLight(SceneObject root, Vector3 at)
    {
        var pole = new SceneObject("traffic_light", root) { LocalPosition = at };
        Box(pole, Vector3.Zero, new Vector3(1.2f, 26f, 1.2f), Roof, y: 13f, z: 0f);
        Box(pole, Vector3.Zero, new Vector3(4f, 10f, 3f), Roof, y: 29f, z: 0f);
        var red = Lamp(pole, new Color(1f, 0.2f, 0.15f), 31.5f);
        var green = Lamp(pole, new Color(0.25f, 1f, 0.4f), 26.5f);
        var light = pole.AddComponent<TrafficLight>();
        light.redLight = red;
        light.greenLight = green;
        // Only red shows at first. Each lamp is its own object so that it can be switched without
        // touching the other.
        green.SetActive(false);
    }

    private static SceneObject Lamp(SceneObject pole, Color c, float y)
    {
        // The housing's front face is at z = -1.5, so a lamp centred at -1.8 stands out from it
        // instead of being buried.
        var o = new SceneObject("lamp", pole) { LocalPosition = new Vector3(0f, y, -1.8f) };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Sphere;
        r.MeshScale = new Vector3(2.6f, 2.6f, 1f);
        r.Material = new Material(c) { Shader = ShaderKind.Unlit };
        return o;
    }

    private static CarSpawner BuildPath(SceneObject root, string name, Vector3 from, float yaw, float stopX, float endX)
    {
        var o = new SceneObject(name, root) { LocalPosition = from, LocalRotation = MathX.Euler(0f, yaw, 0f) };
        // The end and wait markers hang under the root, not under the turned path object, so stopX
        // and endX can be given directly as root coordinates.
        var end = new SceneObject("end", root) { LocalPosition = new Vector3(endX, from.Y, from.Z) };
        var wait = new SceneObject("wait", root) { LocalPosition = new Vector3(stopX, from.Y, from.Z) };
        var spawner = o.AddComponent<CarSpawner>();
        spawner.Bind(wait, end, BuildCar);
        // Copies the spawner's existing tuning and replaces only these two values.
        spawner.Tuning = spawner.Tuning with { delay = 1f, duation = 5f };
        return spawner;
    }

    /// <summary>A car: its model moves along local z; one colour variant shows per trip.</summary>
    private static TrafficCar BuildCar(SceneObject car)
    {
        var model = new SceneObject("model", car);
        for (int i = 0; i < CarColours.Length; i++)
        {
            var v = new SceneObject("variant" + i, model);
            Box(v, Vector3.Zero, new Vector3(11f, 5f, 24f), CarColours[i], y: 4.5f, z: 0f);
            Box(v, Vector3.Zero, new Vector3(9.6f, 4.4f, 12f), new Color(0.16f, 0.2f, 0.26f), y: 9f, z: -1.5f);
            foreach (float wx in stackalloc[] { -5.2f, 5.2f })
                foreach (float wz in stackalloc[] { -7.5f, 7.5f })
                    Box(v, new Vector3(wx, 0f, 0f), new Vector3(1.6f, 4f, 4f), new Color(0.08f, 0.08f, 0.08f), y: 2f, z: wz);
            // The body's front face is at z = 12, so the lamp strip at 12.1 shows just ahead of it
            // and marks local +z as the front.
            var lamp = new SceneObject("headlights", v) { LocalPosition = new Vector3(0f, 5f, 12.1f) };
            var r = lamp.AddComponent<MeshRenderer>();
            r.Mesh = MeshKind.Box;
            r.MeshScale = new Vector3(9f, 1.2f, 0.3f);
            r.Material = new Material(new Color(1f, 0.97f, 0.8f)) { Shader = ShaderKind.Unlit };
        }
        var c = car.AddComponent<TrafficCar>();
        c.maxSpeed = 70f;
        c.acceleration = 25f;
        return c;
    }

    /// <summary>
    /// Only X is read from at; the part's centre height and depth come from y and z, so any Y or Z
    /// put into at has no effect.
    /// </summary>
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
        _onMenu = shown =>
        {
            Object.SetActive(shown);
            SetTraffic(shown);
        };
        // Without a game there is nothing to follow: the yard keeps its current visibility and no
        // traffic is started from here.
        if (_game != null)
        {
            _game.IsInTopMenu.OnChange += _onMenu;
            Object.SetActive(_game.IsInTopMenu.Value);
        }
    }

    // The paths are handed over after the component is made: start their traffic once everything is built.
    protected override void OnStarted()
    {
        if (_game != null) SetTraffic(_game.IsInTopMenu.Value);
    }

    /// <summary>The traffic runs while the menu is staged and stops (cars back in their pools) when a run begins.</summary>
    private void SetTraffic(bool on)
    {
        var system = TrafficSystem.Instance;
        if (on) system.SetActive();
        else system.SetDisactive();
        // With the initial empty array this loop does nothing, so a call made before Build assigns
        // the spawners would start no cars.
        for (int i = 0; i < carSpawners.Length; i++)
        {
            if (on) carSpawners[i].StartSpawn();
            else carSpawners[i].EndSpawn();
        }
    }

    protected override void OnDestroyed()
    {
        if (_game != null && _onMenu != null) _game.IsInTopMenu.OnChange -= _onMenu;
    }
}
