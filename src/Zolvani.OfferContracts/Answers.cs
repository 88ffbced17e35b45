namespace Zolvani.OfferContracts;

// The offer service's answers, shared by the service that writes them and the game's client that reads them.
// Field names are the JSON names on the wire.

public sealed record OfferNamed(string name);

/// <summary>The attribution of an install: the player's user id, network and channel.</summary>
public sealed record OfferAttribution(string userId, OfferNamed network, OfferNamed channel);

public sealed record OfferInitialisation(bool initialized, bool termsAccepted, bool usagePermissionAccepted);

public sealed record OfferConsent(bool termsAccepted, bool usagePermissionAccepted);

/// <summary>One step of a partner game's reward ladder: its seconds of play after the step before, and the partner coins it pays.</summary>
public sealed record OfferRewardLevel(int level, long seconds, long value);

/// <summary>A partner game as the service lists it, with the player's progress on its ladder.</summary>
public sealed record OfferApp(
    string packageName, string name, string description, string iconUrl, string landscapeImageUrl, string videoUrl,
    DateTimeOffset? installDate, bool installed, IReadOnlyList<OfferRewardLevel> rewardConfig,
    OfferRewardLevel? nextLevelReward, long remainingUntilNextReward, long secondsPlayed, long collectedCoins, long totalCoins);

public sealed record OfferAppList(IReadOnlyList<OfferApp> apps);

/// <summary>The partner coins a player earned in all partner games together.</summary>
public sealed record OfferReward(long reward);

/// <summary>A postback's answer: whether it credited, "credited", "reversed" or "repeat", and the player's total after it.</summary>
public sealed record OfferPostbackAnswer(bool credited, string status, long reward);

public sealed record OfferOk(bool ok);

/// <summary>A refusal's body.</summary>
public sealed record OfferError(string error);
