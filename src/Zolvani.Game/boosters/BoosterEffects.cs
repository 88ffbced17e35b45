using System.Collections;
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Boosters;

/// <summary>What the timed boosters change on the table besides the pusher; the scene registers it.</summary>
public interface IBoosterTable
{
    void SideWallsUp();
    void SideWallsDown();
    void WidenSlotBox(float multiplier);
    void ReturnSlotBoxToOriginal();
}

/// <summary>
/// A booster that changes the table for a number of seconds (its benefit) with a visible countdown: T, T - 1, …, 0,
/// one unpaused second each, so the change lasts T + 1 seconds. Using it while it runs only shows its icon again.
/// </summary>
public abstract class TimedBooster : ButtonBooster, IPausable
{
    public bool isPaused;
    protected bool running;

    protected IBoosterTable? table => runtime.Services.Get<IBoosterTable>();

    protected abstract void StartAction();
    protected abstract void EndAction();

    public override void ExecuteBooster()
    {
        BoostersEvents.ActiveButtonBoosterCountDownIconUpdated.Publish(iconSprite);
        if (running) return;
        StartCoroutine(CountDown(data.benefit), () => isPaused);
    }

    private IEnumerator CountDown(int length)
    {
        running = true;
        BoostersEvents.ActiveButtonBoosterCountDownTimerActive.Publish(true);
        StartAction();
        for (int i = length; i >= 0; i--)
        {
            // A length of 0 still shows one second, with an empty bar rather than 0 / 0.
            BoostersEvents.ActiveButtonBoosterCountDownFillBarUpdated.Publish(length > 0 ? (float)i / length : 0f);
            BoostersEvents.ActiveButtonBoosterCountDownTextUpdated.Publish(i);
            yield return new WaitForSeconds(1f);
        }
        EndAction();
        running = false;
        BoostersEvents.ActiveButtonBoosterCountDownTimerActive.Publish(false);
        BoostersEvents.BoosterEventEnded.Publish();
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;
}

/// <summary>The pusher's longer stroke.</summary>
public sealed class LongDozerBooster : TimedBooster
{
    public bool longDozer => running;

    /// <summary>The pusher it lengthens; the registered one when the scene sets none.</summary>
    public Dozer? dozer;

    protected override void Start() => this.Want(ref dozer, "the longer pusher changes nothing");

    protected override void StartAction() => runtime.Services.Get(ref dozer)?.IncreaseDozerRange();

    protected override void EndAction() => runtime.Services.Get(ref dozer)?.DozerRangeNormal();
}

/// <summary>Side walls along the open front of the table.</summary>
public sealed class BuildWallsBooster : TimedBooster
{
    public bool wallsEnabled => running;

    protected override void StartAction() => table?.SideWallsUp();

    protected override void EndAction() => table?.SideWallsDown();
}

/// <summary>The slot bucket opened wider.</summary>
public sealed class WidenSlotBoxBooster : TimedBooster
{
    public float widenMultiplier = 1.5f;

    public bool isSlotBoxWider => running;

    protected override void StartAction() => table?.WidenSlotBox(widenMultiplier);

    protected override void EndAction() => table?.ReturnSlotBoxToOriginal();
}

/// <summary>Drops a big coin whose landing makes every coin jump; the strength picks the force.</summary>
public sealed class BigShakeBooster : ButtonBooster
{
    /// <summary>The force multiplier of a strength in percent: whole hundreds plus one (150 gives 2, 50 gives 1).</summary>
    public static float ForceOf(int strength) => strength / 100 + 1;

    /// <summary>The playfield's big shake; the registered one when the scene sets none.</summary>
    public BigShaker? shaker;

    protected override void Start() => this.Want(ref shaker, "the big shake does nothing");

    public override void ExecuteBooster()
    {
        if (runtime.Services.Get(ref shaker) is not { } bigShaker) EngineLog.Error("No BigShaker: the big shake does nothing.");
        else bigShaker.CreateBigShakeCoin(ForceOf(data.benefit));
        BoostersEvents.BoosterEventEnded.Publish();
    }
}

/// <summary>
/// The playfield's big shake: makes the big coin above the table and, when it lands, gives every coin in the coin
/// container one upward kick.
/// </summary>
public sealed class BigShaker : Component
{
    public static readonly Vector3 bigCoinPosition = new(0f, 5f, 5f);

    public Transform? coinsWorld;
    public CoinSpawner? spawner;
    public float shakeFactor = 1f;

    protected override void Start() => this.Want(ref spawner, "the big shake drops no big coin");

    protected override void OnEnable()
    {
        BoostersEvents.GenerateBigShaker.Listen(OnGenerate);
        BoostersEvents.ShakeCoins.Listen(ShakeCoins);
    }

    protected override void OnDisable()
    {
        BoostersEvents.GenerateBigShaker.Unlisten(OnGenerate);
        BoostersEvents.ShakeCoins.Unlisten(ShakeCoins);
    }

    private void OnGenerate(float force) => CreateBigShakeCoin(force);

    public BigShakeCoin? CreateBigShakeCoin(float force)
    {
        var coin = runtime.Services.Get(ref spawner)?.CreateCoin(CoinSubType.BigCoin, ResourceSources.BigShakeBoost, bigCoinPosition, Quaternion.Identity, coinsWorld);
        if (coin is null) return null;
        var big = coin.GetComponent<BigShakeCoin>() ?? coin.gameObject.AddComponent<BigShakeCoin>();
        // Made here it has not landed yet (a big coin restored from a save has, and never shakes).
        big.alreadycollided = false;
        big.impactForce = force;
        return big;
    }

