using System.Numerics;
using Switchyard.Engine;
using Switchyard.App.UI;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>The special loops and stingers, by the number the scene's buttons and saves use.</summary>
public enum LoopType { flyback = 0, magnet = 1, revive = 2, unlock = 3, start = 4, chestOpen = 5, chestShow = 6, ingame = 7 }

/// <summary>One pooled player of one-shot sounds, on its own object under the manager.</summary>
public sealed class SoundInfo
{
    public const string EmptyName = "empty";

    public readonly SoundManager manager;
    public readonly SceneObject Object;
    public readonly AudioSource source;
    public string name { get; internal set; } = EmptyName;
    public bool available { get; internal set; } = true;
    public bool destroyAfterPlay { get; internal set; }
    /// <summary>Seconds until the player is idle again.</summary>
    internal float remaining;
    /// <summary>When it last started, in play order: the oldest is reused when the pool is full.</summary>
    internal long startedOrder;

    internal SoundInfo(SoundManager manager, SceneObject parent)
    {
        this.manager = manager;
        Object = new SceneObject(EmptyName, parent);
        source = Object.AddComponent<AudioSource>();
    }
}

/// <summary>
/// The game's sound player: one-shots from a pool of players, the background music with its menu
/// filter, and the special loops and stingers, under which the music ducks.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance => InstanceCache<SoundManager>.Get();

    /// <summary>The one-shot pool's size; a test may hand in another before the pool grows.</summary>
    public SoundManagerTuning Tuning { get; set; } = new();

    /// <summary>Extra time a player stays busy after its clip, so a tail is never cut.</summary>
    public const float PlayTail = 0.1f;

    private readonly List<SoundInfo> _soundList = new();
    private long _playOrder;
    // Its own generator: a sound's random pitch must never move a seeded run's random numbers.
    private readonly Random _random = new(7919);
    private readonly Dictionary<LoopType, SoundLoop> _loops = new();

    public IngameLoop? ingame { get; private set; }
    public SoundLoop? flyback => Loop(LoopType.flyback);
    public SoundLoop? magnet => Loop(LoopType.magnet);
    public SoundLoop? revive => Loop(LoopType.revive);
    public SoundLoop? unlock => Loop(LoopType.unlock);
    public SoundLoop? start => Loop(LoopType.start);
    public SoundLoop? chestOpen => Loop(LoopType.chestOpen);
    public SoundLoop? chestShow => Loop(LoopType.chestShow);

    public LoopType currentSound { get; private set; } = LoopType.ingame;
    public IReadOnlyList<SoundInfo> Pool => _soundList;

    /// <summary>Whether the selected loop is playing.</summary>
    public bool IsLoopPlaying => currentSound == LoopType.ingame ? ingame?.IsPlaying == true : Loop(currentSound)?.IsPlaying == true;

    private SoundLoop? Loop(LoopType t) => _loops.TryGetValue(t, out var l) ? l : null;

    protected override void OnCreated()
    {
        // A second manager (a scene built twice) leaves the first in charge.
        var first = Scene.Current.FindObjectOfType<SoundManager>(includeInactive: true);
        if (first != null && first != this && !first.IsDestroyed) { Destroy(); return; }
        InstanceCache<SoundManager>.Set(this);

        for (int i = 0; i < Tuning.initialCapacity; i++) _soundList.Add(new SoundInfo(this, Object));

        ingame = new SceneObject("IngameLoop", Object).AddComponent<IngameLoop>();
        AddLoop(LoopType.flyback, "loop_jetpack", new() { volume = 0.4f, pauseTime = 2f, fadeUpTime = 3f, looping = true, halvesMusic = true });
        AddLoop(LoopType.magnet, "loop_magnet", new() { volume = 0.4f, looping = true, randomPitch = true });
        AddLoop(LoopType.revive, "sting_revive", new() { pauseTime = 1f, fadeUpTime = 2f });
        AddLoop(LoopType.start, "sting_start", new() { pauseTime = 1f, fadeUpTime = 2f });
        AddLoop(LoopType.chestOpen, "sting_chest_open", new() { pauseTime = 3f, fadeUpTime = 4f });
        AddLoop(LoopType.chestShow, "sting_chest_show", new() { pauseTime = 3f, fadeUpTime = 4f });
        AddLoop(LoopType.unlock, "sting_unlock", new() { pauseTime = 1f, fadeUpTime = 2f });

        Settings.LoadOptionsIfNeeded();
        UIButton.AnyClicked += HandleUIClick;
    }

    protected override void OnDestroyed() => UIButton.AnyClicked -= HandleUIClick;

    private void AddLoop(LoopType type, string clip, SoundLoopTuning tuning)
    {
        var loop = new SceneObject(type + "Loop", Object).AddComponent<SoundLoop>();
        loop.Setup(this, new AudioClip(clip), tuning);
        _loops[type] = loop;
    }

    public static readonly AudioClip UIClick = new("ui_click");

    private void HandleUIClick(UIButton _)
    {
        // A manager of a scene that was replaced without being destroyed lets go of the class-wide event.
        if (IsDestroyed || Scene != Scene.Current) { UIButton.AnyClicked -= HandleUIClick; return; }
        PlayAudioClip(UIClick, AudioRolloffMode.Linear, 0.6f, 0.6f, 1f, 1f, Position);
    }

    public void SetLoopState(LoopType loop) => currentSound = loop;

    /// <summary>Stops (true) or plays (false) the selected loop.</summary>
    public void BackgroundSoundChange(bool stop)
    {
        if (currentSound == LoopType.ingame)
        {
            if (ingame == null) return;
            if (stop) ingame.Stop(); else ingame.Play();
            return;
        }
        var l = Loop(currentSound);
        if (l == null) return;
        if (stop) l.Stop(); else l.Play();
    }

    /// <summary>The run-start stinger.</summary>
    public void PlayStartClip() => start?.Play();

    public SoundInfo? PlayAudioClip(AudioClip? clip) => PlayAudioClip(clip, AudioRolloffMode.Linear, 0.5f, 0.7f, 0.8f, 1.1f, Position);

    public SoundInfo? PlayAudioClip(AudioClipInfo? info)
    {
        if (info == null) return null;
        return PlayAudioClip(info.Clip, info.Rollof, info.minVolume, info.maxVolume, info.minPitch, info.maxPitch, Position);
    }

    /// <summary>Plays a one-shot with a volume and pitch drawn from the ranges; returns the player used.</summary>
    public SoundInfo? PlayAudioClip(AudioClip? clip, AudioRolloffMode rolloff, float minVolume, float maxVolume, float minPitch, float maxPitch, Vector3 position)
    {
        if (clip == null || IsDestroyed) return null;
        var player = TakePlayer(clip.Name);
        player.available = false;
        player.name = clip.Name;
        player.Object.Name = clip.Name;
        player.Object.Position = position;
        var s = player.source;
        s.Clip = clip;
        s.Volume = Between(minVolume, maxVolume) * Settings.EffectsVolume;
        s.Pitch = Between(minPitch, maxPitch);
        s.Play();
        player.startedOrder = ++_playOrder;
        float length = clip.Length > 0f ? clip.Length : ClipLengths.Of(clip.Name);
        player.remaining = length / MathF.Max(0.01f, s.Pitch) + PlayTail;
        return player;
    }

    private float Between(float a, float b) => a == b ? a : a + (float)_random.NextDouble() * (b - a);

    /// <summary>
    /// The player for a clip: an idle one that last played the same clip, else an idle one (a fresh one
    /// first), else a new one while the pool is below its maximum, else the one that started longest ago.
    /// </summary>
    internal SoundInfo TakePlayer(string clipName)
    {
        SoundInfo? idle = null, empty = null;
        for (int i = 0; i < _soundList.Count; i++)
        {
            var p = _soundList[i];
            if (!p.available) continue;
            if (p.name == clipName) return p;
            if (empty == null && p.name == SoundInfo.EmptyName) empty = p;
            idle = p;
        }
        if (empty != null) return empty;
        if (idle != null) return idle;
        if (_soundList.Count < Tuning.maxCapacity)
        {
            var grown = new SoundInfo(this, Object);
            _soundList.Add(grown);
            return grown;
        }
        var oldest = _soundList[0];
        for (int i = 1; i < _soundList.Count; i++)
            if (_soundList[i].startedOrder < oldest.startedOrder) oldest = _soundList[i];
        oldest.source.Stop();
        return oldest;
    }

    protected override void OnFrame()
    {
        // Real time: a sound started before a pause still ends while the game stands still.
        float dt = Clock.RealDeltaTime;
        for (int i = _soundList.Count - 1; i >= 0; i--)
        {
            var p = _soundList[i];
            if (p.available) continue;
            p.remaining -= dt;
            if (p.remaining > 0f) continue;
            p.source.Stop();
            p.available = true;
            if (p.destroyAfterPlay)
            {
                p.Object.Destroy();
                _soundList.RemoveAt(i);
            }
        }
    }
}

