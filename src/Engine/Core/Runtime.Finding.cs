/*
 * Answers lookups by name, tag or type by scanning the runtime's objects in their stored order, so
 * cost grows with the scene and the first match wins. Inactive objects are skipped unless a type
 * search asks for them.
 */
using System.Numerics;

namespace RailStrike.Engine;

public sealed partial class Runtime
{
    internal GameObject? FindActive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Base/Gate/Lamp" splits into the root name "Base" and the rest, "Gate/Lamp", which
            // Transform.Find resolves below that root.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var go in objects)
            {
                if (go.destroyed || go.transform.parent != null || go.name != parts[0]) continue;
                var t = parts.Length > 1 ? go.transform.Find(parts[1]) : go.transform;
                // An inactive or missing match doesn't end the search: another root may share the
                // name.
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in objects)
            if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) => objects.Where(go => go.activeInHierarchy && go.tag == tag).ToArray();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c is not T t || c.destroyed) continue;
                // Only behaviours have an enabled switch, so other components count whenever their
                // object is active.
                if (!includeInactive && c is Behaviour b && !b.enabled) continue;
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Applies the same filters as the single search; no match gives an empty list, not null.
    /// </summary>
    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c is not T t || c.destroyed) continue;
                if (!includeInactive && c is Behaviour b && !b.enabled) continue;
                list.Add(t);
            }
        }
        return list;
    }

    internal void DestroySceneObjects(Scene scene)
    {
        // Copied first, because destroying a root removes it from the scene's roots.
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
    }

    internal Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
}
