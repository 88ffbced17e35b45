using System.Runtime.CompilerServices;
using Zolvani.Engine;
using Zolvani.Platform;

namespace Zolvani.Game.Setup;

/// <summary>
/// The platform's services report into the log of the world they run in, like the game's own code: connected
/// when the game's code is first used in a process, so every host and test gets it without a step of its own.
/// </summary>
internal static class PlatformLogConnection
{
    // Meant for applications, but the game is what every host and test of it loads: running here is the point.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Connect() => PlatformLog.Connect(static (level, message, exception) =>
    {
        if (exception is not null) EngineLog.Exception(exception, message);
        else if (level == PlatformLogLevel.Error) EngineLog.Error(message);
        else if (level == PlatformLogLevel.Warning) EngineLog.Warning(message);
        else EngineLog.Info(message);
    });
}
