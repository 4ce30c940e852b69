/*
 * Turns an argument array into one publisher command and a process exit code. Run parses the
 * arguments after the command name into a dictionary from option name to the list of values given,
 * then hands it to the Run method of that command. Those methods read options through Single,
 * Required and Number and leave the real work to classes such as ResourcePublisher, RecordSigner,
 * SigningKeys, SiteRelease and SiteCheck. Errors travel as exceptions up to Run, which maps them
 * to exit codes. Publish and resign both settle the signing key and its trust before anything is
 * signed.
 */
namespace Publisher;

/// <summary>The publisher's command line (installed as gameclient-publisher): publish, resign, keygen, release, check-site, site-config; returns the process exit code.</summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults named in this text are written again in the methods below (branch prod, game
    /// version 1.0.0, internal game version 1, the local prefix, 3 patches), so a change to one
    /// needs the same change here. The default expiry comes from
    /// VersionRecordSignature.DefaultLifetime.
    /// </summary>
    public const string Usage = """
        Usage:
          gameclient-publisher publish --assets DIR --description FILE --out DIR --platform NAME [--platform NAME ...]
                                       --resource-version N (--key FILE | --key-dir DIR)
                                       [--game-version TEXT] [--internal-game-version N] [--prefix URL] [--package DIR]
                                       [--expires-days N] [--patches K] [--trusted-keys FILE] [--force]
          gameclient-publisher resign --out DIR (--key FILE | --key-dir DIR) [--platform NAME ...] [--expires-days N]
                                      [--trusted-keys FILE] [--force]
          gameclient-publisher keygen --out DIR [--force]
          gameclient-publisher release --out DIR --to TARGET [--branch NAME] [--site URL --trusted-keys FILE]
          gameclient-publisher check-site --site URL --trusted-keys FILE (--out DIR | --platform NAME ...) [--branch NAME]
          gameclient-publisher site-config [--write FILE]
          gameclient-publisher --help

        publish   packs the assets named by the description into resource files, writes the signed
                  version list and a version record per platform:
                    OUT/resources/PLATFORM/   resource files and version list (serve with any static HTTP server)
                    OUT/versions/PLATFORM/version.json   the version server's answer
                  Resources whose content did not change keep their existing files. A version is
                  published once: a lower version than the latest, or the same with other content,
                  is refused.
          --assets DIR              folder the asset names are relative to
          --description FILE        JSON: {"resources":[{"name","variant","groups":[],"assets":[]}]};
                                    an asset ending in '/' takes every file below that folder
          --platform NAME           platform path: Windows, MacOS, Linux (desktop Linux), IOS, Android (repeatable)
          --resource-version N      internal resource version of this publish
          --key FILE                ECDSA P-256 private key (PKCS#8 PEM) that signs the version list
          --key-dir DIR             use the key pair in DIR, creating it on first use (dev stacks)
          --game-version TEXT       game version the record expects (default 1.0.0)
          --internal-game-version N internal game version the record expects (default 1)
          --prefix URL              resource server base address (default http://127.0.0.1:8081/);
                                    the record's UpdatePrefixUri is URL + PLATFORM + "/"
          --package DIR             also write a package-mode folder per platform: DIR/PLATFORM/
          --expires-days N          the signed version records are good for N days (default 30)
          --patches K               for each resource, binary patches from the last K other contents
                                    published in OUT (default 3; 0: none), listed in a signed patch
                                    index beside the version list; devices holding such a file fetch
                                    only the patch
          --trusted-keys FILE       the app key file the app builds ship (default: trusted-keys.pub beside
                                    the key); a signing key it does not list is refused, since every
                                    device would refuse what it signs
          --force                   publish even a version lower than the latest, or the same version
                                    with other content (devices already on it never see the change),
                                    or with a key the app key file does not list (a deliberate rotation
                                    step; a warning names the trusted keys)
        resign    renews the version records below OUT/versions/ (every platform, or those named) without
                  republishing: a new expiry and a new signature, every other member kept (edit a member,
                  such as ForceUpdateGame, then resign to publish the change). Also the way to move the
                  records to a new key. The key must be in the app key file, as for publish (--trusted-keys,
                  --force).
        release   uploads OUT to a site in the safe order: OUT/resources/ to TARGET/ (resources, patches,
                  lists) first, then OUT/versions/ to TARGET/BRANCH/ (the records) last. TARGET is a folder
                  or an rsync destination (host:/srv/game). With --site, checks the live site afterwards.
          --branch NAME             the build record's branch (default prod)
        check-site checks a live site over HTTP as devices meet it: every platform's record verifies with
                  the app key file, is for its platform and is not due to expire (7 days); the list and
                  every resource and patch file are served with their listed length and SHA-256; the
                  cache headers are those of the shipped site rules. Exit code 1 on any problem.
          --site URL                the site root (https://cdn.example.com/)
          --trusted-keys FILE       the app key file the app builds ship (trusted-keys.pub)
        site-config prints the nginx site rules a deployment serves with (or writes them to FILE):
                  include them in the site's TLS server block (docs/deployment.md).
        keygen    writes version-list-signing.key (private, owner-only) and version-list-signing.pub
                  (base64 public key) into DIR; when DIR holds a key already, makes the next key of a
                  rotation beside it (version-list-signing.KEYID.key and .pub). Either way DIR/trusted-keys.pub
                  lists every public key of DIR ("KEYID BASE64" a line): the key file an app build trusts.
                  --force replaces the first key instead (and says which key that drops from the key file).
        """;

    /// <summary>
    /// Returns 0 on success, 1 when the work failed or a site check found problems, and 2 when the
    /// command line itself is wrong. Results go to output, while usage mistakes and failures go to
    /// error. An exception type that neither catch names passes through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The length test comes first because args[0] does not exist in an empty array. A call
        // without arguments is a mistake, so usage goes to error with code 2; a request for help
        // gets the same text on output with code 0.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Parsing sits inside the try so that its UsageException becomes exit code 2. It also
            // runs before the command name is looked at: "foo bar" reports the unexpected argument
            // 'bar', not the unknown command 'foo'. With a command alone the span is empty and so
            // is the dictionary.
            var options = ParseOptions(args.AsSpan(1));
            // "publish --help" ends here before any required option is asked for, so nothing is
            // published.
            if (options.ContainsKey("help")) { output.WriteLine(Usage); return 0; }
            switch (args[0])
            {
                case "publish": return RunPublish(options, output);
                case "keygen": return RunKeygen(options, output);
                case "resign": return RunResign(options, output);
                case "release": return RunRelease(options, output);
                case "check-site": return RunCheckSite(options, output);
                case "site-config": return RunSiteConfig(options, output);
                default:
                    error.WriteLine($"Unknown command '{args[0]}'.");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (UsageException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Run with --help for the options.");
            return 2;
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException or TaskCanceledException)
        {
            // Publish, resign and site-config share the last prefix. TaskCanceledException is
            // among the handled types because HttpClient reports a request timeout that way.
            error.WriteLine((args[0] switch { "keygen" => "Key generation failed: ", "release" => "Release failed: ", "check-site" => "Site check failed: ", _ => "Publish failed: " }) + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns the private key as PEM text. With both options given, --key wins and --key-dir is
    /// not looked at; CheckTrusted and RunPublish follow the same precedence and must change
    /// together with this method. LoadOrCreate can write a new key pair, which is why RunPublish
    /// comes here with --key-dir only when the folder already holds a private key file.
    /// </summary>
    private static string SigningKey(Dictionary<string, List<string>> o)
    {
        if (Single(o, "key") is string keyFile) return File.ReadAllText(keyFile);
        if (Single(o, "key-dir") is string keyDir) return SigningKeys.LoadOrCreate(keyDir).PrivateKeyPem;
        throw new UsageException("Give the signing key with --key FILE or --key-dir DIR.");
    }

    /// <summary>
    /// Refuses a signing key the app key file does not list: every device would refuse what it signs and sit at the
    /// retry dialog. --force lets a deliberate rotation step through, with a warning naming the trusted keys.
    /// </summary>
    private static void CheckTrusted(Dictionary<string, List<string>> o, string pem, TextWriter output)
    {
        string id = SigningKeys.KeyIdOf(pem);
        // The key file is looked for beside the key that signs. GetFullPath makes a bare file name
        // absolute first: "--key my.pem" run in /srv/keys gives the folder /srv/keys.
        string folder = Single(o, "key") is string keyFile ? Path.GetDirectoryName(Path.GetFullPath(keyFile))! : Required(o, "key-dir");
        string file = Single(o, "trusted-keys") ?? Path.Combine(folder, SigningKeys.TrustedKeysFileName);
        // A missing key file and an unlisted key both end in this message and meet the same
        // --force test below; a listed key returns before it.
        string? problem;
        if (!File.Exists(file))
        {
            problem = $"There is no app key file at '{file}', so it is unknown whether the apps trust signing key {id}: " +
                      "name the key file the app builds ship with --trusted-keys FILE";
        }
        else
        {
            IReadOnlyList<string> ids;
            // A key file that exists but does not parse stops the command here, and --force does
            // not get past it, because the throw comes before the --force test.
            try
            {
                // The ids are read after this block has disposed the keys, so the list must stay
                // usable without them.
                using var keys = ResourceFormats.TrustedKeys.Parse(File.ReadAllText(file));
                ids = keys.Ids;
            }
            catch (InvalidDataException e)
            {
                throw new PublishException($"The app key file '{file}' cannot be read: {e.Message}");
            }
            if (ids.Contains(id)) return;
            problem = $"Signing key {id} is not in the app key file '{file}' (it trusts {(ids.Count == 0 ? "no key" : string.Join(", ", ids))}): " +
                      "every device would refuse what it signs and stay at the retry dialog. Sign with a trusted key, or ship a build that trusts this one first";
        }
        if (!o.ContainsKey("force")) throw new PublishException(problem + " (or use --force for a deliberate rotation step).");
        output.WriteLine("Warning: " + problem + "; going on because of --force.");
    }

    /// <summary>
    /// How long a signed version record stays valid. Number already refuses negative values and
    /// text that is not a number, so the test here is left to refuse 0, which would give a record
    /// that expires at once.
    /// </summary>
    private static TimeSpan Lifetime(Dictionary<string, List<string>> o)
    {
        if (Single(o, "expires-days") is not string days) return ResourceFormats.VersionRecordSignature.DefaultLifetime;
        int n = Number(days, "expires-days");
        return n >= 1 ? TimeSpan.FromDays(n) : throw new UsageException("--expires-days must be 1 or more.");
    }

    /// <summary>
    /// Uploads first and then, only when --site is given, checks the live site.
    /// </summary>
    private static int RunRelease(Dictionary<string, List<string>> o, TextWriter output)
    {
        string outputFolder = Required(o, "out");
        string branch = Single(o, "branch") ?? "prod";
        int copied = SiteRelease.Upload(outputFolder, Required(o, "to"), branch, output.WriteLine);
        // The number of copied files is printed for a folder target only; for a remote target the
        // line ends after the records note.
        output.WriteLine($"Released {outputFolder} to {Required(o, "to")} (records under /{branch}/ last){(SiteRelease.IsRemote(Required(o, "to")) ? "" : $": {copied} files copied")}.");
        // The check reads the same options, so --out also supplies its platforms unless --platform
        // names them, and --trusted-keys is needed from here on. Its exit code becomes that of the
        // release: 1 can mean that the upload finished but the site has problems.
        if (Single(o, "site") is null) return 0;
        return RunCheckSite(o, output);
    }

    /// <summary>
    /// Gathers the inputs, lets SiteCheck do the requests and prints its report. The exit code
    /// follows report.Passed, so a deployment script can rely on it.
    /// </summary>
    private static int RunCheckSite(Dictionary<string, List<string>> o, TextWriter output)
    {
        string site = Required(o, "site");
        string keys = File.ReadAllText(Required(o, "trusted-keys"));
        string branch = Single(o, "branch") ?? "prod";
        // Platforms named with --platform win. Otherwise each folder below OUT/versions counts as
        // one: versions/Windows and versions/Android give Android, Windows. The ordinal sort keeps
        // the order of the report independent of the file system. An --out folder without a
        // versions folder is a usage error.
        IReadOnlyList<string> platforms = o.TryGetValue("platform", out var p) ? p
            : Single(o, "out") is string outputFolder && Directory.Exists(Path.Combine(outputFolder, "versions"))
                ? [.. Directory.GetDirectories(Path.Combine(outputFolder, "versions")).Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal)]
                : throw new UsageException("Name the platforms to check with --platform, or the published folder with --out.");
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "gameclient-publisher check-site");
        // Run is synchronous, so this blocks until the check ends. GetAwaiter().GetResult()
        // rethrows the exception itself, where Wait or Result would wrap it in an
        // AggregateException that the filter in Run does not match.
        var report = SiteCheck.RunAsync(site, branch, platforms, keys, DateTimeOffset.UtcNow, http, output.WriteLine).GetAwaiter().GetResult();
        foreach (string note in report.Notes) output.WriteLine("note: " + note);
        foreach (string problem in report.Problems) output.WriteLine("PROBLEM: " + problem);
        output.WriteLine(report.Passed ? $"The site serves {string.Join(", ", platforms)} as devices need it." : $"{report.Problems.Count} problems found.");
        return report.Passed ? 0 : 1;
    }

    private static int RunSiteConfig(Dictionary<string, List<string>> o, TextWriter output)
    {
        // The rules are embedded in the assembly under exactly this resource name; if the build
        // embeds them under another name, the lookup returns null and the command fails with exit
        // code 1.
        using var stream = typeof(CommandLine).Assembly.GetManifestResourceStream("gameclient-site.conf")
            ?? throw new PublishException("The site rules are missing from this build of the publisher.");
        string text = new StreamReader(stream).ReadToEnd();
        // WriteAllText replaces an existing file. Without --write the text is printed with no
        // extra line, so redirected output holds just the rules.
        if (Single(o, "write") is string file)
        {
            File.WriteAllText(file, text);
            output.WriteLine($"Wrote the nginx site rules to {file}: include them in the site's server block (docs/deployment.md).");
        }
        else output.Write(text);
        return 0;
    }

    // A record that runs out within a week must be renewed before then, or every device refuses it.
    private static void WarnIfExpiringSoon(TimeSpan lifetime, TextWriter output)
    {
        // The limit itself counts: a lifetime of exactly RenewWithinDays days warns too.
        if (lifetime.TotalDays <= SiteCheck.RenewWithinDays)
            output.WriteLine($"warning: the version records expire in {lifetime.TotalDays:0.#} days: renew them (resign, then upload the records) before then, or every device refuses them.");
    }

    /// <summary>
    /// Loads the key and checks its trust before Resign touches a record, so a refused key leaves
    /// the records as they were.
    /// </summary>
    private static int RunResign(Dictionary<string, List<string>> o, TextWriter output)
    {
        string pem = SigningKey(o);
        CheckTrusted(o, pem, output);
        // Without --platform the list passed is empty, which stands for every platform. Lifetime
        // is evaluated before the call begins, so a bad --expires-days also stops the command with
        // no record changed.
        var renewed = RecordSigner.Resign(Required(o, "out"), pem, o.TryGetValue("platform", out var p) ? p : [], Lifetime(o), DateTimeOffset.UtcNow);
        foreach (var (platform, expires) in renewed) output.WriteLine($"[{platform}] version record signed by key {SigningKeys.KeyIdOf(pem)}, expires {expires}");
        WarnIfExpiringSoon(Lifetime(o), output);
        return 0;
    }

    private static int RunPublish(Dictionary<string, List<string>> o, TextWriter output)
    {
        // Every input first: a refused run must not leave a new key pair behind in --key-dir. A folder without a key
        // gets one in memory, written only once the publish has accepted its inputs.
        string assets = Required(o, "assets");
        var description = ResourceDescription.Load(Required(o, "description"));
        string outputFolder = Required(o, "out");
        var platforms = o.TryGetValue("platform", out var p) ? p : throw new UsageException("Missing --platform.");
        int resourceVersion = Number(Required(o, "resource-version"), "resource-version");
        int internalGameVersion = Single(o, "internal-game-version") is string igv ? Number(igv, "internal-game-version") : 1;
        TimeSpan lifetime = Lifetime(o);
        // Stays null when --key is given, so no key is made for a --key-dir that is not going to
        // be used.
        string? keyDir = Single(o, "key") is null ? Single(o, "key-dir") : null;
        // Non-null only when --key-dir names a folder without a private key file. The key has to
        // live until Publish returns, because the Accepted callback below saves it; the using
        // declaration disposes it at the end of the method.
        using var fresh = keyDir is not null && !File.Exists(Path.Combine(keyDir, SigningKeys.PrivateKeyFileName))
            ? ResourceFormats.VersionListSignature.CreateKey() : null;
        // With neither key option given, fresh is null and SigningKey raises the usage error.
        string pem = fresh?.ExportPkcs8PrivateKeyPem() ?? SigningKey(o);
        // A key made here goes into the folder's key file with the publish.
        if (fresh is null) CheckTrusted(o, pem, output);

        // Accepted is set only for a key made in this run, and is what writes that key to
        // --key-dir. For example, "--key-dir keys" on an empty folder signs with the key in
        // memory, skips CheckTrusted and passes SaveFirst here; on the next run the file exists,
        // so the key is loaded and checked and Accepted is null.
        var publish = new PublishOptions
        {
            AssetsFolder = assets,
            Description = description,
            OutputFolder = outputFolder,
            Platforms = platforms,
            InternalResourceVersion = resourceVersion,
            GameVersion = Single(o, "game-version") ?? "1.0.0",
            InternalGameVersion = internalGameVersion,
            UpdatePrefixBase = Single(o, "prefix") ?? "http://127.0.0.1:8081/",
            PrivateKeyPem = pem,
            PackageFolder = Single(o, "package"),
            Force = o.ContainsKey("force"),
            RecordLifetime = lifetime,
            PatchHistory = Single(o, "patches") is string k ? Number(k, "patches") : 3,
            Accepted = fresh is null ? null : () => SigningKeys.SaveFirst(keyDir!, fresh),
            Progress = output.WriteLine,
        };
        var result = ResourcePublisher.Publish(publish);
        output.WriteLine($"Published resource version {publish.InternalResourceVersion}: {result.ResourceCount} resources, " +
                         $"{result.FilesWritten} files written, {result.FilesKept} kept, platforms {string.Join(", ", result.Records.Keys)}.");
        WarnIfExpiringSoon(lifetime, output);
        return 0;
    }

    /// <summary>
    /// Has three cases: a folder without a first key gets one, a folder with one gets the next key
    /// of a rotation beside it, and --force replaces the first key.
    /// </summary>
    private static int RunKeygen(Dictionary<string, List<string>> o, TextWriter output)
    {
        string folder = Required(o, "out");
        bool next = File.Exists(Path.Combine(folder, SigningKeys.PrivateKeyFileName)) && !o.ContainsKey("force");
        // The id of the old key must be read before Generate runs, since --force replaces the
        // files it is read from.
        string firstPublic = Path.Combine(folder, SigningKeys.PublicKeyFileName);
        // The replaced first key leaves the key file with its files: an app build shipping the new file no longer trusts it.
        string? replaced = !next && o.ContainsKey("force") && File.Exists(firstPublic) ? ReplacedKeyId(firstPublic) : null;
        string privatePath = next ? SigningKeys.GenerateNext(folder).PrivateKeyPath : SigningKeys.Generate(folder, o.ContainsKey("force")).PrivateKeyPath;
        string pem = File.ReadAllText(privatePath);
        // Has to follow key generation so that the list includes the new key. The returned ids
        // also tell below whether the replaced key really dropped out.
        var trusted = SigningKeys.WriteTrustedKeys(folder);
        output.WriteLine($"{(next ? "Next key" : "Key")} {SigningKeys.KeyIdOf(pem)}");
        output.WriteLine($"Private key: {privatePath} (keep it secret, never commit it)");
        output.WriteLine($"Public key:  {SigningKeys.PublicKeyOf(pem)}");
        output.WriteLine($"App key file: {Path.Combine(folder, SigningKeys.TrustedKeysFileName)} (keys {string.Join(", ", trusted)})");
        if (replaced is not null && !trusted.Contains(replaced))
            output.WriteLine($"Replaced key {replaced}: it is no longer in the app key file. An app build that ships this file refuses " +
                             $"whatever {replaced} signed, and a build that trusts only {replaced} refuses what the new key signs.");
        return 0;
    }

    /// <summary>
    /// Returns the id of the key about to be replaced, or null when the file holds none, in which
    /// case RunKeygen prints no warning. Only a parse failure is absorbed: a file that cannot be
    /// read ends the command before any key is replaced.
    /// </summary>
    private static string? ReplacedKeyId(string publicKeyFile)
    {
        try
        {
            using var keys = ResourceFormats.TrustedKeys.Parse(File.ReadAllText(publicKeyFile));
            return keys.Ids.Count > 0 ? keys.Ids[0] : null;
        }
        catch (InvalidDataException)
        {
            return null;   // not a key: nothing trusted is dropped
        }
    }

    /// <summary>
    /// Options that take no value. A new option of that kind must be added here, or ParseOptions
    /// will consume the argument after it as its value.
    /// </summary>
    private static readonly HashSet<string> Flags = ["force", "help"];

    /// <summary>
    /// Collects values by option name, in the order given: "--platform IOS --platform Android
    /// --force" yields platform with IOS and Android, and force with an empty list. Names are
    /// case-sensitive and are not checked against the command.
    /// </summary>
    private static Dictionary<string, List<string>> ParseOptions(ReadOnlySpan<string> args)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"Unexpected argument '{a}'.");
            string name = a[2..];
            // The entry is created before the flag test, so a flag is present with no values. That
            // is why flags are tested with ContainsKey; Single would reject them as given 0 times.
            if (!result.TryGetValue(name, out var values)) result[name] = values = [];
            if (Flags.Contains(name)) continue;
            if (i + 1 >= args.Length) throw new UsageException($"Option --{name} needs a value.");
            // Steps over the value so that the loop does not read it as an option. The value is
            // taken as it stands, even when it starts with "--".
            values.Add(args[++i]);
        }
        return result;
    }

    /// <summary>
    /// Returns null when the option is absent and refuses a repeated one instead of picking a
    /// value. Only --platform may repeat, so its readers go to the dictionary directly.
    /// </summary>
    private static string? Single(Dictionary<string, List<string>> o, string name)
    {
        if (!o.TryGetValue(name, out var v)) return null;
        if (v.Count != 1) throw new UsageException($"Option --{name} is given {v.Count} times.");
        return v[0];
    }

    private static string Required(Dictionary<string, List<string>> o, string name) =>
        Single(o, name) ?? throw new UsageException($"Missing --{name}.");

    /// <summary>
    /// Parses independently of the machine's culture. NumberStyles.Integer accepts a sign and
    /// surrounding spaces, so "+5" gives 5; "-1" parses but fails the range test, while "1.5" and
    /// "3000000000" (beyond int) do not parse. All three end in the same message.
    /// </summary>
    private static int Number(string text, string name) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n : throw new UsageException($"--{name} must be a whole number of 0 or more, not '{text}'.");

    /// <summary>
    /// Marks a mistake in the command line as opposed to failed work: Run answers it with exit code
    /// 2 and a pointer to --help, where a PublishException gives 1.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
