/*
 * Samples the version list reader and verifier with damaged, random and unchanged bytes. ValidList
 * has TestLists write a signed list to disk and returns its bytes and signature; MutatedBytes
 * derives damaged copies from such bytes. One property covers the inflated list, the other the
 * compressed form with its lengths and checksums. In both, InvalidDataException is the only
 * exception that counts as a refusal, so anything else fails the run.
 */
using CsCheck;
using Properties;

namespace ResourceFormats.Tests;

/// <summary>Random and mutated version lists into the list reader and its verifier.</summary>
public sealed class VersionListProperties : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each property has its own folder and signing key.
    /// </summary>
    private readonly TestLists lists = new();

    public void Dispose() => lists.Dispose();

    /// <summary>
    /// Makes one of four changes: overwrite one to three bytes, cut the tail, insert a byte or flip
    /// a bit. The input must not be empty, because positions are taken modulo its length.
    /// </summary>
    private static Gen<byte[]> MutatedBytes(byte[] valid) =>
        Gen.Select(Gen.Int[0, 3], Gen.Int.Array[1, 3], Gen.Byte).Select((how, at, value) =>
        {
            var b = (byte[])valid.Clone();
            // The uint cast keeps the index in range for negative numbers: with length 10, -1
            // becomes 4294967295 and gives 5.
            int i = (int)((uint)at[0] % b.Length);
            switch (how)
            {
                // Overwriting a byte with the value it already had leaves the copy equal to the
                // input, so callers can't assume that a mutation changed something.
                case 0: foreach (int p in at) b[(int)((uint)p % b.Length)] = value; return b;
                case 1: return b[..i];
                case 2: return [.. b[..i], value, .. b[i..]];
                // The low three bits of value choose the bit: 10 & 7 is 2, so the byte is XORed
                // with 4.
                default: b[i] ^= (byte)(1 << (value & 7)); return b;
            }
        });

    private (byte[] Bytes, byte[] Signature) ValidList()
    {
        var hotfix = TestLists.Resource("Hall/Hotfix", null, "Hall", ("Assets/Hotfix/a.bytes", [1, 2, 3]));
        var text = TestLists.Resource("Lang", "en", "Lang", ("Assets/Lang/en.txt", "en"u8.ToArray()));
        string folder = Path.Combine(lists.Root, "valid");
        // Version 7 must match the number that both properties pass to the verifier.
        lists.Write(folder, 7, (hotfix.Entry, hotfix.File, ["Assets/Hotfix/a.bytes"]), (text.Entry, text.File, ["Assets/Lang/en.txt"]));
        return (File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName)),
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName)));
    }

    [Fact]
    public void A_version_list_is_read_back_exactly_or_refused_as_invalid_data_and_a_changed_one_never_verifies()
    {
        var (valid, signature) = ValidList();
        string key = lists.PublicKey;
        // The unchanged list is mixed in so that the accepting path is exercised as well.
        Gen.OneOf(MutatedBytes(valid), Gen.Byte.Array[0, 400], Gen.Const(valid)).Sample(bytes =>
        {
            VersionList list;
            try
            {
                list = VersionListSerializer.Read(bytes);
            }
            catch (InvalidDataException)
            {
                return;
            }
            // Taken: the same bytes come back from writing it, so nothing in them was ignored.
            Assert.Equal(bytes, VersionListSerializer.Write(list));
            Assert.All(list.Resources, r => Assert.True(ResourceNames.IsSafe(r.Name) && ResourceNames.IsSafe(r.LocalFileName)));
            // Compared by content, since a mutation may be a no-op; the result decides which
            // verifier outcome is right.
            bool same = bytes.AsSpan().SequenceEqual(valid);
            try
            {
                VersionListVerifier.VerifyInflated(bytes, signature, key, 7);
                // A failed assertion throws xUnit's own exception, so the catch below does not
                // swallow it.
                Assert.True(same, "a changed list verified against the signature of the original");
            }
            catch (InvalidDataException)
            {
                Assert.False(same, "the original list was refused");
            }
        }, iter: Property.Iter(500), threads: Property.Threads);
    }

    [Fact]
    public void A_compressed_version_list_with_its_figures_verifies_only_unchanged()
    {
        var (valid, signature) = ValidList();
        byte[] compressed = ResourceHashes.Compress(valid);
        int length = valid.Length, hash = (int)ResourceHashes.Crc32Of(valid);
        int compressedLength = compressed.Length, compressedHash = (int)ResourceHashes.Crc32Of(compressed);
        Gen.OneOf(MutatedBytes(compressed), Gen.Byte.Array[0, 300]).Sample(bytes =>
        {
            try
            {
                var (inflated, _) = VersionListVerifier.VerifyCompressed(bytes, signature, length, hash, compressedLength, compressedHash, lists.PublicKey, 7);
                // A no-op mutation may verify, so success is allowed, but only with exactly the
                // signed content.
                Assert.Equal(valid, inflated);
            }
            catch (InvalidDataException)
            {
            }
        }, iter: Property.Iter(300), threads: Property.Threads);
    }
}
