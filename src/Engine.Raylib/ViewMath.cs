using System.Numerics;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, z forward) meets OpenGL's right-handed
/// view space (the camera looks down -z). Geometry stays in engine coordinates; only the view matrix flips z,
/// so a point the engine calls "right of the camera" lands on the right of the screen.
/// All matrices here are System.Numerics row-vector matrices (<c>Vector3.Transform(p, m)</c>).
/// </summary>
public static class ViewMath
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → OpenGL eye space for a camera pose given by its world-to-local matrix.</summary>
    public static Matrix4x4 View(Matrix4x4 worldToCamera) => worldToCamera * FlipZ;

    /// <summary>OpenGL perspective (clip z in -1..1) for a right-handed eye space; vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>
    /// The projection squeezed into a slice of the window's depth range (0 at the near plane .. 1 at the far one
    /// become <paramref name="near01"/> .. <paramref name="far01"/>): what a camera drawn in the slice nearer
    /// than another camera's always passes the depth test over it, without the depth buffer being cleared.
    /// </summary>
    public static Matrix4x4 DepthSlice(Matrix4x4 projection, float near01, float far01)
    {
        if (near01 == 0f && far01 == 1f) return projection;
        // Clip z becomes a·z + b·w, so NDC z becomes a·z + b, and window depth (z + 1) / 2 lands in the slice.
        var a = far01 - near01;
        var b = near01 + far01 - 1f;
        var m = projection;
        m.M13 = a * projection.M13 + b * projection.M14;
        m.M23 = a * projection.M23 + b * projection.M24;
        m.M33 = a * projection.M33 + b * projection.M34;
        m.M43 = a * projection.M43 + b * projection.M44;
        return m;
    }

    /// <summary>
    /// The depth slice of camera <paramref name="place"/> of <paramref name="count"/> cameras stacked on one part
    /// of the window (0 drawn first, farthest): each later one gets a sixteenth of the range before the one it
    /// covers, so the first keeps nearly all of its precision; a small gap keeps the slices apart.
    /// </summary>
    public static (float near01, float far01) StackedSlice(int place, int count)
    {
        if (count <= 1) return (0f, 1f);
        var far = place == 0 ? 1f : MathF.Pow(1f / 16f, place) * 0.999f;
        var near = place == count - 1 ? 0f : MathF.Pow(1f / 16f, place + 1);
        return (near, far);
    }

    /// <summary>Projects a world point to normalised device coordinates (x right, y up, z -1 near .. 1 far).</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>
    /// Whether a sphere (centre in the engine camera's own space, +z ahead) may be seen by a perspective camera.
    /// Conservative: it never rejects a visible sphere.
    /// </summary>
    public static bool SphereVisible(Vector3 camSpaceCentre, float radius, float fovYDegrees, float aspect, float near, float far)
    {
        var z = camSpaceCentre.Z;
        if (z + radius < near || z - radius > far) return false;
        var tanY = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        var tanX = tanY * aspect;
        // Distance from the centre to each side plane; the plane normals point into the frustum.
        var invY = 1f / MathF.Sqrt(1f + tanY * tanY);
        var invX = 1f / MathF.Sqrt(1f + tanX * tanX);
        if ((z * tanY - camSpaceCentre.Y) * invY < -radius) return false;
        if ((z * tanY + camSpaceCentre.Y) * invY < -radius) return false;
        if ((z * tanX - camSpaceCentre.X) * invX < -radius) return false;
        if ((z * tanX + camSpaceCentre.X) * invX < -radius) return false;
        return true;
    }

    /// <summary>
    /// The rows of the inverse of a model matrix's 3×3 part (the normal matrix, transposed, as the lit shader
    /// takes it); the identity when the matrix cannot be inverted. Worked out by cofactors: several times
    /// cheaper than a whole 4×4 inverse, and it is paid for every instance drawn.
    /// </summary>
    public static (Vector3 row0, Vector3 row1, Vector3 row2) NormalRows(in Matrix4x4 m)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M21, e = m.M22, f = m.M23, g = m.M31, h = m.M32, k = m.M33;
        float c11 = e * k - f * h, c12 = f * g - d * k, c13 = d * h - e * g;
        var det = a * c11 + b * c12 + c * c13;
        if (MathF.Abs(det) < 1e-30f || !float.IsFinite(det)) return (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var r = 1f / det;
        return (new Vector3(c11, c * h - b * k, b * f - c * e) * r,
            new Vector3(c12, a * k - c * g, c * d - a * f) * r,
            new Vector3(c13, b * g - a * h, a * e - b * d) * r);
    }
}
