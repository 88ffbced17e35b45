using System.Text;

namespace Zolvani.Desktop.Tools;

/// <summary>One translation: a key and its text in one language.</summary>
public sealed class KeyValuePairs
{
    public string key = "";
    public string value = "";
}

/// <summary>One language of the sheet and its entries, in sheet order; it writes its own "key;text" file.</summary>
public sealed class LanguageObject
{
    public string title = "";
    public readonly List<KeyValuePairs> data = new();
    private readonly HashSet<string> keys = new(StringComparer.Ordinal);

    /// <summary>Adds an entry; an empty key, a key already present (the first one wins) or one holding the file's separator is refused.</summary>
    public bool AddKeyValuePair(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || key.Contains(';') || !keys.Add(key)) return false;
        // Quotes would confuse the spreadsheet programs the files go back into.
        data.Add(new KeyValuePairs { key = key, value = value.Replace('"', ' ') });
        return true;
    }

    /// <summary>The file's text: "key" + separator + "text" per entry, joined by "\n", no line break after the last.</summary>
    public string BuildText(char separator)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < data.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(data[i].key).Append(separator).Append(data[i].value);
        }
        return sb.ToString();
    }

    /// <summary>Writes <paramref name="path"/> + title + ".csv" (the language's own title when none is given), replacing it; false if that fails.</summary>
    public bool CreateFile(char separator, string path, string title)
    {
        if (string.IsNullOrEmpty(title)) title = this.title;
        try
        {
            File.WriteAllText(path + title + ".csv", BuildText(separator), new UTF8Encoding(false));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"localize: cannot write {path + title}.csv: {ex.Message}");
            return false;
        }
    }
}

/// <summary>A sheet the conversion refuses, with the line that is wrong.</summary>
public sealed class LocalizationSheetException(string message) : Exception(message);

/// <summary>
/// Turns the translation sheet (tab-separated: a header "key, language, language…", then one key per line with its
/// text in each language) into one "key;text" file per language. Blank lines are skipped and a carriage return at a
/// line's end is dropped, so a sheet saved with Windows line ends converts the same.
/// </summary>
public sealed class LocalizationFileReader
{
    public char m_lineSeparator = '\t';
    public string m_localizationFilePath = "";
    public string m_outFilesPath = "";
    public readonly List<LanguageObject> outputFiles = new();

    /// <summary>The keys the sheet listed more than once (only the first of each is written).</summary>
    public readonly List<string> duplicateKeys = new();

    /// <summary>Reads the sheet and writes the language files; false when a file could not be written. A malformed sheet throws <see cref="LocalizationSheetException"/> and writes nothing.</summary>
    public bool ReadData()
    {
        Parse(File.ReadAllLines(m_localizationFilePath, Encoding.UTF8));
        bool ok = true;
        foreach (var language in outputFiles)
            ok &= language.CreateFile(';', m_outFilesPath, "");
        return ok;
    }

    /// <summary>Fills <see cref="outputFiles"/> from the sheet's lines.</summary>
    public void Parse(IReadOnlyList<string> lines)
    {
        outputFiles.Clear();
        duplicateKeys.Clear();
        int headerAt = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var fields = line.Split(m_lineSeparator);
            if (headerAt < 0)
            {
                headerAt = i;
                for (int f = 1; f < fields.Length; f++)
                {
                    string name = fields[f].Trim();
                    if (!IsPlainName(name))
                        throw new LocalizationSheetException($"line {i + 1}: \"{name}\" is not a language name (letters, digits, spaces, '-' and '_' only)");
                    outputFiles.Add(new LanguageObject { title = name });
                }
                if (outputFiles.Count == 0) throw new LocalizationSheetException($"line {i + 1}: the header names no language");
                continue;
            }
            if (fields.Length < outputFiles.Count + 1)
                throw new LocalizationSheetException($"line {i + 1}: {fields.Length - 1} texts for {outputFiles.Count} languages (key \"{fields[0]}\")");
            bool added = false;
            for (int l = 0; l < outputFiles.Count; l++)
                added |= outputFiles[l].AddKeyValuePair(fields[0], fields[l + 1]);
            if (!added && fields[0].Length > 0) duplicateKeys.Add(fields[0]);
        }
        if (headerAt < 0) throw new LocalizationSheetException("the sheet is empty");
    }

    // A language's name becomes a file name: nothing that could reach another folder or mean something to the shell.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_');

    /// <summary>
    /// The desktop program's <c>--localize [SHEET [OUT_FOLDER]]</c>: converts the sheet (by default the repository's,
    /// <c>assets/localization/translations.tsv</c> found from the working folder up, not the copy beside the program)
    /// into its own folder. Exit code 0, or 1 with the reason.
    /// </summary>
    public static int Command(IReadOnlyList<string> args, string assetsRoot)
    {
        string sheet = args.Count > 0 ? args[0] : RepositorySheet() ?? Path.Combine(assetsRoot, "localization", SheetName);
        string outDir = args.Count > 1 ? args[1] : Path.GetDirectoryName(Path.GetFullPath(sheet))!;
        var reader = new LocalizationFileReader { m_localizationFilePath = sheet, m_outFilesPath = Path.TrimEndingDirectorySeparator(outDir) + Path.DirectorySeparatorChar };
        try
        {
            bool ok = reader.ReadData();
            foreach (var k in reader.duplicateKeys) Console.Error.WriteLine($"localize: key \"{k}\" is listed twice; the first one is kept");
            foreach (var l in reader.outputFiles) Console.WriteLine($"{l.title}: {l.data.Count} texts -> {reader.m_outFilesPath}{l.title}.csv");
            return ok ? 0 : 1;
        }
        catch (Exception ex) when (ex is LocalizationSheetException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"localize: {sheet}: {ex.Message}");
            return 1;
        }
    }

    public const string SheetName = "translations.tsv";

    private static string? RepositorySheet()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "localization", SheetName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
