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
public sealed record AdRequest(string? kind, string? placement);
public sealed record AdRewardRequest(string? transactionId);
