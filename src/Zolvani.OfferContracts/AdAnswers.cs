namespace Zolvani.OfferContracts;

// The ad server's answers. The creative is one of the catalogue's partner games; the game draws it itself from
// these fields (name, colours, motif, picture), so an ad needs no downloaded code or video.

/// <summary>
/// One ad to show: its id (named again in the impression, the click and the reward), kind ("rewarded",
/// "interstitial", "banner"), the partner game it promotes, how long it plays and after how many seconds it may be
/// skipped (null: never; a skipped rewarded ad earns nothing).
/// </summary>
public sealed record OfferAd(
    string adId, string kind, string placement, string packageName, string name, string description,
    IReadOnlyList<string> colors, string motif, string imageUrl, double durationSeconds, double? skipAfterSeconds);

/// <summary>An ad request's answer: an ad, or no fill with its reason ("no fill", "capped").</summary>
public sealed record OfferAdAnswer(bool filled, string? reason, OfferAd? ad);

/// <summary>A rewarded view's confirmation: confirmed once per ad, "confirmed" the first time and "repeat" when the same transaction asks again.</summary>
public sealed record OfferAdReward(bool confirmed, string status);
