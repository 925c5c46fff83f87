using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The follow camera: the states write where it should be and what it looks at; after all updates
/// it goes there, plus any shake. It also measures how fast it moves forward (the jetpack's flames
/// trail by it) and can punch the field of view.
/// </summary>
public sealed class CharacterCamera : Component
{
    public static CharacterCamera? Instance => InstanceCache<CharacterCamera>.Get();

    public Vector3 position;
    public Vector3 target;
    /// <summary>Forward speed of <see cref="position"/>, units per second; 0 when it cannot be measured.</summary>
    public float speed;
    public Camera? _camera;
    private Vector3 diff;
    public Vector3 shake;
    public bool fovGipping;
    private float lastZ;

    /// <summary>
    /// When the follow takes over from the menu or the start pan, the view eases from where the
    /// camera was to the followed view over this long, instead of jumping.
    /// </summary>
    public float takeOverDuration = 0.35f;

    private bool _measureFresh = true;
    private float _takeOverLeft;
    private Vector3 _takeOverPosition;
    private Quaternion _takeOverRotation;

    private const float ShakeDuration = 0.3f;
    private readonly Action<float> _shakeStep;
    private readonly Action<float> _fovStep;
    private float _fovStart, _fovMultiplier;

    public CharacterCamera()
    {
        _shakeStep = ShakeStep;
        _fovStep = FovStep;
    }

    protected override void OnCreated() => _camera ??= GetComponent<Camera>();

    protected override void OnEnabled()
    {
        _measureFresh = true;
        if (takeOverDuration > 0f)
        {
            _takeOverLeft = takeOverDuration;
            _takeOverPosition = Object.Position;
            _takeOverRotation = Object.Rotation;
        }
    }

    protected override void OnLateFrame()
    {
        var from = position + shake;
        var dir = target + shake - from;
        var rotation = dir.LengthSquared() > 1e-8f ? LookRotation(dir) : Object.Rotation;
        float dt = Clock.DeltaTime;
        if (_takeOverLeft > 0f)
        {
            _takeOverLeft -= dt;
            float u = 1f - MathX.Clamp01(_takeOverLeft / takeOverDuration);
            u = u * u * (3f - 2f * u);
            from = Vector3.Lerp(_takeOverPosition, from, u);
            rotation = Quaternion.Slerp(_takeOverRotation, rotation, u);
        }
        Object.Position = from;
        Object.Rotation = rotation;

        // The frame time is 0 while paused: 0/0 and x/0 are both possible and neither is a speed.
        float s = _measureFresh ? 0f : (position.Z - lastZ) / dt;
        speed = float.IsFinite(s) ? s : 0f;
        lastZ = position.Z;
        _measureFresh = false;
    }

    /// <summary>The rotation that turns +z towards <paramref name="dir"/> with no roll.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(MathX.Clamp(-dir.Y, -1f, 1f)) * MathX.Rad2Deg;
        return MathX.Euler(pitch, yaw, 0f);
    }

    private readonly RoutineSlots<ReusableTween> _shakes = new(static () => new ReusableTween());
    private readonly ReusableTween _fovGipTween = new();
    private Routine? _fovGip;

    /// <summary>A short shake that fades out: a random walk scaled down over 0.3 s (stumbles, crashes).</summary>
    public void Shake()
    {
        diff = Vector3.Zero;
        // Shakes may overlap, each its own run: the slots reuse ended ones instead of a new tween per shake.
        _shakes.Take(this).Restart(ShakeDuration, _shakeStep);
        _shakes.Start(this);
    }

    private void ShakeStep(float t)
    {
        diff += RandomInUnitSphere();
        shake = diff * (1f - t) * 100f * Clock.DeltaTime;
    }

    /// <summary>A jitter for this frame only; callers repeat it every frame they want it.</summary>
    public void Shake(float intensity) => shake = RandomInUnitSphere() * intensity * Clock.DeltaTime;

    public void ResetShake() => shake = Vector3.Zero;

    /// <summary>Widens the view by <paramref name="multiplier"/> and back over <paramref name="time"/> seconds; ignored while one runs.</summary>
    public void FOVGip(float time, float multiplier)
    {
        if (fovGipping || _camera == null) return;
        fovGipping = true;
        _fovStart = _camera.FieldOfView;
        _fovMultiplier = multiplier;
        _fovGip = StartRoutine(_fovGipTween.Restart(time, _fovStep), _fovGip);
    }

    private void FovStep(float t)
    {
        var cam = _camera;
        if (cam == null) { fovGipping = false; return; }
        float f = _fovStart, peak = _fovStart * _fovMultiplier;
        cam.FieldOfView = t < 0.5f ? MathX.Lerp(f, peak, 2f * t) : MathX.Lerp(peak, f, 2f * t - 1f);
        if (t >= 1f) fovGipping = false;
    }

    private static Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
