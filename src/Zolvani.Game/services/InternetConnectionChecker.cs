using Zolvani.Engine;
using Zolvani.Game.Ui;
using Zolvani.Platform.Net;
using Quillo.Rembry;
using Zolvani.Game.Core;

namespace Zolvani.Game.Services;

/// <summary>
/// Probes the internet connection when created and whenever asked. While it is missing the game is paused
/// (uncounted) behind a popup with a retry button; a later successful check resumes, closes the popup and
/// refreshes the offer wall. Probes run on the network stack; their results come back through the
/// <see cref="Dispatcher"/> and are applied on the main thread. When checks overlap, only the newest
/// one's result is applied (the older request is cancelled), so a slow old answer never undoes a newer one.
/// With the offline setting on, no probe is made and every check succeeds at once. The probe is the runtime's
/// registered <see cref="IConnectivityProbe"/> (HTTP unless a host or test registers another).
/// </summary>
public sealed class InternetConnectionChecker : Singleton<InternetConnectionChecker>
{
    public static readonly TimeSpan probeTimeout = TimeSpan.FromSeconds(10);

    private static readonly RuntimeLocal<string?> _url = new();

    /// <summary>The address probed: the settings' probeUrl (ZOLVANI_PROBE_URL) unless set here (per runtime).</summary>
    public static string url
    {
        get => _url.Value ?? GameConfig.Current.probeUrl;
        set => _url.Value = value;
    }

    /// <summary>Who sends the probe in the current runtime: the registered one, else HTTP.</summary>
    public static IConnectivityProbe probe => Runtime.Current.Services.GetOrAdd<IConnectivityProbe>(static () => new HttpConnectivityProbe());

    /// <summary>The result of the last applied probe; false until one is.</summary>
    public bool connected;

    public bool Connected => connected;

    private int latestProbe;
    private CancellationTokenSource? inFlight;

    /// <summary>The start check.</summary>
    protected override void Awake()
    {
        Dispatcher.Initialize();
        if (OfflinePlay.On)
        {
            connected = true;
            return;
        }
        Probe(ok =>
        {
            connected = ok;
            if (ok) return;
            UiEvents.CheckInternetConnectionPopupActive.Publish(true);
            CoreEvents.PauseGameUncounted.Publish(true);
            CheckInternet();
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ServicesEvents.CheckInternetConnection.Listen(CheckInternet);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ServicesEvents.CheckInternetConnection.Unlisten(CheckInternet);
    }

    protected override void OnDestroy() => DropProbeInFlight();

    /// <summary>A probe still on its way is cancelled, and its answer, should it come, is ignored.</summary>
    private void DropProbeInFlight()
    {
        latestProbe++;
        inFlight?.Cancel();
        inFlight = null;
    }

    /// <summary>A check: the retry button is disabled while the probe runs; the result opens or closes the popup.</summary>
    public void CheckInternet()
    {
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Publish(false);
        if (OfflinePlay.On)
        {
            // A probe still on its way must not bring the popup back after the player chose to play offline.
            DropProbeInFlight();
            Succeeded();
            return;
        }
        Probe(ok =>
        {
            if (ok) Succeeded();
            else Failed();
        });
    }

    private void Succeeded()
    {
        connected = true;
        CoreEvents.ResumeGameUncounted.Publish(true);
        UiEvents.CheckInternetConnectionPopupActive.Publish(false);
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Publish(true);
        KitEvents.UpdateOfferWall.Publish();
    }

    private void Failed()
    {
        connected = false;
        CoreEvents.PauseGameUncounted.Publish(true);
        UiEvents.CheckInternetConnectionPopupActive.Publish(true);
        UiEvents.CheckInternetConnectionPopupButtonStateUpdated.Publish(true);
    }

    /// <summary>Starts a probe that supersedes any running one; <paramref name="apply"/> runs on the main thread if it is still the newest.</summary>
    private void Probe(Action<bool> apply)
    {
        int serial = ++latestProbe;
        // Not disposed: the cancelled request may still be unwinding on its token.
        inFlight?.Cancel();
        var cancel = inFlight = new CancellationTokenSource();
        Task<ProbeResult> request;
        try
        {
            request = probe.ProbeAsync(url, probeTimeout, cancel.Token);
        }
        catch (Exception ex)
        {
            request = Task.FromResult(new ProbeResult(false, null, ex.Message));
        }
        // The continuation only queues, to this component's runtime: game state is touched on its main thread alone.
        var world = runtime;
        request.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new ProbeResult(false, null, t.Exception?.InnerException?.Message ?? "cancelled");
            Dispatcher.RunOnMainThread(world, () =>
            {
                if (serial != latestProbe || IsDestroyed) return; // superseded or gone
                inFlight = null;
                if (!result.ok) EngineLog.Info($"Connectivity probe failed: {result.failure}.");
                apply(result.ok);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
