/*
 * Turns the object entries of a scene or template document into ObjectPlan trees, checking values
 * as it reads them. ReadObject takes roots and children alike: it reads a plain object itself and
 * hands one with a template key to ReadInstance, and both descend through ReadChildren. An
 * instance keeps its template and a list of override plans instead of a merged tree. Meanwhile
 * currentObject holds the path of the object being read, which Err prints and Reference stores in
 * its slots, so it must be set before components are read and put back afterwards.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace RailStrike.Engine;

internal sealed partial class DocumentReader
{
    // ---------------- objects ----------------

    static readonly string[] objectKeys = ["name", "active", "tag", "layer", "transform", "components", "children"];
    /// <summary>
    /// There is no components key here: an instance changes the components of its root through an
    /// override whose path is empty.
    /// </summary>
    static readonly string[] instanceKeys = ["template", "name", "active", "tag", "layer", "transform", "overrides", "children"];
    static readonly string[] overrideKeys = ["path", "name", "active", "tag", "layer", "transform", "components"];

    /// <summary>
    /// The name is read first because the object's path is built from it; a bad name is therefore
    /// still reported under the parent's path. With parentPath "Level" and name "Door", later
    /// errors name "Level/Door".
    /// </summary>
    ObjectPlan ReadObject(JsonElement e, string jp, string parentPath)
    {
        // TryGetProperty throws on anything but a JSON object, so the kind is tested first and a
        // wrong kind is left for values.Obj to report.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _)) return ReadInstance(e, jp, parentPath);
        var o = values.Obj(e, jp, objectKeys);
        var p = new ObjectPlan();
        if (o.TryGetValue("name", out var n)) p.name = values.Str(n, jp + ".name");
        var path = parentPath.Length == 0 ? p.name : parentPath + "/" + p.name;
        var saved = currentObject;
        currentObject = path;
        if (o.TryGetValue("active", out var a)) p.active = values.Bool(a, jp + ".active");
        if (o.TryGetValue("tag", out var t)) p.tag = values.Str(t, jp + ".tag");
        if (o.TryGetValue("layer", out var l)) p.layer = Layer(l, jp + ".layer");
        if (o.TryGetValue("transform", out var tr)) ReadTransform(tr, jp + ".transform", out p.position, out p.rotation, out p.scale);
        if (o.TryGetValue("components", out var cs))
        {
            var arr = values.Array(cs, jp + ".components");
            for (var i = 0; i < arr.Count; i++) p.components.Add(ReadComponent(arr[i], $"{jp}.components[{i}]"));
            // Groups by exact type, so two different subclasses of one base do not count as a
            // repeat here.
            foreach (var g in p.components.GroupBy(c => c.type))
                if (g.Count() > 1 && g.Key.GetCustomAttribute<DisallowMultipleAttribute>() != null)
                    throw Err(jp + ".components", $"{g.Key.Name} may appear only once on an object");
        }
        ReadChildren(o, jp, path, p);
        currentObject = saved;
        return p;
    }

    /// <summary>
    /// Passes the object's own path down as the parent path and keeps the array order, which
    /// becomes the order of the children in the plan.
    /// </summary>
    void ReadChildren(Dictionary<string, JsonElement> o, string jp, string path, ObjectPlan p)
    {
        if (!o.TryGetValue("children", out var ch)) return;
        var arr = values.Array(ch, jp + ".children");
        for (var i = 0; i < arr.Count; i++) p.children.Add(ReadObject(arr[i], $"{jp}.children[{i}]", path));
    }

    /// <summary>
    /// The instance's own keys become overrides[0], and the entries of its overrides array follow
    /// in document order. EffectiveName looks for the instance's name in that first slot, so
    /// nothing may be added before it.
    /// </summary>
    ObjectPlan ReadInstance(JsonElement e, string jp, string parentPath)
    {
        var o = values.Obj(e, jp, instanceKeys);
        var tpath = values.Str(o["template"], jp + ".template");
        Template template;
        // The template is loaded now because the checks below need its tree. A failure is wrapped
        // with this file and JSON path, so the message leads from the document to the template at
        // fault.
        try { template = Templates.LoadOrThrow(tpath); }
        catch (SceneLoadException ex) { throw new SceneLoadException($"{file}: {jp}.template: {ex.Message}", ex); }
        var p = new ObjectPlan { template = template };
        // No override has been added yet, so without a name key EffectiveName goes on to the name
        // of the template's root.
        var name = o.TryGetValue("name", out var n) ? values.Str(n, jp + ".name") : EffectiveName(p);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var saved = currentObject;
        currentObject = path;
        // If the template's root is itself an instance, Expand follows it down to the plain object
        // that will really carry these values.
        var own = new OverridePlan(Expand([], template.root));
        if (o.ContainsKey("name")) own.name = name;
        ReadPose(o, jp, own);
        p.overrides.Add(own);
        if (o.TryGetValue("overrides", out var ov))
        {
            var arr = values.Array(ov, jp + ".overrides");
            for (var i = 0; i < arr.Count; i++) p.overrides.Add(ReadOverride(arr[i], $"{jp}.overrides[{i}]", template));
        }
        ReadChildren(o, jp, path, p);
        currentObject = saved;
        return p;
    }

    /// <summary>
    /// Sets only what the document gives; a key left out leaves the plan's member untouched. Shared
    /// by an instance's own keys and by the entries of its overrides.
    /// </summary>
    void ReadPose(Dictionary<string, JsonElement> o, string jp, OverridePlan op)
    {
        if (o.TryGetValue("active", out var a)) op.active = values.Bool(a, jp + ".active");
        if (o.TryGetValue("tag", out var t)) op.tag = values.Str(t, jp + ".tag");
        if (o.TryGetValue("layer", out var l)) op.layer = Layer(l, jp + ".layer");
        if (o.TryGetValue("transform", out var tr)) ReadTransform(tr, jp + ".transform", out op.position, out op.rotation, out op.scale);
    }

    /// <summary>
    /// An empty or missing path means the template's root. Any other path starts among the root's
    /// children, so "Body/Head" looks for Body directly below the root and does not name the root
    /// itself.
    /// </summary>
    OverridePlan ReadOverride(JsonElement e, string jp, Template template)
    {
        var o = values.Obj(e, jp, overrideKeys);
        var path = o.TryGetValue("path", out var pe) ? values.Str(pe, jp + ".path") : "";
        var target = path.Length == 0 ? Expand([], template.root) : ResolveFrom(Children([], template.root), path, jp + ".path", template.path);
        var op = new OverridePlan(target);
        if (o.TryGetValue("name", out var n)) op.name = values.Str(n, jp + ".name");
        ReadPose(o, jp, op);
        if (o.TryGetValue("components", out var cs))
        {
            var arr = values.Array(cs, jp + ".components");
            for (var i = 0; i < arr.Count; i++)
            {
                var cjp = $"{jp}.components[{i}]";
                var co = values.Obj(arr[i], cjp, "type", "index", "enabled", "fields");
                var type = ComponentType(co, cjp);
                // The index counts from 0 among the components that fit the type, so leaving it
                // out picks the first.
                var index = co.TryGetValue("index", out var ie) ? values.Int(ie, cjp + ".index") : 0;
                // Checked against the plan of the target, so a missing component is reported while
                // reading and not during the build.
                if (!HasComponent(target.node, type, index))
                    throw Err(cjp, $"template \"{template.path}\" has no {type.Name}{(index > 0 ? $" #{index}" : "")} at \"{path}\"");
                var ovr = new ComponentOverride(type, index);
                if (co.TryGetValue("enabled", out var en)) ovr.enabled = Enabled(type, en, cjp);
                // Fields go into the override's own collection; the template's plan is not written
                // to.
                if (co.TryGetValue("fields", out var fs)) values.ReadFields(type, fs, cjp + ".fields", ovr.fields);
                op.components.Add(ovr);
            }
        }
        return op;
    }

    ComponentPlan ReadComponent(JsonElement e, string jp)
    {
        var o = values.Obj(e, jp, "type", "enabled", "fields");
        var cp = new ComponentPlan(ComponentType(o, jp));
        if (o.TryGetValue("enabled", out var en)) cp.enabled = Enabled(cp.type, en, jp);
        if (o.TryGetValue("fields", out var fs)) values.ReadFields(cp.type, fs, jp + ".fields", cp.fields);
        return cp;
    }

    /// <summary>
    /// The switch exists only on Behaviour types, so the key is refused on other components even
    /// when its value is a valid boolean.
    /// </summary>
    bool Enabled(Type type, JsonElement e, string jp)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) throw Err(jp + ".enabled", $"{type.Name} has no enabled switch");
        return values.Bool(e, jp + ".enabled");
    }

    /// <summary>
    /// Transform is refused before the lookup because an object already has one. For other names a
    /// null result from Resolve becomes an error carrying the problem it reported.
    /// </summary>
    Type ComponentType(Dictionary<string, JsonElement> o, string jp)
    {
        if (!o.TryGetValue("type", out var te)) throw Err(jp, "component without \"type\"");
        var name = values.Str(te, jp + ".type");
        if (name is nameof(Transform) or "RailStrike.Engine.Transform") throw Err(jp + ".type", "every object has its transform; set it with the \"transform\" key");
        return ComponentTypes.Resolve(name, out var problem) ?? throw Err(jp + ".type", problem!);
    }

    /// <summary>
    /// A null result means the key was absent, which differs from a given zero. With only a
    /// position given, rotation and scale come back null.
    /// </summary>
    void ReadTransform(JsonElement e, string jp, out Vector3? pos, out Quaternion? rot, out Vector3? scale)
    {
        var o = values.Obj(e, jp, "position", "rotation", "scale");
        pos = null; rot = null; scale = null;
        if (o.TryGetValue("position", out var p)) pos = values.Read<Vector3>(p, jp + ".position");
        if (o.TryGetValue("rotation", out var r)) rot = Quat.Euler(values.Read<Vector3>(r, jp + ".rotation"));
        // A single number is a uniform scale.
        if (o.TryGetValue("scale", out var s))
            scale = s.ValueKind == JsonValueKind.Number ? new Vector3((float)values.Num(s, jp + ".scale")) : values.Read<Vector3>(s, jp + ".scale");
    }

    /// <summary>
    /// Accepts a layer name or a number. A negative result from the name lookup counts as unknown;
    /// of the numbers, 31 passes and 32 throws.
    /// </summary>
    int Layer(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var l = LayerMask.NameToLayer(e.GetString()!);
            return l >= 0 ? l : throw Err(jp, $"unknown layer \"{e.GetString()}\"");
        }
        var n = values.Int(e, jp);
        return n is >= 0 and < 32 ? n : throw Err(jp, $"layer {n} is outside 0..31");
    }
}
