using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// A surface baked into square cells in its local x-z plane: each cell is walkable or not, with an area
/// type and the floor plane it lies on. Paths are A* over the cells (8 neighbours, no cutting past blocked
/// corners), then straightened wherever a straight walk stays on walkable cells.
/// </summary>
internal sealed class NavGrid
{
    const int MaxCells = 4_000_000;

    readonly Matrix4x4 toWorld, toLocal;
    readonly float cell;
    readonly float minX, minZ;
    readonly int nx, nz;
    readonly bool[] walk;
    readonly byte[] area;
    readonly short[] plane;
    readonly List<Vector3> planes = new(); // y = a x + b z + c, stored as (a, b, c)

    NavGrid(Matrix4x4 toWorld, float cell, float minX, float minZ, int nx, int nz)
    {
        this.toWorld = toWorld;
        Matrix4x4.Invert(toWorld, out toLocal);
        this.cell = cell; this.minX = minX; this.minZ = minZ; this.nx = nx; this.nz = nz;
        walk = new bool[nx * nz];
        area = new byte[nx * nz];
        plane = new short[nx * nz];
        // The search's tables are made with the grid (while the level loads), not at the first path in a fight.
        search = new Search(nx * nz);
    }

    public int Walkable => walk.Count(w => w);

    public static NavGrid Bake(NavSurface s)
    {
        var cell = s.cellSize;
        if (!(cell > 0.01f) || !float.IsFinite(cell))
        {
            Log.Warning($"NavSurface on \"{s.name}\": cellSize {cell} is not usable; 0.25 is used");
            cell = 0.25f;
        }
        var polys = new List<(Vector2[] pts, int area, Vector3 plane)>();
        foreach (var a in s.areas)
        {
            if (a?.points == null || a.points.Count < 3 || a.points.Any(p => !float.IsFinite(p.LengthSquared())))
            {
                Log.Warning($"NavSurface on \"{s.name}\": an area needs at least 3 finite points; skipped");
                continue;
            }
            polys.Add((a.points.Select(p => new Vector2(p.X, p.Z)).ToArray(), Math.Clamp(a.area, 0, 31), FitPlane(a.points)));
        }
        var toWorld = s.transform.localToWorldMatrix;
        if (polys.Count == 0) return new NavGrid(toWorld, cell, 0, 0, 0, 0);

        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var (pts, _, _) in polys) foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var w = (long)MathF.Ceiling((max.X - min.X) / cell) + 1;
        var h = (long)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        while (w * h > MaxCells)
        {
            cell *= 2f;
            w = (long)MathF.Ceiling((max.X - min.X) / cell) + 1;
            h = (long)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        }
        if (cell != s.cellSize && s.cellSize > 0.01f) Log.Warning($"NavSurface on \"{s.name}\": too many cells; baked with cell size {cell}");

