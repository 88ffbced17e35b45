using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Setup;

/// <summary>
/// Debug keys for trying every prize by hand: R rains 300 tokens over 10 s, M rains 2.00 of money
/// over 8 s, B drops a coin straight into the bucket, the digits force the next slot result and spin
/// (7 is the three-sevens jackpot), P pauses and resumes the table, F9 resets the game to a new player.
/// </summary>
public sealed class DebugKeys : Component
{
    public GameScene.Refs? scene;
    private bool pausedByKey;

    private static readonly (Key key, SlotWinType result)[] forced =
    [
        (Key.D1, SlotWinType.TwentyfiveToken), (Key.D2, SlotWinType.SeventyfiveToken), (Key.D3, SlotWinType.ThreehundredToken),
        (Key.D4, SlotWinType.Cats), (Key.D5, SlotWinType.TenDollarCoins), (Key.D6, SlotWinType.TwentyDollarCoins),
        (Key.D7, SlotWinType.ThreeSevens), (Key.D8, SlotWinType.GameCards), (Key.D9, SlotWinType.ThreeTripleSeven),
        (Key.D0, SlotWinType.None),
    ];

    protected override void Update()
    {
        if (scene is null) return;
        if (Input.GetKeyDown(Key.R)) PlayfieldEvents.MakeTokensRain.Publish(300, 10f, ResourceSources.Test);
        if (Input.GetKeyDown(Key.M)) PlayfieldEvents.MakeMoneyRain.Publish(200, 8f, ResourceSources.Test);
        if (Input.GetKeyDown(Key.B)) DropIntoBucket();
        foreach (var (key, result) in forced)
            if (Input.GetKeyDown(key)) scene.slots.ForceNextResultForDebug(result);
        if (Input.GetKeyDown(Key.F9) && scene.save) scene.save.ResetGame();
        if (Input.GetKeyDown(Key.P))
        {
            pausedByKey = !pausedByKey;
            if (pausedByKey) CoreEvents.PauseGame.Publish();
            else CoreEvents.ResumeGame.Publish();
        }
    }

    private void DropIntoBucket()
    {
        // Straight into the mouth: the bucket sways too fast for a drop from above to be sure.
        var above = scene!.bucket.transform.position + new Vector3(0f, 0.3f, 0f);
        scene.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.Test, above, Quaternion.Identity, scene.coinsWorld);
    }
}
