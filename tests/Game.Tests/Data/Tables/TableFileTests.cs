/*
 * Opens small tables built in memory and checks what lookups return, how many times the file was
 * read and which log lines appeared. Each test calls Serve before its first lookup, because an
 * opened table is kept afterwards, even when it turned out empty, damaged or missing. The lookups
 * go through the static CSV classes, while Reads and Logs, filled by the base class, show what
 * happened behind them. Only the last test leaves the in-memory hook aside and calls
 * LoadTableAsset on real files in a temporary folder.
 */
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Data.Tables;

/// <summary>Opening table files: the whole file read once, damaged and missing files, the loader hook.</summary>
public class TableFileTests : TableTestBase
{
    [Fact]
    public void EmptyTable_IsKeptAndFindsNothing()
    {
        Serve("setting", TableFileBuilder.Setting().Build());
        Assert.Null(CSVSetting.GetSetting(1));
        Assert.Null(CSVSetting.GetSetting(1));
        Assert.Empty(CSVSetting.GetAllDic(false));
        // Three calls cost one read: a table without rows still counts as loaded and must not be
        // opened again on each miss.
        Assert.Equal(1, Reads["Data/Table/setting.bytes"]);
        Assert.Equal(0, LogsContaining("二进制数据解析出错"));
    }

