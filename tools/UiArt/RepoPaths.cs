namespace RailStrike.Tools.UiArt;

public static class RepoPaths
{
    /// <summary>The folder holding RailStrike.slnx at or above <paramref name="start"/>, or null.</summary>
    public static string? FindRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RailStrike.slnx"))) return d.FullName;
        return null;
    }

    public static string SvgRoot(string repo) => Path.Combine(repo, "tools", "UiArt", "Svg");
}
