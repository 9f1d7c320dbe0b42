/*
 * Pins the rules for paths that must stay below a folder: Problem gives null for an acceptable
 * path or the reason against it, and Resolve joins the path or returns null with that reason.
 */
namespace Engine.Tests;

public class RelativePathTests
{
    /// <summary>
    /// Order matters where several reasons fit: "\share\x" is reported as absolute, not for its
    /// backslashes. Control characters here mean those up to U+001F, and U+007F; U+0080 passes, so
    /// char.IsControl would be too strict.
    /// </summary>
    [Theory]
    [InlineData("a/b.ab", null)]
    [InlineData("a/..b/c..", null)] // dots inside a name are a name
    [InlineData("%2e%2e/x", null)]
    [InlineData("", "it is empty")]
    [InlineData(null, "it is empty")]
    [InlineData("/etc/passwd", "it is absolute")]
    [InlineData("\\share\\x", "it is absolute")]
    [InlineData("a\\..\\..\\x", "it holds a drive, backslash or zero character")]
    [InlineData("c:x", "it holds a drive, backslash or zero character")]
    [InlineData("a\0b", "it holds a drive, backslash or zero character")]
    [InlineData("a\nb.ab", "it holds a control character")]
    [InlineData("a\r", "it holds a control character")]
    [InlineData("\tx", "it holds a control character")]
    [InlineData("a\u001fb", "it holds a control character")]
    [InlineData("a\u007fb", "it holds a control character")]
    [InlineData("ui/图标/é ü~!@#$%^&()[]{}+=,;'.ab", null)] // any other name a file system takes is a name
    [InlineData("a\u0080b\u00a0c", null)]
    [InlineData("../x", "it contains \"..\"")]
    [InlineData("a/../../x", "it contains \"..\"")]
    [InlineData("a/..", "it contains \"..\"")]
    public void Gives_the_reason_a_path_would_leave_its_folder(string? path, string? reason) =>
        Assert.Equal(reason, RelativePath.Problem(path));

    [Fact]
    public void Resolve_joins_below_the_root_and_refuses_the_rest()
    {
        var root = Path.Combine(Path.GetTempPath(), "ravo-root");
        // The root's trailing slash must not double the separator in the joined path.
        Assert.Equal(Path.Combine(root, "a", "b.ab"), RelativePath.Resolve(root + "/", "a/b.ab", out var none));
        Assert.Null(none);
        Assert.Null(RelativePath.Resolve(root, "../x", out var reason));
        Assert.Equal("it contains \"..\"", reason);
    }
}
