using Zolvani.Engine;
using Zolvani.Game.Tests.Core;
using Zolvani.Platform.Analytics;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Services;
using Zolvani.Game.Cats;

namespace Zolvani.Game.Tests.Economy;

/// <summary>Fresh runtime and statics (via the core base) with recording analytics and attribution services.</summary>
public abstract class EconomyTestBase : CoreTestBase
{
    protected readonly InMemoryAnalyticsService analytics = new();
    protected readonly InMemoryAttributionService attribution = new();

    protected EconomyTestBase()
    {
        AnalyticsServices.Install(analytics, attribution);
    }

    /// <summary>A scene with the bus, the ledger and whatever else <paramref name="more"/> adds.</summary>
    protected static EconomyManager LoadLedgerScene(Action<Scene>? more = null)
    {
        Load("Game", scene =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            new GameObject("Economy").AddComponent<EconomyManager>();
            more?.Invoke(scene);
        });
        return Assert.IsType<EconomyManager>(EconomyManager.Instance);
    }

    protected static List<int> CaptureInt(GameEvent<int> e)
    {
        var seen = new List<int>();
        e.Listen(seen.Add);
        return seen;
    }

    protected static List<float> CaptureFloat(GameEvent<float> e)
    {
        var seen = new List<float>();
        e.Listen(seen.Add);
        return seen;
    }

    protected IEnumerable<AnalyticsResourceEvent> ResourceEvents => analytics.events.OfType<AnalyticsResourceEvent>();

    protected IEnumerable<AnalyticsDesignEvent> DesignEvents => analytics.events.OfType<AnalyticsDesignEvent>();
}

/// <summary>A cat as the collection edge hands it over: a collectible with a star level.</summary>
public sealed class TestCat : Collectible, IStarLevelled
{
    public int level = 1;
    public int starLevel => level;

    public static TestCat Make(int level, ResourceSources source = ResourceSources.SlotReward)
    {
        var cat = new GameObject($"Cat{level}").AddComponent<TestCat>();
        cat.level = level;
        cat.source = source;
        return cat;
    }
}
