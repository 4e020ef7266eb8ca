/*
 * Turns the text of one table source into binary rows, or into a list of located errors. Compile
 * walks the lines, checks the header once, encodes each row's cells through WriteCell and
 * WriteElement, packs the key and hands the row to a TableBytesWriter. Errors in rows are
 * collected rather than thrown, so one run reports them together. A single error means no bytes
 * are returned.
 */
using System.Globalization;
using RailStrike.Game;

namespace RailStrike.Tools.TableCompiler;

/// <summary>A problem in a table source, located by file, line and column (both from 1).</summary>
public sealed record TableSourceError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>The bytes of a compiled table, or the errors that stopped it.</summary>
public sealed record CompileResult(byte[]? Bytes, IReadOnlyList<TableSourceError> Errors)
{
    public bool Ok => Bytes != null && Errors.Count == 0;
}

/// <summary>
/// Compiles one tab-separated table source into the binary table format. The first non-comment line
/// names the columns, which must be exactly the row class's columns in order. List cells separate
/// their elements with '|' (an empty cell is an empty list). Lines starting with '#' and blank lines
/// are skipped. A string may hold the two characters backslash and n; the reader turns them into a line break.
/// </summary>
public static class TsvTableCompiler
{
    public const char ListSeparator = '|';

    public static CompileResult Compile(TableSchema schema, string source, string fileName)
    {
        var errors = new List<TableSourceError>();
        var columns = schema.Columns;
        var writer = new TableBytesWriter(columns);
        // Needs a comparer that looks at content: by default byte arrays compare by reference, and
        // two freshly packed keys would never match.
        var keysSeen = new Dictionary<byte[], int>(ByteArrayComparer.Default);
        var lines = source.Split('\n');
        var headerSeen = false;

        for (var li = 0; li < lines.Length; li++)
        {
            // Counts skipped lines too, so errors point at the line an editor shows.
            var lineNo = li + 1;
            var line = lines[li].TrimEnd('\r');
            if (li == 0) line = line.TrimStart('\uFEFF');
            // This test comes before the split, so a row whose first cell starts with '#' is a
            // comment. A line holding only tabs is not blank and is read as a row.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');

            if (!headerSeen)
            {
                headerSeen = true;
                CheckHeader(schema, cells, fileName, lineNo, errors);
                // Stops at once, because with wrong columns each later cell would be checked
                // against the wrong type.
                if (errors.Count > 0) return new CompileResult(null, errors);
                continue;
            }

            if (cells.Length != columns.Count)
            {
                // Points at the first cell that is missing or extra: with 5 columns, a row of 3
                // cells reports column 4 and a row of 7 reports column 6.
                var col = Math.Min(cells.Length, columns.Count) + 1;
                var what = cells.Length < columns.Count
                    ? $"missing column {columns[cells.Length].Name}: the row has {cells.Length} cells, the table {columns.Count} columns"
                    : $"extra cell: the row has {cells.Length} cells, the table {columns.Count} columns";
                errors.Add(new TableSourceError(fileName, lineNo, col, what));
                continue;
            }

            using var data = new MemoryStream();
            var keyValues = new int[schema.KeyCount];
            var rowOk = true;
            for (var ci = 0; ci < columns.Count; ci++)
            {
                var c = columns[ci];
                var error = WriteCell(data, c, cells[ci], out var scalarInt);
                if (error != null)
                {
                    errors.Add(new TableSourceError(fileName, lineNo, ci + 1, $"{c.Name}: {error}"));
                    rowOk = false;
                    // Goes on to the next cell so that one pass finds all the bad cells in a row.
                    // The partly written data is dropped below.
                    continue;
                }
                // The key comes from the leading KeyCount columns. Their values are also written
                // to the row data like any other cell.
                if (ci < schema.KeyCount) keyValues[ci] = scalarInt;
            }
            if (!rowOk) continue;

            var key = CSVHelper.Pack(keyValues);
            // Only the first use of a key is stored, so a third copy also refers back to the first
            // line.
            if (keysSeen.TryGetValue(key, out var firstLine))
            {
                errors.Add(new TableSourceError(fileName, lineNo, 1,
                    $"duplicate key ({string.Join(", ", keyValues)}), first used on line {firstLine}"));
                continue;
            }
            keysSeen.Add(key, lineNo);
            writer.AddRow(key, data.ToArray());
        }

        // Reached when the source is empty or holds only comments. A header without rows is valid
        // and compiles to a table with zero rows.
        if (!headerSeen)
            errors.Add(new TableSourceError(fileName, 1, 1, "no header line naming the columns"));
        return errors.Count > 0 ? new CompileResult(null, errors) : new CompileResult(writer.ToArray(), errors);
    }

