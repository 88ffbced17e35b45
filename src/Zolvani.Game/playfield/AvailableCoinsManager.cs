using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Boosters;
using Zolvani.Game.Core;
using Zolvani.Game.Persistence;
using Zolvani.Game.TrustedTime;

namespace Zolvani.Game.Playfield;

/// <summary>
/// The supply of tokens the player can drop. It regenerates one token per interval while below
/// capacity (also for the time the app was away), can be refilled to capacity with a short count-up,
/// and pays for every tap. The interval grows with refills: 1 s, then 2 s, then 10 s for good.
/// </summary>
public sealed partial class AvailableCoinsManager : Component, IPausable
{
    public const int defaultMaxAvailableTokens = 40;

    public int maxAvailableTokens = defaultMaxAvailableTokens;
    public int availableTokens = defaultMaxAvailableTokens;

    /// <summary>Seconds to regenerate one token.</summary>
    public int addCoinTime = 1;

    /// <summary>Seconds left until the next token.</summary>
    public float _elapsedCoinTime;

    public int refillCount;
    public CoinSpawnConditionsChecker? coinSpawnChecker;
    public bool gameIsPaused;

    /// <summary>Whether the next-token countdown is shown; it is exactly while regeneration runs.</summary>
    public bool nextCoinActive;

    /// <summary>A refill count-up is running; regeneration waits for it.</summary>
    public bool refilling;

    /// <summary>Seconds the refill count-up takes (set by the scene); 0 or less fills at once.</summary>
    public float refillAnimDuration = 1f;

    private Coroutine? countUp;

    protected override void OnEnable()
    {
        BoostersEvents.IncreaseAvailableCoinsRegenerationTime.Listen(ChangeAvailableCoinsRegenerationTime);
        PlayfieldEvents.ChangeMaxAvailableTokens.Listen(ChangeMaxAvailableTokens);
        PlayfieldEvents.RefillTokens.Listen(RefillTokens);
        PlayfieldEvents.UserWantsToSpawnACoin.Listen(CheckIfUserCanSpawn);
        PersistenceEvents.EverythingLoaded.Listen(InitAvailableCoins);
    }

    protected override void OnDisable()
    {
        BoostersEvents.IncreaseAvailableCoinsRegenerationTime.Unlisten(ChangeAvailableCoinsRegenerationTime);
        PlayfieldEvents.ChangeMaxAvailableTokens.Unlisten(ChangeMaxAvailableTokens);
        PlayfieldEvents.RefillTokens.Unlisten(RefillTokens);
        PlayfieldEvents.UserWantsToSpawnACoin.Unlisten(CheckIfUserCanSpawn);
        PersistenceEvents.EverythingLoaded.Unlisten(InitAvailableCoins);
    }

