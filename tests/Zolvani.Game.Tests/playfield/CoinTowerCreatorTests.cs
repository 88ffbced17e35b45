/*
 * Has CoinTowerCreator build towers of coins and checks their structure, their position and the
 * refusal when no coin template exists. A test calls LoadTower first, which sets up the playfield,
 * replaces one coin template and creates the creator, and then calls CreateTower with a list that
 * receives the coins' bodies. No random values are scripted here, so a random draw would throw.
 * The base class fails a test that leaves an error in the log unless the test sets errorsExpected.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Tests.Playfield;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Playfield;

public sealed class CoinTowerCreatorTests : PlayfieldTestBase
{
    /// <summary>
    /// X and Z are both non-zero and differ, so a swapped or dropped coordinate shows in the
    /// position checks.
    /// </summary>
    private static readonly Vector3 SpawnPoint = new(0.5f, 0f, 4f);
    private CoinTowerCreator creator = null!;

    private void LoadTower()
    {
        LoadPlayfield();
        // A body and a collider on the tower's coins, as in the game; tilted so its rotation shows.
        var template = CoinTemplate(CoinSubType.Token5, CoinType.Token, 5);
        template.AddComponent<CylinderCollider>();
        template.AddComponent<Rigidbody>();
        template.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        // Index 1 is the Token5 place in the spawner's list, and it must match coinType below, or
        // the tower would use a plain template without a body.
        spawner.tokenTemplates[1] = template;
        creator = new GameObject("Coin Tower Creator").AddComponent<CoinTowerCreator>();
        creator.coinSpawner = spawner;
        creator.coinType = CoinSubType.Token5;
        creator.towerSpawnPoint = SpawnPoint;
        Frame();
    }

    [Fact]
    public void The_default_tower_is_sixty_coins_in_twelve_stacks_on_three_levels_below_the_table()
    {
        LoadTower();
        var bodies = new List<Rigidbody>();

        var tower = creator.CreateTower(bodies);

        Assert.NotNull(tower);
        Assert.Equal("Tower of 60", tower.name);
        var levels = tower.transform.Children.Select(t => t.gameObject).ToList();
        Assert.Equal(["Level of 6 Stacks", "Level of 4 Stacks", "Level of 2 Stacks"], levels.Select(l => l.name));
        Assert.Equal([6, 4, 2], levels.Select(l => l.transform.childCount));
        var stacks = levels.SelectMany(l => l.transform.Children).ToList();
        Assert.All(stacks, s => Assert.Equal("Stack of 5", s.gameObject.name));
        Assert.All(stacks, s => Assert.Equal(5, s.childCount));

        var coins = tower.GetComponentsInChildren<Coin>();
        Assert.Equal(60, coins.Length);
        Assert.All(coins, c => Assert.Equal((CoinSubType.Token5, ResourceSources.ThreeSevensEvent), (c.subType, c.coinSource)));
        Assert.All(coins, c => Assert.True(c.transform.position.Y < -5f, "made out of sight, below the table"));

        // The caller's list gets one body per coin. The distinct count catches a body added twice
        // in place of another, which the plain count would miss.
        Assert.Equal(60, bodies.Count);
        Assert.Equal(60, bodies.Distinct().Count());
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        // With a list passed in, the creator's own list stays empty.
        Assert.Empty(creator.towerBodies);
        Assert.Equal(6, creator.baseStacksCount);
    }

    [Fact]
    public void The_tower_is_turned_a_quarter_and_placed_off_its_spawn_point_with_every_level_centred_on_it()
    {
        LoadTower();

        var tower = creator.CreateTower(new List<Rigidbody>())!;

        // With this spawn point the root lies at (-1.3, -10, 4.9).
        AssertNear(SpawnPoint + new Vector3(-1.8f, -10f, 0.9f), tower.transform.position);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared.
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, tower.transform.rotation)) > 0.99999f);

        // Levels start at -10, -8.5 and -7: each is 1.5 high, five coins of 0.3.
        float level = -10f;
        foreach (var l in tower.transform.Children)
        {
            var stacks = l.Children.Select(s => s.position).ToList();
            // The root is offset, yet the stacks of a level average out at the spawn point's X and
            // Z.
            AssertNear(new Vector3(SpawnPoint.X, level, SpawnPoint.Z), stacks.Aggregate(Vector3.Zero, (a, b) => a + b) / stacks.Count);
            level += 1.5f;
        }

        // Coins 0.3 apart up each stack, turned with the tower.
        var stack = tower.transform.GetChild(0).GetChild(0);
        for (int k = 0; k < 5; k++) AssertNear(stack.position + new Vector3(0f, 0.3f * k, 0f), stack.GetChild(k).position);
        // The right-hand rotation applies first: the template's tilt, then the tower's quarter
        // turn.
        var expected = quarter * spawner.tokenTemplates[1]!.transform.rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, stack.GetChild(0).rotation)) > 0.9999f);
    }

    [Fact]
    public void A_tower_without_a_coin_template_is_not_built()
    {
        LoadTower();
        // The refusal logs one error, which the base class would otherwise count as a failure on
        // disposal.
        errorsExpected = true;
        creator.coinType = CoinSubType.BigCoin;
        spawner.bigCoinTemplate = null;
        var bodies = new List<Rigidbody>();

        Assert.Null(creator.CreateTower(bodies));

        Assert.Single(Errors);
        Assert.Empty(bodies);
        Assert.Null(GameObject.Find("Tower of 60"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
