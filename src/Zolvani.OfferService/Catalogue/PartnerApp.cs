namespace Zolvani.OfferService.Catalogue;

/// <summary>One step of a partner game's reward ladder: it takes <see cref="Seconds"/> of play after the step before and pays <see cref="Value"/> partner coins.</summary>
public sealed record RewardLevel(int Level, long Seconds, long Value);

/// <summary>A network/channel pair a partner game is offered to; "*" matches any.</summary>
public sealed record OfferTarget(string Network, string Channel)
{
    public bool Matches(string network, string channel)
        => (Network == "*" || Network == network) && (Channel == "*" || Channel == channel);
}

/// <summary>A partner game of the catalogue.</summary>
public sealed class PartnerApp
{
    public string PackageName { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>Key of the partner's postback signatures. Never logged, never served.</summary>
    public string Secret { get; set; } = "";
    /// <summary>Two colours (#rrggbb) and a motif its pictures are drawn with.</summary>
    public List<string> Colors { get; set; } = [];
    public string Motif { get; set; } = "star";
    public List<OfferTarget> OfferedTo { get; set; } = [];
    public List<RewardLevel> Ladder { get; set; } = [];

    public bool OfferedOn(string network, string channel) => OfferedTo.Any(t => t.Matches(network, channel));

    public IEnumerable<string> Problems()
    {
        string who = $"partner {(PackageName.Length > 0 ? PackageName : "(no package name)")}";
        if (!Names.IsPackageName(PackageName)) yield return $"{who}: packageName must be dot-separated plain words";
        if (string.IsNullOrWhiteSpace(Name) || Name.Length > 80) yield return $"{who}: name must be 1-80 characters";
        if (Description.Length > 400) yield return $"{who}: description is longer than 400 characters";
        if (Secret.Length < 16) yield return $"{who}: its secret is shorter than 16 characters";
        if (Colors.Count != 2 || Colors.Any(c => Zolvani.OfferService.Art.Rgb.TryParse(c) is null)) yield return $"{who}: colors must be two #rrggbb values";
        if (OfferedTo.Count == 0) yield return $"{who}: offeredTo is empty";
        if (Ladder.Count == 0) yield return $"{who}: its ladder is empty";
        for (int i = 0; i < Ladder.Count; i++)
        {
            var step = Ladder[i];
            if (step.Level != i + 1) yield return $"{who}: ladder level {i + 1} is numbered {step.Level}";
            if (step.Seconds is <= 0 or > 86_400) yield return $"{who}: ladder level {step.Level} takes {step.Seconds} s (1-86400)";
            if (step.Value is < 0 or > 1_000_000) yield return $"{who}: ladder level {step.Level} pays {step.Value} (0-1000000)";
        }
    }
}

/// <summary>Where a player stands on a partner game's ladder after <see cref="SecondsPlayed"/> seconds of play.</summary>
public sealed record LadderProgress(long SecondsPlayed, long CoinsEarned, RewardLevel? NextLevel, long RemainingUntilNextReward, long TotalValue)
{
    /// <summary>
    /// Walks the ladder in order: a level is earned once the play time reaches the seconds of it and of every level
    /// before it. Negative play (more reversed than played) counts as none.
    /// </summary>
    public static LadderProgress Of(IReadOnlyList<RewardLevel> ladder, long secondsPlayed)
    {
        long played = Math.Max(0, secondsPlayed);
        long reached = 0, coins = 0, total = 0;
        RewardLevel? next = null;
        long remaining = 0;
        foreach (var level in ladder)
        {
            total += level.Value;
            reached += level.Seconds;
            if (next is not null) continue;
            if (played >= reached) coins += level.Value;
            else
            {
                next = level;
                remaining = reached - played;
            }
        }
        return new LadderProgress(played, coins, next, remaining, total);
    }
}
