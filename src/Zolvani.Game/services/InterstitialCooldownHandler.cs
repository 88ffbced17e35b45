using Zolvani.Engine;

namespace Zolvani.Game.Services;

/// <summary>
/// Adapts the interstitial interval to how actively the player taps: each idle window of
/// <see cref="reduceIntervalEveryXSec"/> with fewer than two taps moves one step along
/// <see cref="intervalValuePerLevel"/> (no further step until an interstitial has closed), and two taps within one
/// window go back to the first interval.
/// </summary>
public sealed class InterstitialCooldownHandler : Component
{
    public float reduceIntervalEveryXSec = 60f;
    /// <summary>At least one value; the last one holds for every later level.</summary>
    public int[] intervalValuePerLevel = [180];
    public int countOfTouchesInLastInterval;
    public int intervalReductionLevel;
    public float elapsedIdleTime;
    public bool waitForInterstitial;

    protected override void Awake() => VentroManager.secondsToShowIntersticial = intervalValuePerLevel[0];

    protected override void OnEnable() => ServicesEvents.InterstitialClosed.Listen(InterstitialClosed);

    protected override void OnDisable() => ServicesEvents.InterstitialClosed.Unlisten(InterstitialClosed);

    private void InterstitialClosed() => waitForInterstitial = false;

    /// <summary>Stores the level (unclamped) and sets the interval of that level, the last one past the table's end.</summary>
    public void SetLevel(int level)
    {
        intervalReductionLevel = level;
        VentroManager.secondsToShowIntersticial = intervalValuePerLevel[Math.Clamp(level, 0, intervalValuePerLevel.Length - 1)];
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0) && ++countOfTouchesInLastInterval >= 2)
        {
            countOfTouchesInLastInterval = 0;
            elapsedIdleTime = 0f;
            SetLevel(0);
        }
        if (waitForInterstitial) return;
        elapsedIdleTime += runtime.Time.deltaTime;
        if (elapsedIdleTime >= reduceIntervalEveryXSec)
        {
            countOfTouchesInLastInterval = 0;
            waitForInterstitial = true;
            SetLevel(intervalReductionLevel + 1);
            elapsedIdleTime = 0f;
        }
    }
}
