/*
 * Pins down how table rows are keyed, looked up, cached and unloaded, using small tables built in
 * memory. A test typically builds file bytes with TableFileBuilder and ByteWriter, hands them to
 * Serve under the table name, and then calls the row class's static lookup. The first lookup reads
 * and decodes, later ones come from the row class's csvDataDic, so the tests compare object
 * identity, log counts and read counts as well as values. The last test uses reflection to hold
 * the row classes to one naming scheme.
 */
using System.Reflection;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Data.Tables;

/// <summary>Row keys, the key comparer, cached lookups, all-rows reads and the row-class pattern.</summary>
public class RegistryTests : TableTestBase
{
    [Fact]
    public void GetKey_PacksEachValueAsFourLittleEndianBytes()
    {
        // 1001 is 0x03E9, so its low byte E9 comes first and 03 second; the second key then starts
        // at byte 4.
        Assert.Equal(new byte[] { 0xE9, 0x03, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00 }, CSVHelper.GetKey(1001, 3));
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, CSVHelper.GetKey(-1));
        Assert.Equal(20, CSVHelper.GetKey(1, 2, 3, 4, 5).Length);
        // Two ways to build a key must give equal bytes, or a row stored through one could not be
        // found through the other.
        Assert.Equal(CSVHelper.GetKey(1, 2, 3, 4), CSVHelper.Pack(1, 2, 3, 4));
    }

    // The hash of a 4-byte key is its value, of an 8-byte key the XOR of both values; longer keys use FNV-1a and a mix.
    public static TheoryData<byte[], int> HashCases => new()
    {
        { CSVHelper.GetKey(1001), 1001 },
        { CSVHelper.GetKey(1001, 3), 1002 },
        { CSVHelper.GetKey(1, 2, 3), -2046952081 },
        { CSVHelper.GetKey(-5), -5 },
        { new byte[] { 0x01, 0x02 }, 0x0201 },
        { Array.Empty<byte>(), 0 },
    };

    [Theory]
    [MemberData(nameof(HashCases))]
    public void KeyHash_MatchesTheStoredFormat(byte[] key, int expected)
    {
        // The expected numbers are fixed on purpose: 1001 XOR 3 is 1002, and the three-value case
        // fails on any change to the mixing used for longer keys.
        Assert.Equal(expected, ByteArrayComparer.Default.GetHashCode(key));
    }

    [Fact]
    public void KeyEquality_IsByContent()
    {
        var c = ByteArrayComparer.Default;
        Assert.True(c.Equals(null, null));
        Assert.False(c.Equals(null, []));
        Assert.False(c.Equals([], null));
        Assert.True(c.Equals([], []));
        Assert.True(c.Equals(CSVHelper.GetKey(7, 8), CSVHelper.GetKey(7, 8)));
        // Length counts: four bytes for 7 and eight for 7, 0 differ even though the extra bytes
        // are zero.
        Assert.False(c.Equals(CSVHelper.GetKey(7), CSVHelper.GetKey(7, 0)));
        // Unlike Equals, hashing does not accept null.
        Assert.Throws<ArgumentNullException>(() => c.GetHashCode(null!));
    }

    /// <summary>
    /// Builds one raw gun_level row, with values in the schema's column order. The tag of
    /// fire_power is a parameter so that a test can make just this column undecodable; the value
    /// behind it stays in place.
    /// </summary>
    static byte[] GunLevelRow(int id, int level, int firePower, byte firePowerTag = 0x04)
    {
        var w = new ByteWriter().Int(id).Int(level).Int(100);
        w.U8(firePowerTag).I32(firePower);
        w.F32(2f).Int(30).F32(1.5f).Int(3).F32(1f).F32(1f).Int(500).F32(2f).F32(2f);
        return w.ToArray();
    }

    /// <summary>
    /// Builds a complete gun_level file whose header follows the real schema, marking the key
    /// columns. The keys are read back from the row bytes, so key and content cannot disagree.
    /// </summary>
    static byte[] GunLevelFile(params byte[][] rows)
    {
        var b = new TableFileBuilder();
        foreach (var c in CSVGun_level.Schema.Columns) b.Field(c.Type, c.IsList, c.IsKey ? TableDefine.Key : TableDefine.Null);
        foreach (var r in rows)
        {
            // A tagged int takes five bytes, one for the tag and four for the value: the id starts
            // at 1, and the level at 5 + 1 = 6.
            var id = BitConverter.ToInt32(r, 1);
            var level = BitConverter.ToInt32(r, 6);
            b.Row(CSVHelper.GetKey(id, level), new ByteWriter().Bytes(r));
        }
        return b.Build();
    }

    [Fact]
    public void TwoKeyLookup_FindsTheRow_AndReturnsTheSameObjectEachTime()
    {
        Serve("gun_level", GunLevelFile(GunLevelRow(1001, 1, 30), GunLevelRow(1001, 3, 36)));
        var row = CSVGun_level.GetGun_level(1001, 3);
        Assert.NotNull(row);
        Assert.Equal(36, row.fire_power);
        Assert.Equal(2f, row.fire_rate);
        // Identity, not equality, is asserted: a second decode would give equal values in a
        // different object.
        Assert.Same(row, CSVGun_level.GetGun_level(1001, 3));
        // The decoded row holds the very array stored in the table, so changing that array would
        // affect both.
        Assert.Same(row.bytesData, CSVManager.Instance.csvTableDic["gun_level"].GetByKey(1001, 3));
    }

    [Fact]
    public void AbsentKey_LogsEachTime_AndCachesNothing()
    {
        Serve("gun_level", GunLevelFile(GunLevelRow(1001, 1, 30)));
        Assert.Null(CSVGun_level.GetGun_level(1001, 2));
        Assert.Null(CSVGun_level.GetGun_level(1001, 2));
        Assert.Equal(2, LogsContaining("gun_level 表 key1 1001 key2 2 出错了"));
        // A miss leaves no null entry behind; one would count as a cached row.
        Assert.Empty(CSVGun_level.Instance.csvDataDic);
    }

    [Fact]
    public void UndecodableRow_LogsDecodingOnce_ThenOnlyTheKeyLine()
    {
        // Tag 0x05 replaces the default 0x04 in front of fire_power, which makes decoding fail
        // although the key itself is present.
        Serve("gun_level", GunLevelFile(GunLevelRow(1001, 1, 30, firePowerTag: 0x05)));
        Assert.Null(CSVGun_level.GetGun_level(1001, 1));
        Assert.Equal(1, LogsContaining("gun_level表 解析出错"));
        Assert.Equal(1, LogsContaining("数据读取出错了"));
        Assert.Null(CSVGun_level.GetGun_level(1001, 1));
        // Still 1 after two lookups, while the key line below has risen to 2: the failure is
        // reported in detail only the first time.
        Assert.Equal(1, LogsContaining("gun_level表 解析出错"));
        Assert.Equal(2, LogsContaining("gun_level 表 key1 1001 key2 1 出错了"));
    }

    [Fact]
    public void GetAllDic_FileOrderUntilEveryRowIsCached_ThenTheCacheItself()
    {
        Serve("gun_level", GunLevelFile(GunLevelRow(3001, 1, 1), GunLevelRow(1001, 1, 2), GunLevelRow(2001, 1, 3)));

        var fresh = CSVGun_level.GetAllDic(false);
        // The ids are deliberately unsorted, so file order cannot be mistaken for key order.
        Assert.Equal([3001, 1001, 2001], fresh.Values.Select(r => r!.id));
        Assert.Empty(CSVGun_level.Instance.csvDataDic);
        // While rows are still uncached, a call builds a new dictionary and leaves the cache
        // alone.
        Assert.NotSame(fresh, CSVGun_level.GetAllDic(false));

        // Rows cached one by one in another order: once all are cached, that order is what the readers see.
        CSVGun_level.GetGun_level(2001, 1);
        CSVGun_level.GetGun_level(1001, 1);
        // Two of three rows are cached at this point, which is not enough: the result still
        // follows the file.
        Assert.Equal([3001, 1001, 2001], CSVGun_level.GetAllDic(false).Values.Select(r => r!.id));
        CSVGun_level.GetGun_level(3001, 1);
        var cached = CSVGun_level.GetAllDic(false);
        // The third lookup completes the cache, so the caller now receives the live dictionary and
        // any change it makes would hit the cache.
        Assert.Same(CSVGun_level.Instance.csvDataDic, cached);
        Assert.Equal([2001, 1001, 3001], cached.Values.Select(r => r!.id));

        // Keys built afresh find rows by content in either map.
        Assert.True(fresh.ContainsKey(CSVHelper.GetKey(1001, 1)));
        // Plain byte arrays compare by reference, so this works only if the dictionary was created
        // with the content comparer.
        Assert.True(cached.ContainsKey(CSVHelper.GetKey(1001, 1)));
    }

    [Fact]
    public void GetAllDicWithCache_FillsTheCache()
    {
        Serve("gun_level", GunLevelFile(GunLevelRow(1001, 1, 1), GunLevelRow(1001, 2, 2)));
        var all = CSVGun_level.GetAllDic(true);
        Assert.Equal(2, CSVGun_level.Instance.csvDataDic.Count);
        Assert.Same(CSVGun_level.Instance.csvDataDic, CSVGun_level.GetAllDic(false));
        // The rows handed out by the bulk read are the cached ones, so a keyed lookup decodes
        // nothing again.
        Assert.Same(all[CSVHelper.GetKey(1001, 2)], CSVGun_level.GetGun_level(1001, 2));
    }

    [Fact]
    public void ListAndBoolColumns_DecodeIntoTheRowsLists()
    {
        // The values must follow the schema's column order, because the header below is generated
        // from it. A list starts with an untagged element count, and its elements then carry their
        // own tags; a lone 0x01 stands for 0 with no value bytes.
        var w = new ByteWriter().Int(105)
            .I32(3).U8(0x07, 2).U8(0x07, 3).U8(0x01) // wave_number [2, 3, 0]
            .I32(1).U8(0x07, 2)                       // boss_wave [2]
            .I32(0)                                   // Aim_number []
            .I32(2).U8(0x01).U8(0x01)                 // boss_random [0, 0]
            .I32(0)                                   // bloodbag []
            .I32(3).U8(0x07, 1).U8(0x02, 0xFF).U8(0x07, 5) // bgm_switch [1, -1, 5]
            .U8(1)                                    // show_wave
            .Int(1)                                   // boss_type
            .Str("Level_Training_1").Str("Map_Training");
        var b = new TableFileBuilder();
        foreach (var c in CSVEnemy_wave.Schema.Columns) b.Field(c.Type, c.IsList);
        Serve("enemy_wave", b.Row(CSVHelper.GetKey(105), w).Build());

        var row = CSVEnemy_wave.GetEnemy_wave(105)!;
        Assert.Equal([2, 3, 0], row.wave_number);
        Assert.Equal([2], row.boss_wave);
        Assert.Empty(row.Aim_number);
        Assert.Equal(2, row.boss_random.Count);
        Assert.Equal([1, -1, 5], row.bgm_switch);
        Assert.True(row.show_wave);
        Assert.Equal(1, row.boss_type);
        Assert.Equal("Map_Training", row.map);
        // Confirms that no mismatch between column definitions and row class was logged, as the
        // header came from the schema itself.
        Assert.Equal(0, LogsContaining("列定义与行类不一致"));
    }

    [Fact]
    public void UnloadWithRemove_ReadsTheFileAgainOnTheNextLookup()
    {
        Serve("setting", TableFileBuilder.Setting().Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 2f)).Build());
        Assert.NotNull(CSVSetting.GetSetting(1));
        // Passing true drops the table from the manager as well as the decoded rows; the two
        // assertions below check both.
        CSVSetting.UnLoad(true);
        Assert.False(CSVManager.Instance.csvTableDic.ContainsKey("setting"));
        Assert.Empty(CSVSetting.Instance.csvDataDic);
        Assert.NotNull(CSVSetting.GetSetting(1));
        // One read for the first lookup and one after the unload. A count of 1 would mean that old
        // bytes were reused.
        Assert.Equal(2, Reads["Data/Table/setting.bytes"]);
    }

    [Fact]
    public void NewRuntime_MakesRowClassesReadTheirTablesAgain()
    {
        Serve("setting", TableFileBuilder.Setting().Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 2f)).Build());
        Assert.Equal(2f, CSVSetting.GetSetting(1)!.value);

        // Starting a runtime also clears the table loader, so it must be installed again before
        // the next lookup.
        RailStrike.Game.Tests.Support.FreshRuntime.Start();
        Assert.False(CSVHelper.HasLoader);
        InstallLoader();
        Serve("setting", TableFileBuilder.Setting().Row(CSVHelper.GetKey(1), TableFileBuilder.SettingRow(1, 5f)).Build());
        // The second file differs only in its value, 5 instead of 2, so a row surviving from the
        // old runtime would be noticed.
        Assert.Equal(5f, CSVSetting.GetSetting(1)!.value);
        Assert.Same(CSVSetting.Instance, CSVManager.Instance.csvDataDic["setting"]);
    }

    [Fact]
    public void IndexReadsOnARow_UseItsRawRow()
    {
        Serve("setting", TableFileBuilder.Setting().Row(CSVHelper.GetKey(50005), TableFileBuilder.SettingRow(50005, 0.5f)).Build());
        var row = CSVSetting.GetSetting(50005)!;
        // The enumeration member's number is used as the column index, which works because members
        // are numbered in column order.
        Assert.Equal(50005, row.ReadInt((int)ECSVSetting.id));
        Assert.Equal(0.5f, row.ReadFloat((int)ECSVSetting.value));
        Assert.Equal(0, CSVSetting.Instance.ReadInt(0)); // the single instance has no raw row
    }

    /// <summary>Every row class: named after its table, its column enumeration following its schema.</summary>
    [Fact]
    public void EveryRowClass_FollowsThePattern()
    {
        var assembly = typeof(CSVData).Assembly;
        // A fixed count, to be raised when a table is added; Distinct makes a repeated table name
        // fail too.
        Assert.Equal(32, TableName.All.Select(s => s.TableName).Distinct().Count());
        foreach (var schema in TableName.All)
        {
            var name = schema.TableName;
            // Only the first letter changes: gun_level becomes CSVGun_level, and underscores stay.
            var className = "CSV" + char.ToUpperInvariant(name[0]) + name[1..];
            var type = assembly.GetType("RailStrike.Game." + className);
            Assert.True(type != null, className);
            // The constant's field name and its value must both equal the table name.
            Assert.Equal(name, typeof(TableName).GetField(name)!.GetRawConstantValue());

            var enumType = assembly.GetType("RailStrike.Game.E" + className)!;
            Assert.Equal(schema.Columns.Select(c => c.Name), Enum.GetNames(enumType));
            // Enum.GetNames sorts by value, so the line above checks order and this one that the
            // values run from 0 without gaps; together they make a member usable as a column
            // index.
            Assert.Equal(Enumerable.Range(0, schema.Columns.Count), Enum.GetValues(enumType).Cast<object>().Select(Convert.ToInt32));

            foreach (var c in schema.Columns)
            {
                // A column may be exposed as a property or as a field.
                var member = (MemberInfo?)type.GetProperty(c.Name) ?? type.GetField(c.Name);
                Assert.True(member != null, $"{className}.{c.Name}");
            }
            var lookup = type.GetMethod("Get" + className[3..], BindingFlags.Public | BindingFlags.Static);
            Assert.True(lookup != null, $"{className}.Get{className[3..]}");
            Assert.Equal(schema.KeyCount, lookup.GetParameters().Length);
            // The lookup's parameters must bear the names of the first KeyCount columns, so key
            // columns have to stand at the front of a schema and in the order callers pass them.
            Assert.Equal(schema.Columns.Take(schema.KeyCount).Select(c => c.Name), lookup.GetParameters().Select(p => p.Name));
        }
    }
}
