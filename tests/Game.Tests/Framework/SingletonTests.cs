/*
 * Covers two kinds of singleton: Singleton<T>, built on first access, and MonoSingleton<T>,
 * registered when its component is added to an object. Both are tested for having one instance at
 * a time and for coming back after a reset or destruction. The constructors count their runs in
 * static fields, which outlive a test, so tests that check a count first reset both the instance
 * and the counter.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Framework;

public class SingletonTests
{
    sealed class Counted : Singleton<Counted>
    {
        public static int Built;
        /// <summary>
        /// The sleep holds the constructor open long enough for other threads to arrive, and the
        /// interlocked count stays right even if several got in at once.
        /// </summary>
        public Counted() { Interlocked.Increment(ref Built); Thread.Sleep(1); }
    }

    sealed class Other : Singleton<Other> { public static int Built; public Other() => Built++; }

    sealed class Fragile : Singleton<Fragile>
    {
        public static int Attempts;
        /// <summary>
        /// Fails on the first attempt only, so a retry can succeed.
        /// </summary>
        public Fragile() { if (++Attempts == 1) throw new InvalidOperationException("first"); }
    }

    [Fact]
    public void Instance_IsBuiltOnce_EvenWhenThreadsRace_AndTypesAreIndependent()
    {
        Counted.ResetForTests();
        Other.ResetForTests();
        Counted.Built = Other.Built = 0;
        var seen = new Counted[16];
        using var start = new Barrier(seen.Length);
        // The barrier releases all 16 threads together to make them race for the first access.
        // Each writes to its own slot, so the array needs no lock.
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { start.SignalAndWait(); seen[i] = Counted.Instance; })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(1, Counted.Built);
        Assert.All(seen, s => Assert.Same(Counted.Instance, s));
        Assert.Equal(0, Other.Built);
    }

    [Fact]
    public void FailingConstructor_ReportsToFirstCaller_AndTheNextAccessBuildsAgain()
    {
        Fragile.ResetForTests();
        Fragile.Attempts = 0;
        Assert.Throws<InvalidOperationException>(() => Fragile.Instance);
        // The failure is not remembered: this access runs the constructor again, which makes two
        // attempts. The first caller got the constructor's own exception, unwrapped.
        Assert.NotNull(Fragile.Instance);
        Assert.Equal(2, Fragile.Attempts);
    }

    [Fact]
    public void NewRuntime_HasItsOwnInstances_AndTheOldRuntimeKeepsItsOwn()
    {
        var firstRuntime = FreshRuntime.Start();
        var first = Other.Instance;
        Assert.True(Other.IsCreated);
        var secondRuntime = FreshRuntime.Start();
        // IsCreated only asks and does not build, so it can show that the new runtime starts
        // without an instance.
        Assert.False(Other.IsCreated);
        Assert.NotSame(first, Other.Instance);
        firstRuntime.MakeCurrent();
        Assert.Same(first, Other.Instance);
        secondRuntime.MakeCurrent();
    }

    [Fact]
    public void ResetForTests_DropsTheInstance()
    {
        var first = Other.Instance;
        Other.ResetForTests();
        Assert.False(Other.IsCreated);
        Assert.NotSame(first, Other.Instance);
    }

    sealed class Manager : MonoSingleton<Manager>;

    [Fact]
    public void SecondSceneSingleton_DestroysItsObject_AndLeavesTheFirstRegistered()
    {
        using var host = new GameHost();
        var first = new GameObject("first").AddComponent<Manager>();
        var second = new GameObject("second").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        // The surplus object goes away during the step. Its removal must not unregister the first
        // one, hence the second look at Instance below.
        host.Host.Step();
        Assert.True(second.gameObject == null);
        Assert.Same(first, Manager.Instance);
        Assert.True(Manager.InstanceExists);
    }

    [Fact]
    public void DestroyedSceneSingleton_Unregisters_AndANewOneRegisters()
    {
        using var host = new GameHost();
        var first = new GameObject("first").AddComponent<Manager>();
        EngineObject.Destroy(first.gameObject);
        host.Host.Step();
        Assert.False(Manager.InstanceExists);
        // Unlike Singleton<T>, reading Instance does not create one; callers get null until a
        // component is added.
        Assert.Null(Manager.Instance);
        var next = new GameObject("next").AddComponent<Manager>();
        Assert.Same(next, Manager.Instance);
    }
}
