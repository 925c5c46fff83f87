/*
 * Checks which clips the runner and a hoverboard play together, and when snow falls.
 * BoardClipTests builds boards in code with Board, and OnBoard starts a run and mounts one, after
 * which the tests call the rendering handlers and read the chosen clip names. WeatherTests sets
 * the device level and the scene's wish, then looks at which snow emitter is active. Tests that
 * need no run skip RunFixture and call FrameLoop.ResetAll first, so they begin from a cleared
 * frame loop.
 */
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Rendering;

public class BoardClipTests
{
    private static CharacterRendering R => CharacterRendering.Instance!;

    /// <summary>
    /// A null board name makes a pair that gives the runner a clip and the board none.
    /// </summary>
    private static AnimationPair Pair(string runner, string? board = null)
        => new(new AnimationClip(runner, 0.5f), board == null ? null : new AnimationClip(board, 0.5f));

    /// <summary>A board whose player has <paramref name="boardClips"/>, with three jumps paired to three hangtimes.</summary>
    private static SceneObject Board(params string[] boardClips)
    {
        var o = new SceneObject("TestBoard");
        var player = o.AddComponent<AnimationPlayer>();
        // Only the names passed in become clips of the board's player here. The tuning below names
        // board_run regardless, so a board can be paired with a clip its player lacks.
        foreach (var n in boardClips) player.AddClip(n, 0.5f, WrapMode.Loop);
        var sets = o.AddComponent<HelmetRendering>();
        sets.Tuning = new HelmetRenderingTuning
        {
            defaultHelmetAnimation = new AnimationClip("board_idle", 1f, WrapMode.Loop),
            runAnimations = new[] { Pair("board_run", "board_run") },
            jumpAnimations = new[] { Pair("board_jump0"), Pair("board_jump1"), Pair("board_jump2") },
            hangtimeAnimations = new[] { Pair("board_hang0"), Pair("board_hang1"), Pair("board_hang2") },
        };
        return o;
    }

    private static RunFixture OnBoard(SceneObject board)
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.3f);
        R.HandleSwitchToHelmet(board, Array.Empty<Helmet.HelmAbility>());
        // The rendering handler is called directly, so the attachment's own active flag has to be
        // set by hand.
        f.Game.attachment.Helmet!.isActive = true;
        return f;
    }

    [Fact]
    public void On_a_board_the_hangtime_is_always_the_partner_of_the_jump()
    {
        OnBoard(Board());
        Assert.Equal(3, R.animations.JUMP.Length);
        var used = new HashSet<int>();
        // If picks are even and independent, the chance that one of three jumps never appears in
        // 40 rounds is about 3 × (2/3)^40, under one in a million.
        for (int i = 0; i < 40; i++)
        {
            R.HandleJump();
            R.HandleHangtime();
            int j = Array.IndexOf(R.animations.JUMP, R.jumpAnimation);
            // IndexOf gives -1 for a missing name, and two misses would compare as equal below.
            // Partners share an index: board_jump1 at 1 needs board_hang1 at 1.
            Assert.True(j >= 0);
            Assert.Equal(j, Array.IndexOf(R.animations.HANGTIME, R.hangtimeAnimation));
            used.Add(j);
        }
        Assert.Equal(3, used.Count);
    }

    [Fact]
    public void Without_a_board_the_hangtime_is_picked_on_its_own()
    {
        var f = new RunFixture();
        // Three different names give each hangtime its own index to compare with the jump's. They
        // are set before StartRunning, ahead of any pick.
        R.Tuning.defaultAnimations.hangtime = new[] { "hangtime", "jump2", "landing" };
        f.StartRunning();
        bool apart = false;
        // One mismatch proves the picks are independent, so the loop stops there; 40 tries make a
        // run of chance matches very unlikely.
        for (int i = 0; i < 40 && !apart; i++)
        {
            R.HandleJump();
            R.HandleHangtime();
            apart = Array.IndexOf(R.animations.JUMP, R.jumpAnimation) != Array.IndexOf(R.animations.HANGTIME, R.hangtimeAnimation);
        }
        Assert.True(apart);
    }

    [Theory]
    [InlineData(true, "board_run")]
    [InlineData(false, "board_idle")]
    public void The_board_plays_a_clip_of_the_runner_s_name_when_it_has_one_else_its_default(bool boardHasIt, string expected)
    {
        // The runner's clip is board_run in both cases; only the board's own player differs, which
        // decides between the matching name and the default.
        OnBoard(boardHasIt ? Board("board_run") : Board());
        var board = R.helmetAnimation!;
        Assert.Equal("board_idle", R.animations.DEFAULT_HELMET_ANIMATION);
        R.HandleHelmetRun();
        Assert.True(board.IsPlaying(expected));
        Assert.True(R.characterAnimation!.IsPlaying("board_run"));
    }

    [Fact]
    public void Back_to_running_the_board_is_taken_off_and_the_normal_sets_return()
    {
        var board = Board();
        OnBoard(board);
        // Confirms that the board's sets were in force, so the return to the defaults below is a
        // real change.
        Assert.Equal("board_run", R.animations.RUN[0]);
        R.HandleEndHelmet();
        // Hidden, not destroyed: the board shows the same model on its next ride.
        Assert.False(board.IsDestroyed);
        Assert.False(board.ActiveSelf);
        Assert.Null(R.helmetAnimation);
        Assert.Equal(R.Tuning.defaultAnimations.run, R.animations.RUN);
        Assert.Equal(R.Tuning.defaultAnimations.jump, R.animations.JUMP);
    }

    [Fact]
    public void A_pair_without_a_runner_clip_is_refused()
    {
        var board = Board();
        var sets = board.GetComponent<HelmetRendering>()!;
        // Only the roll list is replaced, so the other pairs stay valid. Building the pair
        // succeeds; the exception has to come from ToggleCustomHelmet reading it.
        sets.Tuning = sets.Tuning with { rollAnimations = new[] { new AnimationPair(null, new AnimationClip("x", 1f)) } };
        var f = new RunFixture();
        f.StartRunning();
        var e = Assert.Throws<InvalidOperationException>(() => R.ToggleCustomHelmet(board, Array.Empty<Helmet.HelmAbility>()));
        Assert.Equal("character cannot be null.", e.Message);
    }

    // Sets written as ability[!] (! = priority); the board's abilities; the set expected, or "-" for none.
    [Theory]
    [InlineData("Jumper", "Jumper", "Jumper")]
    [InlineData("Jumper", "", "-")]
    [InlineData("None Jumper!", "Jumper", "Jumper")]
    [InlineData("None Jumper!", "", "None")]
    [InlineData("Jumper! None", "Jumper", "None")]
    [InlineData("Jumper Glider!", "Jumper", "-")]
    [InlineData("Glider! Jumper!", "Jumper Glider", "Jumper")]
    public void The_ability_set_is_chosen_by_the_board_s_abilities(string sets, string abilities, string expected)
    {
        FrameLoop.ResetAll();
        var rendering = new SceneObject("b").AddComponent<HelmetRendering>();
        rendering.Tuning = new HelmetRenderingTuning
        {
            abilityAnimationLists = sets.Split(' ').Select(s => new HelmetRendering.AbilityAnimationList
            {
                ability = Enum.Parse<Helmet.HelmAbility>(s.TrimEnd('!')),
                priority = s.EndsWith('!'),
            }).ToArray(),
        };
        // Dropping empty entries turns "" into no abilities; otherwise Enum.Parse would throw on
        // the empty text.
        var have = abilities.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Helmet.HelmAbility>).ToArray();

        // Order counts as well as priority: with Glider! and Jumper! both matching, the later
        // Jumper is chosen, and Jumper! followed by None gives None even on a board that has
        // Jumper.
        var chosen = rendering.ChooseAbilitySet(have);
        // Same asks for the shared Empty instance itself, not merely a set without clips.
        if (expected == "-") Assert.Same(HelmetRendering.AbilityAnimationList.Empty, chosen);
        else Assert.Equal(Enum.Parse<Helmet.HelmAbility>(expected), chosen.ability);
    }
}

