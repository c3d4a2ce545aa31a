/*
 * Checks the transfer that streams a file over one connection into a partial file beside the
 * target and puts the target in place only on success. Tests lay a body and a fault on the local
 * server, run the host's frames until the transfer ends or reaches a chosen point, and then look
 * at the files on disk and the headers the server saw. Interrupt prepares the half-finished state
 * that the resume tests start from, and the last recorded request shows whether the next run
 * continued from it or began again.
 */
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Transport;

public sealed class SingleStreamingWebRequestTests : TransferTestBase
{
    private const int Size = 200_000;
    private static readonly byte[] s_file = ServedFiles.Body(Size);

    /// <summary>
    /// A total size of 0 means the caller does not know the length; the transfer must then end just
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(Size)]
    [InlineData(0)]
    public void A_whole_file_streams_into_place_and_leaves_nothing_beside_it(int totalSize)
    {
        Server.Serve("/pkg/a.zip", s_file);
        string target = Target("a.zip");
        // An older file already at the target must be replaced by the new one, not block it or be
        // added to.
        File.WriteAllText(target, "old archive");
        var progress = new List<float>();
        using var t = new SingleStreamingWebRequest(Server.Url("/pkg/a.zip?k=v"), target, totalSize) { OnProgress = progress.Add };
        Wait(t);

        Assert.False(t.IsError);
        Assert.Equal(s_file, File.ReadAllBytes(target));
        AssertNothingBeside(target);
        Assert.Equal(1f, t.Progress);
        Assert.Equal(progress.Order(), progress);
        ServedRequest seen = Assert.Single(Server.Requests);
        Assert.Equal("", seen.Header("Accept-Encoding"));
        Assert.Null(seen.Header("Range"));
    }

    /// <summary>
    /// The partial file is kept where the bytes received are a true beginning of the file: after a
    /// reset, a cut or a stall. It is dropped after an error status, and when the answer announces
    /// or carries more than the expected size.
    /// </summary>
    public static TheoryData<FaultKind, int, bool> Faults => new()
    {
        // fault, expected size given by the caller, partial file kept for resuming
        { FaultKind.NotFound, Size, false },
        { FaultKind.ServerError, Size, false },
        { FaultKind.Unavailable, 0, false },
        { FaultKind.ResetMidBody, 0, true },
        { FaultKind.TruncatedBody, Size, true },
        { FaultKind.ResetMidBody, Size, true },
        { FaultKind.AnnounceMore, Size, false },
        { FaultKind.ExtraBytes, Size, false },
        { FaultKind.StallMidBody, Size, true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_fails_the_transfer_and_never_leaves_the_target(FaultKind fault, int totalSize, bool partialKept)
    {
        if (fault == FaultKind.StallMidBody)
        {
            ShortStallLimit();
        }
        Server.Serve("/pkg/a.zip", s_file, fault);
        string target = Target("a.zip");
        string url = Server.Url("/pkg/a.zip");
        using var t = new SingleStreamingWebRequest(url, target, totalSize);
        Wait(t);

        Assert.True(t.IsError);
        Assert.NotNull(t.error);
        Assert.False(File.Exists(target));
        Assert.Contains("SingleStreamingWebRequest fail:" + url, Log.Of(LogType.Error));
        if (partialKept)
        {
            // Length throws for a missing file, so this checks both that the partial file exists
            // and that it is shorter than the whole.
            Assert.InRange(new FileInfo(target + ".part").Length, 0, Size - 1);
        }
        else
        {
            AssertNothingBeside(target);
        }
    }

    // Leaves the first half of the file as a resumable partial file.
    private string Interrupt(string path)
    {
        // Only the first answer is faulty, so a later run against the same path gets a normal one.
        Server.Serve(path, s_file, FaultKind.ResetMidBody, times: 1);
        string target = Target("a.zip");
        using (var first = new SingleStreamingWebRequest(Server.Url(path), target, Size))
        {
            Wait(first);
            Assert.True(first.IsError);
        }
        // The resume tests rely on this exact length: 200000 / 2 = 100000, the offset they expect
        // in the Range header.
        Assert.Equal(Size / 2, new FileInfo(target + ".part").Length);
        return target;
    }

    [Fact]
    public void An_interrupted_transfer_resumes_where_its_partial_file_ends()
    {
        string target = Interrupt("/pkg/a.zip");
        var progress = new List<float>();
        using var t = new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, Size) { OnProgress = progress.Add };
        Wait(t);

        Assert.False(t.IsError);
        Assert.Equal(s_file, File.ReadAllBytes(target));
        AssertNothingBeside(target);
        ServedRequest resumed = Server.Requests[^1];
        Assert.Equal("bytes=100000-", resumed.Header("Range"));
        Assert.StartsWith("\"", resumed.Header("If-Range"), StringComparison.Ordinal);
        // Kept bytes count as progress from the start: 100000 / 200000 = 0.5, so the resumed run
        // must not report anything lower.
        Assert.All(progress, p => Assert.InRange(p, 0.5f, 1f));
    }

    public static TheoryData<FaultKind, bool> WholeAnswers => new()
    {
        // the server ignores the range; the file changed on the server (If-Range no longer matches)
        { FaultKind.IgnoreRange, false },
        { FaultKind.None, true },
    };

    [Theory]
    [MemberData(nameof(WholeAnswers))]
    public void A_resume_answered_with_the_whole_file_starts_the_file_over(FaultKind fault, bool changed)
    {
        string target = Interrupt("/pkg/a.zip");
        // The changed body differs in both length and content, so any bytes left over from the old
        // partial file would show in the comparison.
        byte[] now = changed ? ServedFiles.Body(Size + 7).Reverse().ToArray() : s_file;
        Server.Serve("/pkg/a.zip", now, fault);
        // The size is left unknown here, which still allows a resume, as the Range header checked
        // below shows.
        using var t = new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, 0);
        Wait(t);

        Assert.False(t.IsError);
        Assert.Equal(now, File.ReadAllBytes(target));
        Assert.Equal("bytes=100000-", Server.Requests[^1].Header("Range"));
    }

    [Fact]
    public void A_wrong_content_range_on_resume_fails_and_the_next_run_starts_afresh()
    {
        string target = Interrupt("/pkg/a.zip");
        // Serving the same bytes keeps the file's version, so If-Range still matches and the
        // answer is a range, only with the wrong start.
        Server.Serve("/pkg/a.zip", s_file, FaultKind.WrongContentRange, times: 1);
        using (var t = new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, Size))
        {
            Wait(t);
            Assert.True(t.IsError);
            Assert.Contains("Content-Range", t.error);
        }
        Assert.False(File.Exists(target));
        AssertNothingBeside(target);

        AssertArrives(new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, Size), target, s_file);
        // With the partial file gone there is nothing to continue, so the request carries no
        // Range.
        Assert.Null(Server.Requests[^1].Header("Range"));
    }

    /// <summary>
    /// Each row changes one thing. The first has another address but the same size and bytes, so
    /// only the address can rule out the resume; the second keeps the address and is one byte
    /// longer.
    /// </summary>
    [Theory]
    [InlineData("/pkg/b.zip", Size)]
    [InlineData("/pkg/a.zip", Size + 1)]
    public void A_partial_file_of_another_address_or_size_is_not_resumed(string path, int size)
    {
        string target = Interrupt("/pkg/a.zip");
        byte[] other = ServedFiles.Body(size);
        Server.Serve(path, other);

        AssertArrives(new SingleStreamingWebRequest(Server.Url(path), target, size), target, other);
        Assert.Null(Server.Requests[^1].Header("Range"));
    }

    [Fact]
    public void Disposing_halfway_leaves_no_target_no_error_and_a_partial_file_the_next_run_finishes()
    {
        Server.Serve("/pkg/a.zip", s_file, FaultKind.Pause);
        string target = Target("a.zip");
        var t = new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, Size);
        RunUntil(() => t.keepWaiting && t.Progress >= 0.5f);
        t.Dispose();
        // A second Dispose must be harmless and leave the partial file as it was.
        t.Dispose();

        Assert.False(t.IsError);
        Assert.False(File.Exists(target));
        Assert.Equal(Size / 2, new FileInfo(target + ".part").Length);

        // Without this the next run's answer would also stop at its half.
        Server.Release();
        AssertArrives(new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, Size), target, s_file);
        Assert.Equal("bytes=100000-", Server.Requests[^1].Header("Range"));
    }

    [Theory]
    [InlineData(FaultKind.NoLength, 0f)]
    [InlineData(FaultKind.None, 0.5f)]
    public void Without_an_expected_size_progress_follows_the_announced_length_or_stays_0_until_the_end(FaultKind fault, float halfway)
    {
        // The rows only say whether a length is announced; what is served is the pausing form of
        // each, so that progress can be read halfway.
        Server.Serve("/pkg/a.zip", s_file, fault == FaultKind.NoLength ? FaultKind.PauseNoLength : FaultKind.Pause);
        string target = Target("a.zip");
        using var t = new SingleStreamingWebRequest(Server.Url("/pkg/a.zip"), target, 0);
        RunUntil(() => Server.Paused == 1);
        // Progress is 0 from the outset, so the row without a length needs some frames in which a
        // wrong value could appear; its condition below is met at once.
        Host.RunFrames(30);
        RunUntil(() => t.keepWaiting && (halfway == 0f || t.Progress >= halfway));
        Assert.Equal(halfway, t.Progress);

        Server.Release();
        Wait(t);
        Assert.False(t.IsError);
        Assert.Equal(1f, t.Progress);
        Assert.Equal(s_file, File.ReadAllBytes(target));
    }
}
