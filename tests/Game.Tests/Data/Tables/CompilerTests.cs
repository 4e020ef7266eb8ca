/*
 * Checks the table compiler from source text to bytes and back. Short tab-separated sources go
 * through TsvTableCompiler.Compile with a row class's schema; a bad one must yield a single error
 * with its place, and a good one is passed to Serve and read back through the row class. The last
 * test does the same for every schema in TableName.All, comparing the committed bytes with a fresh
 * compile. Serve has to come before the first read of a table, since it supplies the bytes that
 * the row class decodes.
 */
using RailStrike.Game;
using RailStrike.Tools.TableCompiler;

namespace RailStrike.Game.Tests.Data.Tables;

/// <summary>The table compiler: source errors with their location, and the committed tables against their sources.</summary>
public class CompilerTests : TableTestBase
{
    /// <summary>
    /// These 13 names must match the schema in spelling and order, because the header cases below
    /// each change just one thing in an otherwise valid header.
    /// </summary>
    const string GunLevelHeader = "id\tlevel\tprice\tfire_power\tfire_rate\tclip_size\treload_time\trecoil\tanim_reload_speed\tanim_shot_speed\trating\thead_shot_damage\thead_shot_gold";

    public static TheoryData<string, string, int, int, string> BadSources => new()
    {
        { "duplicate key", GunLevelHeader + "\n1001\t1\t100\t30\t2\t7\t1.5\t3\t1\t1\t500\t2\t2\n# comment\n1001\t1\t100\t30\t2\t7\t1.5\t3\t1\t1\t500\t2\t2\n", 4, 1, "duplicate key (1001, 1), first used on line 2" },
        { "int cell", GunLevelHeader + "\n1001\t1\t100\tlots\t2\t7\t1.5\t3\t1\t1\t500\t2\t2\n", 2, 4, "fire_power: \"lots\" is not an int" },
        { "float cell", GunLevelHeader + "\n1001\t1\t100\t30\t2,5\t7\t1.5\t3\t1\t1\t500\t2\t2\n", 2, 5, "fire_rate: \"2,5\" is not a float" },
        { "missing cell", GunLevelHeader + "\n1001\t1\t100\t30\t2\t7\t1.5\t3\t1\t1\t500\t2\n", 2, 13, "missing column head_shot_gold" },
        { "extra cell", GunLevelHeader + "\n1001\t1\t100\t30\t2\t7\t1.5\t3\t1\t1\t500\t2\t2\t9\n", 2, 14, "extra cell" },
        { "missing header column", GunLevelHeader.Replace("\thead_shot_gold", "") + "\n", 1, 13, "missing column head_shot_gold" },
        { "extra header column", GunLevelHeader + "\tbonus\n", 1, 14, "extra column bonus" },
        { "renamed header column", GunLevelHeader.Replace("recoil", "kick") + "\n", 1, 8, "column 8 is kick, expected recoil" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSource_IsRejectedWithFileLineAndColumn(string what, string source, int line, int column, string message)
    {
        var result = TsvTableCompiler.Compile(CSVGun_level.Schema, source, "gun_level.tsv");
        Assert.False(result.Ok, what);
        // A failed compile gives no bytes, so a faulty source cannot yield a partial table.
        Assert.Null(result.Bytes);
        // One fault must give one error, without follow-up errors for the cells behind it.
        var error = Assert.Single(result.Errors);
        Assert.Equal(("gun_level.tsv", line, column), (error.File, error.Line, error.Column));
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"gun_level.tsv:{line}:{column}: ", error.ToString());
    }

    /// <summary>
    /// List elements are split at the bar and counted from 1. In "2||3" the second element is
    /// empty, which is an error, whereas a wholly empty cell is a valid empty list.
    /// </summary>
    [Theory]
    [InlineData("105\t2|x\t\t\t\t\t1\ttrue\t1\tL\tM", 2, "wave_number: list element 2: \"x\" is not an int")]
    [InlineData("105\t2\t\t\t\t\t1\tyes\t1\tL\tM", 8, "show_wave: \"yes\" is not a bool")]
    [InlineData("105\t2||3\t\t\t\t\t1\ttrue\t1\tL\tM", 2, "list element 2: \"\" is not an int")]
    public void BadListOrBoolCell_IsRejected(string row, int column, string message)
    {
        var header = string.Join('\t', CSVEnemy_wave.Schema.Columns.Select(c => c.Name));
        var result = TsvTableCompiler.Compile(CSVEnemy_wave.Schema, header + "\n" + row + "\n", "enemy_wave.tsv");
        var error = Assert.Single(result.Errors);
        Assert.Equal((2, column), (error.Line, error.Column));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void CompiledSource_ReadsBackThroughTheRowClass()
    {
        var header = string.Join('\t', CSVEnemy_wave.Schema.Columns.Select(c => c.Name));
        // Besides plain values this source has Windows line ends, a blank line between rows, a
        // negative key, empty cells, a backslash-n pair in a text, and list numbers that need
        // different widths, such as 3, 300 and -70000.
        var source = header + "\r\n" + "105\t2|3|300\t2\t\t0|0\t\t1|-1|-70000\ttrue\t1\tLevel\\nA\t地图\r\n\r\n" + "-2\t\t\t\t\t\t\t0\t0\t\t\r\n";
        var result = TsvTableCompiler.Compile(CSVEnemy_wave.Schema, source, "enemy_wave.tsv");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Serve("enemy_wave", result.Bytes!);

        var row = CSVEnemy_wave.GetEnemy_wave(105)!;
        Assert.Equal([2, 3, 300], row.wave_number);
        Assert.Equal([1, -1, -70000], row.bgm_switch);
        Assert.Empty(row.Aim_number);
        Assert.Equal("Level\nA", row.level);
        Assert.Equal("地图", row.map);
        var empty = CSVEnemy_wave.GetEnemy_wave(-2)!;
        Assert.False(empty.show_wave);
        Assert.Equal("", empty.level);
        // The row class logs this text when the table's column definitions differ from its own, so
        // none may appear.
        Assert.Equal(0, LogsContaining("列定义与行类不一致"));
    }

    /// <summary>
    /// The values sit at the edges of the tags: 255 still fits an unsigned byte, -129 is one below
    /// the signed byte and takes two, and 65536 is one above the unsigned 16-bit range and takes
    /// four.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x01 })]
    [InlineData(-1, new byte[] { 0x02, 0xFF })]
    [InlineData(255, new byte[] { 0x07, 0xFF })]
    [InlineData(-129, new byte[] { 0x03, 0x7F, 0xFF })]
    [InlineData(65535, new byte[] { 0x08, 0xFF, 0xFF })]
    [InlineData(65536, new byte[] { 0x04, 0x00, 0x00, 0x01, 0x00 })]
    public void IntCells_UseTheNarrowestTag(int value, byte[] expected)
    {
        using var s = new MemoryStream();
        TableBytesWriter.WriteTaggedInt(s, value);
        Assert.Equal(expected, s.ToArray());
        var row = new CSVBytesData();
        row.Init(s.ToArray(), [], "t");
        Assert.Equal(value, row.ReadIntValue());
    }

    /// <summary>
    /// Built from the schema list, so a table added there is checked with no change here.
    /// </summary>
    public static TheoryData<string> AllTables => new(TableName.All.Select(s => s.TableName));

    /// <summary>A committed .bytes that is not what its source compiles to means someone forgot to rebuild.</summary>
    [Theory]
    [MemberData(nameof(AllTables))]
    public void CommittedTable_IsWhatItsSourceCompilesTo_AndReadsBackWhole(string table)
    {
        var schema = TableName.All.Single(s => s.TableName == table);
        var result = TableSources.CompileFile(RepoPaths.TableFolder, schema);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var committed = File.ReadAllBytes(TableSources.BytesPath(RepoPaths.TableFolder, table));
        Assert.True(committed.AsSpan().SequenceEqual(result.Bytes),
            $"{table}.bytes differs from {table}.tsv; rebuild with: dotnet run --project tools/TableCompiler -- content/Data/Table");

        Serve(table, committed);
        var rows = AllRows(table);
        // Lines that are neither empty nor comments, less one for the header. A row lost on the
        // way would make the two counts differ.
        var sourceRows = File.ReadAllLines(TableSources.SourcePath(RepoPaths.TableFolder, table))
            .Count(l => l.Length > 0 && !l.StartsWith('#')) - 1;
        Assert.Equal(sourceRows, rows.Count);
        Assert.All(rows, r => Assert.NotNull(r));
        Assert.Empty(Logs);
    }

    /// <summary>Every row of a table, decoded through its row class.</summary>
    static List<object?> AllRows(string table)
    {
        var schema = TableName.All.Single(s => s.TableName == table);
        var type = schema.GetType().GetGenericArguments()[0];
        // GetAllDic may be inherited by the row class, and reflection finds inherited static
        // methods only with FlattenHierarchy.
        var getAll = type.GetMethod("GetAllDic", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!;
        // The untyped dictionary interface lets one helper serve every table, whatever its key
        // type.
        var dict = (System.Collections.IDictionary)getAll.Invoke(null, [false])!;
        return dict.Values.Cast<object?>().ToList();
    }
}
