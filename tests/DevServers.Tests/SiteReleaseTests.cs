/*
 * Runs the publisher's commands in-process and judges them by exit code and printed text.
 * PublishTo writes the description and keys into the stack's root and publishes into its output
 * folder, release copies that output to a site folder, and nginx or a development server hands the
 * files to the check over HTTP. Where nginx is used it must start before publishing, because its
 * address goes into the published version as the prefix.
 */
namespace DevServers.Tests;

/// <summary>The publisher's release and site check against nginx serving with the shipped site rules.</summary>
public sealed class SiteReleaseTests
{
    private static (int Exit, string Output) Publisher(params string[] args)
    {
        // One writer is passed for both writer arguments, so tests can search everything the
        // command prints in one string.
        var output = new StringWriter();
        // The global:: prefix is needed because the method Publisher hides the namespace of the
        // same name inside this class.
        int exit = global::Publisher.CommandLine.Run(args, output, output);
        return (exit, output.ToString());
    }

    private static string KeyFile(PublishedStack stack)
    {
        string path = Path.Combine(stack.Root, "trusted-keys.pub");
        File.WriteAllText(path, stack.PublicKey);
        return path;
    }

    [Fact]
    public async Task A_release_uploads_records_last_and_the_check_passes_until_a_file_or_a_header_is_wrong()
    {
        await using var stack = new PublishedStack();
        string site = Path.Combine(stack.Root, "site");
        Directory.CreateDirectory(site);
        using var nginx = NginxHost.Start(site);
        PublishTo(stack, nginx.Address, 1, days: 30);
        stack.WriteAsset("Assets/Hall/welcome.txt", "Welcome back"u8.ToArray());
        // The second version, with one changed asset, gives the publisher something to make a
        // patch from; the "1 patches checked" below depends on it.
        PublishTo(stack, nginx.Address, 2, days: 30);
        string keys = KeyFile(stack);

        var (exit, output) = Publisher("release", "--out", stack.Out, "--to", site, "--branch", "prod", "--site", nginx.Address, "--trusted-keys", keys);
        Assert.True(exit == 0, output);
        Assert.Contains("patch index and 1 patches checked", output);
        Assert.True(File.Exists(Path.Combine(site, "prod", PublishedStack.Platform, "version.json")));
        // The records came last: every file they name was copied before them.
        string[] copied = output.Split('\n').Where(l => l.StartsWith("copied ", StringComparison.Ordinal)).ToArray();
        // The last line printed must be the one for the version record. TrimEnd removes the
        // carriage return that splitting on the line feed leaves on Windows.
        Assert.EndsWith("version.json to " + Path.Combine(site, "prod"), copied[^1].TrimEnd());
        Assert.Contains(copied, l => l.Contains(".patch to", StringComparison.Ordinal));

        // A second release copies nothing new; a resource damaged on the site is named.
        (exit, output) = Publisher("release", "--out", stack.Out, "--to", site, "--branch", "prod");
        Assert.Equal(0, exit);
        // The colon and space belong to the match: without them "10 files copied" would pass too.
        Assert.Contains(": 0 files copied", output);
        // Files of both versions can match the pattern, so the one written last is taken as the
        // one the current list names.
        string served = Directory.EnumerateFiles(Path.Combine(site, PublishedStack.Platform, "Hall"), "Text.*.dat").OrderBy(File.GetLastWriteTimeUtc).Last();
        byte[] bytes = File.ReadAllBytes(served);
        // Flipping one bit keeps the length, so only the hash comparison can notice the damage.
        bytes[^1] ^= 1;
        File.WriteAllBytes(served, bytes);
        (exit, output) = Publisher("check-site", "--site", nginx.Address, "--branch", "prod", "--out", stack.Out, "--trusted-keys", keys);
        Assert.Equal(1, exit);
        Assert.Contains("its SHA-256 is not the listed one", output);

    }

