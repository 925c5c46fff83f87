/*
 * Tests the sound mixer without a sound device, and the synthesiser that makes the clips. Source
 * puts an AudioSource in the current scene; a test changes that source, and the next _mixer.Update
 * turns its state into device calls, which RecordingOutput keeps as text. The Synth tests work
 * directly on samples and recipes. AudioRegistry.MasterVolume is static, so it is set to 1 before
 * and after each test.
 */
using Switchyard.Desktop.Sound;
using Switchyard.Engine;

namespace Switchyard.Tests.Desktop;

/// <summary>Records what the mixer asks of the device.</summary>
internal sealed class RecordingOutput : ISoundOutput
{
    /// <summary>
    /// Entries stay in call order, with volume and pitch rounded to two decimals, so tests can look
    /// for a whole line such as "play 1 0.50 2.00".
    /// </summary>
    public readonly List<string> Calls = new();
    private int _next;
    /// <summary>
    /// The counter is raised before it is returned, so the first voice is number 1.
    /// </summary>
    public int CreateVoice(string clipName) { Calls.Add($"create {clipName}"); return ++_next; }
    public void ReleaseVoice(int voice) => Calls.Add($"release {voice}");
    public void Play(int voice, float volume, float pitch) => Calls.Add($"play {voice} {volume:0.00} {pitch:0.00}");
    public void Stop(int voice) => Calls.Add($"stop {voice}");
    public void Pause(int voice) => Calls.Add($"pause {voice}");
    public void Resume(int voice) => Calls.Add($"resume {voice}");
    public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.00}");
    public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch:0.00}");
    public void PlayOneShot(string clipName, float volume, float pitch) => Calls.Add($"oneshot {clipName} {volume:0.00} {pitch:0.00}");
    public void Dispose() { }
    /// <summary>
    /// Matches the start of an entry. One-shots begin with "oneshot", so counting "play" leaves
    /// them out.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

public sealed class SoundTests : IDisposable
{
    private readonly RecordingOutput _out = new();
    private readonly SoundMixer _mixer;
    private const float Dt = 1f / 60f;

    public SoundTests()
    {
        FrameLoop.ResetAll();
        AudioRegistry.MasterVolume = 1f;
        _mixer = new SoundMixer(_out);
    }

    public void Dispose() => AudioRegistry.MasterVolume = 1f;

