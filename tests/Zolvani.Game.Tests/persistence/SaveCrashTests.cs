using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zolvani.Engine;
using Quillo.Rembry;
using Zolvani.Game.Features;
using Zolvani.Game.Persistence;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// A process that saves in a loop (tests/Zolvani.SaveCrash) is killed at random moments, hundreds of times,
/// several at once in their own folders. After every kill each of the six files must decrypt and parse, hold
/// at least the progress of the last save that completed, and the next start must load from there. Every
/// third run holds one of its writes half done before it is killed, so kills in the middle of writing a file
/// come however busy the machine is; the random choices (when to kill, which write to hold, the helper's
/// bursts) come from one seed, ZOLVANI_CRASH_SEED when set, and a failure names it.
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
                    // Which of the first saves' files to hold half written.
                    int hold = i % 3 == 0 ? random.Next(1, 13) : 0;
                    var run = RunAndKill(dirs[w], random.Next(), hold, random, failures);
                    if (run is null) return;
                    var (ready, lastSaved) = run.Value;
                    int n = Interlocked.Increment(ref kills);
                    if (hold > 0) Interlocked.Increment(ref held);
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
    private static (int? ready, int lastSaved)? RunAndKill(string dir, int helperSeed, int hold, Random random, ConcurrentQueue<string> failures)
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
        if (hold > 0) psi.ArgumentList.Add(hold.ToString(System.Globalization.CultureInfo.InvariantCulture));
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

        if (hold > 0)
        {
            if (!holdingSignal.Wait(ReadyPatience)) failures.Enqueue($"the helper did not reach write {hold}: " + string.Join(" | ", errors));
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

    /// <summary>Every file decrypts and parses; each carries at least <paramref name="floor"/>; no file was ever found damaged.</summary>
    private static void Check(string dir, int floor, byte[] key, byte[] iv, string when, ConcurrentQueue<string> failures)
    {
        foreach (var aside in Directory.GetFiles(dir, "*" + SaveFiles.CorruptMarker + "*"))
            failures.Enqueue($"{when}: a damaged file was found and kept aside: {Path.GetFileName(aside)}");

        T? Read<T>(string name, JsonTypeInfo<T> info) where T : class
        {
            string path = Path.Combine(dir, name.TrimStart('/'));
            if (!File.Exists(path))
            {
                if (floor >= 0) failures.Enqueue($"{when}: {name} is missing");
                return null;
            }
            try
            {
                var record = JsonSerializer.Deserialize(Encryption.DecryptStringFromBytes_Aes(File.ReadAllBytes(path), key, iv), info);
                if (record is null) failures.Enqueue($"{when}: {name} holds no record");
                return record;
            }
            catch (Exception ex)
            {
                failures.Enqueue($"{when}: {name} cannot be read: {ex.GetType().Name}: {ex.Message}");
                return null;
            }
        }

        void AtLeast(string what, float value)
        {
            if (value < floor) failures.Enqueue($"{when}: {what} holds progress {value}, but {floor} was saved");
        }

        Read(SaveManager.settingsFileName, SaveJson.Default.SerializableSettingsData);
        if (Read(SaveManager.coinsFileName, SaveJson.Default.SerializedArrayOfCoins) is { } coins && floor > 0) AtLeast("the coins file", coins.coins[0]._position.y);
        if (Read(SaveManager.boosterFileName, SaveJson.Default.SerializableBoosterData) is { } boosters) AtLeast("the booster file", boosters.piggyBankLevel);
        if (Read(SaveManager.userScoreFileName, SaveJson.Default.SerializableUserScore) is { } progress) AtLeast("the progress file", progress.tokens);
        if (Read(SaveManager.catsFileName, SaveJson.Default.serializableArrayOfCats) is { } cats && floor > 0) AtLeast("the cats file", cats.arrayOfCats[0]._position[0]);
        if (Read(SaveManager.gameCardsFileName, SaveJson.Default.serializableArrayOfTransform) is { } cards && floor > 0) AtLeast("the game cards file", cards.arrayOfTransform[0]._position[0]);
    }

    private static void AssertGameLoads(string dir, int progress)
    {
        var errors = new List<string>();
        var world = TestWorld.Begin();
        EngineLog.Sink = (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
        try
        {
            var refs = GameApp.Start(new GameOptions { dataDir = dir, seed = 1, multithreadedPhysics = false, analyticsFiles = false, offline = true });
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
