using Zolvani.Game.Core;

namespace Zolvani.Game.Services;

/// <summary>Bus events owned here: ads and the connectivity check.</summary>
public static class ServicesEvents
{
    /// <summary>Test the connection once more (the popup's retry).</summary>
    public static readonly GameEvent CheckInternetConnection = new("Check Internet Connection");
    /// <summary>A rewarded video granted its reward.</summary>
    public static readonly GameEvent RewardedAdWatched = new("Rewarded Ad Watched");
}
