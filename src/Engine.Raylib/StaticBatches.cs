using System.Numerics;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Merges the small meshes that stand still (a map's walls, crates, poles) into a few big meshes, one per layer,
/// culling side and patch of ground, with each object's colour in its vertices: a patch is one draw and one
/// visibility test instead of one instance each. An opaque, lit, unglowing mesh renderer joins once its
/// transform, colour and mesh have stayed the same for a while after its scene came in; the first change (it
/// moves, changes colour or glow, switches off or goes away) takes it out again and its patch is rebuilt without it.
/// A new per-object drawing property must be compared in <see cref="Update"/> (or refused in Mergeable), or merged
/// objects would not show it.
/// </summary>
sealed class StaticBatches : IDisposable
{
    /// <summary>Frames an object must stay unchanged before it is merged.</summary>
    const int SettleFrames = 30;
    /// <summary>Side of the square patches of ground that share a merged mesh, in metres.</summary>
    const float PatchSize = 24f;
    const int MaxVertices = 65000;
    /// <summary>
    /// Only small meshes (boxes, planes, cylinders) are merged: round ones (tree crowns, domes) carry many
    /// triangles each and are cheaper culled one by one than drawn with their whole patch.
    /// </summary>
    const int MaxMergedTriangles = 48;

    sealed class Tracked(MeshRenderer renderer)
    {
        public readonly MeshRenderer renderer = renderer;
        public int version;
        public Color color;
        public Color emission;
        public bool unlit;
        public Mesh? mesh;
        public PrimitiveType primitive;
        public int since;
        public int seen;
        /// <summary>Settled but not mergeable as it is (too many triangles, see-through, glowing): not asked again until it changes.</summary>
        public bool refused;
        public Patch? patch;
        /// <summary>No longer tracked (the renderer went off or away); a stale place in the slot cache must not bring it back.</summary>
        public bool dropped;
    }

    public sealed class Patch
    {
        /// <summary>Layer, culling side, square of ground, and the size class of its round members (0: none).</summary>
        public readonly (int layer, bool twoSided, int x, int z, int round) key;
        public readonly List<MeshRenderer> members = new();
        /// <summary>
        /// The merged meshes at each level of detail (only level 0 unless the members are round): one-sided
        /// patches are lit on the CPU (<see cref="BakedMesh"/>); two-sided ones, lit on the side facing the eye,
        /// go through the lit program.
        /// </summary>
        public readonly List<BakedMesh>[] levels = [new(), new(), new()];
        public readonly List<GpuMesh>[] twoSidedLevels = [new(), new(), new()];
        public Vector3 centre;
        public float radius;
        /// <summary>The largest radius of the round members' outlines, in metres (0 when none is round).</summary>
        public float roundRadius;
        public bool dirty = true;
        public readonly Square square;
        public Patch((int, bool, int, int, int) key, Square square) => (this.key, this.square) = (key, square);
        public int Layer => key.layer;
        public bool TwoSided => key.twoSided;
        int Level(int detail) => key.round > 0 ? Math.Clamp(detail, 0, levels.Length - 1) : 0;
        /// <summary>The meshes to draw at this level of detail (one of the two is empty).</summary>
        public List<BakedMesh> MeshesAt(int detail) => levels[Level(detail)];
        public List<GpuMesh> TwoSidedMeshesAt(int detail) => twoSidedLevels[Level(detail)];
        public bool IsEmpty => levels[0].Count == 0 && twoSidedLevels[0].Count == 0;
        public void Clear()
        {
            foreach (var level in levels)
            {
                foreach (var m in level) m.Dispose();
                level.Clear();
            }
            foreach (var level in twoSidedLevels)
            {
                foreach (var m in level) m.Dispose();
                level.Clear();
            }
        }
    }

    /// <summary>
    /// One square of ground of one layer and culling side: its patches (one per size class of round members,
    /// one for the rest), and, when it has more than one, all their members merged once more at the coarsest
    /// level of detail. Far enough away that even its largest round member is drawn at that level, the square is
    /// drawn as that one mesh: the same triangles as its patches, in one draw instead of one per patch.
    /// </summary>
    public sealed class Square
    {
        public readonly (int layer, bool twoSided, int x, int z) key;
        public readonly List<Patch> patches = new();
        /// <summary>The patches that have something to draw.</summary>
        public readonly List<Patch> ready = new();
        public readonly List<BakedMesh> far = new();
        public readonly List<GpuMesh> farTwoSided = new();
        public Vector3 centre;
        public float radius;
        /// <summary>The largest round member's outline radius over all its patches (0 when none is round).</summary>
        public float roundRadius;
        public bool dirty = true;
        public Square((int, bool, int, int) key) => this.key = key;
        public int Layer => key.layer;
        public bool TwoSided => key.twoSided;
        /// <summary>Whether the whole square can be drawn as one mesh at the coarsest level.</summary>
        public bool HasFar => far.Count + farTwoSided.Count > 0;
        public void Clear()
        {
            foreach (var m in far) m.Dispose();
            foreach (var m in farTwoSided) m.Dispose();
            far.Clear();
            farTwoSided.Clear();
        }
    }

    readonly Dictionary<MeshRenderer, Tracked> tracked = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// What each place of the live list held at the last update: the list rarely changes from one frame to the
    /// next, so a renderer is mostly found where it was, without a look-up.
    /// </summary>
    Tracked?[] bySlot = [];
    readonly Dictionary<(int, bool, int, int, int), Patch> patches = new();
    readonly Dictionary<(int, bool, int, int), Square> squares = new();
    readonly List<Square> ready = new();
    readonly List<Renderer> loose = new();
    readonly List<MeshRenderer> gone = new();
    readonly Func<MeshRenderer, int, MeshData?> geometry;
    readonly BakedStore store;
    int frame;
    /// <summary>Whether a patch has to be rebuilt or has become empty since the ready list was made.</summary>
    bool patchesChanged;

    /// <param name="geometry">The renderer's mesh on the CPU, in its local space, at a level of detail (null: not drawable).</param>
    /// <param name="store">Where the one-sided merged meshes keep their corners and triangles.</param>
    public StaticBatches(Func<MeshRenderer, int, MeshData?> geometry, BakedStore store) => (this.geometry, this.store) = (geometry, store);

    /// <summary>The squares with merged patches ready to draw.</summary>
    public IReadOnlyList<Square> Squares => ready;

    /// <summary>The visible renderers of the last update that are drawn one by one (not part of a patch), in live order.</summary>
    public IReadOnlyList<Renderer> Loose => loose;

    /// <summary>
    /// Once a frame, before the cameras: notices changes, takes changed objects out, merges settled ones, and
    /// lists the visible renderers left to draw one by one (<see cref="Loose"/>).
    /// </summary>
    public void Update(IReadOnlyList<Renderer> live)
    {
        frame++;
        loose.Clear();
        if (bySlot.Length < live.Count) Array.Resize(ref bySlot, Math.Max(live.Count, bySlot.Length * 2));
        var seen = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!r || !r.isVisible) continue;
            if (r is not MeshRenderer mr)
            {
                loose.Add(r);
                continue;
            }
            var version = mr.transform.Version;
            var color = mr.EffectiveColor;
            // Everything drawn per object counts: a glow or hit flash (emission) takes it out like a move does.
            var emission = mr.EffectiveEmission;
            var unlit = mr.Unlit;
            var t = bySlot[i];
            if (t == null || !ReferenceEquals(t.renderer, mr) || t.dropped)
            {
                if (!tracked.TryGetValue(mr, out t))
                {
                    tracked[mr] = t = new Tracked(mr) { version = version, color = color, emission = emission, unlit = unlit, mesh = mr.mesh, primitive = mr.primitive, since = frame };
                }
                bySlot[i] = t;
            }
            // A renderer is in the live list once, so this counts each tracked one at most once.
            t.seen = frame;
            seen++;
            if (t.version != version || t.color != color || t.emission != emission || t.unlit != unlit || t.mesh != mr.mesh || t.primitive != mr.primitive)
            {
                (t.version, t.color, t.emission, t.unlit, t.mesh, t.primitive, t.since, t.refused) = (version, color, emission, unlit, mr.mesh, mr.primitive, frame, false);
                Leave(t);
            }
            else if (t.patch == null && !t.refused && frame - t.since >= SettleFrames)
            {
                if (Mergeable(mr) && geometry(mr, 0) is { } g && g.TriangleCount <= MaxMergedTriangles) Join(mr, t);
                else t.refused = true;
            }
            if (t.patch == null) loose.Add(mr);
        }
        // Those not seen this frame are off or gone.
        if (seen != tracked.Count)
        {
            foreach (var (r, t) in tracked)
                if (t.seen != frame) gone.Add(r);
            foreach (var r in gone)
            {
                var t = tracked[r];
                Leave(t);
                t.dropped = true;
                tracked.Remove(r);
            }
            gone.Clear();
        }

        if (!patchesChanged) return;
        patchesChanged = false;
        foreach (var p in patches.Values)
            if (p.dirty)
            {
                Build(p);
                p.square.dirty = true;
            }
        ready.Clear();
        foreach (var sq in squares.Values)
        {
            if (sq.dirty) Build(sq);
            if (sq.ready.Count > 0) ready.Add(sq);
        }
    }

    static bool Mergeable(MeshRenderer mr)
    {
        if (mr.Unlit || mr.EffectiveColor.a < 0.999f) return false;
        if ((mr.OwnMaterial ?? mr.sharedMaterial)?.transparent == true) return false;
        var e = mr.EffectiveEmission;
        return e.r <= 0f && e.g <= 0f && e.b <= 0f;
    }

    void Join(MeshRenderer mr, Tracked t)
    {
        var pos = mr.transform.position;
        var model = mr.transform.localToWorldMatrix;
        // Mirrored objects turn their winding inside out, and meshes of unknown winding are drawn from both
        // sides: those go into patches of their own, drawn without back-face culling.
        var twoSided = model.GetDeterminant() < 0f || geometry(mr, 0)?.twoSided == true;
        // Round members (cylinders) go by size into patches of their own, which also get coarser versions for
        // when they are far away: a patch can only drop detail as far as its largest member allows.
        var round = mr.mesh == null && PrimitiveMeshes.IsRound(mr.primitive) ? 1 + SizeClass(RoundRadius(mr)) : 0;
        var key = (mr.gameObject.layer, twoSided, (int)MathF.Floor(pos.X / PatchSize), (int)MathF.Floor(pos.Z / PatchSize), round);
        if (!patches.TryGetValue(key, out var p))
        {
            var at = (key.Item1, key.twoSided, key.Item3, key.Item4);
            if (!squares.TryGetValue(at, out var sq)) squares[at] = sq = new Square(at);
            patches[key] = p = new Patch(key, sq);
            sq.patches.Add(p);
        }
        p.members.Add(mr);
        p.dirty = true;
        patchesChanged = true;
        t.patch = p;
    }

    void Leave(Tracked t)
    {
        if (t.patch == null) return;
        t.patch.members.Remove(t.renderer);
        t.patch.dirty = true;
        patchesChanged = true;
        t.patch = null;
    }

    static float RoundRadius(MeshRenderer mr) => PrimitiveMeshes.OutlineRadius(mr.primitive, mr.transform.localToWorldMatrix);

    /// <summary>Radii in doubling steps from 12.5 cm: up to 12.5 cm is 0, up to 25 cm 1, and so on up to 6.</summary>
    static int SizeClass(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Log2(MathF.Max(radius, 1e-4f) / 0.125f)), 0, 6);

    void Build(Patch p)
    {
        p.dirty = false;
        p.roundRadius = 0f;
        p.Clear();
        if (p.key.round > 0)
            foreach (var mr in p.members) p.roundRadius = MathF.Max(p.roundRadius, RoundRadius(mr));
        var levelCount = p.key.round > 0 ? p.levels.Length : 1;
        for (var level = 0; level < levelCount; level++) Build(p, level);
    }

    void Build(Patch p, int level)
    {
        var (min, max, count) = Build(p.members, level, p.TwoSided, p.levels[level], p.twoSidedLevels[level]);
        if (level == 0)
        {
            p.centre = (min + max) * 0.5f;
            p.radius = count > 0 ? (max - min).Length() * 0.5f : 0f;
        }
    }

    void Build(Square sq)
    {
        sq.dirty = false;
        sq.Clear();
        sq.ready.Clear();
        sq.roundRadius = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in sq.patches)
        {
            if (p.IsEmpty) continue;
            sq.ready.Add(p);
            sq.roundRadius = MathF.Max(sq.roundRadius, p.roundRadius);
            min = Vector3.Min(min, p.centre - new Vector3(p.radius));
            max = Vector3.Max(max, p.centre + new Vector3(p.radius));
        }
        sq.centre = (min + max) * 0.5f;
        sq.radius = sq.ready.Count > 0 ? (max - min).Length() * 0.5f : 0f;
        if (sq.ready.Count < 2 || sq.roundRadius <= 0f) return;
        var members = new List<MeshRenderer>();
        foreach (var p in sq.ready) members.AddRange(p.members);
        Build(members, PrimitiveMeshes.DetailLevels - 1, sq.TwoSided, sq.far, sq.farTwoSided);
    }

    /// <summary>Merges the members at a level of detail into world-space meshes of at most <see cref="MaxVertices"/> corners each; returns their bounds and how many meshes were made.</summary>
    (Vector3 min, Vector3 max, int count) Build(List<MeshRenderer> members, int level, bool twoSided, List<BakedMesh> baked, List<GpuMesh> gpu)
    {
        var count = 0;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<byte>();
        var indices = new List<ushort>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = 0; k < members.Count; k++)
        {
            var mr = members[k];
            var data = geometry(mr, level);
            if (data == null || data.positions.Length == 0) continue;
            if (positions.Count + data.positions.Length > MaxVertices) Flush();
            var model = mr.transform.localToWorldMatrix;
            if (!Matrix4x4.Invert(model, out var inv)) inv = Matrix4x4.Identity;
            var normalMatrix = Matrix4x4.Transpose(inv);
            var c = mr.EffectiveColor;
            var first = positions.Count;
            for (var i = 0; i < data.positions.Length; i++)
            {
                var w = Vector3.Transform(data.positions[i], model);
                positions.Add(w);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                var n = Vector3.TransformNormal(data.normals[i], normalMatrix);
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n);
                var vc = i * 4 + 3 < data.colors.Length ? data.colors.AsSpan(i * 4, 4) : White;
                colors.Add(ToByte(c.r * vc[0] / 255f)); colors.Add(ToByte(c.g * vc[1] / 255f));
                colors.Add(ToByte(c.b * vc[2] / 255f)); colors.Add(255);
            }
            if (data.indices.Length > 0) foreach (var ix in data.indices) indices.Add((ushort)(first + ix));
            else for (var i = 0; i < data.positions.Length; i++) indices.Add((ushort)(first + i));
        }
        Flush();
        return (min, max, count);

        void Flush()
        {
            if (positions.Count == 0) return;
            // Vertices are already in world space; a two-sided merged mesh is drawn with the identity as its model.
            var data = new MeshData
            {
                positions = positions.ToArray(), normals = normals.ToArray(), colors = colors.ToArray(),
                indices = indices.ToArray(), twoSided = twoSided,
            };
            if (twoSided) gpu.Add(new GpuMesh(data));
            else baked.Add(new BakedMesh(data, store));
            count++;
            positions.Clear(); normals.Clear(); colors.Clear(); indices.Clear();
        }
    }

    static readonly byte[] White = [255, 255, 255, 255];

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        foreach (var p in patches.Values) p.Clear();
        patches.Clear();
        foreach (var sq in squares.Values) sq.Clear();
        squares.Clear();
        tracked.Clear();
        Array.Clear(bySlot);
        ready.Clear();
        loose.Clear();
    }
}
