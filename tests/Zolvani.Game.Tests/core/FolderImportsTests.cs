/*
 * Holds the import table in docs/architecture.md against what the game's sources do. The table is
 * parsed into rows, the namespaces declared in the sources are mapped to the rows' folders, and a
 * regex scan of the blanked code turns names into folder-to-folder imports. One test looks for
 * imports the table forbids, another for permissions no import uses, and the rest check the
 * table's own shape. Table and imports are lazy and shared, so the work is done once, and a table
 * that fails to parse fails whichever test asks for it.
 */
using System.Text.RegularExpressions;

namespace Zolvani.Game.Tests.Core;

/// <summary>
/// The game's folders import one another only as the table in docs/architecture.md allows ("Between the game's
/// folders"). The sources are read as the census reads them, without comments and literal contents: a folder
/// imports another by a <c>using</c> of its namespace, by a name written out in full, or by a name written from
/// within <c>Zolvani.Game</c> (<c>Setup.AssetPaths</c>).
/// </summary>
public sealed class FolderImportsTests
{
    private const string GameDir = "src/Zolvani.Game/";
    /// <summary>
    /// Has to be the whole cell in this exact case: "Everything" would be read as a folder name and
    /// reported as having no row.
    /// </summary>
    private const string Everything = "everything";

    /// <summary>One row of the table: the folder (as "ui/audio") and what it may import; null for everything.</summary>
    private sealed record Row(string folder, IReadOnlySet<string>? mayImport, int line);

    /// <summary>
    /// One reference that crosses folders: from and to are folders as the rows name them, where is
    /// "path:line" for the failure message, and text is the piece of code that matched.
    /// </summary>
    private sealed record Import(string from, string to, string where, string text);

    private static readonly Lazy<List<Row>> table = new(() => ReadTable(File.ReadAllLines(Path.Combine(GameSources.root, "docs/architecture.md"))));

    /// <summary>
    /// GameSources.all also holds the desktop sources. Keeping just paths under GameDir is what
    /// lets FolderOf cut the prefix off by length.
    /// </summary>
    private static readonly IReadOnlyList<SourceFile> gameFiles = GameSources.all.Where(f => f.path.StartsWith(GameDir, StringComparison.Ordinal)).ToList();

    private static List<Row> ReadTable(string[] doc)
    {
        int start = Array.FindIndex(doc, l => l.StartsWith("### Between the game's folders", StringComparison.Ordinal));
        Assert.True(start >= 0, "docs/architecture.md has no section \"Between the game's folders\"");
        var rows = new List<Row>();
        // Takes a two-cell line whose first cell is a folder in backticks with a closing slash: "|
        // `ui/audio/` | core, ui |" gives "ui/audio" and "core, ui". The table's heading and
        // separator lines do not match and are passed over.
        var row = new Regex(@"^\|\s*`([\w/]+)/`\s*\|\s*([^|]*?)\s*\|\s*$");
        // The section ends at the next line that starts with '#', whatever the heading's level, so
        // tables further down are not read.
        for (int i = start + 1; i < doc.Length && !doc[i].StartsWith('#'); i++)
        {
            var m = row.Match(doc[i]);
            if (!m.Success) continue;
            string allowed = m.Groups[2].Value;
            // Null and an empty set are opposites here: null permits everything, while a cell that
            // is blank or holds just a dash gives an empty set and permits nothing.
            IReadOnlySet<string>? set = allowed == Everything ? null
                : allowed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Where(a => a != "—").ToHashSet();
            rows.Add(new Row(m.Groups[1].Value, set, i + 1));
        }
        Assert.NotEmpty(rows);
        return rows;
    }

    /// <summary>The row a file under src/Zolvani.Game belongs to: the longest folder that holds it.</summary>
    private static string? FolderOf(string path, IEnumerable<string> folders)
    {
        // The path must start with GameDir, as the prefix is cut without a check. The slash added
        // to each folder keeps "uikit/x.cs" out of "ui", and the longest match gives
        // "ui/audio/x.cs" to "ui/audio" when "ui" has a row too. A file outside the rows' folders
        // gives null.
        string inGame = path[GameDir.Length..];
        return folders.Where(f => inGame.StartsWith(f + "/", StringComparison.Ordinal)).MaxBy(f => f.Length);
    }

