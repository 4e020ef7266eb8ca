using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>
/// A plain object created on first access and kept for the life of the current runtime (a new runtime makes
/// its own). Creation happens at most once even when two threads ask at the same time; the instance is fully
/// built before any reader can see it. A constructor that throws leaves the slot empty, so the next access
/// tries again.
/// </summary>
public class Singleton<T> where T : class, new()
{
    // The runtime's slot for T, kept in its registry; private, so nothing else can replace it there.
    sealed class Slot { public T? Value; }

    public static T Instance
    {
        get
        {
            var slot = RuntimeState<Slot>.Current;
            var existing = Volatile.Read(ref slot.Value);
            if (existing != null) return existing;
            lock (slot)
            {
                existing = slot.Value;
                if (existing == null)
                {
                    existing = Create();
                    Volatile.Write(ref slot.Value, existing);
                }
                return existing;
            }
        }
    }

    static T Create()
    {
        try { return new T(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // The caller sees the constructor's own failure, not the reflection wrapper around it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>True once the current runtime's instance has been created.</summary>
    public static bool IsCreated => Volatile.Read(ref RuntimeState<Slot>.Current.Value) != null;

    /// <summary>For tests only: forgets the current runtime's instance so the next access builds a new one.</summary>
    public static void ResetForTests()
    {
        var slot = RuntimeState<Slot>.Current;
        lock (slot) Volatile.Write(ref slot.Value, null);
    }
}

/// <summary>
/// A component that is the one instance of its type in the current runtime while it lives. It registers
/// itself at creation; a second one destroys its own scene object. Never created on demand.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    // The runtime's slot for the registered component.
    sealed class Slot { public T? Value; }

    public static T? Instance
    {
        get => RuntimeState<Slot>.Current.Value;
        protected set => RuntimeState<Slot>.Current.Value = value;
    }

    /// <summary>Registered and not destroyed by the engine.</summary>
    public static bool InstanceExists => Instance != null;

    /// <summary>True when this component is the registered one (false for a duplicate that is going away).</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(Instance, this) && InstanceExists;

    protected override void Awake()
    {
        if (InstanceExists && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
