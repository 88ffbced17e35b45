/*
 * Puts the heat wave on the managers object itself and groups the wheel's and the missions'
 * components on two child objects of it.
 */
using Zolvani.Engine;

namespace Zolvani.Game.Features;

/// <summary>The heat wave, the daily fortune wheel and the daily missions, added to the scene's managers.</summary>
public static class DailyFeatures
{
    public static void AddTo(GameObject managers, out HeatWaveEvent heatWave, out FortuneWheelManager wheel, out MissionsManager missions)
    {
        heatWave = managers.AddComponent<HeatWaveEvent>();
        var wheelObject = new GameObject("Fortune Wheel", managers.transform);
        wheelObject.AddComponent<FortuneWheelSpinner>();
        wheelObject.AddComponent<FortuneWheelInitializer>();
        wheel = wheelObject.AddComponent<FortuneWheelManager>();
        // Only the MissionsManager is handed back; the MissionsUIManager, which
        // DailyFeaturesUI.AddTo takes, sits beside it on this object.
        var missionsObject = new GameObject("Daily Missions", managers.transform);
        missions = missionsObject.AddComponent<MissionsManager>();
        missionsObject.AddComponent<MissionsUIManager>();
        missionsObject.AddComponent<DailyMissionRainPopUpManager>();
    }
}
