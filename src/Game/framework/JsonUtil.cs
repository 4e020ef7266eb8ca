using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Talmor;

/// <summary>JSON text of objects (public fields and properties) for logs and tools.</summary>
public static partial class JsonUtil
{
    static readonly JsonSerializerOptions Compact = Options(false);
    static readonly JsonSerializerOptions Pretty = Options(true);

    static JsonSerializerOptions Options(bool indented) => new()
    {
        WriteIndented = indented,
        IncludeFields = true,
        // Non-ASCII text is left as it is here; UnicodeEscape writes it as \uXXXX when asked.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The object as JSON; indented with <paramref name="prettyPrint"/>, every non-ASCII character as \uXXXX with <paramref name="unicodeEscape"/>.</summary>
    public static string ToJson(object? obj, bool prettyPrint, bool unicodeEscape)
    {
        var text = obj == null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? Pretty : Compact);
        // Outside strings JSON is plain ASCII, so the escape only ever lands inside string values.
        return unicodeEscape ? UnicodeEscape(text) : text;
    }

    public static string ToPrettyJson(object? obj) => ToJson(obj, true, true);

    /// <summary>Every character outside 0x00-0x7F as a backslash, 'u' and its UTF-16 code unit in four lower-case hex digits.</summary>
    public static string UnicodeEscape(string text) =>
        NonAscii().Replace(text, m => string.Format(CultureInfo.InvariantCulture, "\\u{0:x4}", (int)m.Value[0]));

    [GeneratedRegex("[^\\x00-\\x7F]")]
    private static partial Regex NonAscii();
}
