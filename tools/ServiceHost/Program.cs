/*
 * Turns the command line into a running host and an exit code. Main parses the options, creates
 * and starts the service, prints where it listens and what it serves, then waits for shutdown. It
 * returns 2 with the error and usage on stderr when Parse gives null, and 0 after help or a normal
 * stop. The address is printed after StartAsync because a requested port of 0 becomes a real one
 * only then.
 */
namespace Zingaro.ServiceHost;

/// <summary>
/// The game's own online service for the desktop: remote configuration, the region lookup,
/// the cross-promotion media and the house ad network, on 127.0.0.1, with faults on request.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = ServiceOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("ServiceHost: " + error);
            Console.Error.WriteLine(ServiceOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(ServiceOptions.Usage); return 0; }

        // The await using disposes the service on the way out, also when StartAsync throws, for
        // example because the port is taken.
        await using var service = ServiceApp.Create(options);
        await service.StartAsync();
        Console.WriteLine($"ServiceHost: listening on {service.BaseAddress} (config {options.ConfigFile}, media {options.MediaDirectory}, " +
                          $"country {options.Country}, fault {FaultInjection.NameOf(options.Fault)}{(options.FaultPath.Length > 0 ? " under " + options.FaultPath : "")})");
        Console.WriteLine($"  remote config {service.BaseAddress}{ConfigEndpoint.Path}, region {service.BaseAddress}{RegionEndpoint.Path}; Ctrl+C stops");
        Console.WriteLine($"  ad network {service.BaseAddress} ({AdsEndpoint.Path}: fill rate {options.AdFillRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}, " +
                          $"delay {options.AdDelaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s, creatives {options.AdsFile})");
        await service.App.WaitForShutdownAsync();
        return 0;
    }
}
