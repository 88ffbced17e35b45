using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zolvani.OfferService;

/// <summary>
/// The service started inside another process (the game) on a loopback port the system chooses. Start it from a
/// background task: building the host and opening the database take a few hundred milliseconds that must not
/// sit on anyone's start-up path.
/// </summary>
public sealed class InProcessOfferService : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>Where the running service answers, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    public OfferSettings Settings { get; }

    private InProcessOfferService(WebApplication app, Uri baseAddress, OfferSettings settings)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Settings = settings;
    }

    /// <summary>
    /// Starts the service with the usual settings (file and environment) but on 127.0.0.1 and a free port, its SQLite
    /// file in <paramref name="dataDir"/> unless the settings name PostgreSQL.
    /// </summary>
    public static async Task<InProcessOfferService> StartAsync(string dataDir, OfferSettings? settings = null, bool quiet = true)
    {
        settings ??= OfferSettings.Load();
        settings.BindAddress = "127.0.0.1";
        settings.Port = 0;
        settings.DataDir = dataDir;
        var app = OfferServiceApp.Build([], settings, quiet);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the service started without an address");
        return new InProcessOfferService(app, new Uri(address.TrimEnd('/') + "/"), settings);
    }

    /// <summary>Starts it on the thread pool; the task ends with the running service or the reason it could not start.</summary>
    public static Task<InProcessOfferService> StartInBackground(string dataDir, OfferSettings? settings = null)
        => Task.Run(() => StartAsync(dataDir, settings));

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync(TimeSpan.FromSeconds(2));
        await app.DisposeAsync();
    }
}
