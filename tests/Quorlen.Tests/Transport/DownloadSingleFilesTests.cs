/*
 * Runs the DownloadSingleFiles queue against file URLs in a temporary folder, and against a local
 * server that never answers when transfers have to stay open. Entry makes a source and its Asset,
 * Group queues a list and records the callbacks in _events, and RunUntil steps the host until a
 * condition holds. Single arrivals and failures are read from the log, because the group callbacks
 * speak only for the whole group. Tests that rule out late or repeated callbacks run a few more
 * frames before asserting.
 */
using System.Net;
using System.Net.Sockets;
using Quorlen.Engine;
using Quorlen.Transport;
using Asset = Quorlen.Transport.DownloadSingleFiles.Asset;

namespace Quorlen.Tests.Transport;

public sealed class DownloadSingleFilesTests : IDisposable
{
    /// <summary>
    /// An upper limit only: RunUntil returns as soon as its condition holds and fails the test if
    /// the time runs out.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _source;
    private readonly string _target;
    private readonly List<string> _events = [];

    public DownloadSingleFilesTests()
    {
        _source = Path.Combine(_host.Root, "server");
        _target = Path.Combine(_host.Root, "installed");
        Directory.CreateDirectory(_source);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    // An entry whose source exists (with the given text) or, for null, is missing.
    private Asset Entry(string name, string? content = "")
    {
        string source = Path.Combine(_source, name);
        if (content is not null)
        {
            File.WriteAllText(source, content.Length > 0 ? content : "body of " + name);
        }
        // The "sub" folder is not created here, so the download has to make it. The query must not
        // keep the file URL from finding its source.
        return new Asset(Path.Combine(_target, "sub", name + "_"), new Uri(source).AbsoluteUri + "?ran=1");
    }

    private void Group(DownloadSingleFiles queue, List<Asset> group) =>
        queue.LoadGroup(
            group,
            g => _events.Add("loaded " + g.Count),
            g => _events.Add("failed " + g.Count),
            (g, p) => _events.Add("progress " + p));

    private void RunUntil(Func<bool> condition) => Assert.True(_host.Host.RunUntilRealtime(condition, s_wait));

    /// <summary>
    /// Counts success lines by their prefix, so rewording that log message makes the tests that
    /// wait on it time out.
    /// </summary>
    private int Arrived => _log.Of(LogType.Log).Count(l => l.StartsWith("DownloadSingleFiles>> success:", StringComparison.Ordinal));

    [Fact]
    public void A_group_reports_its_progress_as_entries_arrive_then_loaded_once()
    {
        List<Asset> group = [Entry("a"), Entry("b"), Entry("c"), Entry("d")];
        Group(DownloadSingleFiles.Instance, group);
        RunUntil(() => _events.Contains("loaded 4"));
        // Extra frames give a second "loaded" the chance to show up before the exact list is
        // compared.
        _host.RunFrames(5);

        // Four entries move the progress by 1/4 each, and the full 1 is reported before "loaded".
        Assert.Equal(["progress 0.25", "progress 0.5", "progress 0.75", "progress 1", "loaded 4"], _events);
        Assert.All(group, a => Assert.Equal("body of " + Path.GetFileName(a.LocalFile).TrimEnd('_'), File.ReadAllText(a.LocalFile)));
        Assert.Empty(DownloadSingleFiles.Instance.RunningItems);
        Assert.Empty(Directory.GetFiles(Path.Combine(_target, "sub"), "*.tmp"));
    }

    [Fact]
    public void A_group_with_a_failure_reports_it_once_and_never_reports_loaded()
    {
        List<Asset> group = [Entry("missing", null), Entry("b"), Entry("gone", null)];
        Group(DownloadSingleFiles.Instance, group);
        // Waits until all three entries have ended, one arrived and two in error; checked sooner,
        // a second failure report could be missed.
        RunUntil(() => Arrived == 1 && _log.Of(LogType.Error).Count() == 2);
        _host.RunFrames(5);

        // The 3 is the size of the group, not the number of failures, of which there are two.
        Assert.Equal(1, _events.Count(e => e == "failed 3"));
        Assert.DoesNotContain("loaded 3", _events);
        Assert.False(File.Exists(group[0].LocalFile));
        Assert.Contains("DownloadSingleFiles>> error:" + group[0].LocalFile, _log.Of(LogType.Error));
    }

    [Fact]
    public void A_body_its_entry_refuses_fails_the_entry_and_writes_nothing()
    {
        Asset refused = Entry("bad", "not what was signed");
        refused.acceptMd5 = md5 => md5 == "d41d8cd98f00b204e9800998ecf8427e";
        Asset taken = Entry("good", "right");
        // The check is handed the MD5 of the body as lower-case hex, so an upper-case digest would
        // not match.
        taken.acceptMd5 = md5 => md5 == Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("right"u8));
        Group(DownloadSingleFiles.Instance, [refused, taken]);
        // One refused entry fails the group of 2, yet the accepted file is still written and kept.
        RunUntil(() => Arrived == 1 && _events.Contains("failed 2"));

        Assert.False(File.Exists(refused.LocalFile));
        Assert.Equal("right", File.ReadAllText(taken.LocalFile));
        Assert.Contains("DownloadSingleFiles>> error:" + refused.LocalFile, _log.Of(LogType.Error));
    }

