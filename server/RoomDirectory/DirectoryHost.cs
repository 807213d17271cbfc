/*
 * Builds and starts the two ends of the directory: the Orleans silo that holds the grains, and the
 * client through which a room server calls them. Both take their cluster and service ids from the
 * same ClusterSettings and choose between Redis and localhost clustering by the same test, which
 * is how they find each other. Logging on either side is cut down to warnings and passed as single
 * calls to the caller's delegate.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Konvoi.Server.RoomDirectory;

/// <summary>The directory: an Orleans silo holding the lobby and the room entries.</summary>
public static class DirectoryHost
{
    /// <summary>The grain storage the room entries live in.</summary>
    public const string StorageName = "directory";

    /// <summary>Storage keys start with it, so two deployments on one Redis never read each other's rooms.</summary>
    static string ServiceId(ClusterSettings cluster) => $"konvoi-{cluster.ClusterId}";

    /// <summary>
    /// Returns once the silo has started; the caller owns the host and has to stop and dispose it.
    /// </summary>
    public static async Task<IHost> StartAsync(DirectoryOptions options, CancellationToken cancel = default)
    {
        var cluster = options.Cluster;
        // Starts from an empty builder, so no default configuration sources or log providers are
        // added, and everything the host uses is registered here.
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        Quiet(builder.Logging, options.Log);
        builder.Services.AddSingleton(new TicketSigner(cluster.Secret));
        builder.Services.AddSingleton(options);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                // Both ids have to equal those set in StartClientAsync, or a client does not
                // belong to this cluster. For the cluster id "konvoi" the service id is
                // "konvoi-konvoi".
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = ServiceId(cluster);
            });
            // With Redis, membership and room entries are kept outside the process, so several
            // silos can share them. Without it the entries live in this process's memory and are
            // gone when it ends.
            if (cluster.Redis is { } redis)
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
                silo.AddRedisGrainStorage(StorageName, o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
                // The address is the one advertised to other silos and clients; the last argument
                // makes the sockets listen on all interfaces.
                silo.ConfigureEndpoints(options.Address, options.SiloPort, cluster.GatewayPort, listenOnAnyHostAddress: true);
            }
            else
            {
                // The configured address plays no part here, since localhost clustering uses the
                // loopback address.
                silo.UseLocalhostClustering(options.SiloPort, cluster.GatewayPort, serviceId: ServiceId(cluster), clusterId: cluster.ClusterId);
                silo.AddMemoryGrainStorage(StorageName);
            }
        });
        var host = builder.Build();
        await host.StartAsync(cancel);
        options.Log?.Invoke($"directory up: silo port {options.SiloPort}, gateway port {cluster.GatewayPort}, {(cluster.Redis != null ? "Redis" : "this machine only")}");
        return host;
    }

    /// <summary>A client of the directory, for a room server.</summary>
    public static async Task<IHost> StartClientAsync(ClusterSettings cluster, Action<string>? log, CancellationToken cancel = default)
    {
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        Quiet(builder.Logging, log);
        builder.UseOrleansClient(client =>
        {
            client.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = ServiceId(cluster);
            });
            // Mirrors the silo's choice. With Redis the client finds the gateways through the
            // membership table and GatewayPort is not used; without it, the client goes to that
            // port on this machine.
            if (cluster.Redis is { } redis) client.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
            else client.UseLocalhostClustering(cluster.GatewayPort, ServiceId(cluster), cluster.ClusterId);
        });
        var host = builder.Build();
        await host.StartAsync(cancel);
        return host;
    }

    /// <summary>Orleans talks a lot; a server's log gets its warnings and errors only, and none at all without a log.</summary>
    static void Quiet(ILoggingBuilder logging, Action<string>? log)
    {
        // Clearing comes first, so a null log leaves no provider and the host stays silent.
        logging.ClearProviders();
        if (log == null) return;
        logging.SetMinimumLevel(LogLevel.Warning);
        logging.AddProvider(new LineLoggerProvider(log));
    }

    sealed class LineLoggerProvider(Action<string> log) : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories share one delegate, and Orleans logs from many threads, so the
        /// delegate has to bear concurrent calls.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new LineLogger(log, categoryName);
        public void Dispose() { }
    }

    sealed class LineLogger(Action<string> log, string category) : ILogger
    {
        /// <summary>
        /// Scopes are not recorded; null tells the caller there is nothing to dispose.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checks the level again because a caller may log without asking IsEnabled first; an
            // Information entry ends here.
            if (IsEnabled(logLevel)) log($"{logLevel} {category}: {formatter(state, exception)}");
        }
    }
}
