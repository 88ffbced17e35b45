namespace Zolvani.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Engine-wide log. The sink is replaceable so tests can capture and hosts can redirect.</summary>
public static class EngineLog
{
    private static readonly object gate = new();

    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    /// <summary>Lowest level written by the default sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"Exception in {where}: {ex}");

    private static void Write(LogLevel level, string message)
    {
        try { Sink(level, LogText.Cap(message)); }
        catch { /* a broken sink must not take the game down */ }
    }

    private static void DefaultSink(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (gate) Console.Error.WriteLine($"[{level}] {message}");
    }
}
