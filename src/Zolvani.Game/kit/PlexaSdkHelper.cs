using Zolvani.Engine;

namespace Quillo.Rembry;

/// <summary>
/// The kit's thin layer over the offer-wall SDK (the runtime's <see cref="IPlexaSdk"/> service; absent when the game
/// plays offline, and then the helper reports itself not initialised and sends nothing), plus the reward arithmetic
/// over a partner game's ladder. The attribution it was initialised with (<see cref="uuid"/>, <see cref="network"/>,
/// <see cref="channel"/>) and the session flag are kept per game world. Main thread, except the SDK's callbacks.
/// </summary>
public static class PlexaSdkHelper
{
    /// <summary>The SDK user-event codes the game sends.</summary>
    public const int TermsShown = 1, TermsAccepted = 2, TermsDeclined = 3, UsagePermissionAccepted = 4, UsagePermissionDenied = 5, CampaignsShown = 10, FirstImpression = 13;

    private sealed class State
    {
        public string uuid = "", network = "", channel = "";
        public bool sessionActive;
    }

    private static readonly RuntimeLocal<State> state = new(static () => new State());

    public static string uuid => state.Value.uuid;
    public static string network => state.Value.network;
    public static string channel => state.Value.channel;
    public static bool SessionActive => state.Value.sessionActive;

    /// <summary>The current world's offer-wall SDK, or null while the game plays without one.</summary>
    public static IPlexaSdk? sdk => Runtime.Current.Services.Get<IPlexaSdk>();

    /// <summary>The SDK's own answer whether it is initialised.</summary>
    public static bool isInitialized => sdk?.isInitialized ?? false;

    /// <summary>
    /// Initialises the SDK for the player <paramref name="uuid"/>. An empty id fails at once with "player uuid is null or
    /// empty"; without an SDK the failure says so. Callbacks may arrive on another thread.
    /// </summary>
    public static void Initialize(string apiKey, string? uuid, string network, string channel, Action? onSuccess, Action<Exception>? onFailure)
    {
        if (string.IsNullOrEmpty(uuid))
        {
            onFailure?.Invoke(new PlexaException("player uuid is null or empty", 0, false));
            return;
        }
        var s = state.Value;
        s.uuid = uuid;
        s.network = network ?? "";
        s.channel = channel ?? "";
        var offerWall = sdk;
        if (offerWall is null)
        {
            onFailure?.Invoke(new PlexaException("the game plays without the offer wall", 0, false));
            return;
        }
        var log = Runtime.Current.Log;
        log.Info("plexa - initializing");
        offerWall.Initialize(apiKey ?? "", uuid, s.network, s.channel, () =>
        {
            log.Info("plexa - initialized successful");
            onSuccess?.Invoke();
        }, e => onFailure?.Invoke(e));
    }

    /// <summary>Sends the SDK user event <paramref name="code"/> with the stored network and channel.</summary>
    public static void SendEvent(int code)
    {
        var s = state.Value;
        sdk?.SendUserEvent(code, s.network, s.channel);
    }

    /// <summary>Sends the first impression once per session.</summary>
    public static void StartSession()
    {
        var s = state.Value;
        if (s.sessionActive) return;
        SendEvent(FirstImpression);
        s.sessionActive = true;
    }

    /// <summary>Ends the session without telling the SDK; the next <see cref="StartSession"/> sends the first impression again.</summary>
    public static void EndSession() => state.Value.sessionActive = false;

    /// <summary>True for an absent or empty text and for "null" in any case with white space around it.</summary>
    public static bool IsPlexaNullString(string? value)
        => string.IsNullOrEmpty(value) || value.Trim().ToLowerInvariant() == "null";

    /// <summary>Asks the SDK to record the player's click on the partner game (the install's attribution). Only SDK apps can be clicked.</summary>
    public static void ExecuteClick(IRewardedApp? app, Action? onSuccess, Action<Exception>? onError, Action? onAlreadyClicking)
    {
        if (app is not PlexaOfferApp plexa || sdk is not { } offerWall)
        {
            Runtime.Current.Log.Info("plexa - click: it's null");
            return;
        }
        var s = state.Value;
        offerWall.ExecuteClick(plexa.packageName, s.network, s.channel, () => onSuccess?.Invoke(), e => onError?.Invoke(e), () => onAlreadyClicking?.Invoke());
    }

    /// <summary>Asks the SDK to record that the player saw the partner game. Only SDK apps are recorded.</summary>
    public static void ExecuteView(IRewardedApp? app, Action? onSuccess, Action<Exception>? onError, Action? onAlreadyViewing)
    {
        if (app is not PlexaOfferApp plexa || sdk is not { } offerWall) return;
        var s = state.Value;
        offerWall.ExecuteView(plexa.packageName, s.network, s.channel, () => onSuccess?.Invoke(), e => onError?.Invoke(e), () => onAlreadyViewing?.Invoke());
    }

    /// <summary>
    /// The money the partner game pays in its first minute, in currency units (hundredths of a coin value), to 2 decimals:
    /// the first level's whole value when it takes a minute or less, otherwise its value pro-rated to 60 s.
    /// </summary>
    public static decimal ConvertPlexaRewardToCurrencyPerMinute(IEnumerable<RewardLevel>? config)
    {
        double sum = 0, counted = 0;
        foreach (var level in config ?? [])
        {
            if (counted >= 60) break;
            if (counted + level.Seconds <= 60)
            {
                sum += level.Value;
                break;
            }
            sum += (60 - counted) / level.Seconds * level.Value;
            counted = 60;
        }
        return Math.Round((decimal)sum / 100m, 2, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// The partner coins collected below <paramref name="nextLevel"/>: the ladder's values up to the first level beyond
    /// the one before it. Without a next level the ladder is done and every level counts.
    /// </summary>
    public static int PartnerAppCollectedCoins(IEnumerable<RewardLevel>? config, RewardLevel? nextLevel)
    {
        long limit = nextLevel is null ? long.MaxValue : (long)nextLevel.Level - 1;
        double sum = 0;
        foreach (var level in config ?? [])
        {
            if (level.Level > limit) break;
            sum += level.Value;
        }
        return (int)Math.Clamp(Math.Floor(sum), int.MinValue, int.MaxValue);
    }
}