    [Fact]
    public void TruncatedFile_KeepsRowsBeforeTheDamage_LogsOnce_ReadsOnce()
    {
        // The header promises three rows but only two follow, so the reader runs out of bytes at
        // the third. The two complete rows stay usable, and key 3 is then an ordinary miss.
        var file = TableFileBuilder.Setting()
            .Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 2f))
            .Row(CSVHelper.GetKey(2), TableFileBuilder.SettingRow(2, 0.5f))
            .AnnounceRows(3)
            .Build();
        Serve("setting", file);

        Assert.Equal(2f, CSVSetting.GetSetting(1)!.value);
        Assert.Equal(0.5f, CSVSetting.GetSetting(2)!.value);
        Assert.Null(CSVSetting.GetSetting(3));
        Assert.Equal(1, LogsContaining("setting表 二进制数据解析出错"));
        Assert.Equal(1, Reads["Data/Table/setting.bytes"]);
    }

    [Fact]
    public void DataSliceCutByEndOfFile_FailsOnlyWhenThatRowIsDecoded()
    {
        var full = TableFileBuilder.Setting()
            .Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 2f))
            .Row(CSVHelper.GetKey(2), TableFileBuilder.SettingRow(2, 0.5f))
            .Build();
        // A setting row holds 9 bytes: 1 tag, 4 for the id, 4 for the value. Cutting 2 leaves row
        // 2 with 7 bytes although its length still says 9. Opening logs no damage; the error, with
        // a different text, comes when row 2 is decoded.
        Serve("setting", full[..^2]);

        Assert.Equal(2f, CSVSetting.GetSetting(1)!.value);
        Assert.Equal(0, LogsContaining("二进制数据解析出错"));
        Assert.Null(CSVSetting.GetSetting(2));
        Assert.Equal(1, LogsContaining("setting表 解析出错"));
    }

    [Fact]
    public void DuplicateKey_EndsTheReadingThere()
    {
        // The third record repeats key 1, which stops the reading: the first value, 10, stays, and
        // key 4 behind it is never reached, leaving two rows.
        var file = TableFileBuilder.Setting()
            .Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 10f))
            .Row(CSVHelper.GetKey(2), TableFileBuilder.SettingRow(2, 20f))
            .Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 30f))
            .Row(CSVHelper.GetKey(4), TableFileBuilder.SettingRow(4, 40f))
            .Build();
        Serve("setting", file);

        Assert.Equal(10f, CSVSetting.GetSetting(1)!.value);
        Assert.Equal(20f, CSVSetting.GetSetting(2)!.value);
        Assert.Null(CSVSetting.GetSetting(4));
        Assert.Equal(2, CSVSetting.GetAllDic(false).Count);
        Assert.Equal(1, LogsContaining("setting表 二进制数据解析出错"));
    }

    [Fact]
    public void NegativeDataLength_IsDamage()
    {
        // Build writes one row under a header announcing two; the second is appended by hand,
        // since Row always writes a true length. It has a 4-byte key and then the length -5.
        var file = new ByteWriter().Bytes(TableFileBuilder.Setting().Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 1f)).AnnounceRows(2).Build())
            .U8(4).Bytes(CSVHelper.GetKey(2)).I32(-5).ToArray();
        Serve("setting", file);
        Assert.Equal(1f, CSVSetting.GetSetting(1)!.value);
        Assert.Null(CSVSetting.GetSetting(2));
        Assert.Equal(1, LogsContaining("setting表 二进制数据解析出错"));
    }

    [Fact]
    public void MissingFile_IsLoggedByName_AndServesAsAnEmptyTable()
    {
        // Nothing is served, so the loader returns null. The missing file is logged once, on the
        // only read, whereas the failed lookup of key 1000 is logged each time.
        Assert.Null(CSVMap.GetMap(1000));
        Assert.Empty(CSVMap.GetAllDic(false));
        Assert.Null(CSVMap.GetMap(1000));
        Assert.Equal(1, LogsContaining("Map表 二进制文件不存在 Data/Table/Map.bytes"));
        Assert.Equal(2, LogsContaining("Map 表 key 1000 出错了"));
        Assert.Equal(1, Reads["Data/Table/Map.bytes"]);
    }

    [Fact]
    public void NoLoaderHook_LogsAndKeepsNothing_SoTheTableIsReadOnceTheHookIsThere()
    {
        // Takes away the hook the base class installed. Unlike a missing file, a missing hook
        // leaves no empty table behind, so the later lookup can still load.
        CSVHelper.loadBytes = null;
        Assert.Null(CSVSetting.GetSetting(1));
        Assert.Equal(1, LogsContaining("没有实现加载委托！请先设置loadBytes！"));

        CSVHelper.loadBytes = path => Files.TryGetValue(path, out var b) ? b : null;
        Serve("setting", TableFileBuilder.Setting().Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 3f)).Build());
        Assert.Equal(3f, CSVSetting.GetSetting(1)!.value);
    }

    [Fact]
    public void ColumnsThatDoNotMatchTheRowClass_AreLoggedByTableName()
    {
        // "setting" is (INT, FLOAT); this file says (INT, STRING).
        var file = new TableFileBuilder().Field(TableBaseType.INT, define: TableDefine.Key).Field(TableBaseType.STRING)
            .Row(CSVHelper.GetKey(1), new ByteWriter().Int(1).Str("x")).Build();
        Serve("setting", file);
        CSVSetting.GetSetting(1);
        Assert.Equal(1, LogsContaining("setting表 列定义与行类不一致"));
    }

    [Fact]
    public void TableNames_AreCaseSensitive()
    {
        Serve("Level", new TableFileBuilder().Field(TableBaseType.INT, define: TableDefine.Key).Field(TableBaseType.STRING).Field(TableBaseType.INT).Field(TableBaseType.STRING)
            .Row(CSVHelper.GetKey(1001), new ByteWriter().Int(1001).Str("Level_1001").Int(2).Str("goal")).Build());
        // The row class matches the four served columns by position: id, name, game mode, goal
        // text.
        Assert.Equal(2, CSVLevel.GetLevel(1001)!.game_mode);
        Assert.True(CSVManager.Instance.csvTableDic.ContainsKey("Level"));
        Assert.False(CSVManager.Instance.csvTableDic.ContainsKey("level"));
        Assert.Same(CSVLevel.Instance, CSVManager.Instance.csvDataDic["Level"]);
    }

    [Fact]
    public void LoaderHook_CutsThePathAtItsFirstDot_AndReadsTheContentAsset()
    {
        // The GUID keeps concurrent runs out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "rs-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Data", "Table"));
        var previous = Resources.ContentRoot;
        try
        {
            File.WriteAllBytes(Path.Combine(root, "Data", "Table", "Map.bytes"), [1, 2, 3]);
            Resources.ContentRoot = root;
            Assert.Equal([1, 2, 3], CSVHelper.LoadTableAsset("Data/Table/Map.bytes"));
            // Cut at the first dot, "Data/Table/Map.x.y" becomes "Data/Table/Map", the same asset
            // as above.
            Assert.Equal([1, 2, 3], CSVHelper.LoadTableAsset("Data/Table/Map.x.y"));
            // A wrong case must miss even on a file system that ignores case.
            Assert.Null(CSVHelper.LoadTableAsset("Data/Table/map.bytes"));
            Assert.Null(CSVHelper.LoadTableAsset("Data/Table/Level.bytes"));
        }
        finally
        {
            // The content root is static, so it is put back even when an assertion fails;
            // otherwise later tests would look in the deleted folder.
            Resources.ContentRoot = previous;
            Directory.Delete(root, true);
        }
    }
}
