/*
 * Finds, adds, destroys and visits components on scene objects, tests collections for emptiness,
 * and sets fields while reporting whether they changed. The classes keep no state, so each call
 * stands alone and needs no set-up. Visits to all or to a random component through a Transform end
 * in the GameObject versions, and the Talmor classes forward to the global ones, so a change there
 * reaches both.
 */
using RailStrike.Engine;

/// <summary>Component lookups on scene objects; "in children" means the object and its active descendants.</summary>
public static class GameObjectExtensions
{
    /// <summary>
    /// The pattern rejects a null reference, then the component's own bool conversion decides: one
    /// that converts to false is passed over and a new one added.
    /// </summary>
    public static T AddComponentOnce<T>(this GameObject go) where T : Component, new() =>
        go.GetComponent<T>() is { } live && live ? live : go.AddComponent<T>();

    public static void DestroyComponent<T>(this GameObject go) where T : Component
    {
        if (go.GetComponent<T>() is { } c && c) EngineObject.Destroy(c);
    }

    public static void DestroyComponent<T>(this GameObject go, float t) where T : Component
    {
        if (go.GetComponent<T>() is { } c && c) EngineObject.Destroy(c, t);
    }

    public static void MapAllComponent<T>(this GameObject go, Action<T> action) where T : class
    {
        foreach (var c in go.GetComponentsInChildren<T>()) action(c);
    }

    /// <summary>Runs the action on one <typeparamref name="T"/> in children, picked by the engine's random numbers.</summary>
    public static void RandInComponents<T>(this GameObject go, Action<T> action) where T : class
    {
        var all = go.GetComponentsInChildren<T>();
        // Relies on Range leaving out its upper bound: 3 found gives index 0 to 2. With none
        // found, no random number is drawn.
        if (all.Length > 0) action(all[Rng.Range(0, all.Length)]);
    }
}

public static class TransformExtensions
{
    public static void MapAllComponent<T>(this Transform t, Action<T> action) where T : class => t.gameObject.MapAllComponent(action);
    public static void RandInComponents<T>(this Transform t, Action<T> action) where T : class => t.gameObject.RandInComponents(action);

    /// <summary>Runs the action on the first <typeparamref name="T"/> in children (the object itself first); false when none.</summary>
    public static bool FirstComponent<T>(this Transform t, Action<T> action) where T : class
    {
        var c = t.gameObject.GetComponentInChildren<T>();
        if (c == null) return false;
        action(c);
        return true;
    }
}

public static class GameObjectUtil
{
    /// <summary>
    /// Returns null for a null object, and a component already there is returned instead of adding
    /// a second.
    /// </summary>
    public static T? AddComponent<T>(GameObject? go) where T : Component, new() =>
        go == null ? null : go.GetComponent<T>() ?? go.AddComponent<T>();
}

public static class MonoBehaviourExtendtions
{
    public static T GetOrAddComponent<T>(this Component c) where T : Component, new() => c.gameObject.GetOrAddComponent<T>();
    /// <summary>
    /// Tests the reference only, without the bool conversion AddComponentOnce also applies.
    /// </summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}

public static class CollectionsExtendtions
{
    public static bool IsNullOrEmpty(this System.Collections.ICollection? c) => c == null || c.Count == 0;
    public static bool IsNotNullNorEmpty(this System.Collections.ICollection? c) => c != null && c.Count > 0;
    /// <summary>
    /// Takes the generic interface, so a HashSet&lt;T&gt;, which lacks the non-generic ICollection,
    /// fits here.
    /// </summary>
    public static bool IsArrayNullOrEmpty<T>(this ICollection<T>? c) => c == null || c.Count <= 0;
}

namespace Talmor
{
    public static class ComponentExtentions
    {
        /// <summary>
        /// Names the global class because extension syntax inside this namespace would bind to this
        /// same method and recurse without end.
        /// </summary>
        public static T GetOrAddComponent<T>(this Component c) where T : Component, new() => MonoBehaviourExtendtions.GetOrAddComponent<T>(c);
        public static T GetOrAddComponent<T>(this GameObject go) where T : Component, new() => MonoBehaviourExtendtions.GetOrAddComponent<T>(go);
    }

    public static class CollectionExtentions
    {
        public static bool IsNullOrEmpty(this System.Collections.ICollection? c) => CollectionsExtendtions.IsNullOrEmpty(c);
    }
}

namespace UI
{
    public static class SetPropertyUtils
    {
        public static bool SetClass<T>(ref T? current, T? value) where T : class
        {
            // Compares with Equals, so an equal string in another object leaves current as it is.
            // Going from "a" to null, or back, stores and returns true.
            if ((current == null && value == null) || (current != null && current.Equals(value))) return false;
            current = value;
            return true;
        }

        public static bool SetColor(ref Color current, Color value)
        {
            // A difference in alpha alone counts as a change.
            if (current.r == value.r && current.g == value.g && current.b == value.b && current.a == value.a) return false;
            current = value;
            return true;
        }
    }
}
