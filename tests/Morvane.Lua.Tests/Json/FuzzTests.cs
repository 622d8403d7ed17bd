/*
 * Feeds generated byte strings to two Lua functions, check and check_string, which the constructor
 * defines in the state made by the base class. Check passes one input to the named function, which
 * answers nil for a pass or a string describing the problem; that text and the input in hex form
 * the assertion message. The random sources are seeded with constants, so a failing input comes
 * back on the next run. The counters decoded and failed live in the Lua state and add up over one
 * test's loop.
 */
using KeraLua;

namespace Morvane.Lua.Tests.Json;

/// <summary>
/// Seeded random input for the decoder: every input either decodes or fails with a message, the raising and
/// safe flavours agree, what decodes encodes back to an equal value, and the Lua stack is left balanced.
/// </summary>
public class FuzzTests : JsonTestBase
{
    static readonly string[] s_corpus =
    [
        """{"a":[1,2,{"b":null,"c":"x\ny"}],"d":-0.5e-3,"e":true,"f":false}""",
        """[1,-2,3.25,1e10,"\u00e9\ud83d\ude00\/\\\"",[],{},[[[[1]]]]]""",
        """{"k\u0000":"v","n":9223372036854775807,"m":-9223372036854775808,"big":1e308}""",
        """["",{"":""},[null,null],"中文",0,-0,123456789012345678901234567890]""",
        """  {"nested":{"deeper":{"deepest":[true,false,null,"end"]}}}  """,
    ];

    /// <summary>
    /// The encoder writes 14 significant digits by default, so a re-encoded number may be off by
    /// about 5e-14 of its size; close allows 1e-12. It compares type, not math.type, because a
    /// large integer comes back as a float. Equality is tested before the subtraction, as inf - inf
    /// is NaN. A decoded value may still be refused by encode, as 1e400 decodes to inf; that passes
    /// if the error is a string.
    /// </summary>
    const string Checker = """
        local function close(a, b)
          if type(a) ~= type(b) then return false end
          if type(a) == "number" then
            if a ~= a then return b ~= b end
            if a == b then return true end
            return math.abs(a - b) <= math.abs(a) * 1e-12
          end
          if type(a) ~= "table" then return a == b end
          for k, v in pairs(a) do if not close(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end

        decoded, failed = 0, 0
        function check(s)
          local ok, v = pcall(cjson.decode, s)
          if ok then decoded = decoded + 1 else failed = failed + 1 end
          local sv, sm = safe.decode(s)
          if not ok then
            if type(v) ~= "string" or v == "" then return "error without a message" end
            if sv ~= nil or sm ~= v then return "safe.decode disagrees: " .. tostring(sm) .. " vs " .. v end
            return nil
          end
          if sv == nil then return "safe.decode failed where decode worked: " .. tostring(sm) end
          local okE, json = pcall(cjson.encode, v)
          if not okE then
            if type(json) ~= "string" then return "encode error without a message" end
            return nil
          end
          local back = cjson.decode(json)
          if not close(back, v) then return "re-encoding changed the value: " .. json end
          return nil
        end

        function check_string(s)
          local back = cjson.decode(cjson.encode(s))
          if back ~= s then return "string changed by a round trip" end
          local t = cjson.decode(cjson.encode({[s] = s}))
          if t[s] ~= s then return "key changed by a round trip" end
        end
        """;

    public FuzzTests() => Run(Checker);

    /// <summary>
    /// PCall asks for one result, so check_string, which ends without a return, yields nil and
    /// passes. The problem text is read from the top of the stack before SetTop drops it; restoring
    /// the height keeps thousands of calls from piling up values.
    /// </summary>
    void Check(string function, byte[] input)
    {
        int top = Lua.GetTop();
        Lua.GetGlobal(function);
        Lua.PushBuffer(input);
        var status = Lua.PCall(1, 1, 0);
        string? problem = status != LuaStatus.OK ? "Lua error: " + Lua.ToString(-1)
            : Lua.IsNil(-1) ? null : Lua.ToString(-1);
        Lua.SetTop(top);
        Assert.True(problem == null, $"{problem} for input {Convert.ToHexString(input)}");
    }

    static readonly byte[] s_alphabet = "{}[],:\"\\/ \t\n0123456789-+.eEtruefalsnu0x\u0001"u8.ToArray();

    /// <summary>
    /// One byte in four is any value from 0 to 255; the others come from JSON's own characters, so
    /// random input gets past the first token more often.
    /// </summary>
    static byte RandomByte(Random rng) =>
        rng.Next(4) == 0 ? (byte)rng.Next(256) : s_alphabet[rng.Next(s_alphabet.Length)];

    [Fact]
    public void RandomBytesDecodeOrFailCleanly()
    {
        var rng = new Random(20240611);
        for (int i = 0; i < 6000; i++)
        {
            var input = new byte[rng.Next(0, 48)];
            for (int j = 0; j < input.Length; j++) input[j] = RandomByte(rng);
            Check("check", input);
        }
    }

    [Fact]
    public void MutatedValidJsonDecodesOrFailsCleanly()
    {
        var rng = new Random(77);
        for (int i = 0; i < 8000; i++)
        {
            var bytes = new List<byte>(System.Text.Encoding.UTF8.GetBytes(s_corpus[rng.Next(s_corpus.Length)]));
            int edits = rng.Next(1, 4);
            // Deletions and truncation can empty the list, and then there is no position left to
            // edit, so the loop ends early.
            for (int e = 0; e < edits && bytes.Count > 0; e++)
            {
                int at = rng.Next(bytes.Count);
                switch (rng.Next(5))
                {
                    case 0: bytes[at] = RandomByte(rng); break;
                    case 1: bytes.RemoveAt(at); break;
                    case 2: bytes.Insert(at, RandomByte(rng)); break;
                    case 3: bytes.RemoveRange(at, bytes.Count - at); break;   // truncate
                    default:                                                  // duplicate a slice
                        // Clipped to what is left: at position 10 of 12 bytes, at most 2 are
                        // repeated.
                        int len = Math.Min(rng.Next(1, 12), bytes.Count - at);
                        bytes.InsertRange(at, bytes.GetRange(at, len));
                        break;
                }
            }
            Check("check", bytes.ToArray());
        }
        // The mutations must reach both outcomes, or the test checks nothing.
        var r = RunAll("return decoded, failed");
        Assert.True((long)r[0]! > 500 && (long)r[1]! > 500, $"decoded {r[0]}, failed {r[1]}");
    }

    [Fact]
    public void ValidCorpusDecodes()
    {
        foreach (var json in s_corpus)
        {
            // The long bracket makes Lua take backslashes literally, and its two equals signs keep
            // the ]] inside nested arrays from closing it.
            var r = RunAll($"return safe.decode([==[{json}]==]) ~= nil");
            Assert.True((bool)r[0]!, json);
        }
    }

    [Fact]
    public void ArbitraryByteStringsSurviveARoundTrip()
    {
        var rng = new Random(4242);
        for (int i = 0; i < 3000; i++)
        {
            var input = new byte[rng.Next(0, 40)];
            rng.NextBytes(input);
            Check("check_string", input);
        }
    }
}
