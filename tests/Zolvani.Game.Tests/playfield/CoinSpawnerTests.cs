/*
 * Tests how CoinSpawner turns a face value into a coin: picking the template, placing the copy,
 * and reporting it to effects and analytics. One form of CreateCoin drops a coin at a given or
 * random x with a drawn depth and an effect; the other puts it at an exact position and rotation
 * under a given parent, with no draw. Failed spawns must leave no coin, effect or record behind,
 * and coins that fall out of the world are removed by a periodic check.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Playfield;

public sealed class CoinSpawnerTests : PlayfieldTestBase
{
    [Theory]
    [InlineData(CoinSubType.Token1, 1)]
    [InlineData(CoinSubType.Token5, 5)]
    [InlineData(CoinSubType.Token25, 25)]
    [InlineData(CoinSubType.Token100, 100)]
    [InlineData(CoinSubType.Token500, 500)]
    [InlineData(CoinSubType.Money1, 1)]
    [InlineData(CoinSubType.Money2, 2)]
    [InlineData(CoinSubType.Money5, 5)]
    [InlineData(CoinSubType.Money10, 10)]
    [InlineData(CoinSubType.BigCoin, 1000)]
    public void Each_face_value_has_its_own_template(CoinSubType subType, int value)
    {
        LoadPlayfield();

        var coin = spawner.ChooseTemplate(subType)?.GetComponent<Coin>();

        Assert.NotNull(coin);
        Assert.Equal((subType, value), (coin.subType, coin.value));
    }

    [Fact]
    public void A_random_drop_draws_its_depth_and_then_its_x()
    {
        LoadPlayfield();
        // Depth is 9 + 4 × 0.5 = 11, and 0.0 puts x at -3. Drawn the other way round, the depth
        // would be 9.
        random.Enqueue(0.5, 0.0);

        var coin = spawner.CreateCoin(CoinSubType.Money5, ResourceSources.HeatWave, CoinSpawner.randomX);

        Assert.NotNull(coin);
        Assert.Equal(new Vector3(-3f, 5.5f, 11f), coin.transform.position);
        Assert.Equal(ResourceSources.HeatWave, coin.coinSource);
        Assert.Equal([new ItemCache(ResourceFlowType.Source, "Money", 5f, "Spawned", "HeatWave")], AnalyticsDataSender.cachedResourcesToSend);
        Assert.Equal(0, random.left);
    }

    [Theory]
    [InlineData(CoinSubType.BigCoin, true)]
    [InlineData(CoinSubType.Token25, false)]
    public void A_placed_coin_lands_exactly_without_effect_or_draw_and_a_big_one_counts_as_landed(CoinSubType subType, bool landed)
    {
        LoadPlayfield();
        var tower = new GameObject("Tower", coinsWorld);
        // The parent stands away from the origin, so a position taken as local to it would end up
        // elsewhere.
        tower.transform.position = new Vector3(1f, 2f, 3f);
        var pos = new Vector3(1f, 2.5f, 3f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

        var coin = spawner.CreateCoin(subType, ResourceSources.ThreeSevensEvent, pos, rot, tower.transform);

        Assert.NotNull(coin);
        Assert.Same(tower.transform, coin.transform.parent);
        Assert.True(Vector3.Distance(pos, coin.transform.position) < 1e-5f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, coin.transform.rotation)) > 0.99999f);
        Assert.Equal(landed, coin.landed);
        Assert.False(spawner.ChooseTemplate(subType)!.GetComponent<Coin>()!.landed);   // the template stays as it was
        Assert.Empty(Seen("Show VFX Particle"));
        Assert.Single(AnalyticsDataSender.cachedResourcesToSend);
        Assert.Equal(0, random.draws);
    }

    [Fact]
    public void A_missing_or_broken_template_creates_nothing_and_says_so()
    {
        LoadPlayfield();
        errorsExpected = true;
        // Two different failures: Token500 has no entry left in the shortened list, while the big
        // coin has a template without a Coin component.
        spawner.tokenTemplates = spawner.tokenTemplates[..2];
        spawner.bigCoinTemplate = GameObject.CreateTemplate("no coin here");

        Assert.Null(spawner.CreateCoin(CoinSubType.Token500, ResourceSources.UserClick, 0f));
        Assert.Null(spawner.CreateCoin(CoinSubType.BigCoin, ResourceSources.SlotReward, Vector3.Zero, Quaternion.Identity, coinsWorld));

        Assert.Equal(2, Errors.Count());
        Assert.Empty(CoinsOnTable());
        Assert.Empty(AnalyticsDataSender.cachedResourcesToSend);
        Assert.Empty(Seen("Show VFX Particle"));
    }

    [Fact]
    public void A_coin_below_the_world_is_removed_at_its_next_five_second_check()
    {
        LoadPlayfield();
        Coin Place(float y) => spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, new Vector3(0, y, 10), Quaternion.Identity, coinsWorld)!;
        var fallen = Place(-150f);
        var onTable = Place(0.2f);
        var fallsLater = Place(0.2f);

        // The checks fall five seconds apart: 4.9 s stops just before the first, and 0.2 s more
        // passes it.
        RunFor(4.9f);
        Assert.False(fallen.IsDestroyed);
        RunFor(0.2f);
        Assert.True(fallen.IsDestroyed);
        Assert.False(onTable.IsDestroyed);

        // Moved at about 5.1 s, so this coin stays until the check at 10 s: 4.8 s more gives 9.9,
        // then 0.2 passes it.
        fallsLater.transform.position = new Vector3(0, -100.5f, 10);
        RunFor(4.8f);
        Assert.False(fallsLater.IsDestroyed);
        RunFor(0.2f);
        Assert.True(fallsLater.IsDestroyed);

        RunFor(30f);
        Assert.Equal([onTable], CoinsOnTable());
    }
}
