using System.Runtime.CompilerServices;

namespace Zolvani.Engine.Tests;

/// <summary>
/// Each test has a world of its own: a fresh runtime for the test's flow (with, like every runtime of this
/// assembly, a temporary data folder of its own), torn down with its folder when the test ends. Tests of
/// different classes run side by side.
/// </summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest() => Runtime.Use(new Runtime());

    public virtual void Dispose()
    {
        // The last runtime of the flow: a test that reset its world hands its folder on to the new one.
        Runtime.Current.Dispose();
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
