/*
 * Turns live objects into indented JSON text in two stages. A Writer first records the path of
 * every object under the given roots, then walks the same hierarchy again to build JSON nodes, so
 * a reference can point at an object that is written later. Component fields become nodes through
 * one recursive conversion, which also serves to compare them with a fresh component's values.
 * Pretty then lays the finished tree out as text, trying each node on one line before breaking it
 * up.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RailStrike.Engine;

/// <summary>
/// Writes live objects back to the document format <see cref="JsonSceneSource"/> and <see cref="Templates"/> read
/// (tools author levels with it). Only values that differ from a fresh component's defaults are written; template
/// instances are written out in full. References to objects outside the written hierarchy, assets without a path
/// and component references that a path and type cannot express are written as null and logged.
/// </summary>
public static class SceneWriter
{
    /// <summary>
    /// Relaxed escaping keeps characters such as &amp;, &lt; and accented letters readable; the
    /// layout code uses these options for keys and plain values.
    /// </summary>
    static readonly JsonSerializerOptions json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string WriteScene(Scene scene) => WriteScene(scene.GetRootGameObjects());

    /// <summary>A scene document with these root objects.</summary>
    public static string WriteScene(IEnumerable<GameObject> roots)
    {
        // The sequence is walked twice, once to index paths and once to write, so it is fixed in a
        // list first.
        var list = roots.ToList();
        var w = new Writer(list);
        var doc = new JsonObject { ["format"] = DocumentReader.FormatVersion, ["objects"] = new JsonArray(list.Select(w.Object).ToArray<JsonNode?>()) };
        return Pretty(doc);
    }

    /// <summary>A template document with this object as its root.</summary>
    public static string WriteTemplate(GameObject root)
    {
        var w = new Writer([root]);
        return Pretty(new JsonObject { ["format"] = DocumentReader.FormatVersion, ["root"] = w.Object(root) });
    }

    sealed class Writer
    {
        /// <summary>
        /// Keyed by object identity, so lookups do not depend on how GameObject defines equality.
        /// An object missing here counts as outside the document.
        /// </summary>
        readonly Dictionary<GameObject, string> paths = new(ReferenceEqualityComparer.Instance);

        public Writer(List<GameObject> roots)
        {
            foreach (var r in roots) Index(r, r.name);
        }

        void Index(GameObject go, string path)
        {
            paths[go] = path;
            foreach (var c in go.transform.Children) Index(c.gameObject, path + "/" + c.gameObject.name);
        }

        public JsonNode Object(GameObject go)
        {
            var o = new JsonObject { ["name"] = go.name };
            if (!go.activeSelf) o["active"] = false;
            if (go.tag != "Untagged") o["tag"] = go.tag;
            if (go.layer != 0)
            {
                var ln = LayerMask.LayerToName(go.layer);
                // The layer's name is used only if it maps back to the same number; an unnamed
                // layer, or a name that resolves to another one, is written as its number.
                o["layer"] = ln.Length > 0 && LayerMask.NameToLayer(ln) == go.layer ? ln : go.layer;
            }
            var t = go.transform;
            var tr = new JsonObject();
            if (t.localPosition != Vector3.Zero) tr["position"] = Vec(t.localPosition);
            if (t.localRotation != Quaternion.Identity) tr["rotation"] = Euler(t.localRotation);
            if (t.localScale != Vector3.One) tr["scale"] = Vec(t.localScale);
            if (tr.Count > 0) o["transform"] = tr;
            var comps = new JsonArray();
            foreach (var c in go.Components)
                if (c is not Transform && !c.destroyed) comps.Add(Component(c));
            if (comps.Count > 0) o["components"] = comps;
            if (t.childCount > 0) o["children"] = new JsonArray(t.Children.Select(ch => Object(ch.gameObject)).ToArray<JsonNode?>());
            return o;
        }

        JsonNode Component(Component c)
        {
            var type = c.GetType();
            var o = new JsonObject { ["type"] = ComponentTypes.NameOf(type) };
            if (c is Behaviour { enabled: false }) o["enabled"] = false;
            object? defaults = null;
            // The defaults come from a new instance attached to no object. If the type has no
            // parameterless constructor, or its constructor throws, defaults stays null and each
            // serialized field is written.
            try { defaults = Activator.CreateInstance(type); }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException) { }
            var fields = new JsonObject();
            foreach (var f in SerializedFields.Of(type))
            {
                var v = Value(f.GetValue(c), f.FieldType);
                // Comparing the JSON forms lets lists and nested values match by content rather
                // than by identity. The default side is converted quietly so that only the live
                // value can log warnings.
                if (defaults != null && JsonNode.DeepEquals(v, Value(f.GetValue(defaults), f.FieldType, quiet: true))) continue;
                fields[f.Name] = v;
            }
            if (fields.Count > 0) o["fields"] = fields;
            return o;
        }

        /// <summary>
        /// Converts one value by its runtime type. The declared type matters only for component
        /// references, which leave out a type the field already implies.
        /// </summary>
        JsonNode? Value(object? v, Type declared, bool quiet = false)
        {
            switch (v)
            {
                case null: return null;
                case string s: return s;
                case bool b: return b;
                case float f: return f;
                case double d: return d;
                case decimal m: return m;
                case Enum e:
                    var name = e.ToString();
                    // An enum value without a matching name prints as digits, so an undefined 7 is
                    // stored as the number 7 and a negative one is caught by its minus sign.
                    return char.IsDigit(name[0]) || name[0] == '-' ? JsonValue.Create(Convert.ToInt64(e)) : name;
                case Vector2 v2: return new JsonArray(v2.X, v2.Y);
                case Vector3 v3: return Vec(v3);
                case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
                case Quaternion q: return Euler(q);
                case Color c: return ColorNode(c);
                case Asset a:
                    if (a.assetPath.Length > 0) return a.assetPath;
                    if (!quiet) Log.Warning($"{a.GetType().Name} without a path written as null");
                    return null;
                case GameObject go: return Ref(go, null, quiet);
                case Component comp: return Ref(comp.gameObject, comp, quiet, declared);
            }
            var t = v.GetType();
            // Bool, float and double were handled above, so this mainly takes the integer types.
            if (t.IsPrimitive) return JsonValue.Create(Convert.ToDecimal(v, System.Globalization.CultureInfo.InvariantCulture));
            if (v is IList list && (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                // The element type is passed down as the declared type, so a component reference
                // in a list is judged against what the list holds.
                var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                var arr = new JsonArray();
                foreach (var item in list) arr.Add(Value(item, et, quiet));
                return arr;
            }
            var o = new JsonObject();
            // Nested objects have no defaults to compare with, so all their serialized fields are
            // written.
            foreach (var f in SerializedFields.Of(t)) o[f.Name] = Value(f.GetValue(v), f.FieldType, quiet);
            return o;
        }

        JsonNode? Ref(GameObject go, Component? comp, bool quiet, Type? declared = null)
        {
            if (!paths.TryGetValue(go, out var path))
            {
                if (!quiet) Log.Warning($"reference to \"{go.name}\" outside the written objects written as null");
                return null;
            }
            var o = new JsonObject { ["ref"] = path };
            if (comp == null) return o;
            var type = comp.GetType();
            // A path and a type can only name the component GetComponent finds first, so a later
            // one of the same type is still written, but as that first one.
            if (!ReferenceEquals(go.GetComponent(type), comp) && !quiet)
                Log.Warning($"reference to a second {type.Name} on \"{path}\" written as the first");
            // Naming the component is needed only when its runtime type differs from the field's,
            // for instance a derived type held in a base-typed field.
            if (type != declared) o["component"] = type == typeof(Transform) ? nameof(Transform) : ComponentTypes.NameOf(type);
            return o;
        }
    }

    static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    static JsonArray Euler(Quaternion q)
    {
        var e = Quat.ToEuler(q);
        return new JsonArray(Angle(e.X), Angle(e.Y), Angle(e.Z));
    }

    // Euler angles come back from the quaternion with float noise; a ten-thousandth of a degree is plenty.
    static float Angle(float a)
    {
        var r = MathF.Round(a, 4);
        // Rounding can lift 359.99999 to 360, which is wrapped to 0; the zero test also turns
        // negative zero into plain 0.
        return r >= 360f ? r - 360f : r == 0f ? 0f : r;
    }

    static JsonNode ColorNode(Color c)
    {
        var bytes = new[] { c.r, c.g, c.b, c.a }.Select(x => MathF.Round(x * 255f)).ToArray();
        // Hex is chosen only if the colour survives the trip through bytes. A channel of 2 gives
        // 510, fails the range check before the cast and falls back to four floats. Opaque red
        // becomes #FF0000, and alpha digits follow only when alpha is not 255.
        var exact = bytes.All(b => b is >= 0 and <= 255) && Color.FromBytes((byte)bytes[0], (byte)bytes[1], (byte)bytes[2], (byte)bytes[3]) == c;
        if (!exact) return new JsonArray(c.r, c.g, c.b, c.a);
        var hex = $"#{(byte)bytes[0]:X2}{(byte)bytes[1]:X2}{(byte)bytes[2]:X2}";
        return bytes[3] == 255 ? hex : hex + ((byte)bytes[3]).ToString("X2");
    }

    // ---------------- layout: short arrays and small objects of plain values on one line ----------------

    /// <summary>A document node in the writer's layout (for tools that put documents together from parts).</summary>
    public static string Pretty(JsonNode node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        var inline = Inline(node);
        if (inline != null) { sb.Append(inline); return; }
        var pad = new string(' ', (depth + 1) * 2);
        var end = new string(' ', depth * 2);
        if (node is JsonArray arr)
        {
            sb.Append("[\n");
            for (var i = 0; i < arr.Count; i++)
            {
                sb.Append(pad);
                Write(sb, arr[i], depth + 1);
                sb.Append(i + 1 < arr.Count ? ",\n" : "\n");
            }
            sb.Append(end).Append(']');
            return;
        }
        // Inline has already answered for null, plain values and empty containers, so only a
        // non-empty object can reach this cast.
        var obj = (JsonObject)node!;
        sb.Append("{\n");
        var n = 0;
        foreach (var (k, v) in obj)
        {
            sb.Append(pad).Append(JsonSerializer.Serialize(k, json)).Append(": ");
            Write(sb, v, depth + 1);
            sb.Append(++n < obj.Count ? ",\n" : "\n");
        }
        sb.Append(end).Append('}');
    }

    /// <summary>
    /// Answers the one-line text, or null when the node must be spread over several lines. The
    /// 80-character limit counts the node's own text, not its indentation or key.
    /// </summary>
    static string? Inline(JsonNode? node)
    {
        switch (node)
        {
            case null: return "null";
            case JsonValue v: return v.ToJsonString(json);
            case JsonArray a when a.Count == 0: return "[]";
            case JsonObject o when o.Count == 0: return "{}";
            case JsonArray a when a.All(x => x is null or JsonValue):
                var s = "[" + string.Join(", ", a.Select(Inline)) + "]";
                return s.Length <= 80 ? s : null;
            // A reference with a path and component fits here, while an object holding a position
            // array does not, since that value is not plain.
            case JsonObject o when o.All(kv => kv.Value is null or JsonValue) && o.Count <= 3:
                var t = "{ " + string.Join(", ", o.Select(kv => JsonSerializer.Serialize(kv.Key, json) + ": " + Inline(kv.Value))) + " }";
                return t.Length <= 80 ? t : null;
            default: return null;
        }
    }
}
