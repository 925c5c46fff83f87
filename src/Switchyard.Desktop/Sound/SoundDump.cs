using System.Globalization;
using System.Text;

namespace Switchyard.Desktop.Sound;

/// <summary>
/// --dump-sounds DIR: renders every clip the game plays to a WAV file and prints its length and levels,
/// so the synthesised sounds can be checked without a sound card.
/// </summary>
public static class SoundDump
{
    public const string Option = "dump-sounds";

    /// <summary>Every clip name the game asks for (pickups, moves, power-ups, loops, stingers, music, menus).</summary>
    public static readonly string[] GameClips =
    {
        "pickup_coin", "pickup_powerup", "pickup_key", "pickup_mystery_box", "pickup_letter", "powerup", "powerup_down", "power_down",
        "jump", "roll", "land", "dodge_left", "dodge_right", "stumble", "stumble_bush", "stumble_side_bump", "die_crash", "board_crash",
        "turbo_whoosh", "guard_whistle", "loop_jetpack", "loop_magnet", "sting_revive", "sting_start", "sting_chest_open",
        "sting_chest_show", "sting_unlock", "ui_click", "music_menu", "music_menu_lowpass", "music_run", "music_run_lowpass",
    };

    public static int Run(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) { Console.Error.WriteLine("--dump-sounds needs a folder"); return 2; }
        Directory.CreateDirectory(folder);
        Console.WriteLine("clip                      length s   peak dBFS   rms dBFS");
        foreach (var name in GameClips)
        {
            var samples = Synth.Render(name);
            float peak = 0f;
            foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
            float rms = Synth.Rms(samples, 0, samples.Length);
            WriteWav(Path.Combine(folder, name + ".wav"), Synth.RenderPcm16(name));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-25} {1,8:0.000} {2,11:0.0} {3,10:0.0}",
                name, samples.Length / (float)Synth.SampleRate, Db(peak), Db(rms)));
        }
        return 0;
    }

    private static float Db(float v) => v <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(v);

    /// <summary>A mono 16-bit PCM WAV file.</summary>
    public static void WriteWav(string path, short[] pcm)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        int bytes = pcm.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + bytes); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Synth.SampleRate); w.Write(Synth.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(bytes);
        foreach (var s in pcm) w.Write(s);
    }
}
