using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Our lit shader: one directional light, a hemisphere-tinted ambient term, linear distance fog, a per-object
/// colour and emission, an unlit switch, and two-sided lighting for meshes of unknown winding. Objects are drawn
/// instanced: each instance brings its model matrix, normal matrix, colour and emission as vertex attributes, so
/// all objects sharing a mesh cost one draw call. Merged meshes of still objects (<see cref="BakedMesh"/>) go
/// through a second, plain program: their vertices are already in the world and lit on the CPU, so the vertex
/// stage only projects them (the software renderer runs that stage on the thread that issues the draws).
/// </summary>
sealed unsafe class LitShader : IDisposable
{
    /// <summary>Floats per instance: model matrix 16, normal matrix rows 3×4, colour 4, emission and unlit flag 4.</summary>
    public const int InstanceFloats = 36;
    /// <summary>First attribute location of the instance data (0..3 are the mesh's own).</summary>
    public const int FirstInstanceLocation = 4;
    /// <summary>(location, component count, float offset) of each instance attribute.</summary>
    public static readonly (int loc, int size, int offset)[] InstanceLayout =
    [
        (4, 4, 0), (5, 4, 4), (6, 4, 8), (7, 4, 12),
        (8, 3, 16), (9, 3, 20), (10, 3, 24),
        (11, 4, 28), (12, 4, 32),
    ];

