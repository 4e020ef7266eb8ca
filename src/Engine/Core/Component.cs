namespace RailStrike.Engine;

/// <summary>A piece of a scene object. Plain components (renderers, colliders) have no per-frame calls.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;
    // The owner's transform (which an object keeps for life), held here as well: a pass over many components
    // (the physics' bodies, a crowd's behaviours) then reaches each transform without a stop at its object.
    Transform? ownerTransform;

    /// <summary>The scene object this component sits on.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform transform => ownerTransform ?? gameObject.transform;
    /// <summary>The owner's transform, or null before the component is attached (never throws).</summary>
    internal Transform? OwnerTransform => ownerTransform;
    /// <summary>The scene object, or null before the component is attached (never throws).</summary>
    internal GameObject? Owner => owner;
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal bool awakened;
    // Its place in the runtime's registry of live renderers or lights (LiveRegistry); -1 while not in one.
    internal int registrySlot = -1;
    internal void Attach(GameObject go)
    {
        owner = go;
        ownerTransform = go.transform;
        OnAttached();
    }

    /// <summary>Called once the component sits on its object (its transform is readable).</summary>
    internal virtual void OnAttached() { }
    internal bool IsAttached => owner is not null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Called once when the component first becomes part of an active hierarchy.</summary>
    internal virtual void InternalAwake() { }
    /// <summary>Called when the component starts or stops taking part (object activity or its own switch).</summary>
    internal virtual void InternalSetLive(bool live) { }
    internal virtual void InternalDestroy() { }

    /// <summary>For components that have their own enable switch; plain components are always on.</summary>
    public virtual bool IsEnabledSelf => true;
}
