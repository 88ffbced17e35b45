using System.Runtime.CompilerServices;
using Zolvani.Engine;

namespace Zolvani.Desktop.Tests;

internal static class TestAssembly
{
    // Before any test: a runtime of this assembly whose folder nobody chose plays in a temporary one of its
    // own, never in the player's data folder (the game's child processes are given their folders).
#pragma warning disable CA2255 // the test assembly is the application here
    [ModuleInitializer]
    internal static void KeepTestsOutOfThePlayersFolder() => Runtime.TemporaryDataByDefault = true;
#pragma warning restore CA2255
}
