namespace Zolvani.Platform;

public enum PlatformLogLevel { Info, Warning, Error }

/// <summary>
/// Where the platform's services report what they could not do. The platform knows nothing of the engine or
/// the game: whoever uses it connects a sink once per process (the game hands the lines to the log of the world
/// they happen in). Until then lines go to the standard error stream, so none is lost. The sink is called on
/// whatever thread the service runs on.
/// </summary>
public static class PlatformLog
{
    /// <summary>Receives a line: its level, the message, and for a failure the exception (its message says where).</summary>
    public delegate void Sink(PlatformLogLevel level, string message, Exception? exception);

    private static volatile Sink sink = ToStandardError;

    /// <summary>Sends every later line to <paramref name="to"/>; null goes back to the standard error stream.</summary>
    public static void Connect(Sink? to) => sink = to ?? ToStandardError;

    public static void Info(string message) => sink(PlatformLogLevel.Info, message, null);

    public static void Warning(string message) => sink(PlatformLogLevel.Warning, message, null);

    public static void Error(string message) => sink(PlatformLogLevel.Error, message, null);

    /// <summary>A failure that was caught, and what was being done (<paramref name="where"/>).</summary>
    public static void Exception(Exception ex, string where) => sink(PlatformLogLevel.Error, where, ex);

    private static void ToStandardError(PlatformLogLevel level, string message, Exception? exception)
        => Console.Error.WriteLine(exception is null ? $"[{level}] {message}" : $"[{level}] {message}: {exception}");
}
