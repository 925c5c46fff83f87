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
    /// <summary>What the run was started as: the track's seed when one was given, and whether it was the daily run.</summary>
    public RunSetup Setup;
    /// <summary>The game clock at the run's start, exactly.</summary>
    public double ClockStart;
    /// <summary>Where in its step the run was started (from the menu's button, the bare key...).</summary>
    public RunInputPhase StartPhase = RunInputPhase.AfterGame;
    /// <summary>Local wall-clock time at the start (the daily word and events read the date).</summary>
    public DateTime StartedAt;
    /// <summary>The profile's save payload as the run began.</summary>
    public byte[] Profile = Array.Empty<byte>();
    public readonly List<RunInputEvent> Inputs = new();

    /// <summary>Steps between two samples of <see cref="RunnerPath"/> (10 a second).</summary>
    public const int PathEvery = 6;
    /// <summary>
    /// Where the runner was: x, y, z of every <see cref="PathEvery"/>-th step from the start, one after another
    /// (the ghost of the best run follows it without playing the run again).
    /// </summary>
    public readonly List<float> RunnerPath = new();

    /// <summary>The runner's position at <paramref name="step"/> steps into the run, between the samples; false past the end.</summary>
    public bool TryGetRunnerAt(float step, out System.Numerics.Vector3 position)
    {
        position = default;
        int samples = RunnerPath.Count / 3;
        if (samples == 0 || step < 0f) return false;
        float at = step / PathEvery;
        if (at > samples - 1) return false;
        int i = (int)at;
        if (i >= samples - 1)
        {
            position = Sample(samples - 1);
            return true;
        }
        position = System.Numerics.Vector3.Lerp(Sample(i), Sample(i + 1), at - i);
        return true;
    }

    private System.Numerics.Vector3 Sample(int i) => new(RunnerPath[3 * i], RunnerPath[3 * i + 1], RunnerPath[3 * i + 2]);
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
            w.WriteStartObject("setup");
            if (Setup.Seed is int trackSeed) w.WriteNumber("trackSeed", trackSeed); else w.WriteNull("trackSeed");
            w.WriteBoolean("daily", Setup.IsDaily);
            w.WriteString("day", Setup.Day ?? "");
            w.WriteEndObject();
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
            var path = new byte[RunnerPath.Count * sizeof(float)];
            for (int i = 0; i < RunnerPath.Count; i++)
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(path.AsSpan(i * sizeof(float)), RunnerPath[i]);
            w.WriteBase64String("path", path);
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
            var setup = root.GetProperty("setup");
            var trackSeed = setup.GetProperty("trackSeed");
            var day = setup.GetProperty("day").GetString();
            // A normal run's setup has no day at all, as the game makes it.
            replay.Setup = new RunSetup(trackSeed.ValueKind == JsonValueKind.Null ? null : trackSeed.GetInt32(),
                setup.GetProperty("daily").GetBoolean(), string.IsNullOrEmpty(day) ? null! : day);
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
            if (root.TryGetProperty("path", out var pathText))
            {
                var path = pathText.GetBytesFromBase64();
                if (path.Length % (3 * sizeof(float)) != 0) { error = "the runner's path is cut short"; return false; }
                for (int i = 0; i < path.Length; i += sizeof(float))
                    replay.RunnerPath.Add(System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(path.AsSpan(i)));
            }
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
