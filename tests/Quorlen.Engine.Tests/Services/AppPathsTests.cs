/*
 * Checks where the host puts its cache folder by pointing XDG_CACHE_HOME at a unique folder on
 * Linux and reading the path back; elsewhere the variable keeps its value.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Services;

public sealed class AppPathsTests
{
    [Fact]
    public void The_cache_folder_is_the_users_own_not_one_name_shared_in_the_temporary_folder()
    {
        string? before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string mine = Path.Combine(Path.GetTempPath(), "quorlen-tests", "cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Set before the host is created, so that the host can pick it up.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", OperatingSystem.IsLinux() ? mine : before);
            using var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.Combine(mine, "data"), LogToConsole = false });
            string cache = Application.temporaryCachePath;

            Assert.NotEqual(Path.Combine(Path.GetTempPath(), "Quorlen-cache").Replace('\\', '/').TrimEnd('/'), cache);
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal(Path.Combine(mine, "Quorlen").Replace('\\', '/'), cache);
                Assert.True(Directory.Exists(cache));
            }
        }
        finally
        {
            // The variable belongs to the whole process, so it is restored even after a failure.
            // The host is already disposed here, as its scope ended with the try block.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before);
            if (Directory.Exists(mine))
            {
                Directory.Delete(mine, true);
            }
        }
    }
}
