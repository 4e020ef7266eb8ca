using System.Numerics;

namespace RailStrike.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>A static triangle mesh in local space (vertices, indices, optional per-vertex colours).</summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Color[]? colors;
    /// <summary>Bumped when the arrays are replaced, so the backend re-uploads.</summary>
    public int version;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>Per-renderer values by name (colours and vectors), as effects set them.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, float> floats = new();

    public void SetColor(string name, Color c) => colors[name] = c;
    public void SetVector(string name, Vector4 v) => vectors[name] = v;
    public void SetFloat(string name, float f) => floats[name] = f;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public void Clear() { colors.Clear(); vectors.Clear(); floats.Clear(); }

    /// <summary>Replaces this block's values with a copy of <paramref name="other"/>'s.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        Clear();
        foreach (var (k, v) in other.colors) colors[k] = v;
        foreach (var (k, v) in other.vectors) vectors[k] = v;
        foreach (var (k, v) in other.floats) floats[k] = v;
    }
    public bool isEmpty => colors.Count == 0 && vectors.Count == 0 && floats.Count == 0;
}

/// <summary>A simple material: a base colour, an emission and whether lighting applies.</summary>
public sealed class Material : Asset
{
    public Color color = Color.White;
    public Color emission = Color.Black;
    public bool unlit;
    public bool transparent;

    public Material Clone() => new() { color = color, emission = emission, unlit = unlit, transparent = transparent, assetPath = assetPath };
}

/// <summary>Something the backend draws. The renderer list is kept by the runtime's render registry.</summary>
public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;
    Material? own;
    MaterialPropertyBlock? block;
    /// <summary>Colour of the surface when no material is set or when tinted.</summary>
    public Color color = Color.White;
    public bool castShadows = true;

    /// <summary>A material private to this renderer (made from the shared one on first use).</summary>
    public Material material
    {
        get => own ??= sharedMaterial?.Clone() ?? new Material { color = color };
        set => own = value;
    }

    /// <summary>
    /// This renderer's own material, or null while it has none (until <see cref="material"/> is read or set).
    /// Reading it never makes a copy, so the backend can draw with it.
    /// </summary>
    public Material? OwnMaterial => own;

    public void SetPropertyBlock(MaterialPropertyBlock? b) => block = b;
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        dest.Clear();
        if (block != null) dest.CopyFrom(block);
    }
    public MaterialPropertyBlock? PropertyBlock => block;

    /// <summary>Property-block names the backend draws besides "_Color".</summary>
    public const string TintColorName = "_TintColor", EmissionColorName = "_EmissionColor", GlowColorName = "_GlowColor",
        MainTexSTName = "_MainTex_ST";

    /// <summary>
    /// The colour the backend draws: property block "_Color", else own material, else shared, else <see cref="color"/>;
    /// then multiplied by the block's "_TintColor" when it has one (effects fade through its alpha).
    /// </summary>
    public Color EffectiveColor
    {
        get
        {
            Color c;
            if (block != null && block.HasColor("_Color")) c = block.GetColor("_Color");
            else if (own != null) c = own.color;
            else if (sharedMaterial != null) c = sharedMaterial.color * color;
            else c = color;
            if (block != null && block.HasColor(TintColorName)) c *= block.GetColor(TintColorName);
            return c;
        }
    }

    /// <summary>
    /// The light the surface gives off: the block's "_EmissionColor" in place of the material's emission, plus
    /// the block's "_GlowColor" (a glow pulse or hit flash, already scaled by its intensity).
    /// </summary>
    public Color EffectiveEmission
    {
        get
        {
            var e = block != null && block.HasColor(EmissionColorName) ? block.GetColor(EmissionColorName)
                : own?.emission ?? sharedMaterial?.emission ?? Color.Black;
            if (block != null && block.HasColor(GlowColorName))
            {
                var g = block.GetColor(GlowColorName);
                e = new Color(e.r + g.r, e.g + g.g, e.b + g.b, e.a);
            }
            return e;
        }
    }

    /// <summary>The texture's tiling (x, y) and offset (z, w) from the block's "_MainTex_ST"; (1, 1, 0, 0) without one.</summary>
    public Vector4 TextureScaleOffset =>
        block != null && block.HasVector(MainTexSTName) ? block.GetVector(MainTexSTName) : new Vector4(1f, 1f, 0f, 0f);

    public bool Unlit => own?.unlit ?? sharedMaterial?.unlit ?? false;

    internal override void InternalSetLive(bool live)
    {
        if (live) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    /// <summary>Whether the backend should draw it now.</summary>
    public bool isVisible => isActiveAndEnabled;
}

