/*
 * Builds clips by arithmetic instead of loading them. A name is matched against an ordered table
 * of recipes, and Render adds the layers of the first match into one mono buffer sized by Length,
 * filters it if the name asks for that, and scales it down if it is too loud. RenderPcm16 turns
 * the result into 16-bit samples. The table is filled once when the type is initialised and only
 * read here, and the noise state is local to a render, so a name gives the same samples each time
 * and renders may run on several threads.
 */
namespace Switchyard.Desktop.Sound;

/// <summary>
/// Each wave swings between -1 and 1 before envelope and volume. Noise ignores the layer's
/// frequencies, so recipes pass 0 for them.
/// </summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One voice of a recipe: a wave gliding from one frequency to another under an attack/release envelope;
/// <paramref name="Decay"/> (per second) makes it fade like a plucked string.
/// </summary>
public readonly record struct Layer(Waveform Wave, float Start, float Duration, float FromHz, float ToHz, float Volume, float Attack = 0.005f, float Release = 0.05f, float Decay = 0f);

/// <summary>
/// Sounds made in code. A clip's name picks its recipe by the first keyword it contains ("coin",
/// "jump", "crash"...); names that match nothing get a two-note chime, so a missing sound is still heard.
/// A name ending in "_lowpass" is the same sound through a low-pass filter (the menu's music).
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    /// <summary>
    /// Cut off before the recipe and the noise seed are chosen, so the filtered clip has the same
    /// notes, noise and length as the plain one.
    /// </summary>
    public const string LowPassSuffix = "_lowpass";
    /// <summary>Where the low-pass starts to cut, in Hz.</summary>
    public const float LowPassHz = 650f;
    /// <summary>The loudest sample a clip may reach; louder recipes are scaled down to it.</summary>
    public const float Peak = 0.89f;

    /// <summary>
    /// Order matters, because the first entry with a matching key wins. "pickup_coin" must meet
    /// "coin" before "pickup", "powerup_down" must meet "down" before "powerup", and "sting_start"
    /// must come before "start". Keys match anywhere in a name, so a short new key placed early can
    /// capture names meant for later entries.
    /// </summary>
    private static readonly (string[] keys, Layer[] layers)[] Recipes =
    {
        (new[] { "music_menu" }, Music.Menu()),
        (new[] { "music", "theme" }, Music.Run()),
        (new[] { "coin" }, new Layer[] {
            new(Waveform.Square, 0f, 0.06f, 1319f, 1319f, 0.3f), new(Waveform.Square, 0.06f, 0.16f, 1760f, 1760f, 0.3f, Decay: 12f) }),
        (new[] { "key", "gem" }, new Layer[] {
            new(Waveform.Sine, 0f, 0.3f, 1568f, 1568f, 0.35f, Decay: 8f), new(Waveform.Sine, 0.07f, 0.3f, 2093f, 2093f, 0.35f, Decay: 8f),
            new(Waveform.Sine, 0.14f, 0.45f, 2637f, 2637f, 0.3f, Decay: 6f) }),
        (new[] { "letter" }, new Layer[] {
            new(Waveform.Triangle, 0f, 0.12f, 880f, 880f, 0.4f), new(Waveform.Triangle, 0.1f, 0.25f, 1318f, 1318f, 0.4f, Decay: 6f) }),
        (new[] { "mystery", "chest_pickup", "box" }, new Layer[] {
            new(Waveform.Square, 0f, 0.08f, 392f, 392f, 0.25f), new(Waveform.Square, 0.08f, 0.08f, 523f, 523f, 0.25f),
            new(Waveform.Square, 0.16f, 0.08f, 659f, 659f, 0.25f), new(Waveform.Noise, 0.22f, 0.2f, 0f, 0f, 0.15f, 0.01f, 0.15f),
            new(Waveform.Triangle, 0.24f, 0.4f, 784f, 1568f, 0.35f, Decay: 4f) }),
        (new[] { "down" }, new Layer[] {
            new(Waveform.Triangle, 0f, 0.1f, 784f, 784f, 0.4f), new(Waveform.Triangle, 0.09f, 0.1f, 659f, 659f, 0.4f),
            new(Waveform.Triangle, 0.18f, 0.1f, 523f, 523f, 0.4f), new(Waveform.Triangle, 0.27f, 0.3f, 392f, 330f, 0.4f, Decay: 4f) }),
        (new[] { "jump", "hop", "spring" }, new Layer[] {
            new(Waveform.Square, 0f, 0.18f, 300f, 720f, 0.22f, Decay: 6f), new(Waveform.Noise, 0f, 0.06f, 0f, 0f, 0.12f) }),
        (new[] { "pogo" }, new Layer[] {
            new(Waveform.Sine, 0f, 0.3f, 200f, 900f, 0.45f, Decay: 5f), new(Waveform.Sine, 0f, 0.3f, 300f, 1350f, 0.15f, Decay: 5f) }),
        (new[] { "land" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.08f, 0f, 0f, 0.3f, Decay: 20f), new(Waveform.Sine, 0f, 0.16f, 150f, 55f, 0.6f, Decay: 10f) }),
        (new[] { "roll", "slide" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.3f, 0f, 0f, 0.35f, 0.06f, 0.15f), new(Waveform.Sine, 0f, 0.3f, 220f, 110f, 0.25f, 0.03f, 0.12f) }),
        (new[] { "swoosh", "whoosh", "dodge", "swipe" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.22f, 0f, 0f, 0.38f, 0.07f, 0.12f) }),
        (new[] { "crash", "hit", "death", "die" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.6f, 0f, 0f, 0.6f, 0.001f, 0.2f, Decay: 5f), new(Waveform.Saw, 0f, 0.7f, 130f, 35f, 0.45f, Decay: 3f),
            new(Waveform.Sine, 0f, 0.4f, 90f, 40f, 0.6f, Decay: 6f) }),
        (new[] { "stumble", "bump", "fall" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.18f, 0f, 0f, 0.45f, Decay: 14f), new(Waveform.Sine, 0f, 0.22f, 160f, 70f, 0.55f, Decay: 9f) }),
        (new[] { "revive" }, new Layer[] {
            new(Waveform.Sine, 0f, 1.6f, 220f, 880f, 0.3f, 0.2f, 0.5f), new(Waveform.Triangle, 0.4f, 1.2f, 440f, 1760f, 0.2f, 0.2f, 0.5f),
            new(Waveform.Triangle, 1.1f, 0.8f, 1047f, 1047f, 0.3f, Decay: 3f), new(Waveform.Triangle, 1.1f, 0.8f, 1319f, 1319f, 0.25f, Decay: 3f) }),
        (new[] { "sting_start" }, new Layer[] {
            new(Waveform.Square, 0f, 0.12f, 392f, 392f, 0.22f), new(Waveform.Square, 0.15f, 0.12f, 392f, 392f, 0.22f),
            new(Waveform.Square, 0.3f, 0.12f, 392f, 392f, 0.22f), new(Waveform.Square, 0.45f, 0.6f, 784f, 784f, 0.25f, Decay: 3f),
            new(Waveform.Triangle, 0.45f, 0.6f, 196f, 196f, 0.4f, Decay: 3f) }),
        (new[] { "chest_open" }, new Layer[] {
            new(Waveform.Noise, 0f, 0.5f, 0f, 0f, 0.25f, 0.3f, 0.1f), new(Waveform.Saw, 0f, 0.6f, 110f, 330f, 0.2f, 0.3f, 0.1f),
            new(Waveform.Noise, 0.6f, 0.15f, 0f, 0f, 0.5f, Decay: 15f), new(Waveform.Triangle, 0.6f, 0.9f, 523f, 523f, 0.35f, Decay: 3f),
            new(Waveform.Triangle, 0.6f, 0.9f, 659f, 659f, 0.3f, Decay: 3f), new(Waveform.Triangle, 0.6f, 0.9f, 784f, 784f, 0.3f, Decay: 3f) }),
        (new[] { "chest_show", "reward" }, Arpeggio(new[] { 523f, 659f, 784f, 1047f, 1319f, 1568f }, 0.07f, 0.9f)),
        (new[] { "unlock" }, new Layer[] {
            new(Waveform.Square, 0f, 0.06f, 1200f, 1200f, 0.2f), new(Waveform.Noise, 0.05f, 0.05f, 0f, 0f, 0.3f),
            new(Waveform.Triangle, 0.12f, 0.7f, 659f, 659f, 0.3f, Decay: 3f), new(Waveform.Triangle, 0.2f, 0.7f, 988f, 988f, 0.3f, Decay: 3f),
            new(Waveform.Triangle, 0.28f, 0.8f, 1319f, 1319f, 0.3f, Decay: 2.5f) }),
        (new[] { "powerup", "pickup", "start" }, new Layer[] {
            new(Waveform.Triangle, 0f, 0.09f, 523f, 523f, 0.4f), new(Waveform.Triangle, 0.08f, 0.09f, 659f, 659f, 0.4f),
            new(Waveform.Triangle, 0.16f, 0.09f, 784f, 784f, 0.4f), new(Waveform.Triangle, 0.24f, 0.3f, 1047f, 1047f, 0.4f, Decay: 5f) }),
        (new[] { "jetpack", "flypack", "fly", "thrust" }, Thrust()),
        (new[] { "magnet" }, new Layer[] {
            new(Waveform.Sine, 0f, 0.5f, 520f, 700f, 0.22f, 0.02f, 0.02f), new(Waveform.Sine, 0.5f, 0.5f, 700f, 520f, 0.22f, 0.02f, 0.02f),
            new(Waveform.Sine, 0f, 0.5f, 1040f, 1400f, 0.08f, 0.02f, 0.02f), new(Waveform.Sine, 0.5f, 0.5f, 1400f, 1040f, 0.08f, 0.02f, 0.02f) }),
        (new[] { "click", "button", "tap", "ui_" }, new Layer[] {
            new(Waveform.Square, 0f, 0.035f, 1000f, 900f, 0.22f, 0.001f, 0.02f), new(Waveform.Sine, 0f, 0.05f, 2000f, 1800f, 0.15f, 0.001f, 0.03f) }),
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

    /// <summary>
    /// Notes start one step apart and ring over each other: six notes with step 0.07 and ring 0.9
    /// start the last at 0.35 s and end at 1.25 s.
    /// </summary>
    private static Layer[] Arpeggio(float[] notes, float step, float ring)
    {
        var l = new Layer[notes.Length];
        for (int i = 0; i < notes.Length; i++) l[i] = new(Waveform.Triangle, i * step, ring, notes[i], notes[i], 0.28f, Decay: 3.5f);
        return l;
    }

    // A jet's roar: noise with a low hum, one second that loops without a seam (flat envelope).
    private static Layer[] Thrust() => new Layer[] {
        new(Waveform.Noise, 0f, 1f, 0f, 0f, 0.3f, 0.02f, 0.02f), new(Waveform.Saw, 0f, 1f, 80f, 80f, 0.15f, 0.02f, 0.02f),
        new(Waveform.Saw, 0f, 1f, 120.5f, 120.5f, 0.08f, 0.02f, 0.02f) };

    /// <summary>The layers a clip name is made of.</summary>
    public static Layer[] RecipeFor(string clipName)
    {
        // The keys are lower case and compared ordinally, so the name is lowered first to match in
        // any case.
        var n = BaseName(clipName).ToLowerInvariant();
        foreach (var (keys, layers) in Recipes)
            foreach (var k in keys)
                if (n.Contains(k, StringComparison.Ordinal)) return layers;
        return Fallback;
    }

    /// <summary>
    /// The suffix test is case-sensitive and sees the name before it is lowered; Render uses the
    /// same test to decide on filtering.
    /// </summary>
    private static string BaseName(string clipName)
        => clipName.EndsWith(LowPassSuffix, StringComparison.Ordinal) ? clipName[..^LowPassSuffix.Length] : clipName;

    /// <summary>
    /// Compares the array itself, not its contents, so this relies on RecipeFor returning the
    /// Fallback instance.
    /// </summary>
    public static bool IsKnown(string clipName) => !ReferenceEquals(RecipeFor(clipName), Fallback);

    /// <summary>Length of a clip in seconds, without rendering it.</summary>
    public static float Length(string clipName)
    {
        // Music is measured in whole bars, not to the end of its last note. Notes stop slightly
        // short of the bar, and dropping that gap would make the loop come round early. The menu
        // tune is 32 beats at 88 a minute, about 21.8 s. These tests must agree with the order of
        // the music entries in Recipes.
        var n = BaseName(clipName).ToLowerInvariant();
        if (n.Contains("music_menu", StringComparison.Ordinal)) return Music.MenuLength;
        if (n.Contains("music", StringComparison.Ordinal) || n.Contains("theme", StringComparison.Ordinal)) return Music.RunLength;
        // The clip ends with its latest layer: for "coin" the second note starts at 0.06 s and
        // lasts 0.16 s, giving 0.22 s.
        float end = 0f;
        foreach (var l in RecipeFor(clipName)) end = MathF.Max(end, l.Start + l.Duration);
        return end;
    }

    /// <summary>The clip's samples, mono, in -1..1.</summary>
    public static float[] Render(string clipName)
    {
        var layers = RecipeFor(clipName);
        // Rounds up so the tail is not cut, and keeps at least one sample even for a recipe of no
        // length.
        var samples = new float[Math.Max(1, (int)MathF.Ceiling(Length(clipName) * SampleRate))];
        // Noise from a private generator seeded by the name: never the game's random source, so
        // making a sound cannot change a seeded run.
        uint noise = 2166136261u;
        // An FNV-1a style hash over the name's characters, relying on uint multiplication wrapping
        // round.
        foreach (var ch in BaseName(clipName)) noise = (noise ^ ch) * 16777619u;
        // The xorshift step below maps zero to zero, which would turn the noise into a constant
        // -1.
        if (noise == 0) noise = 1;
        foreach (var l in layers)
        {
            int from = (int)(l.Start * SampleRate);
            int count = (int)(l.Duration * SampleRate);
            // Position within the wave's cycle, counted in cycles. It is accumulated rather than
            // computed from time, so a gliding frequency bends the pitch without jumps in the
            // wave.
            double phase = 0;
            // Start and length are truncated separately, so the buffer's end is checked as well.
            for (int i = 0; i < count && from + i < samples.Length; i++)
            {
                float t = i / (float)SampleRate;
                // Runs from 0 on the first sample to exactly 1 on the last, so the glide reaches
                // ToHz; a single sample would otherwise divide by zero.
                float u = count > 1 ? i / (float)(count - 1) : 0f;
                double hz = l.FromHz + (l.ToHz - l.FromHz) * u;
                // At 441 Hz each sample adds 0.01, so a cycle takes 100 samples.
                phase += hz / SampleRate;
                // Keeps the phase from 0 up to 1, the range the wave formulas below depend on.
                phase -= Math.Floor(phase);
                float v;
                switch (l.Wave)
                {
                    case Waveform.Sine: v = MathF.Sin((float)(phase * Math.Tau)); break;
                    case Waveform.Square: v = phase < 0.5 ? 1f : -1f; break;
                    // Rises from -1 at phase 0 to 1 at 0.5, then falls back: phase 0.25 and 0.75
                    // both give 0.
                    case Waveform.Triangle: v = (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4); break;
                    case Waveform.Saw: v = (float)(phase * 2 - 1); break;
                    default:
                        // The state carries on from layer to layer, so two noise layers in a clip
                        // differ. Changing an earlier noise layer's length therefore changes the
                        // later ones' samples too.
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        v = noise / (float)uint.MaxValue * 2f - 1f;
                        break;
                }
                // With a Decay of 12 the level is down to about 0.3 after 0.1 s.
                float env = l.Decay > 0f ? MathF.Exp(-l.Decay * t) : 1f;
                // Ramps up from silence to avoid a click at the start. An Attack of 0 never enters
                // the branch, so nothing divides by zero.
                if (t < l.Attack) env *= t / l.Attack;
                float left = l.Duration - t;
                // The release is a ceiling, not a factor: a layer that has already decayed below
                // the ramp keeps its own level until the ramp drops under it. With a Release of
                // 0.05 and 0.025 s left, the envelope is held to 0.5 at most.
                if (left < l.Release) env = MathF.Min(env, MathF.Max(0f, left / l.Release));
                // Adds rather than assigns, since layers overlap; the sum may pass 1 until the
                // scaling at the end.
                samples[from + i] += v * env * l.Volume;
            }
        }
        // Filtering comes before the peak is measured because it changes the levels and applies a
        // gain of its own.
        if (clipName.EndsWith(LowPassSuffix, StringComparison.Ordinal)) LowPass(samples, LowPassHz);
        // Many voices at once may sum past full scale: scale the clip down rather than clip it.
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        // Only loud clips are changed, so quiet ones keep their level relative to the rest. A peak
        // of 1.78 gives a factor of 0.5 for the whole clip.
        if (peak > Peak)
        {
            float k = Peak / peak;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return samples;
    }

    /// <summary>Two one-pole low-passes in a row, run twice round so the loop's start matches its end.</summary>
    public static void LowPass(float[] samples, float cutoffHz)
    {
        // The share of the remaining difference each filter step closes: about 0.088 at 650 Hz. A
        // lower cutoff gives a smaller share and a duller sound.
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y1 = 0f, y2 = 0f;
        // The first pass only settles y1 and y2 and leaves the samples alone. The second starts
        // from the state at the loop's end and overwrites each sample after reading it.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < samples.Length; i++)
            {
                y1 += a * (samples[i] - y1);
                y2 += a * (y1 - y2);
                // The gain makes up for some of the lost level and can push samples past 1; Render
                // scales the clip afterwards, while a direct caller gets them as they are.
                if (pass == 1) samples[i] = y2 * 1.4f;
            }
    }

    /// <summary>Root-mean-square level of a stretch of samples.</summary>
    public static float Rms(float[] samples, int from, int count)
    {
        double sum = 0;
        // Clamps the stretch to the array's end; from itself must not be negative.
        int end = Math.Min(samples.Length, from + count);
        for (int i = from; i < end; i++) sum += samples[i] * samples[i];
        // An empty stretch counts as silence instead of dividing by zero.
        return end > from ? (float)Math.Sqrt(sum / (end - from)) : 0f;
    }

    /// <summary>The samples as 16-bit integers, as the audio device takes them.</summary>
    public static short[] RenderPcm16(string clipName)
    {
        var f = Render(clipName);
        var s = new short[f.Length];
        // Render holds samples within Peak, so the largest value is about 29163 and fits a short
        // without overflow.
        for (int i = 0; i < f.Length; i++) s[i] = (short)MathF.Round(f[i] * short.MaxValue);
        return s;
    }
}
