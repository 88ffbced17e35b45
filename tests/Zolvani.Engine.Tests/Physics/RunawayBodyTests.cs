using System.Numerics;
using Jitter2.Collision;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

/// <summary>
/// Nothing a body does can take the physics step down: a body whose pose or speed is not finite, or absurdly far
/// or fast (a damaged save, a bad impulse), is removed with its object and logged once, and a step that fails
/// anyway is logged and skipped while the rest of the world goes on.
/// </summary>
public sealed class RunawayBodyTests : IDisposable
{
    private readonly List<(LogLevel level, string message)> logs = new();
    private readonly Action<LogLevel, string> previousSink = EngineLog.Sink;

    public RunawayBodyTests() => EngineLog.Sink = (level, message) => { lock (logs) logs.Add((level, message)); };

    public void Dispose() => EngineLog.Sink = previousSink;

    private static PhysicsWorld World => Runtime.Current.Physics;

    public enum Astray { TwoTouchingFarAway, PositionNaN, PositionFar, VelocityInfinite, SpinNaN, TooFast }

    [Theory]
    [InlineData(Astray.TwoTouchingFarAway, 2)]
    [InlineData(Astray.PositionNaN, 1)]
    [InlineData(Astray.PositionFar, 1)]
    [InlineData(Astray.VelocityInfinite, 1)]
    [InlineData(Astray.SpinNaN, 1)]
    [InlineData(Astray.TooFast, 1)]
    public void A_body_gone_astray_is_removed_with_its_object_and_the_rest_plays_on(Astray how, int removed)
    {
        NewTable();
        World.Multithreaded = true; // where a far body once broke the step
        var steady = RestingCoin(0f, 5f);
        var falling = Coin(new Vector3(1f, 2f, 6f));
        var bad = new List<Rigidbody>();
        switch (how)
        {
            case Astray.TwoTouchingFarAway:
                bad.Add(Coin(new Vector3(3e38f, 0.06f, 5f)));
                bad.Add(Coin(new Vector3(3e38f, 0.06f, 5.8f)));
                // Enough company in the far island for the contacts to be worked out.
                for (int i = 0; i < 10; i++) bad.Add(Coin(new Vector3(3e38f, 0.06f + 0.13f * i, 5.4f)));
                removed = bad.Count;
                break;
            case Astray.PositionNaN: bad.Add(Coin(new Vector3(float.NaN, 1f, 5f))); break;
            case Astray.PositionFar: bad.Add(Coin(new Vector3(0f, 1f, 2e6f))); break;
            case Astray.VelocityInfinite: bad.Add(Coin(new Vector3(-1f, 0.5f, 5f))); break;
            case Astray.SpinNaN: bad.Add(Coin(new Vector3(-1f, 0.5f, 5f))); break;
            case Astray.TooFast: bad.Add(Coin(new Vector3(-1f, 0.5f, 5f))); break;
        }
        Steps(1);
        if (how == Astray.VelocityInfinite) bad[0].velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        if (how == Astray.SpinNaN) bad[0].angularVelocity = new Vector3(0f, float.NaN, 0f);
        if (how == Astray.TooFast) bad[0].velocity = new Vector3(0f, 0f, 5e4f);

        Steps(60);

        Assert.All(bad, b => Assert.True(b.IsDestroyed, $"{b.gameObject.name} at {b.transform.position} is still there"));
        Assert.Equal(removed, World.AstrayBodiesRemoved);
        var warning = Assert.Single(logs, l => l.message.StartsWith("Physics:"));
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains($"{removed} bod", warning.message);
        Assert.DoesNotContain(logs, l => l.level == LogLevel.Error);
        Assert.Equal(0, World.FailedSteps);
        // The rest of the world went on: the falling coin landed, the resting one stayed.
        Assert.InRange(falling.transform.position.Y, 0f, 0.2f);
        Assert.InRange(steady.transform.position.Y, 0f, 0.2f);
        Assert.Equal(3, World.BodyCount);
    }

    /// <summary>A broad-phase filter that fails the next <see cref="failures"/> steps, then lets the real one work.</summary>
    private sealed class FailingFilter(IBroadPhaseFilter inner) : IBroadPhaseFilter
    {
        public int failures;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (failures > 0) throw new InvalidOperationException("a fault inside the step");
            return inner.Filter(proxyA, proxyB);
        }
    }

    [Fact]
    public void A_step_that_fails_is_logged_once_a_run_and_skipped_and_the_world_steps_on_after()
    {
        NewTable();
        var falling = Coin(new Vector3(0f, 3f, 5f));
        var under = RestingCoin(0f, 5f);
        var filter = new FailingFilter(World.JitterWorld.BroadPhaseFilter!);
        World.JitterWorld.BroadPhaseFilter = filter;
        Seconds(0.5f);
        filter.failures = 1;

        // The frames go on and are not thrown out of; the step fails every frame while the fault lasts.
        Steps(10);
        var error = Assert.Single(logs, l => l.level == LogLevel.Error);
        Assert.Contains("physics step", error.message);
        Assert.Equal(10, World.FailedSteps);

        filter.failures = 0;
        Seconds(2f);
        Assert.Contains(logs, l => l.level == LogLevel.Info && l.message.Contains("stepping again after 10 failed steps"));
        Assert.InRange(falling.transform.position.Y, 0.1f, 0.3f); // landed on the coin below
        Assert.True(under.IsInWorld);
    }
}
