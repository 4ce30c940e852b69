using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;

namespace DevServers;

/// <summary>
/// Serves a published folder as plain static files with Range, If-Range and ETag support; nothing
/// more, so any static HTTP server or CDN can take its place.
/// </summary>
public static class ResourceServer
{
    public static Task<HttpServer> StartAsync(ResourceServerOptions options)
    {
        string root = Path.GetFullPath(options.RootFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Resource folder '{root}' does not exist.");
        return HttpServer.StartAsync("resources", options.Port, options.Log, app =>
        {
            if (options.BytesPerSecond > 0)
            {
                app.Use(async (context, next) =>
                {
                    var original = context.Features.Get<IHttpResponseBodyFeature>()!;
                    var throttled = new ThrottledStream(original.Stream, options.BytesPerSecond, context.RequestAborted);
                    context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(throttled, original));
                    try { await next(context); }
                    finally { context.Features.Set(original); }
                });
            }
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(root),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        });
    }
}