    static void CheckHeader(TableSchema schema, string[] names, string fileName, int lineNo, List<TableSourceError> errors)
    {
        var columns = schema.Columns;
        // Runs to the longer of the two lists, so missing, extra and misnamed columns are all
        // reported in one go. Names must match exactly, including case.
        for (var i = 0; i < Math.Max(names.Length, columns.Count); i++)
        {
            if (i >= names.Length)
                errors.Add(new TableSourceError(fileName, lineNo, i + 1, $"missing column {columns[i].Name}"));
            else if (i >= columns.Count)
                errors.Add(new TableSourceError(fileName, lineNo, i + 1, $"extra column {names[i]}: {schema.TableName} has {columns.Count} columns"));
            else if (names[i] != columns[i].Name)
                errors.Add(new TableSourceError(fileName, lineNo, i + 1, $"column {i + 1} is {names[i]}, expected {columns[i].Name}"));
        }
    }

    /// <summary>Writes one cell; answers the problem or null. <paramref name="scalarInt"/> is the value of a scalar INT cell.</summary>
    static string? WriteCell(Stream s, TableColumn c, string text, out int scalarInt)
    {
        scalarInt = 0;
        if (!c.IsList) return WriteElement(s, c.Type, text, out scalarInt);
        // An empty cell has to be handled apart, since Split would return one empty element. A
        // trailing separator does count: "1|2|" has three elements, and the empty last one fails
        // for INT.
        var parts = text.Length == 0 ? [] : text.Split(ListSeparator);
        // The count goes before the elements, so the list can be read without an end mark.
        TableBytesWriter.WriteInt32(s, parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            var error = WriteElement(s, c.Type, parts[i], out _);
            if (error != null) return $"list element {i + 1}: {error}";
        }
        return null;
    }

    static string? WriteElement(Stream s, TableBaseType type, string text, out int intValue)
    {
        intValue = 0;
        switch (type)
        {
            case TableBaseType.INT:
                // Accepts a sign and digits only. "-5" passes; "", " 5", "5.0", "1,000" and
                // 3000000000, which is out of range, are rejected. The invariant culture keeps
                // results equal on every machine.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out intValue))
                    return $"\"{text}\" is not an int";
                TableBytesWriter.WriteTaggedInt(s, intValue);
                return null;
            case TableBaseType.FLOAT:
                // Exponents such as "1e3" are allowed, but a decimal comma is not. The finite
                // check rejects NaN and infinity, which TryParse accepts.
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    return $"\"{text}\" is not a float";
                TableBytesWriter.WriteFloat(s, f);
                return null;
            case TableBaseType.BOOL:
                // Case matters: "True" is rejected.
                bool? b = text switch { "true" or "1" => true, "false" or "0" => false, _ => null };
                if (b == null) return $"\"{text}\" is not a bool (true, false, 1 or 0)";
                s.WriteByte(b.Value ? (byte)1 : (byte)0);
                return null;
            case TableBaseType.STRING:
                // Text is stored as it stands, without trimming, and an empty cell is a valid
                // empty string.
                TableBytesWriter.WriteString(s, text);
                return null;
            default:
                return $"column type {type} is not supported by the table sources";
        }
    }
}
