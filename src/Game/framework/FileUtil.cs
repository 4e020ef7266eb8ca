using System.Text;
using RailStrike.Engine;

namespace Talmor;

/// <summary>Text files, file lists and folder copies for tools and developer builds.</summary>
public static class FileUtil
{
    /// <summary>The file's text; empty when it does not exist or cannot be read (logged).</summary>
    public static string ReadAllText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"ReadAllText Exception {e}");
            return "";
        }
    }

    /// <summary>
    /// Replaces the file with the text as UTF-8 (with a byte-order mark), making its folder when missing.
    /// The new text goes to a temporary file first, so a failed write leaves the old file whole.
    /// </summary>
    public static bool WriteAllText(string path, string text)
    {
        try
        {
            var utf8 = new UTF8Encoding(true);
            var preamble = utf8.GetPreamble();
            var body = utf8.GetBytes(text);
            var bytes = new byte[preamble.Length + body.Length];
            preamble.CopyTo(bytes, 0);
            body.CopyTo(bytes, preamble.Length);
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"WriteAllText Exception {e}");
            return false;
        }
    }

    /// <summary>Appends the text and a line break as UTF-8, making the folder and the file when missing.</summary>
    public static bool WriteTxtLine(string path, string text)
    {
        try
        {
            CreateFolderOf(path);
            File.AppendAllText(path, text + Environment.NewLine, new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"WriteTxtLine Exception {e}");
            return false;
        }
    }

    /// <summary>
    /// Copies a folder tree, leaving out ".meta" files, files with an excluded ending and the excluded
    /// first-level folders; with <paramref name="isEncry"/> every file is scrambled on the way.
    /// </summary>
    public static void CopyDirFile(string sourceDir, string destDir, string title, bool isEncry,
        IReadOnlyList<string>? excludedFolders, IReadOnlyList<string>? excludedEndings)
    {
        var files = new List<string>();
        Recursive(sourceDir, files, excludedFolders);
        var root = Normalize(sourceDir).TrimEnd('/');
        foreach (var file in files)
        {
            if (file.EndsWith(".meta", StringComparison.Ordinal)) continue;
            if (excludedEndings != null && excludedEndings.Any(e => e.Length > 0 && file.EndsWith(e, StringComparison.Ordinal))) continue;
            // The part under the source folder; the folder's own text elsewhere in the path is left alone.
            var relative = file.StartsWith(root + "/", StringComparison.Ordinal) ? file[(root.Length + 1)..] : Path.GetFileName(file);
            var dest = Path.Combine(destDir, relative);
            CreateFolderOf(dest);
            var bytes = File.ReadAllBytes(file);
            if (isEncry) bytes = EncryptTool.Encrypt(bytes, file);
            File.WriteAllBytes(dest, bytes);
        }
    }

    /// <summary>
    /// Adds the folder's files (not ".meta" ones) to the list with '/' separators, then the files of its
    /// sub-folders; a sub-folder named in <paramref name="excluded"/> (relative to this folder) or ending in
    /// ".svn" is left out. The exclusions apply to the first level only.
    /// </summary>
    public static void Recursive(string path, List<string> list, IReadOnlyList<string>? excluded)
    {
        foreach (var file in Directory.GetFiles(path))
        {
            if (Path.GetExtension(file) == ".meta") continue;
            list.Add(Normalize(file));
        }
        foreach (var dir in Directory.GetDirectories(path))
        {
            if (excluded != null)
            {
                var relative = Normalize(Path.GetRelativePath(path, dir));
                if (excluded.Contains(relative)) continue;
            }
            if (dir.EndsWith(".svn", StringComparison.Ordinal)) continue;
            Recursive(dir, list, null);
        }
    }

    static string Normalize(string path) => path.Replace('\\', '/');

    static void CreateFolderOf(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
