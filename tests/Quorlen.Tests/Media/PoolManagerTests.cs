/*
 * Checks that the pool copies a template in batches, hands out the oldest inactive copy and takes
 * copies back. Lists are keyed by the template's name, or by the full type name for components,
 * and hold just the copies not in use.
 */
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Tests.Media;

public sealed class PoolManagerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly PoolManager _pool = new GameObject("pool").AddComponent<PoolManager>();
    /// <summary>
    /// The fields are set up in this order so that the host exists before any engine object is
    /// made.
    /// </summary>
    private readonly GameObject _template = new("Coin");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Get_on_a_new_template_makes_five_and_hands_out_the_first()
    {
        GameObject coin = _pool.Get(_template);

        Assert.True(coin.activeSelf);
        Assert.Equal("Coin", coin.name);
        Assert.Same(_pool.transform, coin.transform.parent);
        // Five copies are made and one is out, which leaves 4.
        Assert.Equal(4, _pool.pool!["Coin"].Count);
        Assert.All(_pool.pool["Coin"], c => Assert.False(c.activeSelf));
        Assert.Same(_pool, PoolManager.Instance);
    }

    [Fact]
    public void Init_adds_its_size_when_the_pool_holds_fewer()
    {
        _pool.Init(_template, 3);
        _pool.Init(_template, 3);
        Assert.Equal(3, _pool.pool!["Coin"].Count);

        // Init does not top up: 3 is fewer than 5, so five more are added, giving 8. The repeated
        // call with 3 added none.
        _pool.Init(_template, 5);

        Assert.Equal(8, _pool.pool["Coin"].Count);
    }

    [Fact]
    public void Objects_come_out_oldest_first_and_a_double_return_is_kept_once()
    {
        _pool.Init(_template, 2);
        GameObject first = _pool.pool!["Coin"][0];

        GameObject a = _pool.Get(_template);
        GameObject b = _pool.Get(_template);
        _pool.BackToPool("Coin", b);
        _pool.BackToPool("Coin", b);
        _pool.BackToPool("Coin", a);

        Assert.Same(first, a);
        // Returned copies join the end of the list, so b, returned first, is the next to go out.
        Assert.Equal([b, a], _pool.pool["Coin"]);
        Assert.False(b.activeSelf);
        Assert.Same(b, _pool.Get(_template));
    }

    [Fact]
    public void Typed_pools_are_keyed_by_the_full_type_name()
    {
        AudioSource source = _template.AddComponent<AudioSource>();

        AudioSource copy = _pool.Get(source)!;
        _pool.BackToPool(copy);

        Assert.NotSame(source, copy);
        // One of five copies went out and came back. The template's name "Coin" plays no part in
        // this key.
        Assert.Equal(5, _pool.pool!["Quorlen.Engine.AudioSource"].Count);
        Assert.Equal("Quorlen.Engine.AudioSource", copy.gameObject.name);
    }
}
