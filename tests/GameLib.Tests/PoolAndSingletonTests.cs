/*
 * Exercises the object pools, the list pool, the multimap and the two singleton bases, most of
 * which keep their state in statics. That state would leak from one test into the next, so the
 * constructor and Dispose both reset the pools; xUnit builds a new instance of the class for each
 * test. The singleton tests clear their own holder before they start, and Dispose resets the
 * engine loop and the counting Service as well.
 */
using Engine;
using GameLib.Utils;

namespace GameLib.Tests;

public sealed class PoolAndSingletonTests : IDisposable
{
    public PoolAndSingletonTests()
    {
        Log.ToConsole = false;
        ObjectPools.ResetForTests();
        ListPool<int>.ResetForTests();
    }

    public void Dispose()
    {
        ObjectPools.ResetForTests();
        ListPool<int>.ResetForTests();
        EngineLoop.ResetAll();
        Service.ResetForTests();
    }

    private sealed class Item
    {
        /// <summary>
        /// Both counters are raised by the callbacks given to ObjectPool, not by the item, so an
        /// item made without those callbacks stays at 0.
        /// </summary>
        public int gets;
        public int releases;
    }

    [Fact]
    public void ObjectPoolCountsAndRefusesADoubleRelease()
    {
        var pool = new ObjectPool<Item>(i => i.gets++, i => i.releases++);
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal(1, a.gets);

        using var cap = Log.Capture();
        pool.Release(a);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        // The item is on top of the parked ones, so this second release is logged as an error
        // instead of thrown, and neither the release callback nor the inactive count moves.
        pool.Release(a);
        Assert.Equal(new[] { "Internal error. Trying to destroy object that is already released to pool." }, cap.Errors);
        Assert.Equal(1, a.releases);
        Assert.Equal(1, pool.countInactive);

        // Parked but not on top: refused quietly.
        var b = pool.Get();
        // One item was parked, so the first Get took it back and this one has to create a new
        // item, which raises countAll to 2.
        var c = pool.Get();
        Assert.Same(a, b);
        pool.Release(b);
        pool.Release(c);
        // Here b lies under c. The release is refused without a log entry, so the captured errors
        // still hold just the earlier message.
        pool.Release(b);
        Assert.Single(cap.Errors);
        Assert.Equal(2, pool.countInactive);

        pool.clear();
        // Clearing drops the parked items but leaves countAll at 2, so the two that counted as
        // inactive now count as active.
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        var fresh = pool.Get();
        Assert.Equal(0, fresh.gets); // callbacks dropped by clear
    }

