/*
 * Checks the one-instance-per-type slot that Managers keeps. Probe takes part by claiming the slot
 * in Awake and releasing it in OnDestroy, and its Instance property finds or creates the holder.
 * The tests cover a second instance, scene loads, destruction and a change of host.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class ManagersTests
{
    [Fact]
    public void The_first_use_creates_the_named_object_and_a_second_instance_removes_itself()
    {
        using var host = new TestHost();
        Assert.False(Managers.IsInited<Probe>());
        Probe first = Probe.Instance;
        Assert.Equal(Probe.ObjectName, first.gameObject.name);
        Assert.Same(first, Probe.Instance);

        var stray = new GameObject("stray").AddComponent<Probe>();
        // Removal of the stray is complete only after a frame; until then it may still exist
        // beside the holder.
        host.Step();
        Assert.True(stray.IsDestroyed);
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, first.Claims);
    }

    [Fact]
    public void The_instance_survives_scene_loads_and_destroying_it_frees_the_slot()
    {
        using var host = new TestHost();
        Probe first = Probe.Instance;
        // The scene builds nothing, so the load matters only for what it would destroy.
        SceneManager.RegisterScene("next", _ => { });
        SceneManager.LoadScene("next");
        host.Step();
        Assert.False(first.IsDestroyed);

        EngineObject.Destroy(first.gameObject);
        // Destroy takes effect at the end of the frame, and only then does OnDestroy release the
        // slot.
        host.Step();
        Assert.False(Managers.IsInited<Probe>());
        Assert.NotSame(first, Probe.Instance);
    }

    [Fact]
    public void A_new_host_starts_without_the_old_hosts_instance()
    {
        Probe old;
        using (var host = new TestHost())
        {
            old = Probe.Instance;
        }
        using var next = new TestHost();
        Assert.False(Managers.IsInited<Probe>());
        Assert.NotSame(old, Probe.Instance);
    }

    private sealed class Probe : MonoBehaviour
    {
        public const string ObjectName = "[Probe]";

        public int Claims { get; private set; }

        public static Probe Instance => Managers.Instance<Probe>(ObjectName);

        protected override void Awake()
        {
            // Claim returns false when another instance holds the slot, so Claims counts only
            // successful claims and stays 1 on the holder.
            if (Managers.Claim(this, ObjectName))
            {
                Claims++;
            }
        }

        protected override void OnDestroy() => Managers.Release(this);
    }
}
