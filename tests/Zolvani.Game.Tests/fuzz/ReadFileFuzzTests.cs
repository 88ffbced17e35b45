using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Quillo.Rembry;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui;
using Xunit.Abstractions;

using Zolvani.Tests.Fuzz;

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
public sealed class ReadFileFuzzTests(ITestOutputHelper output) : Core.CoreTestBase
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
        var seeds = new Random(seed ^ Mutations.StableHash(file));
        var clock = Stopwatch.StartNew();
        int rounds = 0;
        while (clock.Elapsed.TotalSeconds < seconds || rounds < 50)
        {
            int roundSeed = seeds.Next();
            var (bytes, how) = Mutations.Damage(original, new Random(roundSeed));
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
