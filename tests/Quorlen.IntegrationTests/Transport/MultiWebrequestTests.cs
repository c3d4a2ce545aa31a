/*
 * Checks that a file fetched as several ranged requests at once comes together intact, fails as a
 * whole, and can be resumed. Each test starts a transfer against the local server, drives the
 * host's frames with Wait or RunUntil until it ends or reaches a chosen point, then checks the
 * target file, the log or the requests the server recorded. Interrupt leaves a partly filled
 * transfer on disk for the resume tests, which skip its three requests when they read the server's
 * list.
 */
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Transport;

public sealed class MultiWebrequestTests : TransferTestBase
{
    private const int Size = 30_000;
    private static readonly byte[] s_file = ServedFiles.Body(Size);

    /// <summary>
    /// The blocks' requests can reach the server in any order, so they are sorted before being
    /// compared with a fixed list.
    /// </summary>
    private string[] RangesAsked() => Server.Requests.Select(r => r.Header("Range")!).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Ten_bytes_in_three_blocks_ask_for_overlapping_ranges_and_arrive_whole()
    {
        byte[] ten = ServedFiles.Body(10);
        Server.Serve("/f.bin", ten);
        string target = Target("f.bin");
        using var t = new MultiWebrequest(Server.Url("/f.bin"), target, 10, 3);
        Wait(t);

        Assert.False(t.IsError);
        Assert.Equal(ten, File.ReadAllBytes(target));
        AssertNothingBeside(target);
        // Ten bytes in three blocks round up to 4 bytes a block, giving starts 0, 4 and 8. The
        // first two ranges end at 11, which is 3 * 4 - 1 and past the last byte, 9; only the last
        // block asks for exactly its own bytes.
        Assert.Equal(["bytes=0-11", "bytes=4-11", "bytes=8-9"], RangesAsked());
        // Each block still counts only its own share, however much it asked for: 4 + 4 + 2 = 10.
        Assert.Equal(["   start:0  total:4", "   start:4  total:4", "   start:8  total:2"], Log.Of(LogType.Log).Where(l => l.StartsWith("   start:", StringComparison.Ordinal)));
        Assert.Equal(1f, t.Progress);
    }

    [Theory]
    [InlineData(200_000, 4)]
    [InlineData(200_000, 1)]
    [InlineData(5, 8)]
    public void A_file_arrives_whole_in_blocks(int size, int blocks)
    {
        byte[] file = ServedFiles.Body(size);
        Server.Serve("/f.bin", file);
        string target = Target("f.bin");
        var progress = new List<float>();
        using var t = new MultiWebrequest(Server.Url("/f.bin"), target, size, blocks) { OnProgress = progress.Add };
        Wait(t);

        Assert.False(t.IsError);
        Assert.Equal(file, File.ReadAllBytes(target));
        // A block holds at least one byte, so 5 bytes in 8 blocks make 5 requests.
        Assert.Equal(Math.Min(size, blocks), Server.Requests.Length);
        Assert.Equal(progress.Order(), progress);
    }

