/*
 * Checks that a small in-memory download hands over its data only when the answer is complete, and
 * gives null data with an error otherwise. A missing length alone is no failure.
 */
using Quorlen.ContentServer;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Transport;

public sealed class SimpleDownloadTests : TransferTestBase
{
    private static readonly byte[] s_file = ServedFiles.Body(150_000);

    [Theory]
    [InlineData(FaultKind.None, false)]
    [InlineData(FaultKind.NoLength, false)]
    [InlineData(FaultKind.NotFound, true)]
    [InlineData(FaultKind.ServerError, true)]
    [InlineData(FaultKind.Unavailable, true)]
    [InlineData(FaultKind.ResetMidBody, true)]
    [InlineData(FaultKind.EndlessBody, true)]
    [InlineData(FaultKind.StallMidBody, true)]
    public void Only_a_whole_200_answer_gives_data(FaultKind fault, bool fails)
    {
        if (fault == FaultKind.StallMidBody)
        {
            ShortStallLimit();
        }
        Server.Serve("/a.lua", s_file, fault);
        using var d = new SimpleDownload(Server.Url("/a.lua?ran=1"), null);
        Wait(d);

        Assert.Equal(fails, d.isError);
        Assert.Equal(fails ? null : s_file, d.Data);
        // An empty Accept-Encoding asks for no compression, so the bytes received are the file's
        // own.
        Assert.Equal("", Server.Requests[0].Header("Accept-Encoding"));
    }
}
