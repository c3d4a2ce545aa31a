using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class HostModuleTests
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

    [Fact]
    public void GetOrAddService_makes_a_service_once_and_registers_it()
    {
        using var host = new TestHost();
        int made = 0;
        var first = host.Host.GetOrAddService(_ => new List<int> { ++made });
        var second = host.Host.GetOrAddService(_ => new List<int> { ++made });
        Assert.Same(first, second);
        Assert.Same(first, host.Host.GetService<List<int>>());
        Assert.Equal(1, made);
    }
}
