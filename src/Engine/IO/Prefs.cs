using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// Integer key-values kept between runs (0 until set), in "prefs.json" in the persistent data folder.
/// Writes replace the file atomically; a damaged file is logged, kept aside as "prefs.json.bad" and the
/// store starts empty.
/// </summary>
public static class Prefs
{
    static Dictionary<string, int>? values;
    static string? loadedFrom;
    static bool dirty;

    public const string FileName = "prefs.json";

    static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static Dictionary<string, int> Values
    {
        get
        {
            var path = FilePath;
            if (values == null || loadedFrom != path) Load(path);
            return values!;
        }
    }

    static void Load(string path)
    {
        loadedFrom = path;
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        // A write cut short leaves its temporary file; the store itself is whole either way.
        try { if (File.Exists(path + AtomicFile.TempSuffix)) File.Delete(path + AtomicFile.TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            if (read == null) throw new JsonException("empty preferences");
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file damaged, starting empty: {path}: {e.Message}");
            try { File.Copy(path, path + ".bad", overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        dirty = true;
        Save();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) { dirty = true; Save(); }
    }

    public static void DeleteAll()
    {
        Values.Clear();
        dirty = true;
        Save();
    }

    /// <summary>Writes the store now; false (and a log line) when the disk refused.</summary>
    public static bool Save()
    {
        if (!dirty) return true;
        try
        {
            AtomicFile.Write(FilePath, Serialize(Values));
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The store as one JSON object with its keys in ordinal order, as the serializer writes a sorted
    /// dictionary; written directly, since a battle's result saves the store.
    /// </summary>
    static byte[] Serialize(Dictionary<string, int> store)
    {
        var keys = new string[store.Count];
        store.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 + 32 * keys.Length);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, store[k]);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (tests, data folder changes).</summary>
    public static void Reload() { values = null; dirty = false; }
}
