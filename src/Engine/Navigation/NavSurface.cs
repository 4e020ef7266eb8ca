using System.Numerics;

namespace RailStrike.Engine;

/// <summary>One walkable polygon of a <see cref="NavSurface"/>, in the surface object's local space.</summary>
public sealed class NavArea
{
    /// <summary>Corners in order (either winding); the floor is the plane through them, so ramps are fine.</summary>
    public List<Vector3> points = new();
    /// <summary>Area type 0..31, matched against area masks (0 is "Walkable").</summary>
    public int area;
}

/// <summary>Something agents walk around, in the surface object's local space: a box (turned by <see cref="yaw"/> degrees) or, with a radius, a cylinder.</summary>
public sealed class NavObstacle
{
    public Vector3 center;
    /// <summary>Box size; only x and z matter.</summary>
    public Vector3 size = Vector3.One;
    public float yaw;
    /// <summary>When above 0 the obstacle is a circle of this radius and <see cref="size"/> is not used.</summary>
    public float radius;
}

/// <summary>
/// The walkable ground of a level, authored by hand in the level scene: polygons that agents may stand on
/// and obstacles cut out of them. It is baked into a grid of <see cref="cellSize"/> cells; obstacles grow
/// by <see cref="agentRadius"/> so that an agent's centre keeps that clearance.
/// A scene entry looks like:
/// <code>
/// { "type": "NavSurface", "cellSize": 0.25, "agentRadius": 0.3,
///   "areas": [ { "points": [[-10,0,-10],[10,0,-10],[10,0,10],[-10,0,10]] } ],
///   "obstacles": [ { "center": [0,0,0], "size": [2,1,4], "yaw": 30 }, { "center": [5,0,5], "radius": 1 } ] }
/// </code>
/// </summary>
public sealed class NavSurface : Behaviour
{
    public float cellSize = 0.25f;
    public float agentRadius = 0.3f;
    public List<NavArea> areas = new();
    public List<NavObstacle> obstacles = new();

    internal NavGrid? grid;
    internal int bakedVersion = int.MinValue;

    /// <summary>Bakes again on the next query (call after editing the areas or obstacles at run time).</summary>
    public void Rebuild() => grid = null;

    internal NavGrid Grid
    {
        get
        {
            if (grid == null || bakedVersion != transform.Version)
            {
                grid = NavGrid.Bake(this);
                bakedVersion = transform.Version;
            }
            return grid;
        }
    }

    internal override void InternalSetLive(bool live)
    {
        base.InternalSetLive(live);
        var nav = Runtime.Current.GetSystem<NavigationWorld>();
        if (live) nav.Add(this); else nav.Remove(this);
    }
}

/// <summary>The navigation surfaces of one runtime.</summary>
public sealed class NavigationWorld : EngineSystem
{
    readonly List<NavSurface> surfaces = new();

    public override int Order => SystemOrder.Navigation;

    internal IReadOnlyList<NavSurface> Surfaces => surfaces;

    internal void Add(NavSurface s) { if (!surfaces.Contains(s)) surfaces.Add(s); }
    internal void Remove(NavSurface s) => surfaces.Remove(s);

    public override void OnObjectDestroyed(GameObject go)
    {
        foreach (var c in go.Components) if (c is NavSurface s) Remove(s);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> over all surfaces.</summary>
    internal bool Sample(Vector3 p, float maxDistance, int areaMask, out NavMeshHit hit, out NavSurface? on)
    {
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
        on = null;
        if (!float.IsFinite(p.LengthSquared()) || !(maxDistance >= 0f)) return false;
        foreach (var s in surfaces)
        {
            if (!s.Grid.Sample(p, maxDistance, areaMask, out var h)) continue;
            if (h.distance < hit.distance) { hit = h; on = s; }
        }
        return on != null;
    }
}
