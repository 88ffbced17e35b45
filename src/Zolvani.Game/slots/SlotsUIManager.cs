using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Slots;

/// <summary>The queued-spins badge beside the slot machine: shown while spins are queued, with "x" and a two-digit count.</summary>
public sealed class SlotsUIManager : Component
{
    /// <summary>The badge; optional, the state below is kept without it.</summary>
    public Widget? slotsQueueIcon;

    /// <summary>The badge's counter.</summary>
    public Label? slotsQueueCounterText;

    /// <summary>Whether the badge is shown.</summary>
    public bool queueIconActive { get; private set; }

    /// <summary>The counter's text, e.g. "x03".</summary>
    public string queueCounterText { get; private set; } = "x00";

    protected override void OnEnable()
    {
        SlotsEvents.SlotsQueueIconActive.Listen(SetQueueIconActive);
        SlotsEvents.SlotsUpdateQueuedSlotsText.Listen(SetQueuedSlotsText);
    }

    protected override void OnDisable()
    {
        SlotsEvents.SlotsQueueIconActive.Unlisten(SetQueueIconActive);
        SlotsEvents.SlotsUpdateQueuedSlotsText.Unlisten(SetQueuedSlotsText);
    }

    public void SetQueueIconActive(bool active)
    {
        queueIconActive = active;
        if (slotsQueueIcon is not null) slotsQueueIcon.visible = active;
    }

    public void SetQueuedSlotsText(int number)
    {
        queueCounterText = FormatQueueCount(number);
        if (slotsQueueCounterText is not null) slotsQueueCounterText.text = queueCounterText;
    }

    /// <summary>"x" followed by the number with at least two digits: 3 → "x03", 120 → "x120".</summary>
    public static string FormatQueueCount(int number) => "x" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
