using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Slots;

/// <summary>The slot machine's hooks: the prize loop's share of a headless run, its bot part (the extra spin), and its debug keys (forced results, the extra-spin offer and a coin straight into the bucket).</summary>
public static class SlotsHooks
{
    private static readonly (Key key, SlotWinType result, string name)[] forced =
    [
        (Key.D1, SlotWinType.TwentyfiveToken, "25 tokens"), (Key.D2, SlotWinType.SeventyfiveToken, "75 tokens"),
        (Key.D3, SlotWinType.ThreehundredToken, "300 tokens"), (Key.D4, SlotWinType.Cats, "a cat"),
        (Key.D5, SlotWinType.TenDollarCoins, "10 money"), (Key.D6, SlotWinType.TwentyDollarCoins, "20 money"),
        (Key.D7, SlotWinType.ThreeSevens, "three sevens"), (Key.D8, SlotWinType.GameCards, "a game card"),
        (Key.D9, SlotWinType.ThreeTripleSeven, "triple-seven"), (Key.D0, SlotWinType.None, "a miss"),
    ];

    public static void Register(FeatureHooks hooks, SlotsManager slots, SlotBucket bucket, CoinSpawner spawner, CoinsRainer rainer, Transform coinsWorld)
    {
        hooks.Report(() => new PrizeLoopReport(slots, bucket, rainer));
        hooks.Autoplay<SlotsAutoplay>();
        hooks.Key(Key.B, "drop a coin straight into the slot bucket", () =>
        {
            // Straight into the mouth: the bucket sways too fast for a drop from above to be sure.
            var above = bucket.transform.position + new Vector3(0f, 0.3f, 0f);
            spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, above, Quaternion.Identity, coinsWorld);
        });
        foreach (var (key, result, name) in forced)
            hooks.Key(key, $"force the next slot result ({name}) and spin", () => slots.ForceNextResultForDebug(result));
        hooks.Key(Key.X, "offer the extra spin (its popup through the queue)", () => SlotsEvents.ExtraSlotChancePopupActive.Publish(true));
    }
}
