using System.IO.Compression;
using System.Text;
using RailStrike.Engine;

namespace Talmor;

/// <summary>
/// Zip packing and unpacking for tools and downloads. Unpacking refuses an archive that names a place
/// outside its target folder (a ".." path or an absolute name) or holds a link, before anything is written,
/// and an unpacking that fails part way takes back what it wrote. <see cref="allSize"/> and
/// <see cref="curSize"/> show an unpacking's progress (both 0 when none runs).
/// </summary>
public static class ZipUtil
{
    const int BufferSize = 2048;
    const int UnixFileTypeMask = 0xF000;
    const int UnixSymbolicLink = 0xA000;
    const string SafeSaveSuffix = ".temp";

    // The current runtime's unpacking progress; written by the unpacking thread, read by the one showing it.
    sealed class Progress { public long All, Cur; }

    /// <summary>Bytes of the archive being unpacked.</summary>
    public static long allSize
    {
        get => Interlocked.Read(ref Talmor.Common.RuntimeState<Progress>.Current.All);
        private set => Interlocked.Exchange(ref Talmor.Common.RuntimeState<Progress>.Current.All, value);
    }

    /// <summary>Compressed bytes of the entries unpacked so far.</summary>
    public static long curSize
    {
        get => Interlocked.Read(ref Talmor.Common.RuntimeState<Progress>.Current.Cur);
        private set => Interlocked.Exchange(ref Talmor.Common.RuntimeState<Progress>.Current.Cur, value);
    }

    /// <summary>A one-entry archive holding the bytes; null (logged) when it cannot be made.</summary>
    public static byte[]? Zip(byte[] bytes, string entryName)
    {
        try
        {
            using var memory = new MemoryStream();
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
            {
                var entry = zip.CreateEntry(entryName, CompressionLevel.SmallestSize);
                using var s = entry.Open();
                s.Write(bytes, 0, bytes.Length);
            }
            return memory.ToArray();
        }
        catch (Exception e)
        {
            Log.Error("ZipUtil.Zip: " + e);
            return null;
        }
    }

    /// <summary>
    /// Packs a folder tree into a zip file whose names start at the folder (<paramref name="isContainRoot"/>
    /// keeps the folder's own name in front, lower-cased with <paramref name="isRootLower"/>); files are
    /// scrambled with <paramref name="isEncrypt"/>. False (logged, nothing left at the destination) on failure.
    /// </summary>
    public static bool ZipDir(string sourceDir, string destFile, bool isContainRoot, bool isEncrypt, bool isRootLower)
    {
        if (sourceDir.EndsWith(Path.DirectorySeparatorChar))
        {
            Log.Warning($"ZipDir: \"{sourceDir}\" ends with a separator; give the folder without it");
            return false;
        }
        var rootName = sourceDir.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        var prefix = rootName + "/";
        try
        {
            using (var file = new FileStream(destFile, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: false, entryNameEncoding: Encoding.UTF8))
                CreateZipFiles(sourceDir, zip, prefix, isContainRoot, isEncrypt, isRootLower, sourceDir);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("ZipDir: " + e);
            TryDelete(destFile);
            return false;
        }
    }

    /// <summary>Adds a folder's files to the archive (sub-folders too, but not ".svn" ones; no ".meta" or ".DS_Store" files).</summary>
    public static void CreateZipFiles(string dir, ZipArchive zip, string rootPrefix, bool isContainRoot, bool isEncrypt, bool isRootLower) =>
        CreateZipFiles(dir, zip, rootPrefix, isContainRoot, isEncrypt, isRootLower, dir);

    static void CreateZipFiles(string dir, ZipArchive zip, string rootPrefix, bool isContainRoot, bool isEncrypt, bool isRootLower, string rootDir)
    {
        foreach (var path in Directory.GetFileSystemEntries(dir))
        {
            if (Directory.Exists(path))
            {
                if (Path.GetExtension(path) != ".svn") CreateZipFiles(path, zip, rootPrefix, isContainRoot, isEncrypt, isRootLower, rootDir);
                continue;
            }
            var ext = Path.GetExtension(path);
            if (ext == ".meta" || Path.GetFileName(path) == ".DS_Store" || ext == ".DS_Store") continue;
            var bytes = File.ReadAllBytes(path);
            // Named from the packed folder down, whatever the folders above it are called.
            var relative = Path.GetRelativePath(rootDir, path).Replace('\\', '/');
            var name = !isContainRoot ? relative : (isRootLower ? rootPrefix.ToLowerInvariant() : rootPrefix) + relative;
            if (isEncrypt) bytes = EncryptTool.Encrypt(bytes, path);
            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            using var s = entry.Open();
            s.Write(bytes, 0, bytes.Length);
        }
    }

