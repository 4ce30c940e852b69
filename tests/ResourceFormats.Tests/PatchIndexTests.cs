/*
 * These tests pin down how a patch index is written, signed, read back and refused. Most of them
 * turn a PatchIndex built in memory into bytes, then hand those to Verify, which also checks
 * signature, resource version and list hash, or to Read, which is given the bytes alone. Every
 * refusal has to surface as InvalidDataException itself, because Assert.Throws does not accept a
 * derived or different type.
 */
using System.Security.Cryptography;
using System.Text;

namespace ResourceFormats.Tests;

public sealed class PatchIndexTests
{
    /// <summary>
    /// The figures are arbitrary but reappear in the assertions: 0xAABBCCDD and 1 form the remote
    /// name's "00000001-aabbccdd", and 5 is the "Length" that is edited later.
    /// </summary>
    private static PatchEntry Entry(string name, string? variant = null) =>
        new(name, variant, 0xAABBCCDD, 10, 1, 12, 2, SHA256.HashData([1]), 5, 3, SHA256.HashData([2]));

    [Fact]
    public void An_index_reads_back_and_verifies_only_for_its_list_under_a_trusted_key()
    {
        using var key = VersionListSignature.CreateKey();
        using var other = VersionListSignature.CreateKey();
        string trusted = TrustedKeys.IdOf(key) + " " + Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        // 0xDEADBEEF is above int.MaxValue, so the constant needs unchecked to become an int, here
        // a negative one.
        var index = new PatchIndex(7, unchecked((int)0xDEADBEEF), [Entry("Hall/Hotfix"), Entry("Lang", "en")]);
        byte[] bytes = index.Write();
        byte[] signature = VersionListSignature.Sign(bytes, key);

        var read = PatchIndex.Verify(bytes, signature, trusted, 7, unchecked((int)0xDEADBEEF));
        Assert.Equal(["Hall/Hotfix", "Lang.en"], read.Patches.Select(p => p.FullName));
        Assert.Equal("Hall/Hotfix.00000001-aabbccdd.patch", read.Patches[0].RemoteFileName);
        Assert.Equal(index.Patches[1].Sha256, read.Patches[1].Sha256);

        Assert.Throws<InvalidDataException>(() => PatchIndex.Verify(bytes, signature, trusted, 8, unchecked((int)0xDEADBEEF)));
        Assert.Throws<InvalidDataException>(() => PatchIndex.Verify(bytes, signature, trusted, 7, 1));
        Assert.Throws<InvalidDataException>(() => PatchIndex.Verify(bytes, VersionListSignature.Sign(bytes, other), trusted, 7, unchecked((int)0xDEADBEEF)));
        byte[] edited = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"Length\": 5", "\"Length\": 6"));
        // Replace returns the text unchanged when nothing matches, so this proves the edit took
        // place before its refusal is tested.
        Assert.NotEqual(bytes, edited);
        Assert.Throws<InvalidDataException>(() => PatchIndex.Verify(edited, signature, trusted, 7, unchecked((int)0xDEADBEEF)));
        Assert.Throws<InvalidDataException>(() => PatchIndex.Verify(bytes, signature, "", 7, unchecked((int)0xDEADBEEF)));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("/rooted")]
    [InlineData("a\\b")]
    public void A_patch_whose_name_is_not_safe_is_refused(string name)
    {
        // Write runs outside the assertion, so it must accept the bad name; the refusal has to
        // come from Read.
        byte[] bytes = new PatchIndex(1, 1, [Entry(name)]).Write();
        Assert.Throws<InvalidDataException>(() => PatchIndex.Read(bytes));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"InternalResourceVersion\":1,\"VersionListHashCode\":1}")]
    [InlineData("{\"InternalResourceVersion\":1,\"VersionListHashCode\":1,\"Patches\":[7]}")]
    [InlineData("{\"InternalResourceVersion\":1,\"VersionListHashCode\":1,\"Patches\":[{\"Name\":\"a\"}]}")]
    [InlineData("not json")]
    public void A_malformed_index_is_refused(string text) =>
        Assert.Throws<InvalidDataException>(() => PatchIndex.Read(Encoding.UTF8.GetBytes(text)));
}
