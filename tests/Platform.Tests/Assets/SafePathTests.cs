/*
 * Checks that SafePath describes what is wrong with a relative asset path, and that combining such
 * a path with a root cannot leave that root.
 */
using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class SafePathTests
{
    /// <summary>
    /// A null problem means the path is accepted; otherwise the text must occur in the report. A
    /// leading slash or backslash is reported as absolute, ahead of the empty-segment and backslash
    /// complaints.
    /// </summary>
    [Theory]
    [InlineData("ui/main_png.assetbundle", null)]
    [InlineData("Assets/AssetsPackage/UI/My Panel.png", null)]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\\\server\\share", "absolute")]
    [InlineData("ui/../../x", "\"..\" segment")]
    [InlineData("..", "\"..\" segment")]
    [InlineData("./x", "\".\" segment")]
    [InlineData("a//b", "empty segment")]
    [InlineData("a/", "empty segment")]
    [InlineData("ui\\x.png", "backslash")]
    [InlineData("C:x", "':'")]
    [InlineData("a\u0000b", "control character")]
    public void Outside_paths_are_checked(string path, string? problem)
    {
        var found = SafePath.Problem(path);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void Combining_stays_under_the_root()
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        Assert.Equal(Path.Combine(root, "a", "b.txt"), SafePath.Combine(root, "a/b.txt"));
        Assert.Throws<ArgumentException>(() => SafePath.Combine(root, "a/../../b.txt"));
        // The sibling shares the root's leading characters, so a bare prefix comparison would
        // wrongly accept it.
        Assert.False(SafePath.IsInside(root, root + "-sibling"));
    }
}
