namespace Zolvani.Platform.Offers;

// The offer service's answers as the game reads them (field names are the service's JSON names).

public sealed record OfferNamed(string name);

/// <summary>The attribution of this install: the player's user id, network and channel.</summary>
public sealed record OfferAttribution(string userId, OfferNamed network, OfferNamed channel);

public sealed record OfferInitialisation(bool initialized, bool termsAccepted, bool usagePermissionAccepted);

public sealed record OfferConsent(bool termsAccepted, bool usagePermissionAccepted);

/// <summary>One step of a partner game's reward ladder.</summary>
public sealed record OfferRewardLevel(int level, long seconds, long value);

/// <summary>A partner game as the service lists it, with the player's progress on its ladder.</summary>
public sealed record OfferApp(
    string packageName, string name, string description, string iconUrl, string landscapeImageUrl, string videoUrl,
    DateTimeOffset? installDate, bool installed, IReadOnlyList<OfferRewardLevel> rewardConfig,
    OfferRewardLevel? nextLevelReward, long remainingUntilNextReward, long secondsPlayed, long collectedCoins, long totalCoins);

public sealed record OfferAppList(IReadOnlyList<OfferApp> apps);

public sealed record OfferReward(long reward);

public sealed record OfferOk(bool ok);

/// <summary>
/// An answer or the reason there is none. Failures are values, not exceptions: a caller on the game's side logs
/// the reason and decides whether to retry (<see cref="Retryable"/>: the service could not be reached, timed out
/// or answered 5xx; a 4xx is the request's own fault and retrying it changes nothing).
/// </summary>
public sealed record OfferResult<T>(T? Value, int Status, string? Error) where T : class
{
    public bool Ok => Value is not null;
    public bool Retryable => !Ok && (Status == 0 || Status >= 500 || Status == 408 || Status == 429);

    public static OfferResult<T> Success(T value, int status) => new(value, status, null);
    public static OfferResult<T> Failure(int status, string error) => new(null, status, error);
}
