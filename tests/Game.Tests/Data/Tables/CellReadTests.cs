/*
 * Checks how CSVBytesData turns the raw bytes of a table row into values, with rows written by
 * hand or through ByteWriter. Reads without an index take the cell at the cursor and move it on,
 * and need no column list. Reads by index need the columns, because a cell is found by walking
 * over the cells before it, with the positions kept in cursorIndex. The second class borrows the
 * Row and F helpers to feed in damaged rows, and expects a TableReadException where the bytes do
 * not add up.
 */
using RailStrike.Game;

namespace RailStrike.Game.Tests.Data.Tables;

/// <summary>Cell decoding of raw rows: width tags, fixed-width cells, strings, lists and index-based reads.</summary>
public class CellReadTests
{
    /// <summary>
    /// The name "test" is the table name that later appears in error messages and in the text
    /// filter's argument. Without fields the row still serves cursor reads.
    /// </summary>
    internal static CSVBytesData Row(byte[] data, params TableField[] fields)
    {
        var row = new CSVBytesData();
        row.Init(data, fields.ToList(), "test");
        return row;
    }

    internal static TableField F(TableBaseType type, bool isList = false) => new() { fieldType = type, isList = isList };

    /// <summary>
    /// The tag sets the payload's width and sign: 1 has no payload and means 0, 2 and 7 are a
    /// signed and an unsigned byte, 3 and 8 the same in two bytes, and 4 is a full int. Payloads
    /// are low byte first, so 03 00 80 holds 0x8000, which as a signed 16-bit value is -32768.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x01 }, 0)]
    [InlineData(new byte[] { 0x02, 0xFF }, -1)]
    [InlineData(new byte[] { 0x02, 0x7F }, 127)]
    [InlineData(new byte[] { 0x07, 0xFF }, 255)]
    [InlineData(new byte[] { 0x08, 0xFF, 0xFF }, 65535)]
    [InlineData(new byte[] { 0x03, 0xFF, 0xFF }, -1)]
    [InlineData(new byte[] { 0x03, 0x00, 0x80 }, -32768)]
    [InlineData(new byte[] { 0x04, 0x78, 0x56, 0x34, 0x12 }, 0x12345678)]
    [InlineData(new byte[] { 0x04, 0x00, 0x00, 0x00, 0x80 }, int.MinValue)]
    public void IntCell_WidensEveryAcceptedTag(byte[] cell, int expected)
    {
        var row = Row(cell);
        Assert.Equal(expected, row.ReadIntValue());
        // The cursor must stop right after tag and payload, or the next cell would be read from
        // the wrong place.
        Assert.Equal(cell.Length, row.cursor);
    }

