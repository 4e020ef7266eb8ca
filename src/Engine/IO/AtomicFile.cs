namespace RailStrike.Engine;

/// <summary>Writes files so that a crash leaves either the old or the new content whole.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk
    /// and renames it over the target. When <paramref name="backupPath"/> is given the previous file is kept there.
    /// Throws on failure; the target is untouched then.
    /// </summary>
    public static void Write(string path, byte[] bytes, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        if (backupPath != null && File.Exists(path))
            File.Copy(path, backupPath, overwrite: true);
        File.Move(tmp, path, overwrite: true);
    }
}
