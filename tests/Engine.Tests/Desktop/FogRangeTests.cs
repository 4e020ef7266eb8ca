using System.Numerics;
using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

/// <summary>Which draws may take their fog per vertex, and how far that strays from the fog per pixel.</summary>
public class FogRangeTests
{
    static float Factor(FogRange fog, float distance) => Math.Clamp(distance * fog.Scale.X + fog.Scale.Y, 0f, 1f);

    /// <summary>The largest gap, over points of the triangle, between the fog of the interpolated corner distances and the true fog.</summary>
    static float WorstGap(FogRange fog, Vector3 a, Vector3 b, Vector3 c, Random rng)
    {
        var (da, db, dc) = (a.Length(), b.Length(), c.Length());
        var worst = 0f;
        for (var i = 0; i < 64; i++)
        {
            var (u, v) = (rng.NextSingle(), rng.NextSingle());
            if (u + v > 1f) (u, v) = (1f - u, 1f - v);
            var w = 1f - u - v;
            var p = a * w + b * u + c * v;
            worst = MathF.Max(worst, MathF.Abs(Factor(fog, da * w + db * u + dc * v) - Factor(fog, p.Length())));
        }
        return worst;
    }

    static Vector3 Direction(Random rng) =>
        Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) + new Vector3(1e-3f));

    [Theory]
    [InlineData(12f, 170f)]
    [InlineData(30f, 120f)]
    [InlineData(2f, 60f)]
    public void Triangles_within_the_vertex_span_are_fogged_within_a_level_of_colour(float start, float end)
    {
        var fog = new FogRange(true, start, end);
        var span = fog.VertexSpan;
        Assert.InRange(span, 0.01f, end);
        var rng = Rng.Create(7);
        var worst = 0f;
        for (var t = 0; t < 3000; t++)
        {
            // Corners within the span of each other, anywhere from the eye out past the fog's end.
            var a = Direction(rng) * rng.NextSingle() * (end + span);
            var b = a + Direction(rng) * rng.NextSingle() * span * 0.5f;
            var c = a + Direction(rng) * rng.NextSingle() * span * 0.5f;
            worst = MathF.Max(worst, WorstGap(fog, a, b, c, rng));
        }
        Assert.True(worst <= 1f / 255f, $"fog per vertex strays by {worst * 255f:F2} levels");

        // An edge twice as long, passing the eye where the fog begins, would show.
        var side = new Vector3(span, 0f, 0f);
        var gap = WorstGap(fog, new Vector3(0f, 0f, start) - side, new Vector3(0f, 0f, start) + side, new Vector3(0f, 0f, start) + side, rng);
        Assert.True(gap > 2f / 255f, $"a long edge strays by only {gap * 255f:F2} levels");
    }

    [Theory]
    [InlineData(true, 500f, 0f, 11f, true)]      // long edges, all before the fog begins
    [InlineData(true, 500f, 171f, 900f, true)]   // long edges, all beyond the fog's end
    [InlineData(true, 500f, 5f, 300f, false)]    // the ground: long edges across the whole range
    [InlineData(true, 2f, 5f, 300f, true)]       // small triangles anywhere
    [InlineData(false, 500f, 5f, 300f, true)]    // no fog at all
    public void Draws_take_their_fog_per_vertex_where_it_looks_the_same(bool on, float span, float nearest, float farthest, bool perVertex) =>
        Assert.Equal(perVertex, new FogRange(on, 12f, 170f).PerVertex(span, nearest, farthest));

    [Fact]
    public void Fog_that_ends_before_it_begins_is_no_fog()
    {
        var fog = new FogRange(true, 50f, 50f);
        Assert.Equal(Vector2.Zero, fog.Scale);
        Assert.True(float.IsPositiveInfinity(fog.VertexSpan));
    }

    [Fact]
    public void The_longest_edge_is_found_in_indexed_and_listed_triangles()
    {
        var corners = new[] { Vector3.Zero, new Vector3(3f, 0f, 0f), new Vector3(0f, 4f, 0f), new Vector3(0f, 0f, 1f) };
        var indexed = new MeshData { positions = corners, normals = new Vector3[4], indices = [0, 1, 3, 0, 3, 2, 1, 2, 3] };
        Assert.Equal(5f, indexed.LongestEdge(), 5);
        var listed = new MeshData { positions = [corners[0], corners[1], corners[3]], normals = new Vector3[3] };
        Assert.Equal(MathF.Sqrt(10f), listed.LongestEdge(), 5);
        Assert.Equal(0f, new MeshData().LongestEdge());
    }
}
