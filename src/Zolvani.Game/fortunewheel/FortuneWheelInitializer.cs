/*
 * Turns the manager's daily prize table into a list of drawable wheel segments, each with an
 * angle, picture, number and colours. A layout call first indexes the configured slots by prize,
 * then gets the angles from FortuneWheelSpinner and walks the table in order. Colours alternate by
 * position unless a special case names the prize. The lookup is built once and reused, while the
 * angles and segments are replaced at each layout.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;

namespace Zolvani.Game.FortuneWheel;

/// <summary>How one kind of prize is shown on the wheel: its picture and the number printed on its segment.</summary>
public sealed class fortuneWheelSlot
{
    public string Name = "";
    public FortuneWheelPrize prizeName;
    public Sprite? icon;
    /// <summary>
    /// Set separately from the prize's name: by default Money1000 prints 10, while Money2 and
    /// Money200 both print 2.
    /// </summary>
    public int textNumber;
}

/// <summary>A prize whose segment has colours of its own instead of the alternating ones.</summary>
public sealed class SpecialFortuneSlotWheelCases
{
    public string Name = "";
    public FortuneWheelPrize prizeName;
    public Color colorInside;
    public Color colorBorder;
}

public enum TypesOfFortuneWheel
{
    daily = 0,
    premium = 1,
}

/// <summary>One laid-out segment of the wheel, as the window draws it.</summary>
public sealed record WheelSegment(int index, FortuneWheelPrize prize, float angle, Sprite? icon, int textNumber, Color colorInside, Color colorBorder);

/// <summary>Lays out the wheel's segments from the prize table: segment i shows table entry i, turned to angle i.</summary>
public sealed class FortuneWheelInitializer : Component
{
    public float[] initialAngles = [];
    /// <summary>
    /// While this is null the layout uses an empty table and produces no segments.
    /// </summary>
    public FortuneWheelManager? fortuneWheelManager;
    public TypesOfFortuneWheel typeOfFortuneWheel = TypesOfFortuneWheel.daily;
    /// <summary>
    /// Filled from slots on first use; later changes to slots show only after this is cleared.
    /// </summary>
    public readonly Dictionary<FortuneWheelPrize, fortuneWheelSlot> slotsDict = new();
    public fortuneWheelSlot[] slots = DefaultSlots();
    public SpecialFortuneSlotWheelCases[] specialCases = DefaultSpecialCases();
    public Color colorInsideEven = new(0.96f, 0.78f, 0.26f);
    public Color colorInsideOdd = new(0.78f, 0.16f, 0.40f);
    public Color colorBorderEven = new(0.62f, 0.42f, 0.08f);
    public Color colorBorderOdd = new(0.46f, 0.06f, 0.22f);

    /// <summary>The segments as laid out, in table order.</summary>
    public List<WheelSegment> segments { get; } = new();

    /// <summary>
    /// Covers each FortuneWheelPrize value, so a new prize needs an entry here or its segment has
    /// no picture. Each call builds new objects, so wheels do not share slots.
    /// </summary>
    public static fortuneWheelSlot[] DefaultSlots() =>
    [
        Slot(FortuneWheelPrize.Token50, "token", 50),
        Slot(FortuneWheelPrize.Token100, "token", 100),
        Slot(FortuneWheelPrize.Token250, "token", 250),
        Slot(FortuneWheelPrize.Token500, "token", 500),
        Slot(FortuneWheelPrize.Cat, "cat", 1),
        Slot(FortuneWheelPrize.Money100, "money", 1),
        Slot(FortuneWheelPrize.Money2, "money", 2),
        Slot(FortuneWheelPrize.TripleThreeSevens, "seven", 1),
        Slot(FortuneWheelPrize.Money1000, "money", 10),
        Slot(FortuneWheelPrize.Money200, "money", 2),
        Slot(FortuneWheelPrize.Zonk, "close", 0),
        Slot(FortuneWheelPrize.Token777, "token", 777),
    ];

    // The big prizes stand out in colours of their own.
    public static SpecialFortuneSlotWheelCases[] DefaultSpecialCases() =>
    [
        new() { Name = "Jackpot tokens", prizeName = FortuneWheelPrize.Token777, colorInside = new Color(0.20f, 0.55f, 0.95f), colorBorder = new Color(0.08f, 0.25f, 0.55f) },
        new() { Name = "One money", prizeName = FortuneWheelPrize.Money100, colorInside = new Color(0.25f, 0.75f, 0.38f), colorBorder = new Color(0.08f, 0.40f, 0.16f) },
    ];

    private static fortuneWheelSlot Slot(FortuneWheelPrize prize, string icon, int number)
        => new() { Name = prize.ToString(), prizeName = prize, icon = new Sprite(icon), textNumber = number };

    /// <summary>
    /// Null slots are skipped, and when two slots name the same prize the later one wins.
    /// </summary>
    public void InitDictionary()
    {
        if (slotsDict.Count > 0) return;
        foreach (var s in slots) if (s is not null) slotsDict[s.prizeName] = s;
    }

    public fortuneWheelSlot? SlotOf(FortuneWheelPrize prize)
    {
        InitDictionary();
        return slotsDict.TryGetValue(prize, out var s) ? s : null;
    }

    /// <summary>
    /// The shorter of the requested count and the table sets how many segments are made: 12
    /// requested with 10 entries gives 10 segments, though the angles are still worked out for 12.
    /// </summary>
    public void InitSpinWheelImagesFillAndRotation(int numberOfElements)
    {
        InitDictionary();
        initialAngles = FortuneWheelSpinner.SegmentAngles(numberOfElements);
        // Emptied first so that a repeated layout replaces the segments instead of appending to
        // them.
        segments.Clear();
        var table = fortuneWheelManager?.dailyWheelPrizeChanceTable ?? [];
        for (int i = 0; i < numberOfElements && i < table.Length; i++)
        {
            var prize = table[i].prize;
            var slot = SlotOf(prize);
            // A missing slot only warns: skipping the segment would break the match between
            // positions in the list and table indexes.
            if (slot is null) EngineLog.Warning($"The wheel has no picture for {prize}; its segment is drawn blank.");
            bool odd = i % 2 == 1;
            var inside = odd ? colorInsideOdd : colorInsideEven;
            var border = odd ? colorBorderOdd : colorBorderEven;
            // The loop runs to the end, so the last special case for a prize wins. Token777 at
            // index 4 starts with the even colours and has both replaced.
            foreach (var special in specialCases)
            {
                if (special is null || special.prizeName != prize) continue;
                inside = special.colorInside;
                border = special.colorBorder;
            }
            // Without a slot the icon is null and the number 0; Zonk also has 0 by default, so the
            // number alone does not mark a blank segment.
            segments.Add(new WheelSegment(i, prize, initialAngles[i], slot?.icon, slot?.textNumber ?? 0, inside, border));
        }
    }
}
