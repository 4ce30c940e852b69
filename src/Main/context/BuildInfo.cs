namespace Main;

/// <summary>The build record: what this build is and where its version server lives. Read from the built-in build text.</summary>
public sealed class BuildInfo
{
    public int VersionCode { get; set; }

    public string GameVersion { get; set; } = "";

    public int InternalGameVersion { get; set; }

    /// <summary>Version server address: "{branch}" is filled when the record loads, "{0}" with the platform path at every request.</summary>
    public string CheckVersionUrl { get; set; } = "";

    public string WindowsAppUrl { get; set; } = "";

    public string MacOSAppUrl { get; set; } = "";

    public string IOSAppUrl { get; set; } = "";

    /// <summary>Store address the force-update dialog opens (on every platform).</summary>
    public string AndroidAppUrl { get; set; } = "";

    public string UpdatePrefixUri { get; set; } = "";

    public bool InReview { get; set; }

    /// <summary>The build environment: "env" (prod, beta, or a development name) and "branch".</summary>
    public Dictionary<string, string?> Environment { get; set; } = new(StringComparer.Ordinal);

    /// <summary>True exactly when the environment's "env" is "prod".</summary>
    public bool IsProd() => Environment is not null && Environment.TryGetValue("env", out string? env) && env == "prod";
}
