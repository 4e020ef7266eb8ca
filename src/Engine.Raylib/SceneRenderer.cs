using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Draws the 3D world: every live camera by depth, each with its viewport, clear mode and culling mask.
/// Meshes go through <see cref="LitShader"/>, instanced: opaque objects sharing a mesh are one draw call, then
/// transparent ones back to front (neighbours sharing a mesh still share a call). Lines and billboards go
/// through Raylib's batched immediate mode.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        /// <summary>The instanced mesh, or null for a merged mesh lit on the CPU (<see cref="baked"/>).</summary>
        public GpuMesh? mesh;
        public BakedMesh? baked;
        /// <summary>The mesh's draw-order id: items of one mesh sort together.</summary>
        public int id;
        public Matrix4x4 model;
        public Color color;
        public Color emission;
        public bool unlit;
        public bool twoSided;
        public float depth;
        /// <summary>Whether it looks the same with its fog worked out per vertex (<see cref="FogRange.PerVertex"/>).</summary>
        public bool vertexFog;
    }

    sealed class CachedMesh(GpuMesh gpu, int version)
    {
        public GpuMesh gpu = gpu;
        public int version = version;
        public int lastUsed;
    }

    readonly LitShader shader = new();
    /// <summary>The primitives' GPU meshes by level of detail, then by type.</summary>
    readonly GpuMesh[][] primitives;
    /// <summary>The primitives on the CPU by level of detail, then by type.</summary>
    readonly MeshData[][] primitiveData;
    /// <summary>Pixels on screen per metre at one metre of depth, for the camera being drawn.</summary>
    float pixelsPerMetre;
    readonly Dictionary<Mesh, (int version, MeshData data)> meshData = new(ReferenceEqualityComparer.Instance);
    readonly StaticBatches batches;
    readonly BakedStore bakedStore = new();
    readonly Dictionary<Mesh, CachedMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly record struct Run(int start, int count, float depth);

    readonly List<DrawItem> opaque = new();
    readonly List<Run> runs = new();
    readonly List<DrawItem> transparent = new();
    readonly List<LineRenderer> lines = new();
    readonly List<BillboardRenderer> alphaBoards = new();
    readonly List<BillboardRenderer> additiveBoards = new();
    readonly List<Camera> cameras = new();
    readonly HashSet<Mesh> warned = new(ReferenceEqualityComparer.Instance);
    /// <summary>One instance buffer per camera pass of a frame, so a pass never overwrites data a previous pass still draws from.</summary>
    readonly List<(uint id, int bytes)> instanceBuffers = new();
    float[] instanceData = new float[LitShader.InstanceFloats * 256];
    ulong[] sortKeys = [];
    int[] sortOrder = [];
    DrawItem[] sorted = [];
    int frame;
    int pass;
    bool prepared;
    /// <summary>The light and fog of the camera being drawn.</summary>
    SceneLight light;
    FogRange fog;
    /// <summary>Where the camera being drawn stands.</summary>
    Vector3 eye;
    /// <summary>
    /// The software renderer shades and bins the vertices on this thread and only rasterises at a flush (else at
    /// the swap), so its raster threads would wait while the whole frame is issued. The opaque runs are handed
    /// over in <see cref="FlushPieces"/> pieces of at least <see cref="MinFlushTriangles"/> triangles: the raster
    /// threads fill the nearest runs (and the depth that hides the rest) while the further ones are issued.
    /// Measured in the render bench (medians of three, same minutes): Map_1000 11.8 to 11.1 ms, Map_2000 15.7 to
    /// 14.0, Map_3000 9.9 to 8.9; pieces of 5,000 triangles (a dozen flushes) cost more processor time than they won.
    /// </summary>
    const int FlushPieces = 3;
    const int MinFlushTriangles = 5000;

    /// <summary>Draw calls issued for meshes in the last frame (for the frame report).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Mesh instances and their triangles drawn in the last frame.</summary>
    public int LastInstances { get; private set; }
    public long LastTriangles { get; private set; }

    public SceneRenderer()
    {
        GlDirect.Load();
        if (!GlDirect.HasMultiDraw) throw new InvalidOperationException("the OpenGL library offers no multi-draw (OpenGL 3.3 is needed)");
        var types = Enum.GetValues<PrimitiveType>();
        primitiveData = Enumerable.Range(0, PrimitiveMeshes.DetailLevels)
            .Select(level => types.Select(t => level > 0 && !PrimitiveMeshes.IsRound(t) ? null! : PrimitiveMeshes.Build(t, level)).ToArray())
            .ToArray();
        // The flat primitives are the same at every level.
        for (var level = 1; level < primitiveData.Length; level++)
            for (var t = 0; t < types.Length; t++) primitiveData[level][t] ??= primitiveData[0][t];
        primitives = primitiveData.Select(level => level.Select(d => new GpuMesh(d)).ToArray()).ToArray();
        batches = new StaticBatches(GeometryOf, bakedStore);
    }

    /// <summary>
    /// The part of a frame's drawing that issues nothing to be drawn (which cameras draw; what changed among the
    /// still objects, and their merged patches rebuilt): the host runs it while the previous picture is still
    /// being rasterised. <see cref="Render"/> does it itself when it was not called.
    /// </summary>
    public void Prepare()
    {
        if (prepared) return;
        prepared = true;
        cameras.Clear();
        foreach (var c in Camera.allCameras)
            if (c && c.isActiveAndEnabled) cameras.Add(c);
        // Insertion sort is stable: cameras of equal depth keep the order they came alive in.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            for (; j >= 0 && cameras[j].depth > c.depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = c;
        }
        batches.Update(RenderRegistry.Live);
    }

    public void Render(int screenW, int screenH)
    {
        Prepare();
        prepared = false;
        frame++;
        pass = 0;
        LastDrawCalls = 0;
        LastInstances = 0;
        LastTriangles = 0;
        var ordered = cameras;
        // Whatever the first camera leaves uncleared (a depth-only camera, a part of the window) shows the sky
        // rather than the previous frame.
        if (ordered.Count == 0 || ordered[0].clearDepthOnly || ordered[0].rect != new Vector4(0, 0, 1, 1))
            ClearColor(RenderSettings.skyColor);
        for (var i = 0; i < ordered.Count; i++)
        {
            var (place, count) = StackPlace(ordered, i);
            RenderCamera(ordered[i], screenW, screenH, ViewMath.StackedSlice(place, count), continues: place > 0);
        }
        if (frame % 300 == 0) SweepMeshes();
    }

    /// <summary>Most cameras stacked on one part of the window without a depth clear between them.</summary>
    const int MaxStacked = 3;

    /// <summary>
    /// Where camera <paramref name="i"/> stands in its stack, and how many cameras the stack holds. A camera that
    /// clears depth only, over the camera before it on the same part of the window (the gun over the world),
    /// joins that camera's stack: it draws in a nearer slice of the depth range instead of clearing depth (see
    /// <see cref="ViewMath.DepthSlice"/>), which is the same picture for one pass over the depth buffer fewer.
    /// </summary>
    static (int place, int count) StackPlace(List<Camera> cams, int i)
    {
        var place = 0;
        for (var j = 1; j <= i; j++) place = Joins(cams, j, place) ? place + 1 : 0;
        var count = place + 1;
        for (var j = i + 1; j < cams.Count && Joins(cams, j, count - 1); j++) count++;
        return (place, count);
    }

    /// <summary>Whether camera <paramref name="j"/> joins the stack of the camera before it, which stands at <paramref name="before"/> in it.</summary>
    static bool Joins(List<Camera> cams, int j, int before) =>
        cams[j].clearDepthOnly && cams[j].rect == cams[j - 1].rect && before + 1 < MaxStacked;

    void RenderCamera(Camera cam, int screenW, int screenH, (float near01, float far01) slice, bool continues)
    {
        var r = cam.rect;
        var vx = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * screenW);
        var vy = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * screenH);
        var vw = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Z, 0f, 1f) * screenW));
        var vh = Math.Max(1, (int)MathF.Round(Math.Clamp(r.W, 0f, 1f) * screenH));
        var aspect = vw / (float)vh;
        var near = MathF.Max(0.001f, cam.nearClipPlane);
        var far = MathF.Max(near + 0.01f, cam.farClipPlane);

        var worldToCam = cam.worldToCameraMatrix;
        var view = ViewMath.View(worldToCam);
        var proj = ViewMath.DepthSlice(ViewMath.Perspective(cam.fieldOfView, aspect, near, far), slice.near01, slice.far01);
        var viewProj = view * proj;
        var camPos = cam.transform.position;
        eye = camPos;

        fog = new FogRange(RenderSettings.fog, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        pixelsPerMetre = vh * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        Collect(cam, worldToCam, aspect, near, far);

        // A camera that only clears depth and has nothing to draw changes no pixel: every later camera clears
        // depth again in its own viewport before it draws. Skipping it saves a pass over the depth buffer.
        if (cam.clearDepthOnly && opaque.Count + transparent.Count + lines.Count + alphaBoards.Count + additiveBoards.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!continues) Clear(cam, vx, vy, vw, vh, screenW, screenH);

        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        shader.Begin();
        var sun = FindSun();
        var sunColor = sun != null ? sun.color * sun.intensity : Color.Black;
        var ambient = RenderSettings.ambientLight;
        light = new SceneLight(sun != null ? sun.transform.forward.Normalized() : -Vector3.UnitY,
            new Vector3(sunColor.r, sunColor.g, sunColor.b), new Vector3(ambient.r, ambient.g, ambient.b));
        shader.SetScene(viewProj, light, camPos, fog, RenderSettings.fogColor);

        // Runs of one mesh and sidedness (one instanced call each), near to far within a run; the runs are then
        // drawn nearest first.
        SortByKey(opaque, back: false);
        SortByKey(transparent, back: true);
        var buffer = UploadInstances();
        Rlgl.DisableColorBlend();
        DrawItems(opaque, buffer, 0, nearFirst: true);
        Rlgl.EnableColorBlend();
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawItems(transparent, buffer, opaque.Count, nearFirst: false);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        shader.End();

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawLines(camPos);
        DrawBillboards(alphaBoards, cam);
        Rlgl.DrawRenderBatchActive();
        if (additiveBoards.Count > 0)
        {
            RL.BeginBlendMode(BlendMode.Additive);
            DrawBillboards(additiveBoards, cam);
            RL.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    static void Clear(Camera cam, int vx, int vy, int vw, int vh, int screenW, int screenH)
    {
        var full = vx == 0 && vy == 0 && vw == screenW && vh == screenH;
        // Raylib's scissor box counts from the top of the window.
        if (!full) RL.BeginScissorMode(vx, screenH - vy - vh, vw, vh);
        Rlgl.EnableDepthMask();
        if (cam.clearDepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            if (!GlDirect.ClearDepthAndStencil(color: false)) Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else ClearColor(cam.ClearColor);
        if (!full) RL.EndScissorMode();
    }

    /// <summary>Clears colour (opaque) and depth.</summary>
    static void ClearColor(Color color)
    {
        var c = RaylibConvert.ToRl(color with { a = 1f });
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (!GlDirect.ClearDepthAndStencil(color: true)) Rlgl.ClearScreenBuffers();
    }

    static Light? FindSun()
    {
        foreach (var l in Light.All)
            if (l && l.isActiveAndEnabled && l.type == LightType.Directional) return l;
        return null;
    }

    void Collect(Camera cam, Matrix4x4 worldToCam, float aspect, float near, float far)
    {
        opaque.Clear(); transparent.Clear(); lines.Clear(); alphaBoards.Clear(); additiveBoards.Clear();
        var mask = cam.cullingMask;
        // Visible renderers not merged into a patch, as the batches' update of this frame found them.
        var loose = batches.Loose;
        for (var i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            var layer = r.gameObject.layer;
            if (layer is < 0 or > 31 || (mask & (1 << layer)) == 0) continue;
            switch (r)
            {
                case MeshRenderer mr: CollectMesh(mr, worldToCam, cam.fieldOfView, aspect, near, far); break;
                case LineRenderer lr: if (lr.positions.Count >= 2) lines.Add(lr); break;
                case BillboardRenderer br when br.items.Count > 0: (br.additive ? additiveBoards : alphaBoards).Add(br); break;
            }
        }
        CollectPatches(mask, worldToCam, cam.fieldOfView, aspect, near, far);
    }

    /// <summary>
    /// The merged patches this camera sees: each of their meshes is one opaque item at the world origin. A square
    /// so far away that all its patches would be drawn at the coarsest level is drawn as its one merged mesh.
    /// </summary>
    void CollectPatches(int mask, Matrix4x4 worldToCam, float fov, float aspect, float near, float far)
    {
        foreach (var sq in batches.Squares)
        {
            if (sq.Layer is < 0 or > 31 || (mask & (1 << sq.Layer)) == 0) continue;
            var centre = Vector3.Transform(sq.centre, worldToCam);
            if (!ViewMath.SphereVisible(centre, sq.radius, fov, aspect, near, far)) continue;
            var distance = centre.Length();
            if (sq.HasFar && DetailFor(sq.roundRadius, MathF.Max(0.01f, distance - sq.radius)) == PrimitiveMeshes.DetailLevels - 1)
            {
                foreach (var baked in sq.far) AddBaked(baked, centre.Z, distance, sq.radius);
                foreach (var gpu in sq.farTwoSided) AddTwoSided(gpu, centre.Z, distance, sq.radius);
                continue;
            }
            foreach (var p in sq.ready)
            {
                centre = Vector3.Transform(p.centre, worldToCam);
                if (!ViewMath.SphereVisible(centre, p.radius, fov, aspect, near, far)) continue;
                // Far enough away, a patch of round members is drawn with fewer sides (judged at its nearest point).
                distance = centre.Length();
                var detail = p.roundRadius > 0f ? DetailFor(p.roundRadius, MathF.Max(0.01f, distance - p.radius)) : 0;
                foreach (var baked in p.MeshesAt(detail)) AddBaked(baked, centre.Z, distance, p.radius);
                foreach (var gpu in p.TwoSidedMeshesAt(detail)) AddTwoSided(gpu, centre.Z, distance, p.radius);
            }
        }
    }

    /// <summary>Adds a merged mesh whose bounding sphere of this radius has its centre at this depth and distance from the eye.</summary>
    void AddBaked(BakedMesh baked, float depth, float distance, float radius) =>
        opaque.Add(new DrawItem { baked = baked, id = baked.Id, model = Matrix4x4.Identity, color = Color.White, emission = Color.Black, depth = depth,
            vertexFog = fog.PerVertex(baked.LongestEdge, distance - radius, distance + radius) });

    void AddTwoSided(GpuMesh gpu, float depth, float distance, float radius) =>
        opaque.Add(new DrawItem { mesh = gpu, id = gpu.Id, model = Matrix4x4.Identity, color = Color.White, emission = Color.Black, twoSided = true, depth = depth,
            vertexFog = fog.PerVertex(gpu.LongestEdge, distance - radius, distance + radius) });

    MeshData? GeometryOf(MeshRenderer mr, int detail)
    {
        if (mr.mesh == null) return primitiveData[Math.Clamp(detail, 0, primitiveData.Length - 1)][(int)mr.primitive];
        if (meshData.TryGetValue(mr.mesh, out var cached) && cached.version == mr.mesh.version) return cached.data;
        var data = PrimitiveMeshes.FromMesh(mr.mesh, out _);
        meshData[mr.mesh] = (mr.mesh.version, data);
        return data;
    }

    void CollectMesh(MeshRenderer mr, Matrix4x4 worldToCam, float fov, float aspect, float near, float far)
    {
        var gpu = mr.mesh != null ? MeshFor(mr.mesh) : primitives[0][(int)mr.primitive];
        if (gpu == null || gpu.IsEmpty) return;
        var model = mr.transform.localToWorldMatrix;
        var scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        var centre = Vector3.Transform(model.Translation, worldToCam);
        var radius = gpu.Radius * scale;
        if (!ViewMath.SphereVisible(centre, radius, fov, aspect, near, far)) return;
        if (mr.mesh == null && PrimitiveMeshes.IsRound(mr.primitive))
            gpu = primitives[DetailFor(PrimitiveMeshes.OutlineRadius(mr.primitive, model), centre.Z)][(int)mr.primitive];
        var distance = centre.Length();
        var color = mr.EffectiveColor;
        var mat = mr.OwnMaterial ?? mr.sharedMaterial;
        var item = new DrawItem
        {
            mesh = gpu,
            id = gpu.Id,
            model = model,
            color = color,
            emission = mr.EffectiveEmission,
            unlit = mr.Unlit,
            // A mirrored transform turns the winding inside out, so such draws skip culling too.
            twoSided = gpu.TwoSided || model.GetDeterminant() < 0f,
            depth = centre.Z,
            vertexFog = fog.PerVertex(gpu.LongestEdge * scale, distance - radius, distance + radius),
        };
        if (color.a < 0.999f || mat?.transparent == true) transparent.Add(item);
        else opaque.Add(item);
    }

    /// <summary>
    /// The level of detail for a round primitive of this radius (metres) at this depth: fewer sides once its
    /// outline is so small that the coarser one strays from the full one by under a pixel (8 sides from 14
    /// pixels of radius down, 4 from 3: at 1280×720 the difference shows only as edge pixels, and the software
    /// renderer's vertex stage, which the frame waits on, gets about a fifth fewer triangles on the forest map).
    /// </summary>
    int DetailFor(float radius, float depth)
    {
        if (depth <= 0.01f) return 0;
        var pixels = radius * pixelsPerMetre / depth;
        return pixels < 3f ? 2 : pixels < 14f ? 1 : 0;
    }

    GpuMesh? MeshFor(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var cached) && cached.version == mesh.version)
        {
            cached.lastUsed = frame;
            return cached.gpu;
        }
        var data = PrimitiveMeshes.FromMesh(mesh, out var dropped);
        if (dropped > 0 && warned.Add(mesh))
            Log.Warning($"mesh \"{(mesh.assetPath.Length > 0 ? mesh.assetPath : "(built in code)")}\": {dropped} triangle(s) name missing vertices and are not drawn");
        var gpu = new GpuMesh(data);
        if (cached != null) cached.gpu.Dispose();
        meshes[mesh] = new CachedMesh(gpu, mesh.version) { lastUsed = frame };
        return gpu;
    }

    /// <summary>Frees GPU copies of meshes nothing has drawn for a while (their owners are likely gone).</summary>
    void SweepMeshes()
    {
        foreach (var (mesh, c) in meshes.Where(kv => frame - kv.Value.lastUsed > 600).ToList())
        {
            c.gpu.Dispose();
            meshes.Remove(mesh);
            warned.Remove(mesh);
        }
    }

    /// <summary>
    /// Sorts opaque items by culling side, mesh and then near to far, or (<paramref name="back"/>) far to near
    /// only, through one 64-bit key per item: the items themselves are large, so they are moved once, in the end.
    /// </summary>
    void SortByKey(List<DrawItem> items, bool back)
    {
        var n = items.Count;
        if (n < 2) return;
        if (sortKeys.Length < n)
        {
            sortKeys = new ulong[Math.Max(n, sortKeys.Length * 2)];
            sortOrder = new int[sortKeys.Length];
            sorted = new DrawItem[sortKeys.Length];
        }
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < n; i++)
        {
            ref readonly var it = ref span[i];
            var depth = DepthKey(it.depth);
            sortKeys[i] = back ? ~(ulong)depth
                : (it.twoSided ? 1UL << 63 : 0UL) | ((ulong)(uint)it.id & 0x7FFF_FFFF) << 32 | depth;
            sortOrder[i] = i;
        }
        Array.Sort(sortKeys, sortOrder, 0, n);
        for (var i = 0; i < n; i++) sorted[i] = span[sortOrder[i]];
        sorted.AsSpan(0, n).CopyTo(span);
    }

    /// <summary>A depth's bits turned so that they sort as the depths do, negative ones included.</summary>
    static uint DepthKey(float depth)
    {
        var bits = BitConverter.SingleToUInt32Bits(depth);
        return (bits & 0x8000_0000) != 0 ? ~bits : bits | 0x8000_0000;
    }

    /// <summary>Writes every mesh instance of this pass (opaque, then transparent) into this pass's buffer.</summary>
    uint UploadInstances()
    {
        var count = opaque.Count + transparent.Count;
        var floats = Math.Max(1, count) * LitShader.InstanceFloats;
        if (instanceData.Length < floats) instanceData = new float[Math.Max(floats, instanceData.Length * 2)];
        var at = 0;
        foreach (var it in opaque) WriteInstance(it, ref at);
        foreach (var it in transparent) WriteInstance(it, ref at);
        var bytes = floats * sizeof(float);
        if (pass == instanceBuffers.Count) instanceBuffers.Add((0u, 0));
        var (id, capacity) = instanceBuffers[pass];
        fixed (float* data = instanceData)
        {
            if (capacity < bytes)
            {
                if (id != 0) Rlgl.UnloadVertexBuffer(id);
                capacity = Math.Max(bytes, capacity * 2);
                id = Rlgl.LoadVertexBuffer(null, capacity, true);
                instanceBuffers[pass] = (id, capacity);
            }
            Rlgl.UpdateVertexBuffer(id, data, bytes, 0);
        }
        pass++;
        return id;
    }

    void WriteInstance(in DrawItem it, ref int at)
    {
        LitShader.WriteInstance(instanceData.AsSpan(at, LitShader.InstanceFloats), it.model, it.color, it.emission, it.unlit);
        at += LitShader.InstanceFloats;
    }

    /// <summary>
    /// Draws runs of neighbouring items that share a mesh, sidedness and way of fog as one instanced call each. With
    /// <paramref name="nearFirst"/> the runs go nearest first (by their nearest item), so that what stands in
    /// front fills the depth buffer before what it hides: hidden fragments then fail the depth test before they
    /// are written, which is where a software rasteriser spends its time.
    /// </summary>
    void DrawItems(List<DrawItem> items, uint buffer, int firstInstance, bool nearFirst)
    {
        runs.Clear();
        for (var i = 0; i < items.Count;)
        {
            var it = items[i];
            var run = 1;
            while (i + run < items.Count && items[i + run].id == it.id && items[i + run].twoSided == it.twoSided && items[i + run].vertexFog == it.vertexFog) run++;
            runs.Add(new Run(i, run, it.depth));
            i += run;
        }
        if (nearFirst) runs.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        var total = 0L;
        if (nearFirst)
            foreach (var r in runs)
            {
                var it = items[r.start];
                total += (long)(it.baked?.TriangleCount ?? it.mesh!.TriangleCount) * r.count;
            }
        var piece = nearFirst ? Math.Max(MinFlushTriangles, total / FlushPieces) : long.MaxValue;
        var sinceFlush = 0L;
        var culling = true;
        Rlgl.EnableBackfaceCulling();
        foreach (var r in runs)
        {
            var it = items[r.start];
            // Baked meshes queue in their store; the queue goes out as one call before anything else is drawn.
            var joinsQueue = it.baked != null && shader.IsBound(baked: true, it.vertexFog) && culling;
            if (sinceFlush >= piece || !joinsQueue) bakedStore.Draw();
            if (sinceFlush >= piece)
            {
                GlDirect.Flush();
                sinceFlush = 0;
            }
            shader.Use(it.baked != null, it.vertexFog);
            if (it.twoSided == culling)
            {
                culling = !it.twoSided;
                if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            int triangles;
            if (it.baked != null)
            {
                triangles = it.baked.Queue(light, eye.Y);
                if (triangles > 0 && bakedStore.Queued == 1) LastDrawCalls++;
            }
            else
            {
                shader.SetTwoSided(it.twoSided);
                it.mesh!.DrawInstanced(buffer, firstInstance + r.start, r.count);
                triangles = it.mesh.TriangleCount;
                LastDrawCalls++;
            }
            LastInstances += r.count;
            LastTriangles += (long)triangles * r.count;
            sinceFlush += (long)triangles * r.count;
        }
        bakedStore.Draw();
        shader.Use(baked: false, fogPerVertex: false);
        Rlgl.EnableBackfaceCulling();
    }

    void DrawLines(Vector3 camPos)
    {
        foreach (var lr in lines)
        {
            var pts = lr.positions;
            var toWorld = lr.useWorldSpace ? Matrix4x4.Identity : lr.transform.localToWorldMatrix;
            var tint = lr.EffectiveColor;
            var total = 0f;
            for (var i = 1; i < pts.Count; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
            if (total <= 0f) continue;
            var run = 0f;
            Rlgl.CheckRenderBatchLimit(pts.Count * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 1; i < pts.Count; i++)
            {
                var a = Vector3.Transform(pts[i - 1], toWorld);
                var b = Vector3.Transform(pts[i], toWorld);
                var t0 = run / total;
                run += Vector3.Distance(pts[i - 1], pts[i]);
                var t1 = run / total;
                var side = Vector3.Cross(b - a, camPos - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                var s0 = side * (Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, t0) * 0.5f);
                var s1 = side * (Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, t1) * 0.5f);
                var c0 = Color.Lerp(lr.startColor, lr.endColor, t0) * tint;
                var c1 = Color.Lerp(lr.startColor, lr.endColor, t1) * tint;
                Vertex(a - s0, c0); Vertex(a + s0, c0); Vertex(b + s1, c1); Vertex(b - s1, c1);
            }
            Rlgl.End();
        }
    }

    void DrawBillboards(List<BillboardRenderer> boards, Camera cam)
    {
        var right = cam.transform.right;
        var up = cam.transform.up;
        foreach (var br in boards)
        {
            var tint = br.EffectiveColor;
            var items = br.items;
            for (var start = 0; start < items.Count; start += 512)
            {
                var end = Math.Min(items.Count, start + 512);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.Begin(DrawMode.Quads);
                for (var i = start; i < end; i++)
                {
                    var b = items[i];
                    var half = b.size * 0.5f;
                    var (sin, cos) = MathF.SinCos(b.rotation * Mathf.Deg2Rad);
                    var rx = (right * cos + up * sin) * half;
                    var ux = (up * cos - right * sin) * half;
                    var c = b.color * tint;
                    Vertex(b.position - rx - ux, c); Vertex(b.position + rx - ux, c);
                    Vertex(b.position + rx + ux, c); Vertex(b.position - rx + ux, c);
                }
                Rlgl.End();
            }
        }
    }

    static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        foreach (var level in primitives)
            foreach (var p in level) p.Dispose();
        batches.Dispose();
        bakedStore.Dispose();
        foreach (var c in meshes.Values) c.gpu.Dispose();
        meshes.Clear();
        foreach (var (id, _) in instanceBuffers)
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
        instanceBuffers.Clear();
        shader.Dispose();
    }
}