    /// <summary>
    /// Each namespace declared in the game, with the folder that holds most of its files (a partial class may
    /// keep a file of its namespace in another folder).
    /// </summary>
    private static Dictionary<string, string> NamespaceFolders(IEnumerable<string> folders)
    {
        var declared = new Regex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
        // Folders are counted per namespace and the largest count wins, with ties going to the
        // first name in ordinal order. Five files in ui and one in core make it ui's namespace.
        // Files without a row have no vote.
        return gameFiles
            .SelectMany(f => declared.Matches(f.code).Select(m => (ns: m.Groups[1].Value, folder: FolderOf(f.path, folders))))
            .Where(x => x.folder is not null)
            .GroupBy(x => x.ns)
            .ToDictionary(g => g.Key, g => g.GroupBy(x => x.folder!).OrderByDescending(h => h.Count()).ThenBy(h => h.Key, StringComparer.Ordinal).First().Key);
    }

    /// <summary>The folders <paramref name="code"/> reaches, by the namespaces in <paramref name="namespaces"/> (namespace → folder).</summary>
    internal static IEnumerable<(string folder, int index, string text)> References(string code, IReadOnlyDictionary<string, string> namespaces)
    {
        // Longest first, so Zolvani.Game.Ui.Audio is not read as Zolvani.Game.Ui.
        var names = namespaces.Keys.OrderByDescending(n => n.Length).ToList();
        // The lookbehind refuses a match that starts inside a longer dotted name, and the closing
        // \b stops Zolvani.Game.Ui from matching in Zolvani.Game.UiKit. Alternatives are tried in
        // list order, which is why the sort above matters.
        var full = new Regex(@"(?<![\w.])(" + string.Join("|", names.Select(Regex.Escape)) + @")\b");
        foreach (Match m in full.Matches(code))
            yield return (namespaces[m.Groups[1].Value], m.Index, m.Value);
        const string game = "Zolvani.Game.";
        // Just namespaces under Zolvani.Game can be shortened this way, so Quillo.Rembry is found
        // by its full name alone.
        var inner = names.Where(n => n.StartsWith(game, StringComparison.Ordinal)).Select(n => n[game.Length..]).ToList();
        // A short name counts when a dot and an identifier follow it, since a bare word such as
        // Setup could be any member or type. The match stops at that identifier's first letter, so
        // Setup.AssetPaths is reported as "Setup.A".
        var relative = new Regex(@"(?<![\w.])(" + string.Join("|", inner.Select(Regex.Escape)) + @")\s*\.\s*[A-Za-z_]");
        foreach (Match m in relative.Matches(code))
            yield return (namespaces[game + m.Groups[1].Value], m.Index, m.Value.TrimEnd());
    }

    private static readonly Lazy<List<Import>> imports = new(() =>
    {
        var folders = table.Value.Select(r => r.folder).ToList();
        var namespaces = NamespaceFolders(folders);
        var found = new List<Import>();
        foreach (var file in gameFiles)
        {
            // A file without a row is skipped here. If it lies in a subfolder, the test of rows
            // and folders reports that folder; files directly under src/Zolvani.Game belong to no
            // row.
            if (FolderOf(file.path, folders) is not { } from) continue;
            // A file's own namespace line matches as well. It drops out as a reference to the same
            // folder, unless the file lies in a different folder from most of its namespace, and
            // then it counts as an import.
            foreach (var (to, index, text) in References(file.code, namespaces))
                if (to != from) found.Add(new Import(from, to, $"{file.path}:{file.LineOf(index)}", text));
        }
        return found;
    });

    [Fact]
    public void Every_import_between_the_games_folders_is_one_the_architecture_table_allows()
    {
        // Throws if a folder has two rows; the test below names the duplicate.
        var rows = table.Value.ToDictionary(r => r.folder);
        // A row with null fails the pattern, so its imports pass unchecked.
        var against = imports.Value
            .Where(i => rows[i.from].mayImport is { } allowed && !allowed.Contains(i.to))
            .Select(i => $"{i.where}: {i.from}/ imports {i.to}/ ({i.text}), which its row in docs/architecture.md does not allow")
            .ToList();
        Assert.True(against.Count == 0, string.Join("\n", against));
    }

