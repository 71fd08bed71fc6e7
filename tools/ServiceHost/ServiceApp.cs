/*
 * Wires one host from parsed options and holds the state that can change while it runs. Create
 * builds the app, copies the fault settings and the country into live objects, and orders the
 * pipeline as request log, faults, endpoints. Nothing listens until StartAsync; BaseAddress then
 * reports the bound address, and DisposeAsync stops and releases the app.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zingaro.ServiceHost;

/// <summary>
/// Builds the service: Kestrel on 127.0.0.1 only, the shared fault middleware in front of every
/// endpoint, and the endpoints, each in its own file under Endpoints/. The program and the tests
/// both start it through <see cref="Create"/>.
/// </summary>
public sealed class ServiceApp : IAsyncDisposable
{
    public readonly WebApplication App;
    public readonly ServiceOptions Options;
    public readonly FaultInjection Faults;
    public readonly CountrySetting Country = new();
    public readonly RequestLog Requests = new();

    ServiceApp(WebApplication app, ServiceOptions options, FaultInjection faults)
    {
        App = app; Options = options; Faults = faults;
    }

    public static ServiceApp Create(ServiceOptions options, bool quiet = false)
    {
        // The content root is the program's own folder, so it does not depend on the working
        // directory.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.Port));
        if (quiet) builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var app = builder.Build();

        var faults = new FaultInjection
        {
            SlowDelay = TimeSpan.FromSeconds(options.SlowSeconds),
            RetryAfterSeconds = options.RetryAfterSeconds,
        };
        faults.Set(options.Fault, options.FaultPath);
        var service = new ServiceApp(app, options, faults);
        service.Country.Code = options.Country;

        // Logging comes before the fault middleware, so requests that are failed or dropped on
        // purpose are counted too.
        app.Use(async (context, next) =>
        {
            service.Requests.Add(context.Request.Path.Value ?? "");
            await next(context);
        });
        app.Use((context, next) => faults.Handle(context, next));

        ConfigEndpoint.Map(app, options);
        // This endpoint gets the live setting rather than the options, so a later change of
        // Country.Code shows in the next answer.
        RegionEndpoint.Map(app, service.Country);
        PromoEndpoints.Map(app, options);
        AdsEndpoint.Map(app, options);
        return service;
    }

    public Task StartAsync() => App.StartAsync();

    /// <summary>"http://127.0.0.1:PORT" once started (the real port when 0 was asked for).</summary>
    public string BaseAddress
    {
        get
        {
            // With no bound address listed, the configured port is used, which for port 0 is not a
            // reachable address.
            var addresses = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            return (addresses?.FirstOrDefault() ?? $"http://127.0.0.1:{Options.Port}").TrimEnd('/').Replace("[::1]", "127.0.0.1");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A failed stop is swallowed so that the app is still disposed.
        try { await App.StopAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
        await App.DisposeAsync();
    }
}
