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
/// value and source; loading recreates them through the spawner. A saved coin is taken only where the table
/// can hold it (<see cref="PlayfieldVolume"/>), of a kind and source the game knows, and no more than
/// <see cref="maxCoins"/> of them.
/// </summary>
public sealed class CoinsOnTableSave(CoinSpawner spawner) : SaveSection<SerializedArrayOfCoins>(spawner)
{
    /// <summary>
    /// The most coins a table holds: eight layers of the smallest coin packed edge to edge over its 7.6 × 20
    /// units (about 250 a layer). A heap spills over the edges long before that, and the physics step with 2,000
    /// coins pushed is already a few milliseconds, so more can only come from a damaged save.
    /// </summary>
    public const int maxCoins = 2000;

    /// <summary>Where a saved coin may lie; the game scene's table unless set.</summary>
    public PlayfieldVolume volume = PlayfieldVolume.Table;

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
        int unusable = 0, offTable = 0, beyondCap = 0, made = 0;
        foreach (var c in coins)
        {
            if (c?._position is not { } p || !Enum.IsDefined(c.coinType) || !Enum.IsDefined(c.coinSource))
            {
                unusable++;
                continue;
            }
            var position = p.ToVector3();
            if (!volume.Contains(position))
            {
                offTable++;
                continue;
            }
            if (made >= maxCoins)
            {
                beyondCap++;
                continue;
            }
            var rotation = c._rotation?.ToQuaternion() ?? Quaternion.Identity;
            if (spawner.CreateCoin(c.coinType, c.coinSource, position, rotation, world) is null) unusable++;
            else made++;
        }
        int skipped = unusable + offTable + beyondCap;
        if (skipped > 0)
        {
            var why = new List<string>(3);
            if (unusable > 0) why.Add($"{unusable} unusable");
            if (offTable > 0) why.Add($"{offTable} not on the table");
            if (beyondCap > 0) why.Add($"{beyondCap} beyond the {maxCoins} a table holds");
            EngineLog.Warning($"Save: {skipped} of {coins.Length} saved coins are not restored ({string.Join(", ", why)}).");
        }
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