    /// <summary>
    /// Tags 1, 7 and 8 are shared with int cells, while 9 brings four unsigned bytes and 6 brings
    /// eight. No sign is extended, so four bytes of FF give 0xFFFFFFFF and not the largest ulong.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x01 }, 0UL)]
    [InlineData(new byte[] { 0x07, 0xFF }, 255UL)]
    [InlineData(new byte[] { 0x08, 0x34, 0x12 }, 0x1234UL)]
    [InlineData(new byte[] { 0x09, 0xFF, 0xFF, 0xFF, 0xFF }, 0xFFFFFFFFUL)]
    [InlineData(new byte[] { 0x06, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, ulong.MaxValue)]
    public void ULongCell_ZeroExtendsEveryAcceptedTag(byte[] cell, ulong expected)
    {
        Assert.Equal(expected, Row(cell).ReadULongValue());
    }

    /// <summary>
    /// Int cells refuse the wide unsigned tags 6 and 9, ulong cells refuse the signed tags 2, 3 and
    /// 4, and both refuse 0 and 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 5)]
    [InlineData(false, 6)]
    [InlineData(false, 9)]
    [InlineData(false, 10)]
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    [InlineData(true, 5)]
    public void IntegerCell_RejectsTagsOfTheOtherKind(bool isULong, byte tag)
    {
        // Eight bytes follow the tag, enough for the widest payload, so the error can come only
        // from the tag and not from running out of data.
        var row = Row([tag, 1, 2, 3, 4, 5, 6, 7, 8]);
        var e = Assert.Throws<TableReadException>(() => { if (isULong) row.ReadULongValue(); else row.ReadIntValue(); });
        Assert.Equal("数据读取出错了", e.Message);
        Assert.Equal(1, row.cursor); // the tag byte is consumed
    }

    [Fact]
    public void FixedWidthCells_ReadLittleEndian()
    {
        // These cells carry no tag and have fixed sizes: 1 + 2 + 4 + 1 + 1 + 4 + 8 = 21 bytes. The
        // boolean byte 3 shows that a value other than 1 also reads as true.
        var data = new ByteWriter().U8(200).I16(-2).F32(1.5f).U8(0, 3).I32(-7).U64(0x0102030405060708).ToArray();
        var row = Row(data);
        Assert.Equal(200, row.ReadToByte());
        Assert.Equal(-2, row.ReadToInt16());
        Assert.Equal(1.5f, row.ReadToSingle());
        Assert.False(row.ReadToBoolean());
        Assert.True(row.ReadToBoolean());
        Assert.Equal(-7, row.ReadToInt32());
        Assert.Equal(0x0102030405060708UL, row.ReadToUInt64());
        Assert.Equal(data.Length, row.cursor);
    }

    /// <summary>
    /// Only a backslash followed by n is converted; other pairs such as backslash and t stay as two
    /// characters. The stored text of the first case has four characters and the result three.
    /// </summary>
    [Theory]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("\\n\\n", "\n\n")]
    [InlineData("\\t stays", "\\t stays")]
    [InlineData("中文\\n第二行", "中文\n第二行")]
    [InlineData("", "")]
    public void StringCell_TurnsBackslashNIntoLineBreak(string stored, string expected)
    {
        var data = new ByteWriter().Str(stored).ToArray();
        var row = Row(data);
        Assert.Equal(expected, row.ReadString());
        Assert.Equal(data.Length, row.cursor); // the stored length counts both characters
    }

    [Theory]
    [InlineData(new byte[] { 0x04, 0x01 })]                  // int32 payload cut short
    [InlineData(new byte[] { 0x08, 0x01 })]                  // uint16 payload cut short
    [InlineData(new byte[] { })]                             // no tag at all
    public void IntCell_ReadPastRowEnd_Throws(byte[] cell)
    {
        Assert.Throws<TableReadException>(() => Row(cell).ReadIntValue());
    }

    [Fact]
    public void StringCell_LongerThanRowOrNegative_Throws()
    {
        // The length prefix claims 10 while only two bytes follow it; the next line tries a
        // negative length.
        Assert.Throws<TableReadException>(() => Row(new ByteWriter().I32(10).U8(65, 66).ToArray()).ReadString());
        Assert.Throws<TableReadException>(() => Row(new ByteWriter().I32(-1).ToArray()).ReadString());
    }

