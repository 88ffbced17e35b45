using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Persistence;

namespace Zolvani.Game.Locks;

/// <summary>Adds the five feature locks to the scene, each on its feature's HUD button, with their report and debug key.</summary>
public static class LocksSetup
{
    /// <summary>A guarded feature: its break event, the name of its HUD button, its funnel event and its name in a report.</summary>
    public sealed record Guarded(TutorialEvent lockBreakEvent, string buttonName, string funnelEvent, string name);

    /// <summary>The five, in the order their buttons stand on the HUD's edge.</summary>
    public static readonly IReadOnlyList<Guarded> features =
    [
        new(TutorialEvent.CarsButtonUnlocked, "Cats Button", "Zolvani_Funnel_Cars_Unlocked", "cats"),
        new(TutorialEvent.OfferWallUnlocked, "Offer Wall Button", "Zolvani_Funnel_Offerwall_Unlocked", "offer wall"),
        new(TutorialEvent.PiggyBankUnlocked, "Piggy Button", "Zolvani_Funnel_PiggyBank_Unlocked", "piggy bank"),
        new(TutorialEvent.DailyMissionsUnlocked, "Daily Missions Button", "Zolvani_Funnel_DailyMissions_Unlocked", "daily missions"),
        new(TutorialEvent.SpinWheelUnlocked, "Fortune Wheel Button", "Zolvani_Funnel_FortuneWheel_Unlocked", "fortune wheel"),
    ];

    /// <summary>
    /// One lock per guarded feature under <paramref name="managers"/>, needing the tokens <paramref name="thresholds"/>
    /// gives its break event. Each finds its button by name when it starts, so a feature's button added to the HUD
    /// after this (or in a later build, the offer wall's) is locked as well; a lock whose button is not there counts,
    /// breaks and announces all the same.
    /// </summary>
    public static List<Lock> AddTo(GameObject managers, IReadOnlyDictionary<TutorialEvent, float> thresholds, FeatureHooks hooks)
    {
        var root = new GameObject("Feature Locks", managers.transform);
        var locks = new List<Lock>();
        foreach (var f in features)
        {
            var l = new GameObject(f.name + " lock", root.transform).AddComponent<Lock>();
            l.lockBreakEvent = f.lockBreakEvent;
            l.buttonName = f.buttonName;
            l.funnelEvent = f.funnelEvent;
            l.neededToBreakLock = thresholds.TryGetValue(f.lockBreakEvent, out var t) && float.IsFinite(t) && t >= 0f ? t : DefaultThreshold(f.lockBreakEvent);
            locks.Add(l);
        }
        hooks.Report(() => new LocksReport(locks));
        hooks.Key(Key.V, "break every feature lock", () => BreakAll(locks));
        return locks;
    }

    /// <summary>Tokens a lock needs when the configuration names none for it.</summary>
    public static float DefaultThreshold(TutorialEvent lockBreakEvent) => lockBreakEvent switch
    {
        TutorialEvent.CarsButtonUnlocked => 1500f,
        TutorialEvent.PiggyBankUnlocked => 5000f,
        TutorialEvent.OfferWallUnlocked => 10000f,
        TutorialEvent.DailyMissionsUnlocked => 18000f,
        _ => 27500f,
    };

    /// <summary>The test hook: every lock counts 2^31 tokens, and a gain of nothing breaks those whose buttons are out.</summary>
    public static void BreakAll(IEnumerable<Lock> locks)
    {
        foreach (var l in locks)
            if (l) l.currentAmount = 2_147_483_648f;
        EconomyEvents.AddAmountToTokens.Publish(0);
    }

    public static string NameOf(TutorialEvent lockBreakEvent) => features.FirstOrDefault(f => f.lockBreakEvent == lockBreakEvent)?.name ?? lockBreakEvent.ToString();
}
