using System.Runtime.CompilerServices;
using Zolvani.Engine;

namespace Zolvani.Game.Tests;

internal static class TestAssembly
{
    // Before any test: a runtime of this assembly whose folder nobody chose plays in a temporary one of its
    // own, never in the player's data folder.
#pragma warning disable CA2255 // the test assembly is the application here
    [ModuleInitializer]
    internal static void KeepTestsOutOfThePlayersFolder() => Runtime.TemporaryDataByDefault = true;
#pragma warning restore CA2255
}

/// <summary>
/// A world of the test's own: a new runtime for the calling flow (owing nothing to whatever the flow had) and,
/// when the test ends, the end of the flow's last runtime (a test that reset its world or started the game
/// again hands its log and folder on) together with its temporary data folder.
/// </summary>
internal static class TestWorld
{
    public static Runtime Begin()
    {
        var runtime = new Runtime();
        Runtime.Use(runtime);
        return runtime;
    }

    public static void End()
    {
        Runtime.Current.Dispose();
        Runtime.Use(null);
    }
}