    /// <summary>Unpacks a zip file into a folder (beside the file, named after it, when none is given); empty on success, else the error.</summary>
    public static string UnZipFile(string zipFilePath, string? unZipDir)
    {
        if (string.IsNullOrEmpty(zipFilePath))
        {
            Log.Error("压缩文件不能为空！");
            return "(ZipFilePath is Null)";
        }
        if (!File.Exists(zipFilePath))
        {
            Log.Error("压缩文件不存在！");
            return "(Not find the file:" + zipFilePath + ")";
        }
        if (string.IsNullOrEmpty(unZipDir))
            unZipDir = Path.Combine(Path.GetDirectoryName(zipFilePath) ?? "", Path.GetFileNameWithoutExtension(zipFilePath));
        if (!unZipDir.EndsWith('\\') && !unZipDir.EndsWith(Path.DirectorySeparatorChar)) unZipDir += Path.DirectorySeparatorChar;
        try
        {
            Directory.CreateDirectory(unZipDir);
            using var stream = File.OpenRead(zipFilePath);
            return UnZipFile(stream, unZipDir, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(e);
        }
    }

    /// <summary>
    /// Unpacks a zip stream into a folder; empty on success, else the error. With <paramref name="isSafeSave"/>
    /// an existing file is replaced only once every entry has been written whole.
    /// </summary>
    public static string UnZipFile(Stream stream, string unZipDir, bool isSafeSave)
    {
        allSize = stream.CanSeek ? stream.Length : 0;
        curSize = 0;
        var created = new List<string>();
        var createdDirs = new List<string>();
        var pending = new List<(string temp, string final)>();
        try
        {
            var root = Path.GetFullPath(unZipDir);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
            {
                // Every name is checked before the first byte is written.
                var targets = zip.Entries.Select(e => (entry: e, path: TargetOf(e, root))).ToList();
                foreach (var (entry, path) in targets)
                {
                    curSize += entry.CompressedLength;
                    if (path == null) continue;
                    var dir = Path.GetDirectoryName(path)!;
                    MakeFolder(dir, root, createdDirs);
                    if (path.EndsWith(Path.DirectorySeparatorChar)) continue;
                    var written = isSafeSave ? path + SafeSaveSuffix : path;
                    if (!isSafeSave && !File.Exists(written)) created.Add(written);
                    if (isSafeSave) pending.Add((written, path));
                    using var input = entry.Open();
                    using var output = new FileStream(written, FileMode.Create, FileAccess.Write);
                    input.CopyTo(output, BufferSize);
                }
            }
            foreach (var (temp, final) in pending) File.Move(temp, final, overwrite: true);
            allSize = curSize = 0;
            return "";
        }
        catch (Exception e)
        {
            foreach (var (temp, _) in pending) TryDelete(temp);
            foreach (var file in created) TryDelete(file);
            for (var i = createdDirs.Count - 1; i >= 0; i--) TryDeleteEmptyFolder(createdDirs[i]);
            return Fail(e);
        }
    }

    /// <summary>"bytes为空" for no bytes; otherwise unpacks them as <see cref="UnZipFile(Stream, string, bool)"/> does.</summary>
    public static string UnZipFileByBytes(byte[]? bytes, string unZipDir, bool isSafeSave)
    {
        if (bytes == null) return "bytes为空";
        using var stream = new MemoryStream(bytes, writable: false);
        return UnZipFile(stream, unZipDir, isSafeSave);
    }

    /// <summary>Every entry's content one after another, positioned at the start; null (logged) for a damaged archive.</summary>
    public static MemoryStream? UnZip(byte[] bytes)
    {
        var output = new MemoryStream();
        try
        {
            using (var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read))
                foreach (var entry in zip.Entries)
                {
                    using var input = entry.Open();
                    input.CopyTo(output, BufferSize);
                }
            output.Position = 0;
            return output;
        }
        catch (Exception e)
        {
            Log.Error("ZipUtil.UnZip: " + e);
            output.Dispose();
            return null;
        }
    }

    public static byte[] LoadBytes(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// Where an entry goes under <paramref name="root"/> (null for the root folder itself); throws for a name
    /// outside it, an absolute name or a link.
    /// </summary>
    static string? TargetOf(ZipArchiveEntry entry, string root)
    {
        var name = entry.FullName.Replace('\\', '/');
        if (name.Length == 0) throw new InvalidDataException("an entry has no name");
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name))
            throw new InvalidDataException($"entry \"{entry.FullName}\" has an absolute name");
        if (((entry.ExternalAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink)
            throw new InvalidDataException($"entry \"{entry.FullName}\" is a link");
        var path = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        if (path == root || path + Path.DirectorySeparatorChar == root) return null;
        if (!path.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidDataException($"entry \"{entry.FullName}\" would be written outside the target folder");
        return path;
    }

    static void MakeFolder(string dir, string root, List<string> createdDirs)
    {
        var missing = new Stack<string>();
        for (var d = dir; !Directory.Exists(d) && d.Length >= root.Length - 1; d = Path.GetDirectoryName(d)!) missing.Push(d);
        foreach (var d in missing)
        {
            Directory.CreateDirectory(d);
            createdDirs.Add(d);
        }
    }

    static string Fail(Exception e)
    {
        allSize = curSize = 0;
        var trace = e.StackTrace ?? "";
        Log.Error("ZipUtil: " + e.Message + "\n" + trace);
        return trace.Length < 101
            ? "(" + e.Message + "\n" + trace + ")"
            : "(" + e.Message + "\n" + trace[..50] + "\n" + trace[^16..] + ")";
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZipUtil: could not remove " + file + ": " + e);
        }
    }

    static void TryDeleteEmptyFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ZipUtil: could not remove " + dir + ": " + e);
        }
    }
}
