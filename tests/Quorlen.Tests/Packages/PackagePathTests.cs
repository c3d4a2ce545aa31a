/*
 * Checks that PackagePath.ResolveInside accepts only names that stay below a root folder, and
 * gives a reason exactly when it refuses. Nothing is written to disk.
 */
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class PackagePathTests
{
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "dest");

    /// <summary>
    /// Dots inside a name, as in a..b, are fine, but sub/.. is refused because it leads to the root
    /// itself. The dest-evil row begins with the same text as the root, so a bare prefix comparison
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/dir/a.txt", true)]
    [InlineData("sub/", true)]
    [InlineData("./a.txt", true)]
    [InlineData("a..b/c", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("C:x", false)]
    [InlineData("..\\..\\evil", false)]
    [InlineData("sub\\a.txt", false)]
    [InlineData("../a.txt", false)]
    [InlineData("sub/../../a.txt", false)]
    [InlineData("sub/..", false)]
    [InlineData("../dest-evil/a.txt", false)]
    [InlineData("a\0b", false)]
    public void Names_resolve_only_below_the_root(string name, bool inside)
    {
        string? full = PackagePath.ResolveInside(s_root, name, out string reason);
        Assert.Equal(inside, full is not null);
        Assert.Equal(inside, reason.Length == 0);
        if (full is not null)
        {
            Assert.True(AppFolders.IsInside(s_root, full));
        }
    }
}
