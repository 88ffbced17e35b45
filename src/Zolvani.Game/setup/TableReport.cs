using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Slots;

namespace Zolvani.Game.Setup;

/// <summary>
/// The table's columns of a headless run, which lead every line: balances, coins on the table and over the edges,
/// the bot's taps, spins, the frame cost and the prizes of the minute.
/// </summary>
public sealed class TableReport : RunReport
{
    private readonly GameScene.Refs refs;
    private int collected, lost, spins;
    private readonly Dictionary<SlotWinType, int> prizes = new();
    /// <summary>Spins paid out by outcome since the run started (the minute's line shows only the minute's).</summary>
    public readonly Dictionary<SlotWinType, int> prizeTotals = new();
    public int spinsStarted => spins;
    /// <summary>Coins over the front edge (collected) and over the sides (lost) since the run started.</summary>
    public int coinsCollected => collected;
    public int coinsLost => lost;
    // The outcome is fixed before the reels start; it is noted when the spin has paid.
    private SlotWinType? running;

    public TableReport(GameScene.Refs refs)
    {
        this.refs = refs;
        ObjectsFall.coinFell += OnCoinFell;
        SlotsEvents.SlotsStarted.Listen(OnSlotsStarted);
        SlotsEvents.SlotsEnded.Listen(OnSlotsEnded);
    }

    private static string Cell(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public override IEnumerable<ReportColumn> Columns =>
    [
        new("minute", m => Cell($"{m.minute,6}")),
        new("tokens", _ => Cell($"{refs.economy.tokens,6}")),
        new("money", _ => Cell($"{refs.economy.money,7:F2}")),
        new("supply", _ => Cell($"{refs.supply.availableTokens,6}")),
        new("on table", _ => Cell($"{refs.coinsWorld.childCount,8}")),
        new("collected", _ => Cell($"{collected,9}")),
        new("lost", _ => Cell($"{lost,4}")),
        new("taps", m => Cell($"{m.bot?.GetComponent<AutoplayTapper>()?.taps ?? 0,4}")),
        new("spins", _ => Cell($"{spins,5}")),
        new("frame ms (mean/max)", m => Cell($"{m.frameMsMean,8:F2}/{m.frameMsMax:F2}")),
        new("prizes", _ => TakePrizes()),
    ];

    /// <summary>The coins the physics rest rule held frozen, on average over the minute.</summary>
    public static readonly ReportColumn AtRest = new("at rest", m => Cell($"{m.frozenMean,7:F0}"));

    private void OnSlotsStarted()
    {
        spins++;
        running = refs.slots ? refs.slots.currentResult : null;
    }

    private void OnSlotsEnded()
    {
        if (running is SlotWinType result)
        {
            prizes[result] = prizes.TryGetValue(result, out var n) ? n + 1 : 1;
            prizeTotals[result] = prizeTotals.GetValueOrDefault(result) + 1;
        }
        running = null;
    }

    /// <summary>The outcomes since the last call, as "Cats×2 TwentyfiveToken".</summary>
    private string TakePrizes()
    {
        var text = string.Join(" ", prizes.Select(p => p.Value > 1 ? $"{p.Key}×{p.Value}" : p.Key.ToString()));
        prizes.Clear();
        return text.Length == 0 ? "-" : text;
    }

    private void OnCoinFell(bool counted)
    {
        if (counted) collected++;
        else lost++;
    }

    public override void Dispose()
    {
        ObjectsFall.coinFell -= OnCoinFell;
        SlotsEvents.SlotsStarted.Unlisten(OnSlotsStarted);
        SlotsEvents.SlotsEnded.Unlisten(OnSlotsEnded);
    }
}
