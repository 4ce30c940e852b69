using DevServers.Tests;

namespace EndToEnd.Tests;

/// <summary>
/// Production delivery with no server of ours: the publisher's output uploaded to a folder that nginx alone serves
/// with the shipped site rules, and the whole start-up chain of the built Host against it.
/// </summary>
public sealed class StaticHostRunTests
{
    private const string Branch = "dev";
    private const string Platform = "Linux";

    internal static readonly Publisher.ResourceDescription Description = new()
    {
        Resources =
        [
            new() { Name = "Hall/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/"] },
            new() { Name = "Hall/News", Groups = ["Hall"], Assets = ["Assets/Hall/news.txt"] },
        ],
    };

    /// <summary>
    /// The upload of docs/deployment.md as a plain file copy: OUT/resources/ to the site's root, OUT/versions/ to
    /// /BRANCH/. <paramref name="records"/> false leaves the records out, true copies only them.
    /// </summary>
    internal static void Upload(string output, string site, bool resources, bool records)
    {
        if (resources) CopyTree(Path.Combine(output, "resources"), site);
        if (records) CopyTree(Path.Combine(output, "versions"), Path.Combine(site, Branch));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Written beside, then renamed: a host never serves half a file.
            File.Copy(file, target + ".upload", overwrite: true);
            File.Move(target + ".upload", target, overwrite: true);
        }
    }

    internal static void Publish(string assets, string output, int version, string privateKeyPem, string prefix) =>
        Publisher.ResourcePublisher.Publish(new Publisher.PublishOptions
        {
            AssetsFolder = assets, Description = Description, OutputFolder = output, Platforms = [Platform],
            InternalResourceVersion = version, PrivateKeyPem = privateKeyPem, UpdatePrefixBase = prefix,
        });

    [Fact]
    public async Task A_device_starts_and_updates_from_nginx_alone_and_a_record_uploaded_before_its_files_installs_nothing()
    {
        using var workFolder = TempFolder.Create("e2e-static-");
        string work = workFolder.Path;
        string assets = Path.Combine(work, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hotfix"));
        Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hall"));
        string hostFolder = HostProcess.Folder();
        foreach (string dll in new[] { "Hall.Hotfix.dll", "Game.Hotfix.dll" })
            File.Copy(Path.Combine(hostFolder, dll), Path.Combine(assets, "Assets", "Hotfix", dll + ".bytes"));
        File.WriteAllText(Path.Combine(assets, "Assets", "Hall", "news.txt"), "Edition 1");
        var (privatePath, _) = Publisher.SigningKeys.Generate(Path.Combine(work, "keys"));
        string privateKey = File.ReadAllText(privatePath);
        string publicKey = Path.Combine(work, "keys", "version-list-signing.pub");

        string site = Path.Combine(work, "site");
        Directory.CreateDirectory(site);
        using var nginx = NginxHost.Start(site);
        string output = Path.Combine(work, "out");
        string build = Path.Combine(work, "build.json");
        File.WriteAllText(build, "{\"prod\":{\"GameVersion\":\"1.0.0\",\"InternalGameVersion\":1,\"CheckVersionUrl\":\"" + nginx.Address +
            "{branch}/{0}/version.json\"},\"environment\":{\"env\":\"dev\",\"branch\":\"" + Branch + "\"}}");
        string device = Path.Combine(work, "device");
        string[] run = ["--headless", "--exit-after-start", "--data", device, "--build-info", build, "--public-key", publicKey];

        // A fresh device against release 1.
        Publish(assets, output, 1, privateKey, nginx.Address);
        Upload(output, site, resources: true, records: true);
        var (exit, first) = await HostRunTests.RunHost([.. run, "--frames", "3000"]);
        Assert.True(exit == 0, first);
        Assert.Contains("Hall.Hotfix started", first);
        Assert.Equal(1, DeviceVersion(device));
        // Every request names the client, the build record's game version and the platform.
        Assert.NotEmpty(nginx.AgentLines());
        Assert.All(nginx.AgentLines(), l => Assert.EndsWith(" GameClient/1.0.0 (Linux)", l));

        // Release 2, published while nginx runs, but its record uploaded before its files: the device is told of
        // version 2, cannot fetch its list, offers a retry and keeps version 1 as it was.
        File.WriteAllText(Path.Combine(assets, "Assets", "Hall", "news.txt"), "Edition 2");
        Publish(assets, output, 2, privateKey, nginx.Address);
        string[] deviceBefore = DeviceFiles(device);
        int logged = nginx.AccessLines().Length;
        Upload(output, site, resources: false, records: true);
        var (early, halfway) = await HostRunTests.RunHost([.. run, "--frames", "600", "--dump-texts"]);
        Assert.True(early == 1, halfway);
        Assert.DoesNotContain("Hall.Hotfix started", halfway);
        Assert.Contains(nginx.AccessLines()[logged..], l => l.StartsWith("404 /" + Platform + "/versionlist.2.", StringComparison.Ordinal));
        Assert.Contains("try again", halfway, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(deviceBefore, DeviceFiles(device));

        // The files follow: the next start takes version 2 and downloads only the changed resource.
        logged = nginx.AccessLines().Length;
        Upload(output, site, resources: true, records: false);
        var (again, second) = await HostRunTests.RunHost([.. run, "--frames", "3000"]);
        Assert.True(again == 0, second);
        Assert.Equal(2, DeviceVersion(device));
        string[] fetched = [.. nginx.AccessLines()[logged..].Where(l => l.StartsWith("200 /" + Platform + "/Hall/", StringComparison.Ordinal))];
        Assert.Equal(["Hall/News"], fetched.Select(l => l.Split(' ')[1][(Platform.Length + 2)..].Split('.')[0]).ToArray());
    }

    /// <summary>The resource version of the list the device holds.</summary>
    internal static int DeviceVersion(string device) => ResourceFormats.VersionListSerializer.Read(
        File.ReadAllBytes(Path.Combine(device, Framework.Resource.ResourceComponent.DefaultReadWriteFolder,
            ResourceFormats.ResourceLayout.LocalVersionListName))).InternalResourceVersion;

    /// <summary>Every file of the device's resource folder with its length and write time.</summary>
    private static string[] DeviceFiles(string device) =>
    [
        .. Directory.EnumerateFiles(Path.Combine(device, Framework.Resource.ResourceComponent.DefaultReadWriteFolder), "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(device, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}")
            .Order(StringComparer.Ordinal),
    ];
}