    [Fact]
    public void IndexReads_FindEveryColumnByWalkingTheCells()
    {
        // Columns: NULL, BYTE, SHORT, INT, FLOAT, BOOL, STRING, ULONG, list INT, list NULL, list STRING, list FLOAT, INT
        var data = new ByteWriter()
            .U8(9)                                   // BYTE
            .I16(-300)                               // SHORT
            .U8(0x08).U8(0x10, 0x27)                 // INT 10000 (tag 8)
            .F32(2.25f)                              // FLOAT
            .U8(1)                                   // BOOL
            .Str("hi\\n")                            // STRING
            .U8(0x06).U64(1UL << 40)                 // ULONG
            .I32(3).U8(0x01).U8(0x02, 0xFE).U8(0x04).I32(70000) // list INT [0, -2, 70000]
            .I32(5)                                  // list NULL: count alone
            .I32(2).Str("a").Str("bc")               // list STRING
            .I32(2).F32(0.5f).F32(-1f)               // list FLOAT
            .U8(0x07, 42)                            // INT 42
            .ToArray();
        // The fields must follow the order of the cells above exactly: the bytes do not say which
        // column they belong to, so one wrong type would shift all later columns.
        var row = Row(data,
            F(TableBaseType.NULL), F(TableBaseType.BYTE), F(TableBaseType.SHORT), F(TableBaseType.INT), F(TableBaseType.FLOAT),
            F(TableBaseType.BOOL), F(TableBaseType.STRING), F(TableBaseType.ULONG), F(TableBaseType.INT, true),
            F(TableBaseType.NULL, true), F(TableBaseType.STRING, true), F(TableBaseType.FLOAT, true), F(TableBaseType.INT));

        // The last column is read first, which forces a walk over each kind of cell and list
        // before it. The reads after it go back to earlier columns, so their recorded positions
        // are tested too.
        Assert.Equal(42, row.ReadInt(12));
        Assert.Equal(9, row.ReadByte(1));
        Assert.Equal(-300, row.ReadShort(2));
        Assert.Equal(10000, row.ReadInt(3));
        Assert.Equal(2.25f, row.ReadFloat(4));
        Assert.True(row.ReadBool(5));
        Assert.Equal("hi\n", row.ReadString(6));
        Assert.Equal(1UL << 40, row.ReadULong(7));
        Assert.Equal([0, -2, 70000], row.ReadListInt(8));
        Assert.Equal(["a", "bc"], row.ReadListStr(10));
        Assert.Equal([0.5f, -1f], row.ReadListFloat(11));
        // A NULL column takes no bytes and a list of NULL only its count.
        Assert.Equal(row.cursorIndex![0], row.cursorIndex[1]);
        Assert.Equal(row.cursorIndex[9] + 4, row.cursorIndex[10]);
    }

    [Fact]
    public void IndexReads_BadTagBeforeTheColumn_Throws()
    {
        // Tag 5 has no known width, so the walk cannot get past column 0, although column 1 itself
        // holds a sound cell with the value 1.
        var row = Row([0x05, 0x00, 0x07, 0x01], F(TableBaseType.INT), F(TableBaseType.INT));
        var e = Assert.Throws<TableReadException>(() => row.ReadInt(1));
        Assert.Equal("数据读取出错了", e.Message);
    }

    [Fact]
    public void IndexStringRead_PassesTranslatableTextsThroughTheFilter()
    {
        var data = new ByteWriter().Str("plain").Str("translated").ToArray();
        // Only the second field is marked BeTranslate; the first has the same type and shows that
        // unmarked strings bypass the filter.
        var row = Row(data, F(TableBaseType.STRING), new TableField { fieldType = TableBaseType.STRING, define = TableDefine.BeTranslate });
        CSVHelper.textFilter = (text, table) => $"[{table}:{text}]";
        try
        {
            Assert.Equal("plain", row.ReadString(0));
            Assert.Equal("[test:translated]", row.ReadString(1));
        }
        finally
        {
            // The filter is static, so leaving it set would alter the strings that other tests
            // read.
            CSVHelper.textFilter = null;
        }
    }

    [Fact]
    public void DescriptorWords_MapToRolesAndTypes()
    {
        var f = new TableField();
        f.SetDefine("key");
        Assert.Equal(TableDefine.Key, f.define);
        f.SetDefine("del");
        Assert.Equal(TableDefine.Null, f.define);
        f.SetFieldType("ulong");
        Assert.Equal(TableBaseType.ULONG, f.fieldType);
        // An unknown type word throws and leaves the field as it was, so ULONG from the call
        // before must still be there.
        var e = Assert.Throws<ArgumentException>(() => f.SetFieldType("double"));
        Assert.Equal("SetFieldType", e.Message);
        Assert.Equal(TableBaseType.ULONG, f.fieldType);
    }
}

/// <summary>Index-based reads of damaged rows: one clear error, however large the counts the row claims.</summary>
public class DamagedCellReadTests
{
    static CSVBytesData Row(byte[] data, params TableField[] fields) => CellReadTests.Row(data, fields);
    static TableField F(TableBaseType type, bool isList = false) => CellReadTests.F(type, isList);
    /// <summary>
    /// Low byte first this is 0x7FFFFFFF, or 2147483647, the largest count an int can hold.
    /// </summary>
    static readonly byte[] hugeCount = [0xFF, 0xFF, 0xFF, 0x7F];

