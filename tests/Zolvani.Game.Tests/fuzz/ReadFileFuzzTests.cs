using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Quillo.Rembry;
using Zolvani.Game.Boosters;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;
using Xunit.Abstractions;

namespace Zolvani.Game.Tests.Fuzz;

/// <summary>
/// The files the game reads besides its saves (those have a fuzz test of their own), damaged at random and read
/// again and again: the deployment settings, the scene and booster configurations and the language files. Each
/// mutation starts from the committed file: bits flipped, the file cut, bytes put in, a slice doubled or dropped,
/// numbers set to extremes, NaN or the wrong type, texts made huge or full of control characters, deep nesting,
/// invalid UTF-8. A read must never throw and must never hand on a value the game cannot use (a number that is not
/// finite, an address that is not http(s)). Bounded in time (ZOLVANI_FUZZ_SECONDS, default 20, split over the
/// files); the rounds' seeds come from ZOLVANI_FUZZ_SEED (or a fixed one) and a failure names them.
/// </summary>
public sealed class ReadFileFuzzTests(ITestOutputHelper output)
{
    private const int DefaultSeed = 27_0104;

    public static TheoryData<string> Files => new() { "settings.json", "scene.json", "boosters.json", "English.csv", "German.csv" };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_is_read_without_an_exception_and_hands_on_only_usable_values(string file)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FUZZ_SEED"), out int s) ? s : DefaultSeed;
        double seconds = (double.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out double t) ? t : 20) / Files.Count;
        string committed = Path.Combine(AssetPaths.Root, file.EndsWith(".csv") ? "localization" : "config", file);
        byte[] original = File.ReadAllBytes(committed);
        using var folder = new Scratch();
        var seeds = new Random(seed ^ StableHash(file));
        var clock = Stopwatch.StartNew();
        int rounds = 0;
        while (clock.Elapsed.TotalSeconds < seconds || rounds < 50)
        {
            int roundSeed = seeds.Next();
            var (bytes, how) = Mutate(original, new Random(roundSeed));
            string path = Path.Combine(folder.Path, file);
            File.WriteAllBytes(path, bytes);
            var problems = new List<string>();
            try { problems.AddRange(Read(file, path)); }
            catch (Exception ex) { problems.Add("the read threw " + ex.GetType().Name + ": " + Cut(ex.Message)); }
            rounds++;
            Assert.True(problems.Count == 0, $"{file}, fuzz seed {seed} (ZOLVANI_FUZZ_SEED={seed}), round {rounds} (seed {roundSeed}), after {how}:\n" + string.Join("\n", problems));
        }
        output.WriteLine($"{file}: {rounds} rounds in {clock.Elapsed.TotalSeconds:F1} s, fuzz seed {seed}");
    }

    [Theory]
    [InlineData("1e309")]
    [InlineData("-1e309")]
    [InlineData("1e39")] // beyond a float: infinite once narrowed
    public void A_number_too_big_to_be_finite_makes_a_configuration_unreadable_and_the_defaults_apply(string number)
    {
        using var folder = new Scratch();
        string path = Path.Combine(folder.Path, "scene.json");
        File.WriteAllText(path, "{ \"pusher\": { \"shortStroke\": " + number + " } }");

        Assert.Equal(new SceneConfig().pusher.shortStroke, SceneConfig.Load(path).pusher.shortStroke);
    }

    /// <summary>Reads the file as the game does and says what it handed on that the game cannot use.</summary>
    private static IEnumerable<string> Read(string file, string path)
    {
        switch (file)
        {
            case "settings.json":
                var config = GameConfig.Load(path, _ => null);
                foreach (var (name, url) in new[] { ("time", config.timeUrl), ("probe", config.probeUrl), ("credits", config.creditsUrl), ("licence", config.licenceUrl) })
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        yield return $"the {name} address '{Cut(url)}' is not http(s)";
                if (config.saveSecretsValid && (config.SaveKeyBytes().Length != 16 || config.SaveIVBytes().Length != 16))
                    yield return "a save key or IV passed as usable without being 16 bytes";
                break;
            case "scene.json":
                foreach (var p in NotFinite(SceneConfig.Load(path), "scene")) yield return p;
                break;
            case "boosters.json":
                foreach (var p in NotFinite(BoostersConfig.Load(path), "boosters")) yield return p;
                break;
            default:
                var loc = Localization.LoadFrom(Path.GetDirectoryName(path)!);
                if (loc.languages.Count == 0) yield return "no language at all";
                break;
        }
    }

    /// <summary>Every float or double reachable from <paramref name="value"/>'s public properties and fields that is NaN or infinite.</summary>
    private static IEnumerable<string> NotFinite(object? value, string where, int depth = 0)
    {
        if (value is null || depth > 8) yield break;
        switch (value)
        {
            case float f when !float.IsFinite(f): yield return $"{where} = {f}"; yield break;
            case double d when !double.IsFinite(d): yield return $"{where} = {d}"; yield break;
            case string or float or double or bool or Enum: yield break;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type == typeof(decimal)) yield break;
        if (value is IDictionary dict)
        {
            foreach (DictionaryEntry e in dict) foreach (var p in NotFinite(e.Value, $"{where}[{e.Key}]", depth + 1)) yield return p;
            yield break;
        }
        if (value is IEnumerable list)
        {
            int i = 0;
            foreach (var item in list) foreach (var p in NotFinite(item, $"{where}[{i++}]", depth + 1)) yield return p;
            yield break;
        }
        foreach (var prop in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.CanRead))
            foreach (var p in NotFinite(prop.GetValue(value), where + "." + prop.Name, depth + 1)) yield return p;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            foreach (var p in NotFinite(field.GetValue(value), where + "." + field.Name, depth + 1)) yield return p;
    }

    private static readonly string[] Extremes =
        ["1e309", "-1e309", "NaN", "\"NaN\"", "\"Infinity\"", "-0", "1e-50", "99999999999999999999", "-2147483649", "null", "true", "[]", "{}", "\"\"", "-1", "0"];

    /// <summary>One damage drawn from <paramref name="random"/>, and what it was.</summary>
    private static (byte[] bytes, string how) Mutate(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        string text = Encoding.UTF8.GetString(original);
        switch (random.Next(11))
        {
            case 0:
                int flips = random.Next(1, 9);
                for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return (bytes, $"{flips} bits flipped");
            case 1:
                int cut = random.Next(bytes.Length);
                return (bytes[..cut], $"cut at byte {cut}");
            case 2:
                int at = random.Next(bytes.Length + 1);
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                return ([.. bytes[..at], .. junk, .. bytes[at..]], $"{junk.Length} random bytes put in at {at}");
            case 3:
            {
                int from = random.Next(bytes.Length), length = random.Next(1, Math.Min(400, bytes.Length - from) + 1);
                return random.Next(2) == 0
                    ? ([.. bytes[..(from + length)], .. bytes[from..(from + length)], .. bytes[(from + length)..]], $"{length} bytes at {from} doubled")
                    : ([.. bytes[..from], .. bytes[(from + length)..]], $"{length} bytes at {from} dropped");
            }
            case 4:
            case 5:
            {
                var numbers = Regex.Matches(text, @"-?\d+(\.\d+)?([eE][-+]?\d+)?");
                if (numbers.Count == 0) goto case 0;
                var m = numbers[random.Next(numbers.Count)];
                string extreme = Extremes[random.Next(Extremes.Length)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + extreme + text[(m.Index + m.Length)..]), $"the number '{m.Value}' at {m.Index} set to {extreme}");
            }
            case 6:
            {
                var strings = Regex.Matches(text, "\"[^\"\\\\\n]*\"|;[^\n]*");
                if (strings.Count == 0) goto case 0;
                var m = strings[random.Next(strings.Count)];
                bool huge = random.Next(2) == 0;
                string put = huge ? new string('x', random.Next(10_000, 2_000_000)) : "\u0000\u001b\u202e\ud800\r\n\t\\u0000";
                string replaced = m.Value[0] == ';' ? ";" + put : "\"" + put + "\"";
                return (Encoding.UTF8.GetBytes(text[..m.Index] + replaced + text[(m.Index + m.Length)..]), huge ? $"text at {m.Index} made {put.Length} characters long" : $"text at {m.Index} made of control characters");
            }
            case 7:
            {
                int depth = random.Next(100, 20_000);
                return (Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)), $"nested {depth} deep");
            }
            case 8:
                return random.Next(3) switch
                {
                    0 => ([], "emptied"),
                    1 => ([0xEF, 0xBB, 0xBF, .. bytes], "a byte-order mark put first"),
                    _ => ([.. bytes[..(bytes.Length / 2)], 0xC3, 0x28, 0xFF, 0xFE, .. bytes[(bytes.Length / 2)..]], "invalid UTF-8 in the middle"),
                };
            case 9:
            {
                // A known key given twice, the second with a value of another type.
                var keys = Regex.Matches(text, "\"([A-Za-z]+)\"\\s*:");
                if (keys.Count == 0) goto case 0;
                var k = keys[random.Next(keys.Count)];
                string extreme = Extremes[random.Next(Extremes.Length)];
                return (Encoding.UTF8.GetBytes(text[..k.Index] + k.Value + extreme + "," + text[k.Index..]), $"key {k.Groups[1].Value} given twice, first as {extreme}");
            }
            default:
            {
                var lines = text.Split('\n').ToList();
                int line = random.Next(lines.Count);
                lines.Insert(line, lines[random.Next(lines.Count)]);
                if (random.Next(2) == 0) lines.RemoveAt(random.Next(lines.Count));
                return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"a line copied to line {line} (and maybe one dropped)");
            }
        }
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    private static string Cut(string? s) => s is null ? "null" : s.Length > 200 ? s[..200] + "…" : s;

    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("zolvani-fuzz").FullName;
        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
