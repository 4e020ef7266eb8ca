using System.Numerics;

namespace RailStrike.Engine;

/// <summary>Where a navigation query landed.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>Bit of the area type found.</summary>
    public int mask;
    public bool hit;
}

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination cannot be reached; the path ends as near to it as the walkable ground allows.</summary>
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>A computed path: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] cornerList = [];
    public Vector3[] corners => cornerList;
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public void ClearCorners() { cornerList = []; status = NavMeshPathStatus.PathInvalid; }
}

/// <summary>Queries over the current runtime's walkable surfaces.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    static NavigationWorld W => Runtime.Current.GetSystem<NavigationWorld>();

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/> on areas of <paramref name="areaMask"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var ok = W.Sample(sourcePosition, maxDistance, areaMask, out hit, out _);
        hit.hit = ok;
        return ok;
    }

    /// <summary>Computes a path between two points; both are first moved onto the walkable ground (within 2 m).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        if (!W.Sample(sourcePosition, 2f, areaMask, out var from, out var surface) || surface == null) return false;
        if (!W.Sample(targetPosition, 2f, areaMask, out var to, out var targetSurface) || !ReferenceEquals(surface, targetSurface))
        {
            // The target is off this surface: head for the point of this surface nearest to it.
            if (!surface.Grid.Sample(targetPosition, float.MaxValue, areaMask, out to)) return false;
            surface.Grid.FindPath(from.position, to.position, areaMask, out var c1);
            path.cornerList = c1;
            path.status = c1.Length > 0 ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathInvalid;
            return c1.Length > 0;
        }
        var complete = surface.Grid.FindPath(from.position, to.position, areaMask, out var corners);
        path.cornerList = corners;
        path.status = corners.Length == 0 ? NavMeshPathStatus.PathInvalid : complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return corners.Length > 0;
    }
}
