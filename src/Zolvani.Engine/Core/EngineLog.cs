namespace Zolvani.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Where one runtime's log lines go. The sink is replaceable so tests can capture and hosts can redirect.
/// Work handed to another thread keeps the logger of the runtime that handed it over.
/// </summary>
public sealed class EngineLogger
{
    private static readonly object consoleGate = new();

    public EngineLogger() => Sink = DefaultSink;

    public Action<LogLevel, string> Sink { get; set; }

    /// <summary>Lowest level written by the default sink.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception ex, string where) => Write(LogLevel.Error, $"Exception in {where}: {ex}");

    public void Write(LogLevel level, string message)
    {
        try { Sink(level, LogText.Cap(message)); }
        catch { /* a broken sink must not take the game down */ }
    }

    private void DefaultSink(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (consoleGate) Console.Error.WriteLine($"[{level}] {message}");
    }
}

/// <summary>The log of the calling flow's runtime (<see cref="Runtime.Log"/>).</summary>
public static class EngineLog
{
    public static Action<LogLevel, string> Sink
    {
        get => Runtime.Current.Log.Sink;
        set => Runtime.Current.Log.Sink = value;
    }

    /// <summary>Lowest level written by the default sink.</summary>
    public static LogLevel MinimumLevel
    {
        get => Runtime.Current.Log.MinimumLevel;
        set => Runtime.Current.Log.MinimumLevel = value;
    }

    public static void Info(string message) => Runtime.Current.Log.Info(message);
    public static void Warning(string message) => Runtime.Current.Log.Warning(message);
    public static void Error(string message) => Runtime.Current.Log.Error(message);

    public static void Exception(Exception ex, string where) => Runtime.Current.Log.Exception(ex, where);
}
