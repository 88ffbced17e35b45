/*
 * Runs the effects inside the scene that GameScene.Build makes, to check that physics, coin
 * collection and particle credits work together. LoadGame prepares the runtime, builds the scene
 * and adds listeners that record when coins are collected and what is credited. Tests then spawn a
 * coin at the front edge or publish an event, and let simulated time pass. The tokens list keeps
 * the time of each credit so it can be compared with the moment of collection.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Quillo.Rembry;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Ui.Effects;

/// <summary>The real game scene with physics, and the effects added as the scene is meant to add them.</summary>
public sealed class GameSceneEffectsTests : CoreTestBase
{
    private GameScene.Refs refs = null!;
    private EffectsSetup.Parts parts = null!;
    private readonly List<(float time, int amount)> tokens = new();
    private readonly List<float> collected = new();
    private readonly List<int> money = new();

    private void LoadGame()
    {
        // Offline mode and the seen tutorial are set before Load, so they already hold while the
        // scene is being built.
        GameConfig.Current.ForceOffline();
        GameSceneTest.SeenTheTutorial(Runtime.Current);
        Load(GameScene.Name, scene =>
        {
            refs = GameScene.Build(scene, SceneConfig.Load());
            parts = refs.effects;
        });
        EconomyEvents.AddAmountToTokens.Listen(v => tokens.Add((Time.time, v)));
        EconomyEvents.AddAmountToMoney.Listen(money.Add);
        PlayfieldEvents.EmitCoinParticle.Listen((_, _, _) => collected.Add(Time.time));
        Runtime.Current.Frame(1f / 60f);
    }

    public override void Dispose()
    {
        var errors = Errors.ToList();
        base.Dispose();
        Assert.Empty(errors);
    }

    [Fact]
    public void A_coin_pushed_over_the_front_edge_is_credited_when_its_particle_reaches_the_counter()
    {
        LoadGame();
        // The coin is placed at the front edge and left to physics; the collection event has to
        // come from the scene, not from the test.
        refs.spawner.CreateCoin(CoinSubType.Token25, ResourceSources.UserClick, new Vector3(0.5f, 0.3f, -0.9f), Quaternion.Identity, refs.coinsWorld);

        Runtime.Current.RunFor(8f);

        float edge = Assert.Single(collected);
        var (time, amount) = Assert.Single(tokens);
        Assert.Equal(25, amount);
        // A credit paid at the edge would give a difference of 0.
        Assert.InRange(time - edge, 0.5f, 5f);   // not at the edge: when the particle lands
        Assert.False(parts.shake.isShaking);
    }

    [Theory]
    [InlineData(CoinSubType.Token1)]
    [InlineData(CoinSubType.Token500)]
    [InlineData(CoinSubType.Money10)]
    public void A_collected_coin_leaves_the_edge_at_its_size_on_the_table(CoinSubType kind)
    {
        LoadGame();
        var system = parts.particles.particles[(int)kind]!;
        PlayfieldEvents.EmitCoinParticle.Publish(CoinKinds.TypeOf(kind), CoinKinds.FaceValue(kind), new Vector3(0.5f, -1f, -0.4f));
        Runtime.Current.Frame(1f / 60f);
        // The width is twice the configured radius. The particle is measured after a single frame
        // and may be at most 10 percent smaller or 5 percent larger.
        float tableWidth = 2f * SceneConfig.Load().SizeOf(kind).radius;
        Assert.InRange(system.particles[0].size.X, tableWidth * 0.9f, tableWidth * 1.05f);
    }

    public static TheoryData<CoinSubType> EveryKind => [.. Enum.GetValues<CoinSubType>()];

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_kind_of_coin_over_the_front_edge_credits_its_face_value_in_its_currency(CoinSubType kind)
    {
        LoadGame();
        refs.spawner.CreateCoin(kind, ResourceSources.UserClick, new Vector3(0.5f, 0.3f, -0.9f), Quaternion.Identity, refs.coinsWorld);

        Runtime.Current.RunFor(8f);

        // A coin announced twice would fail here, before the credits are looked at.
        Assert.Single(collected);
        int[] credit = [CoinKinds.FaceValue(kind)];
        // The credit must appear in one currency's list and the other must stay empty.
        Assert.Equal(CoinKinds.IsMoney(kind) ? [] : credit, tokens.Select(t => t.amount));
        Assert.Equal(CoinKinds.IsMoney(kind) ? credit : [], money);
    }

    [Fact]
    public void A_coin_lost_in_flight_at_quit_is_credited_all_the_same()
    {
        LoadGame();
        refs.spawner.CreateCoin(CoinSubType.Token100, ResourceSources.UserClick, new Vector3(-0.5f, 0.3f, -0.9f), Quaternion.Identity, refs.coinsWorld);
        while (collected.Count == 0 && Time.time < 5f) Runtime.Current.Frame(1f / 60f);
        // One frame after collection the particle is still on its way. The empty list below proves
        // that the 100 comes from quitting and not from a landing.
        Runtime.Current.Frame(1f / 60f);
        Assert.Empty(tokens);

        Runtime.Current.Quit();

        Assert.Equal([100], tokens.Select(t => t.amount));
    }

    [Fact]
    public void A_prize_rain_drops_its_coins_onto_the_table_with_a_sparkle_each()
    {
        LoadGame();
        var sparkles = 0;
        // Only effect index 0 is counted, so other effects shown meanwhile do not disturb the
        // total.
        EffectsEvents.ShowVfxParticle.Listen((i, _) => { if (i == 0) sparkles++; });

        PlayfieldEvents.MakeTokensRain.Publish(40, 2f, ResourceSources.SlotReward);
        // The rain of 40 coins is spread over 2 s, so after 1 s some sparkles must be present; by
        // 4 s they must all have been removed.
        Runtime.Current.RunFor(1f);
        Assert.Contains(parts.effectsParent.Children, t => t.name == "Sparkle");
        Runtime.Current.RunFor(3f);

        Assert.Equal(40, sparkles);
        // The bucket sways through the drop zone and may catch a few.
        Assert.InRange(refs.coinsWorld.Children.Count(t => t.gameObject.GetComponent<Coin>() is { coinSource: ResourceSources.SlotReward }), 30, 40);
        Assert.DoesNotContain(parts.effectsParent.Children, t => t.name == "Sparkle");
    }

    [Fact]
    public void The_jackpot_tower_is_built_below_the_table_of_the_scenes_coins()
    {
        LoadGame();
        // CreateTower fills this list with the bodies it makes, 60 of them.
        var bodies = new List<Rigidbody>();

        var tower = parts.towerCreator.CreateTower(bodies);
        Runtime.Current.RunFor(0.5f);

        Assert.NotNull(tower);
        Assert.Equal(60, bodies.Count);
        // Kinematic bodies are not moved by gravity. Half a second has passed by now, so the
        // height check below is made after a loose tower would have started to fall.
        Assert.All(bodies, b => Assert.True(b.isKinematic && b.IsInWorld));
        Assert.All(bodies, b => Assert.InRange(b.position.Y, -10.01f, -5.5f));   // it has not fallen: held below the table
    }
}
