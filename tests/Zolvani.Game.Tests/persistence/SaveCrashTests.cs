using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;
using Quillo.Rembry;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// A process that saves in a loop (tests/Zolvani.SaveCrash) is killed at random moments, hundreds of times,
/// several at once in their own folders. After every kill each of the six files must decrypt and parse, the
/// save a start would load must be one whole save (all six files carry the same progress) at least as far as
/// the last save that completed, and the next start must load from there. Every third run holds one of its
/// temporary files half written before it is killed, and every sixth holds the writer between two renames, so
/// kills in the middle of writing a file and between the files of one save come however busy the machine is;
/// the random choices (when to kill, which step to hold, the helper's bursts) come from one seed,
/// ZOLVANI_CRASH_SEED when set, and a failure names it.
/// </summary>
public sealed class SaveCrashTests
{
    private const int KillsWanted = 240;
    private const int DefaultSeed = 20_241_225;

    /// <summary>Only a hang takes this long; on a busy machine the kills simply take longer.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(4);
    private static readonly TimeSpan ReadyPatience = TimeSpan.FromSeconds(30);

    private static readonly string ChildDll = Path.Combine(AppContext.BaseDirectory, "Zolvani.SaveCrash.dll");

    [Fact]
    public void Killing_the_game_in_the_middle_of_saving_never_loses_a_completed_save()
    {
        Assert.True(File.Exists(ChildDll), "the crash helper is not built beside the tests: " + ChildDll);
        var config = GameConfig.Load();
        Assert.True(config.saveSecretsValid);
        var (key, iv) = (config.SaveKeyBytes(), config.SaveIVBytes());
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_CRASH_SEED"), out int chosen) ? chosen : DefaultSeed;
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var dirs = Enumerable.Range(0, workers).Select(_ => Directory.CreateTempSubdirectory("zolvani-crash").FullName).ToArray();
        var failures = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        int kills = 0, killsMidWrite = 0, held = 0;
        var finalProgress = new int[workers];
        try
        {
            var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
            {
                var random = new Random(seed + w);
                int floor = -1; // progress of the last save known to have completed in this folder
                for (int i = 0; failures.IsEmpty && Volatile.Read(ref kills) < KillsWanted && clock.Elapsed < HangLimit; i++)
                {
                    // Which step of the first saves to hold: a temporary file half written, or the writer before
                    // a rename (a save is six files and its record: seven of each).
                    string? hold = i % 3 == 0 ? "t" + random.Next(1, 15) : i % 6 == 1 ? "s" + random.Next(1, 15) : null;
                    var run = RunAndKill(dirs[w], random.Next(), hold, random, failures);
                    if (run is null) return;
                    var (ready, lastSaved) = run.Value;
                    int n = Interlocked.Increment(ref kills);
                    if (hold is not null) Interlocked.Increment(ref held);
                    if (ready is { } loaded && loaded < floor)
                        failures.Enqueue($"run {n}: started from progress {loaded}, but {floor} had been saved");
                    floor = Math.Max(floor, lastSaved);
                    Check(dirs[w], floor, key, iv, $"after kill {n} (seed {seed})", failures);
                    // A temporary file left behind: the kill came between starting a file and swapping it in.
                    var temps = Directory.GetFiles(dirs[w], "*" + SaveFiles.TempSuffix);
                    if (temps.Length > 0) Interlocked.Increment(ref killsMidWrite);
                    foreach (var t in temps) File.Delete(t);
                }
                finalProgress[w] = floor;
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            Assert.True(failures.IsEmpty, $"seed {seed}:\n" + string.Join("\n", failures.Take(10)));
            Assert.True(kills >= KillsWanted, $"only {kills} kills in {clock.Elapsed.TotalSeconds:F0} s (seed {seed}): the helper seems to hang");
            // Each held write leaves its temporary file; random kills add some of their own.
            Assert.True(killsMidWrite >= held && killsMidWrite >= kills / 5, $"only {killsMidWrite} of {kills} kills came in the middle of writing a file, {held} of them held there (seed {seed})");

            // The game itself loads the last folder's save without falling back to a backup.
            AssertGameLoads(dirs[^1], finalProgress[^1]);
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts the helper, kills it at a random moment (now and then while it is still loading) or, given a write
    /// to hold, once that write is held half done, and returns the progress it loaded (null when killed before)
    /// and that of its last completed save (-1: none).
    /// </summary>
    private static (int? ready, int lastSaved)? RunAndKill(string dir, int helperSeed, string? hold, Random random, ConcurrentQueue<string> failures)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildDll);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(helperSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (hold is not null) psi.ArgumentList.Add(hold);
        using var child = Process.Start(psi)!;
        int lastSaved = -1;
        int? ready = null;
        using var readySignal = new ManualResetEventSlim();
        using var holdingSignal = new ManualResetEventSlim();
        var errors = new ConcurrentQueue<string>();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                ready = int.Parse(line.AsSpan(6));
                readySignal.Set();
            }
            else if (line == "holding") holdingSignal.Set();
            else if (int.TryParse(line, out int saved)) Volatile.Write(ref lastSaved, saved);
        };
        child.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) errors.Enqueue(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (hold is not null)
        {
            if (!holdingSignal.Wait(ReadyPatience)) failures.Enqueue($"the helper did not reach step {hold}: " + string.Join(" | ", errors));
        }
        else if (random.NextDouble() < 0.15) Thread.Sleep(random.Next(0, 350));
        else if (readySignal.Wait(ReadyPatience)) Thread.Sleep(random.Next(0, 60));
        else failures.Enqueue("the helper did not get ready: " + string.Join(" | ", errors));

        try { child.Kill(); } catch (InvalidOperationException) { /* it had already ended */ }
        child.WaitForExit(); // also drains what it printed before dying
        if (child.ExitCode is 0 or 2) failures.Enqueue($"the helper ended by itself ({child.ExitCode}): " + string.Join(" | ", errors));
        foreach (var e in errors) failures.Enqueue("helper: " + e);
        return failures.IsEmpty ? (ready, Volatile.Read(ref lastSaved)) : null;
    }

