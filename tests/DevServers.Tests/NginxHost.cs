using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace DevServers.Tests;

/// <summary>
/// nginx serving a folder on a free port of 127.0.0.1, with a configuration written here: one process
/// (no master, no daemon) started and stopped by the test, its logs in its own folder. The access log
/// line is "STATUS URI range=RANGE if-range=IF_RANGE".
/// </summary>
internal sealed class NginxHost : IDisposable
{
    private readonly Process process;

    private NginxHost(Process process, string folder, int port, bool tls)
    {
        this.process = process;
        Folder = folder;
        Port = port;
        Tls = tls;
    }

    /// <summary>Serves HTTPS with the certificate it was started with.</summary>
    public bool Tls { get; }

    public string Folder { get; }

    public int Port { get; }

    public string Address => $"{(Tls ? "https" : "http")}://127.0.0.1:{Port}/";

    public string AccessLog => Path.Combine(Folder, "access.log");

    /// <summary>The nginx program, or null (then the test skips, or fails when CI=true).</summary>
    public static string? Program()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin"))
        {
            string path = Path.Combine(dir, "nginx");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Serves <paramref name="root"/>; with <paramref name="certificate"/> (PEM chain and key files) over TLS only.</summary>
    public static NginxHost Start(string root, (string Chain, string Key)? certificate = null)
    {
        string? program = Program();
        if (program is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("nginx is missing; CI=true requires the resource host test (apt-get install nginx).");
            Assert.Skip("nginx is not installed (apt-get install nginx).");
        }
        string folder = Directory.CreateTempSubdirectory("gc-nginx-").FullName;
        int port = FreePort();
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), Config(folder, Path.GetFullPath(root), port, certificate));
        var start = new ProcessStartInfo(program!, ["-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        var host = new NginxHost(process, folder, port, certificate is not null);
        var watch = Stopwatch.StartNew();
        while (!host.Listening())
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                string errors = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
                host.Dispose();
                Assert.Fail("nginx did not start: " + errors + process.StandardError.ReadToEnd());
            }
            Thread.Sleep(20);
        }
        return host;
    }

    /// <summary>
    /// The shipped site rules (deploy/nginx/gameclient-site.conf, copied beside the tests: what docs/deployment.md
    /// tells a team to serve) in a server block made to run as one unprivileged process.
    /// </summary>
    private static string Config(string folder, string root, int port, (string Chain, string Key)? certificate) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        events { worker_connections 64; }
        http {
            log_format ranges escape=none '$status $uri range=$http_range if-range=$http_if_range';
            log_format agents escape=none '$uri $http_user_agent';
            access_log {{folder}}/access.log ranges;
            access_log {{folder}}/agents.log agents;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            types { }
            default_type application/octet-stream;
            {{(certificate is { } c ? DocumentedTlsServer(port, c.Chain, c.Key, root) : $"server {{ listen 127.0.0.1:{port}; root {root}; include {SiteRules}; }}")}}
        }
        """;

    /// <summary>
    /// The first server block of docs/deployment.md's nginx example, as a team copies it, on this run's port,
    /// certificate and folder: the page's TLS block must run on the nginx the machine has.
    /// </summary>
    private static string DocumentedTlsServer(int port, string chain, string key, string root)
    {
        string page = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deploy", "deployment.md"));
        int start = page.IndexOf("```nginx\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/deployment.md has no nginx example.");
        string example = page[(start + "```nginx\n".Length)..page.IndexOf("\n```", start, StringComparison.Ordinal)];
        int second = example.IndexOf("\nserver {", StringComparison.Ordinal);
        string block = second > 0 ? example[..second] : example;
        string Swap(string text, string from, string to)
        {
            Assert.True(text.Contains(from, StringComparison.Ordinal), $"The documented TLS block no longer holds '{from}'.");
            return text.Replace(from, to, StringComparison.Ordinal);
        }
        block = Swap(block, "listen 443 ", $"listen 127.0.0.1:{port} ");
        block = Swap(block, "/etc/ssl/cdn.example.com.fullchain.pem", chain);
        block = Swap(block, "/etc/ssl/cdn.example.com.key", key);
        block = Swap(block, "root /srv/game;", $"root {root};");
        return Swap(block, "include snippets/gameclient-site.conf;", $"include {SiteRules};");
    }

    /// <summary>The shipped site rules, copied into the test output by the project.</summary>
    public static string SiteRules => Path.Combine(AppContext.BaseDirectory, "deploy", "gameclient-site.conf");

    /// <summary>Each request's path and User-Agent ("/Linux/Hall/Hotfix.1a2b3c4d.dat GameClient/1.0.0 (Linux)").</summary>
    public string[] AgentLines()
    {
        string path = Path.Combine(Folder, "agents.log");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public string[] AccessLines()
    {
        // nginx writes each line when its request ends.
        return File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];
    }

    private bool Listening()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            if (!this.process.HasExited)
            {
                this.process.Kill();
                this.process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Exited meanwhile.
        }
        this.process.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
