/*
 * Keeps the command line's help in step with the options the game accepts, and checks what the
 * real executable prints for help, version and a wrong option. The first test reads the game's
 * source text and compares the options found there with HelpText, so it needs the source tree
 * above the test output. The process tests wait for the exit before reading output, since that
 * wait also collects the last lines. The final theory checks the message window's word wrapping
 * without opening a window.
 */
using System.Text.RegularExpressions;
using Zolvani.Desktop.Hosting;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using static Zolvani.Desktop.Tests.Hosting.GameProcess;

namespace Zolvani.Desktop.Tests.Hosting;

public sealed class HelpTests
{
    [Fact]
    public void The_help_and_the_usage_line_name_every_option_the_game_understands()
    {
        // The options are the switch labels of the parser and the commands the executable takes before it.
        var source = File.ReadAllText(SourceFile("src/Zolvani.Desktop/Hosting/Options.cs")) + File.ReadAllText(SourceFile("src/Zolvani.Desktop/Program.cs"));
        // Group 1 is the bare option, taken from a quoted string after "case ", "[" or "args[0] ==
        // "; for example, case "--press" yields --press.
        var known = Regex.Matches(source, "(?:case |\\[|args\\[0\\] == )\"(--?[a-z][a-z-]*)\"").Select(m => m.Groups[1].Value).ToHashSet();
        // Guards the pattern itself: if it stopped matching either source, this fails before the
        // lists are compared.
        Assert.Superset(new HashSet<string> { "--localize", "--showcase", "--press", "--help", "-h", "--version", "--data-dir" }, known);

        var listed = HelpText.Entries.SelectMany(e => Regex.Matches(e.option, "--?[a-z][a-z-]*").Select(m => m.Value)).ToHashSet();
        // Equality works both ways: an option missing from the help fails, and so does a listed
        // one that the source lacks.
        Assert.Equal(known.Order(), listed.Order());
        foreach (var option in known.Where(o => o != "-h")) Assert.Contains(option, HelpText.Usage);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_and_ends_with_success(string flag)
    {
        using var game = Start([flag]);
        Assert.Equal(ExitCodes.Ok, game.WaitForExit());
        Assert.StartsWith(HelpText.Usage, game.Output);
        foreach (var (option, _) in HelpText.Entries) Assert.Contains(option, game.Output);
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit()
    {
        using var game = Start(["--version"]);
        Assert.Equal(ExitCodes.Ok, game.WaitForExit());
        Assert.StartsWith($"Zolvani {BuildInfo.version} (commit {BuildInfo.commit}, built ", game.Output);
    }

    [Fact]
    public void Options_not_understood_print_the_usage_and_point_to_help()
    {
        using var game = Start(["--no-such-option"]);
        Assert.Equal(ExitCodes.BadOptions, game.WaitForExit());
        Assert.Equal(["Zolvani: unknown option '--no-such-option'", HelpText.Usage, "Zolvani --help lists what each option does."], game.Errors.Split('\n'));
    }

    /// <summary>
    /// Ten units per character in a width of 150 gives 15 characters a line. "the words wrap" takes
    /// 140 and adding " onto" would make 190, so it breaks there; "a/very/long/pat" fills exactly
    /// 150 and still fits.
    /// </summary>
    [Theory]
    [InlineData("fits in a line", new[] { "fits in a line" })]
    [InlineData("the words wrap onto the next line", new[] { "the words wrap", "onto the next", "line" })]
    [InlineData("a/very/long/path/that/cannot/break", new[] { "a/very/long/pat", "h/that/cannot/b", "reak" })]
    [InlineData("two\nparagraphs", new[] { "two", "paragraphs" })]
    public void The_message_window_wraps_its_text_by_words_and_cuts_only_a_word_too_long(string text, string[] lines)
        => Assert.Equal(lines, MessageWindow.Wrap(text, 150, s => s.Length * 10));

    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first match, so the
    /// depth of the build folder does not matter.
    /// </summary>
    private static string SourceFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the source is not above the tests' folder", relative);
    }
}
