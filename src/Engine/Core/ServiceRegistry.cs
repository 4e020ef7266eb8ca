namespace RailStrike.Engine;

/// <summary>
/// Per-runtime home for class-wide state: one object per type, made on first use and kept for the life of
/// the <see cref="Runtime"/> that owns it. A new runtime starts with an empty registry, so whatever a type keeps
/// here starts clean without a reset call. Reach it through <see cref="Runtime.Services"/>.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> items = new();

    /// <summary>The runtime's <typeparamref name="T"/>, made with its parameterless constructor on first access.</summary>
    public T Get<T>() where T : class, new()
    {
        if (items.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = new T();
        items[typeof(T)] = made;
        return made;
    }

    /// <summary>The runtime's <typeparamref name="T"/> if one was set or made; null otherwise (nothing is made).</summary>
    public T? Find<T>() where T : class =>
        items.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Replaces the runtime's <typeparamref name="T"/>; null forgets it, so the next <see cref="Get{T}"/> makes a fresh one.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) items.Remove(typeof(T));
        else items[typeof(T)] = value;
    }

    /// <summary>True when the runtime holds a <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : class => items.ContainsKey(typeof(T));

    /// <summary>The runtime's <typeparamref name="T"/>, made by <paramref name="create"/> on first access.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (items.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create() ?? throw new InvalidOperationException($"the factory for {typeof(T).Name} returned null");
        items[typeof(T)] = made;
        return made;
    }
}
