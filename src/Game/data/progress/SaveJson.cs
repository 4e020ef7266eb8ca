using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RailStrike.Game;

/// <summary>
/// The save file's text: the whole record on one line, keys in the order of <see cref="SaveFields.All"/>, doubles in the invariant
/// general format with ".0" added to whole numbers, maps keyed by decimal text.
/// </summary>
public static class SaveJson
{
    /// <summary>The record's text; a number that JSON cannot hold (or that is out of range) is written as its default.</summary>
    public static string Write(SaveData d) => Write(d, new StringBuilder(1024));

    /// <summary>The record's text built in <paramref name="sb"/> (cleared first), which a writer that saves often keeps.</summary>
    public static string Write(SaveData d, StringBuilder sb)
    {
        d.Sanitize();
        sb.Clear();
        sb.Append('{');
        var first = true;
        foreach (var field in SaveFields.All)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(field.Key).Append("\":");
            field.WriteValue(sb, d);
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Invariant general format, with ".0" when the text has neither a point nor an exponent.</summary>
    public static string FormatDouble(double v)
    {
        var s = v.ToString(CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0 && !double.IsNaN(v) && !double.IsInfinity(v)) s += ".0";
        return s;
    }

    internal static void WriteMaps(StringBuilder sb, Dictionary<string, MapInfo> maps) =>
        WriteEntries(sb, maps, (o, v) => o.Append("{\"LevelID\":").Append(v.LevelID.ToString(CultureInfo.InvariantCulture))
            .Append(",\"Hard\":").Append(v.Hard.ToString(CultureInfo.InvariantCulture)).Append('}'));

    internal static void WriteLevels(StringBuilder sb, Dictionary<string, int> levels) =>
        WriteEntries(sb, levels, (o, v) => o.Append(v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>An object of the entries in the dictionary's order.</summary>
    static void WriteEntries<T>(StringBuilder sb, Dictionary<string, T> entries, Action<StringBuilder, T> writeValue)
    {
        sb.Append('{');
        var first = true;
        foreach (var (k, v) in entries)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, k);
            sb.Append(':');
            writeValue(sb, v);
        }
        sb.Append('}');
    }

    internal static void WriteString(StringBuilder sb, string? s)
    {
        if (s == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Reads a record. Keys the record does not know are skipped; a missing key leaves its member empty;
    /// a value of the wrong kind for a scalar member throws (the file is not a record). Map entries are
    /// taken as they stand: checking them against the tables is the loader's work.
    /// </summary>
    public static SaveData Read(string line)
    {
        try { return ReadRecord(line); }
        catch (Exception e) when (e is not JsonException and not InvalidDataException)
        {
            // Whatever else the text trips (a bad escape, a value of the wrong kind) means the same: not a record.
            throw new InvalidDataException("the save is not a record: " + e.Message, e);
        }
    }

    static SaveData ReadRecord(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the save is not a JSON object");
        var d = SaveData.Empty();
        foreach (var p in root.EnumerateObject())
            if (SaveFields.ByKey.TryGetValue(p.Name, out var field)) field.ReadValue(p.Value, d);
        d.Sanitize();
        return d;
    }

    /// <summary>Map entries as they stand; an entry that is not an object, or lacks a number, reads as (-1, -1) parts.</summary>
    internal static void ReadMaps(JsonElement v, Dictionary<string, MapInfo> maps)
    {
        foreach (var e in Entries(v))
        {
            if (e.Value.ValueKind != JsonValueKind.Object) { maps[e.Name] = new MapInfo(-1, -1); continue; }
            var level = e.Value.TryGetProperty("LevelID", out var l) && l.ValueKind == JsonValueKind.Number ? ReadInt(l) : -1;
            var hard = e.Value.TryGetProperty("Hard", out var h) && h.ValueKind == JsonValueKind.Number ? ReadInt(h) : -1;
            maps[e.Name] = new MapInfo(level, hard);
        }
    }

    /// <summary>Levels by id; a value that is not a number reads as <see cref="int.MinValue"/>, which the loader skips.</summary>
    internal static void ReadLevels(JsonElement v, Dictionary<string, int> levels)
    {
        foreach (var e in Entries(v)) levels[e.Name] = e.Value.ValueKind == JsonValueKind.Number ? ReadInt(e.Value) : int.MinValue;
    }

    static IEnumerable<JsonProperty> Entries(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new JsonException("a map of the save is not an object");

    /// <summary>A number too large for a double reads as infinity, which <see cref="SaveData.Sanitize"/> replaces.</summary>
    internal static double ReadDouble(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException("a number of the save is not a number");
        return v.TryGetDouble(out var d) ? d : double.PositiveInfinity;
    }

    internal static int ReadInt(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException("a number of the save is not a number");
        if (v.TryGetInt32(out var i)) return i;
        if (!v.TryGetDouble(out var d)) throw new JsonException("number out of range");
        if (d is > int.MaxValue or < int.MinValue || double.IsNaN(d)) throw new JsonException("number out of range");
        return (int)d;
    }
}
