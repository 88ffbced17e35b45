using System.Globalization;
using Zolvani.Desktop.Replays;
using Zolvani.Desktop.Tests.Hosting;

namespace Zolvani.Desktop.Tests.Replays;

/// <summary>
/// Real window sessions under a virtual X server, clicked and keyed as a player does, replayed without a window:
/// each replay ends in the state its session ended in.
/// </summary>
public sealed class ReplayTests
{
    [SkippableFact]
    public void Window_sessions_replay_headless_to_the_same_end_state()
    {
        string? xvfb = VirtualDisplay.Tool("Xvfb"), xdotool = VirtualDisplay.Tool("xdotool");
        Skip.If(xvfb is null || xdotool is null, "needs Xvfb and xdotool (.ci/run installs them)");
        using var folder = new TempFolder();
        using var display = VirtualDisplay.Start(xvfb!);
        var env = new[] { ("DISPLAY", (string?)display.Name), ("ZOLVANI_OFFLINE", "1") };
        string threads = Math.Min(4, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);

        // A scripted session: fixed frames, debug keys pressed at game seconds (a rain, a shake), clicks from outside
        // at whatever frame they land on, a heap big enough for the worker threads.
        string first, firstEnd;
        using (var game = GameProcess.Start(["--data-dir", folder.Path, "--frames", "300", "--debug", "--coins", "480", "--physics-threads", threads,
                   "--press", "R@1,S@3"], env))
        {
            Click(game, display, xdotool!, 4);
            Assert.Equal(0, game.WaitForExit());
            firstEnd = game.WaitForLine("end state:");
            first = ReplayOf(game);
            // The window stepped the heap on its worker threads (in the deterministic order); the replay uses one.
            if (threads != "1") Assert.DoesNotContain(" 0 of them after a step on worker threads", game.WaitForLog("Replay: the session's replay is "));
        }
        // A player's session on the saves the first left: frames as long as the window takes, a debug key from the
        // keyboard, a while in the background (the window unmapped: the game saves, then credits the time away), ended
        // by a signal as a closed window is.
        string second;
        using (var game = GameProcess.Start(["--data-dir", folder.Path, "--debug"], env))
        {
            var window = Click(game, display, xdotool!, 3);
            display.Xdotool(xdotool!, "key", "--window", window, "t");
            Thread.Sleep(500);
            display.Xdotool(xdotool!, "windowunmap", window);
            game.WaitForLog("the game is in the background");
            Thread.Sleep(1000);
            display.Xdotool(xdotool!, "windowmap", window);
            game.WaitForLog("the game is in the foreground after");
            Thread.Sleep(500);
            game.Signal(GameProcess.SIGTERM);
            Assert.Equal(0, game.WaitForExit());
            second = ReplayOf(game);
        }
        // Online, where the connectivity probe and the network time are refused at once (a closed port): the answers
        // reach the game at some frame, and the popup pauses it there.
        string third;
        var online = new[] { ("DISPLAY", (string?)display.Name), ("ZOLVANI_PROBE_URL", "http://127.0.0.1:9/"), ("ZOLVANI_TIME_URL", "http://127.0.0.1:9/"), ("ZOLVANI_OFFLINE", null) };
        using (var game = GameProcess.Start(["--data-dir", folder.Path], online))
        {
            Click(game, display, xdotool!, 2);
            game.WaitForLog("Connectivity probe failed");
            Thread.Sleep(500);
            game.Signal(GameProcess.SIGTERM);
            Assert.Equal(0, game.WaitForExit());
            third = ReplayOf(game);
        }
        // A rewarded video from the game's own ad server, watched to its end: the ad's load and the confirmation of
        // the view reach the game at some frame, and the reward (20 tokens) with them.
        string fourth;
        using (var game = GameProcess.Start(["--data-dir", folder.Path, "--frames", "1500", "--debug", "--press", "F@2"], env))
        {
            Assert.Equal(0, game.WaitForExit());
            game.WaitForLog("Ads - the rewarded view was confirmed");
            fourth = ReplayOf(game);
        }
        Assert.Equal(SessionRecorder.FolderName, Path.GetFileName(Path.GetDirectoryName(first)));
        Assert.NotEqual(first, second);

        using (var replay = GameProcess.Start(["--replay", first]))
        {
            Assert.Equal(0, replay.WaitForExit());
            Assert.Equal(firstEnd, replay.WaitForLine("end state:"));
            replay.WaitForLine("replay: the same end state as the recorded session");
            Assert.Contains(", 0 saved files at its start", replay.WaitForLine("replay: a session of 301 frames"));
        }
        foreach (var later in new[] { second, third, fourth })
        {
            using var replay = GameProcess.Start(["--replay", later]);
            Assert.Equal(0, replay.WaitForExit());
            replay.WaitForLine("replay: the same end state as the recorded session");
            Assert.DoesNotContain(", 0 saved files", replay.WaitForLine("replay: a session of "));
        }
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_in_one_plain_line_before_anything_plays()
    {
        using var folder = new TempFolder();
        string file = folder.File("other.zreplay");
        var header = new ReplayHeader { build = "0.0.1 000000000000", configuration = SessionFingerprint.Configuration(), screenWidth = 720, screenHeight = 1280 };
        using (var w = new ReplayWriter(File.Create(file), header)) w.Frame(1f / 60f);

        using var replay = GameProcess.Start(["--replay", file]);
        Assert.Equal(2, replay.WaitForExit());
        Assert.Equal($"Zolvani: --replay: 'other.zreplay' was recorded by another build of the game (0.0.1 000000000000; this is {SessionFingerprint.Build}): replay it with that build", replay.Errors);
        Assert.Equal("", replay.Output);
    }

    /// <summary>Waits for the table, then clicks above it <paramref name="times"/> times about a third of a second apart; returns the window.</summary>
    private static string Click(GameProcess game, VirtualDisplay display, string xdotool, int times)
    {
        game.WaitForLog("Update missions UI");
        string window = display.Xdotool(xdotool, "search", "--sync", "--name", "^Zolvani$").Trim().Split('\n')[0];
        display.Xdotool(xdotool, "windowfocus", "--sync", window);
        for (int i = 0; i < times; i++)
        {
            display.Xdotool(xdotool, "mousemove", "--window", window, (240 + 60 * i).ToString(CultureInfo.InvariantCulture), "420", "mousedown", "1");
            Thread.Sleep(80);
            display.Xdotool(xdotool, "mouseup", "1");
            Thread.Sleep(250);
        }
        return window;
    }

    /// <summary>The replay file the session named when it ended.</summary>
    private static string ReplayOf(GameProcess game)
    {
        const string marker = "Replay: the session's replay is ";
        var line = game.WaitForLog(marker);
        var rest = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        var path = rest[..rest.IndexOf(" (", StringComparison.Ordinal)];
        Assert.True(File.Exists(path), path);
        return path;
    }
}
