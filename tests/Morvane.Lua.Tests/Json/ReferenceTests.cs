/*
 * Feeds Lua chunks to `Differential`, whose helpers compare what the chunks print from our module
 * with what lua-cjson prints. The chunks build tables of inputs, push them through encode, decode
 * and the option functions, and print one line per probe, so a difference points at a single
 * input. They use `try` and `show` without defining them, so whatever runs a chunk has to supply
 * both. Options belong to a module instance and stay set until changed, which makes statement
 * order inside a chunk significant: defaults are probed first and altered settings later.
 */
using Morvane.Lua.Tests.Reference;

namespace Morvane.Lua.Tests.Json;

/// <summary>
/// Our cjson against lua-cjson 2.1.0 in Debian's lua5.4, one chunk per group of behaviours. Chunks that show
/// decoded numbers go through <see cref="Differential.AssertSameDecoded"/>: we keep integers where the original
/// decodes floats (see <see cref="IntegerDecodingTests"/>), and only that is normalised.
/// </summary>
public sealed class ReferenceTests
{
    /// <summary>
    /// Covers which number texts decode accepts and which double each one becomes. The short texts
    /// run under the default setting and then with `decode_invalid_numbers` off, on the module
    /// itself and on a separate instance, while `safe` keeps its own setting as a control. The
    /// option goes back to true before the long literals, since many of those are hexadecimal or
    /// nan forms that the option governs.
    /// </summary>
    [Fact]
    public void Number_syntax_on_decode()
    {
        // Several hexadecimal texts sit on rounding boundaries. `0x1p-1075` is half the smallest
        // subnormal and ties to zero, `0x3p-1076` is three quarters of it and rounds up, and
        // `0x1.00000000000008p0` lies midway between 1 and the next double, so it ties to 1. In
        // the long list, huge digit counts cancel against the exponent: 10000 zeros after `0x.`
        // and then `1p40000` make 2^-40004 times 2^40000, or 0.0625. A parser that cuts digits or
        // clamps the exponent early gets these wrong. That loop prints the index because the texts
        // run to 100000 characters.
        Differential.AssertSameDecoded("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local texts = {
              "0", "-0", "00", "-00", "007", "-007", "01", "-01", "1", "-1", "+1", "+0", "123", "1.", "-1.", "1.5", "-.5",
              "+.5", ".5", "1.e5", "1e", "1e+", "1e-", "1E2", "1e+2", "1e-2", "1.5e3", "0e5", "2.0", "0.0", "-0.0",
              "1e400", "-1e400", "1e-400", "4.9e-324", "2.2250738585072014e-308", "1.7976931348623157e308",
              "123456789012345", "9007199254740992", "-9007199254740992", "0.1", "0.30000000000000004",
              "0x", "0x1A", "-0x1A", "+0x1A", "0X1a", "0x1p4", "0x1P-2", "0x1.8p1", "0x.8", "0x.", "0x1.", "0xg", "0x10p",
              "0x1p+", "-0x0", "0x0", "0x1.fffffffffffff8p1023", "0x1p-1074", "0x1p-1075", "0x1.8p-1074", "0x3p-1076",
              "0x1.00000000000008p0", "0x1.00000000000018p0", "0x1p1024", "0x123456789abcdef0123p-40",
              "inf", "-inf", "+inf", "INF", "Inf", "infinity", "Infinity", "-Infinity", "INFINITY", "infinit", "infx",
              "nan", "NaN", "-nan", "+nan", "NAN", "nan(123)", "nan(abc_9)", "nan(", "nan(1", "nan()", "nanx",
              "n", "nu", "nul", "null", "nullx", "i", "I", "N", "in", "na",
              "-", "- 1", "--1", "-+1", "+", "++1", "+-1", "-a", "-.", ".", "e5", "1_0", "0b1", "1x", "1.2.3", "1e5.5",
              "[-]", "[+]", "[.]", "[1e]", "[1.]", "[01]", "[0x]", "[inf]", "[-nan,1]", "[1,+2]", "{\"a\":-0x10}",
              "1 2", "\t\r\n 7", "\f1", "\v1", "1\f", " 1 ", "true", "false", "tru", "truex", "true1", "falsey",
            }
            for _, s in ipairs(texts) do print(string.format("%q", s), try(cjson.decode, s), try(safe.decode, s)) end
            cjson.decode_invalid_numbers(false)
            local strict = cjson.new()
            strict.decode_invalid_numbers("off")
            for _, s in ipairs(texts) do print(string.format("%q", s), try(cjson.decode, s), try(strict.decode, s), try(safe.decode, s)) end
            cjson.decode_invalid_numbers(true)
            local long = {
              "1e99999999999999999999", "1e-99999999999999999999", "0x1p99999999999999999999", "0x1p-99999999999999999999",
              "0x1.fffffffffffff7ffffffp0", "0x1.fffffffffffff8000000001p0", "0x1.fffffffffffff80000000000000000000p0",
              "0x" .. string.rep("f", 100000), "0x" .. string.rep("1", 20000) .. "p-80000", "0." .. string.rep("0", 100000) .. "1",
              string.rep("9", 100000), "-" .. string.rep("0", 100000), "0x." .. string.rep("0", 10000) .. "1p40000",
              "0x" .. string.rep("0", 10000) .. "1", string.rep("1", 400) .. "e-400", "nan(" .. string.rep("a", 1000) .. ")",
              "1" .. string.rep("0", 400) .. "e-400", "0x1fffffffffffff", "0x123456789abcdef08", "0x123456789abcdef18",
            }
            for i, s in ipairs(long) do print(i, try(cjson.decode, s), try(safe.decode, "[" .. s .. "]")) end
            print(try(cjson.decode, 123), try(cjson.decode, -7), try(cjson.decode, 1.5), try(cjson.decode, -0.0))
            print(try(cjson.decode, 2^63), try(cjson.decode, 1e100), try(safe.decode, 0/0), try(safe.decode, math.huge))
            print(try(cjson.decode, 0/0), try(cjson.decode, math.huge), try(cjson.decode, -2^53))
            """);
    }

    /// <summary>
    /// Encodes one list of values at each precision from 1 to 14, then goes through NaN and the
    /// infinities under each mode of `encode_invalid_numbers`. Fractional keys are encoded beside
    /// the values because a numeric key also has to be turned into text. Precision returns to 14
    /// before the second half, so those lines don't depend on the loop's last step.
    /// </summary>
    [Fact]
    public void Number_formatting_and_precision_on_encode()
    {
        // Values are picked where formatting changes. At precision 1, 2.5 is exactly halfway
        // between 2 and 3, so it shows the tie rule. At precision 14, 99999999999999.9 rounds up
        // to 1e14, which gains a digit and switches to exponent form. NaN can't be a table key, so
        // `v ~= v and 1.5 or v` swaps in 1.5; without that the table constructor would raise
        // outside `try` and end the chunk. In the mode loop the option is set in the first
        // argument of `print`, ahead of the encodes that depend on it.
        Differential.AssertSame("""
            local cjson = require "cjson"
            local values = {
              0, -0.0, 1, -1, 3.0, 2.5, 100, 1e14, 1e15, 1e16, 99999999999999.9, 123456789012345, 12345678901234567,
              math.maxinteger, math.mininteger, 2^53, 2^53 + 1, 2^63, -2^63, 1/3, -2/3, 0.1, 0.1 + 0.2, 1e-4, 1e-5,
              1.5e-300, 5e-324, 2.2250738585072014e-308, 1.7976931348623157e308, 1e300, 123456, 123456.0, 0.000123456,
              9.5, 0.5, 1.5, 2.5, 0.05, 0.15, 0.25, 1e21, 4503599627370497, 7, -9.999999999999999e22,
            }
            for p = 1, 14 do
              cjson.encode_number_precision(p)
              local out = {}
              for i, v in ipairs(values) do out[i] = cjson.encode(v) end
              print(p, table.concat(out, " "), cjson.encode({[0.1] = 1}), cjson.encode({[-1/3] = 1}))
            end
            cjson.encode_number_precision(14)
            for _, v in ipairs({0/0, -(0/0), math.huge, -math.huge}) do
              print(try(cjson.encode, v), try(cjson.encode, {v}), try(cjson.encode, {[v ~= v and 1.5 or v] = 1}))
            end
            for _, mode in ipairs({true, "on", "null", false, "off"}) do
              print(show(cjson.encode_invalid_numbers(mode)), try(cjson.encode, {0/0, math.huge, -math.huge, 1}),
                try(cjson.encode, {[math.huge] = 1}), try(cjson.encode, {[-math.huge] = 2}), try(cjson.encode, 0/0))
            end
            """);
    }

    /// <summary>
    /// Tries the precision setter with numbers, numeric strings and values of other types. After
    /// each attempt it reads the setting back and encodes 1/3, so a refused argument also shows
    /// which precision stayed in force. The last lines set `safe` and a new instance to values of
    /// their own and encode 1/3 on `cjson` again, which would expose a setting shared between them.
    /// </summary>
    [Fact]
    public void Number_precision_option()
    {
        // `ipairs` stops at the first nil, so the nil and no-argument calls come after the loop;
        // `cjson.null` is not nil and can stay in the list. Strings test Lua's own coercion:
        // `"0x0A"` is 10 and `"1e1"` is a float with the integral value 10, while `"1.5"` has no
        // integer form. The setting carries over from one argument to the next, so reordering the
        // list changes the printed lines.
        Differential.AssertSame("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local args = {0, 1, 14, 15, 16, 17, -1, 1.5, 5.0, "5", "20", " 7 ", "0x0A", "1e1", "1.5", "x", "", true, {},
              cjson.null, io.stdout, print, 2^31, 2^53, -2^63, 0/0, math.huge, math.mininteger}
            for _, a in ipairs(args) do
              print(show(a), try(cjson.encode_number_precision, a), show(cjson.encode_number_precision()), cjson.encode(1/3))
            end
            print(try(cjson.encode_number_precision, nil), try(cjson.encode_number_precision))
            print(try(cjson.encode_number_precision, 3, 4), try(cjson.encode_number_precision, nil, nil))
            print(try(safe.encode_number_precision, 15), try(safe.encode_number_precision, 2), safe.encode(1/3), cjson.encode(1/3))
            local other = cjson.new()
            print(try(other.encode_number_precision, 0), try(other.encode_number_precision, 4), other.encode(1/3), cjson.encode(1/3))
            """);
    }

    /// <summary>
    /// Checks what each option function returns, accepts and refuses. Each setter call is followed
    /// by a call without arguments, so the printed line shows both the answer and the state left
    /// behind. That is how a call which fails but still changes something would be noticed.
    /// </summary>
    [Fact]
    public void Option_functions_take_return_and_refuse_as_the_original()
    {
        // The first `print` reads the defaults and has to stay ahead of the setters. The sparse
        // rows have nil holes, so `show` gets positions 1 to 4 explicitly, while the call itself
        // gets the plain unpacked row. Rows such as `{"on", 5, "x"}` put a bad argument after good
        // ones, and the read afterwards tells whether the good ones were stored. 2^31 - 1 and 2^31
        // stand on either side of the largest signed 32-bit integer.
        Differential.AssertSame("""
            local cjson, safe = require "cjson", require "cjson.safe"
            print(show(cjson.encode_sparse_array()), show(cjson.encode_max_depth()), show(cjson.decode_max_depth()),
              show(cjson.encode_number_precision()), show(cjson.encode_keep_buffer()), show(cjson.encode_invalid_numbers()),
              show(cjson.decode_invalid_numbers()))
            local switches = {true, false, "on", "off", "null", "ON", "yes", 1, 0, 1.5, 2^63, "", {}, cjson.null, io.stdout,
              setmetatable({}, {__name = "Thing"}), setmetatable({}, {__name = 5}), print, coroutine.create(print)}
            for _, name in ipairs({"encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers"}) do
              for _, v in ipairs(switches) do print(name, show(v), try(cjson[name], v), try(cjson[name])) end
              print(name, try(cjson[name], nil), try(cjson[name], true, 1), try(cjson[name], nil, nil), try(safe[name], "x"))
            end
            local numbers = {0, 1, 2, 1000, 2^31 - 1, 2^31, -1, 1.5, 3.0, "12", " 13 ", "0x10", "1e1", "1.5", "x", true, {}, cjson.null}
            for _, name in ipairs({"encode_max_depth", "decode_max_depth"}) do
              for _, v in ipairs(numbers) do print(name, show(v), try(cjson[name], v), try(cjson[name])) end
              print(name, try(cjson[name], nil), try(cjson[name], 5, 1), try(cjson[name], nil, nil), try(safe[name], 0))
            end
            local sparse = {
              {}, {true}, {false}, {"on"}, {"off"}, {"null"}, {1}, {nil, 3}, {nil, nil, 4}, {true, 0, 0}, {false, -1},
              {false, 2^31 - 1, 2^31 - 1}, {nil, 2^31}, {nil, nil, 2^31}, {nil, nil, -5}, {"x", {}}, {true, "x"},
              {"on", 5, "x"}, {false, 2, 1.5}, {{}, 2}, {nil, "3", "4.0"}, {nil, nil, nil, 1}, {"off", 2, 10},
            }
            for _, a in ipairs(sparse) do
              print(show(table.unpack(a, 1, 4)), try(cjson.encode_sparse_array, table.unpack(a)), try(cjson.encode_sparse_array))
            end
            print(try(cjson.encode_sparse_array, nil, nil, nil, nil), try(cjson.encode_sparse_array, true, 2, 10, 1))
            """);
    }

    /// <summary>
    /// Compares error messages, including the function name, the argument number and the position
    /// in front. Lua works out the name from the call site, so the same mistake is repeated through
    /// a field, a local, a method call, a tail call and a renamed field. The same probes then run
    /// on instances made by `new`, whose functions are not fields of the loaded module table.
    /// </summary>
    [Fact]
    public void Error_texts_name_the_function_as_the_original()
    {
        // A tail call such as `return cjson.decode(nil)` replaces the calling frame, so neither
        // the caller's line nor a name from the call site is available. `cjson:decode()` passes
        // the module table as a hidden first argument, and Lua leaves that one out when it numbers
        // arguments. `select("#", ...)` counts results, which tells a returned nil from no result
        // at all: for `safe.decode("[")` the count shows whether a message comes with the nil.
        Differential.AssertSame("""
            local cjson, safe = require "cjson", require "cjson.safe"
            print(try(cjson.encode), try(cjson.encode, 1, 2), try(cjson.decode), try(cjson.decode, "1", 2))
            print(try(safe.encode), try(safe.encode, 1, 2), try(safe.decode), try(safe.decode, nil, nil))
            print(try(cjson.decode, nil), try(cjson.decode, {}), try(cjson.decode, true), try(cjson.decode, cjson.null))
            print(try(cjson.decode, io.stdout), try(cjson.decode, setmetatable({}, {__name = "Foo"})), try(cjson.decode, print))
            print(try(safe.decode, nil), try(safe.decode, {}), try(safe.decode, io.stdout), try(safe.encode, print))
            print(pcall(function() cjson.decode(nil) end))
            print(pcall(function() local d = cjson.decode; d(nil) end))
            print(pcall(function() return cjson.decode(nil) end))
            print(pcall(function() cjson:decode() end))
            print(pcall(function() cjson:encode_max_depth() end))
            print(pcall(function() cjson.encode() end))
            print(pcall(function() local e = cjson.encode; e(1, 2) end))
            print(pcall(function() cjson.encode(print) end))
            print(pcall(function() return cjson.encode(print) end))
            print(pcall(function() cjson.decode("[1,") end))
            print(pcall(function() cjson.encode_max_depth(0) end))
            print(pcall(function() cjson.encode_sparse_array(nil, "x") end))
            print(pcall(function() safe.encode_max_depth(0) end))
            print(pcall(function() safe.encode() end))
            print(pcall(function() return safe.decode(nil) end))
            print(pcall(function() local s = {f = safe.decode} return s.f(1, 2) end))
            local inst, sinst = cjson.new(), safe.new()
            print(try(inst.encode), try(inst.decode, nil), try(inst.encode_max_depth, 0), try(sinst.encode), try(sinst.decode, nil))
            print(pcall(function() inst.decode(nil) end))
            print(pcall(function() sinst.encode_number_precision(20) end))
            print(inst._NAME, sinst._NAME, inst._VERSION, inst.null == cjson.null, try(cjson.new, 1, 2) ~= nil)
            print(select("#", cjson.encode(1)), select("#", cjson.decode("1")), select("#", cjson.encode_sparse_array()),
              select("#", cjson.encode_max_depth()), select("#", safe.decode("[")), select("#", safe.encode(1)))
            print(cjson._NAME, cjson._VERSION, safe._NAME, safe._VERSION, type(cjson.null), cjson.null == safe.null)
            """);
    }

    /// <summary>
    /// Gives `a` and `sa` settings of their own, then prints the state and the behaviour of each
    /// instance, so a setting that leaks shows up on the wrong line. `a.new()` and `sa.new()` are
    /// called after the changes, which shows whether a new instance starts from the defaults or
    /// from its parent's settings.
    /// </summary>
    [Fact]
    public void Instances_keep_their_own_settings()
    {
        // One table probes three options: 1/3 the precision, 0/0 the invalid-number mode, and
        // index 5 with three entries the sparse rule. Under `a`'s ratio 1 and safe limit 1 that
        // table counts as too sparse, since 5 is more than 3 and more than 1. `"+1"` is decoded
        // separately because `a`'s depth limit of 2 already stops `"[[[0x10]]]"` at the third
        // bracket, before the number is reached.
        Differential.AssertSameDecoded("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local a, b, sa = cjson.new(), cjson.new(), safe.new()
            local function state(m)
              return show(m.encode_sparse_array()), show(m.encode_max_depth()), show(m.decode_max_depth()),
                show(m.encode_number_precision()), show(m.encode_keep_buffer()), show(m.encode_invalid_numbers()),
                show(m.decode_invalid_numbers())
            end
            a.encode_sparse_array(true, 1, 1) a.encode_max_depth(2) a.decode_max_depth(2) a.encode_number_precision(3)
            a.encode_keep_buffer(false) a.encode_invalid_numbers("null") a.decode_invalid_numbers(false)
            sa.encode_number_precision(5) sa.encode_invalid_numbers(true)
            for _, m in ipairs({cjson, safe, a, b, sa, a.new(), sa.new()}) do
              print(state(m))
              print(try(m.encode, {1 / 3, 0 / 0, [5] = 1}), try(m.encode, {{{1}}}), try(m.decode, "[[[0x10]]]"), try(m.decode, "+1"))
            end
            """);
    }

    /// <summary>
    /// Covers the choice between array and object, the refusal of sparse tables and the text of
    /// keys. Everything up to the final loop relies on the default sparse settings, so the loop
    /// that changes them has to stay last. The tables with metatables show whether `__index`,
    /// `__len`, `__pairs` or `__tojson` have any say in the result.
    /// </summary>
    [Fact]
    public void Tables_as_arrays_or_objects_and_their_keys()
    {
        // With lua-cjson's defaults, ratio 2 and safe limit 10, a table is too sparse when its top
        // index exceeds both 10 and twice its entry count. So `{[10] = 1}` passes and `{[11] = 1}`
        // doesn't; seven entries up to index 12 pass because 12 is below 14, and six up to 13 fail
        // because 13 is above 12. Keys near 2^31 and 2^32 probe integer width: 2^32 + 1 becomes 1
        // when cut to 32 bits. Ratio 2^30 with two entries gives a product of 2^31, just past a
        // signed 32-bit integer.
        Differential.AssertSame("""
            local cjson = require "cjson"
            local function e(t) print(try(cjson.encode, t)) end
            e({}) e({1, nil, 3}) e({nil, nil, 3}) e({[1] = "a", [2 ^ 31] = "b"}) e({[2 ^ 31] = "b"}) e({[2 ^ 31 - 1] = "b"})
            e({[1] = 1, x = 2}) e({1, x = 2}) e({[1.5] = 1}) e({[-1] = 1}) e({[0] = 1}) e({[1] = 1, [0] = 2})
            e({[1e20] = 1}) e({[2 ^ 53] = 1}) e({[math.maxinteger] = 1}) e({[math.mininteger] = 1}) e({[1e300] = 1})
            e({[10] = 1}) e({[11] = 1}) e({[3] = 1}) e({1, 2, [5] = 5}) e({[1] = 1, [2] = 2, [2.0] = 3}) e({[1.0] = 1})
            e({1, 1, 1, 1, 1, 1, [12] = 1}) e({1, 1, 1, 1, 1, [13] = 1})
            local t = {} t[2 ^ 31] = 1 t[1] = 2 e(t)
            t = {} t[1] = 2 t[2 ^ 31] = 1 e(t)
            t = {} t[2 ^ 32 + 1] = 1 t[1] = 2 t[2] = 3 e(t)
            t = {} t[1e300] = "x" t[1] = "y" e(t)
            t = {} t[math.huge] = "x" t[1] = "y" e(t)
            e({"a", "b", [2 ^ 32 + 1] = "c"}) e({[1] = "a", [2 ^ 62] = "b"}) e({[1] = "a", [-(2 ^ 32)] = "b"})
            e({[true] = 1}) e({[{}] = 1}) e({[print] = 1}) e({1, [true] = 1}) e({[math.huge] = 1}) e({[-math.huge] = 1})
            e(setmetatable({}, {__index = function() return 1 end, __len = function() return 5 end}))
            e(setmetatable({1, 2}, {__len = function() return 5 end, __pairs = function() error("no") end}))
            e(setmetatable({}, {__tojson = function() return "x" end}))
            e({{}, {{}}, {a = {}}}) e({cjson.null, false, true}) e({[1] = cjson.null}) e({[2] = cjson.null})
            for _, args in ipairs({{true}, {false, 0}, {false, 1, 0}, {false, 3, 1}, {true, 1, 1}, {false, 2 ^ 31 - 1, 0},
                {false, 2 ^ 30, 0}, {false, 2 ^ 30 + 1, 0}, {true, 2, 0}, {false, 1, 2 ^ 31 - 1}}) do
              cjson.encode_sparse_array(table.unpack(args))
              print(show(table.unpack(args)))
              e({1}) e({1, 2}) e({1, 2, 3}) e({[2] = 1}) e({[3] = 1, [4] = 1}) e({1, [3] = 1}) e({[20] = 1}) e({[1000] = 1})
              e({[100] = 1}) e({1, 2, 3, [50] = 4})
            end
            """);
    }

    /// <summary>
    /// Encodes each byte value from 0 to 255, then decodes valid and broken escapes, lone and
    /// paired surrogates, raw control bytes and malformed UTF-8. The decoder's answers are printed
    /// for both `cjson` and `safe`.
    /// </summary>
    [Fact]
    public void String_escapes_both_ways()
    {
        Differential.AssertSameDecoded("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local function hex(s) return (s:gsub("[\128-\255]", function(c) return string.format("<%02x>", c:byte()) end)) end
            local all = {}
            for b = 0, 255 do all[#all + 1] = string.char(b) end
            print(hex(cjson.encode(table.concat(all))))
            print(cjson.encode({[table.concat(all, "", 1, 64)] = table.concat(all, "", 65, 128)}))
            print(cjson.encode("a/b\"c\\d"), cjson.encode("\u{10FFFF}\u{E9}"), cjson.encode(""), cjson.encode({["/"] = "\127"}))
            local texts = {
              [["plain"]], [["\"\\\/\b\f\n\r\t"]], [["\u0000"]], [["\u00e9\u4E2D"]], [["\ud83d\ude00!"]], [["\uDBFF\uDFFF"]],
              [["\ud800"]], [["\udc00"]], [["\ud800x"]], [["\ud800\u0041"]], [["x\ud800\udbff"]], [["\u12"]], [["\u12G4"]],
              [["\U0041"]], [["\x41"]], [["\a"]], [["\'"]], [["abc]], [["a\]], [["a\u]], "\"a\0b\"", "\"\1\31\127\128\255\"",
              "\"\xC3\x28\"", "\"\xF0\x9F\x98\"", [[{"\ud800":1}]], [[{"a\nb":2,"k":1,"k":3}]], [["\u0080\u07FF\u0800\uFFFF"]],
              "\"" .. string.rep("x", 300) .. "\\n" .. string.rep("y", 300) .. "\"",
            }
            for _, s in ipairs(texts) do print(hex(string.format("%q", s)), hex(try(cjson.decode, s)), hex(try(safe.decode, s))) end
            """);
    }

    /// <summary>
    /// Covers malformed structure, bytes after the value, and the depth limits of both directions.
    /// Zero bytes appear in the first two positions, where they are typical of UTF-16 or UTF-32
    /// text, and also later, where a parser might take one for the end of input.
    /// </summary>
    [Fact]
    public void Trailing_bytes_zero_bytes_and_structure_errors()
    {
        // `nest(n)` wraps an empty table n times and so holds n + 1 levels: `nest(999)` is 1000
        // deep and `nest(1000)` is 1001, matching the bracket counts used for decode. Once the
        // limit is 3, `nest(2)` fits and `nest(3)` doesn't. The table that contains itself has no
        // bottom, so only the depth limit ends its encoding. The lowered limits are set on `cjson`
        // alone, and the `safe` probes after them still run under that module's own limits.
        Differential.AssertSameDecoded("""
            local cjson, safe = require "cjson", require "cjson.safe"
            local texts = {
              "", " ", "\0", " \0", "\0[]", "[\0]", "1\0garbage", "[1]\0x", "[1]\0", "[1,\0", "[1] \0 x", "\"a\"\0\0",
              "\239\187\191[]", "\254\255", "[1] x", "[1] [2]", "1,", "1,2", "[1", "[1,", "[1,]", "[1 2]", "[,1]", "{",
              "{1:2}", "{\"a\" 1}", "{\"a\":1,}", "{\"a\":1 \"b\":2}", "{\"a\":}", "{\"a\"}", ":", ",", "]", "}", "[]]",
              "{}}", "[[],[[]],{}]", "{\"a\":[1,{\"b\":null}],\"c\":{}}", "[null,1,null]", "null", " null ", "[true,false,null]",
              "{\"a\":1,\"a\":2}", "[\"a\",\"b\"]  \n\t\r", "{\"\":\"\"}", "[1]]", "\"\\",
            }
            for _, s in ipairs(texts) do print(string.format("%q", s), try(cjson.decode, s), try(safe.decode, s)) end
            print(try(cjson.decode, string.rep("[", 1000) .. string.rep("]", 1000)) ~= nil)
            print(try(cjson.decode, string.rep("[", 1001) .. string.rep("]", 1001)))
            print(try(cjson.decode, string.rep("{\"a\":", 1001) .. "1" .. string.rep("}", 1001)))
            cjson.decode_max_depth(2)
            print(try(cjson.decode, "{\"a\":[1]}"), try(cjson.decode, "[{\"a\":[1]}]"), try(cjson.decode, "[[["))
            print(try(safe.decode, string.rep("[", 1001)))
            local function nest(n) local t = {} for _ = 1, n do t = {t} end return t end
            print(try(cjson.encode, nest(999)) ~= nil, try(cjson.encode, nest(1000)), try(safe.encode, nest(1000)))
            cjson.encode_max_depth(3)
            print(try(cjson.encode, nest(2)), try(cjson.encode, nest(3)), try(cjson.encode, {{a = {{}}}}))
            local t = {} t.self = t
            print(try(safe.encode, t), try(cjson.encode, {print}), try(cjson.encode, {a = coroutine.create(print)}))
            print(try(cjson.encode, io.stdout), try(cjson.encode, nil), try(cjson.encode, cjson.null), try(safe.encode, print))
            """);
    }
}
