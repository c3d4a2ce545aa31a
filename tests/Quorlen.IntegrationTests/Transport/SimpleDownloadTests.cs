using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Transport;

public sealed class SimpleDownloadTests : TransferTestBase
{
    private static readonly byte[] s_file = FaultServer.Body(150_000);

    [Theory]
    [InlineData(ServerFault.None, false)]
    [InlineData(ServerFault.NoLength, false)]
    [InlineData(ServerFault.Status404, true)]
    [InlineData(ServerFault.Status500, true)]
    [InlineData(ServerFault.Status503, true)]
    [InlineData(ServerFault.Truncate, true)]
    [InlineData(ServerFault.Reset, true)]
    [InlineData(ServerFault.Stall, true)]
    public void Only_a_whole_200_answer_gives_data(ServerFault fault, bool fails)
    {
        if (fault == ServerFault.Stall)
        {
            ShortStallLimit();
        }
        Server.Serve("/a.lua", s_file, fault);
        using var d = new SimpleDownload(Server.Url("/a.lua?ran=1"), null);
        Wait(d);

        Assert.Equal(fails, d.isError);
        Assert.Equal(fails ? null : s_file, d.Data);
        Assert.Equal("", Server.Requests[0].Header("Accept-Encoding"));
    }
}
