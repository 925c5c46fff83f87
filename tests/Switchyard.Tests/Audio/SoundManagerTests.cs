/*
 * Exercises the sound manager without real audio: how one-shot players are picked and reused, how
 * the music changes between menu and run, and how stingers and the jetpack lower it. The
 * constructor builds a fresh scene with one manager, every clip half a second long and a pool of
 * eight, then tests advance time with Run or single ticks. Loops are driven in two steps:
 * SetLoopState chooses the loop, then BackgroundSoundChange starts it with false or stops it with
 * true. Settings and clip lengths are static, so they are cleared before and after each test.
 */
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Tests.App;

namespace Switchyard.Tests.Audio;

/// <summary>The one-shot pool, the music's menu filter, ducking and the jetpack's halving.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        // The order matters: the old scene and stored settings go first, and the length provider
        // and the capacity of eight are in place before the scene starts and the first tick runs.
        FrameLoop.ResetAll();
        SettingsPrefs.Forget();
        ClipLengths.Provider = _ => 0.5f;
        var o = new SceneObject("Services");
        _sound = o.AddComponent<SoundManager>();
        _sound.Tuning = _sound.Tuning with { maxCapacity = 8 };
        Scene.Current.Start();
        FrameLoop.Tick(Dt);
    }

    public void Dispose()
    {
        ClipLengths.Provider = null;
        SettingsPrefs.Forget();
    }

    /// <summary>
    /// Steps whole frames until the sum reaches the time asked for, so it may overshoot by up to a
    /// frame; checks near a boundary need more slack than that.
    /// </summary>
    private static void Run(float seconds) { for (float t = 0; t < seconds; t += Dt) FrameLoop.Tick(Dt); }

    private SoundInfo Play(string clip) => _sound.PlayAudioClip(new AudioClip(clip))!;

    [Fact]
    public void An_idle_player_of_the_same_clip_is_taken_first_then_a_fresh_one()
    {
        var coin = Play("coin");
        var jump = Play("jump");
        Assert.NotSame(coin, jump);
        // One second outlasts the half-second clips and their tail, so both players are idle again
        // but still remember what they played.
        Run(1f);
        Assert.True(coin.available && jump.available);

        // The same clip finds its old player even though fresh ones are idle before it in the list.
        Assert.Same(jump, Play("jump"));
        // A new clip prefers a player that never played over one that played something else.
        var roll = Play("roll");
        Assert.Equal("roll", roll.name);
        Assert.NotSame(coin, roll);
    }

    [Fact]
    public void The_pool_grows_to_its_maximum_then_reuses_the_player_that_started_longest_ago()
    {
        var started = new List<SoundInfo>();
        // The tick after each play gives the eight players different start times, so there is one
        // clear oldest. Eight frames take about 0.13 s, well inside a half-second clip, so no
        // player has gone idle when the ninth is asked for.
        for (int i = 0; i < 8; i++) { started.Add(Play("clip" + i)); FrameLoop.Tick(Dt); }
        Assert.Equal(8, _sound.Pool.Count);
        Assert.Equal(8, started.Distinct().Count());

        var reused = Play("clip8");
        Assert.Same(started[0], reused);
        Assert.Equal(8, _sound.Pool.Count);
        Assert.Equal(8, _sound.Pool.Distinct().Count());
        Assert.True(reused.source.IsPlaying);
        Assert.Equal("clip8", reused.source.Clip!.Name);

        // The next one is the second oldest, not the one just restarted.
        Assert.Same(started[1], Play("clip9"));
    }

    [Fact]
    public void A_player_is_busy_for_the_clip_length_over_its_pitch_plus_a_tail()
    {
        // Equal lower and upper pitch bounds fix the random draw at 2, so the half-second clip
        // lasts 0.5 / 2 = 0.25 s.
        var p = _sound.PlayAudioClip(new AudioClip("coin"), AudioRolloffMode.Linear, 1f, 1f, 2f, 2f, default)!;
        Assert.Equal(2f, p.source.Pitch);
        // Stops 0.05 s short of the expected end; the next 0.1 s then carries it past, so the
        // moment of release is pinned between the two checks.
        Run(0.25f + SoundManager.PlayTail - 0.05f);
        Assert.False(p.available);
        Run(0.1f);
        Assert.True(p.available);
        Assert.False(p.source.IsPlaying);
    }

    [Fact]
    public void Volumes_and_pitches_are_drawn_inside_the_ranges_and_scaled_by_the_effects_setting()
    {
        // The setting scales volume but not pitch: 0.4 to 0.6 becomes 0.2 to 0.3, while the pitch
        // range stays as given.
        Settings.EffectsVolume = 0.5f;
        var info = new AudioClipInfo { Clip = new AudioClip("coin"), minVolume = 0.4f, maxVolume = 0.6f, minPitch = 0.9f, maxPitch = 1.2f };
        // The draws are random, hence the repeats. Twenty plays in one frame also exceed the pool
        // of eight, so reused players have to obey the ranges too.
        for (int i = 0; i < 20; i++)
        {
            var p = _sound.PlayAudioClip(info)!;
            Assert.InRange(p.source.Volume, 0.2f, 0.3f);
            Assert.InRange(p.source.Pitch, 0.9f, 1.2f);
        }
    }

    /// <summary>
    /// With both levels at 0.3, the times 0.5, 2 and 2 put the end of the fall at 0.5 s, the end of
    /// the hold at 2.5 s and the end of the rise at 4.5 s. A smooth step is at one half in its
    /// middle, which gives 0.15 at 0.25 s and at 3.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]       // starts where the music was
    [InlineData(0.25f, 0.15f)]   // half way down the smooth step
    [InlineData(0.5f, 0f)]       // down
    [InlineData(1.5f, 0f)]       // held for the stinger's pause
    [InlineData(2.5f, 0f)]       // the pause ends, the rise begins
    [InlineData(3.5f, 0.15f)]    // half way up a two-second rise
    [InlineData(4.5f, 0.3f)]     // back at the run's level
    [InlineData(9f, 0.3f)]
    public void The_duck_goes_down_holds_and_comes_back_along_smooth_steps(float t, float expected)
        => Assert.Equal(expected, MusicDuck.VolumeAt(t, 0.3f, 0.3f, 0.5f, 2f, 2f), 4);

    [Fact]
    public void A_stinger_ducks_the_run_music_and_it_comes_back()
    {
        var music = _sound.ingame!;
        _sound.SetLoopState(LoopType.ingame);
        _sound.BackgroundSoundChange(false);
        Assert.Equal(0.3f, music.musicVolume, 4);

        _sound.SetLoopState(LoopType.revive);
        _sound.BackgroundSoundChange(false);
        Assert.True(_sound.revive!.IsPlaying);
        Run(0.6f);
        Assert.Equal(0f, music.musicVolume, 3);
        // Some 3.6 s have now passed since the stinger began, enough for the hold and the rise to
        // finish.
        Run(1f + 2f);
        Assert.False(music.IsDucking);
        Assert.Equal(0.3f, music.musicVolume, 4);
    }

    [Fact]
    public void The_menu_hears_the_filtered_music_and_a_run_the_plain_one()
    {
        var music = _sound.ingame!;
        FrameLoop.Tick(Dt);
        Assert.True(music.IsPlaying);
        Assert.Equal(IngameLoop.MenuClip, music.PlainSource.Clip!.Name);
        Assert.Equal(IngameLoop.MenuClip + IngameLoop.FilteredSuffix, music.FilteredSource.Clip!.Name);
        // The plain and the filtered source each hold their version of the tune, and the volumes
        // decide which is heard: one is at zero while the other carries the music level.
        Assert.Equal(0f, music.PlainSource.Volume);
        Assert.Equal(0.3f, music.FilteredSource.Volume, 4);

        _sound.SetLoopState(LoopType.ingame);
        _sound.BackgroundSoundChange(false);
        FrameLoop.Tick(Dt);
        Assert.Equal(IngameLoop.RunClip, music.PlainSource.Clip!.Name);
        Assert.Equal(0.3f, music.PlainSource.Volume, 4);
        Assert.Equal(0f, music.FilteredSource.Volume);

        Settings.MusicVolume = 0.5f;
        FrameLoop.Tick(Dt);
        // The run level of 0.3 times the music setting of 0.5, picked up by the next tick without
        // restarting the loop.
        Assert.Equal(0.15f, music.PlainSource.Volume, 4);

        _sound.BackgroundSoundChange(true);
        FrameLoop.Tick(Dt);
        Assert.Equal(IngameLoop.MenuClip, music.PlainSource.Clip!.Name);
        Assert.Equal(0f, music.PlainSource.Volume);
    }

    [Fact]
    public void The_jetpack_halves_the_run_music_and_any_number_of_starts_and_stops_leave_it_where_it_was()
    {
        var music = _sound.ingame!;
        _sound.SetLoopState(LoopType.ingame);
        _sound.BackgroundSoundChange(false);
        // The chosen loop stays flyback from here on, so the calls in the rounds below start and
        // stop the jetpack, not the music.
        _sound.SetLoopState(LoopType.flyback);
        // Repeated rounds catch a level that is halved or restored relative to its current value:
        // a missed restore would give 0.15, then 0.075, and a double one would end above 0.3.
        for (int round = 0; round < 5; round++)
        {
            _sound.BackgroundSoundChange(false);
            _sound.BackgroundSoundChange(false); // a second start while flying changes nothing
            FrameLoop.Tick(Dt);
            Assert.True(_sound.flyback!.IsPlaying);
            Assert.Equal(0.15f, music.musicVolume, 4);
            _sound.BackgroundSoundChange(true);
            _sound.BackgroundSoundChange(true);
            Run(0.1f);
            Assert.InRange(music.musicVolume, 0.15f, 0.3f); // on its way up
            Run(3.1f);
            Assert.Equal(0.3f, music.musicVolume, 4);
        }
        // The lowering must act on the playing volume and leave the configured level untouched,
        // since that is what the music returns to.
        Assert.Equal(0.3f, music.Tuning.ingameMusicVolume);
    }

    [Fact]
    public void Sound_off_silences_the_master_and_the_default_is_on_at_full_volume()
    {
        Assert.True(Settings.optionSound);
        Assert.Equal(1f, AudioRegistry.MasterVolume);
        Settings.optionSound = false;
        Assert.Equal(0f, AudioRegistry.MasterVolume);
        Assert.Equal("0", Preferences.GetString(Settings.OPTION_SOUND_KEY));
        // Forgets the values in memory so that the following load has to read the stored "0",
        // which proves the choice outlives the session.
        Settings.Reset();
        Settings.LoadOptionsIfNeeded();
        Assert.False(Settings.optionSound);
        Assert.Equal(0f, AudioRegistry.MasterVolume);
    }

    [Fact]
    public void A_second_manager_leaves_the_first_in_charge_and_loops_follow_the_effects_setting()
    {
        var second = new SceneObject("More").AddComponent<SoundManager>();
        FrameLoop.Tick(Dt);
        Assert.True(second.IsDestroyed);
        Assert.Same(_sound, SoundManager.Instance);

        _sound.SetLoopState(LoopType.magnet);
        _sound.BackgroundSoundChange(false);
        // The setting changes after the hum has started, so the manager has to apply it to a loop
        // already playing; 0.2 is half of 0.4.
        Settings.EffectsVolume = 0.5f;
        FrameLoop.Tick(Dt);
        Assert.Equal(0.2f, _sound.magnet!.Source.Volume, 4);
    }

    [Fact]
    public void A_button_click_plays_the_click()
    {
        // The button is given no sound manager, so its click has to find the one in charge by
        // itself.
        var button = new Switchyard.App.UI.UIButton("B", "COMMON_OK");
        button.Activate();
        Assert.Contains(_sound.Pool, p => p.name == SoundManager.UIClick.Name && !p.available);
    }
}
