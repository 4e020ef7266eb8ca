using System.Runtime.CompilerServices;

namespace RailStrike.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts to false,
/// so game code can keep a reference and test it.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    internal bool destroyed;
    internal bool destroyQueued;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>Unique per object for the life of the process.</summary>
    public int InstanceId { get; }

    public virtual string name { get; set; } = "";

    /// <summary>True until the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive => !destroyed;

    // Inlined on purpose: most uses compare with null, which then comes down to the two tests of one side, and
    // frame passes make such comparisons by the ten thousand.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.destroyed;
        var bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a scene object or component at the end of this frame, or after <paramref name="delay"/> game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once; for tools and tests, and for objects that must vanish inside the frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (and its children) across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject.MoveToScene(Runtime.Current.SceneManager.PersistentScene);
    }

    /// <summary>Clones a scene object with its children and components; references inside the copy point into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = ObjectCloner.Clone(original, parent, false, position, rotation);
        return go;
    }

    /// <summary>Clones the component's scene object and answers the copy's component of the same place.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = ObjectCloner.Clone(original.gameObject, parent, false);
        return (T)ObjectCloner.Counterpart(original, go, original.gameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectsOfType<T>(includeInactive);
}