/// <summary>Clip lengths the game knows before the host has played them; the host fills <see cref="AudioClip.Length"/>.</summary>
public static class ClipLengths
{
    /// <summary>Set by the host to its synthesiser's lengths; 1 s when unset (tests without the host).</summary>
    public static Func<string, float>? Provider { get; set; }
    public static float Of(string clipName) => Provider?.Invoke(clipName) ?? 1f;
}

/// <summary>The smooth-step duck of the music under a stinger: down, hold at silence, back up.</summary>
public static class MusicDuck
{
    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>The music volume <paramref name="t"/> seconds after the duck began.</summary>
    public static float VolumeAt(float t, float from, float target, float fadeDown, float pause, float fadeUp)
    {
        if (t < fadeDown) return SmoothStep(from, 0f, fadeDown > 0f ? t / fadeDown : 1f);
        t -= fadeDown;
        if (t < pause) return 0f;
        t -= pause;
        if (t < fadeUp) return SmoothStep(0f, target, fadeUp > 0f ? t / fadeUp : 1f);
        return target;
    }

    public static float Length(float fadeDown, float pause, float fadeUp) => fadeDown + pause + fadeUp;
}

/// <summary>
/// The background music. Two players run the same clip in step, one plain and one through the
/// low-pass: the menu hears the filtered one, a run the plain one. The run's volume is halved while
/// the jetpack flies (a flag, so starts and stops in any number cannot drift the level).
/// </summary>
public sealed class IngameLoop : Component
{
    public const string MenuClip = "music_menu";
    public const string RunClip = "music_run";
    public const string FilteredSuffix = "_lowpass";

