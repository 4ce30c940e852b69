
/*
 * Pins which names ResourceNames.IsSafe accepts and checks that ToPath applies the same rule when
 * it turns a name into a file path.
 */
namespace ResourceFormats.Tests;

public sealed class ResourceNamesTests
{
    /// <summary>
    /// "Hall//x" and "Hall/" both contain an empty segment, which is refused just as "." and ".."
    /// are, wherever they stand.
    /// </summary>
    [Theory]
    [InlineData("Hall/Hotfix", true)]
    [InlineData("Assets/Hotfix/Hall.Hotfix.dll.bytes", true)]
    [InlineData("a", true)]
    [InlineData("..", false)]
    [InlineData("../evil", false)]
    [InlineData("Hall/../../evil", false)]
    [InlineData("Hall/./x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Hall\\Hotfix", false)]
    [InlineData("C:/Windows", false)]
    [InlineData("Hall//x", false)]
    [InlineData("Hall/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Hall/ x", false)]
    [InlineData("Hall/x\0.dat", false)]
    public void Only_relative_slash_separated_names_are_safe(string? name, bool safe)
    {
        Assert.Equal(safe, ResourceNames.IsSafe(name));
        // ToPath must throw by itself, null included, so a caller that skipped IsSafe still gets
        // no path.
        if (!safe) Assert.Throws<InvalidDataException>(() => ResourceNames.ToPath("/tmp/root", name!));
    }

    [Fact]
    public void A_safe_name_becomes_a_path_below_the_root()
    {
        string root = Path.Combine(Path.GetTempPath(), "root");
        Assert.Equal(Path.Combine(root, "Hall", "Hotfix.dat"), ResourceNames.ToPath(root, "Hall/Hotfix.dat"));
    }
}
