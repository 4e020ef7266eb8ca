using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Our lit shader: one directional light, a hemisphere-tinted ambient term, linear distance fog, a per-draw
/// colour and emission, an unlit switch, and two-sided lighting for meshes of unknown winding.
/// </summary>
sealed unsafe class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 vertColor;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matNormal) * vertexNormal;
            vertColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 vertColor;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform int twoSided;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = baseColor * vertColor;
            vec3 rgb = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(worldNormal);
                if (twoSided == 1 && dot(n, camPos - worldPos) < 0.0) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                // Faces turned to the sky get a little more ambient than those turned to the ground.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                rgb = albedo.rgb * (amb + lightColor * diffuse);
            }
            rgb += emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(camPos - worldPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    readonly Shader shader;
    readonly int locMvp, locModel, locNormal, locColor, locEmission, locUnlit, locTwoSided;
    readonly int locLightDir, locLightColor, locAmbient, locCamPos, locFogColor, locFogRange;

    public LitShader()
    {
        shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        locMvp = Loc("mvp"); locModel = Loc("matModel"); locNormal = Loc("matNormal");
        locColor = Loc("baseColor"); locEmission = Loc("emission"); locUnlit = Loc("unlit"); locTwoSided = Loc("twoSided");
        locLightDir = Loc("lightDir"); locLightColor = Loc("lightColor"); locAmbient = Loc("ambient");
        locCamPos = Loc("camPos"); locFogColor = Loc("fogColor"); locFogRange = Loc("fogRange");
    }

    int Loc(string name) => RL.GetShaderLocation(shader, name);

    public void Begin() => Rlgl.EnableShader(shader.Id);
    public void End() => Rlgl.DisableShader();

    /// <summary>Per-camera values. Call between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void SetScene(Vector3 lightDir, Color lightColor, Color ambient, Vector3 camPos, bool fog, Color fogColor, float fogStart, float fogEnd)
    {
        Vec3(locLightDir, lightDir);
        Vec3(locLightColor, new Vector3(lightColor.r, lightColor.g, lightColor.b));
        Vec3(locAmbient, new Vector3(ambient.r, ambient.g, ambient.b));
        Vec3(locCamPos, camPos);
        Vec3(locFogColor, new Vector3(fogColor.r, fogColor.g, fogColor.b));
        var range = fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        Rlgl.SetUniform(locFogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>Per-draw values. Matrices are engine row-vector matrices.</summary>
    public void SetDraw(in Matrix4x4 model, in Matrix4x4 viewProjection, Color color, Color emission, bool unlit, bool twoSided)
    {
        Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(model));
        // The normal matrix is the inverse transpose; uploading the plain inverse gives GL exactly that.
        Rlgl.SetUniformMatrix(locNormal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        var c = new Vector4(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        Vec3(locEmission, new Vector3(emission.r, emission.g, emission.b));
        var u = unlit ? 1 : 0;
        Rlgl.SetUniform(locUnlit, &u, (int)ShaderUniformDataType.Int, 1);
        var t = twoSided ? 1 : 0;
        Rlgl.SetUniform(locTwoSided, &t, (int)ShaderUniformDataType.Int, 1);
    }

    static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => RL.UnloadShader(shader);
}
