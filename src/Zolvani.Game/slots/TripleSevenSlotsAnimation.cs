using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Slots;

/// <summary>The slot machine's jackpot animation: its "triple_7" switch is on while the three-sevens event runs.</summary>
public sealed class TripleSevenSlotsAnimation : Component
{
    public const string Triple7Switch = "triple_7";

    /// <summary>The "triple_7" switch.</summary>
    public bool triple7 { get; private set; }

    protected override void OnEnable()
    {
        SlotsEvents.ThreeSevensStarted.Listen(TurnOn);
        SlotsEvents.ThreeSevensEnded.Listen(TurnOff);
    }

    protected override void OnDisable()
    {
        SlotsEvents.ThreeSevensStarted.Unlisten(TurnOn);
        SlotsEvents.ThreeSevensEnded.Unlisten(TurnOff);
    }

    private void TurnOn() => triple7 = true;

    private void TurnOff() => triple7 = false;
}
