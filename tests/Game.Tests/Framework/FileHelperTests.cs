/*
 * Checks the file helpers on real files: the byte scrambler, text files, folder copies, zip
 * packing and unpacking, and JSON text. Every test works in its own temporary folder, made in the
 * constructor and deleted in Dispose, and uses a GameHost that is never booted, mainly to read the
 * error log. The unzip calls that write to disk answer with a string, empty on success and an
 * error text otherwise, so the tests compare that string and then look at what is left on disk.
 * Archive builds small zips in memory for the cases that need odd or damaged ones.
 */
using System.IO.Compression;
using System.Text;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor;

namespace RailStrike.Game.Tests.Framework;

public sealed class FileHelperTests : IDisposable
{
    readonly GameHost game = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part keeps the cases' folders
    /// apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "railstrike-files-" + Guid.NewGuid().ToString("N"));

    public FileHelperTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        game.Dispose();
        // A file still held open must not fail a test that has already passed, so an IOException
        // is swallowed and the folder stays behind.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The values run 3, 10, 17 and wrap at 256, so index 37 gives 262 - 256 = 6. As 7 is odd, no
    /// value repeats within 256 bytes, and a wrongly placed byte shows.
    /// </summary>
    static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// The lengths cover no data, a single byte, one full block, a full block with a rest of 44,
    /// and two full blocks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(256)]
    [InlineData(300)]
    [InlineData(512)]
    public void Scrambler_ReversesEachBlockAndXorsTheKeysFirstByte_AndUndoesItself(int length)
    {
        var input = Bytes(length);
        // Encrypt changes the array it is given and returns that same array, so the original is
        // kept apart for comparison.
        var data = (byte[])input.Clone();
        var k = Encoding.UTF8.GetBytes(ScramblerSettings.DefaultKey)[0];
        Assert.Same(data, EncryptTool.Encrypt(data, "x"));
        for (var start = 0; start < length; start += 256)
        {
            var n = Math.Min(256, length - start);
            // The last block is reversed over its own length. With 300 bytes the second block
            // starts at 256 and has n = 44, so data[256] comes from input[299].
            for (var i = 0; i < n; i++) Assert.Equal((byte)(input[start + n - 1 - i] ^ k), data[start + i]);
        }
        // Reversing and XOR each undo themselves, so a second pass over the same blocks restores
        // the input.
        Assert.Equal(input, EncryptTool.Decrypt(data, "x"));
    }

    [Fact]
    public void ScramblerKey_IsASettingWithTheBuiltInDefault_AndAnotherKeyScramblesDifferently()
    {
        Assert.Equal(16, ScramblerSettings.DefaultKey.Length);
        Assert.Equal(ScramblerSettings.DefaultKey, ScramblerSettings.Key);
        // Only the key's first byte matters to the result, so the other key has to differ there.
        // Bytes(10) is built anew for each call because scrambling overwrites its input.
        var other = new CustomEncrypt("Zother key text!").Encrypt(Bytes(10), "x");
        Assert.NotEqual(new CustomEncrypt().Encrypt(Bytes(10), "x"), other);
        // Setting an empty key brings the default back, which also leaves this static setting
        // unchanged for later tests.
        ScramblerSettings.Key = "";
        Assert.Equal(ScramblerSettings.DefaultKey, ScramblerSettings.Key);
    }

    [Fact]
    public void MarkerAndDump_AndTheLogTakesItsTextAsIs()
    {
        // Marking empty input yields the bare three-byte marker; with data, the marker goes in
        // front and the data follows unchanged.
        var marked = EncryptTool.ABEncrypt([], "x");
        Assert.Equal(3, marked.Length);
        Assert.Equal([.. marked, 9], EncryptTool.ABEncrypt([9], "x"));
        Assert.Throws<NotImplementedException>(() => new ABEncrypt().Decrypt(marked, "x"));

        var sixty = EncryptTool.GetStrByByteList(Bytes(60), false, false);
        Assert.StartsWith("长度：60\n3|10|", sixty);
        // Each dumped byte is followed by one bar, so counting bars counts bytes. The dump stops
        // at 50 although the header still states 60.
        Assert.Equal(50, sixty.Count(c => c == '|'));
        Assert.Equal(49, EncryptTool.GetStrByByteList(Bytes(49), false, false).Count(c => c == '|'));
        // With both flags on, the bytes are written in binary without leading zeros: 3 as 11 and 5
        // as 101.
        Assert.Equal("长度：2\n11|101|", EncryptTool.GetStrByByteList([3, 5], true, true));

        // The lone brace would make string.Format throw, so this passes only if the text is not
        // used as a format string. The null that follows adds nothing to LoggedText.
        EncryptTool.Log("odd {0} text {");
        EncryptTool.Log(null);
        Assert.True(game.Logged(LogLevel.Error, "odd {0} text {"));
        Assert.Equal("odd {0} text {\n", EncryptTool.LoggedText);
    }

