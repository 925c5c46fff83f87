/*
 * Sends one random stream of animation commands to two identical models, one keeping its pose plan
 * and one planning afresh for every pose, and compares all listed bones after each frame. Model
 * builds the skeleton and clips; the test draws the random values once per frame, outside the
 * loops over the models, so both receive the same command. Any difference in a pose then comes
 * from the kept plan.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>
/// A player keeps its pose plan (which bones, which track of which state) while the same states play on the same
/// layers. Driven through fades, queues, layer moves, masks, stops and tracks added mid-play, it must pose every
/// bone bit for bit as a player that plans afresh on every frame.
/// </summary>
public class PosePlanTests
{
    private sealed class Model
    {
        public readonly AnimationPlayer Player;
        public readonly SceneObject[] Bones;

        public Model(string name, bool replan)
        {
            var root = new SceneObject(name);
            var hips = new SceneObject("hips", root) { LocalPosition = new Vector3(0, 5, 0) };
            var legL = new SceneObject("legL", hips) { LocalPosition = new Vector3(-1, -1, 0) };
            var spine = new SceneObject("spine", hips) { LocalPosition = new Vector3(0, 1, 0) };
            var armR = new SceneObject("armR", spine) { LocalPosition = new Vector3(1, 2, 0), LocalRotation = MathX.Euler(0, 0, 10) };
            Bones = new[] { hips, legL, spine, armR };
            Player = root.AddComponent<AnimationPlayer>();
            // The one setting in which the two models differ.
            Player.ReplanEveryPose = replan;
            // The clips overlap: run, jump and wave all turn legL, so fades, layers and weights
            // decide between them, while the other bones each belong to fewer clips.
            var run = Player.AddClip("run", 0.8f, WrapMode.Loop);
            run.Rotate("legL", 0f, new Vector3(-30, 0, 0)).Rotate("legL", 0.4f, new Vector3(30, 0, 0)).Rotate("legL", 0.8f, new Vector3(-30, 0, 0));
            run.Move("hips", 0f, Vector3.Zero).Move("hips", 0.4f, new Vector3(0, 0.3f, 0));
            var jump = Player.AddClip("jump", 0.5f);
            jump.Rotate("spine", 0f, Vector3.Zero).Rotate("spine", 0.5f, new Vector3(20, 0, 5));
            jump.Rotate("legL", 0f, new Vector3(10, 0, 0)).Rotate("legL", 0.5f, new Vector3(60, 0, 0));
            var wave = Player.AddClip("wave", 1f, WrapMode.PingPong);
            wave.Rotate("armR", 0f, new Vector3(0, 0, 10)).Rotate("armR", 1f, new Vector3(0, 0, 120));
            wave.Rotate("legL", 0f, new Vector3(5, 0, 0)).Rotate("legL", 1f, new Vector3(-5, 0, 0));
            wave.Move("spine", 0f, Vector3.Zero).Move("spine", 1f, new Vector3(0.2f, 0, 0));
            var lean = Player.AddClip("lean", 0.6f, WrapMode.ClampForever);
            lean.Rotate("hips", 0f, Vector3.Zero).Rotate("hips", 0.6f, new Vector3(0, 15, 0));
            lean.Rotate("tail", 0f, Vector3.Zero); // a bone the model lacks
        }
    }

    private static readonly string[] Clips = { "run", "jump", "wave", "lean" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AKeptPlanPosesLikeAFreshOneThroughEveryChange(int seed)
    {
        var scene = FrameLoop.ResetAll();
        var kept = new Model("kept", replan: false);
        var fresh = new Model("fresh", replan: true);
        scene.Start();
        // A fixed seed makes a failing sequence repeatable.
        var rng = new Random(seed);
        for (int frame = 0; frame < 900; frame++)
        {
            // 8 and 10 to 13 match no case below, so about a third of the frames issue no command
            // and simply play on, which is when a kept plan gets reused.
            int what = rng.Next(14);
            // A track added to a clip while it plays, with nothing else changing around it.
            if (frame >= 450 && frame < 456) what = 13;
            foreach (var m in new[] { kept, fresh })
            {
                // Play makes sure run is active. Three frames later it gains a track for armR, a
                // bone it did not move before, and a plan kept from the earlier frames would miss
                // it.
                if (frame == 450) m.Player.Play("run");
                if (frame == 453) m.Player["run"]!.Clip.Rotate("armR", 0.25f, new Vector3(0, 30, 0));
            }
            // Clip, fade and layer are drawn on every frame, whether or not the command uses them,
            // and before the loop so the models cannot drift apart.
            string clip = Clips[rng.Next(Clips.Length)];
            float fade = rng.Next(0, 4) * 0.1f;
            int layer = rng.Next(3);
            foreach (var m in new[] { kept, fresh })
            {
                var p = m.Player;
                switch (what)
                {
                    case 0: p.Play(clip); break;
                    case 1: case 2: p.CrossFade(clip, fade); break;
                    case 3: p.CrossFadeQueued(clip, fade); break;
                    case 4: p[clip]!.Layer = layer; break;
                    case 5: p.Stop(clip); break;
                    // Masks are never taken off again here, so they are limited to every seventh
                    // frame; otherwise the clips would soon all be restricted.
                    case 6: if (frame % 7 == 0) p[clip]!.AddMixingTransform(layer == 0 ? "spine" : "legL"); break;
                    // Layer doubles as a random number, giving weights of 0, 0.5 and 1, so a state
                    // that plays with no weight is covered too.
                    case 7: p[clip]!.Weight = layer * 0.5f; break;
                    // Layer 2 plays the clip backwards; the other two values set it forwards
                    // again.
                    case 9: p[clip]!.Speed = layer == 2 ? -1f : 1f; break;
                }
            }
            // Both models live in the same scene, so one tick poses both with the same time step.
            FrameLoop.Tick(Kit.Step);
            for (int b = 0; b < kept.Bones.Length; b++)
            {
                // Exact equality, with no tolerance: both players should do the same arithmetic in
                // the same order, so even a rounding difference means the plans differ.
                Assert.True(kept.Bones[b].LocalPosition.Equals(fresh.Bones[b].LocalPosition), $"frame {frame}, bone {kept.Bones[b].Name}: position");
                Assert.True(kept.Bones[b].LocalRotation.Equals(fresh.Bones[b].LocalRotation), $"frame {frame}, bone {kept.Bones[b].Name}: rotation");
            }
        }
    }
}
