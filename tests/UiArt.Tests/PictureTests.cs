/*
 * Guards the committed interface pictures against drifting from the jobs that ArtCatalog lists.
 * Three sample pictures are rendered again and compared pixel by pixel, while the whole list is
 * checked through recorded fingerprints. The other tests compare PNG files with job outputs, slice
 * sidecars with the jobs that have slices, and the written picture list with the real picture
 * sizes. Nothing is written here: the tests only read the repository found above the test
 * binaries.
 */
using RailStrike.Tools.UiArt;
using SkiaSharp;

namespace RailStrike.UiArt.Tests;

public class PictureTests
{
    static readonly string Repo = RepoPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("tests run inside the repository");

    static string Committed(string output) => Path.Combine(Repo, "content", output);

    /// <summary>Same size, and no channel of any pixel further apart than a rounding step or two.</summary>
    static void AssertSamePicture(SKBitmap expected, SKBitmap actual, string name)
    {
        // Sizes come first because the loops below index both bitmaps by the expected width and
        // height.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var worst = 0;
        var differing = 0;
        for (var y = 0; y < expected.Height; y++)
            for (var x = 0; x < expected.Width; x++)
            {
                SKColor a = expected.GetPixel(x, y), b = actual.GetPixel(x, y);
                var d = Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)),
                    Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha)));
                // A channel difference of 2 still passes and 3 counts the pixel; the worst
                // difference only feeds the message.
                if (d > 2) differing++;
                worst = Math.Max(worst, d);
            }
        // Integer division allows one differing pixel per full thousand: 65 for a 256 × 256
        // picture, and none below 1000 pixels.
        Assert.True(differing <= expected.Width * expected.Height / 1000,
            $"{name}: {differing} pixels differ (worst channel difference {worst}); rerun dotnet run --project tools/UiArt");
    }

    [Theory]
    [InlineData("UIImg/Theme/ButtonPrimary.png")]
    [InlineData("UIImg/Icon/Coin.png")]
    [InlineData("UIImg/Weapen/3001.png")]
    public void Source_RebuildsTheCommittedPicture(string output)
    {
        // Single throws when no job, or more than one, has this output, so the names above must
        // match the catalogue exactly.
        var job = ArtCatalog.All(Repo).Single(j => j.Output == output);
        using var made = job.Render();
        using var committed = Png.Load(Committed(output));
        AssertSamePicture(committed, made, output);
    }

    [Fact]
    public void EveryPicture_WasDrawnFromTheSourcesOfToday()
    {
        var recorded = Fingerprint.ReadRecorded(Repo);
        // A job without a recorded fingerprint counts as stale too.
        var stale = ArtCatalog.All(Repo)
            .Where(j => !recorded.TryGetValue(j.Output, out var print) || print != j.Fingerprint())
            .Select(j => $"{j.Output} (from {j.Source})").ToList();
        Assert.True(stale.Count == 0, "stale pictures, rerun dotnet run --project tools/UiArt: " + string.Join(", ", stale));
    }

    [Fact]
    public void EveryCommittedInterfacePicture_HasItsSource_AndEverySourceIsCommitted()
    {
        var made = ArtCatalog.All(Repo).Select(j => j.Output).ToHashSet(StringComparer.Ordinal);
        var folder = Path.Combine(Repo, "content", "UIImg");
        // Paths become relative to content with forward slashes, the form of a job's Output, and
        // are compared by exact case.
        var committed = Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(Repo, "content"), f).Replace('\\', '/'))
            .ToHashSet(StringComparer.Ordinal);
        // Pictures without a job fail here, jobs without a picture on the next line.
        Assert.Empty(committed.Except(made).Order());
        Assert.Empty(made.Except(committed).Order());
    }

    [Fact]
    public void EveryNinePatch_HasItsSliceSidecar_AndNoOtherPictureHasOne()
    {
        var jobs = ArtCatalog.All(Repo).ToList();
        foreach (var job in jobs.Where(j => j.Slices != null))
        {
            var sidecar = Slices.SidecarPath(Committed(job.Output));
            Assert.True(File.Exists(sidecar), job.Output + " has no slice sidecar");
            Assert.Equal(job.Slices!.Value.SidecarJson(), File.ReadAllText(sidecar));
        }
        var sliced = jobs.Where(j => j.Slices != null).Select(j => Slices.SidecarPath(Committed(j.Output))).ToHashSet();
        var strays = Directory.GetFiles(Path.Combine(Repo, "content", "UIImg"), "*.slice.json", SearchOption.AllDirectories)
            .Where(f => !sliced.Contains(f));
        Assert.Empty(strays);
    }

    [Fact]
    public void PictureList_MatchesTheCommittedPictures()
    {
        var rows = ArtCatalog.All(Repo).Select(j =>
        {
            // The codec gives the size from the file itself, so the list is checked against the
            // committed picture and not a fresh render.
            using var codec = SKCodec.Create(Committed(j.Output));
            return (j, codec.Info.Width, codec.Info.Height);
        }).ToList();
        var committed = File.ReadAllText(Path.Combine(Repo, "content", "UIImg", "README.md"));
        Assert.True(Readme.Build(rows) == committed, "content/UIImg/README.md is stale; rerun dotnet run --project tools/UiArt");
    }
}
