/*
 * Takes the build record from raw JSON text to a usable BuildInfo or a refusal. Most tests write a
 * text with BuildText and hand it to Load or LoadWithReason, which put it on a
 * BuiltinDataComponent in a fresh headless world, run InitBuildInfo and return the record, the
 * logged errors and the refusal reason. The last test skips the component and parses a VersionInfo
 * directly, so it registers the JSON conversions itself.
 */
using Engine.Runners;
using Engine.Storage;

namespace Main.Tests.context;

public sealed class BuildRecordTests
{
    /// <summary>
    /// Three kinds of missing branch can be written: a C# null leaves the member out, the text
    /// "null" writes a JSON null, and "" writes an empty string. BuildText("dev", null) thus ends
    /// in "environment":{"env":"dev"}}. Values go in unescaped, so they must not hold quotes or
    /// backslashes. The prod numbers are quoted on purpose, the beta one is bare.
    /// </summary>
    private static string BuildText(string env, string? branch, string url = "http://v/{branch}/{0}/version.json", bool withBeta = true) =>
        "{\"prod\":{\"VersionCode\":\"3\",\"GameVersion\":\"1.0.0\",\"InternalGameVersion\":\"5\",\"CheckVersionUrl\":\"" + url + "\",\"AndroidAppUrl\":\"market://p\",\"InReview\":false}," +
        (withBeta ? "\"beta\":{\"GameVersion\":\"1.1.0\",\"InternalGameVersion\":6,\"CheckVersionUrl\":\"http://beta/{branch}/{0}\"}," : "") +
        "\"environment\":{\"env\":" + (env == "null" ? "null" : "\"" + env + "\"") + (branch is null ? "" : ",\"branch\":" + (branch == "null" ? "null" : "\"" + branch + "\"")) + "}}";

    /// <summary>
    /// A var pattern matches whatever it gets, so it only names the tuple inside the expression and
    /// the default arm is not reached.
    /// </summary>
    private static (BuildInfo? Info, List<string> Errors) Load(string text) => LoadWithReason(text) is var r ? (r.Info, r.Errors) : default;

    private static (BuildInfo? Info, List<string> Errors, string? Reason) LoadWithReason(string text)
    {
        // The world ends with this method; the record and the list are read by the tests after
        // that.
        using var runner = new HeadlessRunner();
        var errors = new List<string>();
        // Subscribed before InitBuildInfo so that its errors are caught. Other log types are
        // dropped, so an empty list says nothing about warnings or exceptions.
        runner.World.Log.MessageLogged += (m, _, t) => { if (t == Engine.Logging.LogType.Error) errors.Add(m); };
        JsonConversions.Register();
        var data = runner.World.CreateObject("Data").AddComponent(new BuiltinDataComponent { BuildInfoTextAsset = new TextAsset("build", System.Text.Encoding.UTF8.GetBytes(text)) });
        data.InitBuildInfo();
        return (data.BuildInfo, errors, data.BuildInfoError);
    }

    /// <summary>
    /// Beta has a record of its own; dev and qa have none and take prod's values, yet IsProd stays
    /// false because it follows the environment and not the record used. A null or empty branch
    /// becomes "dev" outside production. The {0} must survive, since only {branch} is filled here.
    /// </summary>
    [Theory]
    [InlineData("prod", "main", "1.0.0", true, "http://v/main/{0}/version.json")]
    [InlineData("beta", "main", "1.1.0", false, "http://beta/main/{0}")]
    [InlineData("dev", "feature", "1.0.0", false, "http://v/feature/{0}/version.json")]
    [InlineData("qa", "null", "1.0.0", false, "http://v/dev/{0}/version.json")]
    [InlineData("dev", "", "1.0.0", false, "http://v/dev/{0}/version.json")]
    public void The_environment_selects_the_record_and_fills_the_branch(string env, string branch, string version, bool prod, string url)
    {
        var (info, errors) = Load(BuildText(env, branch));
        Assert.NotNull(info);
        Assert.Equal((version, prod, url), (info!.GameVersion, info.IsProd(), info.CheckVersionUrl));
        Assert.Equal(env, info.Environment["env"]);
        Assert.Empty(errors);
    }

    /// <summary>
    /// BuildText quotes VersionCode "3" and InternalGameVersion "5" in the prod record, which dev
    /// falls back to; both must arrive as integers.
    /// </summary>
    [Fact]
    public void Numbers_sent_as_texts_read_as_numbers()
    {
        var (info, _) = Load(BuildText("dev", "b"));
        Assert.Equal((3, 5), (info!.VersionCode, info.InternalGameVersion));
        Assert.Equal("market://p", info.AndroidAppUrl);
    }

    /// <summary>
    /// With branch "b" the second address has both placeholders filled, in the host and in the
    /// path. The first has none, so a given branch must not change it.
    /// </summary>
    [Theory]
    [InlineData("http://v/{0}", "http://v/{0}")]
    [InlineData("http://{branch}.v/{branch}/{0}", "http://b.v/b/{0}")]
    public void Every_branch_placeholder_is_replaced_and_an_address_without_one_is_kept(string url, string expected)
    {
        Assert.Equal(expected, Load(BuildText("dev", "b", url)).Info!.CheckVersionUrl);
    }

