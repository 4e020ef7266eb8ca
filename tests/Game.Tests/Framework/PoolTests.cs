/*
 * Exercises Pool<PoolObjBase> and the PoolManager that builds pools from records. Copies of a
 * template wait parked under a parent, go out through New and come back through Free, DoRecyle or
 * a delayed despawn. Whether Free takes an object depends on which pool it belongs to and on
 * whether it is already pooled. Delayed returns, deferred destruction and scene loads need the
 * host to be stepped before their effect can be checked.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Framework;

public class PoolTests
{
    sealed class Effect : PoolObjBase
    {
        /// <summary>
        /// Gives the tests a public way to begin the delayed return.
        /// </summary>
        public void Emit() => StartDespawn();
    }

    static Effect Template(string name = "effect")
    {
        var go = new GameObject(name);
        // Deactivated before the component is added, so the component is not on an active object
        // at any point here.
        go.SetActive(false);
        return go.AddComponent<Effect>();
    }

    /// <summary>
    /// The callback is how a copy gets parked: it is switched off and hung under parent. The child
    /// count and inactive checks after construction rely on it.
    /// </summary>
    static Pool<PoolObjBase> NewPool(PoolObjBase template, int size, bool fixedSize, Transform parent) =>
        new(template, c => { c.gameObject.SetActive(false); c.transform.SetParent(parent, true); }, size, fixedSize);

    [Theory]
    [InlineData(false, 4, true)]
    [InlineData(true, 3, false)]
    public void FourthRequest_GrowsAGrowingPool_AndFindsAFixedOneEmpty(bool fixedSize, int sizeAfter, bool fourthGiven)
    {
        using var host = new GameHost();
        var parent = new GameObject("parked").transform;
        var pool = NewPool(Template(), 3, fixedSize, parent);
        Assert.Equal(3, parent.childCount);
        Assert.All(parent.Children, c => Assert.False(c.gameObject.activeSelf));
        var given = Enumerable.Range(0, 3).Select(_ => pool.New()).ToList();
        // Distinct proves that no copy was handed out twice.
        Assert.Equal(3, given.Distinct().Count());
        Assert.All(given, g => Assert.False(g!.InPooled));
        // All three copies are out. The growing pool makes a fourth and its size becomes 4; the
        // fixed one returns null and stays at 3, so callers of a fixed pool must handle null.
        var fourth = pool.New();
        Assert.Equal(fourthGiven, fourth != null);
        Assert.Equal(sizeAfter, pool.PoolSize);
    }

    [Fact]
    public void Free_TwiceOrIntoAnotherPool_DoesNothing()
    {
        using var host = new GameHost();
        var parent = new GameObject("parked").transform;
        var a = NewPool(Template("a"), 1, false, parent);
        var b = NewPool(Template("b"), 1, false, parent);
        var item = a.New()!;
        // The item belongs to a, so b ignores it: b still has just its own one idle copy and the
        // item still counts as out.
        b.Free(item);
        Assert.Equal(1, b.IdleCount);
        Assert.False(item.InPooled);
        a.Free(item);
        // Accepting the second return would put the same object on the idle list twice and later
        // hand it to two callers.
        a.Free(item);
        Assert.Equal(1, a.IdleCount);
        Assert.Same(item, a.New());
        Assert.Equal(0, a.IdleCount);
    }

    [Fact]
    public void Free_OfMissingOrDestroyedObject_Logs()
    {
        using var host = new GameHost();
        var pool = NewPool(Template(), 1, false, new GameObject("p").transform);
        var item = pool.New()!;
        // The C# reference is still set, but the engine treats a destroyed object as null, so Free
        // handles it like the plain null below.
        EngineObject.DestroyImmediate(item.gameObject);
        pool.Free(item);
        pool.Free(null);
        // The text is compared exactly, spelling included, so changing the log message breaks this
        // check.
        Assert.Equal(2, host.Lines.Count(l => l.level == LogLevel.Error && l.text == "Null refrence"));
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Free_OneTooManyForAFixedPool_DestroysIt()
    {
        using var host = new GameHost();
        var pool = NewPool(Template(), 1, true, new GameObject("p").transform);
        var extra = EngineObject.Instantiate(Template("stray"));
        // The stray was not made by the pool. Setting its owner by hand gets it past the ownership
        // check, so that the full pool, whose single copy is idle, has to deal with a surplus.
        extra.Pool = pool;
        pool.Free(extra);
        // Destruction takes effect during the step, so the comparison with null holds only
        // afterwards.
        host.Host.Step();
        Assert.True(extra == null);
        Assert.True(host.Logged(LogLevel.Warning, "Instance can't return to Pool,destroy Instance"));
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void AutoDespawn_ReturnsAfterTheDelay_AndStartingAgainMovesTheReturn()
    {
        using var host = new GameHost(0.25);
        var template = Template();
        // Must be set before the pool is built, because the copies are cloned from the template at
        // that point.
        template.autoDespawn = true;
        var pool = NewPool(template, 1, false, new GameObject("p").transform);
        var fx = (Effect)pool.New()!;
        fx.gameObject.SetActive(true);
        host.Host.Step();
        fx.Emit();
        host.Host.Step(2);
        // The second call restarts the wait. With steps of 0.25 it comes 0.5 after the first; 0.75
        // later the object is still out, though 1.25 have passed since the first call. At 1.25
        // after the second call it is back.
        fx.Emit();
        host.Host.Step(3);
        Assert.False(fx.InPooled);
        host.Host.Step(2);
        Assert.True(fx.InPooled);
        Assert.False(fx.gameObject.activeSelf);
    }

    [Fact]
    public void Recycle_WithoutAutoDespawn_ReturnsToThePool()
    {
        using var host = new GameHost();
        var pool = NewPool(Template(), 1, true, new GameObject("p").transform);
        var fx = pool.New()!;
        // Returns the object at once: no step is needed before the checks.
        fx.DoRecyle();
        Assert.True(fx.InPooled);
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void PoolManager_BuildsByKey_LaterRecordWins_MissingTemplateHandsOutNothing()
    {
        using var host = new GameHost();
        var loaded = new List<string>();
        // Answers one path and gives null for others, and notes each request so that the load
        // order can be checked at the end.
        PoolManager.TemplateLoader = path =>
        {
            loaded.Add(path);
            return path == "Prefabs/Effect/Blood" ? Template("blood").gameObject : null;
        };
        var manager = new GameObject("PoolManager").AddComponent<PoolManager>();
        var first = Template("first");
        var second = Template("second");
        // Two records share the Bullet key, and the later one replaces the earlier. They carry
        // their template directly, so the loader is asked only for the two records that have a
        // path.
        manager.prefabPoolInfos =
        [
            new PrefabPoolInfo { poolType = EPrefabType.Bullet, prefab = first, initCount = 1 },
            new PrefabPoolInfo { poolType = EPrefabType.Bullet, prefab = second, initCount = 2 },
            new PrefabPoolInfo { poolType = EPrefabType.BloodImpact, prefabPath = "Prefabs/Effect/Blood", initCount = 1 },
            new PrefabPoolInfo { poolType = EPrefabType.MetalImpact, prefabPath = "Prefabs/Effect/Metal", initCount = 1 },
        ];
        manager.CreatePools();
        Assert.Same(second, manager.TryGetPool((int)EPrefabType.Bullet)!.PoolInstance);
        Assert.NotNull(manager.TryGetItem_Prefab((int)EPrefabType.BloodImpact));
        Assert.Null(manager.TryGetItem_Prefab((int)EPrefabType.MetalImpact));
        // A key without a record gives null, just like one whose template was missing; only the
        // latter is expected in the log.
        Assert.Null(manager.TryGetItem_Prefab((int)EPrefabType.Grenade));
        Assert.True(host.Logged(LogLevel.Error, "template of pool MetalImpact missing"));
        Assert.Equal(["Prefabs/Effect/Blood", "Prefabs/Effect/Metal"], loaded);
    }

    [Fact]
    public void PoolManager_AndItsParkedCopies_SurviveSceneLoads()
    {
        using var host = new GameHost();
        host.Runtime.SceneManager.RegisterScene("Level", _ => { });
        var manager = new GameObject("PoolManager").AddComponent<PoolManager>();
        var template = Template();
        // Parented to the manager so that it survives the scene load along with it.
        template.transform.SetParent(manager.transform, false);
        manager.prefabPoolInfos = [new PrefabPoolInfo { poolType = EPrefabType.Bullet, prefab = template, initCount = 2 }];
        manager.enemyPoolInfos = [new EnemyPoolInfo { poolType = EEnemyType.AK_10, prefabPath = "Prefabs/Enemy/AK_10", initCount = 1 }];
        manager.CreatePools();
        host.Runtime.SceneManager.LoadScene("Level");
        host.Host.Step();
        Assert.True(PoolManager.InstanceExists);
        // Two requests match the initial count of 2, so both parked copies are asked for after the
        // load.
        Assert.NotNull(manager.TryGetItem_Prefab((int)EPrefabType.Bullet));
        Assert.NotNull(manager.TryGetItem_Prefab((int)EPrefabType.Bullet));
        Assert.Null(manager.TryGetItem_Enemy((int)EEnemyType.AK_10));
    }
}
