using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>
/// The current runtime's <typeparamref name="T"/>: where a class keeps the values it shares class-wide (flags,
/// counters, hooks a test or tool replaces). The object lives in <see cref="Runtime.Services"/>, so a new
/// runtime starts with a fresh one and nothing has to be reset by hand. Owners keep <typeparamref name="T"/>
/// a private nested class, so no one else can replace it in the registry.
/// The object found last is remembered together with the registry it came from: while the runtime stays the
/// same, a read costs one reference compare, not a registry lookup (several of these are read every frame).
/// </summary>
public static class RuntimeState<T> where T : class, new()
{
    sealed class Found(ServiceRegistry services, T value)
    {
        public readonly ServiceRegistry Services = services;
        public readonly T Value = value;
    }

    // One reference, written whole: a reader never sees one runtime's registry with another's value.
    static Found? last;

    /// <summary>The current runtime's <typeparamref name="T"/>, made on first access.</summary>
    public static T Current
    {
        get
        {
            var services = Runtime.Current.Services;
            var found = last;
            if (found != null && ReferenceEquals(found.Services, services)) return found.Value;
            T value;
            // Singletons may be asked for from several threads at once; the registry itself is not locked.
            lock (RuntimeStateGate.Lock) value = services.Get<T>();
            last = new Found(services, value);
            return value;
        }
    }
}

static class RuntimeStateGate
{
    /// <summary>Held while a state object is looked up or made in a registry.</summary>
    public static readonly object Lock = new();
}
