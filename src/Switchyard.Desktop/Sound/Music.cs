namespace Switchyard.Desktop.Sound;

/// <summary>
/// The game's two tunes, written out note by note: a calm one for the menu (88 beats a minute, A minor,
/// plucked arpeggios over a pad) and a driving one for runs (124 beats a minute, E minor, drums, bass,
/// a pad and a square-wave lead). Each is a whole number of bars and every note ends inside the loop,
/// so it repeats without a seam.
/// </summary>
public static class Music
{
    private const float MenuBeat = 60f / 88f;
    private const float RunBeat = 60f / 124f;
    private const int MenuBars = 8, RunBars = 16;
    public const float MenuLength = MenuBars * 4 * MenuBeat;
    public const float RunLength = RunBars * 4 * RunBeat;

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Chords as midi notes of the triad in the fourth octave; the bass takes the root two octaves down.
    private static readonly int[] Am = { 57, 60, 64 }, F = { 53, 57, 60 }, C = { 48, 52, 55 }, G = { 55, 59, 62 },
        Em = { 52, 55, 59 }, D = { 50, 54, 57 };

    public static Layer[] Menu()
    {
        var l = new List<Layer>();
        int[][] bars = { Am, F, C, G, Am, F, C, G };
        float b = MenuBeat;
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var ch = bars[bar];
            float t0 = bar * 4 * b;
            // Pad: the triad held for the bar, slow to swell.
            foreach (var n in ch) l.Add(new(Waveform.Triangle, t0, 4 * b - 0.05f, Hz(n), Hz(n), 0.045f, 0.4f, 0.5f));
            // Bass: root, then the fifth on beat three.
            l.Add(new(Waveform.Triangle, t0, 2 * b - 0.05f, Hz(ch[0] - 12), Hz(ch[0] - 12), 0.22f, 0.02f, 0.2f, Decay: 0.8f));
            l.Add(new(Waveform.Triangle, t0 + 2 * b, 2 * b - 0.05f, Hz(ch[2] - 24), Hz(ch[2] - 24), 0.2f, 0.02f, 0.2f, Decay: 0.8f));
            // Plucked arpeggio in eighths: up the chord and back, an octave above the pad.
            int[] order = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int i = 0; i < 8; i++)
            {
                int n = ch[order[i]] + 12 + (i == 2 || i == 6 ? 12 : 0);
                l.Add(new(Waveform.Sine, t0 + i * b / 2, b * 0.95f, Hz(n), Hz(n), 0.13f, 0.004f, 0.1f, Decay: 4f));
            }
            // A soft kick on one and three, a brush on the off-beats.
            for (int beat = 0; beat < 4; beat += 2)
                l.Add(new(Waveform.Sine, t0 + beat * b, 0.18f, 110f, 45f, 0.32f, 0.002f, 0.05f, Decay: 14f));
            for (int i = 1; i < 8; i += 2)
                l.Add(new(Waveform.Noise, t0 + i * b / 2, 0.05f, 0f, 0f, 0.035f, 0.002f, 0.03f, Decay: 50f));
        }
        // A slow tune over the arpeggios, a note a beat.
        string tune = "76 - 74 72 | 72 - 69 - | 67 - 72 74 | 71 - - - | 76 - 79 76 | 77 - 76 72 | 74 - 72 71 | 69 - - . ";
        Melody(l, tune, 0f, b, Waveform.Triangle, 0.14f, 1.2f);
        return l.ToArray();
    }

    public static Layer[] Run()
    {
        var l = new List<Layer>();
        int[][] bars = { Em, C, G, D, Em, C, G, D, Am, C, G, D, Am, C, D, D };
        float b = RunBeat;
        for (int bar = 0; bar < bars.Length; bar++)
        {
            var ch = bars[bar];
            float t0 = bar * 4 * b;
            foreach (var n in ch) l.Add(new(Waveform.Triangle, t0, 4 * b - 0.04f, Hz(n), Hz(n), 0.04f, 0.08f, 0.25f));
            // Bass in eighths, root and octave, a touch of saw bite.
            for (int i = 0; i < 8; i++)
            {
                int n = ch[0] - 24 + (i % 2 == 1 ? 12 : 0);
                if (bar % 4 == 3 && i == 7) n = ch[2] - 24;
                l.Add(new(Waveform.Saw, t0 + i * b / 2, b / 2 - 0.02f, Hz(n), Hz(n), 0.11f, 0.003f, 0.04f, Decay: 5f));
                l.Add(new(Waveform.Sine, t0 + i * b / 2, b / 2 - 0.02f, Hz(n), Hz(n), 0.16f, 0.003f, 0.04f, Decay: 4f));
            }
            // Drums: four on the floor, a snare on two and four, hats between; a snare roll ends every fourth bar.
            for (int beat = 0; beat < 4; beat++)
                l.Add(new(Waveform.Sine, t0 + beat * b, 0.16f, 150f, 42f, 0.55f, 0.001f, 0.04f, Decay: 16f));
            for (int beat = 1; beat < 4; beat += 2)
            {
                l.Add(new(Waveform.Noise, t0 + beat * b, 0.16f, 0f, 0f, 0.22f, 0.001f, 0.05f, Decay: 22f));
                l.Add(new(Waveform.Triangle, t0 + beat * b, 0.1f, 200f, 150f, 0.2f, 0.001f, 0.04f, Decay: 25f));
            }
            for (int i = 0; i < 8; i++)
                l.Add(new(Waveform.Noise, t0 + i * b / 2 + (i % 2 == 0 ? 0f : 0f), 0.035f, 0f, 0f, i % 2 == 1 ? 0.07f : 0.035f, 0.001f, 0.02f, Decay: 70f));
            if (bar % 4 == 3)
                for (int i = 0; i < 4; i++)
                    l.Add(new(Waveform.Noise, t0 + 3 * b + i * b / 4, 0.1f, 0f, 0f, 0.1f + i * 0.04f, 0.001f, 0.04f, Decay: 25f));
        }
        // The lead, in eighths: "-" holds the note before, "." rests, "|" marks the bars.
        string lead =
            "76 - 79 - 81 79 76 - | 74 - 76 - 71 - - . | 79 - 81 - 83 81 79 - | 81 - 79 - 78 - - . | " +
            "76 - 79 - 81 79 76 - | 74 - 76 - 71 - 74 - | 79 - 81 - 83 81 79 - | 78 - 74 - 76 - - . | " +
            "81 - 84 - 83 - 81 - | 79 - 76 - 79 81 - . | 83 - 79 - 74 - 79 - | 78 - 74 - 78 - 81 - | " +
            "81 - 84 - 83 - 81 - | 79 - 76 - 79 81 - . | 78 - 81 - 83 - 86 - | 83 - 81 - 78 - - . ";
        Melody(l, lead, 0f, b / 2, Waveform.Square, 0.075f, 1.8f);
        // The same line an octave down and softer, for body.
        Melody(l, lead, 0f, b / 2, Waveform.Triangle, 0.06f, 1.8f, -12);
        return l.ToArray();
    }

    /// <summary>Adds a line written as midi numbers, one a step: "-" holds, "." rests, "|" is ignored.</summary>
    private static void Melody(List<Layer> l, string text, float start, float step, Waveform wave, float volume, float decay, int transpose = 0)
    {
        var tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int note = -1, steps = 0;
        float noteStart = 0f, t = start;
        void Flush()
        {
            if (note >= 0)
                l.Add(new(wave, noteStart, steps * step - 0.03f, Hz(note + transpose), Hz(note + transpose), volume, 0.01f, 0.06f, Decay: decay));
            note = -1; steps = 0;
        }
        foreach (var tok in tokens)
        {
            if (tok == "|") continue;
            if (tok == "-") { if (note >= 0) steps++; t += step; continue; }
            Flush();
            if (tok != ".") { note = int.Parse(tok, System.Globalization.CultureInfo.InvariantCulture); noteStart = t; steps = 1; }
            t += step;
        }
        Flush();
    }
}