    private static AudioSource Source(string clip, bool loop = false)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip);
        s.Loop = loop;
        Scene.Current.Start();
        return s;
    }

    /// <summary>
    /// Advances only the mixer, one frame at a time, and not the frame loop. The time is a running
    /// float sum, so rounding can add a frame; tests leave a margin of a frame or two.
    /// </summary>
    private void Run(float seconds) { for (float t = 0; t < seconds; t += Dt) _mixer.Update(Dt); }

    [Fact]
    public void A_sound_that_does_not_loop_finishes_after_its_length()
    {
        var s = Source("coin");
        s.Play();
        _mixer.Update(Dt);
        float length = s.Clip!.Length;
        Assert.Equal(Synth.Length("coin"), length);
        Assert.True(length > 0.1f);
        // The update above has already counted one frame, so this stops about two frames short of
        // the end. The five frames after it then carry the sound safely past its length.
        Run(length - 3 * Dt);
        Assert.True(s.IsPlaying);
        Run(5 * Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, _out.Count("play"));
        Assert.Equal(1, _out.Count("stop"));
    }

    [Fact]
    public void A_loop_restarts_its_voice_and_keeps_playing()
    {
        var s = Source("jetpack", loop: true);
        s.Play();
        float length = Synth.Length("jetpack");
        // Voices start at 0, 1, 2 and 3 lengths within 3.5 lengths, which gives the four plays
        // expected below.
        Run(length * 3.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(4, _out.Count("play"));
        Assert.InRange(s.Time, 0f, length);
        s.Stop();
        // Stop changes only the source. The device hears of it at the next update.
        _mixer.Update(Dt);
        Assert.Equal(1, _out.Count("stop"));
    }

    [Fact]
    public void Playing_again_restarts_and_pause_holds_the_time()
    {
        var s = Source("music", loop: true);
        s.Play();
        Run(0.5f);
        // Playing a source that already plays starts it over: a second play is sent and its time
        // falls from about 0.5 s to nearly zero.
        s.Play();
        _mixer.Update(Dt);
        Assert.Equal(2, _out.Count("play"));
        Assert.InRange(s.Time, 0f, 2 * Dt);

        s.Pause();
        _mixer.Update(Dt);
        float held = s.Time;
        // A second of further updates must neither move the time nor send the pause again.
        Run(1f);
        Assert.Equal(held, s.Time);
        Assert.Equal(1, _out.Count("pause"));
        s.UnPause();
        _mixer.Update(Dt);
        Assert.Equal(1, _out.Count("resume"));
        Assert.True(s.Time > held);
    }

    [Fact]
    public void Volume_follows_the_source_and_the_master_and_pitch_speeds_the_clock()
    {
        var s = Source("music", loop: true);
        s.Volume = 0.5f;
        s.Pitch = 2f;
        s.Play();
        _mixer.Update(Dt);
        Assert.Contains("play 1 0.50 2.00", _out.Calls);
        // The clock moves by the frame time multiplied by the pitch, and it already moves in the
        // update that starts the voice.
        Assert.Equal(2 * Dt, s.Time, 4);
        // A change while the sound plays is sent as a volume call, not a new play: source 0.5
        // times master 0.5 gives 0.25.
        AudioRegistry.MasterVolume = 0.5f;
        _mixer.Update(Dt);
        Assert.Contains("volume 1 0.25", _out.Calls);
    }

    [Fact]
    public void One_shots_play_scaled_and_disabled_sources_fall_silent()
    {
        var s = Source("music", loop: true);
        s.Volume = 0.8f;
        s.PlayOneShot(new AudioClip("bounce"), 0.5f);
        s.Play();
        _mixer.Update(Dt);
        // The one-shot's scale multiplies the source's volume: 0.8 times 0.5 is 0.40.
        Assert.Contains("oneshot bounce 0.40 1.00", _out.Calls);
        // The mixer has to empty this list, or the same one-shot would sound again at the next
        // update.
        Assert.Empty(s.OneShots);

        s.Enabled = false;
        _mixer.Update(Dt);
        Assert.Equal(1, _out.Count("stop"));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_destroyed_source_gives_its_voice_back()
    {
        var s = Source("music", loop: true);
        s.Play();
        _mixer.Update(Dt);
        // The mixer must notice by itself that the source is gone and release the voice, not just
        // stop it.
        s.Object.Destroy();
        _mixer.Update(Dt);
        Assert.Equal(0, _mixer.VoiceCount);
        Assert.Equal(1, _out.Count("release"));
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("Jump")]
    [InlineData("land")]
    [InlineData("roll")]
    [InlineData("crash")]
    [InlineData("powerup")]
    [InlineData("FlybackLoop")]
    [InlineData("MagnetLoop")]
    [InlineData("ingame_music")]
    [InlineData("button")]
    [InlineData("whistle")]
    [InlineData("dog_bark")]
    [InlineData("train_horn")]
    [InlineData("no such sound")]
    public void Every_clip_name_makes_an_audible_sound_of_its_length(string name)
    {
        var samples = Synth.Render(name);
        // A length that is not a whole number of samples is rounded up.
        Assert.Equal((int)MathF.Ceiling(Synth.Length(name) * Synth.SampleRate), samples.Length);
        float peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        // The peak has to be loud enough to hear, yet stay within the sample range of -1 to 1.
        Assert.InRange(peak, 0.1f, 1f);
        // Rendering a name twice must give identical samples, so any noise in a sound has to be
        // repeatable.
        Assert.Equal(samples, Synth.Render(name));
    }

    [Fact]
    public void Names_pick_their_own_recipes_and_unknown_ones_share_the_chime()
    {
        Assert.True(Synth.IsKnown("CoinPickup"));
        Assert.False(Synth.IsKnown("xyzzy"));
        Assert.Equal(Synth.RecipeFor("xyzzy"), Synth.RecipeFor("plugh"));
        Assert.NotEqual(Synth.RecipeFor("coin"), Synth.RecipeFor("jump"));
    }

    [Fact]
    public void Making_a_sound_leaves_the_game_random_source_alone()
    {
        Rand.SetSeed(11);
        float expected = Rand.Value;
        // Seeding again repeats the same first draw, so a single draw taken by Render would make
        // the values differ.
        Rand.SetSeed(11);
        Synth.Render("crash");
        Assert.Equal(expected, Rand.Value);
    }
}
