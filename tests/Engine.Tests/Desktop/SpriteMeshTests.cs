using Raylib_cs;
using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

/// <summary>Large sprites split into smooth colour-only quads, textured parts and clear parts left out.</summary>
public class SpriteMeshTests
{
    const int W = 512, H = 288;

    /// <summary>A frame like the hurt overlay: a dark red ring that fades towards a clear middle, and hard-edged drops on it.</summary>
    static byte[] HurtFrame()
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var dx = (x + 0.5f - W / 2f) / (W / 2f);
                var dy = (y + 0.5f - H / 2f) / (H / 2f);
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp((r - 0.6f) / 0.7f, 0f, 1f) * 240f;
                var (red, alpha) = (138 - (int)(a / 5f), (int)a);
                foreach (var (cx, cy, cr) in new[] { (40, 40, 7f), (470, 60, 5f), (60, 250, 9f) })
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= cr * cr) (red, alpha) = (154, 230);
                var i = (y * W + x) * 4;
                rgba[i] = (byte)red; rgba[i + 1] = 5; rgba[i + 2] = 5; rgba[i + 3] = (byte)alpha;
            }
        return rgba;
    }

    static bool In(Rectangle r, int x, int y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;

    [Fact]
    public void A_smooth_frame_is_drawn_as_colour_quads_within_the_tolerance_and_textured_only_where_it_has_detail()
    {
        var rgba = HurtFrame();
        var mesh = SpriteMesh.Of(rgba, W, H);

        Assert.NotNull(mesh);
        var parts = mesh!.Smooth.Select(q => q.Rect).Concat(mesh.Textured).ToArray();
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
            {
                var (a, b) = (parts[i], parts[j]);
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"parts {a} and {b} overlap (blended twice)");
            }
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var t = (y * W + x) * 4;
                var smooth = mesh.Smooth.Where(q => In(q.Rect, x, y)).ToArray();
                if (smooth.Length == 1)
                {
                    // What the two triangles interpolate at the texel's centre matches the texel.
                    var q = smooth[0];
                    var u = (x + 0.5f - q.Rect.X) / q.Rect.Width;
                    var v = (y + 0.5f - q.Rect.Y) / q.Rect.Height;
                    float At(Func<Raylib_cs.Color, byte> ch) => SpriteMesh.TriangleLerp(ch(q.TopLeft), ch(q.TopRight), ch(q.BottomLeft), ch(q.BottomRight), u, v);
                    var alpha = At(c => c.A);
                    Assert.InRange(alpha - rgba[t + 3], -SpriteMesh.Tolerance, SpriteMesh.Tolerance);
                    Assert.InRange(At(c => c.R) * alpha / 255f - rgba[t] * rgba[t + 3] / 255f, -SpriteMesh.Tolerance, SpriteMesh.Tolerance);
                }
                else if (!mesh.Textured.Any(r => In(r, x, y)))
                {
                    // Left out: clear itself and far enough from anything shown that filtering reads only clear texels.
                    for (var ty = Math.Max(0, y - SpriteMesh.ClearMargin); ty < Math.Min(H, y + SpriteMesh.ClearMargin + 1); ty++)
                        for (var tx = Math.Max(0, x - SpriteMesh.ClearMargin); tx < Math.Min(W, x + SpriteMesh.ClearMargin + 1); tx++)
                            Assert.True(rgba[(ty * W + tx) * 4 + 3] == 0, $"texel {x},{y} is left out next to a shown one at {tx},{ty}");
                }
            }
        // The drops' hard edges come from the texture; the gradient from colours; the middle is not drawn at all.
        Assert.Contains(mesh.Textured, r => In(r, 40 - 7, 40));
        Assert.DoesNotContain(parts, r => In(r, W / 2, H / 2));
        var smoothArea = mesh.Smooth.Sum(q => q.Rect.Width * q.Rect.Height);
        Assert.True(smoothArea > 4 * mesh.Textured.Sum(r => r.Width * r.Height), $"smooth {smoothArea} texels against textured {mesh.Textured.Sum(r => r.Width * r.Height)}");
        Assert.True(mesh.Smooth.Count < 600, $"{mesh.Smooth.Count} quads: each triangle has a cost of its own");
    }

    [Fact]
    public void A_linear_ramp_is_drawn_as_the_largest_quads_alone()
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var i = (y * W + x) * 4;
                rgba[i] = (byte)(x / 2); rgba[i + 1] = 40; rgba[i + 2] = (byte)(y / 2); rgba[i + 3] = 200;
            }

        var mesh = SpriteMesh.Of(rgba, W, H);

        Assert.NotNull(mesh);
        Assert.Empty(mesh!.Textured);
        Assert.All(mesh.Smooth, q => Assert.True(q.Rect.Width == SpriteMesh.MaxCell && q.Rect.Height >= SpriteMesh.MaxCell / 2, $"{q.Rect}"));
        Assert.Equal(W * H, mesh.Smooth.Sum(q => q.Rect.Width * q.Rect.Height));
    }

    [Theory]
    [InlineData(0.9f, 0.1f, false)]  // above the diagonal: top left, bottom right, top right
    [InlineData(0.1f, 0.9f, true)]   // below it: top left, bottom left, bottom right
    [InlineData(0.5f, 0.5f, false)]  // on it: the two triangles agree
    public void A_quad_is_interpolated_as_the_two_triangles_a_textured_quad_is_drawn_as(float u, float v, bool usesBottomLeft)
    {
        var with = SpriteMesh.TriangleLerp(10f, 20f, 30f, 40f, u, v);
        var other = SpriteMesh.TriangleLerp(10f, 20f, 130f, 40f, u, v);
        Assert.Equal(usesBottomLeft, MathF.Abs(with - other) > 1e-3f);
        // Each corner is its own value.
        Assert.Equal(30f, SpriteMesh.TriangleLerp(10f, 20f, 30f, 40f, 0f, 1f), 4);
        Assert.Equal(20f, SpriteMesh.TriangleLerp(10f, 20f, 30f, 40f, 1f, 0f), 4);
        Assert.Equal(40f, SpriteMesh.TriangleLerp(10f, 20f, 30f, 40f, 1f, 1f), 4);
    }

    [Theory]
    [InlineData(128, 128, false)]  // small: drawn whole whatever it holds
    [InlineData(512, 288, true)]   // detail everywhere: nothing to gain
    public void Sprites_with_little_to_gain_are_drawn_whole(int w, int h, bool noise)
    {
        var rgba = new byte[w * h * 4];
        var rng = Rng.Create(7);
        if (noise) rng.NextBytes(rgba);
        else Array.Fill(rgba, (byte)200);
        Assert.Null(SpriteMesh.Of(rgba, w, h));
    }
}
