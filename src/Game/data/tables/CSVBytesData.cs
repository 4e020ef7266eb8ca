/*
 * Decodes the cells of one table row from its little-endian bytes. Sequential and index-based
 * reads share one cursor: a sequential read takes bytes there and moves it on, while an
 * index-based read first puts it at the column's start and then calls the same sequential methods.
 * Init has to supply the bytes and columns first, and BeginLoad rewinds the cursor before a decode
 * from the first column. An index-based read in the middle of a sequential decode would therefore
 * make it lose its place. Bytes that do not fit the expected layout raise TableReadException.
 */
using System.Buffers.Binary;
using System.Text;

namespace RailStrike.Game;

/// <summary>
/// One raw row exactly as stored in its table file. Typed rows decode it once with the sequential
/// reads; the index-based reads find a column by walking the row's cells.
/// </summary>
public sealed class CSVBytesData
{
    const string ReadError = "数据读取出错了";

    public List<TableField> fieldList = new();
    /// <summary>
    /// Start offsets in the order of fieldList, null until the first index-based read has
    /// SetCursorIndex build them.
    /// </summary>
    public List<int>? cursorIndex;
    public byte[] fieldData = [];
    public bool isLog = true;
    public int cursor;
    public string tableName = "";

    /// <summary>
    /// Keeps the caller's array and column list rather than copies, so changing either after the
    /// offsets are found would make those offsets wrong.
    /// </summary>
    public void Init(byte[] allFieldData, List<TableField> fieldList, string tableName)
    {
        fieldData = allFieldData;
        this.fieldList = fieldList;
        this.tableName = tableName;
    }

    public void BeginLoad() => cursor = 0;

    // ---- sequential reads ----

    ReadOnlySpan<byte> Take(int count)
    {
        // The count is subtracted from the length, not added to the cursor, because the sum could
        // overflow: with cursor 10 and count int.MaxValue it would turn negative and pass. A
        // refused read leaves the cursor where it was.
        if (count < 0 || cursor < 0 || cursor > fieldData.Length - count)
            throw new TableReadException(ReadError);
        var span = new ReadOnlySpan<byte>(fieldData, cursor, count);
        cursor += count;
        return span;
    }

    AttrType ReadAttrType() => (AttrType)Take(1)[0];

    public bool ReadToBoolean() => Take(1)[0] != 0;
    public sbyte ReadToSByte() => (sbyte)Take(1)[0];
    public byte ReadToByte() => Take(1)[0];
    public short ReadToInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadToUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadToInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadToUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadToInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadToUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadToSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>
    /// An integer cell is a tag byte followed by only as many bytes as the tag calls for, so zero
    /// takes one byte and a short three. Tags for unsigned 32-bit and 64-bit values are refused
    /// here. The accepted tags must stay the same as in TaggedSize, or the walk and the read would
    /// disagree.
    /// </summary>
    public int ReadIntValue() => ReadAttrType() switch
    {
        AttrType.Type_Zero => 0,
        AttrType.Type_SByte => ReadToSByte(),
        AttrType.Type_Short => ReadToInt16(),
        AttrType.Type_Int => ReadToInt32(),
        AttrType.Type_Byte => ReadToByte(),
        AttrType.Type_UShort => ReadToUInt16(),
        _ => throw new TableReadException(ReadError),
    };

    public ulong ReadULongValue() => ReadAttrType() switch
    {
        AttrType.Type_Zero => 0,
        AttrType.Type_ULong => ReadToUInt64(),
        AttrType.Type_Byte => ReadToByte(),
        AttrType.Type_UShort => ReadToUInt16(),
        AttrType.Type_UInt => ReadToUInt32(),
        _ => throw new TableReadException(ReadError),
    };

    public string ReadString()
    {
        // The prefix counts UTF-8 bytes, not characters, so "é" has length 2. Take refuses a
        // negative or overlong length.
        var length = ReadToInt32();
        var text = Encoding.UTF8.GetString(Take(length));
        // A backslash followed by the letter n in the stored text becomes a real line break.
        return text.Contains("\\n", StringComparison.Ordinal) ? text.Replace("\\n", "\n", StringComparison.Ordinal) : text;
    }

    public int ReadListLength() => ReadToInt32();

    // ---- index-based reads ----

    /// <summary>Size of one tagged integer element at <paramref name="offset"/>, tag included.</summary>
    int TaggedSize(int offset, bool isULong)
    {
        // Only the tag's own position is checked here; the walk checks the bytes after it in
        // Advance.
        if (offset < 0 || offset >= fieldData.Length) throw new TableReadException(ReadError);
        var tag = (AttrType)fieldData[offset];
        return (tag, isULong) switch
        {
            (AttrType.Type_Zero, _) => 1,
            (AttrType.Type_SByte, false) => 2,
            (AttrType.Type_Short, false) => 3,
            (AttrType.Type_Int, false) => 5,
            (AttrType.Type_Byte, _) => 2,
            (AttrType.Type_UShort, _) => 3,
            (AttrType.Type_UInt, true) => 5,
            (AttrType.Type_ULong, true) => 9,
            _ => throw new TableReadException(ReadError),
        };
    }

    int Int32At(int offset)
    {
        if (offset < 0 || offset > fieldData.Length - 4) throw new TableReadException(ReadError);
        return BinaryPrimitives.ReadInt32LittleEndian(fieldData.AsSpan(offset, 4));
    }