    [Fact]
    public void Every_folder_of_the_game_has_one_row_and_every_row_names_a_folder()
    {
        var rows = table.Value;
        var problems = new List<string>();
        problems.AddRange(rows.GroupBy(r => r.folder).Where(g => g.Count() > 1).Select(g => $"{g.Key}/ has {g.Count()} rows"));
        var folders = rows.Select(r => r.folder).ToHashSet();
        // These are the directories that hold sources directly; the empty name, from files at the
        // top of the game, is left out.
        var sourceFolders = gameFiles.Select(f => Path.GetDirectoryName(f.path[GameDir.Length..])!.Replace('\\', '/'))
            .Where(d => d.Length > 0).ToHashSet();
        // A folder is covered by its own row or by the row of a folder it is inside (ui/localization by ui).
        problems.AddRange(sourceFolders.Where(d => FolderOf(GameDir + d + "/x.cs", folders) is null).Order(StringComparer.Ordinal)
            .Select(d => $"{d}/ holds sources but has no row (nor does a folder it is in)"));
        // Sources in a subfolder are enough: a row for ui stands even if its files are all in
        // ui/localization.
        problems.AddRange(rows.Where(r => !sourceFolders.Any(d => d == r.folder || d.StartsWith(r.folder + "/", StringComparison.Ordinal)))
            .Select(r => $"docs/architecture.md:{r.line}: {r.folder}/ holds no sources"));
        // Imports are recorded under row names, so a permitted name without a row could never
        // match one.
        problems.AddRange(rows.Where(r => r.mayImport is not null).SelectMany(r => r.mayImport!.Where(a => !folders.Contains(a))
            .Select(a => $"docs/architecture.md:{r.line}: {r.folder}/ may import {a}, which has no row")));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The reverse of the first test: a permission must be used by at least one import, so the
    /// table cannot stay wider than the code.
    /// </summary>
    [Fact]
    public void No_row_allows_an_import_its_folder_no_longer_makes()
    {
        var used = imports.Value.Select(i => (i.from, i.to)).ToHashSet();
        var slack = table.Value.Where(r => r.mayImport is not null)
            .SelectMany(r => r.mayImport!.Where(to => !used.Contains((r.folder, to)))
                .Select(to => $"docs/architecture.md:{r.line}: nothing in {r.folder}/ imports {to}/ any more: strike it from the row"))
            .ToList();
        Assert.True(slack.Count == 0, string.Join("\n", slack));
    }

    [Fact]
    public void Only_setup_may_import_everything_and_nothing_imports_setup_or_lets_core_import_the_game()
    {
        var rows = table.Value;
        Assert.Equal(["setup"], rows.Where(r => r.mayImport is null).Select(r => r.folder));
        // Single also fails when core has no row or two, and a core row reading "everything" would
        // be null, which Assert.Empty rejects.
        Assert.Empty(rows.Single(r => r.folder == "core").mayImport!);
        Assert.DoesNotContain(rows, r => r.mayImport?.Contains("setup") == true);
    }

    /// <summary>
    /// Ui and Ui.Audio are nested to exercise the longest-first order, and Quillo.Rembry stands for
    /// a namespace outside Zolvani.Game.
    /// </summary>
    private static readonly Dictionary<string, string> Sample = new()
    {
        ["Zolvani.Game.Core"] = "core",
        ["Zolvani.Game.Ui"] = "ui",
        ["Zolvani.Game.Ui.Audio"] = "ui/audio",
        ["Zolvani.Game.Setup"] = "setup",
        ["Quillo.Rembry"] = "kit",
    };

    /// <summary>
    /// The last two rows are near misses: Setup after a dot, Setup as the start or end of a longer
    /// identifier, and UiKit, which merely begins with Ui.
    /// </summary>
    [Theory]
    [InlineData("using Zolvani.Game.Ui.Audio;", "ui/audio")]
    [InlineData("using static Zolvani.Game.Setup.GameScene;", "setup")]
    [InlineData("using Boards = Zolvani.Game.Ui;", "ui")]
    [InlineData("using Quillo.Rembry;", "kit")]
    [InlineData("var p = Zolvani.Game.Ui.PauseManager.Find();", "ui")]
    [InlineData("var r = Setup.AssetPaths.Root;", "setup")]
    [InlineData("Ui.Audio.AudioEvents.PlaySound.Publish(1);", "ui/audio")]
    [InlineData("var n = refs.Setup.name; var m = SetupTime.Now; var k = MySetup.X;", "")]
    [InlineData("using Zolvani.Game.UiKit;", "")]
    public void The_scan_sees_each_way_of_naming_another_folder_and_nothing_else(string code, string folders)
    {
        var found = References(code, Sample).Select(r => r.folder).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(folders.Split(',', StringSplitOptions.RemoveEmptyEntries), found);
    }
}
