namespace Zolvani.OfferService.Http;

// Bodies the service reads. Every field is optional in the type so that a missing one is refused with its name.
public sealed record AttributionRequest(string? installId);
public sealed record AttributionEventRequest(string? userId, string? name);
public sealed record InitRequest(string? userId, string? network, string? channel);
public sealed record ConsentRequest(bool? accepted);
public sealed record AppActionRequest(string? network, string? channel);
public sealed record UserEventRequest(int? code, string? network, string? channel);
/// <summary>A partner's play-time postback: <c>seconds</c> played since its last one, or <c>reverses</c> naming an earlier transaction to cancel.</summary>
public sealed record PostbackRequest(string? transactionId, string? packageName, string? userId, long? seconds, string? reverses);

// Answers.
public sealed record NamedRef(string name);
public sealed record AttributionResponse(string userId, NamedRef network, NamedRef channel);
public sealed record InitResponse(bool initialized, bool termsAccepted, bool usagePermissionAccepted);
public sealed record ConsentResponse(bool termsAccepted, bool usagePermissionAccepted);
public sealed record RewardLevelResponse(int level, long seconds, long value);
public sealed record AppResponse(
    string packageName, string name, string description, string iconUrl, string landscapeImageUrl, string videoUrl,
    DateTimeOffset? installDate, bool installed, IReadOnlyList<RewardLevelResponse> rewardConfig,
    RewardLevelResponse? nextLevelReward, long remainingUntilNextReward, long secondsPlayed, long collectedCoins, long totalCoins);
public sealed record AppsResponse(IReadOnlyList<AppResponse> apps);
public sealed record RewardResponse(long reward);
public sealed record PostbackResponse(bool credited, string status, long reward);
public sealed record OkResponse(bool ok);