    [Fact]
    public void ListPoolHandsBackTheSameListEmpty()
    {
        var list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3 });
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        // The very same instance comes back, so a caller must not go on using a list once it has
        // released it.
        Assert.Same(list, again);
        Assert.Empty(again);
    }

    private sealed class Hidden
    {
        /// <summary>
        /// With a private constructor, creation works only if the pool asks for non-public
        /// constructors too.
        /// </summary>
        private Hidden() { }
    }

    [Fact]
    public void ObjectPoolsKeepOneCopyPerObjectAndCreateThroughHiddenConstructors()
    {
        var item = new Item();
        ObjectPools.Release(item);
        ObjectPools.Release(item);
        ObjectPools.Release<Item>(null);
        // Neither the repeated release nor the null one adds an entry, so the pool can't hand one
        // object to two callers.
        Assert.Single(ObjectPools.poolDictionary[typeof(Item)]);
        Assert.Same(item, ObjectPools.Get<Item>());
        Assert.NotSame(item, ObjectPools.Get<Item>());

        Assert.IsType<Hidden>(ObjectPools.Get<Hidden>());
        // Activator.CreateInstance gives null for a nullable type, so a boxed int shows that the
        // underlying type is the one created.
        Assert.IsType<int>(ObjectPools.CreateInstance(typeof(int?)));

        ObjectPools.Release(item);
        ObjectPools.removeAll<Item>();
        Assert.False(ObjectPools.poolDictionary.ContainsKey(typeof(Item)));
    }

    [Fact]
    public void ObjectPoolsGetByNameUsesRegisteredTypesThenLoadedOnes()
    {
        using var cap = Log.Capture();
        // Registering makes the nested type reachable by its short name; StringBuilder below isn't
        // registered and is found by its full name.
        ObjectPools.RegisterType<Item>();
        var parked = new Item();
        ObjectPools.Release(parked);
        Assert.Same(parked, ObjectPools.Get("Item"));
        Assert.IsType<Item>(ObjectPools.Get("Item"));
        Assert.IsType<System.Text.StringBuilder>(ObjectPools.Get("System.Text.StringBuilder"));
        Assert.Equal(new[] { "Item", "Item", "System.Text.StringBuilder" }, cap.Infos);
        var e = Assert.Throws<KeyNotFoundException>(() => ObjectPools.Get("NoSuchType"));
        Assert.Contains("NoSuchType", e.Message);
    }

    [Fact]
    public void MultimapListCreatesListsOnAsking()
    {
        var map = new MultimapList<string, int>();
        Assert.Equal(0, map.Count("none"));
        // Asking for a count is not a pure read: it leaves an empty list behind for the missing
        // key.
        Assert.True(map.dict.ContainsKey("none"));
        Assert.Equal(7, map.Add("a", 7));
        map.Add("a", 8);
        map.Add("a", 7);
        map.Add("b", 1);
        Assert.Equal(4, map.CountAll());
        Assert.True(map.Remove("a", 7));
        // Remove takes out just the first equal value, so 7, 8, 7 becomes 8, 7.
        Assert.Equal(new[] { 8, 7 }, map.getList("a"));
        Assert.False(map.Remove("b", 9));
    }

    private sealed class Service
    {
        public static int Created;
        public Service()
        {
            Interlocked.Increment(ref Created);
            Thread.Sleep(50); // widen the window in which a second thread could slip in
        }

        public static void ResetForTests()
        {
            Created = 0;
            Singleton<Service>.ResetForTests();
        }
    }

    [Fact]
    public void SingletonIsCreatedOnceForTwoThreads()
    {
        Service.ResetForTests();
        // The barrier lets both threads go together, so the second asks for the instance while the
        // first may still be in the slow constructor.
        using var start = new Barrier(2);
        var results = new Service[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = Singleton<Service>.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.NotNull(results[0]);
        Assert.Same(results[0], results[1]);
        Assert.Same(results[0], Singleton<Service>.Instance);
        Assert.Equal(1, Service.Created);
    }

    private sealed class Keeper : PersistentSingleton<Keeper> { }

    [Fact]
    public void PersistentSingletonLivesOnAHiddenKeptObjectAndRefusesASecond()
    {
        EngineLoop.ResetAll();
        Keeper.ResetForTests();
        var keeper = Keeper.Instance;
        Assert.Same(keeper, Keeper.Instance);
        Assert.True(keeper.gameObject.HideInHierarchy);
        Assert.True(keeper.gameObject.KeepOnLoad);

        Scene.LoadEmpty();
        Assert.False(keeper.IsDestroyed);

        var second = new GameObject("second").AddComponent<Keeper>();
        Assert.True(second.gameObject.IsDestroyed); // destroyed at once outside a frame
        Assert.Same(keeper, Keeper.Instance);
    }

    [Fact]
    public void PersistentSingletonAdoptsOneAlreadyInTheScene()
    {
        EngineLoop.ResetAll();
        Keeper.ResetForTests();
        var placed = new GameObject("placed").AddComponent<Keeper>();
        // This clears the held reference but leaves the placed object in the scene, so Instance
        // has to find it there rather than create another.
        Keeper.ResetForTests(); // as if the instance had not been asked for yet
        Assert.Same(placed, Keeper.Instance);
        Assert.True(placed.gameObject.KeepOnLoad);
    }
}
