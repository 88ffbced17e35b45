using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Tests.Slots;

/// <summary>
/// Where the bucket hangs decides the prize loop: a rain's coins fall anywhere over the drop zone and must seldom find
/// it, or every prize queues the next; a player who aims at it must still find it now and then.
/// </summary>
public sealed class BucketReachTests
{
    /// <summary>Coins dropped one at a time, each where <paramref name="x"/> says; how many of them the bucket took.</summary>
    private static int Drop(int coins, float spacing, Func<GameScene.Refs, float> x)
    {
        var world = TestWorld.Begin();
        try
        {
            var scene = GameApp.Start(new GameOptions { temporaryData = true, seed = 7, multithreadedPhysics = false, analyticsFiles = false, offline = true, platform = GameSceneTest.SeenTheTutorial });
            Runtime.Current.Frames(2);
            int taken = 0;
            scene.bucket.coinTaken += _ => taken++;
            for (int i = 0; i < coins; i++)
            {
                scene.spawner.CreateCoin(CoinSubType.Token1, ResourceSources.SlotReward, x(scene));
                Runtime.Current.RunFor(spacing);
            }
            Runtime.Current.RunFor(2f);
            world.Latest().Quit();
            return taken;
        }
        finally
        {
            world.End();
        }
    }

    /// <summary>Where the bucket will be when a coin let go now reaches its mouth: a player leads a moving target.</summary>
    private static float Aimed(GameScene.Refs scene)
    {
        var sway = scene.bucket.animator!;
        float fall = MathF.Sqrt(2f * (CoinSpawner.dropHeight - scene.bucket.transform.position.Y) / -SceneConfig.Load().physics.gravity);
        float x = sway.strokeCentre.X + sway.amplitude * MathF.Sin(2f * MathF.PI * (sway.phase + fall / sway.period));
        return Math.Clamp(x, -3f, 3f);
    }

    [Fact]
    public void A_rain_seldom_falls_into_the_bucket_while_coins_aimed_at_it_now_and_then_do()
    {
        // The spins these coins win pay real prizes, game cards on the table among them, so the counts move with the
        // whole game; 300 aimed coins (600 of rain) keep the comparison a measure rather than a tie.
        const int coins = 300;
        // Enough rain for the share to be measured rather than met by luck: it is a few in a hundred.
        int rain = Drop(2 * coins, 0.1f, _ => -100f);
        int aimed = Drop(coins, 0.3f, Aimed);

        // A spin pays some 30 coins on average: at 1 in 40 the loop's gain stays below 0.8.
        Assert.True(rain * 40 < 2 * coins, $"{rain} of {2 * coins} rain coins fell into the bucket");
        Assert.True(aimed * 50 >= coins, $"only {aimed} of {coins} aimed coins fell into the bucket");
        Assert.True(aimed > rain, $"aiming does not help: {aimed} of {coins} aimed against {rain} of {2 * coins} of the rain");
    }
}