public class WeatherTests
{
    [Theory]
    [InlineData(PerformanceLevel.Low, true, "light")]
    [InlineData(PerformanceLevel.Medium, true, "none")]
    [InlineData(PerformanceLevel.High, true, "full")]
    [InlineData(PerformanceLevel.High, false, "none")]
    public void Snow_follows_the_device_s_performance_and_the_scene_s_wish(PerformanceLevel level, bool wanted, string expected)
    {
        FrameLoop.ResetAll();
        // The level lives on a shared instance, so it is saved here and put back in the finally
        // block even when an assertion fails; other tests would otherwise inherit it.
        var before = DeviceInfo.Instance.performanceLevel;
        DeviceInfo.Instance.performanceLevel = level;
        try
        {
            var full = new SceneObject("snow").AddComponent<ParticleEmitter>();
            var light = new SceneObject("snowLow").AddComponent<ParticleEmitter>();
            var fx = new SceneObject("fx").AddComponent<CharacterRenderingEffects>();
            fx.Tuning = fx.Tuning with { _showSnow = wanted };
            fx._snow = full;
            fx._snowLow = light;
            // The emitters and the tuning must be in place before Start, since the choice is read
            // right after it.
            Scene.Current.Start();

            // The levels do not form a simple scale: Low gets the light emitter, while Medium gets
            // none. For "none" the expected emitter is null.
            var active = expected switch { "full" => full, "light" => light, _ => null };
            Assert.Same(active, fx.ActiveSnow);
            Assert.Equal(expected == "full", full.Object.ActiveSelf);
            Assert.Equal(expected == "light", light.Object.ActiveSelf);
            // With no active emitter this call must do nothing, leaving IsSnowing false.
            fx.ActivateSnow();
            Assert.Equal(active != null, fx.IsSnowing);
        }
        finally
        {
            DeviceInfo.Instance.performanceLevel = before;
        }
    }

    [Fact]
    public void Snow_travels_ahead_of_the_runner_and_stops_falling_in_a_subway()
    {
        var f = new RunFixture();
        var fx = CharacterRendering.Instance!.effects!;
        var snow = fx._snow!;
        fx.Tuning = fx.Tuning with { _showSnow = true };
        // The fixture has already set up the effects, so the changed wish takes effect only when
        // the weather is chosen again.
        fx.ChooseWeather();
        f.StartRunning();
        Assert.True(fx.IsSnowing);
        f.Seconds(0.5f);
        // Compared to one decimal place, as the snow keeps a fixed distance in Z from a runner who
        // is moving.
        Assert.Equal(f.Character.Position.Z + fx.Tuning._zOffset, snow.Object.Position.Z, 1);
        Assert.True(snow.IsEmitting && snow.Tuning.Rate > 0f);

        f.Character.isInsideSubway = true;
        // The flag is acted on during a frame, so one Tick is needed to stop the snow and another
        // to resume it.
        f.Tick();
        Assert.False(snow.IsEmitting);
        f.Character.isInsideSubway = false;
        f.Tick();
        Assert.True(snow.IsEmitting);
    }
}
