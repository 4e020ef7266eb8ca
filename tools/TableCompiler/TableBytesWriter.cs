/*
 * Collects packed rows in memory and lays them out as one binary table. The caller adds each row
 * with AddRow, then calls ToArray, which writes the row and column counts, four bytes per column,
 * and the rows in the order they were added. The static Write methods encode single cells into the
 * caller's own stream, so a row's data is complete before it gets here. Multi-byte numbers are
 * little-endian.
 */
using System.Buffers.Binary;
using System.Text;
using RailStrike.Game;

namespace RailStrike.Tools.TableCompiler;

/// <summary>Writes the binary table format: header, column descriptors, then one record per row.</summary>
public sealed class TableBytesWriter
{
    readonly MemoryStream output = new();
    readonly List<(byte[] key, byte[] data)> rows = new();
    readonly List<TableColumn> columns;

    public TableBytesWriter(IReadOnlyList<TableColumn> columns) => this.columns = columns.ToList();

    /// <summary>
    /// Keeps the arrays themselves, so the caller must not change them afterwards. Duplicate keys
    /// are not checked here.
    /// </summary>
    public void AddRow(byte[] key, byte[] data) => rows.Add((key, data));

    public byte[] ToArray()
    {
        // Emptying the stream first lets ToArray be called again without repeating earlier output.
        output.SetLength(0);
        WriteInt32(output, rows.Count);
        WriteInt32(output, columns.Count);
        foreach (var c in columns)
        {
            output.WriteByte(1); // isBase
            output.WriteByte(c.IsList ? (byte)1 : (byte)0);
            output.WriteByte((byte)(c.IsKey ? TableDefine.Key : TableDefine.Null));
            output.WriteByte((byte)c.Type);
        }
        foreach (var (key, data) in rows)
        {
            // The key length has one byte, so a key over 255 bytes throws OverflowException
            // instead of being written with a wrong length.
            output.WriteByte(checked((byte)key.Length));
            output.Write(key);
            WriteInt32(output, data.Length);
            output.Write(data);
        }
        return output.ToArray();
    }

    public static void WriteInt32(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        s.Write(b);
    }

    /// <summary>An INT cell with the narrowest width tag that holds the value.</summary>
    public static void WriteTaggedInt(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        // Positive values use unsigned widths and negative ones signed: 200 takes a tag and 1
        // byte, 300 a tag and 2, -5 a tag and the byte 0xFB, 70000 a tag and 4. Zero is the tag
        // alone.
        switch (value)
        {
            case 0:
                s.WriteByte((byte)AttrType.Type_Zero);
                break;
            case >= 1 and <= byte.MaxValue:
                s.WriteByte((byte)AttrType.Type_Byte);
                s.WriteByte((byte)value);
                break;
            case >= sbyte.MinValue and < 0:
                s.WriteByte((byte)AttrType.Type_SByte);
                s.WriteByte(unchecked((byte)(sbyte)value));
                break;
            case > byte.MaxValue and <= ushort.MaxValue:
                s.WriteByte((byte)AttrType.Type_UShort);
                BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)value);
                s.Write(b[..2]);
                break;
            case >= short.MinValue and < sbyte.MinValue:
                s.WriteByte((byte)AttrType.Type_Short);
                BinaryPrimitives.WriteInt16LittleEndian(b, (short)value);
                s.Write(b[..2]);
                break;
            default:
                s.WriteByte((byte)AttrType.Type_Int);
                BinaryPrimitives.WriteInt32LittleEndian(b, value);
                s.Write(b);
                break;
        }
    }

    public static void WriteFloat(Stream s, float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        s.Write(b);
    }

    public static void WriteString(Stream s, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // The prefix counts UTF-8 bytes, not characters: "é" is stored with length 2.
        WriteInt32(s, bytes.Length);
        s.Write(bytes);
    }
}
