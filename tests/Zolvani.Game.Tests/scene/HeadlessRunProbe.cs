/*
 * Plays two simulated minutes of the whole game with the autoplay bot and writes the coins'
 * spread, the play counts and the pusher's state every ten seconds. It asserts nothing, so it
 * fails only on an exception.
 */
using Xunit.Abstractions;
using Zolvani.Engine;

namespace Zolvani.Game.Tests.SceneTests;

public class HeadlessRunProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var dir = Directory.CreateTempSubdirectory("zolvani-probe").FullName;
        var refs = GameApp.Start(new GameOptions { dataDir = dir, seed = 3, multithreadedPhysics = false, analyticsFiles = false });
        var stats = new PlayStats();
        var bot = refs.managers.AddComponent<AutoplayBot>();
        for (int s = 0; s < 12; s++)
        {
            Runtime.Current.RunFor(10f);
            // At least one coin must exist at each sample, since Min and Max throw on an empty
            // list.
            var zs = refs.coinsWorld.Children.Select(c => c.position).ToList();
            output.WriteLine($"t={10 * (s + 1)} n={zs.Count} minZ={zs.Min(p => p.Z):F2} maxZ={zs.Max(p => p.Z):F2} minX={zs.Min(p => p.X):F2} maxX={zs.Max(p => p.X):F2} minY={zs.Min(p => p.Y):F2} maxY={zs.Max(p => p.Y):F2} collected={stats.collected} lost={stats.lost} pusherZ={refs.dozer.transform.position.Z:F2} state={refs.dozer.animator!.currentStateName}");
        }
        stats.Dispose();
    }
}