    [Fact]
    public async Task The_development_servers_pass_on_content_but_not_on_the_site_cache_headers()
    {
        await using var stack = await PublishedStack.StartAsync();
        var (exit, output) = Publisher("check-site", "--site", stack.Versions!.BaseAddress.ToString(), "--branch", "dev",
            "--platform", PublishedStack.Platform, "--trusted-keys", KeyFile(stack));
        // Wrong cache headers alone are enough for exit code 1, even though the content is right.
        Assert.Equal(1, exit);
        Assert.Contains("version.json: Cache-Control is \"no-store\", the site rules set \"public, max-age=60, must-revalidate\"", output);
        Assert.Contains(".dat: Cache-Control is \"(none)\", the site rules set \"public, max-age=31536000, immutable\"", output);
        // Hash findings name SHA-256, as in the release test above, so its absence shows that the
        // content matched. The count below shows that the check went through the files despite the
        // header findings.
        Assert.DoesNotContain("SHA-256", output);
        Assert.Contains("list and 5 resource files checked", output);
    }

    [Fact]
    public async Task A_record_that_expires_within_a_week_is_warned_of_when_published_and_reported_by_the_check()
    {
        await using var stack = new PublishedStack();
        string site = Path.Combine(stack.Root, "site");
        Directory.CreateDirectory(site);
        using var nginx = NginxHost.Start(site);
        // Three days lies inside the week that triggers the warning. Publishing still succeeds,
        // since PublishTo requires exit code 0.
        string output = PublishTo(stack, nginx.Address, 1, days: 3);
        Assert.Contains("warning: the version records expire in 3 days", output);
        // The development version server says so when it starts, once.
        await stack.StartVersionsAsync();
        // Single demands exactly one matching line, so a warning repeated later would fail as
        // well.
        Assert.Single(stack.LogLines(), l => l.StartsWith("version: warning: the record", StringComparison.Ordinal) && l.Contains("in 3 days", StringComparison.Ordinal));

        var (exit, checkOutput) = Publisher("release", "--out", stack.Out, "--to", site, "--branch", "prod", "--site", nginx.Address, "--trusted-keys", KeyFile(stack));
        // The same three days that were only a warning when publishing make the release fail once
        // it checks the site.
        Assert.Equal(1, exit);
        Assert.Contains("days left. Renew it now", checkOutput);
    }

    [Fact]
    public void Site_config_prints_the_shipped_site_rules()
    {
        var (exit, output) = Publisher("site-config");
        Assert.Equal(0, exit);
        // The whole text is compared, so even a line break added by the command would count as a
        // difference.
        Assert.Equal(File.ReadAllText(NginxHost.SiteRules), output);
    }

    /// <summary>
    /// A colon alone does not make a target remote: in "site/with:colon" it comes after a slash,
    /// and in "C:\site" it follows a drive letter. Both are expected to be copied as folders.
    /// </summary>
    [Theory]
    [InlineData("web:/srv/game", true)]
    [InlineData("deploy@web.example.com:/srv/game", true)]
    [InlineData("/srv/game", false)]
    [InlineData("site/with:colon", false)]
    [InlineData(@"C:\site", false)]
    public void A_target_with_a_host_goes_to_rsync_and_a_folder_is_copied(string target, bool remote) =>
        Assert.Equal(remote, global::Publisher.SiteRelease.IsRemote(target));

    /// <summary>
    /// Publishes the stack's assets as the given version and returns the printed text. The input
    /// files are rewritten on each call, so it can be repeated on one stack with a higher version,
    /// and a failed publish stops the test here with its output as the message.
    /// </summary>
    private static string PublishTo(PublishedStack stack, string prefix, int version, int days, bool force = false)
    {
        string description = Path.Combine(stack.Root, "resources.json");
        File.WriteAllText(description, System.Text.Json.JsonSerializer.Serialize(PublishedStack.Description()));
        string key = Path.Combine(stack.Root, "signing.key");
        File.WriteAllText(key, stack.PrivateKeyPem);
        string keys = KeyFile(stack);
        // Numbers are formatted with the invariant culture, so the arguments do not depend on the
        // machine's settings.
        string[] args = ["publish", "--assets", stack.Assets, "--description", description, "--out", stack.Out, "--platform", PublishedStack.Platform,
            "--resource-version", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "--key", key, "--trusted-keys", keys,
            "--prefix", prefix, "--expires-days", days.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var (exit, output) = Publisher(force ? [.. args, "--force"] : args);
        Assert.True(exit == 0, output);
        return output;
    }
}