    [Fact]
    public void TextFiles_WriteWithTheMark_ReadBack_Append_AndMissingOrBadPathsAnswerQuietly()
    {
        // The folder sub does not exist yet; the write has to create it.
        var file = Path.Combine(dir, "sub", "a.txt");
        Assert.True(FileUtil.WriteAllText(file, "héllo"));
        // These three bytes are the UTF-8 byte order mark. Reading strips it, so the text comes
        // back without an extra character.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(file).Take(3));
        Assert.Equal("héllo", FileUtil.ReadAllText(file));
        Assert.True(FileUtil.WriteTxtLine(Path.Combine(dir, "new", "log.txt"), "one"));
        Assert.True(FileUtil.WriteTxtLine(Path.Combine(dir, "new", "log.txt"), "two"));
        Assert.Equal("one" + Environment.NewLine + "two" + Environment.NewLine, File.ReadAllText(Path.Combine(dir, "new", "log.txt")));
        Assert.Equal("", FileUtil.ReadAllText(Path.Combine(dir, "none.txt")));
        // A path that runs through an existing file cannot be created. The helper logs the error
        // and returns false instead of throwing, and the file in the way keeps its text.
        Assert.False(FileUtil.WriteAllText(Path.Combine(file, "under-a-file.txt"), "x"));
        Assert.True(game.Logged(LogLevel.Error, "WriteAllText Exception"));
        Assert.Equal("héllo", FileUtil.ReadAllText(file));
    }

    [Fact]
    public void FolderCopy_LeavesOutMetaFilesEndingsAndFirstLevelFolders_AndScramblesWhenAsked()
    {
        var src = Path.Combine(dir, "src");
        void Put(string rel, string text)
        {
            var p = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        Put("a.txt", "a");
        Put("a.txt.meta", "m");
        Put("skip.log", "l");
        Put("keep/b.txt", "b");
        Put("cache/c.txt", "c");
        Put("keep/cache/d.txt", "d");
        Put("x.svn/e.txt", "e");
        var dest = Path.Combine(dir, "dest");
        // The folder name is matched on the first level only, so cache/c.txt is dropped while
        // keep/cache/d.txt is copied. Meta files and the x.svn folder are left out although
        // neither list names them.
        FileUtil.CopyDirFile(src, dest, "t", false, ["cache"], [".log"]);
        var copied = Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dest, f).Replace('\\', '/')).Order();
        Assert.Equal(["a.txt", "keep/b.txt", "keep/cache/d.txt"], copied);

