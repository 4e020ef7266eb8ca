using System.Buffers.Binary;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Class-wide settings of the table reader: where table files live, the loader hook and the row keys.</summary>
public static class CSVHelper
{
    public const string PATH_NAME = "Data/Table";

    public delegate byte[]? LoadBytesHandler(string path);
    public delegate string TextFilter(string text, string tableName);

    /// <summary>The loader hook; installed once by the loading procedure (see <see cref="LoadTableAsset"/>).</summary>
    public static LoadBytesHandler? loadBytes { private get => S.loadBytes; set => S.loadBytes = value; }

    /// <summary>Optional filter of translatable texts; nothing sets it.</summary>
    public static TextFilter? textFilter { get => S.textFilter; set => S.textFilter = value; }

    // The current runtime's hooks: a new runtime has no loader until one is installed.
    sealed class Hooks
    {
        public LoadBytesHandler? loadBytes;
        public TextFilter? textFilter;
    }

    static Hooks S => Talmor.Common.RuntimeState<Hooks>.Current;

    /// <summary>True once a loader hook is installed.</summary>
    public static bool HasLoader => loadBytes != null;

    public static string Combine(string csv_name) => PATH_NAME + "/" + csv_name;

    public static byte[]? GetBytes(string table_path)
    {
        var hook = loadBytes;
        if (hook == null)
        {
            Log.Error("没有实现加载委托！请先设置loadBytes！");
            return null;
        }
        return hook(table_path);
    }

    /// <summary>
    /// The table-bytes loader the loading procedure installs: the path is cut at its first '.'
    /// ("Data/Table/Map.bytes" → "Data/Table/Map") and the content asset of that name is read.
    /// Answers null when there is no such asset.
    /// </summary>
    public static byte[]? LoadTableAsset(string path)
    {
        var dot = path.IndexOf('.');
        var resourcePath = dot >= 0 ? path[..dot] : path;
        return Resources.LoadBytes(resourcePath, ".bytes");
    }

    public static byte[] GetKey(int key1)
    {
        var key = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(key, key1);
        return key;
    }

    public static byte[] GetKey(int key1, int key2) => Pack(key1, key2);
    public static byte[] GetKey(int key1, int key2, int key3) => Pack(key1, key2, key3);
    public static byte[] GetKey(int key1, int key2, int key3, int key4) => Pack(key1, key2, key3, key4);
    public static byte[] GetKey(int key1, int key2, int key3, int key4, int key5) => Pack(key1, key2, key3, key4, key5);

    /// <summary>The row key of any number of key values: each as 4 little-endian bytes, in key order.</summary>
    public static byte[] Pack(params ReadOnlySpan<int> values)
    {
        var key = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(key.AsSpan(i * 4, 4), values[i]);
        return key;
    }
}

/// <summary>Compares row keys by content. Keys of up to 8 bytes hash by packing, longer ones by FNV-1a and a mix.</summary>
public sealed class ByteArrayComparer : IEqualityComparer<byte[]>
{
    public static readonly ByteArrayComparer Default = new();

    public bool Equals(byte[]? left, byte[]? right)
    {
        if (left == null) return right == null;
        if (right == null) return false;
        return left.AsSpan().SequenceEqual(right);
    }

    public int GetHashCode(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length <= 8)
        {
            ulong packed = 0;
            for (var i = 0; i < key.Length; i++) packed |= (ulong)key[i] << (8 * i);
            return unchecked((int)((uint)packed ^ (uint)(packed >> 32)));
        }
        unchecked
        {
            var hash = 2166136261u;
            foreach (var b in key) hash = (hash ^ b) * 16777619u;
            var h = (int)hash;
            h += h << 13;
            h ^= h >> 7;
            h += h << 3;
            h ^= h >> 17;
            h += h << 5;
            return h;
        }
    }
}
