/*
 * Runs the built Host twice against one nginx site, with a different authority file in
 * SSL_CERT_FILE each time. Release 1 is published and uploaded once, through the helpers of
 * StaticHostRunTests, and only after nginx has started, because its address goes into both the
 * build info and the update prefix. The first run must install version 1; the second must stop at
 * the version request. Each run gets its own device folder, so the second finds nothing the first
 * one installed.
 */
using DevServers.Tests;

namespace EndToEnd.Tests;

/// <summary>
/// Production is served over HTTPS: nginx with a certificate from an authority the test makes, trusted by the Host
/// process alone through SSL_CERT_FILE; a certificate from any other authority is refused.
/// </summary>
public sealed class TlsHostRunTests
{
    [Fact]
    public async Task The_whole_update_runs_over_TLS_with_a_trusted_authority_and_a_certificate_from_another_one_is_refused()
    {
        string work = Directory.CreateTempSubdirectory("e2e-tls-").FullName;
        try
        {
            var trusted = TestAuthority.Make(Path.Combine(work, "ca-trusted"), "Game client test authority");
            var foreign = TestAuthority.Make(Path.Combine(work, "ca-foreign"), "Some other authority");

            // Folder and file names follow the asset paths in StaticHostRunTests.Description,
            // which Publish uses here too: Assets/Hotfix/ fills Hall/Hotfix and
            // Assets/Hall/news.txt fills Hall/News.
            string assets = Path.Combine(work, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hotfix"));
            Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hall"));
            foreach (string dll in new[] { "Hall.Hotfix.dll", "Game.Hotfix.dll" })
                File.Copy(Path.Combine(HostProcess.Folder(), dll), Path.Combine(assets, "Assets", "Hotfix", dll + ".bytes"));
            File.WriteAllText(Path.Combine(assets, "Assets", "Hall", "news.txt"), "Edition 1");
            var (privatePath, _) = Publisher.SigningKeys.Generate(Path.Combine(work, "keys"));
            string publicKey = Path.Combine(work, "keys", Publisher.SigningKeys.PublicKeyFileName);

            string site = Path.Combine(work, "site");
            Directory.CreateDirectory(site);
            string output = Path.Combine(work, "out");
            string build = Path.Combine(work, "build.json");

            // Call only once build.json is written, since its path goes to the Host. The new GUID
            // folder makes each call a first start, and both output streams are joined so that one
            // text can be searched.
            async Task<(int Exit, string Output, string Device)> Start(string authority, int frames)
            {
                string device = Path.Combine(work, "device-" + Guid.NewGuid().ToString("N"));
                var (exit, stdout, stderr) = await HostProcess.Run(HostProcess.Program(HostProcess.Folder()),
                    ["--headless", "--exit-after-start", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", device, "--build-info", build, "--public-key", publicKey],
                    TimeSpan.FromMinutes(2), "The run did not end.", new Dictionary<string, string> { ["SSL_CERT_FILE"] = authority });
                return (exit, stdout + stderr, device);
            }

            // The server keeps this certificate for both runs; only the client's trust changes.
            // The block ends nginx before the finally deletes the folder it serves.
            using (var nginx = NginxHost.Start(site, trusted.IssueFor127001("server")))
            {
                // With a plain http address the first run could pass without TLS, so the scheme is
                // checked before the address is used.
                Assert.StartsWith("https://", nginx.Address);
                // The branch must stay dev: Upload copies the version records to that folder of
                // the site.
                File.WriteAllText(build, "{\"prod\":{\"GameVersion\":\"1.0.0\",\"InternalGameVersion\":1,\"CheckVersionUrl\":\"" + nginx.Address +
                    "{branch}/{0}/version.json\"},\"environment\":{\"env\":\"dev\",\"branch\":\"dev\"}}");
                StaticHostRunTests.Publish(assets, output, 1, File.ReadAllText(privatePath), nginx.Address);
                StaticHostRunTests.Upload(output, site, resources: true, records: true);

                // The client process trusts the test's authority: record, list and resources all come over TLS.
                var (exit, log, device) = await Start(trusted.Certificate, 1200);
                Assert.True(exit == 0, log);
                Assert.Contains("Hall.Hotfix started", log);
                Assert.Equal(1, StaticHostRunTests.DeviceVersion(device));
                // The server's own log confirms that the resource was fetched with status 200,
                // apart from what the client reports.
                Assert.Contains(nginx.AccessLines(), l => l.StartsWith("200 /Linux/Hall/Hotfix.", StringComparison.Ordinal));

                // The same client trusting only another authority: the very first request is refused, by name.
                // Frames, not time, bound the run: enough for a slow first handshake on a loaded machine.
                var (refused, why, fresh) = await Start(foreign.Certificate, 600);
                Assert.True(refused == 1, why);
                Assert.Contains("Version request failed: TLS: the server's certificate was refused: ", why);
                Assert.Contains("(no certificate authority this device trusts issued it)", why);
                Assert.DoesNotContain("Hall.Hotfix started", why);
                // Enumerating a missing folder throws, so existence is tested first. No folder and
                // a folder without files both pass; a single file in it fails.
                Assert.False(Directory.Exists(Path.Combine(fresh, "Resources")) &&
                             Directory.EnumerateFiles(Path.Combine(fresh, "Resources"), "*", SearchOption.AllDirectories).Any());
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
