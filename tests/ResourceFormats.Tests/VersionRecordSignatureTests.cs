/*
 * These tests sign a VersionInfo with a fresh key and expect VersionRecordSignature.Check to
 * return null for a good record, or else the text of the refusal. Check takes the current time as
 * an argument, so results don't depend on the machine's clock. Each refusal test keeps everything
 * but its own subject valid, so that the expected message can only come from the check being
 * tested. The size limit of VersionListVerifier is tested here too, and a helper collection
 * switches the process's time zone and restores it.
 */
using System.Globalization;
using Main;

namespace ResourceFormats.Tests;

/// <summary>What makes a version record acceptable: a trusted signature over every member, its platform, its expiry.</summary>
[Collection(LocalTimeCollection.Name)]
public sealed class VersionRecordSignatureTests : IDisposable
{
    private static readonly DateTimeOffset Expiry = new(2027, 1, 31, 12, 0, 0, TimeSpan.Zero);
    private readonly System.Security.Cryptography.ECDsa key = VersionListSignature.CreateKey();
    private readonly TrustedKeys keys;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own key pair. The
    /// trusted set is made here because a field initializer cannot read another instance field.
    /// </summary>
    public VersionRecordSignatureTests() => keys = TrustedKeys.Parse(VersionListSignature.ExportPublicKey(key));

    public void Dispose()
    {
        keys.Dispose();
        key.Dispose();
    }

    private VersionInfo Signed(string platform = "Linux", DateTimeOffset? expires = null)
    {
        var record = new VersionInfo
        {
            LatestGameVersion = "1.0.0", InternalGameVersion = 1, InternalResourceVersion = 7, UpdatePrefixUri = "https://cdn.example/Linux/",
            VersionListLength = 100, VersionListHashCode = 11, VersionListCompressedLength = 60, VersionListCompressedHashCode = 22, Platform = platform,
        };
        VersionRecordSignature.Sign(record, key, expires ?? Expiry);
        return record;
    }

    /// <summary>
    /// Each name here needs its own case in the switch below, except "Expires", which the default
    /// branch handles. A new name without a case would alter the expiry instead and still pass.
    /// </summary>
    public static TheoryData<string> Members =>
    [
        "ForceUpdateGame", "LatestGameVersion", "InternalGameVersion", "InternalResourceVersion", "UpdatePrefixUri", "VersionListLength",
        "VersionListHashCode", "VersionListCompressedLength", "VersionListCompressedHashCode", "InReview", "Platform", "Expires",
    ];

    [Theory]
    [MemberData(nameof(Members))]
    public void The_signature_covers_every_member(string member)
    {
        var record = Signed();
        // The untouched record must pass first, so that the later refusal can be put down to the
        // one changed member.
        Assert.Null(VersionRecordSignature.Check(record, keys, "Linux", Expiry.AddDays(-1)));
        switch (member)
        {
            case "ForceUpdateGame": record.ForceUpdateGame = true; break;
            case "LatestGameVersion": record.LatestGameVersion = "1.0.1"; break;
            case "InternalGameVersion": record.InternalGameVersion++; break;
            case "InternalResourceVersion": record.InternalResourceVersion++; break;
            // Another resource host: the files are still checked against the list, but the record must not move devices.
            case "UpdatePrefixUri": record.UpdatePrefixUri = "https://elsewhere.example/Linux/"; break;
            case "VersionListLength": record.VersionListLength++; break;
            case "VersionListHashCode": record.VersionListHashCode++; break;
            case "VersionListCompressedLength": record.VersionListCompressedLength++; break;
            case "VersionListCompressedHashCode": record.VersionListCompressedHashCode++; break;
            case "InReview": record.InReview = true; break;
            case "Platform": record.Platform = "Android"; break;
            // The later expiry is written in the proper format and lies in the future, so neither
            // an unreadable nor an expired date can explain the refusal.
            default: record.Expires = Expiry.AddYears(1).ToString(VersionRecordSignature.ExpiresFormat, CultureInfo.InvariantCulture); break;
        }
        // The record's own platform is passed as the device's, so in the "Platform" case the two
        // still match and only the signature can fail.
        Assert.StartsWith("The version record signature is not valid", VersionRecordSignature.Check(record, keys, record.Platform, Expiry.AddDays(-1)));
    }

