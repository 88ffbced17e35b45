using System.Diagnostics;
using System.Text.Json;

namespace Zolvani.Desktop.Tests.Hosting;

/// <summary>
/// The real window under a virtual X server, minimised as a window manager does it (openbox iconifies it) and hidden
/// as a tool does without one (unmapped): either way the game goes to the background, saves, and comes back.
/// </summary>
public sealed class MinimiseTests
{
    private static string? Tool(string name) =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData(true)]  // openbox iconifies the window on a minimise
    [InlineData(false)] // no window manager: the window is unmapped
    public void A_minimised_or_hidden_window_is_the_background_the_game_saves_and_comes_back(bool windowManager)
    {
        string? xvfb = Tool("Xvfb"), xdotool = Tool("xdotool"), openbox = Tool("openbox");
        Skip.If(xvfb is null || xdotool is null || (windowManager && openbox is null), "needs Xvfb, xdotool and openbox (.ci/run installs them)");

        using var folder = new TempFolder();
        using var server = Run(xvfb!, ["-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp"]);
        string display = ":" + server.StandardOutput.ReadLine();
        using var wm = windowManager ? Run(openbox!, env: ("DISPLAY", display)) : null;
        try
        {
            using var game = GameProcess.Start(["--data-dir", folder.Path, "--seed", "3"], ("DISPLAY", display), ("ZOLVANI_OFFLINE", "1"));
            WaitFor(game, "Update missions UI");
            string window = Xdotool(xdotool!, display, "search", "--sync", "--name", "^Zolvani$").Trim().Split('\n')[0];
            Thread.Sleep(1500); // a moment of play

            Xdotool(xdotool!, display, windowManager ? "windowminimize" : "windowunmap", window);
            WaitFor(game, "the game is in the background");
            // The background saves: a whole save set is on disk.
            var record = folder.File("saveSet.json");
            var deadline = DateTime.UtcNow + GameProcess.Patience;
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.True(File.Exists(record), "no save after going to the background");
            Assert.True(JsonDocument.Parse(File.ReadAllText(record)).RootElement.GetProperty("generation").GetInt64() >= 1);

            Thread.Sleep(2000);
            Xdotool(xdotool!, display, windowManager ? "windowactivate" : "windowmap", window);
            var back = WaitFor(game, "the game is in the foreground after");
            double away = double.Parse(back[(back.LastIndexOf("after ", StringComparison.Ordinal) + 6)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(away, 1.5, 30);
            game.Signal(GameProcess.SIGTERM);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Stop(wm);
            Stop(server);
        }
    }

    /// <summary>Waits for a log line containing <paramref name="text"/> (the log goes to standard error) and returns it.</summary>
    private static string WaitFor(GameProcess game, string text)
    {
        var deadline = DateTime.UtcNow + GameProcess.Patience;
        while (DateTime.UtcNow < deadline)
        {
            var line = game.Errors.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null) return line;
            Thread.Sleep(100);
        }
        Assert.Fail($"no log line with '{text}' within {GameProcess.Patience.TotalSeconds} s:\n{game.Errors}");
        return "";
    }

    private static string Xdotool(string xdotool, string display, params string[] args)
    {
        using var p = Run(xdotool, args, ("DISPLAY", display));
        if (!p.WaitForExit(GameProcess.Patience)) { p.Kill(); Assert.Fail($"xdotool {string.Join(' ', args)} did not end"); }
        return p.StandardOutput.ReadToEnd();
    }

    private static Process Run(string file, string[]? args = null, params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args ?? []) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); p.WaitForExit(); }
        catch (InvalidOperationException) { }
    }
}
