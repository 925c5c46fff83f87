using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Switchyard.Run.Replays;

/// <summary>How a run ended: what a replay must end at too.</summary>
public readonly record struct RunResult(int Score, int Coins, int Meters, string Cause)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"score {Score}, coins {Coins}, distance {Meters} m, end: {(Cause.Length > 0 ? Cause : "none")}");
}

/// <summary>
/// One recorded run: the game's version, the run's seed and start, a copy of the profile as the run began
/// (upgrades and the board change the run), every input by step, and how it ended.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>The version of this build: a replay plays back only on the build that recorded it.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replay).Assembly.GetName().Version?.ToString() ?? "unknown";

    public string GameVersion = CurrentGameVersion;
    /// <summary>The seed of the run's random source.</summary>
    public int Seed;
    /// <summary>The game clock at the run's start, exactly.</summary>
    public double ClockStart;
    /// <summary>Where in its step the run was started (from the menu's button, the bare key...).</summary>
    public RunInputPhase StartPhase = RunInputPhase.AfterGame;
    /// <summary>Local wall-clock time at the start (the daily word and events read the date).</summary>
    public DateTime StartedAt;
    /// <summary>The profile's save payload as the run began.</summary>
    public byte[] Profile = Array.Empty<byte>();
    public readonly List<RunInputEvent> Inputs = new();
    /// <summary>Steps from the start to the end of the run.</summary>
    public int Steps;
    public RunResult Result;

    // ---- the file: small JSON, inputs as [step, input, phase, value] ----

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("version", GameVersion);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("clock", ClockStart);
            w.WriteString("started", StartedAt.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
            w.WriteNumber("phase", (int)StartPhase);
            w.WriteNumber("steps", Steps);
            w.WriteStartObject("result");
            w.WriteNumber("score", Result.Score);
            w.WriteNumber("coins", Result.Coins);
            w.WriteNumber("meters", Result.Meters);
            w.WriteString("cause", Result.Cause);
            w.WriteEndObject();
            w.WriteStartArray("inputs");
            foreach (var e in Inputs)
            {
                w.WriteStartArray();
                w.WriteNumberValue(e.Step);
                w.WriteNumberValue((int)e.Input);
                w.WriteNumberValue((int)e.Phase);
                w.WriteNumberValue(e.Value);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteBase64String("profile", Profile);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a replay; the message names the file and what is wrong with it.</summary>
    public static bool TryRead(string path, out Replay replay, out string error)
    {
        replay = new Replay();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"Could not read the replay {path}: {e.Message}";
            return false;
        }
        if (!TryParse(bytes, out replay, out var why))
        {
            error = $"{path} is not a replay this game can read: {why}";
            return false;
        }
        error = "";
        return true;
    }

    public static bool TryParse(byte[] bytes, out Replay replay, out string error)
    {
        replay = new Replay();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            if (format != FormatVersion) { error = $"file format {format}, this game reads {FormatVersion}"; return false; }
            replay.GameVersion = root.GetProperty("version").GetString() ?? "";
            replay.Seed = root.GetProperty("seed").GetInt32();
            replay.ClockStart = root.GetProperty("clock").GetDouble();
            replay.StartedAt = DateTime.ParseExact(root.GetProperty("started").GetString() ?? "", "yyyy-MM-ddTHH:mm:ss.fffffff",
                CultureInfo.InvariantCulture, DateTimeStyles.None);
            replay.StartPhase = (RunInputPhase)root.GetProperty("phase").GetInt32();
            if (!Enum.IsDefined(replay.StartPhase)) { error = "unknown start phase " + (int)replay.StartPhase; return false; }
            replay.Steps = root.GetProperty("steps").GetInt32();
            var r = root.GetProperty("result");
            replay.Result = new RunResult(r.GetProperty("score").GetInt32(), r.GetProperty("coins").GetInt32(),
                r.GetProperty("meters").GetInt32(), r.GetProperty("cause").GetString() ?? "");
            int last = 0;
            foreach (var e in root.GetProperty("inputs").EnumerateArray())
            {
                int step = e[0].GetInt32(), input = e[1].GetInt32(), phase = e[2].GetInt32(), value = e[3].GetInt32();
                if (step < last || !Enum.IsDefined((RunInput)input) || !Enum.IsDefined((RunInputPhase)phase))
                {
                    error = $"input [{step}, {input}, {phase}, {value}] is out of order or unknown";
                    return false;
                }
                last = step;
                replay.Inputs.Add(new RunInputEvent(step, (RunInput)input, (RunInputPhase)phase, value));
            }
            replay.Profile = root.GetProperty("profile").GetBytesFromBase64();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            error = e.Message;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Null when this build can play the replay, else the message for the player.</summary>
    public string? VersionProblem()
        => GameVersion == CurrentGameVersion ? null
            : $"This replay was recorded by version {GameVersion} of the game; this is version {CurrentGameVersion}. A replay plays back only on the version that recorded it.";

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"seed {Seed}, {Steps} steps, {Inputs.Count} inputs, {Result}");
        return sb.ToString();
    }
}
