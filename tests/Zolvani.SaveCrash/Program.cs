using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui.Audio;
using Quillo.Rembry;
using Zolvani.Game.TrustedTime;

// Zolvani.SaveCrash <data folder> <seed> [<step to hold>]
// Loads the saved game in the folder and prints "ready <progress>", then saves again and again with growing
// progress, until it is killed. The saves come in bursts of one to three (drawn from the seed) handed to the
// background writer without waiting, so later ones join earlier ones still queued; after each burst it waits
// for the writer and prints the last progress value, which is then on the disk. The progress is written into
// every file that can carry it: tokens (progress), the piggy bank's level (boosters), the first coin's height
// (coins), the first cat's and game card's x (cats, game cards); the vibration switch flips so the settings
// file is rewritten too (the positions carry the progress's low bits, so they stay on the table). Given a step to hold, that step of the writing after "ready" stops and "holding" is
// printed, so a kill then comes exactly there however busy the machine is: "t<n>" (or just <n>) holds the n-th
// temporary file half written, "s<n>" holds before the n-th rename (the files of the save before it are
// renamed, those after it are not).

if (args.Length is < 2 or > 3 || !int.TryParse(args[1], out int seed) || (args.Length == 3 && !HoldStep.TryParse(args[2], out _)))
{
    Console.Error.WriteLine("usage: Zolvani.SaveCrash <data folder> <seed> [t<n> | s<n>]");
    return 2;
}
var hold = args.Length == 3 && HoldStep.TryParse(args[2], out var step) ? step : null;

// Whatever it is given, this helper never reaches the player's own data folder.
Runtime.TemporaryDataByDefault = true;
EngineLog.MinimumLevel = LogLevel.Error;
var refs = GameApp.Start(new GameOptions { dataDir = args[0], seed = 1, multithreadedPhysics = false, analyticsFiles = false, offline = true });
Time.timeScale = 0f; // no physics: what is placed stays where it is put
TimeFetcher.Instance!.dontCheckAutoTime = true;
var booster = new PiggyBankProgress();
var cardTemplate = GameObject.CreateTemplate("Game Card");
cardTemplate.AddComponent<Card>();
// The keeper owns the booster record and the game cards with stand-ins of its own: the scene's boosters play on
// unsaved, and its offer wall is taken out.
EngineObject.DestroyImmediate(refs.boosters.levels);
EngineObject.DestroyImmediate(refs.offerWall.gameObject);
var keeper = refs.managers.AddComponent<Keeper>();
(keeper.booster, keeper.cardTemplate, keeper.cardsWorld) = (booster, cardTemplate, refs.gameCardsWorld);

Runtime.Current.Frame(1f / 60f);

int progress = refs.economy.tokens;
// What the load handed to the writer (the record of the files it found) is on the disk before the writer changes.
if (hold is not null && SaveManager.WaitForWrites(TimeSpan.FromSeconds(10))) SaveManager.writer = new SaveWriter(new HoldingDisk(hold));
Console.WriteLine("ready " + progress);
if (refs.catsWorld.childCount == 0) refs.cats.generator.GenerateVehicle(1, ResourceSources.Test, false, new Vector3(0f, 1f, 5f), refs.catsWorld);
if (refs.gameCardsWorld.childCount == 0) EngineObject.Instantiate(cardTemplate, new Vector3(0f, 1f, 6f), Quaternion.Identity, refs.gameCardsWorld);
var coin = refs.coinsWorld.GetChild(0);
var cat = refs.catsWorld.GetChild(0);
var card = refs.gameCardsWorld.GetChild(0);

var save = refs.save;
var random = new Random(seed);
while (true)
{
    bool handedOver = true;
    for (int burst = random.Next(1, 4); burst > 0; burst--)
    {
        progress++;
        refs.economy.tokens = progress;
        booster.Level = progress;
        // Kept on the table, where the load takes them: the low bits of the progress, exact in a float.
        coin.position = new Vector3(0f, CoinHeight(progress), 8f);
        cat.localPosition = new Vector3(AcrossTable(progress), 1f, 5f);
        card.localPosition = new Vector3(AcrossTable(progress), 1f, 6f);
        Vibration.vibrationOff = progress % 2 != 0;
        handedOver &= save.SaveEverything();
    }
    if (!handedOver) Console.Error.WriteLine("save refused at " + progress);
    else if (!SaveManager.WaitForWrites(TimeSpan.FromSeconds(10))) Console.Error.WriteLine("the writer did not finish at " + progress);
    else if (SaveManager.writesFailing) Console.Error.WriteLine("a file could not be written at " + progress);
    else Console.WriteLine(progress);
}

static float CoinHeight(int progress) => ProgressMarks.CoinHeight(progress);
static float AcrossTable(int progress) => ProgressMarks.AcrossTable(progress);

/// <summary>How a progress value is written into the coins, cats and game cards (the crash test reads it back).</summary>
public static class ProgressMarks
{
    public static float CoinHeight(int progress) => 0.5f + (progress % 1024) / 128f;

    public static float AcrossTable(int progress) => -3f + (progress % 512) / 128f;

    public static bool MatchesCoinHeight(float y, int progress) => (int)MathF.Round((y - 0.5f) * 128f) == progress % 1024;

    public static bool MatchesAcrossTable(float x, int progress) => (int)MathF.Round((x + 3f) * 128f) == progress % 512;
}

sealed class PiggyBankProgress : IBoosterProgress
{
    public int Level { get; set; }
    public int attempts { get; set; }
    public bool maxLevelReached { get; set; }
}

sealed class Card : Collectible
{
    public override CollectibleKind kind => CollectibleKind.GameCard;
}

/// <summary>Stands in for the boosters and the offer wall's game cards, which own saved state the loop changes.</summary>
sealed class Keeper : Component, ISaveSectionOwner
{
    public IBoosterProgress? booster;
    public GameObject cardTemplate = null!;
    public Transform cardsWorld = null!;

    public IEnumerable<SaveSection> saveSections =>
        [BoostersSave.Levels(this, [booster]), new GameCardsOnTableSave(this, cardTemplate, cardsWorld)];
}

/// <summary>Which step of the writing to hold: the n-th temporary file (half written) or the n-th rename.</summary>
sealed record HoldStep(bool rename, int n)
{
    public static bool TryParse(string text, out HoldStep? step)
    {
        step = null;
        bool rename = text.StartsWith('s');
        var digits = text.StartsWith('s') || text.StartsWith('t') ? text[1..] : text;
        if (!int.TryParse(digits, out int n) || n < 1) return false;
        step = new HoldStep(rename, n);
        return true;
    }
}

/// <summary>The real disk steps, one of which stops for good.</summary>
sealed class HoldingDisk(HoldStep hold) : SaveDisk
{
    private int temporaries, renames;

    public override void WriteTemporary(string path, byte[] bytes)
    {
        if (!hold.rename && Interlocked.Increment(ref temporaries) == hold.n)
        {
            using (var stream = new FileStream(SaveFiles.TempOf(path), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes, 0, bytes.Length / 2);
                stream.Flush(flushToDisk: true);
            }
            Stop();
        }
        base.WriteTemporary(path, bytes);
    }

    public override bool SwapIn(string path)
    {
        if (hold.rename && Interlocked.Increment(ref renames) == hold.n) Stop();
        return base.SwapIn(path);
    }

    private static void Stop()
    {
        Console.WriteLine("holding");
        Thread.Sleep(Timeout.Infinite);
    }
}
