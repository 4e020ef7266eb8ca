namespace RailStrike.Engine;

/// <summary>Writes files so that a crash leaves either the old or the new content whole.</summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files a write makes beside its target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk
    /// and renames it over the target. When <paramref name="backupPath"/> is given and the target exists, the
    /// previous content is first copied to a temporary file, flushed, and renamed to the backup, so the backup
    /// is never rewritten in place and the target is never missing. Throws on failure; the target is untouched
    /// then and no temporary file is left behind.
    /// </summary>
    public static void Write(string path, byte[] bytes, string? backupPath = null) => Write(path, bytes.AsSpan(), backupPath);

    /// <inheritdoc cref="Write(string, byte[], string?)"/>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + TempSuffix;
        try
        {
            WriteFlushed(tmp, bytes);
            if (backupPath != null && File.Exists(path)) Backup(path, backupPath);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Replaces <paramref name="backupPath"/> with a copy of <paramref name="path"/> by way of a temporary file and a rename.</summary>
    public static void Backup(string path, string backupPath)
    {
        var tmp = backupPath + TempSuffix;
        try
        {
            WriteFlushed(tmp, File.ReadAllBytes(path));
            File.Move(tmp, backupPath, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static void WriteFlushed(string file, ReadOnlySpan<byte> bytes)
    {
        // Unbuffered: the content goes out in one write, so the stream needs no buffer of its own.
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Deletes the temporary files an interrupted write left in <paramref name="folder"/>; answers the names removed.</summary>
    public static List<string> CleanLeftovers(string folder)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder)) return removed;
        string[] files;
        try { files = Directory.GetFiles(folder, "*" + TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (var f in files)
            if (TryDelete(f)) removed.Add(Path.GetFileName(f));
        return removed;
    }

    static bool TryDelete(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
