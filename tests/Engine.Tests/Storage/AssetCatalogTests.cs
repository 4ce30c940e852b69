/*
 * Checks that AssetCatalog finds registered and on-disk assets by path, and that it rejects
 * malformed paths with an exception instead of returning null as it does for a missing asset.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AssetCatalogTests
{
    [Fact]
    public void Registered_and_file_assets_load_by_path_with_or_without_extension()
    {
        DirectoryInfo dir = Directory.CreateTempSubdirectory("assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "cfg"));
            // Three bytes of UTF-8 byte order mark and two of text: Bytes keeps all 5, while Text
            // drops the mark and reads "{}".
            File.WriteAllBytes(Path.Combine(dir.FullName, "cfg", "build.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
            var catalog = new AssetCatalog(dir.FullName);
            catalog.Register("mem/hello.txt", "héllo");

            Assert.Equal("{}", catalog.Load("cfg/build")!.Text);
            Assert.Equal(5, catalog.Load("cfg/build.json")!.Bytes.Length);
            Assert.Equal("héllo", catalog.Load("mem/hello")!.Text);
            Assert.Null(catalog.Load("cfg/none"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    public void Paths_that_could_leave_the_folder_are_refused(string path)
    {
        // Nothing is created on disk, so the refusal rests on the form of the path.
        var catalog = new AssetCatalog(Path.GetTempPath());
        Assert.Throws<ArgumentException>(() => catalog.Load(path));
    }
}
