using System.Globalization;
using System.Text;
using RailStrike.Engine;

namespace Talmor;

/// <summary>Turns file bytes into their stored form and back. The path is for information only.</summary>
public interface IEncrypt
{
    byte[] Encrypt(byte[] byteText, string filePath);
    byte[] Decrypt(byte[] showText, string filePath);
}

/// <summary>
/// Where the scrambler's key text comes from: <see cref="Key"/>, which starts as the environment variable
/// <c>RAILSTRIKE_SCRAMBLE_KEY</c> when it is set and as <see cref="DefaultKey"/> otherwise.
/// </summary>
public static class ScramblerSettings
{
    public const string EnvironmentVariable = "RAILSTRIKE_SCRAMBLE_KEY";
    public const string DefaultKey = "RailStrikePacker";

    // The current runtime's key, read from the environment on first use.
    sealed class State { public string? Key; }

    /// <summary>The key text scramblers made from now on use; an empty text means the default.</summary>
    public static string Key
    {
        get
        {
            var state = Talmor.Common.RuntimeState<State>.Current;
            return state.Key ??= FromEnvironment();
        }
        set => Talmor.Common.RuntimeState<State>.Current.Key = string.IsNullOrEmpty(value) ? DefaultKey : value;
    }

    static string FromEnvironment()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrEmpty(fromEnv) ? DefaultKey : fromEnv;
    }
}

/// <summary>
/// The block scrambler: every block of 256 bytes is reversed in place and XORed with the key's first byte.
/// Doing it twice gives the input back, so decrypting is the same operation.
/// </summary>
public sealed class CustomEncrypt : IEncrypt
{
    public const int partLength = 256;

    readonly string keyString;
    byte[]? box;
    byte[]? cache;

    public CustomEncrypt() : this(ScramblerSettings.Key) { }

    public CustomEncrypt(string keyString)
    {
        if (string.IsNullOrEmpty(keyString)) throw new ArgumentException("the scrambler needs a key text", nameof(keyString));
        this.keyString = keyString;
    }

    public byte[] Encrypt(byte[] byteText, string filePath)
    {
        box ??= Encoding.UTF8.GetBytes(keyString);
        cache ??= new byte[partLength];
        var k = box[0];
        for (var start = 0; start < byteText.Length; start += partLength)
        {
            var n = Math.Min(partLength, byteText.Length - start);
            for (var i = 0; i < n; i++) cache[i] = byteText[start + n - 1 - i];
            for (var i = 0; i < n; i++) byteText[start + i] = (byte)(cache[i] ^ k);
        }
        return byteText;
    }

    public byte[] Decrypt(byte[] showText, string filePath) => Encrypt(showText, filePath);
}

/// <summary>Marks an asset bundle's bytes with a three-byte header; reading it back is not provided.</summary>
public sealed class ABEncrypt : IEncrypt
{
    internal static readonly byte[] Marker = [0x52, 0x53, 0x42];

    public byte[] Encrypt(byte[] byteText, string filePath)
    {
        var result = new byte[Marker.Length + byteText.Length];
        Marker.CopyTo(result, 0);
        byteText.CopyTo(result, Marker.Length);
        return result;
    }

    public byte[] Decrypt(byte[] showText, string filePath) => throw new NotImplementedException("asset-bundle bytes are never read back");
}

/// <summary>The scrambler and marker the tools use, and a small dump and log for looking at bytes.</summary>
public static class EncryptTool
{
    // The current runtime's scramblers, log and switches.
    sealed class State
    {
        public IEncrypt encryptAlg = new CustomEncrypt();
        public IEncrypt abEncrypt = new ABEncrypt();
        public string log = "";
        public string logFileName = "GlobalGameManager.lua";
        public bool isShowAll;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    public static IEncrypt encryptAlg { get => S.encryptAlg; set => S.encryptAlg = value; }
    public static IEncrypt abEncrypt { get => S.abEncrypt; set => S.abEncrypt = value; }
    static string log { get => S.log; set => S.log = value; }
    public static string logFileName { get => S.logFileName; set => S.logFileName = value; }
    public static bool isShowAll { get => S.isShowAll; set => S.isShowAll = value; }

    /// <summary>Every line <see cref="Log"/> took so far.</summary>
    public static string LoggedText => log;

    public static byte[] Encrypt(byte[] bytes, string path) => encryptAlg.Encrypt(bytes, path);
    public static byte[] Decrypt(byte[] bytes, string path) => encryptAlg.Decrypt(bytes, path);
    public static byte[] ABEncrypt(byte[] bytes, string path) => abEncrypt.Encrypt(bytes, path);

    /// <summary>Keeps the text (with a line break) and logs it as an error, exactly as written.</summary>
    public static void Log(string? text)
    {
        if (text == null) return;
        text += "\n";
        log += text;
        RailStrike.Engine.Log.Error(text);
    }

    /// <summary>"长度：N\n" then "v|" per byte, in decimal or binary; 50 bytes or more show the first and last 25 unless <paramref name="showAll"/>.</summary>
    public static string GetStrByByteList(byte[] bytes, bool showAll, bool isByts)
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "长度：{0}\n", bytes.Length);
        void Add(byte b) => sb.Append(isByts ? Convert.ToString(b, 2) : b.ToString(CultureInfo.InvariantCulture)).Append('|');
        if (bytes.Length >= 50 && !showAll)
        {
            for (var i = 0; i < 25; i++) Add(bytes[i]);
            for (var i = bytes.Length - 25; i < bytes.Length; i++) Add(bytes[i]);
        }
        else foreach (var b in bytes) Add(b);
        return sb.ToString();
    }
}
