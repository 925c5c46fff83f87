using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The follow camera: the states write where it should be and what it looks at; after all updates
/// it goes there, plus any shake.
/// </summary>
public sealed class CharacterCamera : Component
{
    public static CharacterCamera? Instance => InstanceCache<CharacterCamera>.Get();

    public Vector3 position;
    public Vector3 target;
    public float speed;
    public Camera? _camera;
    private Vector3 diff;
    public Vector3 shake;
    public bool fovGipping;
    private float lastZ;

    protected override void OnCreated() => _camera ??= GetComponent<Camera>();

    protected override void OnLateFrame()
    {
        var from = position + shake;
        var dir = target + shake - from;
        Object.Position = from;
        if (dir.LengthSquared() > 1e-8f) Object.Rotation = LookRotation(dir);
        float dt = Clock.DeltaTime;
        float s = dt > 0f ? (position.Z - lastZ) / dt : 0f;
        speed = float.IsNaN(s) || float.IsInfinity(s) ? 0f : s;
        lastZ = position.Z;
    }

    /// <summary>The rotation that turns +z towards <paramref name="dir"/> with no roll.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(MathX.Clamp(-dir.Y, -1f, 1f)) * MathX.Rad2Deg;
        return MathX.Euler(pitch, yaw, 0f);
    }

    public void Shake() => StartRoutine(ShakeRoutine());

    private IEnumerator ShakeRoutine()
    {
        diff = Vector3.Zero;
        const float duration = 0.3f;
        float t0 = Clock.Time;
        while (true)
        {
            float t = MathX.Clamp01((Clock.Time - t0) / duration);
            diff += RandomInUnitSphere();
            shake = diff * (1f - t) * 100f * Clock.DeltaTime;
            if (t >= 1f) break;
            yield return null;
        }
        shake = Vector3.Zero;
    }

    public void Shake(float intensity) => shake = RandomInUnitSphere() * intensity * Clock.DeltaTime;

    public void ResetShake() => shake = Vector3.Zero;

    public void FOVGip(float time, float multiplier)
    {
        if (fovGipping || _camera == null) return;
        StartRoutine(FovGipRoutine(time, multiplier));
    }

    private IEnumerator FovGipRoutine(float time, float multiplier)
    {
        fovGipping = true;
        var cam = _camera!;
        float f = cam.FieldOfView;
        float t0 = Clock.Time;
        while (true)
        {
            float t = time <= 0f ? 1f : MathX.Clamp01((Clock.Time - t0) / time);
            cam.FieldOfView = t < 0.5f ? MathX.Lerp(f, f * multiplier, 2f * t) : MathX.Lerp(f * multiplier, f, 2f * t - 1f);
            if (t >= 1f) break;
            yield return null;
        }
        fovGipping = false;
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
