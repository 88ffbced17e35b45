using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui;
using Zolvani.Game.Services;
using Zolvani.Game.Ui.Audio;
using Zolvani.Game.Ui.Effects;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Tests.Playfield;

/// <summary>A random source that hands out scripted values and fails on any draw nobody scripted.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<double> values = new();

    public int draws;
    public int left => values.Count;

    public void Enqueue(params double[] next)
    {
        foreach (var v in next) values.Enqueue(v);
    }

    public double NextDouble()
    {
        if (values.Count == 0) throw new InvalidOperationException("Unscripted random draw.");
        draws++;
        return values.Dequeue();
    }

    public int Next(int min, int max) => min + (int)(NextDouble() * (max - min));
}

/// <summary>
/// The playfield's spawning chain on the bus: token supply, spawn rules and spawner with plain coin
/// templates, optionally the tap reader and the pause coordinator. Random draws are scripted and
/// every test must end without an error in the log unless it says otherwise.
/// </summary>
public abstract class PlayfieldTestBase : CoreTestBase
{
    protected readonly ScriptedRandom random = new();
    protected readonly Dictionary<string, List<object?>> seen = new();
    protected bool errorsExpected;

    protected AvailableCoinsManager supply = null!;
    protected CoinSpawnConditionsChecker rules = null!;
    protected CoinSpawner spawner = null!;
    protected PauseManager? pause;
    protected Transform coinsWorld = null!;

    /// <summary>Twenty presets; no two neighbours alike, so an off-by-one shows.</summary>
    protected static readonly CoinSubType[] Presets =
    [
        CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token25, CoinSubType.Token1, CoinSubType.Token100,
        CoinSubType.Token1, CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token500, CoinSubType.Token1,
        CoinSubType.Token25, CoinSubType.Token5, CoinSubType.Token1, CoinSubType.Token100, CoinSubType.Token1,
        CoinSubType.Token5, CoinSubType.Token25, CoinSubType.Token1, CoinSubType.Token5, CoinSubType.Token500,
    ];

    protected PlayfieldTestBase()
    {
        Rng.Source = random;
    }

    public override void Dispose()
    {
        var errors = Errors.ToList();
        base.Dispose();
        if (!errorsExpected) Assert.Empty(errors);
    }

    protected static GameObject CoinTemplate(CoinSubType subType, CoinType type, int value)
    {
        var go = GameObject.CreateTemplate(subType.ToString());
        var coin = go.AddComponent<Coin>();
        coin.subType = subType;
        coin.type = type;
        coin.value = value;
        return go;
    }

    protected void LoadPlayfield(bool withTapInput = false, bool withPause = false)
    {
        Load("Game", _ =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            coinsWorld = new GameObject("Coins").transform;
            var spawnerGo = new GameObject("Coin Spawner");
            spawner = spawnerGo.AddComponent<CoinSpawner>();
            spawner.coinsWorld = coinsWorld;
            spawner.tokenTemplates =
            [
                CoinTemplate(CoinSubType.Token1, CoinType.Token, 1),
                CoinTemplate(CoinSubType.Token5, CoinType.Token, 5),
                CoinTemplate(CoinSubType.Token25, CoinType.Token, 25),
                CoinTemplate(CoinSubType.Token100, CoinType.Token, 100),
                CoinTemplate(CoinSubType.Token500, CoinType.Token, 500),
            ];
            spawner.moneyTemplates =
            [
                CoinTemplate(CoinSubType.Money1, CoinType.Money, 1),
                CoinTemplate(CoinSubType.Money2, CoinType.Money, 2),
                CoinTemplate(CoinSubType.Money5, CoinType.Money, 5),
                CoinTemplate(CoinSubType.Money10, CoinType.Money, 10),
            ];
            spawner.bigCoinTemplate = CoinTemplate(CoinSubType.BigCoin, CoinType.BigCoin, 1000);

            rules = spawnerGo.AddComponent<CoinSpawnConditionsChecker>();
            rules.first20Presets = (CoinSubType[])Presets.Clone();
            // By default a veteran with the day's high-value time used up: every tap is a Token1 and draws only its depth.
            rules.presetCoinsStillDue = false;
            rules.numberOfDroppedGoldTokensInLifetime = 100;
            rules.dailyHighDropChancesLimitInSeconds = 0f;

            supply = new GameObject("Available Coins").AddComponent<AvailableCoinsManager>();
            supply.refillAnimDuration = 1f;
            supply.coinSpawnChecker = rules;

            if (withTapInput) new GameObject("Tap Input").AddComponent<TapInput>();
            if (withPause)
            {
                pause = new GameObject("Pause").AddComponent<PauseManager>();
                pause.coinsWorld = coinsWorld;
            }
        });

        Record(PlayfieldEvents.AvailableCoinsTextUpdated);
        Record(PlayfieldEvents.NextCoinTextActive);
        Record(PlayfieldEvents.NextCoinSlotBoxTextUpdated);
        Record(PlayfieldEvents.UserNeedsMoreCoins);
        Record(PlayfieldEvents.UserWantsToSpawnACoin);
        Record(AudioEvents.PlaySound);
        EffectsEvents.ShowVfxParticle.Listen((i, p) => Seen("Show VFX Particle").Add((i, p)));

        Frame(); // Start
    }

    protected List<object?> Seen(string name)
    {
        if (!seen.TryGetValue(name, out var list)) seen[name] = list = new List<object?>();
        return list;
    }

    protected List<T> Seen<T>(string name) => Seen(name).Cast<T>().ToList();

    private void Record(GameEvent<int> e) => e.Listen(v => Seen(e.name).Add(v));
    private void Record(GameEvent<bool> e) => e.Listen(v => Seen(e.name).Add(v));
    private void Record(GameEvent<float> e) => e.Listen(v => Seen(e.name).Add(v));
    private void Record(GameEvent e) => e.Listen(() => Seen(e.name).Add(null));

    protected static void Frame(float dt = 1f / 60f) => Runtime.Current.Frame(dt);

    protected static void RunFor(float seconds, float dt = 1f / 60f) => Runtime.Current.RunFor(seconds, dt);

    protected List<Coin> CoinsOnTable()
        => coinsWorld.Children.Select(t => t.gameObject.GetComponent<Coin>()).OfType<Coin>().ToList();

    /// <summary>Scripts the one depth draw each dropped coin makes (middle of the range).</summary>
    protected void ScriptDepths(int coins)
    {
        for (int i = 0; i < coins; i++) random.Enqueue(0.5);
    }

    /// <summary>Makes the app look as if it was sent away <paramref name="seconds"/> ago; NaN leaves the time unknown.</summary>
    protected static void AwayFor(double seconds)
    {
        var time = TimeFetcher.Instance!;
        time.lastPausedDate = double.IsNaN(seconds) ? default : DateTime.UtcNow.AddSeconds(-seconds);
    }
}

/// <summary>The ledger's balance as the spawn rules read it, set by the test.</summary>
public sealed class FakeBalance : IMoneyBalance
{
    public float money { get; set; }
}
