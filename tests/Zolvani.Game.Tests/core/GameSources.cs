using System.Text;

namespace Zolvani.Game.Tests.Core;

/// <summary>One source file of the game, with its comments and the insides of its string and char literals blanked.</summary>
public sealed record SourceFile(string path, string code)
{
    public int LineOf(int index) => 1 + code.AsSpan(0, index).Count('\n');
}

/// <summary>The game's C# sources (game and desktop), read from the repository the tests were built from.</summary>
public static class GameSources
{
    public static readonly string root = FindRoot();

    public static readonly IReadOnlyList<SourceFile> all =
        new[] { "src/Zolvani.Game", "src/Zolvani.Desktop" }
            .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal)
            .Select(p => new SourceFile(Path.GetRelativePath(root, p).Replace('\\', '/'), Blank(File.ReadAllText(p))))
            .ToList();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zolvani.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository: no Zolvani.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The code with comments and literal contents turned into spaces (line breaks kept, so line numbers
    /// hold), so that a scan sees only code: a quote stays a quote, what it encloses does not look like code.
    /// </summary>
    public static string Blank(string s)
    {
        var o = new StringBuilder(s.Length);
        int i = 0;
        Code(s, ref i, o, inHole: false);
        return o.ToString();
    }

    private static void Keep(StringBuilder o, char c) => o.Append(c);
    private static void Hide(StringBuilder o, char c) => o.Append(c == '\n' ? '\n' : ' ');

    // Code up to the end, or in an interpolation hole up to and including its closing brace.
    private static void Code(string s, ref int i, StringBuilder o, bool inHole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1, '/'))
            {
                while (i < s.Length && s[i] != '\n') Hide(o, s[i++]);
            }
            else if (c == '/' && At(s, i + 1, '*'))
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                while (i < end) Hide(o, s[i++]);
            }
            else if (c == '"' || ((c == '$' || c == '@') && (At(s, i + 1, '"') || ((At(s, i + 1, '$') || At(s, i + 1, '@')) && At(s, i + 2, '"')))))
            {
                Literal(s, ref i, o);
            }
            else if (c == '\'')
            {
                Keep(o, s[i++]);
                while (i < s.Length && s[i] != '\'')
                {
                    if (s[i] == '\\' && i + 1 < s.Length) Hide(o, s[i++]);
                    Hide(o, s[i++]);
                }
                if (i < s.Length) Keep(o, s[i++]);
            }
            else
            {
                if (inHole && c == '{') depth++;
                if (inHole && c == '}' && depth-- == 0)
                {
                    Keep(o, s[i++]);
                    return;
                }
                Keep(o, s[i++]);
            }
        }
    }

    // A string literal of any kind starting at i: regular, verbatim, interpolated, raw.
    private static void Literal(string s, ref int i, StringBuilder o)
    {
        bool interpolated = false, verbatim = false;
        while (s[i] != '"')
        {
            if (s[i] == '$') interpolated = true;
            if (s[i] == '@') verbatim = true;
            Keep(o, s[i++]);
        }
        int quotes = 0;
        while (At(s, i + quotes, '"')) quotes++;
        if (quotes >= 3)
        {
            // Raw: ends at the same run of quotes; its holes are left as text.
            for (int k = 0; k < quotes; k++) Keep(o, s[i++]);
            string close = new('"', quotes);
            int end = s.IndexOf(close, i, StringComparison.Ordinal);
            end = end < 0 ? s.Length : end;
            while (i < end) Hide(o, s[i++]);
            for (int k = 0; k < quotes && i < s.Length; k++) Keep(o, s[i++]);
            return;
        }
        Keep(o, s[i++]);
        while (i < s.Length)
        {
            char c = s[i];
            if (verbatim && c == '"' && At(s, i + 1, '"')) { Hide(o, s[i++]); Hide(o, s[i++]); continue; }
            if (c == '"') { Keep(o, s[i++]); return; }
            if (!verbatim && c == '\\' && i + 1 < s.Length) { Hide(o, s[i++]); Hide(o, s[i++]); continue; }
            if (interpolated && c == '{')
            {
                if (At(s, i + 1, '{')) { Hide(o, s[i++]); Hide(o, s[i++]); continue; }
                Keep(o, s[i++]);
                Code(s, ref i, o, inHole: true);
                continue;
            }
            Hide(o, s[i++]);
        }
    }

    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;
}
