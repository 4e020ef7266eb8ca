namespace RailStrike.Engine.Tests.Core;

public class ServiceRegistryTests
{
    sealed class Counter { public int value; }

    [Fact]
    public void EachRuntime_HasItsOwnRegistry_MadeOnFirstGetAndReplacedBySet()
    {
        using var first = new HeadlessHost();
        var services = Runtime.Current.Services;
        Assert.False(services.Has<Counter>());
        Assert.Null(services.Find<Counter>());

        var made = services.Get<Counter>();
        made.value = 7;
        Assert.Same(made, services.Get<Counter>());
        Assert.Same(made, services.Find<Counter>());
        Assert.Same(made, services.GetOrAdd(() => new Counter { value = 99 }));

        var replacement = new Counter { value = 3 };
        services.Set(replacement);
        Assert.Equal(3, services.Get<Counter>().value);
        services.Set<Counter>(null);
        Assert.False(services.Has<Counter>());
        Assert.Equal(5, services.GetOrAdd(() => new Counter { value = 5 }).value);

        using var second = new HeadlessHost();
        Assert.NotSame(services, Runtime.Current.Services);
        Assert.False(Runtime.Current.Services.Has<Counter>());
        Assert.Equal(0, Runtime.Current.Services.Get<Counter>().value);
    }
}
