/*
 * Damages the real translation sheet at random, converts each damaged copy in a fresh temporary
 * folder and gathers whatever breaks the rules in a list. A LocalizationSheetException is an
 * accepted outcome; any other exception is a problem. After a successful conversion each language
 * file must exist and be readable by the game's own parser, and after every round the folder is
 * searched for stray files. The first round with a problem fails the test.
 */
using System.Diagnostics;
using System.Globalization;
using Zolvani.Desktop.Tools;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;
using Zolvani.Tests.Fuzz;

namespace Zolvani.Desktop.Tests.Tools;

/// <summary>
/// The translation sheet damaged at random and converted again and again: the conversion either refuses the sheet
/// with a reason or writes language files that read back, and only plain-named ".csv" files straight inside its
/// output folder. Bounded like the other fuzzers (ZOLVANI_FUZZ_SECONDS, default 20, a fifth of it here; ZOLVANI_FUZZ_SEED).
/// </summary>
public sealed class SheetFuzzTests
{
    [Fact]
    public void A_damaged_sheet_is_refused_with_a_reason_or_converted_into_files_that_read_back()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FUZZ_SEED"), out int s) ? s : 27_0104;
        // The invariant culture makes "2.5" mean the same on every machine. Without a usable value
        // this gives 20 / 5 = 4 seconds.
        double seconds = (double.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out double t) ? t : 20) / 5;
        byte[] original = File.ReadAllBytes(Path.Combine(AssetPaths.Root, "localization", LocalizationFileReader.SheetName));
        var seeds = new Random(seed);
        var clock = Stopwatch.StartNew();
        int rounds = 0;
        // Both limits must be met, so a slow machine still does 30 rounds after its time is up.
        while (clock.Elapsed.TotalSeconds < seconds || rounds < 30)
        {
            // Each round's damage depends only on its own seed, which the failure message names,
            // so one round can be repeated without those before it.
            int roundSeed = seeds.Next();
            var (bytes, how) = Mutations.Damage(original, new Random(roundSeed));
            using var temp = new Hosting.TempFolder();
            string sheet = temp.File(LocalizationFileReader.SheetName), outDir = Path.Combine(temp.Path, "out");
            Directory.CreateDirectory(outDir);
            File.WriteAllBytes(sheet, bytes);
            var reader = new LocalizationFileReader { m_localizationFilePath = sheet, m_outFilesPath = outDir + Path.DirectorySeparatorChar };
            var problems = new List<string>();
            try
            {
                if (reader.ReadData())
                    foreach (var language in reader.outputFiles)
                    {
                        string file = Path.Combine(outDir, language.title + ".csv");
                        if (!File.Exists(file)) { problems.Add($"{language.title}.csv was not written"); continue; }
                        var texts = Localization.ParseLanguageFile(File.ReadAllText(file));
                        // Only a surplus is a problem; reading back fewer texts than were written
                        // passes.
                        if (texts.Count > language.data.Count) problems.Add($"{language.title}.csv reads back {texts.Count} texts, more than the {language.data.Count} written");
                    }
            }
            catch (LocalizationSheetException) { /* refused with a reason: as it should */ }
            catch (Exception ex) { problems.Add("the conversion threw " + ex.GetType().Name + ": " + ex.Message); }
            // Directories are listed too, so a stray folder counts. The comparison is ordinal, so
            // in the output folder only a lower-case ".csv" ending passes.
            var strays = Directory.GetFileSystemEntries(temp.Path, "*", SearchOption.AllDirectories)
                .Where(e => e != sheet && e != outDir && !(Path.GetDirectoryName(e) == outDir && e.EndsWith(".csv", StringComparison.Ordinal)));
            problems.AddRange(strays.Select(e => "written outside the output folder: " + e));
            rounds++;
            Assert.True(problems.Count == 0, $"fuzz seed {seed} (ZOLVANI_FUZZ_SEED={seed}), round {rounds} (seed {roundSeed}), after {how}:\n" + string.Join("\n", problems));
        }
    }
}
