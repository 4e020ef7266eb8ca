using System.Numerics;
using System.Reflection;

namespace RailStrike.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an activity switch, a transform and components.
/// New objects land in the active scene as roots.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelfFlag = true;
    bool activeInHier;
    Scene? ownerScene;
    // The object's interface rectangle, kept by the rectangle itself so that the layout pass, which visits every
    // element each frame, finds it without searching the components.
    internal UI.RectTransform? rectPart;
    /// <summary>Bumped whenever a component is added to or taken off this object (lookups on it cache on this).</summary>
    internal int componentsVersion;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, (Scene?)null) { }

    /// <summary>Creates an object in <paramref name="scene"/> (the active scene when null).</summary>
    public GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        var rt = Runtime.Current;
        ownerScene = scene ?? rt.SceneManager.GetActiveScene();
        ownerScene.AddRoot(this);
        activeInHier = true;
        rt.Register(this);
        transform.awakened = true;
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31; see <see cref="LayerMask"/> for names.</summary>
    public int layer { get; set; }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHier && !destroyed;

    public Scene scene => ownerScene!;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        var was = activeInHierarchy;
        activeSelfFlag = value;
        HierarchyActivityChanged(was);
    }

    internal void HierarchyActivityChanged(bool wasActive)
    {
        _ = wasActive;
        var now = !destroyed && activeSelfFlag && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
        if (now == activeInHier) return;
        activeInHier = now;
        var rt = Runtime.Current;
        if (now) rt.OnObjectActivated(this);
        else rt.OnObjectDeactivated(this);
        // Callbacks may reparent children while they are walked: walk a copy (reused, pooled objects are
        // switched on and off all through a battle).
        var kids = childBuffers.Count > 0 ? childBuffers.Pop() : new List<Transform>();
        kids.AddRange(transform.children);
        foreach (var c in kids)
            c.gameObject.HierarchyActivityChanged(c.gameObject.activeInHier);
        kids.Clear();
        childBuffers.Push(kids);
    }

    [ThreadStatic] static Stack<List<Transform>>? childBufferStack;
    static Stack<List<Transform>> childBuffers => childBufferStack ??= new();

    internal void SetActiveInHierarchyQuiet(bool v) => activeInHier = v;

    internal void MoveToSceneInternal(Scene target, bool asRoot)
    {
        ownerScene?.RemoveRoot(this);
        ownerScene = target;
        if (asRoot) target.AddRoot(this);
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(target);
    }

    void SetSceneRecursive(Scene target)
    {
        ownerScene = target;
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(target);
    }

    /// <summary>Moves a root object (with its children) into another loaded scene.</summary>
    public void MoveToScene(Scene target)
    {
        if (transform.parent != null) transform.SetParent(null, true);
        MoveToSceneInternal(target, asRoot: true);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var rules = ComponentRules.Of(type);
        if (rules.DisallowMultiple)
        {
            var existing = GetComponent(type);
            if (existing != null) return existing;
        }
        foreach (var req in rules.Requires)
            if (GetComponent(req) == null) AddComponent(req);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>A component type's attributes, read once per type (reading attributes allocates every time).</summary>
    sealed record ComponentRules(bool DisallowMultiple, Type[] Requires)
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentRules> cache = new();

        public static ComponentRules Of(Type type) => cache.GetOrAdd(type, static t => new ComponentRules(
            t.GetCustomAttribute<DisallowMultipleAttribute>() != null,
            t.GetCustomAttributes<RequireComponentAttribute>().Select(r => r.Type).ToArray()));
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        componentsVersion++;
        Runtime.Current.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c)
    {
        components.Remove(c);
        componentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array: for code that runs every frame.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array: for code that runs every frame.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a '/'-separated path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.FindActive(nameOrPath);

    public static GameObject? FindWithTag(string t) => Runtime.Current.FindWithTag(t);

    public static GameObject[] FindGameObjectsWithTag(string t) => Runtime.Current.FindAllWithTag(t);

    /// <summary>Creates an object with a renderer of the given primitive (colliders come from the physics layer).</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, Color? color = null)
    {
        var go = new GameObject(type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        if (color.HasValue) r.color = color.Value;
        return go;
    }

    internal void MarkDestroyedRecursive(List<GameObject> order)
    {
        foreach (var c in transform.children) c.gameObject.MarkDestroyedRecursive(order);
        order.Add(this);
    }

    internal void ClearComponents()
    {
        components.Clear();
        componentsVersion++;
    }

    internal Vector3 DebugPosition => transform.position;
}
