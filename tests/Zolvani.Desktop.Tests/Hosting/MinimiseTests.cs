using System.Diagnostics;
using System.Text.Json;

namespace Zolvani.Desktop.Tests.Hosting;

/// <summary>
/// The real window under a virtual X server, minimised as a window manager does it (openbox iconifies it) and hidden
/// as a tool does without one (unmapped): either way the game goes to the background, saves, and comes back.
/// </summary>
public sealed class MinimiseTests
{
    [SkippableTheory]
    [InlineData(true)]  // openbox iconifies the window on a minimise
    [InlineData(false)] // no window manager: the window is unmapped
    public void A_minimised_or_hidden_window_is_the_background_the_game_saves_and_comes_back(bool windowManager)
    {
        string? xvfb = VirtualDisplay.Tool("Xvfb"), xdotool = VirtualDisplay.Tool("xdotool"), openbox = VirtualDisplay.Tool("openbox");
        Skip.If(xvfb is null || xdotool is null || (windowManager && openbox is null), "needs Xvfb, xdotool and openbox (.ci/run installs them)");

        using var folder = new TempFolder();
        using var server = VirtualDisplay.Start(xvfb!);
        string display = server.Name;
        using var wm = windowManager ? VirtualDisplay.Run(openbox!, env: ("DISPLAY", display)) : null;
        try
        {
            using var game = GameProcess.Start(["--data-dir", folder.Path, "--seed", "3"], ("DISPLAY", display), ("ZOLVANI_OFFLINE", "1"));
            game.WaitForLog("Update missions UI");
            string window = server.Xdotool(xdotool!, "search", "--sync", "--name", "^Zolvani$").Trim().Split('\n')[0];
            Thread.Sleep(1500); // a moment of play

            server.Xdotool(xdotool!, windowManager ? "windowminimize" : "windowunmap", window);
            game.WaitForLog("the game is in the background");
            // The background saves: a whole save set is on disk.
            var record = folder.File("saveSet.json");
            var deadline = DateTime.UtcNow + GameProcess.Patience;
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.True(File.Exists(record), "no save after going to the background");
            Assert.True(JsonDocument.Parse(File.ReadAllText(record)).RootElement.GetProperty("generation").GetInt64() >= 1);

            Thread.Sleep(2000);
            server.Xdotool(xdotool!, windowManager ? "windowactivate" : "windowmap", window);
            var back = game.WaitForLog("the game is in the foreground after");
            double away = double.Parse(back[(back.LastIndexOf("after ", StringComparison.Ordinal) + 6)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(away, 1.5, 30);
            game.Signal(GameProcess.SIGTERM);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            VirtualDisplay.Stop(wm);
        }
    }
}
