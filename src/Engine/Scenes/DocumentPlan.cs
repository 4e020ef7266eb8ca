using System.Numerics;
using System.Reflection;

namespace RailStrike.Engine;

/// <summary>One object of a checked document; an instance when <see cref="template"/> is set.</summary>
internal sealed class ObjectPlan
{
    public string name = "GameObject";
    public bool active = true;
    public string? tag;
    public int? layer;
    public Vector3? position;
    public Quaternion? rotation;
    public Vector3? scale;
    public readonly List<ComponentPlan> components = new();
    public readonly List<ObjectPlan> children = new();
    public Template? template;
    /// <summary>For instances: the first override is the instance's own keys and targets the template root.</summary>
    public readonly List<OverridePlan> overrides = new();
}

internal sealed class ComponentPlan(Type type)
{
    public Type type = type;
    public bool? enabled;
    public readonly List<FieldAssign> fields = new();
}

/// <summary>An object of a document, reached through the template instances on the way (outermost first).</summary>
internal sealed record NodeRef(ObjectPlan[] instances, ObjectPlan node);

internal sealed class OverridePlan(NodeRef target)
{
    public NodeRef target = target;
    public string? name;
    public bool? active;
    public string? tag;
    public int? layer;
    public Vector3? position;
    public Quaternion? rotation;
    public Vector3? scale;
    public readonly List<ComponentOverride> components = new();
}

internal sealed class ComponentOverride(Type type, int index)
{
    public Type type = type;
    public int index = index;
    public bool? enabled;
    public readonly List<FieldAssign> fields = new();
}

/// <summary>The live objects made for one document (or one template instance) during a build.</summary>
internal sealed class BuildContext
{
    public readonly Dictionary<ObjectPlan, GameObject> live = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<ObjectPlan, BuildContext> inner = new(ReferenceEqualityComparer.Instance);

    public GameObject Live(NodeRef r)
    {
        var c = this;
        foreach (var i in r.instances) c = c.inner[i];
        return c.live[r.node];
    }
}

/// <summary>Makes live objects from checked plans. Runs inside a DeferAwake scope so Awake sees bound fields.</summary>
internal static class DocumentBuilder
{
    /// <summary>Builds the roots; if a component's own code throws while being made, everything made is removed again.</summary>
    public static List<GameObject> Build(IReadOnlyList<ObjectPlan> roots, Scene? scene, Transform? parent, string what)
    {
        var ctx = new BuildContext();
        var binds = new List<Action>();
        var made = new List<GameObject>();
        var created = new List<GameObject>();
        using (Runtime.Current.DeferAwake())
        {
            try
            {
                foreach (var r in roots) made.Add(Create(r, ctx, scene, parent, binds, created));
                // Fields are bound once every object exists, so references can point anywhere in the document.
                foreach (var b in binds) b();
            }
            catch (Exception e) when (e is not SceneLoadException)
            {
                foreach (var go in created) EngineObject.DestroyImmediate(go);
                var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                throw new SceneLoadException($"{what}: building failed: {cause.Message}", cause);
            }
        }
        return made;
    }

    static GameObject Create(ObjectPlan p, BuildContext ctx, Scene? scene, Transform? parent, List<Action> binds, List<GameObject> created)
    {
        GameObject go;
        if (p.template != null)
        {
            var inner = new BuildContext();
            go = Create(p.template.root, inner, scene, parent, binds, created);
            ctx.inner[p] = inner;
            foreach (var o in p.overrides) Apply(o, inner, ctx, binds);
        }
        else
        {
            go = new GameObject(p.name, parent == null ? scene : null);
            created.Add(go);
            if (parent != null) go.transform.SetParent(parent, false);
            if (p.tag != null) go.tag = p.tag;
            if (p.layer.HasValue) go.layer = p.layer.Value;
            go.transform.SetLocalPositionAndRotation(p.position ?? Vector3.Zero, p.rotation ?? Quaternion.Identity);
            if (p.scale.HasValue) go.transform.localScale = p.scale.Value;
            var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
            foreach (var cp in p.components)
            {
                // Components a RequireComponent already added are the ones the document describes.
                var c = go.Components.FirstOrDefault(x => x.GetType() == cp.type && !claimed.Contains(x)) ?? go.AddComponent(cp.type);
                claimed.Add(c);
                if (cp.enabled == false && c is Behaviour b) b.enabled = false;
                if (cp.fields.Count > 0) binds.Add(() => Assign(c, cp.fields, ctx));
            }
            if (!p.active) go.SetActive(false);
        }
        ctx.live[p] = go;
        foreach (var child in p.children) Create(child, ctx, scene, go.transform, binds, created);
        return go;
    }

    static void Apply(OverridePlan o, BuildContext inner, BuildContext outer, List<Action> binds)
    {
        var go = inner.Live(o.target);
        if (o.name != null) go.name = o.name;
        if (o.tag != null) go.tag = o.tag;
        if (o.layer.HasValue) go.layer = o.layer.Value;
        if (o.position.HasValue) go.transform.localPosition = o.position.Value;
        if (o.rotation.HasValue) go.transform.localRotation = o.rotation.Value;
        if (o.scale.HasValue) go.transform.localScale = o.scale.Value;
        if (o.active.HasValue) go.SetActive(o.active.Value);
        foreach (var co in o.components)
        {
            var c = go.Components.Where(x => co.type.IsInstanceOfType(x)).ElementAt(co.index);
            if (co.enabled.HasValue && c is Behaviour b) b.enabled = co.enabled.Value;
            if (co.fields.Count > 0) binds.Add(() => Assign(c, co.fields, outer));
        }
    }

    static void Assign(Component c, List<FieldAssign> fields, BuildContext ctx)
    {
        foreach (var f in fields) f.field.SetValue(c, f.build(ctx, f.field.GetValue(c)));
    }
}
