/*
 * Tests the two building blocks under the services: RecyclePool, which keeps idle objects up to a
 * size limit, and LazySingleton, which builds its instance through a private constructor. The pool
 * tests record events and ids to show what is kept, reused or dropped.
 */
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class ServicesTests
{
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
    }

    private sealed class PrivateSingleton : LazySingleton<PrivateSingleton>
    {
        private PrivateSingleton()
        {
            // The counter is static and outlives ResetInstance, so the test sets it to zero
            // itself.
            Made++;
        }

        public static int Made { get; set; }
    }

    /// <summary>
    /// With no constructor declared, the class gets a public one, which the singleton must refuse.
    /// </summary>
    public sealed class PublicSingleton : LazySingleton<PublicSingleton>
    {
    }

    [Fact]
    public void PoolKeepsUpToItsSizeAndHandsOutNewestFirst()
    {
        var made = 100;
        var log = new List<string>();
        var pool = new RecyclePool<Item>(2, () => new Item(made++));
        pool.OnRecycle += i => log.Add("recycle " + i.Id);
        pool.OnReuse += i => log.Add("reuse " + i.Id);
        pool.OnRelease += i => log.Add("release " + i.Id);

        Assert.True(pool.Put(new Item(1)));
        Assert.True(pool.Put(new Item(2)));
        Assert.False(pool.Put(new Item(3)));

        // Array elements are evaluated from left to right: 2 and 1 come from the pool, then the
        // factory makes 100. That new item raises no reuse event, while the surplus item 3 was
        // released on Put.
        Assert.Equal([2, 1, 100], new[] { pool.Get().Id, pool.Get().Id, pool.Get().Id });
        Assert.Equal(["recycle 1", "recycle 2", "release 3", "reuse 2", "reuse 1"], log);
    }

    [Fact]
    public void PoolDropsDestroyedAndRefusedObjects()
    {
        using (var host = Engine.Headless.HeadlessHost.Boot())
        {
            var pool = new RecyclePool<Engine.SceneNode>(4, () => Engine.Nodes.Create("new"));
            var kept = Engine.Nodes.Create("kept");
            var destroyed = Engine.Nodes.Create("destroyed");
            pool.Put(kept);
            pool.Put(destroyed);
            Engine.Nodes.DestroyImmediate(destroyed);

            // The destroyed node was put in last and would come out first, so Get has to discard
            // it and go on to the next.
            Assert.Same(kept, pool.Get());
            Assert.Equal(0, pool.IdleCount);
        }

        var picky = new PickyPool();
        Assert.False(picky.Put(new Item(-1)));
        picky.Put(new Item(5));
        picky.Put(new Item(7));
        Assert.Equal(5, picky.Get().Id);
        // Item 7 was on top and failed CanReuse; an idle count of 0 shows it was dropped, not put
        // back.
        Assert.Equal(0, picky.IdleCount);
    }

    private sealed class PickyPool() : RecyclePool<Item>(4, () => new Item(0))
    {
        protected override bool CanRecycle(Item item) => item.Id >= 0;

        protected override bool CanReuse(Item item) => item.Id != 7;
    }

    [Fact]
    public void SingletonIsMadeOnceThroughItsPrivateConstructor()
    {
        PrivateSingleton.ResetInstance();
        PrivateSingleton.Made = 0;
        var first = PrivateSingleton.Instance;
        Assert.NotNull(first);
        Assert.Same(first, PrivateSingleton.Instance);
        Assert.Equal(1, PrivateSingleton.Made);

        PrivateSingleton.ResetInstance();
        Assert.NotSame(first, PrivateSingleton.Instance);
    }

    [Fact]
    public void SingletonWithOnlyAPublicConstructorFailsClearly()
    {
        var error = Assert.Throws<InvalidOperationException>(() => PublicSingleton.Instance);
        Assert.StartsWith("单例模式下，[" + typeof(PublicSingleton).FullName + "]的构造函数必须为private\n", error.Message);
    }
}
