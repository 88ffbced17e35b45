using Quillo.Rembry;
using Zolvani.Game.Services;
using Zolvani.Game.Setup;
using Zolvani.OfferService;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The offer service the game talks to: the one the settings name (offerServiceUrl), or else one started inside
/// this process on a loopback port the system chooses, its SQLite file in the data folder's "offer-service". The
/// start runs on the thread pool, so the window's first frame never waits for it; <see cref="Address"/> completes
/// when the service answers (null when it could not start, with the reason logged).
/// </summary>
public sealed class OfferServiceStart : IDisposable
{
    private readonly Task<InProcessOfferService?>? inProcess;
    private readonly string? throwawayDir;

    public Task<Uri?> Address { get; }

    private OfferServiceStart(Task<Uri?> address, Task<InProcessOfferService?>? inProcess, string? throwawayDir)
    {
        Address = address;
        this.inProcess = inProcess;
        this.throwawayDir = throwawayDir;
    }

    /// <param name="dataDir">The game's data folder; null (a throwaway run) keeps the service's data in a temporary folder removed at the end.</param>
    public static OfferServiceStart Begin(string? dataDir)
    {
        string? throwaway = dataDir is null ? Directory.CreateTempSubdirectory("zolvani-offers-").FullName : null;
        string folder = Path.Combine(dataDir ?? throwaway!, "offer-service");
        Task<(Uri?, InProcessOfferService?)> start = Task.Run(async () =>
        {
            try
            {
                var config = GameConfig.Load();
                if (config.offerServiceUrl.Length > 0) return (new Uri(config.offerServiceUrl), null);
                var service = await InProcessOfferService.StartAsync(folder);
                Console.WriteLine($"Offer service inside the game at {service.BaseAddress}");
                return ((Uri?)service.BaseAddress, (InProcessOfferService?)service);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"Zolvani: the offer service did not start: {ex.GetType().Name}: {ex.Message}");
                return ((Uri?)null, (InProcessOfferService?)null);
            }
        });
        return new OfferServiceStart(start.ContinueWith(t => t.Result.Item1, TaskScheduler.Default), start.ContinueWith(t => t.Result.Item2, TaskScheduler.Default), throwaway);
    }

    /// <summary>
    /// Gives the game's world the offer wall, the attribution and the ads over this service (the kit waits for its
    /// address; while the game plays offline the kit asks nothing of it). A headless run, which plays without network,
    /// gets none of it, and its rewarded videos are granted at once.
    /// </summary>
    public void HandTo(GameOptions game)
    {
        var before = game.platform;
        game.platform = rt =>
        {
            before?.Invoke(rt);
            var settings = GameConfig.Current;
            KitSetup.UseOfferService(rt, new OfferServiceConnection(Address, settings.offerWallApiKey, settings.attributionApiKey));
            rt.Services.Register<IAdNetwork>(new OfferServiceAds(Address, settings.offerWallApiKey));
        };
    }

    /// <summary>Stops the service started here (waiting for a start still under way) and removes a throwaway folder.</summary>
    public void Dispose()
    {
        try
        {
            if (inProcess is not null && inProcess.Wait(TimeSpan.FromSeconds(10)) && inProcess.Result is { } service)
                service.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException ex)
        {
            Console.Error.WriteLine($"Zolvani: stopping the offer service: {ex.InnerException?.Message}");
        }
        if (throwawayDir is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(throwawayDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
