using System.Runtime.CompilerServices;

namespace Zolvani.Engine.Tests;

/// <summary>
/// Each test has a world of its own: a fresh runtime for the test's flow (with, like every runtime of this
/// assembly, a temporary data folder of its own), torn down with its folder when the test ends. Tests of
/// different classes run side by side.
/// </summary>
public abstract class WorldTest : IDisposable
{
    private readonly Runtime begun;

    // Set in the constructor, the runtime is the flow's for the test method too.
    protected WorldTest() => Runtime.Use(begun = new Runtime());

    public virtual void Dispose()
    {
        // Dispose runs in the constructor's flow, which does not see a reset the test made: the runtime to end is
        // the last one the chain of resets leads to (the one that holds the data folder now).
        begun.Latest.Dispose();
        Runtime.Use(null);
        GC.SuppressFinalize(this);
    }
}

internal static class TestAssembly
{
    // Before any test: no runtime of this assembly may reach the player's data folder.
#pragma warning disable CA2255 // the test assembly is the application here
    [ModuleInitializer]
    internal static void KeepTestsOutOfThePlayersFolder() => Runtime.TemporaryDataByDefault = true;
#pragma warning restore CA2255
}