    /// <summary>
    /// Every file decrypts and parses and none was ever found damaged; the save a start would take is one whole
    /// save (the same progress in all six files) of at least <paramref name="floor"/>.
    /// </summary>
    private static void Check(string dir, int floor, byte[] key, byte[] iv, string when, ConcurrentQueue<string> failures)
    {
        foreach (var aside in Directory.GetFiles(dir, "*" + SaveFiles.CorruptMarker + "*"))
            failures.Enqueue($"{when}: a damaged file was found and kept aside: {Path.GetFileName(aside)}");

        foreach (var name in SaveManager.fileNames)
        {
            string path = Path.Combine(dir, name.TrimStart('/'));
            if (!File.Exists(path))
            {
                if (floor >= 0) failures.Enqueue($"{when}: {name} is missing");
                continue;
            }
            try
            {
                if (JsonSerializer.Deserialize(Encryption.DecryptStringFromBytes_Aes(File.ReadAllBytes(path), key, iv), SaveJson.Default.GetTypeInfo(RecordOf(name))!) is null)
                    failures.Enqueue($"{when}: {name} holds no record");
            }
            catch (Exception ex)
            {
                failures.Enqueue($"{when}: {name} cannot be read: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (floor < 0) return;

        T? Decode<T>(string name, byte[] bytes, JsonTypeInfo<T> info) where T : class
        {
            try
            {
                var record = JsonSerializer.Deserialize(Encryption.DecryptStringFromBytes_Aes(bytes, key, iv), info);
                if (record is null) failures.Enqueue($"{when}: {name} holds no record");
                return record;
            }
            catch (Exception ex)
            {
                failures.Enqueue($"{when}: the version of {name} a start takes cannot be read: {ex.GetType().Name}: {ex.Message}");
                return null;
            }
        }

        // The versions the next start takes, as the game chooses them.
        var found = FoundSave.Examine(n => Path.Combine(dir, n.TrimStart('/')), SaveManager.fileNames);
        if (found.set is null || found.olderSaveLoaded)
        {
            failures.Enqueue($"{when}: the last save's record does not name the files ({found.note})");
            return;
        }
        byte[] Chosen(string name)
        {
            var (file, backup, choice) = found.files[name];
            return choice == SaveFileChoice.Backup ? backup.bytes : file.bytes;
        }
        var progress = Decode(SaveManager.userScoreFileName, Chosen(SaveManager.userScoreFileName), SaveJson.Default.SerializableUserScore);
        if (progress is null) return;
        int p = progress.tokens;
        if (p < floor) failures.Enqueue($"{when}: the save a start takes holds progress {p}, but {floor} was saved");
        var parts = new List<(string what, bool same)>();
        if (Decode(SaveManager.boosterFileName, Chosen(SaveManager.boosterFileName), SaveJson.Default.SerializableBoosterData) is { } boosters) parts.Add(("boosters", boosters.piggyBankLevel == p));
        if (Decode(SaveManager.coinsFileName, Chosen(SaveManager.coinsFileName), SaveJson.Default.SerializedArrayOfCoins) is { } coins) parts.Add(("coins", ProgressMarks.MatchesCoinHeight(coins.coins[0]._position.y, p)));
        if (Decode(SaveManager.catsFileName, Chosen(SaveManager.catsFileName), SaveJson.Default.serializableArrayOfCats) is { } cats) parts.Add(("cats", ProgressMarks.MatchesAcrossTable(cats.arrayOfCats[0]._position[0], p)));
        if (Decode(SaveManager.gameCardsFileName, Chosen(SaveManager.gameCardsFileName), SaveJson.Default.serializableArrayOfTransform) is { } cards) parts.Add(("game cards", ProgressMarks.MatchesAcrossTable(cards.arrayOfTransform[0]._position[0], p)));
        if (Decode(SaveManager.settingsFileName, Chosen(SaveManager.settingsFileName), SaveJson.Default.SerializableSettingsData) is { } settings) parts.Add(("settings", settings.vibrationOn == (p % 2 == 0)));
        foreach (var (what, same) in parts.Where(x => !x.same))
            failures.Enqueue($"{when}: the save a start takes mixes two saves: its {what} are not of progress {p}");
    }

    private static Type RecordOf(string fileName) => fileName switch
    {
        SaveManager.settingsFileName => typeof(SerializableSettingsData),
        SaveManager.coinsFileName => typeof(SerializedArrayOfCoins),
        SaveManager.boosterFileName => typeof(SerializableBoosterData),
        SaveManager.userScoreFileName => typeof(SerializableUserScore),
        SaveManager.catsFileName => typeof(serializableArrayOfCats),
        _ => typeof(serializableArrayOfTransform),
    };

    private static void AssertGameLoads(string dir, int progress)
    {
        var errors = new List<string>();
        var world = TestWorld.Begin();
        EngineLog.Sink = (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
        try
        {
            var refs = GameApp.Start(GameSceneTest.Options(seed: 1, dataDir: dir));
            TimeFetcher.Instance!.dontCheckAutoTime = true;
            Runtime.Current.Frame(1f / 60f);
            Assert.True(refs.economy.tokens >= progress, $"loaded progress {refs.economy.tokens}, saved {progress}");
            Assert.False(refs.save.restoredFromBackup);
            Assert.Empty(errors);
        }
        finally
        {
            Runtime.Current.Quit();
            world.End();
        }
    }
}
