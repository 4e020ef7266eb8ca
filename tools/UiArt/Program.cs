using RailStrike.Tools.UiArt;

// Rebuilds every interface picture under content/ from its source (SVG files under tools/UiArt/Svg, the gun
// templates for gun cards, the map scenes for map cards) and the picture list content/UIImg/README.md.
// An argument renders only the pictures whose output path contains it (and leaves the list alone).
var repo = RepoPaths.FindRoot(Directory.GetCurrentDirectory()) ?? RepoPaths.FindRoot(AppContext.BaseDirectory)
    ?? throw new InvalidOperationException("run from inside the repository (no RailStrike.slnx found above here)");
var only = args.Length > 0 ? args[0] : null;
var made = new List<(ArtJob, int, int)>();
foreach (var job in ArtCatalog.All(repo))
{
    if (only != null && !job.Output.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
    using var bmp = job.Render();
    Png.Save(bmp, Path.Combine(repo, "content", job.Output));
    if (job.Slices is { } slices)
        File.WriteAllText(Slices.SidecarPath(Path.Combine(repo, "content", job.Output)), slices.SidecarJson());
    made.Add((job, bmp.Width, bmp.Height));
}
if (only == null)
{
    var folder = Path.Combine(repo, "content", "UIImg");
    foreach (var stale in Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories))
    {
        var rel = Path.GetRelativePath(Path.Combine(repo, "content"), stale).Replace('\\', '/');
        if (!made.Exists(m => m.Item1.Output == rel)) { File.Delete(stale); Console.WriteLine("removed " + rel); }
    }
    foreach (var stale in Directory.GetFiles(folder, "*.slice.json", SearchOption.AllDirectories))
    {
        var rel = Path.GetRelativePath(Path.Combine(repo, "content"), stale).Replace('\\', '/');
        if (!made.Exists(m => m.Item1.Slices != null && Slices.SidecarPath(m.Item1.Output) == rel))
        { File.Delete(stale); Console.WriteLine("removed " + rel); }
    }
    File.WriteAllText(Path.Combine(folder, "README.md"), Readme.Build(made));
}
Console.WriteLine($"UiArt: {made.Count} pictures written under content/");