        var g = new NavGrid(toWorld, cell, min.X, min.Y, (int)w, (int)h);
        var r = MathF.Max(0f, s.agentRadius);
        for (var pi = 0; pi < polys.Count; pi++)
        {
            var (pts, ar, pl) = polys[pi];
            g.planes.Add(pl);
            for (var iz = 0; iz < g.nz; iz++)
                for (var ix = 0; ix < g.nx; ix++)
                {
                    var c = g.CellCenter(ix, iz);
                    if (!Inside(pts, c)) continue;
                    var i = iz * g.nx + ix;
                    g.walk[i] = true;
                    g.area[i] = (byte)ar;
                    g.plane[i] = (short)pi;
                }
        }
        // The outer edges of the walkable ground keep the agent's clearance too.
        var edge = (bool[])g.walk.Clone();
        var reach = (int)MathF.Ceiling(r / cell - 0.5f);
        if (reach > 0)
            for (var iz = 0; iz < g.nz; iz++)
                for (var ix = 0; ix < g.nx; ix++)
                {
                    if (!edge[iz * g.nx + ix]) continue;
                    if (!g.AllWithin(edge, ix, iz, r)) g.walk[iz * g.nx + ix] = false;
                }
        foreach (var o in s.obstacles)
        {
            if (o == null || !float.IsFinite(o.center.LengthSquared())) continue;
            g.Carve(o, r);
        }
        return g;
    }

    bool AllWithin(bool[] src, int ix, int iz, float r)
    {
        var reach = (int)MathF.Ceiling(r / cell) + 1;
        var c = CellCenter(ix, iz);
        for (var dz = -reach; dz <= reach; dz++)
            for (var dx = -reach; dx <= reach; dx++)
            {
                int x = ix + dx, z = iz + dz;
                var inside = x >= 0 && z >= 0 && x < nx && z < nz && src[z * nx + x];
                if (inside) continue;
                // The nearest point of the missing cell must lie beyond the radius.
                var cc = new Vector2(minX + x * cell, minZ + z * cell) + new Vector2(cell * 0.5f);
                var d = Vector2.Max(Vector2.Abs(cc - c) - new Vector2(cell * 0.5f), Vector2.Zero).Length();
                if (d < r - 1e-4f) return false;
            }
        return true;
    }

    void Carve(NavObstacle o, float r)
    {
        var c = new Vector2(o.center.X, o.center.Z);
        var half = o.radius > 0f ? new Vector2(o.radius) : new Vector2(MathF.Abs(o.size.X), MathF.Abs(o.size.Z)) * 0.5f;
        var yaw = o.yaw * MathF.PI / 180f;
        var cos = MathF.Cos(yaw); var sin = MathF.Sin(yaw);
        var extent = half.Length() + r + cell;
        int x0 = Math.Max(0, (int)MathF.Floor((c.X - extent - minX) / cell)), x1 = Math.Min(nx - 1, (int)MathF.Ceiling((c.X + extent - minX) / cell));
        int z0 = Math.Max(0, (int)MathF.Floor((c.Y - extent - minZ) / cell)), z1 = Math.Min(nz - 1, (int)MathF.Ceiling((c.Y + extent - minZ) / cell));
        for (var iz = z0; iz <= z1; iz++)
            for (var ix = x0; ix <= x1; ix++)
            {
                var p = CellCenter(ix, iz) - c;
                float d;
                if (o.radius > 0f) d = p.Length() - o.radius;
                else
                {
                    // Into the box's own axes (a turn by yaw about y, clockwise seen from above as the transform's is).
                    var local = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
                    var q = Vector2.Abs(local) - half;
                    d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
                }
                if (d < r) walk[iz * nx + ix] = false;
            }
    }

    static Vector3 FitPlane(List<Vector3> pts)
    {
        // Least squares y = a x + b z + c; a vertical or degenerate set falls back to the mean height.
        double sx = 0, sz = 0, sy = 0, sxx = 0, szz = 0, sxz = 0, sxy = 0, szy = 0;
        var n = pts.Count;
        foreach (var p in pts) { sx += p.X; sz += p.Z; sy += p.Y; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z; sxy += p.X * p.Y; szy += p.Z * p.Y; }
        double mx = sx / n, mz = sz / n, my = sy / n;
        double cxx = sxx / n - mx * mx, czz = szz / n - mz * mz, cxz = sxz / n - mx * mz, cxy = sxy / n - mx * my, czy = szy / n - mz * my;
        var det = cxx * czz - cxz * cxz;
        if (Math.Abs(det) < 1e-9) return new Vector3(0, 0, (float)my);
        var a = (cxy * czz - czy * cxz) / det;
        var b = (czy * cxx - cxy * cxz) / det;
        return new Vector3((float)a, (float)b, (float)(my - a * mx - b * mz));
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    Vector2 CellCenter(int ix, int iz) => new(minX + (ix + 0.5f) * cell, minZ + (iz + 0.5f) * cell);

    Vector3 Local(Vector3 world) => Vector3.Transform(world, toLocal);
    Vector3 World(Vector3 local) => Vector3.Transform(local, toWorld);

    bool Cell(Vector2 local, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((local.X - minX) / cell);
        iz = (int)MathF.Floor((local.Y - minZ) / cell);
        return ix >= 0 && iz >= 0 && ix < nx && iz < nz;
    }

    bool Open(int ix, int iz, int mask) =>
        ix >= 0 && iz >= 0 && ix < nx && iz < nz && walk[iz * nx + ix] && ((1 << area[iz * nx + ix]) & mask) != 0;

    float Height(int i, Vector2 local)
    {
        var p = planes[plane[i]];
        return p.X * local.X + p.Y * local.Y + p.Z;
    }

    Vector3 OnFloor(int i, Vector2 local) => World(new Vector3(local.X, Height(i, local), local.Y));

    /// <summary>Whether the point stands on walkable ground (within <paramref name="tolerance"/> of the floor's height).</summary>
    public bool IsWalkable(Vector3 world, int mask, float tolerance, out Vector3 onFloor)
    {
        onFloor = world;
        var l = Local(world);
        var lp = new Vector2(l.X, l.Z);
        if (!Cell(lp, out var ix, out var iz) || !Open(ix, iz, mask)) return false;
        onFloor = OnFloor(iz * nx + ix, lp);
        return MathF.Abs(onFloor.Y - world.Y) <= tolerance;
    }

    public bool Sample(Vector3 world, float maxDistance, int mask, out NavMeshHit hit)
    {
        hit = new NavMeshHit { distance = float.PositiveInfinity };
        if (nx == 0) return false;
        if (!float.IsFinite(world.X) || !float.IsFinite(world.Y) || !float.IsFinite(world.Z) || float.IsNaN(maxDistance)) return false;
        var l = Local(world);
        var lp = new Vector2(l.X, l.Z);
        // Rings start from the grid point nearest to a point outside the grid: no cell is nearer to the point
        // than to that projection, so the ring bound below still holds, and far points cost no more than near ones.
        var centre = Vector2.Clamp(lp, new Vector2(minX, minZ), new Vector2(minX + nx * cell, minZ + nz * cell));
        if (Vector2.Distance(lp, centre) > maxDistance) return false;
        var cx = Math.Clamp((int)MathF.Floor((centre.X - minX) / cell), 0, nx - 1);
        var cz = Math.Clamp((int)MathF.Floor((centre.Y - minZ) / cell), 0, nz - 1);
        var best = float.PositiveInfinity;
        var found = false;
        var maxRing = (int)Math.Min(Math.Max(nx, nz) + Math.Max(Math.Abs(cx), Math.Abs(cz)) + 1, MathF.Ceiling(MathF.Min(maxDistance, 1e6f) / cell) + 1);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Cells of this ring are at least (ring - 1) cells away in the plane.
            var nearest = MathF.Max(0, ring - 1) * cell;
            if (nearest > best || nearest > maxDistance) break;
            for (var dz = -ring; dz <= ring; dz++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int ix = cx + dx, iz = cz + dz;
                    if (!Open(ix, iz, mask)) continue;
                    var lo = new Vector2(minX + ix * cell, minZ + iz * cell);
                    var q = Vector2.Clamp(lp, lo, lo + new Vector2(cell));
                    var i = iz * nx + ix;
                    var p = OnFloor(i, q);
                    var d = Vector3.Distance(p, world);
                    if (d < best && d <= maxDistance)
                    {
                        best = d;
                        found = true;
                        hit = new NavMeshHit { position = p, distance = d, mask = 1 << area[i], normal = Vector3.UnitY, hit = true };
                    }
                }
        }
        return found;
    }

    /// <summary>A* from start to goal (both world points on this surface). False when only a partial path exists.</summary>
    public bool FindPath(Vector3 startWorld, Vector3 goalWorld, int mask, out Vector3[] corners)
    {
        corners = [];
        var sl = Local(startWorld); var gl = Local(goalWorld);
        var s2 = new Vector2(sl.X, sl.Z); var g2 = new Vector2(gl.X, gl.Z);
        if (!Cell(s2, out var sx, out var sz) || !Open(sx, sz, mask)) return false;
        if (!Cell(g2, out var gx, out var gz)) { gx = Math.Clamp(gx, 0, nx - 1); gz = Math.Clamp(gz, 0, nz - 1); }
        int start = sz * nx + sx, goal = gz * nx + gx;
        var s = NewSearch();
        var reachedGoal = Explore(s, start, goal, mask, out var end);
        TraceCells(s, start, end);
        Straighten(s, s2, reachedGoal ? g2 : CellCenter(end % nx, end / nx), mask);
        corners = FloorCorners(s.straight);
        corners[0] = startWorld;
        if (reachedGoal) corners[^1] = goalWorld;
        return reachedGoal;
    }

    /// <summary>
    /// The search's tables live with the grid and are reused: a generation number tells this search's
    /// entries from older ones, so nothing is cleared or allocated per search.
    /// </summary>
    Search NewSearch()
    {
        var s = search;
        if (++s.generation == int.MaxValue) { Array.Clear(s.costAt); Array.Clear(s.closedAt); s.generation = 1; }
        return s;
    }

    /// <summary>
    /// The A* walk over open cells (diagonals only where both side cells are open). True when it reached the
    /// goal; <paramref name="end"/> is the goal, or else the explored cell nearest to it.
    /// </summary>
    bool Explore(Search s, int start, int goal, int mask, out int end)
    {
        var gen = s.generation;
        int gx = goal % nx, gz = goal / nx;
        var reachedGoal = start == goal;
        var open = s.open;
        open.Clear();
        s.SetCost(start, 0f, gen);
        var closest = start;
        var closestH = Heuristic(start % nx, start / nx, gx, gz);
        open.Enqueue(start, closestH);
        while (!reachedGoal && open.Count > 0)
        {
            var cur = open.Dequeue();
            if (s.closedAt[cur] == gen) continue;
            s.closedAt[cur] = gen;
            if (cur == goal) { reachedGoal = true; break; }
            int cx = cur % nx, cz = cur / nx;
            var hc = Heuristic(cx, cz, gx, gz);
            if (hc < closestH) { closest = cur; closestH = hc; }
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!Open(x, z, mask)) continue;
                    if (dx != 0 && dz != 0 && (!Open(cx + dx, cz, mask) || !Open(cx, cz + dz, mask))) continue;
                    var ni = z * nx + x;
                    if (s.closedAt[ni] == gen) continue;
                    var nc = s.cost[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (s.costAt[ni] == gen && s.cost[ni] <= nc) continue;
                    s.SetCost(ni, nc, gen);
                    s.came[ni] = cur;
                    open.Enqueue(ni, nc + Heuristic(x, z, gx, gz));
                }
        }
        end = reachedGoal ? goal : closest;
        return reachedGoal;
    }

    /// <summary>The walked cells from start to end, in order, into <c>s.cells</c>.</summary>
    static void TraceCells(Search s, int start, int end)
    {
        var cells = s.cells;
        cells.Clear();
        for (var c = end; ; c = s.came[c])
        {
            cells.Add(c);
            if (c == start) break;
        }
        cells.Reverse();
    }

    /// <summary>
    /// The walked cells as plane points (the exact start and end, cell centres between), then with every point
    /// dropped that a straight clear segment can skip, into <c>s.straight</c>.
    /// </summary>
    void Straighten(Search s, Vector2 startPoint, Vector2 endPoint, int mask)
    {
        var cells = s.cells;
        var pts = s.points;
        pts.Clear();
        pts.Add(startPoint);
        for (var i = 1; i < cells.Count - 1; i++) pts.Add(CellCenter(cells[i] % nx, cells[i] / nx));
        pts.Add(endPoint);
        var straight = s.straight;
        straight.Clear();
        straight.Add(pts[0]);
        var anchor = 0;
        for (var i = 2; i < pts.Count; i++)
        {
            if (Clear(pts[anchor], pts[i], mask)) continue;
            straight.Add(pts[i - 1]);
            anchor = i - 1;
        }
        if (pts.Count > 1) straight.Add(pts[^1]);
    }

    /// <summary>Plane points lifted onto the floor of the cell under each (the nearest edge cell for one outside).</summary>
    Vector3[] FloorCorners(List<Vector2> points)
    {
        var result = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            Cell(points[i], out var ix, out var iz);
            ix = Math.Clamp(ix, 0, nx - 1); iz = Math.Clamp(iz, 0, nz - 1);
            result[i] = OnFloor(iz * nx + ix, points[i]);
        }
        return result;
    }

    /// <summary>Whether the straight segment stays on open cells (sampled finer than a cell, both sides of its width).</summary>
    bool Clear(Vector2 a, Vector2 b, int mask)
    {
        var d = b - a;
        var len = d.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (cell * 0.25f)));
        var side = len > 1e-6f ? new Vector2(-d.Y, d.X) / len * (cell * 0.2f) : Vector2.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var p = a + d * (i / (float)steps);
            if (!OpenAt(p, mask) || !OpenAt(p + side, mask) || !OpenAt(p - side, mask)) return false;
        }
        return true;
    }

    bool OpenAt(Vector2 q, int mask) => Cell(q, out var ix, out var iz) && Open(ix, iz, mask);

    readonly Search search;

    /// <summary>The path search's working tables, one entry per cell, kept between searches.</summary>
    sealed class Search(int cells)
    {
        public int generation;
        public readonly float[] cost = new float[cells];
        public readonly int[] costAt = new int[cells];
        public readonly int[] closedAt = new int[cells];
        public readonly int[] came = new int[cells];
        // Room for a long walk's frontier and path from the start.
        public readonly PriorityQueue<int, float> open = new(Math.Min(cells, 1024));
        public readonly List<int> cells = new(Math.Min(cells, 256));
        public readonly List<Vector2> points = new(64);
        public readonly List<Vector2> straight = new(64);

        public void SetCost(int cell, float value, int gen)
        {
            cost[cell] = value;
            costAt[cell] = gen;
        }
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx); var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }
}