        var scrambled = Path.Combine(dir, "scrambled");
        // Null is accepted for both exclusion lists and means no extra exclusions.
        FileUtil.CopyDirFile(src, scrambled, "t", true, null, null);
        Assert.Equal(EncryptTool.Encrypt("b"u8.ToArray(), ""), File.ReadAllBytes(Path.Combine(scrambled, "keep", "b.txt")));
    }

    [Fact]
    public void ZipRoundTrip_FolderToArchiveToFolder_WithRootNamesAndInMemory()
    {
        var src = Path.Combine(dir, "Pack");
        Directory.CreateDirectory(Path.Combine(src, "inner"));
        File.WriteAllText(Path.Combine(src, "one.txt"), "first");
        File.WriteAllText(Path.Combine(src, "inner", "二.txt"), "second");
        File.WriteAllText(Path.Combine(src, "skip.meta"), "no");
        var archive = Path.Combine(dir, "pack.zip");
        Assert.True(ZipUtil.ZipDir(src, archive, false, false, false));
        using (var zip = ZipFile.OpenRead(archive))
            Assert.Equal(["inner/二.txt", "one.txt"], zip.Entries.Select(e => e.FullName).Order());

        var outDir = Path.Combine(dir, "out");
        Assert.Equal("", ZipUtil.UnZipFile(archive, outDir));
        Assert.Equal("first", File.ReadAllText(Path.Combine(outDir, "one.txt")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(outDir, "inner", "二.txt")));
        // The progress counters are static and back at zero once unpacking ends, so a total has to
        // be read while it runs.
        Assert.Equal(0, ZipUtil.allSize);
        Assert.Equal(0, ZipUtil.curSize);

        var rooted = Path.Combine(dir, "rooted.zip");
        // With the first and third flags on, entries go under the source folder's name in lower
        // case: Pack becomes pack/.
        Assert.True(ZipUtil.ZipDir(src, rooted, true, false, true));
        using (var zip = ZipFile.OpenRead(rooted))
            Assert.All(zip.Entries, e => Assert.StartsWith("pack/", e.FullName));

        // No folder given: beside the archive, named after it.
        Assert.Equal("", ZipUtil.UnZipFile(archive, null));
        Assert.True(File.Exists(Path.Combine(dir, "pack", "one.txt")));

        var memory = ZipUtil.Zip("hello"u8.ToArray(), "é.bin")!;
        Assert.Equal("hello", Encoding.UTF8.GetString(ZipUtil.UnZip(memory)!.ToArray()));
        // Bytes that are no archive give null rather than an exception.
        Assert.Null(ZipUtil.UnZip([1, 2, 3]));
    }

    [Fact]
    public void SafeSave_ReplacesAnExistingFile_WithTheNewContent_AndLeavesNoTemporaryFile()
    {
        var target = Path.Combine(dir, "target");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "f.txt"), "old");
        var bytes = Archive(("f.txt", "new"), ("g/h.txt", "h"));
        // The last argument turns on safe saving, which goes through .temp files and replaces what
        // is already there.
        Assert.Equal("", ZipUtil.UnZipFileByBytes(bytes, target, true));
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "f.txt")));
        Assert.Empty(Directory.GetFiles(target, "*.temp", SearchOption.AllDirectories));
        Assert.Equal("bytes为空", ZipUtil.UnZipFileByBytes(null, target, true));
    }

    /// <summary>
    /// The names climb out directly, climb out after entering a folder, start at the root, use a
    /// backslash, or carry a drive letter.
    /// </summary>
    public static TheoryData<string> HostileNames() => new() { "../x.txt", "a/../../x.txt", "/tmp/railstrike-abs-x.txt", "..\\x.txt", "C:/x.txt" };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void HostileArchive_IsRefusedWhole_WithNothingWrittenInOrOutsideTheFolder(string hostile)
    {
        // The target sits two levels down, so a name that climbs one level would land in box,
        // still inside the test's folder where the checks below can see it.
        var target = Path.Combine(dir, "box", "target");
        Directory.CreateDirectory(target);
        // The harmless entry comes first, so an empty target shows that one bad name rejects the
        // whole archive and not just its own entry.
        var bytes = Archive(("fine.txt", "fine"), (hostile, "escaped"));
        var result = ZipUtil.UnZipFileByBytes(bytes, target, false);
        Assert.StartsWith("(", result);
        Assert.Empty(Directory.GetFileSystemEntries(target));
        Assert.False(File.Exists(Path.Combine(dir, "box", "x.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "x.txt")));
        Assert.False(File.Exists("/tmp/railstrike-abs-x.txt"));
        Assert.Equal(0, ZipUtil.curSize);
    }

    [Fact]
    public void ArchiveHoldingALink_IsRefused()
    {
        var target = Path.Combine(dir, "t");
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            var link = zip.CreateEntry("link");
            // The upper 16 bits hold the Unix file mode: 0xA1FF is a symbolic link with full
            // permissions. The constant exceeds int.MaxValue, hence unchecked.
            link.ExternalAttributes = unchecked((int)0xA1FF0000);
            using var s = link.Open();
            s.Write("/etc/passwd"u8);
        }
        Assert.Contains("is a link", ZipUtil.UnZipFileByBytes(memory.ToArray(), target, false));
        Assert.False(File.Exists(Path.Combine(target, "link")));
    }

    [Fact]
    public void ReadFailingPartWay_FailsAndTakesBackWhatItWrote_AndMissingFilesAreNamed()
    {
        var bytes = Archive(("a.txt", "aaaa"), ("b/c.txt", "cccc"));
        // The second entry's compressed data starts with a reserved block type: the first entry is already
        // unpacked when reading it fails.
        var header = IndexOf(bytes, "b/c.txt"u8.ToArray()) - 30;
        // A zip local header has 30 fixed bytes, with the name length at offset 26 and the extra
        // field length at 28. For a seven-byte name and no extra field, the data begins at header
        // + 37.
        var data = header + 30 + BitConverter.ToUInt16(bytes, header + 26) + BitConverter.ToUInt16(bytes, header + 28);
        // The low three bits of 0x07 are all set: a final block with type 3, which deflate does
        // not define.
        bytes[data] = 0x07;
        var target = Path.Combine(dir, "damaged");
        Assert.StartsWith("(", ZipUtil.UnZipFileByBytes(bytes, target, false));
        // Whether the target folder itself remains is left open; it only must not hold anything.
        Assert.Empty(Directory.Exists(target) ? Directory.GetFileSystemEntries(target) : []);
        Assert.False(File.Exists(Path.Combine(target, "a.txt")));

        // Safe save: the file that was there keeps its old content, and no temporary file is left.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "a.txt"), "old");
        Assert.StartsWith("(", ZipUtil.UnZipFileByBytes(bytes, target, true));
        Assert.Equal("old", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));

        Assert.Equal("(ZipFilePath is Null)", ZipUtil.UnZipFile("", null));
        var missing = Path.Combine(dir, "none.zip");
        Assert.Equal("(Not find the file:" + missing + ")", ZipUtil.UnZipFile(missing, null));
        Assert.True(game.Logged(LogLevel.Error, "压缩文件不存在！"));
    }

    [Fact]
    public void FailedPacking_ReportsFalse_AndLeavesNoHalfArchive()
    {
        var dest = Path.Combine(dir, "half.zip");
        Assert.False(ZipUtil.ZipDir(Path.Combine(dir, "no-such-folder"), dest, false, false, false));
        // A failed pack must also remove the archive file it may have started.
        Assert.False(File.Exists(dest));
        Assert.False(ZipUtil.ZipDir(dir + Path.DirectorySeparatorChar, dest, false, false, false));
    }

    [Fact]
    public void Json_PrettyAndEscaped()
    {
        var obj = new Sample { name = "é", count = 2 };
        Assert.Equal("{\"name\":\"é\",\"count\":2}", JsonUtil.ToJson(obj, false, false));
        // The last flag turns each non-ASCII character into a backslash, u and four lower-case hex
        // digits; ASCII text passes through unchanged.
        Assert.Equal("{\"name\":\"\\u00e9\",\"count\":2}", JsonUtil.ToJson(obj, false, true));
        Assert.Contains("\n", JsonUtil.ToPrettyJson(obj));
        Assert.Equal("plain ascii", JsonUtil.UnicodeEscape("plain ascii"));
        Assert.Equal("caf\\u00e9 \\u4e2d", JsonUtil.UnicodeEscape("café 中"));
    }

    /// <summary>
    /// The expected JSON lists name before count, as the fields are declared here, so their order
    /// matters to the test.
    /// </summary>
    sealed class Sample
    {
        public string name = "";
        public int count;
    }

    static byte[] Archive(params (string name, string text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, because closing it writes the central
        // directory. The true keeps the memory stream open past that point.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                // The using closes each entry at the end of its turn; in create mode a ZipArchive
                // allows only one entry open at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Returns the first match, which for an entry name is its local header, as the central
    /// directory repeats the name only at the end of the zip.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (var i = 0; i <= hay.Length - needle.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
