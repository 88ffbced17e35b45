using Zolvani.OfferContracts;

namespace Quillo.Rembry;

/// <summary>One step of a partner game's reward ladder: its play time in seconds and the partner coins it pays.</summary>
public sealed record RewardLevel(int Level, long Seconds, long Value);

/// <summary>A partner game as the rest of the game sees it, whatever supplies it.</summary>
public interface IRewardedApp
{
    /// <summary>The partner game's package name (its identity in the catalogue).</summary>
    string packageName { get; }
    string name { get; }
    string description { get; }
    string iconUrl { get; }
    string landscapeImageUrl { get; }
    string videoUrl { get; }
    DateTimeOffset? installDate { get; }
    bool installed { get; }
    /// <summary>The ladder in the service's order.</summary>
    IReadOnlyList<RewardLevel> rewardConfig { get; }
    /// <summary>The next step the player has not reached; null once the ladder is done.</summary>
    RewardLevel? nextLevelReward { get; }
    /// <summary>Seconds of play left until the next step, as the service reports it.</summary>
    long remainingUntilNextReward { get; }
}

/// <summary>A partner game from the offer service's answer.</summary>
public sealed class PlexaOfferApp : IRewardedApp
{
    public readonly OfferApp app;
    private readonly RewardLevel[] levels;

    private PlexaOfferApp(OfferApp app)
    {
        this.app = app;
        levels = (app.rewardConfig ?? []).Select(Level).ToArray();
        nextLevelReward = app.nextLevelReward is { } next ? Level(next) : null;
    }

    public static PlexaOfferApp From(OfferApp partnerApp)
    {
        ArgumentNullException.ThrowIfNull(partnerApp);
        return new PlexaOfferApp(partnerApp);
    }

    private static RewardLevel Level(OfferRewardLevel l) => new(l.level, l.seconds, l.value);

    // The service's texts may be missing in a malformed answer; the game never sees null.
    public string packageName => app.packageName ?? "";
    public string name => app.name ?? "";
    public string description => app.description ?? "";
    public string iconUrl => app.iconUrl ?? "";
    public string landscapeImageUrl => app.landscapeImageUrl ?? "";
    public string videoUrl => app.videoUrl ?? "";
    public DateTimeOffset? installDate => app.installDate;
    public bool installed => app.installDate is not null;
    public IReadOnlyList<RewardLevel> rewardConfig => levels;
    public RewardLevel? nextLevelReward { get; }
    public long remainingUntilNextReward => app.remainingUntilNextReward;

    /// <summary>Seconds the player has played this game, as the service counts them.</summary>
    public long secondsPlayed => app.secondsPlayed;

    public override string ToString() => $"{packageName} ({name})";
}

/// <summary>A partner game with plain settable values: tests, previews and the offline wall.</summary>
public sealed class MockRewardedApp : IRewardedApp
{
    public string packageName { get; set; } = "";
    public string name { get; set; } = "";
    public string description { get; set; } = "";
    public string iconUrl { get; set; } = "";
    public string landscapeImageUrl { get; set; } = "";
    public string videoUrl { get; set; } = "";
    public DateTimeOffset? installDate { get; set; }
    public bool installed => installDate is not null;
    public IReadOnlyList<RewardLevel> rewardConfig { get; set; } = [];
    public RewardLevel? nextLevelReward { get; set; }
    public long remainingUntilNextReward { get; set; }

    public override string ToString() => $"{packageName} ({name})";
}