/// <summary>Draws a primitive or a static mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType primitive = PrimitiveType.Cube;
    /// <summary>When set, drawn instead of the primitive.</summary>
    public Mesh? mesh;
}

/// <summary>A line through world points with a colour gradient from start to end (tracers, lasers).</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = new();
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public float startWidth = 0.02f;
    public float endWidth = 0.02f;
    public bool useWorldSpace = true;
    public int positionCount { get => positions.Count; set { while (positions.Count < value) positions.Add(Vector3.Zero); if (positions.Count > value) positions.RemoveRange(value, positions.Count - value); } }
    public void SetPosition(int i, Vector3 p) { if (i >= positions.Count) positionCount = i + 1; positions[i] = p; }
    public Vector3 GetPosition(int i) => positions[i];
}

/// <summary>Live renderers of the current runtime, kept for the backend.</summary>
public static class RenderRegistry
{
    public static IReadOnlyList<Renderer> Live => Runtime.Current.Render.renderers.Items;
    internal static void Add(Renderer r) => Runtime.Current.Render.renderers.Add(r);
    internal static void Remove(Renderer r) => Runtime.Current.Render.renderers.Remove(r);
}

/// <summary>What one runtime draws and how: its live renderers, lights and cameras, and the scene-wide look.</summary>
internal sealed class RenderWorld
{
    public readonly LiveRegistry<Renderer> renderers = new();
    public readonly LiveRegistry<Light> lights = new();
    public readonly List<Camera> cameras = new();
    public Color ambientLight = DefaultAmbientLight;
    public bool fog = true;
    public Color fogColor = DefaultFogColor;
    public float fogStartDistance = DefaultFogStart;
    public float fogEndDistance = DefaultFogEnd;
    public Color skyColor = DefaultSkyColor;

    // The look of a runtime before any scene brings its own (and of a SceneEnvironment left as authored).
    public static readonly Color DefaultAmbientLight = new(0.45f, 0.47f, 0.52f);
    public static readonly Color DefaultFogColor = new(0.62f, 0.7f, 0.8f);
    public static readonly Color DefaultSkyColor = new(0.55f, 0.68f, 0.85f);
    public const float DefaultFogStart = 30f;
    public const float DefaultFogEnd = 140f;
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light. The backend's shader uses the first live directional light and the ambient colour.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;

    /// <summary>The current runtime's live lights, in the order they went live.</summary>
    public static IReadOnlyList<Light> All => Runtime.Current.Render.lights.Items;

    internal override void InternalSetLive(bool live)
    {
        if (live) Runtime.Current.Render.lights.Add(this);
        else Runtime.Current.Render.lights.Remove(this);
    }
}

/// <summary>Scene-wide look of the current runtime: ambient light, fog and sky colour.</summary>
public static class RenderSettings
{
    static RenderWorld S => Runtime.Current.Render;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color skyColor { get => S.skyColor; set => S.skyColor = value; }
}

/// <summary>One camera-facing square of a billboard batch (a particle, a spark, a smoke puff).</summary>
public struct Billboard
{
    public Vector3 position;
    public float size;
    public Color color;
    public float rotation;
}

/// <summary>
/// A batch of camera-facing squares in world space, drawn unlit by the backend. Particle systems fill
/// <see cref="items"/> each frame.
/// </summary>
public sealed class BillboardRenderer : Renderer
{
    public readonly List<Billboard> items = new();
    /// <summary>Additive blending (flashes, sparks) instead of alpha blending (smoke, blood).</summary>
    public bool additive;
}
