/*
 * Converts small tab-separated sheets into one "key;text" file per language and checks the exact
 * text written, then does the same with the game's real sheet. Most tests go through Convert,
 * which writes the sheet, runs ReadData and requires it to succeed, and then read a language back
 * with Out. Sheets that must be refused are run by hand, since there ReadData throws instead of
 * returning. All output goes to a temporary folder that belongs to one test.
 */
using Zolvani.Desktop.Tools;

namespace Zolvani.Desktop.Tests.Tools;

/// <summary>The translation sheet to its language files, on small sheets written for each case.</summary>
public sealed class LocalizationFileReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the files of
    /// another; Dispose removes the folder afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("zolvani-sheet").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted, for instance because a file in it is still open, must
        // not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private LocalizationFileReader Convert(string sheet)
    {
        string path = Path.Combine(dir, "sheet.tsv");
        File.WriteAllText(path, sheet);
        // The output folder is given with its trailing separator, as wherever these tests set this
        // path.
        var reader = new LocalizationFileReader { m_localizationFilePath = path, m_outFilesPath = dir + Path.DirectorySeparatorChar };
        Assert.True(reader.ReadData());
        return reader;
    }

    private string Out(string language) => File.ReadAllText(Path.Combine(dir, language + ".csv"));

    [Fact]
    public void A_sheet_becomes_one_key_semicolon_text_file_per_language_in_sheet_order()
    {
        Convert("key\tEnglish\tGerman\nB_Title\tSettings\tEinstellungen\nA_Sound\tSound: on\tTon: an\n");
        // B stays before A because the order is the sheet's, not alphabetical. The colon in the
        // text passes through, and no line break follows the last entry.
        Assert.Equal("B_Title;Settings\nA_Sound;Sound: on", Out("English"));
        Assert.Equal("B_Title;Einstellungen\nA_Sound;Ton: an", Out("German"));
    }

    [Fact]
    public void Crlf_lines_blank_lines_and_a_trailing_blank_line_convert_like_clean_ones()
    {
        // The line holding only three spaces counts as blank as well, so it makes neither an entry
        // nor an error.
        Convert("key\tEnglish\tGerman\r\n\r\nA\tone\teins\r\n   \r\nB\ttwo\tzwei\r\n\r\n");
        Assert.Equal("A;one\nB;two", Out("English"));
        Assert.Equal("A;eins\nB;zwei", Out("German"));
        Assert.DoesNotContain('\r', Out("German"));
    }

    [Fact]
    public void The_first_of_two_lines_with_one_key_wins_in_every_language_and_quotes_become_spaces()
    {
        // Each straight quote turns into one space, so say "hi" gets two spaces before hi and one
        // after it, while the typographic German quotes stay. The repeated key is listed once, not
        // once per language.
        var reader = Convert("key\tEnglish\tGerman\nA\tfirst\terste\nA\tsecond\tzweite\nQ\tsay \"hi\"\tsag „hallo“\n");
        Assert.Equal("A;first\nQ;say  hi ", Out("English"));
        Assert.Equal("A;erste\nQ;sag „hallo“", Out("German"));
        Assert.Equal(["A"], reader.duplicateKeys);
    }

    /// <summary>
    /// In order: language titles that would lead to a parent folder, a subfolder, a drive or a bare
    /// "..", then a row with too few columns, a header without any language, and a sheet of blank
    /// lines only.
    /// </summary>
    [Theory]
    [InlineData("key\t../English\tGerman\nA\ta\tb")]
    [InlineData("key\tEnglish\tsub/German\nA\ta\tb")]
    [InlineData("key\tEnglish\tC:German\nA\ta\tb")]
    [InlineData("key\tEnglish\t..\nA\ta\tb")]
    [InlineData("key\tEnglish\tGerman\nA\tonly English")]
    [InlineData("key\n")]
    [InlineData("\n\n")]
    public void A_sheet_that_is_wrong_is_refused_and_nothing_is_written(string sheet)
    {
        string path = Path.Combine(dir, "sheet.tsv");
        File.WriteAllText(path, sheet);
        var reader = new LocalizationFileReader { m_localizationFilePath = path, m_outFilesPath = Path.Combine(dir, "out") + Path.DirectorySeparatorChar };
        Assert.Throws<LocalizationSheetException>(() => reader.ReadData());
        // The out folder was not made beforehand, so its absence shows the refusal came before any
        // output. The search below covers the whole temporary folder, which also catches a file
        // that "../English" would have put beside out.
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
        Assert.Empty(Directory.GetFiles(dir, "*.csv", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_empty_key_is_refused_and_a_write_that_fails_reports_false_while_the_others_are_written()
    {
        var language = new LanguageObject { title = "English" };
        Assert.False(language.AddKeyValuePair("", "text"));
        Assert.False(language.AddKeyValuePair("A;B", "text"));   // the files' separator cannot be in a key
        Assert.True(language.AddKeyValuePair("A", "text"));
        Assert.False(language.CreateFile(';', Path.Combine(dir, "missing-folder") + Path.DirectorySeparatorChar, ""));
        // The last argument names the file in place of the title, so the English texts land in
        // Copy.csv.
        Assert.True(language.CreateFile(';', dir + Path.DirectorySeparatorChar, "Copy"));
        Assert.Equal("A;text", Out("Copy"));
    }

    [Fact]
    public void The_committed_language_files_are_what_the_sheet_makes()
    {
        string assets = Zolvani.Game.Core.AssetPaths.Root;
        string folder = Path.Combine(assets, "localization");
        // The sheet is read from the game's assets but the result goes to the temporary folder, so
        // the committed files are only compared, never overwritten.
        var reader = new LocalizationFileReader
        {
            m_localizationFilePath = Path.Combine(folder, LocalizationFileReader.SheetName),
            m_outFilesPath = dir + Path.DirectorySeparatorChar,
        };
        Assert.True(reader.ReadData());
        Assert.Empty(reader.duplicateKeys);
        foreach (var language in new[] { "English", "German" })
            Assert.True(File.ReadAllText(Path.Combine(folder, language + ".csv")) == Out(language),
                $"{language}.csv is not what the sheet makes: run dotnet run --project src/Zolvani.Desktop -- --localize");
    }

    [Fact]
    public void The_command_converts_into_the_folder_it_is_given_and_exits_1_on_a_bad_sheet()
    {
        string good = Path.Combine(dir, "good.tsv"), bad = Path.Combine(dir, "bad.tsv"), outDir = Path.Combine(dir, "out");
        Directory.CreateDirectory(outDir);
        File.WriteAllText(good, "key\tEnglish\tGerman\nA\tone\teins\n");
        File.WriteAllText(bad, "key\tEnglish\tGerman\nA\tone\n");
        Assert.Equal(0, LocalizationFileReader.Command([good, outDir], dir));
        Assert.Equal("A;eins", File.ReadAllText(Path.Combine(outDir, "German.csv")));
        Assert.Equal(1, LocalizationFileReader.Command([bad, outDir], dir));
        // A sheet that doesn't exist ends in exit code 1 like a malformed one, rather than in an
        // exception.
        Assert.Equal(1, LocalizationFileReader.Command([Path.Combine(dir, "missing.tsv"), outDir], dir));
    }
}