    public IngameLoopTuning Tuning { get; set; } = new();
    /// <summary>The volume now, before the music setting.</summary>
    public float musicVolume { get; private set; }
    public bool hasPlayedIntro { get; private set; }
    public bool FilterEnabled { get; private set; } = true;
    public bool InRun { get; private set; }
    public bool JetpackActive { get; private set; }

    private AudioSource _plain = null!;
    private AudioSource _filtered = null!;
    private AudioClip _menu = null!, _menuFiltered = null!, _run = null!, _runFiltered = null!;
    private float _savedTime;

    // The duck in progress, if any.
    private bool _ducking;
    private float _duckTime, _duckFrom, _duckPause, _duckUp, _duckDown;

    public AudioSource PlainSource => _plain;
    public AudioSource FilteredSource => _filtered;
    public bool IsPlaying => _plain.IsPlaying;
    public bool IsDucking => _ducking;

    /// <summary>What a run plays at: the set volume, halved under the jetpack.</summary>
    public float TargetRunVolume => JetpackActive ? Tuning.ingameMusicVolume * 0.5f : Tuning.ingameMusicVolume;

    protected override void OnCreated()
    {
        _menu = new AudioClip(MenuClip); _menuFiltered = new AudioClip(MenuClip + FilteredSuffix);
        _run = new AudioClip(RunClip); _runFiltered = new AudioClip(RunClip + FilteredSuffix);
        _plain = new SceneObject("Music", Object).AddComponent<AudioSource>();
        _filtered = new SceneObject("MusicLowPass", Object).AddComponent<AudioSource>();
        _plain.Loop = _filtered.Loop = true;
        // The menu music is up from the first frame, filtered.
        SetClip(_menu, _menuFiltered);
        musicVolume = Tuning.menuMusicVolume;
        FilterEnabled = true;
        StartBoth();
        AppEvents.OnFocusChanged += HandleFocus;
    }

    protected override void OnDestroyed() => AppEvents.OnFocusChanged -= HandleFocus;

    private void SetClip(AudioClip plain, AudioClip filtered)
    {
        _plain.Clip = plain;
        _filtered.Clip = filtered;
    }

    private void StartBoth()
    {
        _plain.Play();
        _filtered.Play();
        Apply();
    }

    /// <summary>A run starts: the run music from its start, unfiltered.</summary>
    public void Play()
    {
        InRun = true;
        FilterEnabled = false;
        // The run-start stinger plays just before: its duck goes on and comes up to the run's level.
        if (!_ducking) musicVolume = TargetRunVolume;
        if (hasPlayedIntro || _plain.Clip != _run) { SetClip(_run, _runFiltered); StartBoth(); }
        hasPlayedIntro = true;
        Apply();
    }

    /// <summary>Back at the menu: the menu music, through the filter.</summary>
    public void Stop()
    {
        InRun = false;
        FilterEnabled = true;
        _ducking = false;
        JetpackActive = false;
        musicVolume = Tuning.menuMusicVolume;
        if (_plain.Clip != _menu || !_plain.IsPlaying) { SetClip(_menu, _menuFiltered); StartBoth(); }
        Apply();
    }

