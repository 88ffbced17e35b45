using System.Diagnostics;
using Zolvani.Engine;
using Zolvani.Game.Setup;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// Runs the same world without a window. The game runs through the game's headless runner with the
/// autoplay bot (its per-minute report goes to standard output); the showcase runs fixed 1/60 s frames
/// and prints a one-line summary.
/// </summary>
public static class HeadlessHost
{
    public const int DefaultFrames = 3600;

    /// <summary>Plays a recorded window session back (<c>--replay FILE</c>), with a trace of its frames when asked.</summary>
    public static int Replay(Options options)
    {
        StreamWriter? trace = null;
        if (options.Trace is not null && OpenTrace(options.Trace, out trace) is { } refused) return refused;
        using var _ = trace;
        return Replays.ReplayPlayer.Run(options.Replay!, Console.Out, trace, QuitSignals.Token);
    }

    private static int? OpenTrace(string file, out StreamWriter? trace)
    {
        trace = null;
        // Checked when the options were read; what can still go wrong (no right to write there) is one line too.
        try { trace = new StreamWriter(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Zolvani: --trace: '{file}' cannot be written ({ex.Message})");
            return ExitCodes.BadOptions;
        }
        return null;
    }

    public static int Run(Options options)
    {
        int frames = options.Frames ?? DefaultFrames;
        if (options.Showcase is null)
        {
            StreamWriter? trace = null;
            if (options.Trace is not null && OpenTrace(options.Trace, out trace) is { } refused) return refused;
            using var _ = trace;
            return GameApp.RunHeadless(Startup.GameOptionsFor(options), options.Seconds ?? frames / 60f, options.Autoplay, Console.Out, QuitSignals.Token,
                trace: trace);
        }

        Startup.Start(options);
        var sw = Stopwatch.StartNew();
        double physics = 0, update = 0;
        for (int i = 0; i < frames && !Runtime.Current.IsQuitting && !QuitSignals.Requested; i++)
        {
            Runtime.Current.Frame(1f / 60f);
            physics += Runtime.Current.LastFrame.PhysicsMs;
            update += Runtime.Current.LastFrame.UpdateMs;
        }
        sw.Stop();
        int renderers = EngineObject.FindObjectsOfType<MeshRenderer>().Count;
        Console.WriteLine($"headless: {frames} frames ({frames / 60f:F1} s game time) in {sw.Elapsed.TotalSeconds:F2} s, " +
                          $"update {update / frames:F3} ms, physics {physics / frames:F3} ms per frame, {renderers} renderers");
        return GameExit.Quit();
    }
}
