/*
 * Replays a recorded session headlessly and reports through its exit code how it went. Run reads
 * the recording, makes a temporary data folder and hands both to Play, which restores the saves,
 * starts the game on tapes built from the recording and walks the steps in file order. Input,
 * screen changes and outside answers are applied as they come, and each frame step then advances
 * the game with the recorded time. At the end the table's state line is compared with the one the
 * session stored.
 */
using System.Globalization;
using Zolvani.Desktop.Hosting;
using Zolvani.Engine;
using Zolvani.Game.Setup;
using Zolvani.Platform.Net;
using Quillo.Rembry;

namespace Zolvani.Desktop.Replays;

/// <summary>
/// Plays a recorded session back without a window: the saves it started from in a throwaway folder, its seed and
/// options, then every frame with the input and the outside answers the session had before it. Ends printing the
/// end-state line and whether it is the session's.
/// </summary>
public static class ReplayPlayer
{
    public static int Run(string file, TextWriter output, TextWriter? trace = null, CancellationToken stop = default)
    {
        Recording recording;
        try
        {
            // Read compares the file's build and configuration with these two values before it
            // reads the header; a mismatch arrives here as ReplayRefused, before any folder exists
            // or the game starts.
            recording = ReplayFile.Read(file, SessionFingerprint.Build, SessionFingerprint.Configuration());
        }
        catch (ReplayRefused refused)
        {
            Console.Error.WriteLine("Zolvani: " + refused.Message);
            return ExitCodes.BadOptions;
        }
        var folder = Directory.CreateTempSubdirectory("zolvani-replay");
        try
        {
            return Play(recording, folder.FullName, output, trace, stop);
        }
        finally
        {
            // A failed delete is swallowed so that it does not replace Play's exit code or an
            // exception already on its way out.
            try { folder.Delete(recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* left for the system to clear */ }
        }
    }

    private static int Play(Recording recording, string folder, TextWriter output, TextWriter? trace, CancellationToken stop)
    {
        var h = recording.header;
        // The saves must be in place before StartGame, which gets this folder as its data folder.
        // ReadHeader let through only plain file names, so each lands directly in it.
        foreach (var (name, bytes) in h.saves) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: a session of {recording.FrameCount} frames recorded {h.recordedAt:yyyy-MM-dd HH:mm:ss}Z, seed {h.seed}, {h.saves.Count} saved files at its start{(recording.truncated ? "; the file stops short" : "")}"));
        ReplayTapes? tapes = null;
        // Counts finished frames: 0 while the first frame runs, 1 from then until the second has
        // finished. The tapes read it through the lambda below, so they see the current count.
        int frame = 0;
        var game = new GameOptions
        {
            dataDir = folder,
            seed = h.seed,
            offline = h.offline,
            // One thread in the deterministic order: the same steps the window took on its threads.
            multithreadedPhysics = false,
            debugKeys = h.debugKeys,
            platform = rt =>
            {
                tapes = new ReplayTapes(recording, () => frame);
                rt.Services.Register(tapes.Clock);
                rt.Services.Register(tapes.NetworkTime);
                rt.Services.Register(tapes.AutomaticClock);
                rt.Services.Register(tapes.Probe);
                rt.Services.Register<Quillo.Rembry.IPlexaSdk>(tapes.Offers);
                rt.Services.Register<Quillo.Rembry.IVeyraSdk>(tapes.Offers);
            },
        };
        // Set before the game starts, so that start-up already sees the session's screen size.
        Screen.width = h.screenWidth;
        Screen.height = h.screenHeight;
        var refs = Startup.StartGame(game, h.coins);
        var rt = Runtime.Current;
        CountingRandom? draws = null;
        // Wrapped only when tracing, so draws is non-null whenever trace is. Draws made during
        // StartGame came earlier and are not counted.
        if (trace is not null) rt.Random = draws = new CountingRandom(rt.Random);
        foreach (var step in recording.steps)
        {
            // Checked between steps, so a frame already running finishes first.
            if (stop.IsCancellationRequested)
            {
                output.WriteLine($"replay: stopped at frame {frame} of {recording.FrameCount}");
                GameExit.Quit();
                return ExitCodes.Failed;
            }
            // Fetched anew for each step, so the step goes to the runtime that is current now.
            var now = Runtime.Current;
            switch (step)
            {
                case InputStep s: now.Input.Enqueue(s.input); break;
                case WheelStep s: WheelScroll.Apply(now.Ui, s.at, s.amount); break;
                case ScreenStep s:
                    Screen.width = s.width;
                    Screen.height = s.height;
                    break;
                case BackgroundStep s: now.SetApplicationPaused(s.inBackground); break;
                case ProbeStep s: tapes!.Deliver(s.serial, s.result); break;
                case OfferStep s: tapes!.Offers.Deliver(s.serial, s.answer); break;
                case FrameStep s:
                    now.Frame(s.dt);
                    frame++;
                    trace?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{frame} draws {draws!.draws} {TableState.Of(GameScene.Current ?? refs).Summary()} {now.Physics.StateDigest()}"));
                    break;
            }
        }
        // A game reset (a debug key) builds the scene again: the state is the scene's in the end.
        var end = TableState.Of(GameScene.Current ?? refs).ToString();
        output.WriteLine(end);
        int code;
        if (recording.end is null)
        {
            // With no end line there is nothing to compare, so the code is Ok; a parting is still
            // printed below.
            output.WriteLine("replay: the session did not end normally (no end state in the file); the state above is where its recording stops");
            code = ExitCodes.Ok;
        }
        else if (recording.end == end && tapes?.Parted is null)
        {
            // Equal end lines are not enough: the tapes must also have reported no parting on the
            // way.
            output.WriteLine("replay: the same end state as the recorded session");
            code = ExitCodes.Ok;
        }
        else
        {
            output.WriteLine("replay: the end state differs from the recorded session's: " + recording.end);
            code = ExitCodes.Failed;
        }
        if (tapes?.Parted is { } parted) output.WriteLine("replay: the replay parted from the session: " + parted);
        GameExit.Quit();
        return code;
    }
}
