using System.Net.Http.Headers;
using ResourceFormats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;

namespace DevServers;

/// <summary>
/// Serves a published folder as plain static files with Range, If-Range and ETag support; nothing
/// more, so any static HTTP server or CDN can take its place. Only regular files reached through no
/// symbolic link below the folder are served, and only byte ranges are honoured.
/// </summary>
public static class ResourceServer
{
    public static Task<HttpServer> StartAsync(ResourceServerOptions options)
    {
        string root = Path.GetFullPath(options.RootFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Resource folder '{root}' does not exist.");
        return HttpServer.StartAsync("resources", options.ListenAddress, options.Port, options.Log, app =>
        {
            app.Use((context, next) =>
            {
                if (!IsServable(root, context.Request.Path.Value))
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
                // A range in another unit than bytes is not ours to interpret: the whole file, 200.
                var headers = context.Request.Headers;
                if (headers.Range.Count > 0
                    && (!RangeHeaderValue.TryParse(headers.Range.ToString(), out var range)
                        || !string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase)))
                {
                    headers.Remove("Range");
                    headers.Remove("If-Range");
                }
                return next(context);
            });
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

    // A safe relative name of a regular file below the root, reached through no symbolic link: a link
    // may lead out of the root, and the static file provider would send only the link's own length.
    private static bool IsServable(string root, string? requestPath)
    {
        string relative = (requestPath ?? "").TrimStart('/');
        if (relative.Length == 0 || requestPath!.EndsWith('/') || !ResourceNames.IsSafe(relative)) return false;
        string current = root;
        try
        {
            foreach (string part in relative.Split('/'))
            {
                current = Path.Join(current, part);
                if (new FileInfo(current).LinkTarget is not null) return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return File.Exists(current);
    }
}
