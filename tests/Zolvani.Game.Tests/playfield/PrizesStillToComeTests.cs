using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Playfield;

/// <summary>
/// The real game scene with physics, quit in the middle of a prize and started again on the same data folder, as
/// a player closes the window and comes back. What a prize drops is counted coin by coin as it appears on the
/// table, across the restart, so what falls can be set against what the prize owes whatever the physics does
/// with the coins afterwards (some go over the sides, some stay on the table).
/// </summary>
public sealed class PrizesStillToComeTests : GameSceneTest
{
    // Coins of the watched source seen on the table, each counted once; those a start restored are not new.
    private readonly HashSet<Coin> seen = new();
    private readonly Dictionary<CoinType, int> spawnedValue = new() { [CoinType.Token] = 0, [CoinType.Money] = 0, [CoinType.BigCoin] = 0 };
    private int spawnedCoins;
    private ResourceSources watched;

    private void Start(Action? atLoad = null)
        => StartGame(seed: 5, frames: 1, beforeLoad: _ => { if (atLoad is not null) PersistenceEvents.EverythingLoaded.Listen(atLoad); });

    /// <summary>The coins of the watched source on the table now, not counting any collected this frame.</summary>
    private List<Coin> PrizeCoinsOnTable()
        => scene.coinsWorld.Children.Select(c => c.gameObject).Where(g => !g.IsDestroyPending)
            .Select(g => g.GetComponent<Coin>()).OfType<Coin>().Where(c => c.coinSource == watched).ToList();

    private void Note()
    {
        foreach (var coin in PrizeCoinsOnTable())
            if (seen.Add(coin))
            {
                spawnedValue[coin.type] += coin.value;
                spawnedCoins++;
            }
    }