    // Lighting is worked out per vertex: with one directional light and no highlights, the flat faces most of
    // the world is made of light exactly as they would per pixel, and round ones nearly so, while a software
    // rasteriser spends most of its time in the fragment stage. Fog comes in two ways, by the size of what is
    // drawn. Small triangles take it per vertex, mixed into the colour: across a triangle whose corners are close
    // together, the distance interpolated between them strays from the true one by under a level of colour (see
    // FogRange), and the pixel stage is left a plain copy. Large faces (the ground) take it per pixel from
    // the interpolated vector to the eye, which is exact; its range comes folded into a scale and an offset, so a
    // pixel pays one length and one multiply-add (measured on the software renderer, interpolating the vector
    // costs less than rebuilding the distance from the pixel's place and depth).
    const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instModel;
        layout(location = 8) in vec3 instNormal0;
        layout(location = 9) in vec3 instNormal1;
        layout(location = 10) in vec3 instNormal2;
        layout(location = 11) in vec4 instColor;
        layout(location = 12) in vec4 instEmission;
        uniform mat4 viewProj;
        uniform int twoSided;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogScale;
        out vec4 shaded;
        out vec3 toEye;
        void main()
        {
            vec4 world = instModel * vec4(vertexPosition, 1.0);
            vec3 eye = camPos - world.xyz;
            vec4 albedo = instColor * vertexColor;
            vec3 rgb = albedo.rgb;
            if (instEmission.a < 0.5)
            {
                vec3 n = normalize(vec3(dot(instNormal0, vertexNormal), dot(instNormal1, vertexNormal), dot(instNormal2, vertexNormal)));
                // On a flat face the side the eye is on is the same at every vertex, so this flips whole faces.
                if (twoSided == 1 && dot(n, eye) < 0.0) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                // Faces turned to the sky get a little more ambient than those turned to the ground.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                rgb = albedo.rgb * (amb + lightColor * diffuse);
            }
            shaded = vec4(rgb + instEmission.rgb, albedo.a);
            FOG_AT_VERTEX(eye)
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>For <see cref="BakedMesh"/>: world-space corners with their light worked out already.</summary>
    const string BakedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec3 vertexColor;
        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogScale;
        out vec4 shaded;
        out vec3 toEye;
        void main()
        {
            shaded = vec4(vertexColor, 1.0);
            FOG_AT_VERTEX(camPos - vertexPosition)
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What the vertex stages do with the vector to the eye: hand it on, or mix the fog in.</summary>
    const string FogPerPixel = "toEye = $;";
    const string FogPerVertex = "shaded.rgb = mix(shaded.rgb, fogColor, clamp(length($) * fogScale.x + fogScale.y, 0.0, 1.0));";

    const string Fragment = """
        #version 330
        in vec4 shaded;
        in vec3 toEye;
        uniform vec3 fogColor;
        // The fog factor per metre from the eye and at the eye; both zero without fog.
        uniform vec2 fogScale;
        out vec4 finalColor;
        void main()
        {
            float f = clamp(length(toEye) * fogScale.x + fogScale.y, 0.0, 1.0);
            finalColor = vec4(mix(shaded.rgb, fogColor, f), shaded.a);
        }
        """;

    /// <summary>For triangles fogged at their corners.</summary>
    const string PlainFragment = """
        #version 330
        in vec4 shaded;
        out vec4 finalColor;
        void main()
        {
            finalColor = shaded;
        }
        """;


    /// <summary>A compiled program and the places of its uniforms (-1 for those it does not have).</summary>
    sealed class Program
    {
        public readonly Shader shader;
        public readonly int viewProj, camPos, fogColor, fogScale, twoSided, lightDir, lightColor, ambient;
        /// <summary>The two-sided switch last set (-1: not since the scene was set).</summary>
        public int twoSidedValue = -1;

        public Program(string vertex, bool fogPerVertex, string name)
        {
            var at = vertex.IndexOf("FOG_AT_VERTEX(", StringComparison.Ordinal);
            var close = vertex.IndexOf(')', at);
            var eye = vertex[(at + "FOG_AT_VERTEX(".Length)..close];
            var vs = vertex[..at] + (fogPerVertex ? FogPerVertex : FogPerPixel).Replace("$", eye, StringComparison.Ordinal) + vertex[(close + 1)..];
            shader = RL.LoadShaderFromMemory(vs, fogPerVertex ? PlainFragment : Fragment);
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"the {name} shader did not compile (OpenGL 3.3 is needed)");
            viewProj = Loc("viewProj"); camPos = Loc("camPos"); fogColor = Loc("fogColor"); fogScale = Loc("fogScale");
            twoSided = Loc("twoSided");
            lightDir = Loc("lightDir"); lightColor = Loc("lightColor"); ambient = Loc("ambient");
        }

        int Loc(string name) => RL.GetShaderLocation(shader, name);
    }

    /// <summary>Lit per object, then lit on the CPU; each with fog per pixel, then fog per vertex.</summary>
    readonly Program[] programs = new Program[4];
    Program? bound;

    public LitShader()
    {
        try
        {
            programs[0] = new Program(Vertex, false, "lit");
            programs[1] = new Program(Vertex, true, "lit, fogged per vertex");
            programs[2] = new Program(BakedVertex, false, "baked-light");
            programs[3] = new Program(BakedVertex, true, "baked-light, fogged per vertex");
        }
        catch (InvalidOperationException)
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Binds the lit program with fog per pixel (the per-object calls below switch as they need).</summary>
    public void Begin() => Bind(programs[0]);

    public void End()
    {
        Rlgl.DisableShader();
        bound = null;
    }

    /// <summary>Binds the program for meshes lit on the CPU or per object, with their fog per vertex or per pixel, if not bound already.</summary>
    public void Use(bool baked, bool fogPerVertex) => Bind(programs[(baked ? 2 : 0) + (fogPerVertex ? 1 : 0)]);

    /// <summary>Whether <see cref="Use"/> with these arguments would keep the program that is bound.</summary>
    public bool IsBound(bool baked, bool fogPerVertex) => bound == programs[(baked ? 2 : 0) + (fogPerVertex ? 1 : 0)];

    void Bind(Program p)
    {
        if (p == bound) return;
        Rlgl.EnableShader(p.shader.Id);
        bound = p;
    }

    /// <summary>
    /// Per-camera values (engine row-vector view-projection), for every program. Call after <see cref="Begin"/>;
    /// the lit program stays bound.
    /// </summary>
    public void SetScene(in Matrix4x4 viewProjection, in SceneLight light, Vector3 camPos, in FogRange fog, Color fogColor)
    {
        var vp = Matrix4x4.Transpose(viewProjection);
        var fogScale = fog.Scale;
        foreach (var p in programs)
        {
            Bind(p);
            Rlgl.SetUniformMatrix(p.viewProj, vp);
            Vec3(p.camPos, camPos);
            Vec3(p.fogColor, new Vector3(fogColor.r, fogColor.g, fogColor.b));
            Rlgl.SetUniform(p.fogScale, &fogScale, (int)ShaderUniformDataType.Vec2, 1);
            if (p.lightDir < 0) continue;
            Vec3(p.lightDir, light.Direction);
            Vec3(p.lightColor, light.Color);
            Vec3(p.ambient, light.Ambient);
            p.twoSidedValue = -1;
        }
        Bind(programs[0]);
    }

    /// <summary>For the bound lit program: whether the meshes that follow are lit on the side facing the eye.</summary>
    public void SetTwoSided(bool twoSided)
    {
        var p = bound;
        var t = twoSided ? 1 : 0;
        if (p == null || p.twoSided < 0 || p.twoSidedValue == t) return;
        Rlgl.SetUniform(p.twoSided, &t, (int)ShaderUniformDataType.Int, 1);
        p.twoSidedValue = t;
    }

    /// <summary>
    /// Writes one instance. The row-vector model matrix in memory order is exactly the column-major matrix GL
    /// wants; the normal matrix (inverse transpose) goes as the rows of the plain inverse.
    /// </summary>
    public static void WriteInstance(Span<float> dst, in Matrix4x4 model, Color color, Color emission, bool unlit)
    {
        var m = model;
        CopyMatrix(m, dst);
        var (n0, n1, n2) = ViewMath.NormalRows(model);
        dst[16] = n0.X; dst[17] = n0.Y; dst[18] = n0.Z; dst[19] = 0f;
        dst[20] = n1.X; dst[21] = n1.Y; dst[22] = n1.Z; dst[23] = 0f;
        dst[24] = n2.X; dst[25] = n2.Y; dst[26] = n2.Z; dst[27] = 0f;
        dst[28] = color.r; dst[29] = color.g; dst[30] = color.b; dst[31] = color.a;
        dst[32] = emission.r; dst[33] = emission.g; dst[34] = emission.b; dst[35] = unlit ? 1f : 0f;
    }

    static void CopyMatrix(Matrix4x4 m, Span<float> dst) =>
        new ReadOnlySpan<float>(&m, 16).CopyTo(dst);

    static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        foreach (var p in programs)
            if (p != null) RL.UnloadShader(p.shader);
        Array.Clear(programs);
        bound = null;
    }
}

/// <summary>
/// The scene's linear fog: the factor per metre from the eye and at the eye (both zero without fog), and which
/// draws look the same with their fog worked out per vertex.
/// </summary>
public readonly struct FogRange
{
    readonly float start, end;
    /// <summary>
    /// The longest triangle edge, in metres, that may take its fog per vertex: the interpolated distance across a
    /// triangle strays from the true one by at most the square of its edge over eight times the distance, largest
    /// where the fog begins, and a level of colour is (end - start) / 255 metres. Infinite without fog.
    /// </summary>
    public readonly float VertexSpan;
    public readonly Vector2 Scale;

    public FogRange(bool fog, float start, float end)
    {
        this.start = start;
        this.end = end;
        var on = fog && end > start;
        // Linear from the start distance to the end one.
        Scale = on ? new Vector2(1f / (end - start), -start / (end - start)) : Vector2.Zero;
        VertexSpan = on ? MathF.Sqrt(8f * MathF.Max(0f, start) * (end - start) / 255f) : float.PositiveInfinity;
        if (!on) (this.start, this.end) = (float.PositiveInfinity, float.NegativeInfinity);
    }

    /// <summary>
    /// Whether triangles with edges of at most <paramref name="span"/> metres, between <paramref name="nearest"/>
    /// and <paramref name="farthest"/> metres from the eye, may take their fog per vertex: they are small enough,
    /// or all of them lie before the fog or beyond its end, where it is the same everywhere.
    /// </summary>
    public bool PerVertex(float span, float nearest, float farthest) => span <= VertexSpan || farthest <= start || nearest >= end;
}

/// <summary>
/// The scene's light as both programs use it: the direction the sun shines in, its colour times its intensity,
/// and the ambient colour.
/// </summary>
public readonly record struct SceneLight(Vector3 Direction, Vector3 Color, Vector3 Ambient)
{
    /// <summary>
    /// The lit program's vertex light for a surface of this colour and normal, worked out the same way on the
    /// CPU (for <see cref="BakedMesh"/>).
    /// </summary>
    public Vector3 Shade(Vector3 albedo, Vector3 normal)
    {
        var n = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : normal;
        var diffuse = MathF.Max(Vector3.Dot(n, -Direction), 0f);
        var ambient = Ambient * (0.8f + 0.2f * n.Y);
        return albedo * (ambient + Color * diffuse);
    }
}
