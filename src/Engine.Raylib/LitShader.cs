using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Our lit shader: one directional light, a hemisphere-tinted ambient term, linear distance fog, a per-object
/// colour and emission, an unlit switch, and two-sided lighting for meshes of unknown winding. Objects are drawn
/// instanced: each instance brings its model matrix, normal matrix, colour and emission as vertex attributes, so
/// all objects sharing a mesh cost one draw call.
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
    // rasteriser spends most of its time in the fragment stage. Fog stays per pixel, so large ground faces fade
    // correctly: the distance to the eye comes from the pixel's own window position and depth (exact for a
    // perspective camera), so colour is the only value interpolated across a triangle — a software rasteriser
    // pays for every interpolated value in each triangle's set-up and in every pixel.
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
        out vec4 shaded;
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
            gl_Position = viewProj * world;
        }
        """;

    const string Fragment = """
        #version 330
        in vec4 shaded;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        // The viewport's corner in window pixels and 2 / its size; the eye-space ray's slopes per unit of
        // normalised device coordinates and the world length of one eye-space unit.
        uniform vec4 viewport;
        uniform vec3 eyeRay;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = shaded.rgb;
            if (fogRange.y > fogRange.x)
            {
                // The eye-space point is the ray through the pixel scaled by its depth (1 / gl_FragCoord.w).
                vec2 ndc = (gl_FragCoord.xy - viewport.xy) * viewport.zw - 1.0;
                float dist = length(vec3(ndc * eyeRay.xy, 1.0)) * eyeRay.z / gl_FragCoord.w;
                float f = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, shaded.a);
        }
        """;

    readonly Shader shader;
    readonly int locViewProj, locTwoSided, locLightDir, locLightColor, locAmbient, locCamPos, locFogColor, locFogRange,
        locViewport, locEyeRay;

    public LitShader()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        locViewProj = Loc("viewProj"); locTwoSided = Loc("twoSided");
        locLightDir = Loc("lightDir"); locLightColor = Loc("lightColor"); locAmbient = Loc("ambient");
        locCamPos = Loc("camPos"); locFogColor = Loc("fogColor"); locFogRange = Loc("fogRange");
        locViewport = Loc("viewport"); locEyeRay = Loc("eyeRay");
    }

    int Loc(string name) => RL.GetShaderLocation(shader, name);

    public void Begin() => Rlgl.EnableShader(shader.Id);
    public void End() => Rlgl.DisableShader();

    /// <summary>Per-camera values (engine row-vector view-projection). Call between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void SetScene(in Matrix4x4 viewProjection, Vector3 lightDir, Color lightColor, Color ambient, Vector3 camPos,
        bool fog, Color fogColor, float fogStart, float fogEnd)
    {
        Rlgl.SetUniformMatrix(locViewProj, Matrix4x4.Transpose(viewProjection));
        Vec3(locLightDir, lightDir);
        Vec3(locLightColor, new Vector3(lightColor.r, lightColor.g, lightColor.b));
        Vec3(locAmbient, new Vector3(ambient.r, ambient.g, ambient.b));
        Vec3(locCamPos, camPos);
        Vec3(locFogColor, new Vector3(fogColor.r, fogColor.g, fogColor.b));
        var range = fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        Rlgl.SetUniform(locFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>
    /// Where the camera's viewport sits in the window (pixels from the bottom left) and its eye ray
    /// (<see cref="ViewMath.EyeRay"/>): what the fragment stage needs to find each pixel's distance to the eye.
    /// </summary>
    public void SetView(int x, int y, int width, int height, Vector3 eyeRay)
    {
        var viewport = new Vector4(x, y, 2f / Math.Max(1, width), 2f / Math.Max(1, height));
        Rlgl.SetUniform(locViewport, &viewport, (int)ShaderUniformDataType.Vec4, 1);
        Vec3(locEyeRay, eyeRay);
    }

    public void SetTwoSided(bool twoSided)
    {
        var t = twoSided ? 1 : 0;
        Rlgl.SetUniform(locTwoSided, &t, (int)ShaderUniformDataType.Int, 1);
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

    public void Dispose() => RL.UnloadShader(shader);
}
