/*
 * Builds the host of one silo without starting it; the caller starts, stops and disposes it.
 * Timeouts and cluster identity come from ClusterSettings, while addresses and connection strings
 * are passed in.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Configuration;

namespace Cluster;

/// <summary>A silo: player grains on the shared PostgreSQL store, membership in Redis.</summary>
internal static class SiloHost
{
    public static IHost Build(IPAddress address, int siloPort, int gatewayPort, string postgres, string redis)
    {
        var builder = Host.CreateApplicationBuilder();
        Quiet(builder.Logging);
        // Overrides only the command timeout and keeps the rest of the given connection string.
        string store = new NpgsqlConnectionStringBuilder(postgres) { CommandTimeout = ClusterSettings.CommandTimeoutSeconds }.ConnectionString;
        // Created by the container on first use, so the container also disposes it with the host.
        builder.Services.AddSingleton(_ => new PostgresStore(store));
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(redis);
            // Silos find each other only under the same ids, so changing this value splits a
            // running cluster.
            silo.Configure<ClusterOptions>(o => o.ClusterId = o.ServiceId = ClusterSettings.ClusterId);
            silo.ConfigureEndpoints(address, siloPort, gatewayPort, listenOnAnyHostAddress: false);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = ClusterSettings.ProbeTimeout;
                o.NumMissedProbesLimit = ClusterSettings.MissedProbesLimit;
                o.TableRefreshTimeout = ClusterSettings.TableRefresh;
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = ClusterSettings.ResponseTimeout);
        });
        return builder.Build();
    }

    /// <summary>Warnings and errors only, on standard error: standard output carries the readiness line.</summary>
    internal static void Quiet(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        // Trace is the lowest level, so this threshold moves every level off standard output.
        logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        logging.SetMinimumLevel(LogLevel.Warning);
    }
}
