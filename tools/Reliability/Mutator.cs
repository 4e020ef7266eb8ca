/*
 * Builds damaged inputs by stacking small random edits on a copy of the given bytes. Mutate is the
 * entry point: it holds the data as a byte list and sends each round either to MutateBytes, which
 * edits that list in place, or, for text, to MutateText, which returns a new array. One seeded
 * generator feeds the choices, so an input is repeated only by making the same calls in the same
 * order; adding or reordering a draw shifts those that follow.
 */
using System.Buffers.Binary;
using System.Text;

namespace RailStrike.Tools.Reliability;

/// <summary>
/// Seeded mutations of a file: byte-level changes (flips, interesting values, cuts, copies, splices) and, for
/// text, token-level ones (numbers swapped for extremes, strings for hostile text, structure dropped).
/// The same seed and corpus give the same inputs.
/// </summary>
public sealed class Mutator(int seed)
{
    readonly Random rng = RailStrike.Engine.Rng.Create(seed);

    static readonly byte[] interestingBytes = [0x00, 0x01, 0x02, 0x05, 0x06, 0x09, 0x0A, 0x7F, 0x80, 0xFE, 0xFF];
    static readonly int[] interestingInts = [0, 1, -1, 2, 4, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, int.MaxValue - 3, 0x40000000, -4];
    /// <summary>
    /// Held as text because some are out of range for the usual numeric types: 1e400 is beyond a
    /// double, and 2147483648 is one past int.MaxValue.
    /// </summary>
    static readonly string[] interestingNumbers =
        ["1e39", "-1e39", "1e400", "-1e400", "1e-400", "0", "-0", "4294967296", "9223372036854775808", "-2147483649", "2147483648", "1.5", "1E+308", "123456789012345678901234567890"];
    /// <summary>
    /// Pasted in verbatim, so the string entries carry their own quotes; the lone minus sign is not
    /// valid JSON.
    /// </summary>
    static readonly string[] hostileValues =
        ["null", "true", "[]", "{}", "\"\"", "\"\\u0000\"", "\"a\\u0000b\"", "\"../../etc/passwd\"", "\"/abs\"", "\"C:\\\\x\"", "\"\\ud800\"", "[null]", "{\"x\":null}", "\"\\n\\t\"", "-", "\"RailStrike.Nope\""];

    /// <summary>
    /// Draws from the same generator as the mutations, so a caller's picks belong to the repeatable
    /// sequence and advance it.
    /// </summary>
    public int Next(int max) => rng.Next(max);

