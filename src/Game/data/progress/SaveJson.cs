using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RailStrike.Game;

/// <summary>
/// The save file's text: the whole record on one line, keys in member order, doubles in the invariant
/// general format with ".0" added to whole numbers, maps keyed by decimal text.
/// </summary>
public static class SaveJson
{
    /// <summary>The record's text; a number that JSON cannot hold (or that is out of range) is written as its default.</summary>
    public static string Write(SaveData d)
    {
        d.Sanitize();
        var sb = new StringBuilder(1024);
        sb.Append('{');
        var first = true;
        void Name(string n)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(n).Append("\":");
        }
        void Int(string n, int v) { Name(n); sb.Append(v.ToString(CultureInfo.InvariantCulture)); }
        void Dbl(string n, double v) { Name(n); sb.Append(FormatDouble(v)); }
        void Bool(string n, bool v) { Name(n); sb.Append(v ? "true" : "false"); }
        void Str(string n, string? v) { Name(n); if (v == null) sb.Append("null"); else AppendString(sb, v); }

        Int("HaveMoney", d.HaveMoney);
        Int("HaveDiamonds", d.HaveDiamonds);
        Int("CurrenPower", d.CurrenPower);
        Int("MaxPower", d.MaxPower);
        Dbl("MouseDPI", d.MouseDPI);
        Bool("MusicToggle", d.MusicToggle);
        Bool("EffectToggle", d.EffectToggle);
        Bool("AnimAssistToggle", d.AnimAssistToggle);
        Dbl("Power_Start_Time", d.Power_Start_Time);
        Dbl("Earning_Start_Time", d.Earning_Start_Time);
        Dbl("Times_Refresh_Time", d.Times_Refresh_Time);
        Dbl("Supply_Start_Time", d.Supply_Start_Time);
        Int("DiamondAdTimes", d.DiamondAdTimes);
        Int("CoinAdTimes", d.CoinAdTimes);
        Int("PowerAdTimes", d.PowerAdTimes);
        Int("AirdropAdTimes", d.AirdropAdTimes);
        Int("CurrenPassLevelID", d.CurrenPassLevelID);
        Int("CurrenMapID", d.CurrenMapID);
        Str("Version", d.Version);
        Int("CurreGunID", d.CurreGunID);
        Int("currenTalkID", d.currenTalkID);
        Int("GatLinMakeTimes", d.GatLinMakeTimes);
        Dbl("GatLinMake_Start_Time", d.GatLinMake_Start_Time);
        Int("GM3Times", d.GM3Times);
        Int("GM3Hard", d.GM3Hard);
        Int("GM3Currentlevel", d.GM3Currentlevel);
        Name("MapInfos");
        sb.Append('{');
        var firstEntry = true;
        foreach (var (k, v) in d.MapInfos)
        {
            if (!firstEntry) sb.Append(',');
            firstEntry = false;
            AppendString(sb, k);
            sb.Append(":{\"LevelID\":").Append(v.LevelID.ToString(CultureInfo.InvariantCulture))
              .Append(",\"Hard\":").Append(v.Hard.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        sb.Append('}');
        Int("CurrentMapid", d.CurrentMapid);
        Bool("IsEndlessMode", d.IsEndlessMode);
        Name("gunDatas");
        AppendIntMap(sb, d.gunDatas);
        Name("incomes");
        AppendIntMap(sb, d.incomes);
        Int("SaveVersion", d.SaveVersion);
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

    static void AppendIntMap(StringBuilder sb, Dictionary<string, int> map)
    {
        sb.Append('{');
        var first = true;
        foreach (var (k, v) in map)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendString(sb, k);
            sb.Append(':').Append(v.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append('}');
    }

    static void AppendString(StringBuilder sb, string s)
    {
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
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "HaveMoney": d.HaveMoney = Int(v); break;
                case "HaveDiamonds": d.HaveDiamonds = Int(v); break;
                case "CurrenPower": d.CurrenPower = Int(v); break;
                case "MaxPower": d.MaxPower = Int(v); break;
                case "MouseDPI": d.MouseDPI = Dbl(v); break;
                case "MusicToggle": d.MusicToggle = v.GetBoolean(); break;
                case "EffectToggle": d.EffectToggle = v.GetBoolean(); break;
                case "AnimAssistToggle": d.AnimAssistToggle = v.GetBoolean(); break;
                case "Power_Start_Time": d.Power_Start_Time = Dbl(v); break;
                case "Earning_Start_Time": d.Earning_Start_Time = Dbl(v); break;
                case "Times_Refresh_Time": d.Times_Refresh_Time = Dbl(v); break;
                case "Supply_Start_Time": d.Supply_Start_Time = Dbl(v); break;
                case "DiamondAdTimes": d.DiamondAdTimes = Int(v); break;
                case "CoinAdTimes": d.CoinAdTimes = Int(v); break;
                case "PowerAdTimes": d.PowerAdTimes = Int(v); break;
                case "AirdropAdTimes": d.AirdropAdTimes = Int(v); break;
                case "CurrenPassLevelID": d.CurrenPassLevelID = Int(v); break;
                case "CurrenMapID": d.CurrenMapID = Int(v); break;
                case "Version": d.Version = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); break;
                case "CurreGunID": d.CurreGunID = Int(v); break;
                case "currenTalkID": d.currenTalkID = Int(v); break;
                case "GatLinMakeTimes": d.GatLinMakeTimes = Int(v); break;
                case "GatLinMake_Start_Time": d.GatLinMake_Start_Time = Dbl(v); break;
                case "GM3Times": d.GM3Times = Int(v); break;
                case "GM3Hard": d.GM3Hard = Int(v); break;
                case "GM3Currentlevel": d.GM3Currentlevel = Int(v); break;
                case "CurrentMapid": d.CurrentMapid = Int(v); break;
                case "IsEndlessMode": d.IsEndlessMode = v.GetBoolean(); break;
                case "SaveVersion": d.SaveVersion = Int(v); break;
                case "MapInfos":
                    foreach (var e in Entries(v))
                    {
                        if (e.Value.ValueKind != JsonValueKind.Object) { d.MapInfos[e.Name] = new MapInfo(-1, -1); continue; }
                        var level = e.Value.TryGetProperty("LevelID", out var l) && l.ValueKind == JsonValueKind.Number ? Int(l) : -1;
                        var hard = e.Value.TryGetProperty("Hard", out var h) && h.ValueKind == JsonValueKind.Number ? Int(h) : -1;
                        d.MapInfos[e.Name] = new MapInfo(level, hard);
                    }
                    break;
                case "gunDatas":
                    foreach (var e in Entries(v)) d.gunDatas[e.Name] = e.Value.ValueKind == JsonValueKind.Number ? Int(e.Value) : int.MinValue;
                    break;
                case "incomes":
                    foreach (var e in Entries(v)) d.incomes[e.Name] = e.Value.ValueKind == JsonValueKind.Number ? Int(e.Value) : int.MinValue;
                    break;
            }
        }
        d.Sanitize();
        return d;
    }

    static IEnumerable<JsonProperty> Entries(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new JsonException("a map of the save is not an object");

    /// <summary>A number too large for a double reads as infinity, which <see cref="SaveData.Sanitize"/> replaces.</summary>
    static double Dbl(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException("a number of the save is not a number");
        return v.TryGetDouble(out var d) ? d : double.PositiveInfinity;
    }

    static int Int(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException("a number of the save is not a number");
        if (v.TryGetInt32(out var i)) return i;
        if (!v.TryGetDouble(out var d)) throw new JsonException("number out of range");
        if (d is > int.MaxValue or < int.MinValue || double.IsNaN(d)) throw new JsonException("number out of range");
        return (int)d;
    }
}
