/*
 * Feeds damaged copies of a golden save to the game's loader, round after round, and collects
 * whatever the load gets wrong. The test draws one seed per round and passes it to Round, which
 * fills a SaveWorld with the golden files, damages some of them, starts the world, checks it,
 * saves and starts it again. The damaging helpers share the round's Random, so adding, dropping or
 * reordering a draw changes what a given seed produces. They return a description of what they
 * did, which goes into the failure message. OutOfRange reads the started world and returns
 * complaints instead of asserting, so one round can report several.
 */
using Zolvani.Game.Cats;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Xunit.Abstractions;
using Zolvani.Game.Locks;
using Zolvani.Game.Missions;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Persistence;

/// <summary>
/// Saves damaged at random, started again and again: the golden rich save with one to four of its files (and
/// now and then the settings store or the save's record, whose fields get the wrong types) changed: numbers set to extremes, NaN or negative,
/// strings made huge, fields removed, doubled or of the wrong type, arrays grown or holed, the cipher cut or
/// replaced by garbage. Every start must load without an exception and announce "Everything Loaded" once, hold
/// every value within its meaning, and keep aside byte for byte whatever it could not read; a save right after
/// must load with nothing left to correct. Bounded in time (ZOLVANI_FUZZ_SECONDS, default 20); each round has
/// its own seed, drawn from ZOLVANI_FUZZ_SEED (or a fixed one), and a failure names both.
/// </summary>
public sealed class SaveFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used when the variable is absent or does not parse as an int. A plain run thus replays the
    /// same sequence of round seeds; only how far it gets depends on the machine's speed.
    /// </summary>
    private const int DefaultSeed = 11_2024;

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so call it
    /// with none. The golden files are therefore read from the source tree beside the test, not
    /// from the build output.
    /// </summary>
    private static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    [Fact]
    public void Damaged_saves_load_within_range_keep_what_they_cannot_read_and_save_back_clean()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FUZZ_SEED"), out int s) ? s : DefaultSeed;
        // Parsed with the invariant culture so that "0.5" means half a second even where the
        // decimal sign is a comma.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("ZOLVANI_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out double t) ? t : 20;
        // The leading slash has to go: Path.Combine drops its first part when the second is
        // rooted, and the golden folder would be lost. The arrays are read once and shared by all
        // rounds, so nothing may change them in place.
        var golden = SaveManager.fileNames.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(GoldenFolder(), n.TrimStart('/'))));
        var clock = Stopwatch.StartNew();
        var seeds = new Random(seed);
        int rounds = 0;
        // Stops only when the time is used up and at least 20 rounds are done: a budget of 0 still
        // runs 20, and a slow machine may run past its budget.
        while (clock.Elapsed.TotalSeconds < seconds || rounds < 20)
        {
            // Drawing the round's seed from a separate generator keeps rounds independent: however
            // many numbers one round uses, the next gets the same seed. To replay a single round,
            // pass its seed to Round; putting it in ZOLVANI_FUZZ_SEED would start a different
            // sequence.
            int roundSeed = seeds.Next();
            var problems = Round(golden, roundSeed, out var changes);
            rounds++;
            Assert.True(problems.Count == 0,
                $"fuzz seed {seed}, round {rounds} (seed {roundSeed}; ZOLVANI_FUZZ_SEED={seed}), after {string.Join("; ", changes)}:\n" + string.Join("\n", problems.Take(15)));
        }
        output.WriteLine($"{rounds} rounds in {clock.Elapsed.TotalSeconds:F1} s, fuzz seed {seed}");
    }

    /// <summary>One round: damage, start, check, save, start again, check. Returns what went wrong.</summary>
    private static List<string> Round(Dictionary<string, byte[]> golden, int seed, out List<string> changes)
    {
        var random = new Random(seed);
        var problems = new List<string>();
        changes = new List<string>();
        using var world = new SaveWorld();
        foreach (var (name, bytes) in golden) File.WriteAllBytes(world.PathOf(name), bytes);
        // In two rounds of three a record is written while the files are still undamaged, so its
        // hashes no longer fit the files changed below. In the others the load meets files without
        // a record, unless one of the next steps creates it.
        if (random.Next(3) > 0) WriteRecord(world, golden);
        if (random.Next(5) == 0) changes.Add("settings store: " + DamageSettingsStore(world, random));
        // One round in ten replaces the record with 0 to 299 random bytes, so an empty record
        // occurs too. A third of the remaining rounds, 30 in 100 overall, change its structure
        // instead.
        if (random.Next(10) == 0)
        {
            File.WriteAllBytes(world.PathOf(SaveSet.FileName), Garbage(random, random.Next(0, 300)));
            changes.Add("the record: garbage");
        }
        else if (random.Next(3) == 0) changes.Add(DamageRecord(world, golden, random));
        var damaged = new Dictionary<string, byte[]>();
        // Sorting by a random key shuffles the names, and taking 1 to 4 of them (the upper bound
        // is exclusive) picks distinct files. OrderBy is lazy, so the number to take is drawn
        // before the sort keys.
        foreach (var name in SaveManager.fileNames.OrderBy(_ => random.Next()).Take(random.Next(1, 5)))
        {
            var (bytes, how) = Damage(world, golden[name], random);
            File.WriteAllBytes(world.PathOf(name), bytes);
            // Kept exactly as written to disk, to compare with the copy the load sets aside.
            damaged[name] = bytes;
            changes.Add($"{name}: {how}");
        }

        world.Start();

        if (world.Count("Everything Loaded") != 1) problems.Add($"\"Everything Loaded\" was announced {world.Count("Everything Loaded")} times");
        foreach (var l in world.logs.Where(l => l.message.StartsWith("Exception in"))) problems.Add("the load threw: " + Cut(l.message));
        // Whatever else is damaged, a readable progress file is the player's: never a new game over it.
        bool progressIntact = !damaged.ContainsKey(SaveManager.userScoreFileName);
        // Only the game's own files are listed as damaged, so this also holds in rounds where the
        // settings store or the record was damaged.
        if (progressIntact && world.Count("No Saved Data") > 0) problems.Add("the progress was intact, yet the game started as a new player");
        problems.AddRange(OutOfRange(world));
        foreach (var (name, bytes) in damaged)
        {
            string path = world.PathOf(name);
            // The pattern allows any ending after the marker, so several copies may turn up; one
            // that equals the damaged bytes is enough. With no copy at all, the file must still
            // exist under its own name.
            var aside = Directory.GetFiles(world.dir, Path.GetFileName(path) + SaveFiles.CorruptMarker + "*");
            // What could not be read is kept as it was; what was read stays under its name (or was put right from its backup).
            if (aside.Length == 0 && !File.Exists(path)) problems.Add($"{name} is gone, not kept aside");
            if (aside.Length > 0 && !aside.Any(a => File.ReadAllBytes(a).AsSpan().SequenceEqual(bytes))) problems.Add($"{name} was not kept aside byte for byte");
        }

        // Saved as loaded, the next start finds nothing left to correct.
        if (!world.Save()) problems.Add("the save after the load was refused");
        // The first start may rightly log corrections. Left in the list, they would be counted
        // against the second start, which has to be free of them.
        lock (world.logs) world.logs.Clear();
        world.Start();
        problems.AddRange(OutOfRange(world).Select(p => "after saving again: " + p));
        if (progressIntact && world.Count("No Saved Data") > 0) problems.Add("after saving again: the game started as a new player");
        // Any line of a level other than Info counts as a problem here, whereas after the first
        // start only lines beginning with "Exception in" do.
        foreach (var l in world.logs.Where(l => l.level != LogLevel.Info))
            problems.Add("the save written after the load was not clean: " + Cut(l.message));
        return problems;
    }

    /// <summary>
    /// Mutate can make strings of 300,000 characters, and a log line or a mission description may
    /// carry one; without the limit it would swamp the failure message.
    /// </summary>
    private static string Cut(string s) => s.Length > 300 ? s[..300] + "…" : s;

    /// <summary>
    /// Hashes the bytes it is given, not what lies on disk. Callers pass the golden bytes, so the
    /// record describes the undamaged set.
    /// </summary>
    private static void WriteRecord(SaveWorld world, Dictionary<string, byte[]> files)
    {
        var set = new SaveSet { generation = 1 };
        foreach (var (name, bytes) in files) set.files[name] = SaveSet.Hash(bytes);
        File.WriteAllBytes(world.PathOf(SaveSet.FileName), set.ToBytes());
    }

    /// <summary>
    /// Each entry is JSON text and must parse, or the test itself would throw. The quoted "1" is a
    /// string rather than a number, and 9223372036854775808 is one more than a long can hold.
    /// </summary>
    private static readonly string[] wrongGenerations = ["\"1\"", "null", "[1]", "\"abc\"", "{}", "true", "1.5", "-1", "1e300", "9223372036854775808", "\"NaN\""];

    /// <summary>The record of the last save (and now and then the one before it) changed in its structure; says how.</summary>
    private static string DamageRecord(SaveWorld world, Dictionary<string, byte[]> files, Random random)
    {
        var steps = new List<string>();
        string path = world.PathOf(SaveSet.FileName);
        // A round may have come this far without a record, so one is made to have something to
        // damage.
        if (!File.Exists(path)) WriteRecord(world, files);
        // Copied before the main record is changed, so the backup starts out sound. The loop below
        // then damages the main record alone or, half the time, both.
        if (random.Next(3) == 0)
        {
            File.Copy(path, SaveFiles.BackupOf(path), overwrite: true);
            steps.Add("a backup record");
        }
        foreach (var target in random.Next(2) == 0 ? new[] { path } : new[] { path, SaveFiles.BackupOf(path) })
        {
            if (!File.Exists(target)) continue;
            var json = JsonNode.Parse(File.ReadAllBytes(target))!;
            if (random.Next(2) == 0)
            {
                string g = wrongGenerations[random.Next(wrongGenerations.Length)];
                json["generation"] = JsonNode.Parse(g);
                steps.Add($"{Path.GetFileName(target)} generation = {g}");
            }
            // Adds 0 to 2 random changes, the number drawn once when the loop starts. If no step
            // is drawn at all, the record is merely rewritten and the description ends after "the
            // record: ".
            for (int i = random.Next(0, 3); i > 0; i--) steps.Add($"{Path.GetFileName(target)} {Mutate(json, random)}");
            File.WriteAllText(target, json.ToJsonString());
        }
        return "the record: " + string.Join(", ", steps);
    }

    private static byte[] Garbage(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    // ---- damage ----

    private static (byte[] bytes, string how) Damage(SaveWorld world, byte[] cipher, Random random)
    {
        // Cases 0 to 2 spoil the encrypted bytes, one chance in 14 each. The other 11 change the
        // JSON inside and encrypt it again, so that the damage gets past decryption to the code
        // that reads and corrects values.
        switch (random.Next(14))
        {
            case 0: return (cipher[..random.Next(0, cipher.Length)], "cipher cut short");
            case 1: return (Garbage(random, random.Next(1, 4000)), "garbage bytes");
            case 2:
                // The array belongs to the golden set that later rounds use, so the flips go into
                // a copy.
                var flipped = (byte[])cipher.Clone();
                // The mask runs from 1 to 255. Zero is left out because XOR with it would leave
                // the byte as it was.
                for (int i = random.Next(1, 4); i > 0; i--) flipped[random.Next(flipped.Length)] ^= (byte)random.Next(1, 256);
                return (flipped, "bytes flipped");
            default:
                var plain = Encryption.DecryptStringFromBytes_Aes(cipher, world.KeyBytes, world.IVBytes);
                var json = JsonNode.Parse(plain)!;
                var steps = new List<string>();
                // One to six changes to the same tree; each sees the result of those before it and
                // may hit the same place again.
                for (int i = random.Next(1, 7); i > 0; i--) steps.Add(Mutate(json, random));
                string text = json.ToJsonString();
                // Done on the text because a JsonObject cannot hold one name twice. It therefore
                // has to follow ToJsonString and come before encryption.
                if (random.Next(4) == 0)
                {
                    (text, var doubled) = DoubleAField(text, random);
                    if (doubled is not null) steps.Add(doubled);
                }
                if (random.Next(8) == 0)
                {
                    text = text[..random.Next(1, text.Length)];
                    steps.Add("JSON cut short");
                }
                return (Encryption.EncryptStringToBytes_Aes(text, world.KeyBytes, world.IVBytes), string.Join(", ", steps));
        }
    }

    /// <summary>
    /// JSON texts aimed at the edges of the number types: 2147483647 is the largest int and
    /// 2147483648 one beyond it, 3e38 still fits a float and 1e300 does not. NaN and the infinities
    /// are quoted because JSON has no literal for them.
    /// </summary>
    private static readonly string[] extremes = ["2147483647", "-2147483648", "-1", "1e30", "-1e30", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1e-45", "3e38", "2147483648", "0.5", "-0", "99", "1e300"];

    /// <summary>One change in the tree, most often to a number (where a value's meaning lies); says what it did.</summary>
    private static string Mutate(JsonNode root, Random random)
    {
        // Lists each node below the root with its parent and its place there: an object field has
        // its name and index -1, an array element an empty name and its index. The root is left
        // out, so it is never replaced or removed. A JSON null appears as a null node and is not
        // walked into.
        var all = new List<(JsonNode? node, JsonNode parent, string key, int index)>();
        void Walk(JsonNode n)
        {
            if (n is JsonObject o)
                foreach (var (k, v) in o.ToList()) { all.Add((v, o, k, -1)); if (v is not null) Walk(v); }
            else if (n is JsonArray a)
                for (int i = 0; i < a.Count; i++) { all.Add((a[i], a, "", i)); if (a[i] is { } c) Walk(c); }
        }
        Walk(root);
        // Strings are taken in as well as numbers; true, false and null are not.
        var numbers = all.Where(x => x.node is JsonValue v && (v.TryGetValue(out double _) || v.TryGetValue(out string? _))).ToList();
        var arrays = all.Where(x => x.node is JsonArray { Count: > 0 }).ToList();
        int kind = random.Next(100);
        // The kind is drawn first and narrows the choice: below 55 to numbers and strings, 80 to
        // 94 to arrays that are not empty. If the wanted pool is empty, any node may be picked,
        // and the switch below has to cope with that.
        var pool = kind < 55 && numbers.Count > 0 ? numbers : kind is >= 80 and < 95 && arrays.Count > 0 ? arrays : all;
        if (pool.Count == 0) return "nothing to change";
        var (node, parent, key, index) = pool[random.Next(pool.Count)];
        string where = index >= 0 ? $"{key}[{index}]" : key;
        // Replaces the node through its parent. A JsonNode can have only one parent, so the value
        // passed in must be new, not one already in the tree.
        void Set(JsonNode? value)
        {
            if (parent is JsonObject o) o[key] = value;
            else ((JsonArray)parent)[index] = value;
        }
        // Kind is out of 100, so the bounds are weights: 40 for an extreme, 15 for a negative, 8
        // for a long string and so on. The two array cases carry guards; when the picked node is
        // no filled array, they fall through to the default, which sets an extreme.
        switch (kind)
        {
            case < 40:
                string e = extremes[random.Next(extremes.Length)];
                Set(JsonNode.Parse(e));
                return $"{where} = {e}";
            case < 55:
                // Anything that is not a number counts as 1. The result is at most -1: a 50
                // becomes something from -51 to -1049.
                double d = node is JsonValue v && v.TryGetValue(out double x) ? x : 1;
                Set(JsonValue.Create(-Math.Abs(d) - random.Next(1, 1000)));
                return $"{where} negative";
            case < 63:
                int length = random.Next(2) == 0 ? 300_000 : random.Next(0, 300);
                // The character stays below 0xD800, where surrogates begin, so the string is valid
                // text. Half the time it is 300,000 long, otherwise 0 to 299, which includes the
                // empty string.
                Set(JsonValue.Create(new string((char)random.Next(1, 0xD7FF), length)));
                return $"{where} = a string of {length}";
            case < 71:
                if (parent is JsonObject po) po.Remove(key); else ((JsonArray)parent).RemoveAt(index);
                return $"{where} removed";
            case < 80:
                // The old value is not looked at, so the new one may by chance be of the right
                // type.
                JsonNode? wrong = random.Next(5) switch { 0 => null, 1 => JsonValue.Create("text"), 2 => new JsonArray(), 3 => new JsonObject(), _ => JsonValue.Create(true) };
                Set(wrong);
                return $"{where} of the wrong type";
            case < 90 when node is JsonArray arr && arr.Count > 0:
                var first = arr[0]?.ToJsonString();
                // Thousands of coins, but never more than a few megabytes of text.
                int copies = Math.Min(random.Next(2) == 0 ? random.Next(2000, 6000) : random.Next(1, 50), (6 << 20) / Math.Max(16, first?.Length ?? 4));
                // Parsed anew for each copy, since the same node cannot be added to the array
                // twice.
                for (int i = 0; i < copies; i++) arr.Add(first is null ? null : JsonNode.Parse(first));
                return $"{where} grown by {copies}";
            case < 95 when node is JsonArray holed && holed.Count > 0:
                // The array keeps its length and gets a null in the middle of its data, unlike a
                // removal, which closes the gap.
                holed[random.Next(holed.Count)] = null;
                return $"{where} holed";
            default:
                Set(JsonNode.Parse(extremes[random.Next(extremes.Length)]));
                return $"{where} = an extreme";
        }
    }

    /// <summary>
    /// Matches names of letters and underscores followed directly by a colon, the compact form
    /// ToJsonString writes by default. Names with digits or spaces are passed over.
    /// </summary>
    private static readonly Regex fieldName = new("\"([A-Za-z_]+)\":", RegexOptions.Compiled);

    /// <summary>A field written twice, the first time with another value (JSON readers take the last).</summary>
    private static (string text, string? how) DoubleAField(string text, Random random)
    {
        var matches = fieldName.Matches(text);
        if (matches.Count == 0) return (text, null);
        var m = matches[random.Next(matches.Count)];
        string value = extremes[random.Next(extremes.Length)];
        // Inserted just before the original field, so {"a":5} becomes {"a":-1,"a":5}. The comma is
        // valid because a field follows.
        return (text.Insert(m.Index, $"\"{m.Groups[1].Value}\":{value},"), $"{m.Groups[1].Value} twice");
    }

    /// <summary>
    /// Does not touch an existing store but writes its own: a small sound one, spoiled in one of
    /// four ways.
    /// </summary>
    private static string DamageSettingsStore(SaveWorld world, Random random)
    {
        string path = Path.Combine(world.dir, SettingsStore.FileName);
        string good = """{"version":1,"entries":{"Tutorial Shown":{"int":1},"Number Of Boosters Shown":{"int":3},"FirstPlayThroughCounter":{"float":2.5},"Player":{"string":"abc"}}}""";
        switch (random.Next(4))
        {
            case 0:
                File.WriteAllBytes(path, Garbage(random, random.Next(1, 2000)));
                return "garbage";
            case 1:
                File.WriteAllText(path, good[..random.Next(1, good.Length)]);
                return "cut short";
            case 2:
                // Both replacements look for exact pieces of the text above. If that text is
                // edited so that they no longer occur, the store is written undamaged and the
                // round still reports extremes.
                File.WriteAllText(path, good.Replace("\"int\":3", "\"int\":" + extremes[random.Next(extremes.Length)]).Replace("\"abc\"", "\"" + new string('x', random.Next(0, 200_000)) + "\""));
                return "extremes";
            default:
                File.WriteAllText(path, good.Replace("{\"int\":1}", "[1,2]"));
                return "wrong shape";
        }
    }

    // ---- within range ----

    /// <summary>Every value the load gave an owner, checked against what it can mean.</summary>
    private static IEnumerable<string> OutOfRange(SaveWorld world)
    {
        // The world must have been started before this runs, as the features are taken to be
        // there.
        var r = world.refs;
        var f = world.features!;
        var problems = new List<string>();
        void Check(bool ok, string what) { if (!ok) problems.Add(what); }
        // A lifetime count may have counted on a little past what a save gives (a queued spin starts at once).
        void Count(long v, string what, long max = LoadCheck.MaxCount + 1000L) => Check(v >= 0 && v <= max, $"{what} = {v}");
        // NaN fails here without a test of its own, because each comparison with it is false.
        void Amount(float v, string what, float max) => Check(v >= 0 && v <= max, $"{what} = {v}");

        var e = r.economy;
        Check(e.tokens >= 0, $"tokens = {e.tokens}");
        Count(e.moneyInHundredths, "money (hundredths)", EconomyManager.maxMoneyInHundredths);
        // The highest amount can never be less than the present one, so the two are checked
        // against each other as well as against the maximum.
        Check(e.highestAmountMoneyInHundredths >= e.moneyInHundredths && e.highestAmountMoneyInHundredths <= EconomyManager.maxMoneyInHundredths, $"highest money = {e.highestAmountMoneyInHundredths}");
        Count(e.currentGameCards, "game cards");
        Count(e.currentFortuneTickets, "fortune tickets");
        Count(e.numberOfUsedFortuneTickets, "used fortune tickets");
        Count(e.numberOfInstalledGames, "installed games");
        var c = e.catInventory;
        // Star levels count from 1. The cap is checked first, and then the number of cats against
        // the cap that was loaded, not against a fixed limit.
        for (int star = 1; star <= CatInventory.StarLevels; star++)
        {
            Check(c.GetMaxCats(star) is >= 1 and <= CatInventory.MaxCap, $"cap of {star}-star cats = {c.GetMaxCats(star)}");
            Count(c.GetCurrentCats(star), $"{star}-star cats", c.GetMaxCats(star));
        }
        Count(c.currentLuckyCats, "lucky cats");

        Check(r.supply.addCoinTime is >= 1 and <= AvailableCoinsManager.maxSavedAddCoinTime, $"regeneration = {r.supply.addCoinTime}");
        Count(r.supply.availableTokens, "available tokens", AvailableCoinsManagerLimit(r.supply));
        Count(r.supply.refillCount, "refills");
        Count(f.slots.slotsActivated, "spins started");
        Count(f.slots.queuedSlots, "spins queued", SlotsManager.maxSavedQueuedSpins);
        Amount(f.sevens.remainingFreeRollCoolDownTime, "three-sevens cool-down", f.sevens.threeSevensFreeRollCoolDownInSeconds);
        var rules = r.spawner.GetComponent<CoinSpawnConditionsChecker>()!;
        Amount(rules.currentDailyPlayTime, "today's play time", CoinSpawnConditionsChecker.secondsInADay);
        Count(rules.numberOfDroppedGoldTokensInLifetime, "gold tokens dropped");
        Amount(f.screentime.screentime, "screen time", ScreentimeEvents.maxSavedScreentime);
        Count(f.screentime.notificationsSent, "screen-time milestones", ScreentimeEvents.milestones);
        // This count and the next are static members, so they are read from the type and not from
        // the world passed in.
        Count(Zolvani.Game.Services.VentroManager.rewardedVideosWatched, "rewarded videos");
        Count(Zolvani.Game.Services.VentroManager.interstitialVideosWatched, "interstitials");
        Count(f.simple.numberOfDoubleRewardUses, "heat-wave doubles");
        Count(f.simple.numberOfWatchedAds, "fortune-wheel ads");
        Count(f.simple.missionCompletedUnclamiedNotificationCount, "unclaimed missions");
        Count(f.simple.currentCoins, "piggy bank coins");
        Count(world.save.locksDestroyed, "locks destroyed");
        foreach (var (b, i) in f.boosters.Select((b, i) => (b, i)))
        {
            // Levels count from 0, so a booster with 5 levels may stand at 0 to 4.
            Check(b.Level >= 0 && b.Level < b.levels, $"booster {i} level = {b.Level}");
            Count(b.attempts, $"booster {i} attempts");
        }
        var m = f.missions;
        Check(m.today.Count <= m.all.Count && m.today.Distinct().Count() == m.today.Count, $"today's missions: {m.today.Count}, some twice");
        Check(m.picked.Distinct().Count() == m.picked.Count, "a mission picked twice");
        // The completion mission is kept apart from today's list, so it is added here to get the
        // same check.
        foreach (var mission in m.today.Append(m.completion)) Amount(mission.currentCount, $"progress of '{Cut(mission.description)}'", DailyMissionsSave.maxSavedProgress);
        foreach (var l in f.locks) Amount(l.currentAmount, $"lock {l.lockBreakEvent}", FeatureLocksSave.maxSavedAmount);

        var rains = r.effects.rainer.streamsStillToFall.ToList();
        Check(rains.Count <= RainsStillToFallSave.maxSavedStreams, $"{rains.Count} rain streams");
        foreach (var (stream, source) in rains)
        {
            Count(stream.numberOfCoins, "coins of a rain still to fall", RainsStillToFallSave.maxSavedCoinsPerStream);
            Check(stream.rateBetweenCoins is >= RainsStillToFallSave.minSpacing and <= RainsStillToFallSave.maxSpacing, $"a rain spaced {stream.rateBetweenCoins} s");
            // An enum variable can hold a number that no member has, as may happen when it is
            // filled from a damaged save; IsDefined catches that.
            Check(Enum.IsDefined(source) && Enum.IsDefined(stream.typeOfCoins), $"a rain of {stream.typeOfCoins} from {source}");
        }
        Count(r.threeSevens.towerStillToCome, "jackpot tower still to come", ThreeSevensEvent.maxSavedTowerValue);

        var volume = PlayfieldVolume.Table;
        Check(r.coinsWorld.childCount <= CoinsOnTableSave.maxCoins, $"{r.coinsWorld.childCount} coins");
        // Lying within the volume says nothing about how the coin is turned, so the rotation's W
        // is also checked for NaN and infinity.
        foreach (var coin in r.coinsWorld.Children) Check(volume.Contains(coin.position) && float.IsFinite(coin.rotation.W), $"a coin at {coin.position}");
        Check(r.catsWorld.childCount <= CatsOnTableSave.maxCats, $"{r.catsWorld.childCount} cats");
        foreach (var cat in r.catsWorld.Children)
        {
            Check(volume.Contains(cat.position), $"a cat at {cat.position}");
            Check(cat.GetComponent<Vehicle>()!.starLevel is >= 1 and <= 5, $"a cat of star level {cat.GetComponent<Vehicle>()!.starLevel}");
        }
        Check(r.gameCardsWorld.childCount <= GameCardsOnTableSaveLimit, $"{r.gameCardsWorld.childCount} game cards");
        foreach (var card in r.gameCardsWorld.Children) Check(volume.Contains(card.position), $"a game card at {card.position}");
        return problems;
    }

    private const int GameCardsOnTableSaveLimit = Quillo.Rembry.GameCardsOnTableSave.maxCards;

    // The supply takes at most this many from a save, and the idle gain on loading fills only up to capacity.
    private static int AvailableCoinsManagerLimit(AvailableCoinsManager supply) => Math.Max(AvailableCoinsManager.maxSavedAvailableTokens, supply.maxAvailableTokens);
}