    [Fact]
    public void An_empty_file_needs_no_request()
    {
        string target = Target("empty.bin");
        using var t = new MultiWebrequest(Server.Url("/none"), target, 0, 3);
        Wait(t);

        Assert.False(t.IsError);
        // Reading throws if the target is missing, so this also proves that the empty file was
        // created.
        Assert.Empty(File.ReadAllBytes(target));
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// NotFound and Unavailable hit a single answer, so one failed block out of three must fail the
    /// whole transfer. With ChangingETag each answer is a proper 206, but the blocks come from
    /// different versions and must not be joined.
    /// </summary>
    public static TheoryData<FaultKind, int, string> Faults => new()
    {
        // fault, answers it applies to, the status of the log line
        { FaultKind.IgnoreRange, int.MaxValue, "MultiWebRequest:200" },
        { FaultKind.WrongContentRange, int.MaxValue, "MultiWebRequest:206" },
        { FaultKind.NotFound, 1, "MultiWebRequest:404" },
        { FaultKind.Unavailable, 1, "MultiWebRequest:503" },
        { FaultKind.ResetMidBody, int.MaxValue, "MultiWebRequest:" },
        { FaultKind.TruncatedBody, int.MaxValue, "MultiWebRequest:" },
        { FaultKind.ChangingETag, int.MaxValue, "MultiWebRequest:206" },
        { FaultKind.StallMidBody, int.MaxValue, "MultiWebRequest:0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_fails_the_transfer_and_never_leaves_the_target(FaultKind fault, int times, string logLine)
    {
        if (fault == FaultKind.StallMidBody)
        {
            // The limit has to be in place before the transfer starts; the stall must be noticed
            // within the 15 seconds that Wait allows.
            ShortStallLimit();
        }
        Server.Serve("/f.bin", s_file, fault, times);
        string target = Target("f.bin");
        using var t = new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3);
        Wait(t);

        Assert.True(t.IsError);
        Assert.False(File.Exists(target));
        Assert.Contains(Log.Of(LogType.Error), l => l.StartsWith(logLine, StringComparison.Ordinal));
    }

    // Each answer stops halfway. The last block asks for exactly its 10000 bytes, so it holds
    // 5000 when it fails; the others stop with whatever they had then.
    private string Interrupt()
    {
        // The three blocks use up the three faulty answers, so the next run is answered normally
        // from the same file version.
        Server.Serve("/f.bin", s_file, FaultKind.ResetMidBody, times: 3);
        string target = Target("f.bin");
        using (var first = new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3))
        {
            Wait(first);
            Assert.True(first.IsError);
        }
        Assert.True(File.Exists(target + ".part.info"));
        return target;
    }

    [Fact]
    public void An_interrupted_ranged_transfer_resumes_each_block_where_it_stopped()
    {
        string target = Interrupt();

        AssertArrives(new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3), target, s_file);
        ServedRequest[] resumed = Server.Requests[3..];
        Assert.Contains("bytes=25000-29999", resumed.Select(r => r.Header("Range")));
        // Every resumed block names the version of the file its bytes came from.
        Assert.StartsWith("\"", Assert.Single(resumed.Select(r => r.Header("If-Range")).Distinct()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_resume_after_the_file_changed_fails_and_drops_the_partial_file()
    {
        string target = Interrupt();
        // Reversing keeps the length at 30000, so the size cannot give the change away; only the
        // file's version can.
        byte[] changed = s_file.Reverse().ToArray();
        Server.Serve("/f.bin", changed);
        using (var t = new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3))
        {
            Wait(t);
            Assert.True(t.IsError);
        }
        Assert.False(File.Exists(target));
        AssertNothingBeside(target);

        AssertArrives(new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3), target, changed);
    }

    [Fact]
    public void Disposing_halfway_stops_every_block_without_an_error_and_the_next_run_finishes()
    {
        Server.Serve("/f.bin", s_file, FaultKind.Pause);
        string target = Target("f.bin");
        var t = new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3);
        // Each answer pauses after half of its range. The first two blocks ask beyond their own
        // end, so half is enough to fill them, while the last has 5000 of 10000 bytes: 25000 of
        // 30000 in all, or 2.5 / 3.
        RunUntil(() => Server.Paused == 3 && t.keepWaiting && t.Progress >= 2.5f / 3);
        t.Dispose();

        Assert.False(t.IsError);
        Assert.False(File.Exists(target));
        Assert.True(File.Exists(target + ".part.info"));

        // The gate must open before the next run, or its answer would pause halfway too.
        Server.Release();
        AssertArrives(new MultiWebrequest(Server.Url("/f.bin"), target, Size, 3), target, s_file);
        // Two blocks were already full, so only the rest of the last one is asked for.
        Assert.Equal(["bytes=25000-29999"], Server.Requests.Skip(3).Select(r => r.Header("Range")));
    }
}
