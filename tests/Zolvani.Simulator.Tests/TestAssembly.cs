using System.Runtime.CompilerServices;
using Zolvani.Engine;

namespace Zolvani.Simulator.Tests;

internal static class TestAssembly
{
    // Before any test: a world whose folder nobody chose plays in a temporary one, never in the player's.
#pragma warning disable CA2255 // the test assembly is the application here
    [ModuleInitializer]
    internal static void KeepTestsOutOfThePlayersFolder() => Runtime.TemporaryDataByDefault = true;
#pragma warning restore CA2255
}
