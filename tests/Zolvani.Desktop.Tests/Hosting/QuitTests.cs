using System.Globalization;
using System.Text.Json;
using Quillo.Rembry;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;
using static Zolvani.Desktop.Tests.Hosting.GameProcess;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class QuitTests
{
    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    [InlineData(SIGHUP)]
    public void A_signal_saves_the_game_as_it_is_and_ends_with_success(int signal)
    {
        if (OperatingSystem.IsWindows()) return; // no signals to send
        // A game started with Ctrl+C or the hang-up ignored (in the background, under nohup) keeps ignoring it, as it should.
        if (signal != SIGTERM && IgnoredHere(signal)) return;
        using var temp = new TempFolder();
        using var game = Start(Headless(temp.Path, 100_000));
        game.WaitForLine("minute");
        Thread.Sleep(300);

        game.Signal(signal);

        Assert.Equal(ExitCodes.Ok, game.WaitForExit());
        var end = game.WaitForLine("simulated ");
        float simulated = float.Parse(end.Split(' ')[1], CultureInfo.InvariantCulture);
        // The play time saved is that of the last frame: the save came with the quit, not from an autosave
        // (every 30 s of game time).
        Assert.InRange(SavedPlayTime(temp.Path), simulated - 0.05f, simulated + 0.05f);
    }

    [Theory]
    [InlineData(null, ExitCodes.Ok)]
    [InlineData("too short", ExitCodes.SaveNotWritten)] // saves are refused without a usable key
    public void The_exit_code_says_whether_the_game_was_saved(string? saveKey, int exitCode)
    {
        using var temp = new TempFolder();
        var environment = saveKey is null ? [] : new[] { (GameConfig.SaveKeyVariable, (string?)saveKey) };
        using var game = Start(Headless(temp.Path, 2), environment);

        Assert.Equal(exitCode, game.WaitForExit());
        Assert.Equal(exitCode == ExitCodes.Ok, File.Exists(Path.Combine(temp.Path, SaveManager.userScoreFileName.TrimStart('/'))));
    }

    /// <summary>The saved play time ("screentime" of the progress file), with the key and IV the game uses here.</summary>
    private static float SavedPlayTime(string folder)
    {
        var config = GameConfig.Load();
        var bytes = File.ReadAllBytes(Path.Combine(folder, SaveManager.userScoreFileName.TrimStart('/')));
        using var progress = JsonDocument.Parse(Encryption.DecryptStringFromBytes_Aes(bytes, config.SaveKeyBytes(), config.SaveIVBytes()));
        return progress.RootElement.GetProperty("screentime").GetSingle();
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (children inherit it); Linux only, else false.</summary>
    private static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
    }
}
