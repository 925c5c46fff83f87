/*
 * Builds a playable test scene in code and supplies the three components that animate it. Build
 * creates the scene objects, hands them meshes, materials, labels and sparks, and attaches
 * Spinner, Bouncer and LaneHopper. After that the engine drives everything through OnFrame, where
 * each component advances its own state by Clock.DeltaTime and writes the result to its object's
 * transform. The components share no state with each other; Bouncer alone depends on a sibling,
 * the AudioSource on its object.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// A small scene that stands in until the run's scene is registered: ground, boxes on either side
/// (the red one at +x is on the right), a spinning post, a bouncing ball, sparks and a cube that the
/// arrows, A/D or a drag move between three lanes.
/// </summary>
public static class DemoScene
{
    public static readonly Color Ground = new(0.36f, 0.45f, 0.33f);
    public static readonly Color Red = new(0.85f, 0.2f, 0.18f);
    public static readonly Color Blue = new(0.2f, 0.35f, 0.85f);

    /// <summary>
    /// Returns nothing and keeps no reference to what it creates, so a second call would add a
    /// second full set of objects.
    /// </summary>
    public static void Build(LaunchOptions options)
    {
        var cam = new SceneObject("Camera");
        cam.Position = new Vector3(0f, 7f, -16f);
        cam.Rotation = MathX.Euler(16f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FogStart = 40f;
        camera.FogEnd = 160f;

        // Centred at -0.25 with a thickness of 0.5, so its top lies at y = 0; the other heights in
        // the scene are measured from there.
        Box("Ground", new Vector3(0f, -0.25f, 70f), new Vector3(40f, 0.5f, 200f), Ground);
        for (int i = 0; i < 12; i++)
        {
            // Sleepers and rails of a track running into the fog.
            Box("Sleeper", new Vector3(0f, 0.05f, 4f + i * 12f), new Vector3(7f, 0.2f, 1.2f), new Color(0.45f, 0.33f, 0.22f));
            Box("PillarL", new Vector3(-14f, 2f, 4f + i * 12f), new Vector3(1f, 4f, 1f), new Color(0.7f, 0.7f, 0.72f));
            Box("PillarR", new Vector3(14f, 2f, 4f + i * 12f), new Vector3(1f, 4f, 1f), new Color(0.7f, 0.7f, 0.72f));
        }
        // Centred at z = 70 with length 140, so the rails run from z = 0 to 140 and pass under all
        // twelve sleepers, which sit at z = 4 to 136.
        Box("RailL", new Vector3(-2.5f, 0.25f, 70f), new Vector3(0.3f, 0.3f, 140f), new Color(0.55f, 0.55f, 0.6f));
        Box("RailR", new Vector3(2.5f, 0.25f, 70f), new Vector3(0.3f, 0.3f, 140f), new Color(0.55f, 0.55f, 0.6f));

        var right = Box("PlusX", new Vector3(8f, 1.5f, 8f), new Vector3(3f, 3f, 3f), Red);
        WorldLabel(right, "+X  right", new Vector3(0f, 2.6f, 0f), Red);
        var left = Box("MinusX", new Vector3(-8f, 1.5f, 8f), new Vector3(3f, 3f, 3f), Blue);
        WorldLabel(left, "-X  left", new Vector3(0f, 2.6f, 0f), Blue);
        Box("Far", new Vector3(0f, 4f, 90f), new Vector3(8f, 8f, 2f), new Color(0.95f, 0.8f, 0.2f));

        var post = new SceneObject("Spinner");
        post.Position = new Vector3(-3.5f, 1.5f, 20f);
        var postMesh = post.AddComponent<MeshRenderer>();
        postMesh.Mesh = MeshKind.Cylinder;
        postMesh.MeshScale = new Vector3(1f, 3f, 1f);
        postMesh.Material = new Material(new Color(0.3f, 0.8f, 0.5f));
        // As a child of the post, the arm is carried round by the post's Spinner and needs no
        // component of its own to turn.
        var arm = new SceneObject("Arm", post) { LocalPosition = new Vector3(0f, 1.2f, 0f) };
        arm.AddComponent<MeshRenderer>().Material = new Material(new Color(0.95f, 0.55f, 0.15f));
        arm.LocalScale = new Vector3(4f, 0.3f, 0.3f);
        post.AddComponent<Spinner>();
        var sparks = post.AddComponent<ParticleEmitter>();
        sparks.Tuning = new ParticleEmitterTuning
        {
            Rate = 30f,
            Speed = 4f,
            Gravity = -9f,
            StartSize = 0.25f,
            Lifetime = 1.2f,
            Direction = Vector3.UnitY,
            StartColor = new Color(1f, 0.85f, 0.3f),
            EndColor = new Color(1f, 0.3f, 0.1f, 0f),
        };
        sparks.Play();

        var ball = new SceneObject("Ball");
        ball.Position = new Vector3(3.5f, 1f, 20f);
        var ballMesh = ball.AddComponent<MeshRenderer>();
        ballMesh.Mesh = MeshKind.Sphere;
        ballMesh.MeshScale = new Vector3(2f, 2f, 2f);
        ballMesh.Material = new Material(new Color(0.9f, 0.3f, 0.8f));
        // Bouncer looks for this AudioSource on its own object when it starts, so it must be here;
        // without it the ball bounces silently.
        ball.AddComponent<AudioSource>();
        ball.AddComponent<Bouncer>();

        // A separate object rather than a child of the ball, so it stays on the ground while the
        // ball rises. The 0.02 lift keeps it from coinciding with the ground's top face.
        var shadow = new SceneObject("BallShadow");
        shadow.Position = new Vector3(3.5f, 0.02f, 20f);
        var shadowMesh = shadow.AddComponent<MeshRenderer>();
        shadowMesh.Mesh = MeshKind.Plane;
        shadowMesh.MeshScale = new Vector3(2f, 1f, 2f);
        shadowMesh.Material = new Material(new Color(0f, 0f, 0f, 0.35f), ShaderKind.Transparent);

        var player = new SceneObject("Player");
        // Half the cube's 1.5 height, so it rests on the ground. LaneHopper keeps this y and z but
        // sets x itself.
        player.Position = new Vector3(0f, 0.75f, 2f);
        var playerMesh = player.AddComponent<MeshRenderer>();
        playerMesh.MeshScale = new Vector3(1.5f, 1.5f, 1.5f);
        playerMesh.Material = new Material(new Color(0.95f, 0.95f, 0.95f));
        player.AddComponent<LaneHopper>();

        var title = new SceneObject("Title").AddComponent<TextLabel>();
        title.Text = "Switchyard";
        title.Size = 40f;
        title.Centered = true;
        title.ScreenPosition = new Vector2(640f, 24f);
        var hint = new SceneObject("Hint").AddComponent<TextLabel>();
        hint.Text = "demo scene - arrows, A/D or drag: move the cube - F11: fullscreen";
        hint.Size = 20f;
        hint.ScreenPosition = new Vector2(16f, 684f);
        hint.Color = new Color(0.1f, 0.1f, 0.15f);
    }

    /// <summary>
    /// The size goes into the renderer's MeshScale, not the object's scale, so a label parented to
    /// the box keeps its offset and size unstretched.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name) { Position = position };
        var r = o.AddComponent<MeshRenderer>();
        r.MeshScale = size;
        r.Material = new Material(color);
        return o;
    }

    private static void WorldLabel(SceneObject parent, string text, Vector3 offset, Color color)
    {
        var o = new SceneObject(parent.Name + "Label", parent) { LocalPosition = offset };
        var l = o.AddComponent<TextLabel>();
        l.Text = text;
        l.OnScreen = false;
        l.Centered = true;
        l.Size = 28f;
        l.Color = color;
    }
}

/// <summary>Turns its object about y.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;
    private float _angle;

    protected override void OnFrame()
    {
        // Wrapping keeps the angle small, so float precision does not fade over a long run. The
        // rotation is then rebuilt from the angle, replacing any other local rotation.
        _angle = MathX.Wrap360(_angle + DegreesPerSecond * Clock.DeltaTime);
        Object.LocalRotation = MathX.Euler(0f, _angle, 0f);
    }
}

/// <summary>Bounces its object off the ground and clicks on every landing.</summary>
public sealed class Bouncer : Component
{
    public float Height = 4f;
    /// <summary>
    /// Seconds from one landing to the next. It divides the frame time, so it must be above zero.
    /// </summary>
    public float Period = 1.2f;
    private float _baseY;
    /// <summary>
    /// Position within the current bounce, from 0 at one landing up to, but not including, 1 at the
    /// next.
    /// </summary>
    private float _phase;
    private AudioSource? _audio;
    private static readonly AudioClip Bounce = new("bounce");

    protected override void OnStarted()
    {
        // The starting height becomes the floor of the bounce. It is read once, so later changes
        // to y are overwritten, while x and z are kept.
        _baseY = Object.Position.Y;
        _audio = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        float before = _phase;
        _phase += Clock.DeltaTime / Period;
        if (_phase >= 1f)
        {
            // Keeps the remainder so the rhythm does not drift: 1.05 becomes 0.05. A long frame
            // that reaches 2.3 drops to 0.3 and clicks once, not twice.
            _phase -= MathF.Floor(_phase);
            _audio?.PlayOneShot(Bounce, 0.5f);
        }
        // With no time passed, as when DeltaTime is zero, the height would be the same, so the
        // position is left alone.
        if (before == _phase) return;
        // Half a sine wave: phase 0 gives 0, 0.25 gives about 0.71 and 0.5 gives 1, so the ball
        // peaks at 1 + 4 = 5.
        float s = MathF.Sin(_phase * MathF.PI);
        var p = Object.Position;
        Object.Position = new Vector3(p.X, _baseY + Height * s, p.Z);
    }
}

/// <summary>The demo's cube: three lanes, changed by the arrows, A/D or a sideways drag.</summary>
public sealed class LaneHopper : Component
{
    public float LaneWidth = 4f;
    public float DragPixels = 60f;
    /// <summary>
    /// -1, 0 or 1; multiplied by LaneWidth it gives x = -4, 0 or 4.
    /// </summary>
    public int Lane { get; private set; }
    /// <summary>
    /// The x actually shown, which trails the lane's x. It starts at 0 and overwrites the object's
    /// own x every frame.
    /// </summary>
    private float _x;
    private float _dragStartX;
    private bool _dragUsed;

    protected override void OnFrame()
    {
        // Both directions are tested, so pressing both in one frame applies left, then right: from
        // lane 0 the cube stays, but from lane -1 it ends in lane 0.
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) Move(-1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) Move(1);
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            // Each touch can change lane once. The flag is cleared only when a new touch begins,
            // so a long drag does not cross two lanes.
            if (t.Phase == TouchPhase.Began) { _dragStartX = t.Position.X; _dragUsed = false; }
            else if (!_dragUsed && MathF.Abs(t.Position.X - _dragStartX) > DragPixels)
            {
                Move(t.Position.X > _dragStartX ? 1 : -1);
                _dragUsed = true;
            }
        }
        float target = Lane * LaneWidth;
        // At 30 units a second a lane of 4 units takes about 0.13 s. The lane itself changes at
        // once, so a second press on the way simply moves the target.
        _x = MathX.MoveTowards(_x, target, 30f * Clock.DeltaTime);
        var p = Object.Position;
        Object.Position = new Vector3(_x, p.Y, p.Z);
    }

    private void Move(int dir) => Lane = Math.Clamp(Lane + dir, -1, 1);
}