    /// <summary>
    /// Leaving the member out logs an error but still gives a record, unlike a null or empty
    /// branch, which the selection test above expects to pass without an error.
    /// </summary>
    [Fact]
    public void A_development_environment_without_branch_is_logged_and_uses_dev()
    {
        var (info, errors) = Load(BuildText("dev", null));
        Assert.Equal("http://v/dev/{0}/version.json", info!.CheckVersionUrl);
        Assert.Contains(errors, e => e.Contains("no \"branch\""));
    }

    /// <summary>
    /// The same text that gives dev a fallback gives production no record: a shipped build must not
    /// ask the dev address for its version. The reason is kept on the component and a refusal line
    /// is logged.
    /// </summary>
    [Fact]
    public void A_production_environment_without_branch_is_refused_never_pointed_at_dev()
    {
        var (info, errors, reason) = LoadWithReason(BuildText("prod", null));
        Assert.Null(info);
        Assert.Equal("The production build's environment has no \"branch\".", reason);
        Assert.Contains(errors, e => e.StartsWith("Build record refused: ", StringComparison.Ordinal));
    }

    // A production record needs a branch only when its address asks for one; absent, null and empty are all no branch.
    [Theory]
    [InlineData(null, "http://v/{branch}/{0}", null, "no \"branch\"")]
    [InlineData("null", "http://v/{branch}/{0}", null, "an empty \"branch\"")]
    [InlineData("", "http://v/{branch}/{0}", null, "an empty \"branch\"")]
    [InlineData(null, "http://v/live/{0}", "http://v/live/{0}", null)]
    [InlineData("null", "http://v/live/{0}", "http://v/live/{0}", null)]
    [InlineData("", "http://v/live/{0}", "http://v/live/{0}", null)]
    [InlineData("main", "http://v/live/{0}", "http://v/live/{0}", null)]
    public void A_production_record_needs_a_branch_only_for_an_address_with_the_placeholder(string? branch, string url, string? expected, string? refusal)
    {
        // A refused row has no record, so info?. yields null and matches the null expected
        // address.
        var (info, errors, reason) = LoadWithReason(BuildText("prod", branch, url));
        Assert.Equal(expected, info?.CheckVersionUrl);
        // An accepted row must also be quiet: no reason and no logged error, even when its branch
        // is missing.
        if (refusal is null)
        {
            Assert.Null(reason);
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(refusal, reason);
        }
    }

    /// <summary>
    /// Here the env member is present with a JSON null, which is accepted and read as not
    /// production. Leaving the member out is refused, as the "no \"env\"" row below shows.
    /// </summary>
    [Fact]
    public void An_env_of_null_takes_the_prod_record_outside_production()
    {
        var (info, errors) = Load(BuildText("null", "main"));
        Assert.NotNull(info);
        Assert.Equal(("1.0.0", false), (info!.GameVersion, info.IsProd()));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The first four rows each lack one needed piece. Beta without a beta record is refused,
    /// whereas dev without one falls back to prod. For text that is not JSON, just the common
    /// prefix of the error line is checked.
    /// </summary>
    [Theory]
    [InlineData("{\"environment\":{\"env\":\"dev\",\"branch\":\"b\"}}", "no \"prod\"")]
    [InlineData("{\"prod\":{}}", "no \"environment\"")]
    [InlineData("{\"prod\":{},\"environment\":{\"branch\":\"b\"}}", "no \"env\"")]
    [InlineData("{\"prod\":{},\"environment\":{\"env\":\"beta\",\"branch\":\"b\"}}", "no \"beta\"")]
    [InlineData("not json", "Build record refused")]
    public void A_malformed_build_text_leaves_no_record_and_says_why(string text, string reason)
    {
        var (info, errors, refused) = LoadWithReason(text);
        Assert.Null(info);
        Assert.Contains(errors, e => e.Contains(reason));
        Assert.NotNull(refused);
    }

    /// <summary>
    /// An empty text counts as having no build record, not as a malformed one, so nothing is
    /// logged.
    /// </summary>
    [Fact]
    public void No_build_text_leaves_no_record_silently()
    {
        var (info, errors) = Load("");
        Assert.Null(info);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Quoted and bare numbers are mixed in one record. "-2147483648" is the lowest int, so reading
    /// it shows that the sign and the full negative range survive the conversion from text.
    /// </summary>
    [Fact]
    public void A_version_record_reads_its_numbers_from_texts_too()
    {
        JsonConversions.Register();
        VersionInfo v = new JsonTextHelper().ToObject<VersionInfo>(
            """{"ForceUpdateGame":false,"LatestGameVersion":"1.0.0","InternalGameVersion":"7","InternalResourceVersion":3,"UpdatePrefixUri":"http://r/","VersionListLength":"100","VersionListHashCode":-5,"VersionListCompressedLength":50,"VersionListCompressedHashCode":"-2147483648","InReview":true}""")!;
        Assert.Equal((7, 3, 100, -5, 50, int.MinValue, true), (v.InternalGameVersion, v.InternalResourceVersion, v.VersionListLength, v.VersionListHashCode, v.VersionListCompressedLength, v.VersionListCompressedHashCode, v.InReview));
    }
}
