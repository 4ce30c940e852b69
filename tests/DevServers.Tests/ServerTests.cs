/*
 * Sends plain HTTP requests to the version and resource servers and checks status, headers, body
 * and the log lines they leave. InitializeAsync publishes version 1 and starts both servers before
 * each test, and xUnit makes a new instance for each case, so tests may damage records or add
 * files without affecting one another. Log checks take the number of lines before the request and
 * look at what was added after it. The later tests leave HTTP aside for the command line's
 * messages and exit codes, the default data folder and the address that the servers and the game
 * server bind to.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace DevServers.Tests;

/// <summary>The version and resource servers as HTTP programs on 127.0.0.1.</summary>
public sealed class ServerTests : IAsyncLifetime
{
    private readonly PublishedStack stack = new();
    private readonly HttpClient http = new();

    /// <summary>
    /// Publishing comes first because the version server refuses to start without its records
    /// folder. The resource server is up before the version server, whose answer carries the
    /// resource server's address.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        stack.Publish(1);
        await stack.StartResourcesAsync();
        await stack.StartVersionsAsync();
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await stack.DisposeAsync();
    }

    [Fact]
    public async Task Version_server_answers_the_record_of_the_branch_and_platform()
    {
        using var response = await http.GetAsync(new Uri(stack.Versions!.BaseAddress, "dev/Windows/version.json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        // The record tells clients which version is current, so a cached copy could hold them on
        // an old one.
        Assert.True(response.Headers.CacheControl!.NoStore);
        var record = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // BaseAddress already ends in a slash, so the platform folder follows directly. The prefix
        // ends in a slash too, ready for a file name.
        Assert.Equal($"{stack.Resources!.BaseAddress}Windows/", record.GetProperty("UpdatePrefixUri").GetString());
        Assert.Equal(1, record.GetProperty("InternalResourceVersion").GetInt32());
        Assert.Equal("1.0.0", record.GetProperty("LatestGameVersion").GetString());
    }

    /// <summary>
    /// Each case changes one segment of the valid path dev/Windows/version.json: the branch, the
    /// platform or the file name.
    /// </summary>
    [Theory]
    [InlineData("beta/Windows/version.json", HttpStatusCode.NotFound)]
    [InlineData("dev/Android/version.json", HttpStatusCode.NotFound)]
    [InlineData("dev/Windows/other.json", HttpStatusCode.NotFound)]
    public async Task Version_server_refuses_other_paths(string path, HttpStatusCode expected)
    {
        using var response = await http.GetAsync(stack.Versions!.BaseAddress + path);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Resource_server_serves_ranges_and_etags_and_logs_one_line_per_request()
    {
        // Version 1 alone has been published, so exactly one list matches; Single would throw if
        // there were more.
        string name = Path.GetFileName(Directory.GetFiles(stack.ServedFolder, "versionlist.*.dat").Single());
        var uri = new Uri(stack.Resources!.BaseAddress, "Windows/" + name);
        byte[] whole = File.ReadAllBytes(Path.Combine(stack.ServedFolder, name));
        int before = stack.LogLines().Length;

        using var full = await http.GetAsync(uri);
        Assert.Equal(whole, await full.Content.ReadAsByteArrayAsync());
        var etag = full.Headers.ETag!;
        Assert.Equal("bytes", full.Headers.AcceptRanges.Single());

        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        // Both ends of an HTTP range are inclusive, so 10-19 is ten bytes and matches the slice
        // [10..20], whose end is exclusive.
        rangeRequest.Headers.Range = new RangeHeaderValue(10, 19);
        // If-Range with the current tag lets the range stand, giving 206.
        rangeRequest.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var range = await http.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(whole[10..20], await range.Content.ReadAsByteArrayAsync());

        using var staleRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        staleRequest.Headers.Range = new RangeHeaderValue(10, 19);
        // The tag no longer matches the file, so the server must ignore the range and send
        // everything with 200. A client resuming an outdated partial file depends on this.
        staleRequest.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));
        using var stale = await http.SendAsync(staleRequest);
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);

        using var cachedRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        // If-None-Match with the current tag asks for the body just when it has changed; here that
        // gives 304.
        cachedRequest.Headers.IfNoneMatch.Add(etag);
        using var cached = await http.SendAsync(cachedRequest);
        Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);

        var lines = stack.LogLines()[before..];
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.StartsWith($"resources: GET /Windows/{name} ", l));
        // The requests ran one after the other, so index 1 is the first range request.
        Assert.Contains(" 206 range bytes=10-19 ", lines[1]);
    }

    /// <summary>
    /// The paths hide "..", "/" or "\" behind percent escapes to climb towards the keys folder. The
    /// last case is simply a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("version", "dev/%2e%2e/version.json")]
    [InlineData("version", "dev/Windows%2f..%2f..%2fkeys/version.json")]
    [InlineData("version", "dev/..%5c..%5ckeys/version.json")]
    [InlineData("resources", "Windows/..%2f..%2fkeys/version-list-signing.key")]
    [InlineData("resources", "..%2fkeys/version-list-signing.key")]
    [InlineData("resources", "Windows/missing.dat")]
    public async Task Servers_serve_nothing_outside_their_folders(string server, string path)
    {
        var baseAddress = server == "version" ? stack.Versions!.BaseAddress : stack.Resources!.BaseAddress;
        using var response = await http.GetAsync(baseAddress + path);
        // Any refusal will do, since the exact status may differ with the place where the path is
        // rejected; the message names the path and the status that came back.
        Assert.False(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}");
    }

    [Fact]
    public async Task Resource_server_answers_404_for_a_slash_after_a_file_and_logs_what_it_answered()
    {
        string name = Path.GetFileName(Directory.GetFiles(stack.ServedFolder, "versionlist.*.dat").Single());
        int before = stack.LogLines().Length;
        using var response = await http.GetAsync(new Uri(stack.Resources!.BaseAddress, $"Windows/{name}/"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Assert.Single also fails if the request was logged twice, and the logged status must be
        // the 404 that the client received.
        Assert.Contains($"resources: GET /Windows/{name}/ 404 ", Assert.Single(stack.LogLines()[before..]));
    }

    [Fact]
    public async Task A_failing_request_is_answered_and_logged_as_500_with_its_error()
    {
        var lines = new List<string>();
        // Port 0 lets the system pick a free port. The list is locked here and below because the
        // server may log from another thread than the test's.
        await using var server = await HttpServer.StartAsync("test", IPAddress.Loopback, 0, l => { lock (lines) lines.Add(l); },
            app => Microsoft.AspNetCore.Builder.RunExtensions.Run(app, _ => throw new InvalidOperationException("boom")));
        using var response = await http.GetAsync(server.BaseAddress + "x");
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The client sees a bare 500, while the log line adds the duration and the type and
        // message of the exception.
        lock (lines) Assert.Matches(@"^test: GET /x 500 \d+ ms error InvalidOperationException: boom$", Assert.Single(lines));
    }

    [Theory]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("42", "is not a JSON object")]
    [InlineData("{ broken", "is not valid JSON")]
    public async Task Version_server_answers_a_damaged_record_with_a_clear_500_and_logs_it(string record, string logged)
    {
        // The server is already running, so the damaged text is seen only because the record file
        // is read when a request comes in.
        File.WriteAllText(Path.Combine(stack.Out, "versions", PublishedStack.Platform, "version.json"), record);
        int before = stack.LogLines().Length;
        using var response = await http.GetAsync(new Uri(stack.Versions!.BaseAddress, "dev/Windows/version.json"));
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The body names just the platform; the reason, such as "is not valid JSON", goes to the
        // log.
        Assert.Equal("The version record of Windows is damaged.", await response.Content.ReadAsStringAsync());
        var lines = stack.LogLines()[before..];
        // Two facts are checked in any order: a line with the reason and the usual request line
        // with status 500.
        Assert.Contains(lines, l => l.Contains(logged));
        Assert.Contains(lines, l => l.StartsWith("version: GET /dev/Windows/version.json 500 "));
    }

    [Fact]
    public async Task Resource_server_serves_regular_files_only_never_through_a_link()
    {
        // Lies in the stack's root, outside the served folder, so it can be reached just by
        // following a link. On Windows, creating symbolic links may need extra rights; without
        // them the test stops here before any request.
        string outside = Path.Combine(stack.Root, "secret.txt");
        File.WriteAllText(outside, "not for clients");
        // Found before the links are created, so it is sure to be the regular file.
        string inside = Directory.GetFiles(stack.ServedFolder, "versionlist.*.dat").Single();
        File.CreateSymbolicLink(Path.Combine(stack.ServedFolder, "out.dat"), outside);
        File.CreateSymbolicLink(Path.Combine(stack.ServedFolder, "passwd.dat"), "/etc/passwd");
        Directory.CreateSymbolicLink(Path.Combine(stack.ServedFolder, "up"), stack.Root);
        // Even a link to a file inside: it would be sent cut to the link's own length.
        File.CreateSymbolicLink(Path.Combine(stack.ServedFolder, "alias.dat"), Path.GetFileName(inside));

        // Covers links to files outside, a file reached through a linked folder, a link to a
        // neighbour file and, last, the folder itself, which must not be listed.
        foreach (string path in new[] { "Windows/out.dat", "Windows/passwd.dat", "Windows/up/secret.txt", "Windows/alias.dat", "Windows" })
        {
            using var refused = await http.GetAsync(new Uri(stack.Resources!.BaseAddress, path));
            Assert.True(refused.StatusCode == HttpStatusCode.NotFound, $"{path} answered {(int)refused.StatusCode}");
        }
        // The real file is still served whole, so the refusals above do not come from a server
        // that refuses everything.
        using var file = await http.GetAsync(new Uri(stack.Resources!.BaseAddress, "Windows/" + Path.GetFileName(inside)));
        Assert.Equal(File.ReadAllBytes(inside), await file.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("items=0-10")]
    [InlineData("lines=1-2")]
    public async Task Only_byte_ranges_are_honoured(string range)
    {
        string name = Path.GetFileName(Directory.GetFiles(stack.ServedFolder, "versionlist.*.dat").Single());
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(stack.Resources!.BaseAddress, "Windows/" + name));
        // Added without validation so that the header goes out exactly as written.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await http.SendAsync(request);
        // A range in a unit other than bytes is ignored, not rejected: the answer is 200 with the
        // whole file, neither 206 nor 416.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(stack.ServedFolder, name)), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Version_server_refuses_a_records_folder_that_does_not_exist()
    {
        string missing = Path.Combine(stack.Root, "no-such-folder");
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => VersionServer.StartAsync(new VersionServerOptions { RecordsFolder = missing, Port = 0 }));
        var error = new StringWriter();
        // The same failure through the command line becomes a message and exit code 1, where a
        // direct caller gets the exception.
        Assert.Equal(1, await CommandLine.RunAsync(["version", "--records", missing, "--port", "0"], new StringWriter(), error));
        Assert.Contains($"Cannot start the version server: Records folder '{missing}' does not exist.", error.ToString());
    }

    /// <summary>
    /// Exit code 0 stands for help and 2 for a mistake in the arguments; a server that cannot start
    /// gives 1, as the test above shows. These mistakes are reported from the arguments alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "resources --root DIR")]
    [InlineData(new string[0], 2, "version --records DIR")]
    [InlineData(new[] { "chat" }, 2, "Unknown command 'chat'")]
    [InlineData(new[] { "resources" }, 2, "Missing --root.")]
    [InlineData(new[] { "version", "--records", "x", "--port", "70000" }, 2, "--port must be 0 to 65535")]
    [InlineData(new[] { "game", "--host", "::1" }, 2, "--host must be an IPv4 address, not '::1'.")]
    [InlineData(new[] { "resources", "--root", "x", "--host", "10.0.0.300" }, 2, "--host must be an IPv4 address")]
    public async Task Command_line_explains_itself(string[] args, int exitCode, string text)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(exitCode, await CommandLine.RunAsync(args, output, error));
        // Both streams are joined, so the test fixes the wording but not the stream it is written
        // to.
        Assert.Contains(text, output.ToString() + error.ToString());
    }

    [Fact]
    public void The_game_server_keeps_its_data_in_the_per_user_data_folder_unless_told_otherwise()
    {
        string perUser = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string folder = DevServers.Game.Sample.SampleGameServerOptions.DefaultDataFolder;
        Assert.True(Path.IsPathRooted(folder), folder);
        // The separator at the end makes this a check for a folder inside "GameClient"; a sibling
        // such as "GameClientOld" would not pass.
        Assert.StartsWith(Path.Combine(perUser, "GameClient") + Path.DirectorySeparatorChar, folder);
        Assert.Contains(folder, CommandLine.Usage);
    }

    // Another loopback address stands in for a lab namespace's: the servers answer there and not on 127.0.0.1.
    // Each port is first taken on 127.0.0.1 by the test itself, so a server can start on it only by binding the
    // address it was given (a wildcard or loopback bind would find the port in use); no other process can answer
    // on 127.0.0.1 meanwhile.
    [Fact]
    public async Task Servers_listen_on_the_address_they_are_given()
    {
        // Needs a system that accepts the whole 127.x.x.x range as loopback, as Linux does.
        var elsewhere = IPAddress.Parse("127.0.0.2");
        using var versionGuard = LoopbackGuard();
        await using var versions = await VersionServer.StartAsync(new VersionServerOptions
        {
            RecordsFolder = Path.Combine(stack.Out, "versions"), ListenAddress = elsewhere, Port = GuardPort(versionGuard), Log = _ => { },
        });
        Assert.Equal($"http://127.0.0.2:{GuardPort(versionGuard)}/", versions.Address);
        using (var response = await http.GetAsync(new Uri(versions.BaseAddress, "dev/Windows/version.json")))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        using var tcpGuard = LoopbackGuard();
        using var channelGuard = LoopbackGuard();
        await using var game = DevServers.Game.GameServer.Start(new DevServers.Game.GameServerOptions
        {
            ListenAddress = elsewhere, TcpPort = GuardPort(tcpGuard), ChannelPort = GuardPort(channelGuard), Log = _ => { },
        });
        Assert.StartsWith("tcp 127.0.0.2:", game.Address);
        // Connecting shows that both ports accept clients at the given address, beyond what the
        // Address text claims.
        foreach (int port in new[] { game.TcpPort, game.ChannelPort })
        {
            using var there = new System.Net.Sockets.TcpClient();
            await there.ConnectAsync(elsewhere, port);
        }
        Assert.Equal([GuardPort(tcpGuard), GuardPort(channelGuard)], new[] { game.TcpPort, game.ChannelPort });
    }

    /// <summary>
    /// Port 0 makes the system choose a free port, which is settled once Start has run. The caller
    /// owns the listener and must keep it open while the port is to stay taken.
    /// </summary>
    private static System.Net.Sockets.TcpListener LoopbackGuard()
    {
        var guard = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        guard.Start();
        return guard;
    }

    /// <summary>
    /// Valid after Start; before that, the endpoint would still show port 0.
    /// </summary>
    private static int GuardPort(System.Net.Sockets.TcpListener guard) => ((IPEndPoint)guard.LocalEndpoint).Port;
}
