/*
 * Copies a live object hierarchy in two passes that share one map from originals to copies.
 * CloneTree first builds the objects, transforms and components and fills the map; only then does
 * Clone copy the authored fields, which SerializedFields selects by reflection. With the map
 * complete, CopyValue can turn a reference to anything inside the tree into its copy, while
 * references to the outside stay as they are. Counterpart works without the map and finds a
 * matching component by its position in the hierarchy.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace RailStrike.Engine;

/// <summary>
/// Authored data that instances share rather than copy (settings assets, curves, trees, controllers).
/// Instantiate copies the reference; everything else in a component's authored fields is copied deeply.
/// </summary>
public abstract class Asset
{
    public string assetPath = "";
}

/// <summary>The fields of a component type that are authored data: public fields and fields marked [Serialized].</summary>
public static class SerializedFields
{
    /// <summary>
    /// Reflection runs once per type; both reads and writes of the cache happen under its lock.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// Returns the cached array itself, so callers must not change it. Fields of the most derived
    /// class come first, then those of its bases up to, but not including, Component.
    /// </summary>
    public static FieldInfo[] Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            {
                // DeclaredOnly with the walk up the bases is needed because GetFields on a derived
                // type does not return private fields of its base classes. It also keeps an
                // inherited public field from being listed twice.
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields and constants are left out, as is anything marked
                    // NonSerialized, even when it is public.
                    if (fi.IsInitOnly || fi.IsLiteral || fi.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                    if (fi.Name.Contains('<')) continue; // backing fields
                    if (fi.IsPublic || fi.GetCustomAttribute<SerializedAttribute>() != null) list.Add(fi);
                }
            }
            f = list.ToArray();
            cache[t] = f;
            return f;
        }
    }
}

/// <summary>Deep copy of a scene object hierarchy for Instantiate and templates.</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// The map compares by reference, so a type's own idea of equality cannot merge two originals.
    /// Tree, placement and fields are all done inside the DeferAwake scope; moving the field copy
    /// out of it would end the scope with components still holding their defaults.
    /// </summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? pos = null, Quaternion? rot = null)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var rt = Runtime.Current;
        GameObject copy;
        using (rt.DeferAwake())
        {
            copy = CloneTree(original, map);
            if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
            // Set after parenting, so a given position or rotation has the last word whatever
            // worldPositionStays did.
            if (pos.HasValue) copy.transform.position = pos.Value;
            if (rot.HasValue) copy.transform.rotation = rot.Value;
            // Transforms are skipped because CloneTree has already set their local pose.
            foreach (var (src, dst) in map)
                if (src is Component sc && sc is not Transform && dst is Component dc) CopyFields(sc, dc, map);
        }
        return copy;
    }

    /// <summary>The component of the copy that stands where <paramref name="original"/> stood.</summary>
    public static Component Counterpart(Component original, GameObject copyRoot) =>
        Counterpart(original, copyRoot, original.transform.root.gameObject);

    /// <summary>The component of <paramref name="copyRoot"/> (a copy of <paramref name="sourceRoot"/>) that stands where <paramref name="original"/> stood.</summary>
    public static Component Counterpart(Component original, GameObject copyRoot, GameObject sourceRoot)
    {
        // Sibling indexes from the root down to the object: the third child of the root's first
        // child gives [0, 2]. The copy must still have the child and component order of its
        // source.
        var path = new List<int>();
        var t = original.transform;
        var root = sourceRoot.transform;
        for (var cur = t; cur != null && !ReferenceEquals(cur, root) && cur.parent != null; cur = cur.parent)
            path.Insert(0, cur.GetSiblingIndex());
        var target = copyRoot.transform;
        foreach (var i in path) target = target.GetChild(i);
        var idx = Array.IndexOf(original.gameObject.Components.ToArray(), original);
        return target.gameObject.Components[idx];
    }

    /// <summary>
    /// Recurses depth first and records each object, transform and component in the map. Authored
    /// fields are left for the second pass, because a component may refer to an object that has not
    /// been cloned yet.
    /// </summary>
    static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) go.SetActive(false);
        map[src] = go;
        // The new object brings its own transform, so it is only mapped here and is skipped in the
        // component loop.
        map[src.transform] = go.transform;
        go.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            // Done before attaching, so the component is already disabled when it joins the
            // object.
            if (c is Behaviour sb && nc is Behaviour nb && !sb.enabled) nb.enabled = false;
            go.AttachComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.Children)
        {
            var cc = CloneTree(child.gameObject, map);
            // The child already has its local pose, and passing false keeps those local values
            // under the new parent.
            cc.transform.SetParent(go.transform, false);
        }
        return go;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    /// <summary>
    /// The order of the cases matters: engine objects and assets are classes too, and would
    /// otherwise reach the member-by-member copy below. In an array holding a child of the tree and
    /// an outside object, the first becomes the child's copy and the second stays the same object.
    /// </summary>
    internal static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Asset: return v;
            // Handlers are dropped, so the copy does not call into objects bound to the original.
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return v;
        // The value is already a boxed copy, and without references inside there is nothing left
        // to redirect.
        if (t.IsValueType && !HasReferenceFields(t)) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)v) list.Add(CopyValue(item, et, map));
            return list;
        }
        // Dictionaries and generic classes other than List are shared with the original, not
        // copied.
        if (v is IDictionary || t.IsGenericType && !t.IsValueType) return v;
        // Plain authored classes and structs with references: copy member by member.
        if (t.GetConstructor(Type.EmptyTypes) == null && !t.IsValueType) return v;
        // Kept as object, so for a struct SetValue writes into this one box, which is then
        // returned.
        var copy = t.IsValueType ? Activator.CreateInstance(t)! : Activator.CreateInstance(t)!;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // In a class a readonly field keeps what the constructor gave it; in a struct it is
            // copied, as a struct's value is all of its fields.
            if (f.IsInitOnly && !t.IsValueType) continue;
            // Run-time state (listeners added by code, caches) is not part of the copy.
            if (f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
            f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map));
        }
        return copy;
    }

    static readonly Dictionary<Type, bool> refFieldCache = new();

    /// <summary>
    /// Looks through nested structs: one holding only floats gives false, while one with a string
    /// or array at any depth gives true. The recursive call takes the lock again, which is allowed
    /// on the same thread.
    /// </summary>
    static bool HasReferenceFields(Type t)
    {
        lock (refFieldCache)
        {
            if (refFieldCache.TryGetValue(t, out var r)) return r;
            r = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => !f.FieldType.IsValueType || (f.FieldType != t && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferenceFields(f.FieldType)));
            refFieldCache[t] = r;
            return r;
        }
    }
}
