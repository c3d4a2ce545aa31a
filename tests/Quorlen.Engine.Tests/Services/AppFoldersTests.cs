/*
 * Checks that AppFolders.IsInside accepts the root itself and paths below it, but not a sibling
 * whose name merely begins with the root's, such as "/destination" for "/dest".
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Services;

public sealed class AppFoldersTests
{
    [Theory]
    [InlineData("/dest", "/dest", true)]
    [InlineData("/dest", "/dest/a", true)]
    [InlineData("/dest/", "/dest/a", true)]
    [InlineData("/dest", "/dest-evil/a", false)]
    [InlineData("/dest", "/destination", false)]
    [InlineData("/dest", "/", false)]
    [InlineData("/", "/a", true)]
    public void Inside_needs_a_separator_after_the_root(string root, string path, bool inside) =>
        Assert.Equal(inside, AppFolders.IsInside(root, path));
}