    /// <summary>The jetpack's start (true) or end (false): the run's level is halved while it flies.</summary>
    public void SetJetpack(bool active, float fadeUpTime)
    {
        if (JetpackActive == active) return;
        JetpackActive = active;
        if (active) { if (!_ducking) musicVolume = TargetRunVolume; Apply(); }
        else MusicFader(fadeUpTime);
    }

    /// <summary>Ducks the music to silence, holds it for <paramref name="pauseTime"/> and brings it back up.</summary>
    public void MusicFader(float fadeUpTime, float pauseTime)
    {
        _ducking = true;
        _duckTime = 0f;
        _duckFrom = musicVolume;
        _duckDown = Tuning.fadeDownTime;
        _duckPause = pauseTime;
        _duckUp = fadeUpTime;
    }

    /// <summary>Brings the music up from where it is to the run's level.</summary>
    public void MusicFader(float fadeUpTime)
    {
        _ducking = true;
        _duckTime = 0f;
        _duckFrom = musicVolume;
        _duckDown = 0f;
        _duckPause = 0f;
        _duckUp = fadeUpTime;
    }

    /// <summary>The music setting changed: apply it now.</summary>
    public void SetGameSoundVolume() => Apply();

    protected override void OnFrame()
    {
        if (_ducking)
        {
            _duckTime += Clock.RealDeltaTime;
            float target = InRun ? TargetRunVolume : Tuning.menuMusicVolume;
            if (_duckDown <= 0f && _duckPause <= 0f)
                musicVolume = MusicDuck.SmoothStep(_duckFrom, target, _duckUp > 0f ? _duckTime / _duckUp : 1f);
            else
                musicVolume = MusicDuck.VolumeAt(_duckTime, _duckFrom, target, _duckDown, _duckPause, _duckUp);
            if (_duckTime >= MusicDuck.Length(_duckDown, _duckPause, _duckUp)) { _ducking = false; musicVolume = target; }
        }
        Apply();
    }

    private void Apply()
    {
        float v = musicVolume * Settings.MusicVolume;
        _plain.Volume = FilterEnabled ? 0f : v;
        _filtered.Volume = FilterEnabled ? v : 0f;
    }

    // The position is kept over a pause of the application and taken up again after it.
    private void HandleFocus(bool focused)
    {
        if (IsDestroyed || Scene != Scene.Current) { AppEvents.OnFocusChanged -= HandleFocus; return; }
        HandleAppPause(!focused);
    }

    public void HandleAppPause(bool paused)
    {
        if (paused) { _savedTime = _plain.Time; _plain.Pause(); _filtered.Pause(); }
        else { _plain.UnPause(); _filtered.UnPause(); _plain.Time = _filtered.Time = _savedTime; }
    }
}

/// <summary>A special loop or stinger: plays its clip and ducks the music under it.</summary>
public sealed class SoundLoop : Component
{
    public SoundLoopTuning Tuning { get; set; } = new();

    private SoundManager _manager = null!;
    private AudioSource _source = null!;
    private readonly Random _random = new(104729);

    public AudioSource Source => _source;
    public bool IsPlaying => _source.IsPlaying;

    internal void Setup(SoundManager manager, AudioClip clip, SoundLoopTuning tuning)
    {
        _manager = manager;
        _source = Object.AddComponent<AudioSource>();
        _source.Clip = clip;
        _source.Loop = tuning.looping;
        Tuning = tuning;
    }

    public void Play()
    {
        _source.Volume = Tuning.volume * Settings.EffectsVolume;
        _source.Pitch = Tuning.randomPitch ? 0.8f + (float)_random.NextDouble() * 0.3f : 1f;
        _source.Play();
        var music = _manager.ingame;
        if (music == null) return;
        var t = Tuning;
        if (t.halvesMusic) music.SetJetpack(true, t.fadeUpTime);
        else if (!t.looping) music.MusicFader(t.fadeUpTime, t.pauseTime);
    }

    // A loop follows the effects setting while it plays.
    protected override void OnFrame()
    {
        if (_source.IsPlaying) _source.Volume = Tuning.volume * Settings.EffectsVolume;
    }

    public void Stop()
    {
        bool was = _source.IsPlaying;
        _source.Stop();
        var t = Tuning;
        if (t.halvesMusic) _manager.ingame?.SetJetpack(false, t.fadeUpTime);
        else if (was && !t.looping) _manager.ingame?.MusicFader(t.fadeUpTime);
    }
}