    /// <summary>Frames over which the kicks travel out from the big coin's landing, nearest coins first.</summary>
    public const int waveFrames = 4;

    /// <summary>Where the last shake started (the big coin's landing; the table's middle for other callers).</summary>
    public Vector3 shakeCentre = bigCoinPosition;

    /// <summary>
    /// One impulse per coin in the container: sideways a little, up 1 to 3 and back towards the pusher, times the
    /// factor and <paramref name="multiplier"/>. The kicks go out as a wave over a few frames, nearest first: it reads
    /// as a shock from the landing, and the physics wakes the heap a part at a time instead of all in one step.
    /// </summary>
    public void ShakeCoins(float multiplier)
    {
        if (coinsWorld is null) return;
        var centre = shakeCentre;
        var coins = coinsWorld.Children.Select(c => c.gameObject.GetComponent<Rigidbody>()).OfType<Rigidbody>()
            .OrderBy(rb => Vector3.DistanceSquared(rb.transform.position, centre)).ToList();
        shakeCentre = bigCoinPosition;
        if (!gameObject.activeInHierarchy) { Kick(coins, 0, coins.Count, multiplier); return; }
        StartCoroutine(Wave(coins, multiplier));
    }

    private IEnumerator Wave(List<Rigidbody> coins, float multiplier)
    {
        int per = (coins.Count + waveFrames - 1) / waveFrames;
        for (int start = 0; start < coins.Count; start += per)
        {
            Kick(coins, start, Math.Min(coins.Count, start + per), multiplier);
            yield return null;
        }
    }

    private void Kick(List<Rigidbody> coins, int from, int to, float multiplier)
    {
        float f = shakeFactor * multiplier;
        for (int i = from; i < to; i++)
        {
            var rb = coins[i];
            if (!rb || rb.isKinematic) continue;
            var kick = new Vector3(Rng.Range(-0.5f, 0.5f), Rng.Range(1f, 3f), Rng.Range(-0.6f, -0.1f)) * f;
            rb.AddForce(kick, ForceMode.Impulse);
        }
    }
}

/// <summary>On the big coin: its first contact shakes the table once, with a dust ring and a strong vibration.</summary>
public sealed class BigShakeCoin : Component
{
    public float impactForce = 1f;

    private Coin? coin;

    private Coin? Coin => coin ??= GetComponent<Coin>();

    /// <summary>The coin has landed (or was restored): later contacts do nothing. Kept on the coin, which the spawner marks for restored coins.</summary>
    public bool alreadycollided
    {
        get => Coin?.landed ?? true;
        set { if (Coin is { } c) c.landed = value; }
    }

    protected override void OnCollisionEnter(Collider other)
    {
        if (alreadycollided) return;
        alreadycollided = true;
        if (runtime.Services.Get<BigShaker>() is { } shaker) shaker.shakeCentre = transform.position;
        BoostersEvents.ShakeCoins.Publish(impactForce);
        // The ring spreads where the coin came down, on top of the heap it landed on (the table it may have
        // touched is one long box whose centre is far away).
        EffectsEvents.ShowVfxParticle.Publish((int)particleEffectNames.bigShake, transform.position + new Vector3(0f, 0.15f, 0f));
        runtime.Services.Get<IBigVibration>()?.BigVibrate();
    }
}

/// <summary>A rain of value-one tokens; it ends with the next coin rain that ends.</summary>
public sealed class BlastTokensBooster : ButtonBooster
{
    public const float rainSeconds = 1.5f;

    public bool boosterInProgress;

    protected override void OnEnable() => PlayfieldEvents.CoinRainEnded.Listen(OnRainEnded);

    protected override void OnDisable() => PlayfieldEvents.CoinRainEnded.Unlisten(OnRainEnded);

    public override void ExecuteBooster()
    {
        boosterInProgress = true;
        PlayfieldEvents.MakeTokensRain.Publish(data.benefit, rainSeconds, ResourceSources.BlastTokensBoost);
    }

    private void OnRainEnded()
    {
        if (!boosterInProgress) return;
        boosterInProgress = false;
        BoostersEvents.BoosterEventEnded.Publish();
    }
}

/// <summary>One more spin queued on the slot machine.</summary>
public sealed class FreeSlotsRollBooster : ButtonBooster
{
    public override void ExecuteBooster()
    {
        SlotsEvents.IncrementSlotsQueue.Publish(1);
        BoostersEvents.BoosterEventEnded.Publish();
    }
}

/// <summary>The token refill: its level sets the supply's maximum, and a use fills the supply to it.</summary>
public sealed class CoinRefillBooster : NonButtonBooster
{
    protected override void Start() => ApplyCapacity();

    /// <summary>The supply's maximum from the current level; also called as soon as the level is restored from a save.</summary>
    public void ApplyCapacity() => PlayfieldEvents.ChangeMaxAvailableTokens.Publish(data.benefit);

    public override void ExecuteBooster()
    {
        ApplyCapacity();
        PlayfieldEvents.RefillTokens.Publish();
    }
}
