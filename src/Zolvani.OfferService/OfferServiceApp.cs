using System.Diagnostics;
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Zolvani.OfferService.Http;
using Zolvani.OfferService.Storage;

namespace Zolvani.OfferService;

/// <summary>Builds the service: settings, storage, Kestrel on the configured address, the request log and the routes.</summary>
public static class OfferServiceApp
{
    public static string Version { get; } =
        typeof(OfferServiceApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <param name="settings">Settings to use; null: loaded from the file and the environment.</param>
    /// <param name="quiet">Log only warnings and errors (the in-process start inside the game).</param>
    public static WebApplication Build(string[] args, OfferSettings? settings = null, bool quiet = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        settings ??= OfferSettings.Load();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(quiet ? LogLevel.Warning : LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", quiet ? LogLevel.Warning : LogLevel.Information);

        builder.Services.AddSingleton(settings);
        // Resolved from whatever settings are registered last, so a test host can hand in its own.
        builder.Services.AddSingleton(sp => OfferStore.ForSettings(sp.GetRequiredService<OfferSettings>()));
        builder.Services.AddSingleton(sp => new OfferServiceState(sp.GetRequiredService<OfferSettings>(), sp.GetRequiredService<OfferStore>()));
        builder.WebHost.ConfigureKestrel(k =>
        {
            var chosen = k.ApplicationServices.GetRequiredService<OfferSettings>();
            k.Limits.MaxRequestBodySize = Requests.HardLimit;
            k.AddServerHeader = false;
            var address = chosen.BindAddress == "localhost" ? IPAddress.Loopback : IPAddress.Parse(chosen.BindAddress);
            k.Listen(address, chosen.Port);
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zolvani.OfferService");
        var state = app.Services.GetRequiredService<OfferServiceState>();
        if (!IPAddress.TryParse(state.Settings.BindAddress, out var bound) || !IPAddress.IsLoopback(bound))
            if (state.Settings.BindAddress != "localhost") log.LogWarning("Listening on {Address}, not loopback: other machines can reach the service", state.Settings.BindAddress);
        log.LogInformation("Offer service {Version}: {Settings}", Version, state.Settings.ToString());
        state.Store.CreateSchemaAsync().GetAwaiter().GetResult();

        app.Use(RequestLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zolvani.OfferService.Requests")));
        OfferEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// One structured line per request (method, path, status, time) and the refusals' answers. Headers are never
    /// logged (keys and signatures travel in them), nor bodies.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> RequestLog(ILogger log) => async (context, next) =>
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(context);
        }
        catch (Refusal refusal)
        {
            if (!context.Response.HasStarted) await refusal.ToResult().ExecuteAsync(context);
            log.LogInformation("Refused {Method} {Path}: {Status} {Reason}", context.Request.Method, context.Request.Path.Value, refusal.Status, refusal.Message);
        }
        catch (System.Data.Common.DbException ex)
        {
            // The database is down or out of connections: a partner or game retries a 503, and nothing was booked.
            log.LogWarning("Storage unavailable for {Method} {Path}: {Error}", context.Request.Method, context.Request.Path.Value, ex.Message);
            if (!context.Response.HasStarted) await new Refusal(503, "storage unavailable; try again later").ToResult().ExecuteAsync(context);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogError(ex, "Failed {Method} {Path}", context.Request.Method, context.Request.Path.Value);
            if (!context.Response.HasStarted) await new Refusal(500, "internal error").ToResult().ExecuteAsync(context);
        }
        log.LogInformation("{Method} {Path} -> {Status} in {Ms:0.0} ms", context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, clock.Elapsed.TotalMilliseconds);
    };
}
