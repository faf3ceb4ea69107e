/*
 * Checks the object pools: copies of a template are parked under a shared root, handed out by Get
 * and taken back by Release. The pool manager sits on the same object as the fixture's
 * ResourceManager. Running dry or using a wrong name gives null or does nothing, and the tests
 * read the report from the captured log.
 */
using Engine;
using morvik;

namespace Morvik.Tests.Resources;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly ObjectPoolManager _pools;
    private readonly Template _template = Template.Parse("coin", "{\"name\": \"Coin\"}"u8, null);

    public ObjectPoolTests() => _pools = _f.Manager.GameObject.AddComponent<ObjectPoolManager>();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_pool_hands_out_its_copies_then_none_and_reuses_a_released_one_first()
    {
        _pools.CreatePool("coins", 3, 3, _template);
        var root = _pools.PoolRootObject;
        Assert.Equal(("ObjectPool", _f.Manager.Transform), (root.GameObject.Name, root.Parent));
        Assert.Equal(3, root.ChildCount);

        var taken = Enumerable.Range(0, 3).Select(_ => _pools.Get("coins")).ToList();
        Assert.All(taken, go => Assert.True(go!.ActiveSelf));
        Assert.Equal(3, taken.Distinct().Count());
        Assert.Null(_pools.Get("coins"));
        // The single failed Get writes both warnings, in this order.
        Assert.Equal(["No object available & cannot grow pool: coins", "No object available in pool. Consider setting fixedSize to false.: coins"], _f.Log.Messages(LogLevel.Warning));

        _pools.Release("coins", taken[1]!);
        Assert.False(taken[1]!.ActiveSelf);
        Assert.Same(root, taken[1]!.Transform.Parent);
        // The pool was empty before the release, so the returned copy is the only one Get can hand
        // out.
        Assert.Same(taken[1], _pools.Get("coins"));
    }

    [Fact]
    public void Replacing_a_pool_leaves_the_old_copies_parked_and_bad_names_are_reported()
    {
        var old = _pools.CreatePool("coins", 2, 2, _template);
        var replacement = _pools.CreatePool("coins", 1, 1, _template);
        Assert.Same(replacement, _pools.GetPool("coins"));
        // Two old copies and one new one share the root, so replacing a pool destroys nothing.
        Assert.Equal(3, _pools.PoolRootObject.ChildCount);
        Assert.All(old.availableObjStack, go => Assert.False(go.ActiveSelf));

        Assert.Null(_pools.Get("gems"));
        _pools.Release("gems", new GameObject("x"));
        // A pool accepts an object only under its own name; coins refuses one returned as other
        // and logs an error.
        old.ReturnObjectToPool("other", new GameObject("y"));
        Assert.Equal(["Invalid pool name specified: gems", "Trying to add object to incorrect pool coins "], _f.Log.Messages(LogLevel.Error));
        Assert.Equal(["No pool available with name: gems"], _f.Log.Messages(LogLevel.Warning));
    }
}
