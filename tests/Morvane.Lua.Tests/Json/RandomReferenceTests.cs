/*
 * Writes large Lua chunks as text from a seeded Random and has Differential compare what the two
 * implementations print. Value and its helpers produce Lua expressions for the encoder; Json and
 * its helpers produce texts for the decoder, which Mutate may damage and LuaString turns into Lua
 * literals. The generators share the Random passed to them, so adding, removing or reordering a
 * draw changes the cases that follow for the same seed. Cases print their number first, and
 * AssertRanThrough relies on that to see that the chunk reached its end.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Morvane.Lua.Tests.Reference;

namespace Morvane.Lua.Tests.Json;

/// <summary>
/// Seeded random Lua values to encode and JSON-ish texts (valid and broken) to decode, run through the original
/// and ours in a few chunks; any line that differs fails. Values stay small enough that no setting makes a
/// huge array, and decoded integers stay within 2^53 (where the integer normalisation applies).
/// </summary>
public sealed partial class RandomReferenceTests
{
    /// <summary>
    /// Opens each chunk. It prints bytes from 128 up as hex, so 0xE9 becomes &lt;e9&gt; and the
    /// compared output does not depend on a text encoding. The parentheses around gsub drop its
    /// second result, the count.
    /// </summary>
    const string Hex = """
        local function hex(s) return (s:gsub("[\128-\255]", function(c) return string.format("<%02x>", c:byte()) end)) end
        local cjson, safe = require "cjson", require "cjson.safe"
        """;

    [Theory]
    [InlineData(1101)]
    [InlineData(2202)]
    public void Random_values_encode_alike(int seed)
    {
        var rng = new Random(seed);
        var chunk = new StringBuilder(Hex);
        for (int batch = 0; batch < 40; batch++)
        {
            // Each batch has its own instances with random settings.
            chunk.AppendLine("do");
            // The do block limits these locals to one batch, so the next starts with new instances
            // at default settings.
            chunk.AppendLine("local c, s = cjson.new(), safe.new()");
            foreach (var inst in new[] { "c", "s" })
            {
                chunk.AppendLine($"{inst}.encode_number_precision({rng.Next(1, 15)})");
                chunk.AppendLine($"{inst}.encode_sparse_array({(rng.Next(2) == 0 ? "true" : "false")}, {rng.Next(0, 5)}, {rng.Next(0, 21)})");
                chunk.AppendLine($"{inst}.encode_invalid_numbers({new[] { "false", "true", "'null'" }[rng.Next(3)]})");
                // Generated tables nest at most five deep, so limits 1 to 4 can be exceeded and 5
                // cannot.
                if (rng.Next(4) == 0) chunk.AppendLine($"{inst}.encode_max_depth({rng.Next(1, 6)})");
            }
            chunk.AppendLine("print(show(c.encode_sparse_array()), show(s.encode_number_precision()))");
            for (int i = 0; i < 40; i++)
            {
                string v = Value(rng, 0);
                // The expression is written twice, so the two encoders get separately built
                // values. Numbers run on across batches: the last is 39 * 40 + 39 = 1599, the one
                // AssertRanThrough looks for.
                chunk.AppendLine($"print({batch * 40 + i}, hex(try(c.encode, {v})), hex(try(s.encode, {v})))");
            }
            chunk.AppendLine("end");
        }
        AssertRanThrough(Differential.AssertSameLines(chunk.ToString()), 40 * 40);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(62)]
    public void Random_texts_decode_alike(int seed)
    {
        var rng = new Random(seed);
        var chunk = new StringBuilder(Hex);
        chunk.AppendLine("""
            local strict, shallow = cjson.new(), safe.new()
            strict.decode_invalid_numbers(false)
            shallow.decode_max_depth(3)
            local function line(n, s)
              print(n, hex(try(cjson.decode, s)), hex(try(strict.decode, s)), hex(try(shallow.decode, s)))
            end
            """);
        int made = 0;
        // Skipped texts do not raise made, so the printed numbers have no gaps and end at 1999.
        while (made < 2000)
        {
            var text = Json(rng, 0);
            if (rng.Next(3) > 0) text = Mutate(rng, text);
            // Longer digit runs could decode to integers beyond 2^53, which we keep exactly on purpose.
            if (LongDigitRun().IsMatch(text)) continue;
            chunk.AppendLine($"line({made}, {LuaString(text)})");
            made++;
        }
        // Decoded integers are Lua integers on our side and floats in the original, which is why
        // this is not AssertSameLines.
        AssertRanThrough(Differential.AssertSameDecoded(chunk.ToString()), made);
    }

    [Theory]
    [InlineData(7)]
    public void Random_values_survive_encode_then_decode_alike(int seed)
    {
        var rng = new Random(seed);
        var chunk = new StringBuilder(Hex);
        chunk.AppendLine("local function back(v) return cjson.decode(cjson.encode(v)) end");
        // With these settings sparse tables become objects and NaN or infinity is written out, so
        // more values reach the decoder. No filter on long digit runs is needed: at 14 significant
        // digits a larger integer is written with an exponent and decodes as a float on both
        // sides.
        chunk.AppendLine("cjson.encode_sparse_array(true) cjson.encode_invalid_numbers(true)");
        for (int i = 0; i < 1000; i++) chunk.AppendLine($"print({i}, hex(try(back, {Value(rng, 0)})))");
        AssertRanThrough(Differential.AssertSameDecoded(chunk.ToString()), 1000);
    }

    /// <summary>Both sides agreeing on a chunk that stopped early would check nothing.</summary>
    static void AssertRanThrough(string[] lines, int expected)
    {
        // Cases are numbered from 0; a shown string may span lines.
        Assert.Contains(lines, l => l.StartsWith($"{expected - 1}\t", StringComparison.Ordinal));
        // Only the start of a line counts. A single failed case prints its number first, so its
        // "err: " does not trip this check.
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("stderr: ", StringComparison.Ordinal));
        // Both outcomes must occur often, or the generator is off.
        Assert.True(lines.Count(l => l.Contains("err: ")) > expected / 20, "too few errors");
        // A line shows several results and counts as an error if any of them failed. For 1600
        // cases, more than 80 lines of either kind are required.
        Assert.True(lines.Count(l => !l.Contains("err: ")) > expected / 20, "too few successes");
    }

    /// <summary>
    /// Thirteen hex digits stay below 16^13 = 2^52, so what passes is within 2^53. The pattern also
    /// drops harmless texts: in 123456789012e123 the e counts as a hex digit, which makes a run of
    /// 16.
    /// </summary>
    [GeneratedRegex("[0-9a-fA-F]{14,}")]
    private static partial Regex LongDigitRun();

    // ---- Lua values ----

    static readonly string[] s_integers =
    [
        "0", "1", "-1", "2", "3", "7", "10", "11", "100", "2147483647", "math.maxinteger",
        "math.mininteger", "9007199254740993", "123456789012345", "-99999999999999", "1000000000000000",
    ];

    /// <summary>
    /// Kept as Lua source, so 0/0 and 2^63 are computed by Lua itself. 1e14 has 15 digits, the
    /// first power of ten that 14 digits of precision write with an exponent.
    /// </summary>
    static readonly string[] s_floats =
    [
        "0.1", "1/3", "-0.0", "1e300", "5e-324", "2^53", "2^63", "-2^63", "1e15", "1e14", "123456.789", "0.5", "2.5",
        "3.0", "-1.5e-7", "0/0", "math.huge", "-math.huge", "2^31", "1e21",
    ];

    /// <summary>
    /// Returns the source of a Lua expression. The thresholds are cumulative percentages: 16 in 100
    /// draws give a string and 48 a table. From depth 4 on a table becomes {}, which ends the
    /// recursion.
    /// </summary>
    static string Value(Random rng, int depth)
    {
        int r = rng.Next(100);
        if (r < 4) return "nil";
        if (r < 8) return rng.Next(2) == 0 ? "true" : "false";
        if (r < 11) return "cjson.null";
        if (r < 22) return rng.Next(2) == 0 ? s_integers[rng.Next(s_integers.Length)] : rng.Next(-100000, 100000).ToString(CultureInfo.InvariantCulture);
        if (r < 34) return rng.Next(2) == 0 ? s_floats[rng.Next(s_floats.Length)] : FloatLiteral(rng);
        if (r < 50) return LuaString(RandomBytes(rng, rng.Next(0, 12)));
        // None of these can be encoded: a function, a file handle, a coroutine, and tables with a
        // boolean or a table as key. They supply errors whatever the settings.
        if (r < 52) return new[] { "print", "io.stdout", "coroutine.create(print)", "{[true] = 1}", "{[{}] = 2}" }[rng.Next(5)];
        if (depth >= 4) return "{}";
        return Table(rng, depth + 1);
    }

    static string FloatLiteral(Random rng)
    {
        double d = rng.Next(3) switch
        {
            0 => (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-20, 25)),
            1 => BitConverter.Int64BitsToDouble(rng.NextInt64()),
            _ => rng.Next(-1000, 1000) / 8.0,
        };
        // Random bit patterns can be NaN or infinite, and Lua would read those printed names as
        // undefined globals, that is nil.
        if (!double.IsFinite(d)) return "0.25";
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        // The R format writes 24 / 8.0 as 3, which Lua would read as an integer; the added .0
        // keeps it a float.
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    static string Table(Random rng, int depth)
    {
        var parts = new List<string>();
        int n = rng.Next(0, 6);
        switch (rng.Next(5))
        {
            case 0:   // array, with holes now and then
                // A hole appears where Value returns nil.
                for (int i = 0; i < n; i++) parts.Add(Value(rng, depth));
                break;
            case 1:   // sparse positive keys
                for (int i = 0; i < n; i++) parts.Add($"[{rng.Next(1, 40)}] = {Value(rng, depth)}");
                break;
            case 2:   // other number keys
                string[] keys = ["0", "-1", "1.5", "-2.25", "2^31", "2^32 + 1", "1e300", "2^53", "0.1", "1", "2", "3"];
                for (int i = 0; i < n; i++) parts.Add($"[{keys[rng.Next(keys.Length)]}] = {Value(rng, depth)}");
                break;
            case 3:   // one string key (the order of several is the hash's) and an array part
                parts.Add($"[{LuaString(RandomBytes(rng, rng.Next(0, 6)))}] = {Value(rng, depth)}");
                for (int i = 0; i < n - 1; i++) parts.Add(Value(rng, depth));
                break;
            default:
                for (int i = 0; i < n; i++) parts.Add(rng.Next(3) == 0 ? $"[{rng.Next(1, 12)}] = {Value(rng, depth)}" : Value(rng, depth));
                break;
        }
        return "{" + string.Join(", ", parts) + "}";
    }

    static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++)
        {
            // Half the bytes are plain printable characters. The rest is split evenly between
            // control bytes, bytes from 128 up, and the quote, backslash, slash and DEL.
            b[i] = rng.Next(6) switch
            {
                0 => (byte)rng.Next(0, 32),
                1 => (byte)rng.Next(128, 256),
                2 => "\"\\/\u007f"u8[rng.Next(4)],
                _ => (byte)rng.Next(32, 127),
            };
        }
        return b;
    }

    /// <summary>A Lua string literal for any bytes.</summary>
    static string LuaString(byte[] bytes)
    {
        var sb = new StringBuilder("\"");
        foreach (byte c in bytes)
        {
            // Lua's decimal escapes take up to three digits, so they are padded: byte 1 before the
            // character 0 becomes \0010, where \10 would be a newline.
            if (c >= 32 && c < 127 && c != '"' && c != '\\') sb.Append((char)c);
            else sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
        }
        return sb.Append('"').ToString();
    }

    static string LuaString(string latin1) => LuaString(Encoding.Latin1.GetBytes(latin1));

    // ---- JSON-ish texts (one char per byte) ----

    static string Json(Random rng, int depth)
    {
        string ws = Space(rng);
        int r = rng.Next(100);
        string body;
        if (r < 30) body = Number(rng);
        else if (r < 55) body = JsonString(rng);
        else if (r < 65) body = new[] { "true", "false", "null" }[rng.Next(3)];
        else if (depth >= 5) body = "[]";
        else if (r < 83)
        {
            // The query is lazy and draws from rng while string.Join walks it. Walking it a second
            // time would draw other items.
            var items = Enumerable.Range(0, rng.Next(0, 5)).Select(_ => Json(rng, depth + 1));
            body = "[" + string.Join(",", items) + Space(rng) + "]";
        }
        else
        {
            var members = Enumerable.Range(0, rng.Next(0, 4)).Select(_ => Space(rng) + JsonString(rng) + Space(rng) + ":" + Json(rng, depth + 1));
            body = "{" + string.Join(",", members) + Space(rng) + "}";
        }
        return ws + body + Space(rng);
    }

    /// <summary>
    /// The form feed is not JSON whitespace, so it also tests how stray characters are treated.
    /// </summary>
    static string Space(Random rng) => rng.Next(4) != 0 ? "" : new[] { " ", "\t", "\n", "\r", "  ", "\f" }[rng.Next(6)];

    /// <summary>
    /// Both bounds are inclusive. With a minimum of 0 the result can be empty, which lets callers
    /// build texts such as 1. or 1e or a bare 0x.
    /// </summary>
    static string Digits(Random rng, int min, int max, string alphabet = "0123456789")
    {
        int n = rng.Next(min, max + 1);
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
        return sb.ToString();
    }

    static string Number(Random rng)
    {
        string sign = rng.Next(6) switch { 0 or 1 => "-", 2 => "+", _ => "" };
        switch (rng.Next(10))
        {
            case 0:
                return sign + "0x" + Digits(rng, 0, 9, "0123456789abcdefABCDEF") + (rng.Next(3) == 0 ? "." + Digits(rng, 0, 2, "0123456789abcdef") : "")
                    + (rng.Next(3) == 0 ? "p" + (rng.Next(2) == 0 ? "-" : "") + Digits(rng, 0, 3) : "");
            case 1:
                return sign + new[] { "inf", "Infinity", "INF", "nan", "NaN", "nan(7)", "infin", "na" }[rng.Next(8)];
            default:
                // One in five starts with a zero, such as 007. Of the others, one in six may have
                // no digits at all, giving .5 or a lone sign.
                string intPart = rng.Next(5) == 0 ? "0" + Digits(rng, 0, 2) : Digits(rng, rng.Next(6) == 0 ? 0 : 1, 12);
                string frac = rng.Next(3) == 0 ? "." + Digits(rng, 0, 6) : "";
                string exp = rng.Next(4) == 0 ? (rng.Next(2) == 0 ? "e" : "E") + new[] { "", "+", "-" }[rng.Next(3)] + Digits(rng, 0, 3) : "";
                return sign + intPart + frac + exp;
        }
    }

    static string JsonString(Random rng)
    {
        var sb = new StringBuilder("\"");
        int n = rng.Next(0, 8);
        for (int i = 0; i < n; i++)
        {
            switch (rng.Next(10))
            {
                // The last four, x, u, ' and 0, do not form a complete JSON escape by themselves.
                case 0: sb.Append('\\').Append("\"\\/bfnrtxu'0"[rng.Next(12)]); break;
                case 1: sb.Append("\\u").Append(Digits(rng, 0, 4, "0123456789abcdefABCDEF")); break;
                // Two valid surrogate pairs, a lone high and a lone low half, a high half followed
                // by an ordinary character, and an escaped NUL.
                case 2: sb.Append(new[] { "\\ud83d\\ude00", "\\ud800", "\\udc00", "\\uDBFF\\uDFFF", "\\ud800\\u0041", "\\u0000" }[rng.Next(6)]); break;
                case 3: sb.Append((char)rng.Next(0, 32)); break;
                case 4: sb.Append((char)rng.Next(128, 256)); break;
                // A quote or backslash becomes q here, so this branch cannot end the string or
                // start an escape.
                default: sb.Append((char)rng.Next(32, 127) is var c && c != '"' && c != '\\' ? c : 'q'); break;
            }
        }
        // One string in twelve lacks its closing quote and so runs on into the text after it.
        return rng.Next(12) == 0 ? sb.ToString() : sb.Append('"').ToString();
    }

    static readonly string s_alphabet = "{}[],:\"\\/ \t\n0123456789-+.eExXpPtruefalsninfINFN\0\u0001\u00ff";

    static string Mutate(Random rng, string text)
    {
        var sb = new StringBuilder(text);
        for (int e = rng.Next(1, 4); e > 0 && sb.Length > 0; e--)
        {
            // The position is that of an existing character, so an insertion lands before it and
            // truncating at 0 leaves an empty text.
            int at = rng.Next(sb.Length);
            switch (rng.Next(4))
            {
                case 0: sb[at] = s_alphabet[rng.Next(s_alphabet.Length)]; break;
                case 1: sb.Remove(at, 1); break;
                case 2: sb.Insert(at, s_alphabet[rng.Next(s_alphabet.Length)]); break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }
}