    private void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Ceiling(seconds / Frame); i < n; i++)
        {
            Runtime.Current.Frame(Frame);
            Note();
        }
    }

    /// <summary>Runs until <paramref name="done"/> or <paramref name="limit"/> seconds; the seconds it took.</summary>
    private float RunUntil(Func<bool> done, float limit)
    {
        float t = 0f;
        while (!done() && t < limit)
        {
            Runtime.Current.Frame(Frame);
            Note();
            t += Frame;
        }
        Assert.True(done(), $"not done after {limit} s");
        return t;
    }

    /// <summary>
    /// Closes the game as the window does and starts it again. The restored table holds exactly the prize's coins
    /// that lay there at the quit, and the balances are those saved: nothing was credited on the way. Both are
    /// read as the load ends, before the first step: a coin that was dropping into the bucket at the quit goes in
    /// on that step, as it would have without the quit.
    /// </summary>
    private void QuitAndRestart()
    {
        var onTable = PrizeCoinsOnTable().Select(c => (c.subType, c.transform.position)).ToList();
        var quitting = scene;
        Assert.True(GameExit.QuitAndSave());
        (int tokens, float money) saved = (quitting.economy.tokens, quitting.economy.money);

        List<(CoinSubType, Vector3)>? restored = null;
        (int tokens, float money)? loaded = null;
        Start(atLoad: () =>
        {
            var coins = PrizeCoinsOnTable();
            foreach (var coin in coins) seen.Add(coin);
            restored = coins.Select(c => (c.subType, c.transform.position)).ToList();
            loaded = (scene.economy.tokens, scene.economy.money);
        });

        Assert.NotNull(restored);
        Assert.Equal(onTable, restored);
        Assert.Equal(saved, loaded);
    }

    public static TheoryData<string, int, float, ResourceSources, float> Rains => new()
    {
        // The slot's 300 tokens over 48 s: one stream of 300 single tokens.
        { "Make Tokens Rain", 300, 48f, ResourceSources.SlotReward, 10f },
        // Above the coin limit: two streams side by side, of fives and of ones.
        { "Make Tokens Rain", 1000, 10f, ResourceSources.BlastTokensBoost, 4f },
        // A mission reward is made of bigger coins sooner: several streams of mixed coins.
        { "Make Tokens Rain", 200, 20f, ResourceSources.DailyMission, 6f },
        { "Make Money Rain In One Group", 20, 0f, ResourceSources.SlotReward, 1f },
        { "Make Money Rain", 500, 8f, ResourceSources.DailyFortuneWheel, 3f },
    };

    [Theory]
    [MemberData(nameof(Rains))]
    public void A_rain_cut_short_by_a_quit_goes_on_after_the_restart_until_all_it_owes_has_fallen(string rain, int value, float seconds, ResourceSources source, float quitAfter)
    {
        watched = source;
        Start();
        if (rain == PlayfieldEvents.MakeMoneyRainInOneGroup.name) PlayfieldEvents.MakeMoneyRainInOneGroup.Publish(value, source);
        else (rain == PlayfieldEvents.MakeMoneyRain.name ? PlayfieldEvents.MakeMoneyRain : PlayfieldEvents.MakeTokensRain).Publish(value, seconds, source);
        var currency = rain.Contains("Money") ? CoinType.Money : CoinType.Token;
        var (length, spacing) = RainLength();
        Run(quitAfter);
        Assert.InRange(spawnedValue[currency], 1, value - 1); // the quit does cut the rain
        int leftAtQuit = scene.effects.rainer.totalNumberOfTokensRaining + scene.effects.rainer.totalNumberOfMoneyRaining;

        QuitAndRestart();

        var rainer = scene.effects.rainer;
        Assert.True(rainer.areCoinsRaining, "the rain goes on");
        Assert.Equal(leftAtQuit, rainer.totalNumberOfTokensRaining + rainer.totalNumberOfMoneyRaining);
        Assert.True(scene.slots.slotsPaused, "the slot machine waits for the rain, as before the quit");
        float rest = RunUntil(() => !rainer.areCoinsRaining, length);
        // The rest of the rain takes the rest of its time: its next coin a spacing after the start, at most a second.
        Assert.InRange(rest, length - quitAfter - spacing - 0.05f, length - quitAfter + 1.05f);

        Assert.Equal(value, spawnedValue[currency]);
        Assert.Equal(0, spawnedValue[currency == CoinType.Money ? CoinType.Token : CoinType.Money]);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(3f)]   // the show before the tower
    [InlineData(8.7f)] // the tower rising, its coins held below the table's surface
    public void A_jackpot_quit_before_its_tower_is_out_raises_the_tower_again_after_the_restart(float quitAfter)
    {
        watched = ResourceSources.ThreeSevensEvent;
        Start();
        int towerValue = scene.effects.towerCreator.towerValue;
        SlotsEvents.RolledAThreeSevensEvent.Publish();
        Run(quitAfter);
        Assert.True(scene.threeSevens.threeSevenEventActive);
        Assert.Equal(quitAfter > 8f, scene.threeSevens.risingTower is not null);
        Assert.Equal(0, spawnedCoins); // a tower's coins are the table's only once it is let go

        QuitAndRestart();

        var sevens = scene.threeSevens;
        Assert.True(sevens.threeSevenEventActive, "the jackpot plays again");
        Assert.True(scene.slots.slotsPaused);
        RunUntil(() => !sevens.threeSevenEventActive, 12f);
        Assert.Equal(towerValue, spawnedValue[CoinType.Token]);
        Assert.Equal(300, towerValue); // sixty fives
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_jackpot_whose_tower_cannot_be_built_after_the_restart_rains_the_towers_value()
    {
        watched = ResourceSources.ThreeSevensEvent;
        Start();
        SlotsEvents.RolledAThreeSevensEvent.Publish();
        Run(2f);

        Assert.True(GameExit.QuitAndSave());
        StartGame(seed: 5, frames: 1, beforeLoad: s => EngineObject.DestroyImmediate(s.effects.towerCreator.gameObject));

        var sevens = scene.threeSevens;
        Assert.True(sevens.threeSevenEventActive);
        RunUntil(() => !sevens.threeSevenEventActive && !scene.effects.rainer.areCoinsRaining, 20f);
        Assert.Equal(300, spawnedValue[CoinType.Token]);
        Assert.Contains(Errors, e => e.Contains("no coin tower creator"));
    }

    [Fact]
    public void A_coin_lying_on_the_buckets_rim_at_a_quit_is_still_on_it_after_the_restart_not_dropped_in()
    {
        // A restart used to bring the bucket back in the middle of its sway while the coins riding on its rim came
        // back where they lay: over the bucket's new place they fell straight in, credited with no coin flying to
        // the counter (a big coin or a few: the counter jumped for no visible reason), elsewhere they dropped off.
        watched = ResourceSources.UserClick;
        Start();
        var sway = scene.bucket.GetComponent<SlotBucketAnimator>()!;
        sway.speed = 0f;
        sway.SetPhase(0.9323f); // 0.95 left of the middle, where the middle of its mouth will be over the rim
        var rim = scene.bucket.transform.position + new Vector3(0.95f, 0.55f + 0.08f, 0f);
        var coin = scene.spawner.CreateCoin(CoinSubType.Token100, ResourceSources.UserClick, rim, Quaternion.Identity, scene.coinsWorld)!;
        Run(1f);
        float onRim = rim.Y - 0.1f; // lying on the rim, not fallen in or off
        Assert.InRange(coin.transform.position.Y, onRim, rim.Y + 0.2f);

        QuitAndRestart();
        int tokens = scene.economy.tokens;
        var restored = Assert.Single(PrizeCoinsOnTable(), c => c.subType == CoinSubType.Token100);
        Run(0.5f);

        Assert.Equal(tokens, scene.economy.tokens);
        Assert.True(restored && restored.transform.position.Y > onRim, "the coin rides on the rim again");
        Assert.Empty(Errors);
    }

    /// <summary>How long the rain just asked for runs, and the spacing of its longest stream.</summary>
    private (float length, float spacing) RainLength()
    {
        // Each stream's first coin fell at once; the stream ends a spacing after its last.
        var longest = scene.effects.rainer.streamsStillToFall.Select(s => s.stillToFall).MaxBy(g => (g.numberOfCoins + 1) * g.rateBetweenCoins);
        return ((longest.numberOfCoins + 1) * longest.rateBetweenCoins, longest.rateBetweenCoins);
    }
}
