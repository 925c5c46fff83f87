using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Tests.App;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Audio;

/// <summary>In the game scene, the moves of a run reach the sound pool and the music follows menu and run.</summary>
public sealed class RunSoundsTests
{
    public RunSoundsTests() { SettingsPrefs.Forget(); }

    private static bool Sounding(SoundManager sound, string clip)
    {
        foreach (var p in sound.Pool) if (!p.available && p.name == clip && p.source.IsPlaying) return true;
        return false;
    }

    [Theory]
    [InlineData(Key.Up, "jump")]
    [InlineData(Key.Down, "roll")]
    [InlineData(Key.Left, "dodge_left")]
    [InlineData(Key.Right, "dodge_right")]
    public void A_move_in_a_run_plays_its_sound(Key key, string clip)
    {
        var f = new RunFixture();
        f.StartRunning();
        var sound = SoundManager.Instance!;
        Assert.False(Sounding(sound, clip));
        f.Press(key);
        f.Tick();
        Assert.True(Sounding(sound, clip), clip + " is not playing");
    }

    [Fact]
    public void The_menu_plays_the_filtered_menu_tune_and_a_run_the_run_tune()
    {
        var f = new RunFixture();
        var music = SoundManager.Instance!.ingame!;
        Assert.True(music.IsPlaying);
        Assert.True(music.FilterEnabled);
        Assert.Equal(IngameLoop.MenuClip, music.PlainSource.Clip!.Name);
        f.StartRunning();
        Assert.False(music.FilterEnabled);
        Assert.Equal(IngameLoop.RunClip, music.PlainSource.Clip!.Name);
        // The start stinger ducks the music, which then comes up to the run's level.
        Assert.True(SoundManager.Instance!.start!.IsPlaying || music.IsDucking);
        f.Seconds(4f);
        Assert.False(music.IsDucking);
        Assert.Equal(music.Tuning.ingameMusicVolume, music.PlainSource.Volume, 4);
    }

    [Fact]
    public void A_power_up_in_a_run_reaches_the_sound_manager()
    {
        // The power-ups raise their sounds as events; the run plays them on the scene's sound manager.
        var f = new RunFixture(dev: true);
        f.StartRunning();
        var sound = SoundManager.Instance!;
        f.Press(Key.M);
        f.Tick();
        Assert.True(sound.magnet!.IsPlaying, "the magnet's hum is not playing");
        f.TickUntil(() => !CoinMagnet.IsActive, 60 * 60);
        f.Tick();
        Assert.False(sound.magnet.IsPlaying);
        Assert.True(Sounding(sound, "powerup_down"), "the power-down is not playing");
    }
}
