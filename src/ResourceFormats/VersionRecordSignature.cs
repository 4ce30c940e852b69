using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Main;

namespace ResourceFormats;

/// <summary>
/// The version record's signature and expiry. The publisher signs the typed values of every member but
/// "Signature" itself, written in a fixed order as a compact JSON array (<see cref="Canonical"/>), so a record
/// reformatted on its way (indentation, member order, numbers sent as text) still verifies and any changed value
/// does not. The record names its platform and expires: a record for another platform, or one kept and served
/// after its expiry, is refused like a forged one.
/// </summary>
public static class VersionRecordSignature
{
    /// <summary>How long a published record is good for unless the publisher is told otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    /// <summary>The form of "Expires": UTC to the second, ISO 8601 with "Z".</summary>
    public const string ExpiresFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private const string Tag = "gc-version-record/1";

    /// <summary>The bytes the signature covers.</summary>
    public static byte[] Canonical(VersionInfo record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            w.WriteStringValue(Tag);
            w.WriteBooleanValue(record.ForceUpdateGame);
            w.WriteStringValue(record.LatestGameVersion ?? "");
            w.WriteNumberValue(record.InternalGameVersion);
            w.WriteNumberValue(record.InternalResourceVersion);
            w.WriteStringValue(record.UpdatePrefixUri ?? "");
            w.WriteNumberValue(record.VersionListLength);
            w.WriteNumberValue(record.VersionListHashCode);
            w.WriteNumberValue(record.VersionListCompressedLength);
            w.WriteNumberValue(record.VersionListCompressedHashCode);
            w.WriteBooleanValue(record.InReview);
            w.WriteStringValue(record.Platform ?? "");
            w.WriteStringValue(record.Expires ?? "");
            w.WriteEndArray();
        }
        return buffer.ToArray();
    }

    /// <summary>Sets the record's expiry and signs it with <paramref name="key"/>.</summary>
    public static void Sign(VersionInfo record, ECDsa key, DateTimeOffset expires)
    {
        record.Expires = expires.ToUniversalTime().ToString(ExpiresFormat, CultureInfo.InvariantCulture);
        SignAsItStands(record, key);
    }

    /// <summary>Signs the record as it stands, its expiry unchanged (a member changed by whoever holds the key).</summary>
    public static void SignAsItStands(VersionInfo record, ECDsa key) => record.Signature = VersionListSignature.SignText(Canonical(record), key);

    /// <summary>
    /// Null when a trusted key signed the record, it is for <paramref name="platform"/> and it has not expired at
    /// <paramref name="now"/>; otherwise why not.
    /// </summary>
    public static string? Check(VersionInfo record, TrustedKeys keys, string platform, DateTimeOffset now)
    {
        if (keys.IsEmpty) return VersionListVerifier.NoPublicKeyMessage;
        if (VersionListSignature.CheckText(Canonical(record), record.Signature, keys, "The version record") is string bad) return bad;
        if (!string.Equals(record.Platform, platform, StringComparison.Ordinal))
            return $"The version record is for platform '{record.Platform}', not '{platform}'.";
        if (!DateTimeOffset.TryParseExact(record.Expires, ExpiresFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var expires))
            return $"The version record's expiry '{record.Expires}' cannot be read.";
        if (now >= expires)
        {
            return $"The version record expired at {record.Expires} (now {now.ToUniversalTime().ToString(ExpiresFormat, CultureInfo.InvariantCulture)}): " +
                   "an old record is being served, or the publisher did not renew it (Publisher resign).";
        }
        return null;
    }
}
