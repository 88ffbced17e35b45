/*
 * Runs the game as a child process on data folders it must refuse, and judges it from outside by
 * exit code, error text and output. The theory receives only labels; the paths are built inside
 * the test, because its temporary folder does not exist until then. In the locking test the order
 * matters: the first game must hold the folder before the second starts, and must be dead before
 * the third does.
 */
using Zolvani.Engine;
using Zolvani.Desktop.Hosting;
using Zolvani.Game.Setup;
using static Zolvani.Desktop.Tests.Hosting.GameProcess;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class DataFolderTests
{
    public static TheoryData<string> UnusableFolders => new() { "a file", "a folder inside a file", "a file named by the environment" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_used_ends_the_run_with_a_plain_message(string folder)
    {
        using var temp = new TempFolder();
        string file = temp.File("saves");
        File.WriteAllText(file, "not a folder");
        string inside = Path.Combine(file, "zolvani");
        // The last case passes no --data-dir, so the folder can only come from the environment
        // variable. In the other two the null makes Start remove that variable.
        var (arguments, environment, message) = folder switch
        {
            "a file" => (Headless(file, 1), null, $"the data folder '{file}' (from --data-dir) is a file, not a folder."),
            "a folder inside a file" => (Headless(inside, 1), null, $"the data folder '{inside}' (from --data-dir) cannot be created: '{file}' is a file."),
            _ => (new[] { "--headless", "--seconds", "1" }, file, $"the data folder '{file}' (from {DataFolder.EnvironmentVariable}) is a file, not a folder."),
        };

        using var game = Start(arguments, (DataFolder.EnvironmentVariable, environment));

        Assert.Equal(ExitCodes.DataFolderUnusable, game.WaitForExit());
        Assert.Equal("Zolvani: " + message, game.Errors); // one line: no stack trace
        Assert.Equal("", game.Output); // the game never started
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_turned_away_and_a_killed_game_leaves_no_lock_behind()
    {
        using var temp = new TempFolder();
        // So much game time keeps the first run alive while the second tries the folder.
        using var first = Start(Headless(temp.Path, 100_000));
        first.WaitForLine("minute"); // playing, with the folder held

        using (var second = Start(Headless(temp.Path, 1)))
        {
            Assert.Equal(ExitCodes.DataFolderInUse, second.WaitForExit());
            Assert.Equal($"Zolvani: another Zolvani game is already running on the data folder '{temp.Path}' (from --data-dir). " +
                         "Close it first, or give this one another folder with --data-dir.", second.Errors);
            Assert.Equal("", second.Output);
        }

        first.Kill();
        // The lock file outlives the killed game, so the third run proves that a leftover file
        // alone does not block the folder.
        Assert.True(File.Exists(temp.File(DataFolderClaim.LockFileName)));
        using var third = Start(Headless(temp.Path, 1));
        Assert.Equal(ExitCodes.Ok, third.WaitForExit());
    }
}
