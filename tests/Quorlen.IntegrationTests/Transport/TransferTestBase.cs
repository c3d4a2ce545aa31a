using Quorlen.Engine;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Transport;

/// <summary>A headless host, a fault server and a download folder for one test.</summary>
public abstract class TransferTestBase : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(15);

    private protected TransferTestBase()
    {
        Dir = Path.Combine(Host.Root, "downloads");
        Directory.CreateDirectory(Dir);
    }

    private protected TestHost Host { get; } = new();

    private protected ServedFiles Server { get; } = new();

    private protected LogCapture Log { get; } = new();

    private protected string Dir { get; }

    private protected string Target(string name) => Path.Combine(Dir, name);

    /// <summary>Polls the transfer once per frame, as a waiting task does, until it stops asking to wait.</summary>
    private protected void Wait(IWaitable transfer) =>
        Assert.True(Host.Host.RunUntilRealtime(() => !transfer.keepWaiting, s_wait), "the transfer did not end");

    /// <summary>Runs the transfer to its end and checks that exactly the expected file is in place.</summary>
    private protected void AssertArrives(BaseCustomWebRequest transfer, string target, byte[] expected)
    {
        using (transfer)
        {
            Wait(transfer);
            Assert.False(transfer.IsError, transfer.error);
        }
        Assert.Equal(expected, File.ReadAllBytes(target));
        AssertNothingBeside(target);
    }

    private protected void RunUntil(Func<bool> condition) =>
        Assert.True(Host.Host.RunUntilRealtime(condition, s_wait), "the condition was not met in time");

    /// <summary>Stalls are judged on the host clock; a short limit keeps those tests quick.</summary>
    private protected void ShortStallLimit() => Host.Host.SetService(new TransferSettings { StallTimeoutSeconds = 1 });

    private protected static void AssertNothingBeside(string target)
    {
        Assert.False(File.Exists(target + ".part"), "a partial file was left");
        Assert.False(File.Exists(target + ".part.info"), "a resume record was left");
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Server.Dispose();
    }
}
