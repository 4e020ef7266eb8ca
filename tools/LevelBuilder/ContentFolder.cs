namespace RailStrike.Tools.LevelBuilder;

public static class ContentFolder
{
    /// <summary>The repository's content folder: the nearest "content" beside a RailStrike.slnx above the working directory.</summary>
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailStrike.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }
}
