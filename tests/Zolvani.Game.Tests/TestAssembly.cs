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

    // Tests side by side block their threads on the game's bounded waits (the network time read, the save
    // writer) while the answers they wait for need pool threads: start the pool wide enough that a one-second
    // bound is never spent waiting for a thread.
    [ModuleInitializer]
    internal static void WidenThePool()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
    }
#pragma warning restore CA2255
}

/// <summary>
/// A world of the test's own: a new runtime for the calling flow (owing nothing to whatever the flow had) and,
/// when the test ends, the end of the last runtime its resets led to (a test that reset its world or started
/// the game again handed its log and folder on to it), together with its temporary data folder.
/// </summary>
internal sealed class TestWorld
{
    private readonly Runtime begun;

    private TestWorld(Runtime begun) => this.begun = begun;

    /// <summary>Begins in the test's constructor, so that the test method plays in this world.</summary>
    public static TestWorld Begin()
    {
        var runtime = new Runtime();
        Runtime.Use(runtime);
        return new TestWorld(runtime);
    }

    /// <summary>
    /// The runtime in use now, made the flow's again. A test's Dispose runs in its constructor's flow, which does
    /// not see the resets (game starts) the test method made.
    /// </summary>
    public Runtime Latest()
    {
        var latest = begun.Latest;
        Runtime.Use(latest);
        return latest;
    }

    public void End()
    {
        Latest().Dispose();
        Runtime.Use(null);
    }
}