    [Fact]
    public void A_body_over_the_file_limit_fails_its_entry_and_leaves_nothing_beside_the_target()
    {
        // The limit is set before the queue is first used. It is inclusive: the body of exactly
        // 1000 bytes arrives, the one of 5000 fails.
        _host.Host.SetService(new TransferSettings { MaxFileBytes = 1000 });
        Asset big = Entry("big", new string('x', 5000));
        Asset small = Entry("small", new string('y', 1000));
        Group(DownloadSingleFiles.Instance, [big, small]);
        RunUntil(() => Arrived == 1 && _events.Contains("failed 2"));

        Assert.False(File.Exists(big.LocalFile));
        Assert.Equal(1000, new FileInfo(small.LocalFile).Length);
        // The one file left is the small one, so the refused body left no temporary file behind.
        Assert.Single(Directory.GetFiles(Path.Combine(_target, "sub")));
        Assert.Contains(_log.Of(LogType.Log), l => l.Contains("longer than the 1000 bytes allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_whose_file_exists_completes_without_changing_it()
    {
        Asset a = Entry("a");
        Directory.CreateDirectory(Path.GetDirectoryName(a.LocalFile)!);
        // The source holds "body of a", so an overwrite would show in the text.
        File.WriteAllText(a.LocalFile, "kept");
        Group(DownloadSingleFiles.Instance, [a]);
        RunUntil(() => _events.Contains("loaded 1"));

        Assert.Equal("kept", File.ReadAllText(a.LocalFile));
    }

    [Fact]
    public void An_empty_group_reports_nothing()
    {
        Group(DownloadSingleFiles.Instance, []);
        _host.RunFrames(5);

        // Neither loaded nor failed is called, so a caller with an empty list must not wait for a
        // callback.
        Assert.Empty(_events);
    }

    [Fact]
    public void Stopping_an_entry_queued_twice_removes_both_copies()
    {
        DownloadSingleFiles queue = DownloadSingleFiles.Instance;
        Asset a = Entry("a");
        Asset b = Entry("b");
        queue.LoadAsset(a);
        queue.LoadAsset(b);
        queue.LoadAsset(a);
        // No frame has run yet, so all three entries are still pending and none has started.
        queue.StopLoadAsset(a);

        Assert.Equal([b], queue.PendingAssets);
        RunUntil(() => Arrived == 1);
        _host.RunFrames(5);
        Assert.False(File.Exists(a.LocalFile));
        // The single start line belongs to b, which shows that a was never begun.
        Assert.Single(_log.Of(LogType.Log), l => l.StartsWith("DownloadSingleFiles>> start load:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_worker_frees_its_slot()
    {
        DownloadSingleFiles queue = DownloadSingleFiles.Instance;
        // With one slot and the missing entry first in line, b can only start once the failure has
        // given the slot back.
        queue.maxLoadingCount = 1;
        List<Asset> group = [Entry("missing", null), Entry("b")];
        Group(queue, group);
        RunUntil(() => Arrived == 1);

        Assert.Equal("body of b", File.ReadAllText(group[1].LocalFile));
    }

    // A server that takes connections and never answers.
    private static TcpListener Silent(out string url)
    {
        // Port 0 lets the system pick a free port. It also completes connections to a listening
        // socket by itself, so clients connect though nobody accepts them.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/f";
        return silent;
    }

    [Fact]
    public void At_most_ten_run_at_once_one_more_starting_each_frame_until_everything_is_dropped()
    {
        TcpListener silent = Silent(out string url);
        try
        {
            var group = Enumerable.Range(0, 12).Select(i => new Asset(Path.Combine(_target, i + ".txt"), url + i)).ToList();
            DownloadSingleFiles queue = DownloadSingleFiles.Instance;
            Group(queue, group);
            var running = new List<int>();
            for (int frame = 0; frame < 12; frame++)
            {
                _host.Step();
                running.Add(queue.RunningItems.Count);
            }

            // One worker starts per frame up to ten, and as the server never answers none ends. Of
            // the 12 entries 2 stay pending, and each running one has a child object under the
            // queue.
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10], running);
            Assert.Equal(2, queue.PendingAssets.Count);
            Assert.Equal(10, queue.transform.childCount);

            queue.DisposeAll();
            _host.RunFrames(3);
            Assert.Empty(queue.RunningItems);
            Assert.Empty(queue.PendingAssets);
            Assert.Equal(0, queue.transform.childCount);
            // Dropping everything counts as neither success nor failure, so no callback comes.
            Assert.Empty(_events);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void Destroying_the_queue_closes_its_transfers_and_a_new_one_can_be_made()
    {
        TcpListener silent = Silent(out string url);
        try
        {
            DownloadSingleFiles queue = DownloadSingleFiles.Instance;
            Group(queue, [new Asset(Path.Combine(_target, "a.txt"), url)]);
            // Once a connection is pending, AcceptSocket returns without blocking the test.
            RunUntil(silent.Pending);
            using Socket connection = silent.AcceptSocket();
            // Also bounds the wait in ClosedByClient, which would otherwise hang if the transfer
            // stayed open.
            connection.ReceiveTimeout = 3000;
            // The request has to be read first: left in the buffer, it would make the later
            // Receive return more than 0, as if the connection were still open.
            Assert.True(connection.Receive(new byte[4096]) > 0, "the request was not sent");
            EngineObject.Destroy(queue.gameObject);
            _host.RunFrames(3);

            // Must come before the use of Instance below, which makes a new queue.
            Assert.False(DownloadSingleFiles.IsInited());
            Assert.True(ClosedByClient(connection), "the transfer outlived its queue");
            Assert.Empty(_events);
            Assert.Equal(DownloadSingleFiles.ObjectName, DownloadSingleFiles.Instance.gameObject.name);
        }
        finally
        {
            silent.Stop();
        }
    }

    // True once the client closes or resets the connection.
    private static bool ClosedByClient(Socket s)
    {
        try
        {
            // Zero bytes mean an orderly close. A reset throws instead and counts as closed too,
            // while a timeout means the client still holds the connection.
            return s.Receive(new byte[4096]) == 0;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }
}
