using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Playfield;

public sealed partial class CoinSpawner : ISaveSectionOwner
{
    IEnumerable<SaveSection> ISaveSectionOwner.saveSections => [new CoinsOnTableSave(this)];
}

/// <summary>
/// The coins file: every coin in the spawner's container, in child order, with its absolute placement, face
/// value and source; loading recreates them through the spawner.
/// </summary>
public sealed class CoinsOnTableSave(CoinSpawner spawner) : SaveSection<SerializedArrayOfCoins>(spawner)
{
    public override bool present => base.present && spawner.coinsWorld is { IsDestroyed: false };

    public override IReadOnlyList<string> fields => [nameof(SerializedArrayOfCoins.coins)];

    public override void Write(SerializedArrayOfCoins record)
    {
        var world = spawner.coinsWorld!;
        var coins = new List<SerializedCoinTransform>(world.childCount);
        foreach (var child in world.Children)
        {
            // A coin already collected this frame is credited, not kept on the table.
            if (child.gameObject.IsDestroyPending || child.GetComponent<Coin>() is not { } coin) continue;
            coins.Add(new SerializedCoinTransform
            {
                _position = new SerializedVector3(child.position),
                _rotation = new SerializedQuaternion(child.rotation),
                coinType = coin.subType,
                coinSource = coin.coinSource,
            });
        }
        record.coins = coins.ToArray();
    }

    public override void Read(SerializedArrayOfCoins record)
    {
        DestroyPlacedCoins();
        var world = spawner.coinsWorld!;
        var coins = record.coins;
        int skipped = 0;
        foreach (var c in coins)
        {
            if (c?._position is not { } p || !float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z) || !Enum.IsDefined(c.coinType))
            {
                skipped++;
                continue;
            }
            var rotation = c._rotation?.ToQuaternion() ?? Quaternion.Identity;
            if (spawner.CreateCoin(c.coinType, c.coinSource, p.ToVector3(), rotation, world) is null) skipped++;
        }
        if (skipped > 0) EngineLog.Warning($"Save: {skipped} of {coins.Length} saved coins were unusable and are not restored.");
    }

    /// <summary>A coins file that was there but could not be read still clears the table: its coins were the table.</summary>
    public override void NoSavedRecord(bool fileWasThere)
    {
        if (fileWasThere) DestroyPlacedCoins();
    }

    /// <summary>The coins placed in the scene beforehand give way to the saved ones, at once so no physics step sees both.</summary>
    private void DestroyPlacedCoins()
    {
        foreach (var child in spawner.coinsWorld!.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
    }
}