    int ElementSize(TableBaseType type, int offset) => type switch
    {
        TableBaseType.BYTE or TableBaseType.BOOL => 1,
        TableBaseType.SHORT => 2,
        TableBaseType.INT => TaggedSize(offset, false),
        TableBaseType.FLOAT => 4,
        TableBaseType.STRING => StringCellSize(offset),
        TableBaseType.ULONG => TaggedSize(offset, true),
        _ => 0,
    };

    int StringCellSize(int offset)
    {
        var n = Int32At(offset);
        // Comparing with what is left after the prefix also keeps 4 + n from overflowing.
        if (n < 0 || n > fieldData.Length - offset - 4) throw new TableReadException(ReadError);
        return 4 + n;
    }

    /// <summary>
    /// Finds each column's start offset by walking the row once. Damaged data (a count or a length that runs past
    /// the row's bytes, a bad tag) raises one <see cref="TableReadException"/>; the walk never costs more than
    /// the row's length, whatever the counts say.
    /// </summary>
    public void SetCursorIndex()
    {
        if (cursorIndex != null) return;
        // Assigned before the walk, so a walk that throws is not repeated: columns already located
        // stay readable, and later ones are refused by SetListCursorIndex.
        cursorIndex = new List<int>();
        var offset = 0;
        foreach (var field in fieldList)
        {
            // Recorded before the cell is measured. For a short-tagged INT, the string "ab" and a
            // BOOL, the starts are 0, 3 and 9 (1 + 2 bytes, then 4 + 2).
            cursorIndex.Add(offset);
            if (!field.isList)
            {
                offset = Advance(offset, ElementSize(field.fieldType, offset));
                continue;
            }
            var count = Int32At(offset);
            offset += 4;
            if (count < 0) throw new TableReadException(ReadError);
            // -1 marks kinds whose elements vary in size and must be measured one by one.
            var fixedSize = field.fieldType switch
            {
                TableBaseType.BYTE or TableBaseType.BOOL => 1,
                TableBaseType.SHORT => 2,
                TableBaseType.FLOAT => 4,
                TableBaseType.INT or TableBaseType.STRING or TableBaseType.ULONG => -1,
                _ => 0,
            };
            // The product below is a long because 1,000,000,000 floats need 4,000,000,000 bytes,
            // more than an int holds; Advance then refuses it.
            if (fixedSize >= 0)
            {
                // Elements of one size: the whole list is skipped at once (a list of NULL is its count alone).
                offset = Advance(offset, (long)count * fixedSize);
                continue;
            }
            // Every element of these kinds takes at least one byte, so the count cannot outrun the row.
            if (count > fieldData.Length - offset) throw new TableReadException(ReadError);
            for (var i = 0; i < count; i++) offset = Advance(offset, ElementSize(field.fieldType, offset));
        }
    }

    /// <summary>The offset after a cell of <paramref name="size"/> bytes at <paramref name="offset"/>; past the row's end is an error.</summary>
    int Advance(int offset, long size)
    {
        // Once this passes, size is within the row's length, so the cast and the sum below fit an
        // int.
        if (size < 0 || size > fieldData.Length - (long)offset) throw new TableReadException(ReadError);
        return offset + (int)size;
    }

    public void SetListCursorIndex(int index)
    {
        SetCursorIndex();
        if (index < 0 || index >= cursorIndex!.Count)
            throw new TableReadException($"{ReadError}: column {index} of table {tableName} does not exist ({fieldList.Count} columns)");
        // For a list column this is the position of its count, which ReadList reads next.
        cursor = cursorIndex[index];
    }

    public bool ReadBool(int index) { SetListCursorIndex(index); return ReadToBoolean(); }
    public byte ReadByte(int index) { SetListCursorIndex(index); return ReadToByte(); }
    public short ReadShort(int index) { SetListCursorIndex(index); return ReadToInt16(); }
    public int ReadInt(int index) { SetListCursorIndex(index); return ReadIntValue(); }
    public ulong ReadULong(int index) { SetListCursorIndex(index); return ReadULongValue(); }
    public float ReadFloat(int index) { SetListCursorIndex(index); return ReadToSingle(); }

    public string ReadString(int index)
    {
        SetListCursorIndex(index);
        var text = ReadString();
        var filter = CSVHelper.textFilter;
        // Only columns marked BeTranslate go through the filter, and only on this path; sequential
        // reads return the text unfiltered.
        if (filter != null && index < fieldList.Count && fieldList[index].define == TableDefine.BeTranslate)
            text = filter(text, tableName);
        return text;
    }

    List<T> ReadList<T>(int index, Func<T> read)
    {
        SetListCursorIndex(index);
        var count = ReadListLength();
        // The element readers passed in take at least one byte each, so a larger count is damage.
        // Checking before the list is created keeps a corrupt count from reserving huge memory.
        if (count < 0 || count > fieldData.Length - cursor) throw new TableReadException(ReadError);
        var list = new List<T>(count);
        for (var i = 0; i < count; i++) list.Add(read());
        return list;
    }

    public List<bool> ReadListBool(int index) => ReadList(index, ReadToBoolean);
    public List<byte> ReadListByte(int index) => ReadList(index, ReadToByte);
    public List<short> ReadListShort(int index) => ReadList(index, ReadToInt16);
    public List<int> ReadListInt(int index) => ReadList(index, ReadIntValue);
    public List<ulong> ReadListULong(int index) => ReadList(index, ReadULongValue);
    /// <summary>
    /// Binds to the ReadString without an index, so list elements do not pass through the text
    /// filter.
    /// </summary>
    public List<string> ReadListStr(int index) => ReadList(index, ReadString);
    public List<float> ReadListFloat(int index) => ReadList(index, ReadToSingle);
}
