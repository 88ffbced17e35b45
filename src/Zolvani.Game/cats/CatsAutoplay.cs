using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Economy;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Cats;

/// <summary>
/// The cats' part of the autoplay bot: a look at the collection every couple of seconds, as a player glances at the
/// full rows, merging the lowest full row it can pay for (whose merge may fill the next).
/// </summary>
public sealed class CatsAutoplay : Component
{
    public CatManager? cats;
    private float nextMergeLook = 2f;

    protected override void Update()
    {
        nextMergeLook -= Time.deltaTime;
        if (nextMergeLook > 0 || cats is null || !BotProfile.In(runtime).mergeCats) return;
        nextMergeLook = 2f;
        for (int s = 1; s <= CatInventory.StarLevels; s++)
            if (cats.MergeProblem(s) is null)
            {
                cats.Merge(s);
                return;
            }
    }
}

/// <summary>The cats' columns of a headless run: cats collected over the edge per star level, and the merges.</summary>
public sealed class CatsReport : RunReport
{
    private readonly int[] catsCollected = new int[CatInventory.StarLevels];
    private readonly List<int> merges = new();

    public CatsReport()
    {
        PlayfieldEvents.AddCatToInventory.Listen(OnCatCollected);
        EconomyEvents.MergedCatSlots.Listen(OnMerged);
    }

    public override IEnumerable<ReportColumn> Columns =>
    [
        new("cats collected 1-5 stars", _ => TakeCats()),
        new("merges", _ => TakeMerges()),
    ];

    private void OnCatCollected(Collectible cat)
    {
        if (cat is IStarLevelled { starLevel: >= 1 and <= CatInventory.StarLevels } c) catsCollected[c.starLevel - 1]++;
    }

    private void OnMerged(int starLevel) => merges.Add(starLevel);

    /// <summary>Cats collected over the edge since the last call, per star level, as "2/1/0/0/0".</summary>
    private string TakeCats()
    {
        var text = string.Join("/", catsCollected);
        Array.Clear(catsCollected);
        return text;
    }

    /// <summary>The star levels merged since the last call, as "1 1 2" (5 is a lucky cat).</summary>
    private string TakeMerges()
    {
        var text = merges.Count == 0 ? "-" : string.Join(" ", merges);
        merges.Clear();
        return text;
    }

    public override void Dispose()
    {
        PlayfieldEvents.AddCatToInventory.Unlisten(OnCatCollected);
        EconomyEvents.MergedCatSlots.Unlisten(OnMerged);
    }
}
