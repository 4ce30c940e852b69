using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A certificate authority of the test's own, made with Debian's openssl in a folder of the test: its certificate
/// (the file a client process is told to trust through SSL_CERT_FILE) and server certificates it issues.
/// </summary>
internal sealed class TestAuthority
{
    private readonly string folder;

    private TestAuthority(string folder, string certificate)
    {
        this.folder = folder;
        Certificate = certificate;
    }

    /// <summary>The authority's certificate (PEM).</summary>
    public string Certificate { get; }

    /// <summary>Makes a P-256 authority named <paramref name="name"/> in <paramref name="folder"/>, good for two days.</summary>
    public static TestAuthority Make(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        string key = Path.Combine(folder, "ca.key"), certificate = Path.Combine(folder, "ca.pem");
        OpenSsl(folder, "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-keyout", key, "-out", certificate,
            "-days", "2", "-subj", "/CN=" + name, "-addext", "basicConstraints=critical,CA:TRUE", "-addext", "keyUsage=critical,keyCertSign,cRLSign");
        return new TestAuthority(folder, certificate);
    }

    /// <summary>A server certificate for 127.0.0.1 signed by this authority: the chain and key files nginx is given.</summary>
    public (string Chain, string Key) IssueFor127001(string name)
    {
        string key = Path.Combine(folder, name + ".key"), request = Path.Combine(folder, name + ".csr"), chain = Path.Combine(folder, name + ".pem");
        string extensions = Path.Combine(folder, name + ".ext");
        File.WriteAllText(extensions, "subjectAltName=IP:127.0.0.1\nbasicConstraints=critical,CA:FALSE\nkeyUsage=critical,digitalSignature\nextendedKeyUsage=serverAuth\n");
        OpenSsl(folder, "req", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-keyout", key, "-out", request, "-subj", "/CN=127.0.0.1");
        OpenSsl(folder, "x509", "-req", "-in", request, "-CA", Certificate, "-CAkey", Path.Combine(folder, "ca.key"), "-CAcreateserial",
            "-out", chain, "-days", "2", "-extfile", extensions);
        return (chain, key);
    }

    private static void OpenSsl(string folder, params string[] args)
    {
        string? program = new[] { "/usr/bin/openssl", "/usr/local/bin/openssl" }.FirstOrDefault(File.Exists);
        if (program is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("openssl is missing; CI=true requires the TLS test (apt-get install openssl).");
            Assert.Skip("openssl is not installed (apt-get install openssl).");
        }
        var start = new ProcessStartInfo(program!, args) { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail("openssl " + args[0] + " did not end within 30 s.");
        }
        Assert.True(process.ExitCode == 0, "openssl " + string.Join(' ', args) + " failed: " + error.Result);
    }
}
