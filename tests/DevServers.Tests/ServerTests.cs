using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace DevServers.Tests;

/// <summary>The version and resource servers as HTTP programs on 127.0.0.1.</summary>
public sealed class ServerTests : IAsyncLifetime
{
    private readonly PublishedStack _stack = new();
    private readonly HttpClient _http = new();

    public async ValueTask InitializeAsync()
    {
        _stack.Publish(1);
        await _stack.StartResourcesAsync();
        await _stack.StartVersionsAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _stack.DisposeAsync();
    }

    [Fact]
    public async Task Version_server_answers_the_record_of_the_branch_and_platform()
    {
        using var response = await _http.GetAsync(new Uri(_stack.Versions!.BaseAddress, "dev/Windows/version.json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        Assert.True(response.Headers.CacheControl!.NoStore);
        var record = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal($"{_stack.Resources!.BaseAddress}Windows/", record.GetProperty("UpdatePrefixUri").GetString());
        Assert.Equal(1, record.GetProperty("InternalResourceVersion").GetInt32());
        Assert.Equal("1.0.0", record.GetProperty("LatestGameVersion").GetString());
    }

    [Theory]
    [InlineData("beta/Windows/version.json", HttpStatusCode.NotFound)]
    [InlineData("dev/Android/version.json", HttpStatusCode.NotFound)]
    [InlineData("dev/Windows/other.json", HttpStatusCode.NotFound)]
    public async Task Version_server_refuses_other_paths(string path, HttpStatusCode expected)
    {
        using var response = await _http.GetAsync(_stack.Versions!.BaseAddress + path);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Resource_server_serves_ranges_and_etags_and_logs_one_line_per_request()
    {
        string name = Path.GetFileName(Directory.GetFiles(_stack.ServedFolder, "versionlist.*.dat").Single());
        var uri = new Uri(_stack.Resources!.BaseAddress, "Windows/" + name);
        byte[] whole = File.ReadAllBytes(Path.Combine(_stack.ServedFolder, name));
        int before = _stack.LogLines().Length;

        using var full = await _http.GetAsync(uri);
        Assert.Equal(whole, await full.Content.ReadAsByteArrayAsync());
        var etag = full.Headers.ETag!;
        Assert.Equal("bytes", full.Headers.AcceptRanges.Single());

        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        rangeRequest.Headers.Range = new RangeHeaderValue(10, 19);
        rangeRequest.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var range = await _http.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(whole[10..20], await range.Content.ReadAsByteArrayAsync());

        using var staleRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        staleRequest.Headers.Range = new RangeHeaderValue(10, 19);
        staleRequest.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));
        using var stale = await _http.SendAsync(staleRequest);
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);

        using var cachedRequest = new HttpRequestMessage(HttpMethod.Get, uri);
        cachedRequest.Headers.IfNoneMatch.Add(etag);
        using var cached = await _http.SendAsync(cachedRequest);
        Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);

        var lines = _stack.LogLines()[before..];
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.StartsWith($"resources: GET /Windows/{name} ", l));
        Assert.Contains(" 206 range bytes=10-19 ", lines[1]);
    }

    [Theory]
    [InlineData("version", "dev/%2e%2e/version.json")]
    [InlineData("version", "dev/Windows%2f..%2f..%2fkeys/version.json")]
    [InlineData("version", "dev/..%5c..%5ckeys/version.json")]
    [InlineData("resources", "Windows/..%2f..%2fkeys/version-list-signing.key")]
    [InlineData("resources", "..%2fkeys/version-list-signing.key")]
    [InlineData("resources", "Windows/missing.dat")]
    public async Task Servers_serve_nothing_outside_their_folders(string server, string path)
    {
        var baseAddress = server == "version" ? _stack.Versions!.BaseAddress : _stack.Resources!.BaseAddress;
        using var response = await _http.GetAsync(baseAddress + path);
        Assert.False(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}");
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "resources --root DIR")]
    [InlineData(new string[0], 2, "version --records DIR")]
    [InlineData(new[] { "game" }, 2, "Unknown command 'game'")]
    [InlineData(new[] { "resources" }, 2, "Missing --root.")]
    [InlineData(new[] { "version", "--records", "x", "--port", "70000" }, 2, "--port must be 0 to 65535")]
    public async Task Command_line_explains_itself(string[] args, int exitCode, string text)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(exitCode, await CommandLine.RunAsync(args, output, error));
        Assert.Contains(text, output.ToString() + error.ToString());
    }
}
