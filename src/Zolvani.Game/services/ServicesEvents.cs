using Zolvani.Game.Core;

namespace Zolvani.Game.Services;

/// <summary>Bus events owned here: ads and the connectivity check.</summary>
public static class ServicesEvents
{
    /// <summary>Test the connection once more (the popup's retry).</summary>
    public static readonly GameEvent CheckInternetConnection = new("Check Internet Connection");
    /// <summary>A rewarded video granted its reward.</summary>
    public static readonly GameEvent RewardedAdWatched = new("Rewarded Ad Watched");
    /// <summary>An interstitial was closed; the interval adaptation waits for it.</summary>
    public static readonly GameEvent InterstitialClosed = new("Interstitial Closed");
    /// <summary>No rewarded ad could be shown: the localised reason, for the error notice.</summary>
    public static readonly GameEvent<string> FailedToLoadRewardedVideo = new("Failed To Load Rewarded Video");
}