    /// <summary>One input made from <paramref name="input"/> by one to four stacked mutations.</summary>
    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, bool isText)
    {
        var data = new List<byte>(input);
        var count = 1 + rng.Next(4);
        for (var i = 0; i < count; i++)
        {
            // Each round chooses anew, so byte and text edits can mix. Bytes that an earlier round
            // left as invalid UTF-8 decode to U+FFFD here and are written back as EF BF BD.
            if (isText && rng.Next(2) == 0) data = [.. MutateText(Encoding.UTF8.GetString([.. data]))];
            else MutateBytes(data, corpus);
        }
        return [.. data];
    }

    void MutateBytes(List<byte> d, IReadOnlyList<byte[]> corpus)
    {
        // The cases below index the list at a drawn position, which an empty list does not have.
        // An earlier cut at position 0 can leave it empty.
        if (d.Count == 0)
        {
            d.Add(interestingBytes[rng.Next(interestingBytes.Length)]);
            return;
        }
        var at = rng.Next(d.Count);
        switch (rng.Next(9))
        {
            case 0: d[at] ^= (byte)(1 << rng.Next(8)); break;
            case 1: d[at] = interestingBytes[rng.Next(interestingBytes.Length)]; break;
            case 2:
            {
                // An int32 in little-endian order, as the table files hold their counts and lengths.
                Span<byte> four = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(four, interestingInts[rng.Next(interestingInts.Length)]);
                // Near the end only the bytes that fit are written: with two left, the low half of
                // the value goes in and the length stays the same.
                for (var k = 0; k < 4 && at + k < d.Count; k++) d[at + k] = four[k];
                break;
            }
            case 3: d.RemoveRange(at, d.Count - at); break;
            case 4: d.RemoveRange(at, Math.Min(d.Count - at, 1 + rng.Next(16))); break;
            case 5:
            {
                var len = Math.Min(d.Count - at, 1 + rng.Next(64));
                var copy = d.GetRange(at, len);
                d.InsertRange(rng.Next(d.Count + 1), copy);
                break;
            }
            case 6:
            {
                var n = 1 + rng.Next(8);
                // Inserting at a fixed index pushes earlier bytes right, so they end up in reverse
                // order of drawing.
                for (var k = 0; k < n; k++) d.Insert(at, (byte)rng.Next(256));
                break;
            }
            case 7:
            {
                // The head of this input on the tail of another.
                var other = corpus[rng.Next(corpus.Count)];
                // An empty corpus entry adds no tail, leaving just the head; the corpus itself
                // must hold at least one entry.
                var from = other.Length == 0 ? 0 : rng.Next(other.Length);
                d.RemoveRange(at, d.Count - at);
                d.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            default: d[at] = (byte)rng.Next(256); break;
        }
    }

    byte[] MutateText(string text)
    {
        var sb = new StringBuilder(text);
        switch (rng.Next(5))
        {
            case 0:
            {
                // A number swapped for an extreme one.
                var spans = Tokens(text, c => char.IsAsciiDigit(c) || c is '.' or '-' or 'e' or 'E' or '+');
                // Without a number to swap, the round falls back to dropping one character, as the
                // other cases do when they find nothing to edit.
                if (spans.Count == 0) goto default;
                var (start, len) = spans[rng.Next(spans.Count)];
                sb.Remove(start, len).Insert(start, interestingNumbers[rng.Next(interestingNumbers.Length)]);
                break;
            }
            case 1:
            {
                // A value after a colon swapped for a hostile one.
                var colons = Positions(text, ':');
                if (colons.Count == 0) goto default;
                var at = colons[rng.Next(colons.Count)] + 1;
                var end = at;
                var depth = 0;
                // Finds the end of the value by bracket depth. In {"a":[1,2],"b":3}, starting
                // after the first colon, the comma inside the brackets is passed at depth 1 and
                // the scan stops at the one after ]. Quotes are not tracked, so commas and
                // brackets within strings count too.
                while (end < text.Length)
                {
                    var c = text[end];
                    if (c is '{' or '[') depth++;
                    else if (c is '}' or ']') { if (depth == 0) break; depth--; }
                    else if (c == ',' && depth == 0) break;
                    end++;
                }
                sb.Remove(at, end - at).Insert(at, hostileValues[rng.Next(hostileValues.Length)]);
                break;
            }
            case 2:
            {
                // A control character inside a string.
                var quotes = Positions(text, '"');
                if (quotes.Count == 0) goto default;
                // The pick may be an opening or a closing quote, so the six-character escape lands
                // inside a string or just after one.
                sb.Insert(quotes[rng.Next(quotes.Count)] + 1, rng.Next(2) == 0 ? "\\u0000" : "\\u001f");
                break;
            }
            case 3:
            {
                // One member dropped, with its comma.
                var commas = Positions(text, ',');
                if (commas.Count < 2) goto default;
                var i = rng.Next(commas.Count - 1);
                // Removes from one comma up to the next, which stays as separator: [1,2,3] becomes
                // [1,3].
                sb.Remove(commas[i], commas[i + 1] - commas[i]);
                break;
            }
            default:
                if (sb.Length > 0) sb.Remove(rng.Next(sb.Length), 1);
                break;
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    static List<int> Positions(string text, char c)
    {
        var list = new List<int>();
        for (var i = 0; i < text.Length; i++)
            if (text[i] == c) list.Add(i);
        return list;
    }

    static List<(int start, int length)> Tokens(string text, Func<char, bool> inToken)
    {
        var list = new List<(int, int)>();
        for (var i = 0; i < text.Length; i++)
        {
            // Starts only at a digit that does not continue a token, so a run is listed once:
            // [1.5,20] gives (1, 3) and (5, 2).
            if (!char.IsAsciiDigit(text[i]) || (i > 0 && inToken(text[i - 1]))) continue;
            var j = i;
            while (j < text.Length && inToken(text[j])) j++;
            list.Add((i, j - i));
        }
        return list;
    }
}
