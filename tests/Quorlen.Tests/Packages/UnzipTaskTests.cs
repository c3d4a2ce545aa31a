/*
 * Runs UnzipTask inside a coroutine, once on a valid archive and once on a corrupt one, and checks
 * what is left on disk. The test steps the host until the coroutine has passed its yield, since
 * the unpacking ends on a worker.
 */
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class UnzipTaskTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour
    {
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_task_ends_when_the_worker_is_done_and_a_corrupt_archive_is_deleted(bool good)
    {
        string archive = Application.persistentDataPath + "/abc.zip";
        File.WriteAllBytes(archive, good ? ZipFixture.Build(("abc/", ""), ("abc/a.txt", "alpha")) : "corrupt"u8.ToArray());
        var task = new UnzipTask();
        bool ended = false;
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartCoroutine(Run());

        Assert.True(_host.Host.RunUntilRealtime(() => ended, TimeSpan.FromSeconds(20)));

        Assert.False(task.isBusy);
        Assert.Equal(good, File.Exists(Application.persistentDataPath + "/abc/a.txt"));
        // A valid archive stays after unpacking; a corrupt one is deleted, yet the task still ends
        // and is no longer busy.
        Assert.Equal(good, File.Exists(archive));

        System.Collections.IEnumerator Run()
        {
            yield return task.UnZip(archive, Application.persistentDataPath);
            ended = true;
        }
    }
}
