using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Economy;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Slots;

/// <summary>
/// The prize loop of a headless run: a spin pays coins, coins that fall into the bucket queue more spins. Its gain is
/// the bucket entries by coins a prize put on the table, per spin played; at one or more the machine feeds itself and
/// never stops. Also the queue's highest and mean length, the share of the run a rain was running, and how often the
/// player's supply ran dry.
/// </summary>
public sealed class PrizeLoopReport : RunReport
{
    private readonly SlotBucket bucket;
    private readonly Meter meter;
    private int spins, prizeEntries, supplyEmpty;
    private bool supplyWasEmpty;

    public PrizeLoopReport(SlotsManager slots, SlotBucket bucket, CoinsRainer? rainer)
    {
        this.bucket = bucket;
        meter = new GameObject("Prize Loop Meter").AddComponent<Meter>();
        meter.slots = slots;
        meter.rainer = rainer;
        bucket.coinTaken += OnCoinTaken;
        SlotsEvents.SlotsStarted.Listen(OnSpin);
        PlayfieldEvents.AvailableCoinsTextUpdated.Listen(OnSupply);
    }

    /// <summary>Whether a coin of this source was put on the table by a prize rather than by the player's own tap.</summary>
    public static bool FromPrize(ResourceSources source) =>
        source is not (ResourceSources.UserClick or ResourceSources.UserClickDuringHeatWave or ResourceSources.Test);

    public int spinsPlayed => spins;
    public int prizeCoinsInBucket => prizeEntries;
    public double gain => spins == 0 ? 0 : (double)prizeEntries / spins;
    public int queueMax => meter.queueMax;
    public double queueMean => meter.frames == 0 ? 0 : (double)meter.queueSum / meter.frames;
    public double rainShare => meter.frames == 0 ? 0 : (double)meter.rainFrames / meter.frames;
    public int supplyEmptyTimes => supplyEmpty;

    public override IEnumerable<string> EndLines =>
    [
        string.Create(CultureInfo.InvariantCulture,
            $"prize loop: gain {gain:F2}, queue max {queueMax}, queue mean {queueMean:F1}, rain running {100 * rainShare:F0}%, supply empty {supplyEmpty} times"),
    ];

    private void OnCoinTaken(ResourceSources source)
    {
        if (FromPrize(source)) prizeEntries++;
    }

    private void OnSpin() => spins++;

    /// <summary>Counts each time the supply falls to nothing, not each tap that finds it empty.</summary>
    private void OnSupply(int available)
    {
        bool empty = available <= 0;
        if (empty && !supplyWasEmpty) supplyEmpty++;
        supplyWasEmpty = empty;
    }

    public override void Dispose()
    {
        bucket.coinTaken -= OnCoinTaken;
        SlotsEvents.SlotsStarted.Unlisten(OnSpin);
        PlayfieldEvents.AvailableCoinsTextUpdated.Unlisten(OnSupply);
        if (meter) EngineObject.Destroy(meter.gameObject);
    }

    /// <summary>Looks at the queue and the rains once a frame (headless frames are all the same length).</summary>
    public sealed class Meter : Component
    {
        public SlotsManager? slots;
        public CoinsRainer? rainer;
        public int frames, queueMax, rainFrames;
        public long queueSum;

        protected override void LateUpdate()
        {
            frames++;
            int queued = slots ? slots!.queuedSlots : 0;
            queueSum += queued;
            if (queued > queueMax) queueMax = queued;
            if (rainer is not null && rainer.areCoinsRaining) rainFrames++;
        }
    }
}
