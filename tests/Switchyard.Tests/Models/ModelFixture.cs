/*
 * Builds a runner, guard or dog with its clips and poses it at exact times without running frames.
 * A factory resets the frame loop, builds the model under a new holder, and the constructor puts a
 * player on the root and fills it with clips. A test then calls PoseAt, optionally OverlayAt, and
 * reads bones or bounds; these show the last pose applied.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run.Models;

namespace Switchyard.Tests.Models;

/// <summary>A figure of one kind with its clips on its own player, posed by hand at chosen times.</summary>
internal sealed class Figure
{
    public readonly SceneObject Root;
    public readonly AnimationPlayer Player;
    public readonly IReadOnlyList<MeshRenderer> Renderers;

    public Figure(SceneObject root, IReadOnlyList<MeshRenderer> renderers, Action<AnimationPlayer> addClips)
    {
        Root = root; Renderers = renderers;
        Player = root.AddComponent<AnimationPlayer>();
        addClips(Player);
    }

    public static Figure Runner()
    {
        FrameLoop.ResetAll();
        var m = RunnerModel.Build(new SceneObject("holder"), CharacterLooks.Default);
        return new Figure(m.Root, m.Renderers, p => { RunnerClips.AddAll(p); RunnerClips.ConfigureLayers(p); });
    }

    public static Figure Guard()
    {
        FrameLoop.ResetAll();
        var m = GuardModel.Build(new SceneObject("holder"));
        return new Figure(m.Root, m.Renderers, GuardClips.AddAll);
    }

    public static Figure Dog()
    {
        FrameLoop.ResetAll();
        var m = DogModel.Build(new SceneObject("holder"));
        return new Figure(m.Root, m.Renderers, DogClips.AddAll);
    }

    public static Figure Of(string kind) => kind switch
    {
        "runner" => Runner(),
        "guard" => Guard(),
        "dog" => Dog(),
        _ => throw new ArgumentException(kind),
    };

    public SceneObject Bone(string name) => Root.FindDeep(name) ?? throw new InvalidOperationException($"no bone {name}");

    /// <summary>Plays a clip from the start and poses it at <paramref name="time"/> seconds.</summary>
    public void PoseAt(string clip, float time)
    {
        Assert.True(Player.Play(clip), $"no clip {clip}");
        Player[clip]!.Time = time;
        Player.Pose();
    }

    /// <summary>Lays a second clip at <paramref name="time"/> over whatever is posed, on its own layer.</summary>
    public void OverlayAt(string clip, float time)
    {
        // Same calls as PoseAt: the layer the clip was given decides whether the clip beneath
        // keeps playing.
        Assert.True(Player.Play(clip), $"no clip {clip}");
        Player[clip]!.Time = time;
        Player.Pose();
    }

    public Bounds WorldBounds()
    {
        // Starts inside out so that the first renderer sets both corners; with nothing shown it
        // stays inverted, Min above Max.
        var b = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var r in Renderers)
            if (r.Object.ActiveInHierarchy && r.Material.Shader != ShaderKind.Transparent) b.Encapsulate(r.WorldBounds);
        return b;
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence Abs. Rounding can lift the
        // dot just over 1, where Acos gives NaN, hence Min. A quarter turn has dot 0.7071, Acos 45
        // degrees, doubled to 90.
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, d)) * MathX.Rad2Deg;
    }
}
