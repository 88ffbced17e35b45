using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Playfield;

/// <summary>
/// Builds the jackpot's coin tower: stacks of coins in levels of two rows, each level two stacks
/// narrower than the one below, every coin held in place (kinematic) until the tower is released.
/// The tower is built below the table, out of sight; the three-sevens event raises it.
/// </summary>
public sealed class CoinTowerCreator : Component, ICoinTowerCreator
{
    /// <summary>Height of one coin within a stack.</summary>
    public const float coinStep = 0.3f;

    public CoinSubType coinType = CoinSubType.Token5;
    public int tokenNumber = 60;
    public int singleStackSize = 5;
    public int baseStacksCount = 6;
    public float xOffset = 1.8f;
    public float zOffset = 1.8f;
    public float yOffset = 1.5f;
    public int rows = 2;
    public float towerYoffsetFromSpawnPoint = -10f;
    public Vector3 towerSpawnPoint;
    public List<Rigidbody> towerBodies = new();
    public bool towerAppeared;
    public GameObject? activeTemplate;
    public CoinSpawner? coinSpawner;

    protected override void Start()
    {
        this.Need(ref coinSpawner, "the jackpot's coin tower cannot be built");
    }

    /// <summary>
    /// Builds the tower and returns its root; <paramref name="listOfRigidBodies"/> receives the bodies of all
    /// its coins. Null, having logged, when there is no spawner or no template for <see cref="coinType"/>.
    /// </summary>
    public GameObject? CreateTower(List<Rigidbody> listOfRigidBodies)
    {
        runtime.Services.Get(ref coinSpawner);
        activeTemplate = coinSpawner?.ChooseTemplate(coinType);
        if (coinSpawner is null || activeTemplate is null || activeTemplate.IsDestroyed)
        {
            EngineLog.Error($"No coin tower: {(coinSpawner is null ? "no coin spawner" : $"no coin template for {coinType}")}.");
            return null;
        }
        if (singleStackSize <= 0 || rows <= 0 || baseStacksCount <= 0)
        {
            EngineLog.Error($"No coin tower: stacks of {singleStackSize}, {rows} rows, {baseStacksCount} base stacks.");
            return null;
        }

        var root = new GameObject("Tower of " + tokenNumber);
        // The final pose first, so the coins are made where they stay, below the table, and never touch it.
        float columnsOfBase = baseStacksCount / (float)rows;
        root.transform.position = towerSpawnPoint + new Vector3(-xOffset * columnsOfBase / 3f, towerYoffsetFromSpawnPoint, zOffset / rows);
        root.transform.Rotate(new Vector3(0f, 90f, 0f));

        int originalBase = baseStacksCount;
        int stacks = tokenNumber / singleStackSize;
        int level = 0;
        float height = 0f;
        try
        {
            while (true)
            {
                BuildLevel(root.transform, level, height);
                baseStacksCount -= 2;
                height += yOffset;
                if (baseStacksCount <= 0 || level + 1 >= stacks / baseStacksCount) break;
                level++;
            }
        }
        finally
        {
            baseStacksCount = originalBase;
        }

        listOfRigidBodies.AddRange(towerBodies);
        towerBodies.Clear();
        return root;
    }

    /// <summary>The value of the coins <see cref="CreateTower"/> builds with the present settings: levels as it builds them, every stack full.</summary>
    public int towerValue
    {
        get
        {
            if (singleStackSize <= 0 || rows <= 0 || baseStacksCount <= 0) return 0;
            int stacks = tokenNumber / singleStackSize, coins = 0;
            for (int level = 0, width = baseStacksCount; ; level++)
            {
                coins += rows * (width / rows) * singleStackSize;
                width -= 2;
                if (width <= 0 || level + 1 >= stacks / width) break;
            }
            return coins * CoinKinds.FaceValue(coinType);
        }
    }

    private void BuildLevel(Transform root, int index, float height)
    {
        var level = new GameObject("Level of " + baseStacksCount + " Stacks", root);
        level.transform.localPosition = new Vector3(0f, 0f, index * 0.5f * zOffset);
        int columns = baseStacksCount / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var stack = new GameObject("Stack of " + singleStackSize, level.transform);
                stack.transform.localPosition = new Vector3(xOffset * r, height, zOffset * c);
                BuildStack(stack.transform);
            }
    }

    private void BuildStack(Transform stack)
    {
        var rotation = stack.rotation * activeTemplate!.transform.rotation;
        for (int k = 0; k < singleStackSize; k++)
        {
            var position = stack.TransformPoint(new Vector3(0f, coinStep * k, 0f));
            var coin = coinSpawner!.CreateCoin(coinType, ResourceSources.ThreeSevensEvent, position, rotation, stack);
            var body = coin?.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.isKinematic = true;
            towerBodies.Add(body);
        }
    }
}