    protected override void Start()
    {
        this.Need(ref coinSpawnChecker, "taps drop no coins");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) InitAvailableCoins();
    }

    /// <summary>On load and on return to the foreground: credits the tokens regenerated while away and restarts the interval.</summary>
    public void InitAvailableCoins()
    {
        double away = TimeFetcher.Instance?.TimePassedSinceLastOpenInSeconds() ?? 0;
        // A clock set back must not take tokens away; NaN fails the test as well.
        double gained = away > 0 ? Math.Truncate(away / addCoinTime) : 0;
        // Clamped in double, so a huge absence cannot overflow the count.
        availableTokens = (int)Math.Clamp(availableTokens + gained, 0, Math.Max(0, maxAvailableTokens));
        PublishCount();
        _elapsedCoinTime = addCoinTime;
    }

    protected override void Update()
    {
        if (gameIsPaused) return;
        if (availableTokens < maxAvailableTokens && !refilling)
        {
            if (!nextCoinActive)
            {
                nextCoinActive = true;
                PlayfieldEvents.NextCoinTextActive.Publish(true);
            }
            _elapsedCoinTime -= Time.deltaTime;
            if (_elapsedCoinTime < 0f)
            {
                // At most one token per frame: the overshoot of a long frame is dropped.
                _elapsedCoinTime = addCoinTime;
                IncreaseAvailableCoins(1);
            }
            PlayfieldEvents.NextCoinSlotBoxTextUpdated.Publish((int)MathF.Ceiling(_elapsedCoinTime));
        }
        else if (nextCoinActive)
        {
            nextCoinActive = false;
            PlayfieldEvents.NextCoinTextActive.Publish(false);
        }
    }

    /// <summary>A tap: spends one token and drops a coin; an empty supply asks for more instead, even while paused.</summary>
    public void CheckIfUserCanSpawn(float xCoord)
    {
        if (availableTokens <= 0)
        {
            PlayfieldEvents.UserNeedsMoreCoins.Publish();
            return;
        }
        if (gameIsPaused) return;
        if (runtime.Services.Get(ref coinSpawnChecker) is not { } rules)
        {
            EngineLog.Error("No CoinSpawnConditionsChecker: the tap is ignored.");
            return;
        }
        DecreaseAvailableCoins(1);
        rules.SpawnAUserCoin(xCoord);
    }

    /// <summary>
    /// Counts the supply up to capacity over <see cref="refillAnimDuration"/> and slows regeneration.
    /// A refill during a running count-up takes over from the current count, so the supply still ends at capacity.
    /// </summary>
    public void RefillTokens()
    {
        refillCount++;
        if (countUp is not null) StopCoroutine(countUp);
        countUp = null;
        if (gameObject.activeInHierarchy)
            countUp = StartCoroutine(CountUp());
        else
        {
            // No routine can run on an inactive object: fill at once.
            var fill = CountUp(instant: true);
            while (fill.MoveNext()) { }
        }
        ChangeAvailableCoinsRegenerationTime();
    }

    private IEnumerator CountUp(bool instant = false)
    {
        int current = availableTokens;
        int max = maxAvailableTokens;
        int shown = 0;
        int added = current;
        float elapsed = 0f;
        bool firstStep = true;
        while (shown < max)
        {
            refilling = true;
            // The first step is the moment of the refill: no time has passed yet.
            if (!firstStep) elapsed += Time.deltaTime;
            firstStep = false;
            // Summed frame times fall a hair short of the duration; the routines' waits allow the same slack.
            float t = instant || elapsed + 1e-5f >= refillAnimDuration ? 1f : MathUtil.Clamp01(elapsed / refillAnimDuration);
            shown = (int)MathUtil.LerpUnclamped(current, max, t);
            AddWithinCapacity(shown - added);
            added = shown;
            PublishCount();
            if (shown >= max) break;
            yield return null;
        }
        refilling = false;
        countUp = null;
        PublishCount();
    }

    // The count-up never lifts the supply past capacity, whatever else added tokens meanwhile.
    private void AddWithinCapacity(int step)
    {
        int room = maxAvailableTokens - availableTokens;
        int add = Math.Min(step, room);
        if (add > 0) availableTokens += add;
    }

    /// <summary>The interval after refills: 2 s after the first, 10 s from the second on.</summary>
    public void ChangeAvailableCoinsRegenerationTime() => addCoinTime = refillCount > 1 ? 10 : 2;

    public void ChangeMaxAvailableTokens(int newMax) => maxAvailableTokens = newMax;

    public void IncreaseAvailableCoins(int amount)
    {
        availableTokens += amount;
        PublishCount();
    }

    public void DecreaseAvailableCoins(int amount)
    {
        availableTokens = Math.Max(0, availableTokens - amount);
        PublishCount();
    }

    /// <summary>Seconds until the supply is full again at the current interval.</summary>
    public float CalculateCoinRefillTime() => Math.Max(0, maxAvailableTokens - availableTokens) * (float)addCoinTime;

    public void Pause() => gameIsPaused = true;

    public void Resume() => gameIsPaused = false;

    private void PublishCount() => PlayfieldEvents.AvailableCoinsTextUpdated.Publish(availableTokens);
}
