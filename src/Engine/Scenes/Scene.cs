/*
 * Keeps one scene's root objects in order, without duplicates through AddRoot. A scene starts
 * loaded, and SceneManager clears that flag when it unloads it.
 */
namespace RailStrike.Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    static int nextHandle;
    readonly List<GameObject> roots = new();

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
        handle = Interlocked.Increment(ref nextHandle);
    }

    public string name { get; }
    public string path { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;

    /// <summary>
    /// Copies the list and drops roots that convert to false, whereas Roots exposes the live list
    /// unfiltered.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => r).ToArray();

    internal IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Removing first makes the index count the remaining roots: with three roots, index 5
        // clamps to 2, the end.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public bool IsValid() => isLoaded;
    public override string ToString() => name;
}
