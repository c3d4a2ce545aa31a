/*
 * Checks host shutdown: quit callbacks run first, then the disposing event while the host is still
 * the current one. A throwing handler must not break the shutdown, and disposing again must raise
 * nothing more.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class HostShutdownTests
{
    [Fact]
    public void Disposing_is_raised_once_after_the_quit_callbacks_while_the_host_is_still_current()
    {
        var order = new List<string>();
        var host = new TestHost();
        Application.quitting += () => order.Add("quitting");
        host.Host.Disposing += () => order.Add("disposing:" + (EngineHost.Current == host.Host));
        host.Host.Disposing += () => throw new InvalidOperationException("a faulty module");
        host.Dispose();
        host.Host.Dispose();
        Assert.Equal(["quitting", "disposing:True"], order);
    }
}
