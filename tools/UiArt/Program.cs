using RailStrike.Tools.UiArt;

// Rebuilds every interface picture under content/ from its source (SVG files under tools/UiArt/Svg, the gun
// templates for gun cards, the map scenes for map cards) and the picture list content/UIImg/README.md.
// An argument renders only the pictures whose output path contains it (and leaves the list alone);
// --check only lists the pictures whose sources changed since they were drawn.
var repo = RepoPaths.FindRoot(Directory.GetCurrentDirectory()) ?? RepoPaths.FindRoot(AppContext.BaseDirectory)
    ?? throw new InvalidOperationException("run from inside the repository (no RailStrike.slnx found above here)");
if (args.Length > 0 && args[0] == "--check")
{
    // Only compares what each picture was drawn from with today's sources; draws nothing.
    var recorded = Fingerprint.ReadRecorded(repo);
    var stale = ArtCatalog.All(repo).Where(j => !recorded.TryGetValue(j.Output, out var p) || p != j.Fingerprint()).ToList();
    foreach (var j in stale) Console.WriteLine($"stale: {j.Output} (from {j.Source})");
    Console.WriteLine(stale.Count == 0 ? "UiArt: every picture is up to date" : $"UiArt: {stale.Count} stale; run dotnet run --project tools/UiArt");
    return stale.Count == 0 ? 0 : 1;
}
var only = args.Length > 0 ? args[0] : null;
var made = new List<(ArtJob, int, int)>();
var prints = Fingerprint.ReadRecorded(repo);
foreach (var job in ArtCatalog.All(repo))
{
    if (only != null && !job.Output.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
    using var bmp = job.Render();
    Png.Save(bmp, Path.Combine(repo, "content", job.Output));
    if (job.Slices is { } slices)
        File.WriteAllText(Slices.SidecarPath(Path.Combine(repo, "content", job.Output)), slices.SidecarJson());
    made.Add((job, bmp.Width, bmp.Height));
    prints[job.Output] = job.Fingerprint();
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
    foreach (var gone in prints.Keys.Where(k => !made.Exists(m => m.Item1.Output == k)).ToList()) prints.Remove(gone);
}
Fingerprint.WriteRecorded(repo, prints);
Console.WriteLine($"UiArt: {made.Count} pictures written under content/");
return 0;
