/*
 * Checks what a host does at the edges of its life: the order of its shutdown events, the creation
 * of services on demand, and the clearing of static engine state between one host and the next.
 * Hosts are made inside the tests, since when they begin and end is what is being tested.
 */
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;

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
        // Added last, so the entry before it is already written; the test passes only if this
        // exception does not escape from Dispose.
        host.Host.Disposing += () => throw new InvalidOperationException("a faulty module");
        host.Dispose();
        // The host is already shut down through its wrapper, so a second call must raise neither
        // event again.
        host.Host.Dispose();
        Assert.Equal(["quitting", "disposing:True"], order);
    }

    [Fact]
    public void GetOrAddService_makes_a_service_once_and_registers_it()
    {
        using var host = new TestHost();
        int made = 0;
        // The counter is raised only when the factory runs, so a value of 1 at the end proves the
        // second factory was not called.
        var first = host.Host.GetOrAddService(_ => new List<int> { ++made });
        var second = host.Host.GetOrAddService(_ => new List<int> { ++made });
        Assert.Same(first, second);
        Assert.Same(first, host.Host.GetService<List<int>>());
        Assert.Equal(1, made);
    }

    [Fact]
    public void What_one_host_sets_up_is_gone_in_the_next_host()
    {
        int oldHooks = 0;
        using (var first = new TestHost())
        {
            SortingLayer.SetLayers("Back", "Default", "Front");
            DOTween.defaultEaseType = Ease.OutBack;
            Canvas.willRenderCanvases += () => oldHooks++;
            Application.logMessageReceived += (_, _, _) => oldHooks++;
            // The step of 100 tells this hook from the other two, which add 1: exactly 100 means
            // one quit call and nothing else.
            Application.quitting += () => oldHooks += 100;
        }
        Assert.Equal(100, oldHooks);

        int waiting = 0;
        // Added while no host exists, this hook must carry over into the next one, unlike hooks
        // added during the first host.
        Application.logMessageReceived += (_, _, _) => waiting++;
        using var next = new TestHost();
        Assert.Equal(["Default"], SortingLayer.layers.Select(l => l.name));
        Assert.Equal(0, SortingLayer.NameToID("Front"));
        Assert.Equal(Ease.Linear, DOTween.defaultEaseType);
        Debug.Log("only the hook added between the hosts hears this");
        Canvas.ForceUpdateCanvases();
        Assert.Equal(100, oldHooks);
        Assert.Equal(1, waiting);
    }
}
