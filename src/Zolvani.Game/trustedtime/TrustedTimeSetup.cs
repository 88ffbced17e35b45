/*
 * Puts the trusted clock and the screen-time component on one managers object, and ties a key to
 * that clock.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.TrustedTime;

/// <summary>Adds trusted time and the screen-time milestones to the scene's managers.</summary>
public static class TrustedTimeSetup
{
    public static TimeFetcher AddTo(GameObject managers, FeatureHooks hooks)
    {
        var time = managers.AddComponent<TimeFetcher>();
        managers.AddComponent<ScreentimeEvents>();
        // Each press wraps the clock already shifted, so three presses put it three days ahead.
        hooks.Key(Key.D, "move the clock a day on (the wheel's draws and the day's missions start over, as at midnight)",
            () => time.MoveClockOn(TimeSpan.FromDays(1)));
        return time;
    }
}
