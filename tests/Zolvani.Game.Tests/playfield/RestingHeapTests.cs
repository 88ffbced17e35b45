using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Playfield;
using Zolvani.Game.Setup;

namespace Zolvani.Game.Tests.Playfield;

/// <summary>The real table under autoplay with the rest rule freezing the heap: the heap stays physical.</summary>
public sealed class RestingHeapTests : GameSceneTest
{
    [Theory]
    [InlineData(4)] // a jackpot's fast push early on slides coins back along the deck
    [InlineData(6)] // a frozen coin ends up on a coin that the heap presses into the table
    public void Autoplay_leaves_no_coin_in_the_pusher_or_the_table_and_none_hanging_when_released(int seed)
    {
        StartGame(seed, frames: 0);
        var bot = GameApp.AddAutoplay(scene);
        var pusher = scene.dozer.GetComponent<BoxCollider>()!;
        var physics = Runtime.Current.Physics;
        int mostAtRest = 0;
        var stuckSince = new Dictionary<Transform, float>();
        for (int f = 0; f < 40 * 60; f++)
        {
            Runtime.Current.Frame(1f / 60f);
            mostAtRest = Math.Max(mostAtRest, physics.FrozenBodyCount);
            if (f % 10 != 0) continue;
            var face = pusher.transform.position.Z - GameScene.PusherDepth / 2f;
            foreach (var c in scene.coinsWorld.Children)
            {
                var p = c.position;
                bool overTable = MathF.Abs(p.X) < GameScene.TableHalfWidth - 0.5f && p.Z > 0.5f && p.Z < GameScene.TableLength;
                if (!overTable) continue;
                // A coin landing at the moving face, or at the bottom of a heap the pusher drives, may overlap it for a
                // moment: it must come out within a second, and a coin at rest is never inside either.
                var rb = c.gameObject.GetComponent<Rigidbody>()!;
                // How far the coin reaches towards the pusher, tilt included (radius 0.45 to 0.56, thickness 0.11 to 0.15).
                var up = c.up;
                var collider = c.gameObject.GetComponent<CylinderCollider>()!;
                float reach = collider.radius * MathF.Sqrt(MathF.Max(0f, 1f - up.Z * up.Z)) + collider.height / 2f * MathF.Abs(up.Z);
                bool inPusher = p.Y < GameScene.PusherHeight - 0.1f && p.Z + reach > face + 0.15f;
                bool sunk = p.Y < 0.03f;
                if (!inPusher && !sunk) { stuckSince.Remove(c); continue; }
                string where = inPusher ? $"inside the pusher (face at z {face:F2})" : "sunk into the table";
                Assert.False(rb.IsSleeping, $"a coin at {p} rests {where}");
                if (!stuckSince.TryGetValue(c, out float since)) stuckSince[c] = since = Time.time;
                Assert.True(Time.time - since < 1f, $"a coin at {p} has been {where} since {since:F2} s");
            }
        }
        Assert.True(mostAtRest > 50, $"at most {mostAtRest} coins rested");

        // Stop the play and the pusher, let what moves come to rest, then release every frozen coin: none was held
        // up. Released, a coin's weight presses the pile under it together (each contact gives a centimetre or two),
        // so a coin high on a pile settles a little; one held over a gap drops at least a coin's thickness.
        bot.SetActive(false);
        scene.dozer.Pause();
        Runtime.Current.RunFor(3f);
        var held = scene.coinsWorld.Children
            .Select(t => t.gameObject.GetComponent<Rigidbody>()!)
            .Where(rb => rb.IsSleeping)
            .ToDictionary(rb => rb, rb => rb.position);
        Assert.NotEmpty(held);
        physics.FreezeResting = false;
        Runtime.Current.RunFor(0.5f);
        foreach (var (rb, before) in held)
        {
            if (!rb) continue;
            var after = rb.position;
            Assert.True(before.Y - after.Y < 0.1f && Vector3.Distance(before, after) < 0.15f, $"a coin held at {before} moved to {after} when released");
        }
    }
}