    /// <summary>
    /// Each list starts with its count and then holds only a few readable elements: zeros for INT,
    /// an empty string for STRING and 1.0 for FLOAT. The BYTE count is int.MinValue.
    /// </summary>
    public static TheoryData<TableBaseType, byte[]> HugeLists => new()
    {
        { TableBaseType.INT, [.. hugeCount, 0x01, 0x01, 0x01] },
        { TableBaseType.STRING, [.. hugeCount, 0x00, 0x00, 0x00, 0x00] },
        { TableBaseType.FLOAT, [.. hugeCount, 0x00, 0x00, 0x80, 0x3F] },
        { TableBaseType.BYTE, [0x00, 0x00, 0x00, 0x80, 0x05] }, // a negative count
    };

    [Theory]
    [MemberData(nameof(HugeLists))]
    public void ListClaimingMoreThanTheRowHolds_IsOneReadError(TableBaseType type, byte[] data)
    {
        // Twenty zero bytes give the walk more to go through before the row ends: as strings they
        // read as five more empty ones, as floats they are zeros.
        var row = Row([.. data, .. new byte[20]], F(type, isList: true), F(TableBaseType.INT));
        var e = Assert.Throws<TableReadException>(() => row.ReadInt(1));
        Assert.StartsWith("数据读取出错了", e.Message);
        // The partly walked row answers the same way at once, never with an index fault.
        Assert.Throws<TableReadException>(() => row.ReadInt(1));
    }

    [Fact]
    public void ListOfNull_SkipsInConstantTime_AndTheNextColumnReads()
    {
        // Elements of a NULL list take no bytes, so the walk need only pass the four count bytes
        // instead of looping two billion times. Column 1 then starts at tag 7 with 0x2A, which is
        // 42.
        var row = Row([.. hugeCount, 0x07, 0x2A], F(TableBaseType.NULL, isList: true), F(TableBaseType.INT));
        Assert.Equal(42, row.ReadInt(1));
    }

    /// <summary>
    /// With two columns the valid indexes are 0 and 1, so 2 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void ColumnIndexOutsideTheRow_IsAReadErrorNamingTheTable(int index)
    {
        var row = Row([0x01, 0x01], F(TableBaseType.INT), F(TableBaseType.INT));
        var e = Assert.Throws<TableReadException>(() => row.ReadInt(index));
        Assert.Contains("test", e.Message);
    }

    /// <summary>
    /// The lengths are int.MaxValue and -2. Adding the first to the cursor would overflow an int,
    /// so a bounds check written as such a sum could let it through.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x41 })]
    [InlineData(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0x41 })]
    public void StringLengthBeyondTheRow_IsAReadError(byte[] data)
    {
        var row = Row(data, F(TableBaseType.STRING), F(TableBaseType.INT));
        Assert.Throws<TableReadException>(() => row.ReadInt(1));
        // Clearing the recorded positions makes the row start over, and column 0 has no cells
        // before it, so the bad length is now met while reading the string and not while skipping
        // it.
        row.cursorIndex = null;
        Assert.Throws<TableReadException>(() => row.ReadString(0));
    }

    [Fact]
    public void NonFiniteFloatCell_ReadsAsZero_ThroughTheRowClass()
    {
        var schema = new TableSchema<FloatRow>("floats", 1).Int("id", (r, v) => r.id = v).Float("speed", (r, v) => r.speed = v);
        // The bit patterns of positive infinity, negative infinity and NaN. The second needs
        // unchecked because the literal is larger than int.MaxValue.
        foreach (var bits in new[] { 0x7F800000, unchecked((int)0xFF800000), 0x7FC00000 })
        {
            var data = new List<byte> { 0x04 };
            data.AddRange(BitConverter.GetBytes(7));
            data.AddRange(BitConverter.GetBytes(bits));
            var raw = Row([.. data], F(TableBaseType.INT), F(TableBaseType.FLOAT));
            var row = new FloatRow();
            raw.BeginLoad();
            // The columns decode in schema order, first the tagged int and then the four bare
            // float bytes. The id of 7 shows that replacing the speed leaves its neighbour alone.
            foreach (var c in schema.TypedColumns) c.Decode(row, raw);
            Assert.Equal(7, row.id);
            Assert.Equal(0f, row.speed);
        }
    }

    sealed class FloatRow
    {
        public int id;
        public float speed;
    }
}
