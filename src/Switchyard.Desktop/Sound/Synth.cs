namespace Switchyard.Desktop.Sound;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>One voice of a recipe: a wave gliding from one frequency to another under an attack/decay envelope.</summary>
public readonly record struct Layer(Waveform Wave, float Start, float Duration, float FromHz, float ToHz, float Volume, float Attack = 0.005f, float Release = 0.05f);

/// <summary>
/// Sounds made in code. A clip's name picks its recipe by the first keyword it contains ("coin",
/// "jump", "crash"...); names that match nothing get a two-note chime, so a missing sound is still heard.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    private static readonly (string[] keys, Layer[] layers)[] Recipes =
    {
        (new[] { "coin" }, new Layer[] {
            new(Waveform.Square, 0f, 0.06f, 1319f, 1319f, 0.35f), new(Waveform.Square, 0.06f, 0.16f, 1760f, 1760f, 0.35f) }),
        (new[] { "jump", "hop", "pogo", "spring" }, new Layer[] {
            new(Waveform.Square, 0f, 0.2f, 280f, 760f, 0.3f) }),
        (new[] { "land" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.08f, 0f, 0f, 0.35f), new(Waveform.Sine, 0f, 0.14f, 140f, 60f, 0.6f) }),
        (new[] { "roll", "slide", "swoosh", "whoosh", "dodge", "swipe" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.28f, 0f, 0f, 0.4f, 0.08f, 0.15f) }),
        (new[] { "crash", "hit", "death", "die", "stumble", "bump", "fall" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.35f, 0f, 0f, 0.55f), new(Waveform.Saw, 0f, 0.45f, 120f, 40f, 0.4f) }),
        (new[] { "powerup", "pickup", "unlock", "reward", "revive", "chest", "mystery", "start" }, new Layer[] {
            new(Waveform.Triangle, 0f, 0.09f, 523f, 523f, 0.45f), new(Waveform.Triangle, 0.08f, 0.09f, 659f, 659f, 0.45f),
            new(Waveform.Triangle, 0.16f, 0.09f, 784f, 784f, 0.45f), new(Waveform.Triangle, 0.24f, 0.2f, 1047f, 1047f, 0.45f) }),
        (new[] { "jetpack", "flypack", "fly", "thrust" }, new Layer[] {
            new(Waveform.Noise, 0f, 1f, 0f, 0f, 0.35f, 0.02f, 0.02f), new(Waveform.Saw, 0f, 1f, 80f, 80f, 0.2f, 0.02f, 0.02f) }),
        (new[] { "magnet" }, new Layer[] {
            new(Waveform.Sine, 0f, 0.5f, 520f, 700f, 0.3f, 0.02f, 0.02f), new(Waveform.Sine, 0.5f, 0.5f, 700f, 520f, 0.3f, 0.02f, 0.02f) }),
        (new[] { "music", "theme", "ingame", "menu", "loop" }, Melody()),
        (new[] { "click", "button", "tap", "ui" }, new Layer[] {
            new(Waveform.Square, 0f, 0.035f, 1000f, 900f, 0.25f, 0.001f, 0.02f) }),
        (new[] { "whistle", "guard" }, new Layer[] {
            new(Waveform.Sine, 0f, 0.35f, 2100f, 2300f, 0.35f), new(Waveform.Sine, 0.4f, 0.2f, 2300f, 2300f, 0.35f) }),
        (new[] { "bark", "dog" }, new Layer[] {
            new(Waveform.Square, 0f, 0.1f, 320f, 200f, 0.3f), new(Waveform.Noise, 0f, 0.1f, 0f, 0f, 0.2f),
            new(Waveform.Square, 0.18f, 0.1f, 320f, 200f, 0.3f), new(Waveform.Noise, 0.18f, 0.1f, 0f, 0f, 0.2f) }),
        (new[] { "rumble" }, new Layer[] {
            new(Waveform.Noise, 0f, 1f, 0f, 0f, 0.25f, 0.02f, 0.02f), new(Waveform.Saw, 0f, 1f, 55f, 55f, 0.18f, 0.02f, 0.02f),
            new(Waveform.Square, 0f, 0.08f, 70f, 60f, 0.2f), new(Waveform.Square, 0.5f, 0.08f, 70f, 60f, 0.2f) }),
        (new[] { "train", "horn" }, new Layer[] {
            new(Waveform.Saw, 0f, 0.9f, 220f, 220f, 0.2f, 0.05f, 0.2f), new(Waveform.Saw, 0f, 0.9f, 277f, 277f, 0.2f, 0.05f, 0.2f),
            new(Waveform.Saw, 0f, 0.9f, 330f, 330f, 0.2f, 0.05f, 0.2f) }),
        (new[] { "bounce" }, new Layer[] {
            new(Waveform.Sine, 0f, 0.15f, 420f, 200f, 0.5f) }),
    };

    /// <summary>The chime for names that match no recipe.</summary>
    private static readonly Layer[] Fallback =
    {
        new(Waveform.Sine, 0f, 0.18f, 880f, 880f, 0.4f), new(Waveform.Sine, 0.15f, 0.3f, 660f, 660f, 0.4f),
    };

    private static Layer[] Melody()
    {
        // Eight bars of a bright little tune over a bass line; loops cleanly after 4 s.
        float[] tune = { 659, 784, 880, 784, 659, 587, 523, 587, 659, 659, 784, 880, 988, 880, 784, 659 };
        float[] bass = { 131, 131, 175, 175, 196, 196, 131, 131 };
        var layers = new List<Layer>();
        for (int i = 0; i < tune.Length; i++) layers.Add(new(Waveform.Triangle, i * 0.25f, 0.22f, tune[i], tune[i], 0.22f, 0.01f, 0.08f));
        for (int i = 0; i < bass.Length; i++) layers.Add(new(Waveform.Square, i * 0.5f, 0.45f, bass[i], bass[i], 0.12f, 0.01f, 0.1f));
        return layers.ToArray();
    }

    /// <summary>The layers a clip name is made of.</summary>
    public static Layer[] RecipeFor(string clipName)
    {
        var n = clipName.ToLowerInvariant();
        foreach (var (keys, layers) in Recipes)
            foreach (var k in keys)
                if (n.Contains(k, StringComparison.Ordinal)) return layers;
        return Fallback;
    }

    public static bool IsKnown(string clipName) => !ReferenceEquals(RecipeFor(clipName), Fallback);

    /// <summary>Length of a clip in seconds, without rendering it.</summary>
    public static float Length(string clipName)
    {
        float end = 0f;
        foreach (var l in RecipeFor(clipName)) end = MathF.Max(end, l.Start + l.Duration);
        return end;
    }

    /// <summary>The clip's samples, mono, in -1..1.</summary>
    public static float[] Render(string clipName)
    {
        var layers = RecipeFor(clipName);
        var samples = new float[Math.Max(1, (int)MathF.Ceiling(Length(clipName) * SampleRate))];
        // Noise from a private generator seeded by the name: never the game's random source, so
        // making a sound cannot change a seeded run.
        uint noise = 2166136261u;
        foreach (var ch in clipName) noise = (noise ^ ch) * 16777619u;
        if (noise == 0) noise = 1;
        foreach (var l in layers)
        {
            int from = (int)(l.Start * SampleRate);
            int count = (int)(l.Duration * SampleRate);
            double phase = 0;
            for (int i = 0; i < count && from + i < samples.Length; i++)
            {
                float t = i / (float)SampleRate;
                float u = count > 1 ? i / (float)(count - 1) : 0f;
                double hz = l.FromHz + (l.ToHz - l.FromHz) * u;
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                float v;
                switch (l.Wave)
                {
                    case Waveform.Sine: v = MathF.Sin((float)(phase * Math.Tau)); break;
                    case Waveform.Square: v = phase < 0.5 ? 1f : -1f; break;
                    case Waveform.Triangle: v = (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4); break;
                    case Waveform.Saw: v = (float)(phase * 2 - 1); break;
                    default:
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        v = noise / (float)uint.MaxValue * 2f - 1f;
                        break;
                }
                float env = 1f;
                if (t < l.Attack) env = t / l.Attack;
                float left = l.Duration - t;
                if (left < l.Release) env = MathF.Min(env, MathF.Max(0f, left / l.Release));
                samples[from + i] += v * env * l.Volume;
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return samples;
    }

    /// <summary>The samples as 16-bit integers, as the audio device takes them.</summary>
    public static short[] RenderPcm16(string clipName)
    {
        var f = Render(clipName);
        var s = new short[f.Length];
        for (int i = 0; i < f.Length; i++) s[i] = (short)MathF.Round(f[i] * short.MaxValue);
        return s;
    }
}
