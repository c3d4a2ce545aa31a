/*
 * Puts a directory where the store's journal file belongs, then begins the check and steps five
 * frames, so that a failed open must show as exit code 1 and a logged error, with no exception
 * logged.
 */
using Quorlen.Desktop;
using Quorlen.Engine;

namespace Quorlen.Tests.Catalogue;

public sealed class CatalogueCheckTests
{
    [Fact]
    public void A_store_that_cannot_be_opened_ends_the_check_with_a_failure_instead_of_hanging()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // The journal's place is taken, so the store cannot open data.db.
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "data.db-wal"));

        CatalogueCheck.Begin();
        host.Host.RunFrames(5);

        Assert.Equal(1, CatalogueCheck.ExitCode);
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("CatalogueCheck: the store cannot be opened", StringComparison.Ordinal));
        Assert.Empty(log.Of(LogType.Exception));
    }
}
