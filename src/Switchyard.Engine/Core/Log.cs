namespace Switchyard.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine log. Messages go to stderr and to anyone listening (tests, the log file).</summary>
public static class Log
{
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>When false nothing is written to stderr (tests and benchmarks keep their output clean).</summary>
    public static bool WriteToConsole { get; set; } = true;
    public static event Action<LogLevel, string>? OnMessage;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (WriteToConsole) Console.Error.WriteLine($"[{level}] {message}");
        OnMessage?.Invoke(level, message);
    }
}
