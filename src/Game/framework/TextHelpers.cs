/*
 * Stateless text, number, bit and hash helpers, formatted and parsed with the invariant culture so
 * results don't change with the device's language. Callers meet three ways of failing. EndId and
 * GetFileID let int.Parse throw, the StrTo methods quietly fall back to a default or zero, and
 * Random and GetMD5 log an error and return a substitute.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RailStrike.Engine;

namespace Utils
{
    public static class StrUtils
    {
        const string numChar = "0123456789";

        /// <summary>Wraps the text in a rich-text colour tag; alpha is dropped.</summary>
        public static string SetColor(string str, Color color) =>
            string.Format(CultureInfo.InvariantCulture, "<color=#{1}{2}{3}>{0}</color>", str, Hex(color.r), Hex(color.g), Hex(color.b));

        /// <summary>
        /// Clamping first keeps each channel to two hex digits: 0.5 gives 127.5, rounded to 128, so
        /// "80", and 1.7 gives "ff".
        /// </summary>
        static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("x2", CultureInfo.InvariantCulture);

        /// <summary>The integer of the name's trailing digits ("Point12" → 12); a name of digits only is read whole.</summary>
        public static int EndId(string name)
        {
            var stripped = name.TrimEnd(numChar.ToCharArray());
            if (stripped.Length == 0) return int.Parse(name, CultureInfo.InvariantCulture);
            // The stripped part ends in a non-digit, so it occurs only once, at the start, and
            // Replace leaves just the trailing digits. A name without trailing digits leaves an
            // empty text, and int.Parse throws.
            return int.Parse(name.Replace(stripped, ""), CultureInfo.InvariantCulture);
        }

        /// <summary>Seconds as "hh:mm:ss.fff" (hours take more digits when needed).</summary>
        public static string ToTimeString(float time)
        {
            // Each cast truncates, so no part rounds up to 60 or 1000: 3661.5 gives
            // "01:01:01.500".
            var hours = (int)(time / 60f / 60f);
            var minutes = (int)(time / 60f % 60f);
            var seconds = (int)(time % 60f);
            var millis = (int)(time * 1000f % 1000f);
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}.{3:000}", hours, minutes, seconds, millis);
        }
    }
}

namespace Talmor
{
    public static class StringUtil
    {
        public static string GetStringWithoutBOM(byte[] bytes)
        {
            // GetString would keep a byte order mark as a leading character, so its bytes are
            // skipped by offset. The length test runs first to keep short arrays from being
            // indexed past their end.
            var skip = bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return new UTF8Encoding(false).GetString(bytes, skip, bytes.Length - skip);
        }

        public static string GetPrefix(string fileName, string separator)
        {
            var i = fileName.LastIndexOf(separator, StringComparison.Ordinal);
            // Cuts at the last separator: "a.b.lua" with "." gives "a.b". A separator that is
            // missing or at index 0 returns the whole name.
            return i > 0 ? fileName[..i] : fileName;
        }

        public static string GetSuffix(string fileName, string separator)
        {
            var i = fileName.LastIndexOf(separator, StringComparison.Ordinal);
            // The suffix keeps its separator, as in ".lua", and a name without one comes back
            // whole, not empty.
            return i > 0 ? fileName[i..] : fileName;
        }

        /// <summary>The integer after the first '_' ("enemy_12" → 12), else the whole name as an integer.</summary>
        public static int GetFileID(string name)
        {
            var i = name.IndexOf('_');
            // Everything after the first '_' must be a number, so "enemy_12_3" throws.
            return int.Parse(i > 0 ? name[(i + 1)..] : name, CultureInfo.InvariantCulture);
        }
    }

    public static class DataUtil
    {
        /// <summary>
        /// The flag is a mask, not a bit index; with several bits, one match is enough: state 4
        /// with flag 6 is true.
        /// </summary>
        public static bool IsBit(int state, int flag) => (state & flag) != 0;
        public static void SetBit(ref int state, int flag, bool value) { if (value) state |= flag; else state &= ~flag; }
        public static void SetBit(ref int state, int flag) => state |= flag;
        public static void ClearBit(ref int state, int flag) => state &= ~flag;

        public static int Max(int a, int b) => Math.Max(a, b);
        public static long Max(long a, long b) => Math.Max(a, b);
        public static float Max(float a, float b) => MathF.Max(a, b);
        public static int Max(int a, int b, int c, int d) => Math.Max(Math.Max(a, b), Math.Max(c, d));
        public static int Min(int a, int b) => Math.Min(a, b);

        /// <summary>Raised to <paramref name="min"/>, then lowered to <paramref name="max"/>: max wins when the bounds cross.</summary>
        public static int Bound(int value, int min, int max) => Math.Min(Math.Max(value, min), max);

        public static int Random(int min, int max)
        {
            // Equal bounds still go to the generator; only crossed bounds skip the draw.
            if (max >= min) return Rng.Range(min, max);
            Log.Error("");
            return min;
        }

        public static float StrToFloat(string? text, float defaultValue) =>
            !string.IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

        /// <summary>
        /// Text such as "1.5" or a number too large for an int also yields the default.
        /// </summary>
        public static int StrToInt(string? text, int defaultValue) =>
            !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

        /// <summary>"x,y,z" as a vector; an unreadable part is 0; fewer than two commas gives zero.</summary>
        public static Vector3 StrToVector3(string? text)
        {
            if (text == null) return Vector3.Zero;
            var first = text.IndexOf(',');
            if (first < 0) return Vector3.Zero;
            var second = text.IndexOf(',', first + 1);
            if (second < 0) return Vector3.Zero;
            // The third part runs to the end of the text, so "1,2,3,4" reads "3,4" as unreadable
            // and gives (1, 2, 0).
            return new Vector3(StrToFloat(text[..first], 0), StrToFloat(text[(first + 1)..second], 0), StrToFloat(text[(second + 1)..], 0));
        }
    }
}

public static class MD5Tool
{
    /// <summary>The MD5 digest as 32 lower-case hex digits; null (logged) on failure.</summary>
    public static string? GetMD5(byte[]? data)
    {
        try
        {
            // Thrown inside the try so that null data takes the same logged path as a hashing
            // failure; an empty array is hashed normally.
            ArgumentNullException.ThrowIfNull(data);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
        }
        catch (Exception e)
        {
            Log.Error("GetMD5() fail, error:" + e.Message);
            return null;
        }
    }
}
