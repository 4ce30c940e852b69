using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServers;

/// <summary>
/// A Kestrel server bound to one IPv4 address (127.0.0.1 unless told otherwise) that writes one log line per request. Owns its web
/// application; <see cref="StopAsync"/> (or dispose) is the one release point.
/// </summary>
public sealed class HttpServer : IDevServer
{
    private readonly WebApplication app;

    private HttpServer(WebApplication app, IPAddress address, int port)
    {
        this.app = app;
        ListenAddress = address;
        Port = port;
    }

    /// <summary>The address listened on.</summary>
    public IPAddress ListenAddress { get; }

    /// <summary>The port actually bound (differs from the option when it asked for 0).</summary>
    public int Port { get; }

    /// <summary>http://ADDRESS:PORT/</summary>
    public Uri BaseAddress => new($"http://{ListenAddress}:{Port}/");

    public string Address => BaseAddress.ToString();

    /// <summary>Builds, configures and starts a server; <paramref name="configure"/> adds the endpoints.</summary>
    internal static async Task<HttpServer> StartAsync(string name, IPAddress address, int port, Action<string> log, Action<WebApplication> configure)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = builder.Build();
        // The log line carries the status the client got: a failure before the response started
        // becomes a plain 500 here (with its exception in the line), not a 200 that was never sent.
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            string range = context.Request.Headers.Range.Count > 0 ? " range " + context.Request.Headers.Range : "";
            Exception? failure = null;
            try
            {
                await next(context);
            }
            catch (Exception e)
            {
                failure = e;
                if (context.Response.HasStarted) throw; // the client sees a cut response
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            finally
            {
                var req = context.Request;
                string aborted = context.RequestAborted.IsCancellationRequested ? " aborted" : "";
                string error = failure is null ? "" : $" error {failure.GetType().Name}: {failure.Message}";
                string cut = failure is not null && context.Response.HasStarted ? " (response cut)" : "";
                log($"{name}: {req.Method} {req.Path}{req.QueryString} {context.Response.StatusCode}{range}{aborted} {watch.ElapsedMilliseconds} ms{error}{cut}");
            }
        });
        configure(app);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        int bound = port;
        foreach (var a in addresses?.Addresses ?? [])
        {
            bound = new Uri(a).Port;
            break;
        }
        return new HttpServer(app, address, bound);
    }

    /// <summary>Stops accepting, aborts requests still running after a short grace and frees the port.</summary>
    public async Task StopAsync()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try { await this.app.StopAsync(grace.Token); }
        catch (OperationCanceledException) { }
        await this.app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