    public static TheoryData<string, double, bool> Moments => new()
    {
        // Seconds from the expiry, whether the record is still good.
        { "a second before", -1, true },
        { "at the expiry", 0, false },
        { "a second after", 1, false },
        { "a day after", 86_400, false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_record_is_good_until_its_expiry_and_not_a_second_longer(string moment, double seconds, bool good)
    {
        // The expiry instant itself is already too late: at 12:00:00 the record is refused, at
        // 11:59:59 it is still accepted.
        string? refused = VersionRecordSignature.Check(Signed(), keys, "Linux", Expiry.AddSeconds(seconds));
        Assert.True(good == (refused is null), moment + ": " + refused);
        if (!good) Assert.StartsWith("The version record expired at 2027-01-31T12:00:00Z", refused);
    }

    [Fact]
    public void The_expiry_is_read_as_UTC_whatever_the_devices_time_zone()
    {
        // A device seven hours east of UTC: read as local time, the record would lapse seven hours early.
        using var zone = LocalTimeCollection.Zone("Asia/Jakarta");
        // At 11:00 UTC the record has an hour left. Taken as local time at +7, its 12:00 would
        // mean 05:00 UTC and it would be refused here.
        Assert.Null(VersionRecordSignature.Check(Signed(), keys, "Linux", Expiry.AddHours(-1)));
        Assert.NotNull(VersionRecordSignature.Check(Signed(), keys, "Linux", Expiry.AddHours(1)));
    }

    [Theory]
    [InlineData("2027-01-31 12:00:00")]
    [InlineData("2027-01-31T12:00:00+07:00")]
    [InlineData("")]
    [InlineData("next month")]
    public void An_expiry_that_cannot_be_read_is_refused(string expires)
    {
        var record = Signed();
        record.Expires = expires;
        // Signing again after the change makes the signature cover the unreadable text, so Check
        // gets past the signature and reports the expiry.
        VersionRecordSignature.SignAsItStands(record, key);
        Assert.Equal($"The version record's expiry '{expires}' cannot be read.", VersionRecordSignature.Check(record, keys, "Linux", Expiry.AddDays(-10)));
    }

    /// <summary>
    /// Platforms are compared exactly, including case. Each record is signed with the platform it
    /// names, so its signature is valid.
    /// </summary>
    [Theory]
    [InlineData("", "Linux")]
    [InlineData("linux", "Linux")]
    [InlineData("LINUX", "Linux")]
    [InlineData("Android", "Linux")]
    public void A_record_for_another_empty_or_differently_cased_platform_is_refused(string recordPlatform, string devicePlatform)
    {
        Assert.Equal($"The version record is for platform '{recordPlatform}', not '{devicePlatform}'.",
            VersionRecordSignature.Check(Signed(recordPlatform), keys, devicePlatform, Expiry.AddDays(-1)));
    }

    [Fact]
    public void A_list_that_inflates_past_64_MiB_is_refused_while_it_inflates()
    {
        // One byte more than the cap, all zeros, which compress to a small fraction of that size.
        byte[] bomb = ResourceHashes.Compress(new byte[VersionListVerifier.MaxListLength + 1]);
        // The checksum is taken over the compressed bytes and cast to the signed type in which the
        // record holds it.
        int crc = (int)ResourceHashes.Crc32Of(bomb);
        // The record's length bounds what is inflated; one beyond the cap is refused before any inflating.
        var tooLong = Assert.Throws<InvalidDataException>(() => VersionListVerifier.VerifyCompressed(bomb, [], VersionListVerifier.MaxListLength + 1, 0,
            bomb.Length, crc, VersionListSignature.ExportPublicKey(key), null));
        Assert.Equal($"Version list length {VersionListVerifier.MaxListLength + 1} is out of range.", tooLong.Message);
        // The declared length now equals the cap and passes the range check, but the data inflates
        // to one byte more, so the refusal comes during inflation.
        var bounded = Assert.Throws<InvalidDataException>(() => VersionListVerifier.VerifyCompressed(bomb, [], VersionListVerifier.MaxListLength, 0,
            bomb.Length, crc, VersionListSignature.ExportPublicKey(key), null));
        Assert.Equal($"Inflated data is longer than {VersionListVerifier.MaxListLength} bytes.", bounded.Message);
    }
}

/// <summary>Tests that change the process's local time zone run alone: other tests read local time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocalTimeCollection
{
    public const string Name = "Local time zone";

    /// <summary>Sets the local time zone (Linux reads TZ) until disposed.</summary>
    public static IDisposable Zone(string id)
    {
        string? before = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", id);
        // .NET caches the local zone, so without this the new TZ value might go unnoticed.
        TimeZoneInfo.ClearCachedData();
        var restore = new Restore(before);
        // This confirms that the change took effect. The seven hours are fixed, so a zone with any
        // other base offset would be skipped even where the system supports it.
        if (TimeZoneInfo.Local.BaseUtcOffset != TimeSpan.FromHours(7))
        {
            // Assert.Skip throws, so the caller would never receive the object to dispose; the old
            // zone has to be put back first.
            restore.Dispose();
            Assert.Skip("this system cannot take the time zone " + id);
        }
        return restore;
    }

    private sealed class Restore(string? before) : IDisposable
    {
        public void Dispose()
        {
            // If TZ was not set before, the null value removes the variable again. The cache is
            // cleared afterwards so that later tests read the restored zone.
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
