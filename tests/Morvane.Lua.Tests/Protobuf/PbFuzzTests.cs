/*
 * Feeds large batches of random, mutated and very deeply nested bytes to pb.decode. The C# side
 * builds the inputs and hands them over as the Lua globals CASES and TYPE, which must both be set
 * before the CheckAll chunk runs. CheckAll decodes the cases under pcall, checks that decoded
 * tables survive another encode and decode, and returns how many cases decoded and how many
 * raised. The random generators have fixed seeds, so a failing case number can be reproduced.
 */
using KeraLua;

namespace Morvane.Lua.Tests.Protobuf;

/// <summary>
/// Garbage never crashes the decoder: every input gives a table or a Lua error. A table that did decode
/// encodes again and decodes to the same table.
/// </summary>
public class PbFuzzTests
{
    // A oneof's name field tells the member read last, and re-encoding writes members in number order: leave
    // those names out of the comparison.
    const string CheckAll = """
        local function strip(t, depth)
          if type(t) ~= "table" or depth > 100 then return t end
          local r = {}
          for k, v in pairs(t) do
            if not ((k == "pick" or k == "choice") and type(v) == "string") then r[k] = strip(v, depth + 1) end
          end
          return r
        end
        local ok_count, err_count = 0, 0
        for i, data in ipairs(CASES) do
          local ok, t = pcall(pb.decode, TYPE, data)
          if ok then
            assert(type(t) == "table", "case " .. i .. ": decode gave " .. type(t))
            local eok, wire = pcall(pb.encode, TYPE, t)
            assert(eok, "case " .. i .. ": a decoded table failed to encode: " .. tostring(wire))
            same(strip(pb.decode(TYPE, wire), 0), strip(t, 0), "case " .. i)
            ok_count = ok_count + 1
          else
            assert(type(t) == "string", "case " .. i .. ": error value is " .. type(t))
            err_count = err_count + 1
          end
        end
        return ok_count, err_count
        """;

    /// <summary>
    /// Stores the inputs as a Lua array in the global CASES. Indexes start at 1 without gaps
    /// because CheckAll walks the array with ipairs, so case n in a failure message is cases[n - 1]
    /// here.
    /// </summary>
    static void SetCases(PbLua lua, IReadOnlyList<byte[]> cases)
    {
        var s = lua.State;
        s.CreateTable(cases.Count, 0);
        for (int i = 0; i < cases.Count; i++)
        {
            s.PushBuffer(cases[i]);
            // The table lies at -2 because the string just pushed is on top; the call pops the
            // string and leaves the table ready for the next round.
            s.RawSetInteger(-2, i + 1);
        }
        s.SetGlobal("CASES");
    }

    [Theory]
    [InlineData("vt3.Bag", 11)]
    [InlineData("vt2.Record", 12)]
    [InlineData("vt3.Scalars", 13)]
    [InlineData("vt3.Node", 14)]
    public void RandomBytes(string type, int seed)
    {
        var rng = new Random(seed);
        var cases = new List<byte[]>();
        for (int i = 0; i < 3000; i++)
        {
            // Lengths run from 0 to 47, so the empty message is among the possible inputs.
            var b = new byte[rng.Next(0, 48)];
            rng.NextBytes(b);
            cases.Add(b);
        }
        using var lua = new PbLua();
        SetCases(lua, cases);
        lua.Run($"TYPE = '{type}'");
        var r = lua.Run(CheckAll);
        // Adding both counts shows that the Lua loop reached the last case instead of stopping
        // early.
        Assert.Equal(cases.Count, (long)r[0]! + (long)r[1]!);
    }

    [Theory]
    [InlineData("vt3.Bag", 21)]
    [InlineData("vt2.Record", 22)]
    public void MutatedValidMessages(string type, int seed)
    {
        using var lua = new PbLua();
        lua.Run("""
            VALID = {
              ["vt3.Bag"] = pb.encode("vt3.Bag", {
                items = { { id = 1, name = "a", tags = { 1, 2, 300 } }, { id = -2 } },
                packed_ints = { 1, -1, 70000 }, unpacked_ints = { 4 }, colors = { "RED", 9 }, names = { "x", "" },
                counts = { apples = 3 }, by_id = { [5] = { id = 5 } }, flags = { [true] = "BLUE" },
                text = "hello", main = { id = 9 }, ratios = { 0.5, -1e300 },
                inner = { mode = "ON", next = { next = { mode = "ON" } } },
              }),
              ["vt2.Record"] = pb.encode("vt2.Record", {
                id = 1, name = "n", big = math.mininteger, kind = "KIND_NEG", unpacked = { 1 }, packed = { 2, 3 },
                child = { id = 2, extra = { x = 1 } }, children = { { id = 3, right = "r" } }, left = 4, u64 = -1,
                extra = { x = 5 }, labels = { [1] = "one" }, kinds = { "KIND_A" },
              }),
            }
            """);
        lua.State.GetGlobal("VALID");
        lua.State.GetField(-1, type);
        // The bytes are fetched while the string is still on the stack; the Pop that follows
        // removes the string and the VALID table under it.
        var valid = lua.State.ToBuffer(-1, false);
        lua.State.Pop(2);

        var rng = new Random(seed);
        var cases = new List<byte[]>();
        for (int i = 0; i < 4000; i++)
        {
            var b = new List<byte>(valid);
            int edits = 1 + rng.Next(4);
            // A truncation at position 0 empties the list, and the edits below index into it, so
            // the loop stops as soon as nothing is left to edit.
            for (int e = 0; e < edits && b.Count > 0; e++)
            {
                int at = rng.Next(b.Count);
                switch (rng.Next(5))
                {
                    case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;          // flip a bit
                    case 1: b[at] = (byte)rng.Next(256); break;                // replace a byte
                    case 2: b.RemoveRange(at, b.Count - at); break;            // truncate
                    case 3: b.Insert(at, (byte)rng.Next(256)); break;          // insert a byte
                    // GetRange makes a separate list, so the source of the copy does not change
                    // while up to 8 of its bytes are appended to the end.
                    default: b.AddRange(b.GetRange(at, Math.Min(8, b.Count - at))); break; // repeat a run
                }
            }
            cases.Add(b.ToArray());
        }
        SetCases(lua, cases);
        lua.Run($"TYPE = '{type}'");
        var r = lua.Run(CheckAll);
        // Mutations land on both sides: a decoder that failed everything (or nothing) would be suspect.
        Assert.True((long)r[0]! > 100, $"decoded {r[0]}");
        Assert.True((long)r[1]! > 100, $"rejected {r[1]}");
    }

    /// <summary>
    /// Encodes base 128, low seven bits first, with the high bit set on all bytes but the last: 300
    /// becomes AC 02. Zero still gives one byte, 00.
    /// </summary>
    static byte[] Varint(ulong v)
    {
        var r = new List<byte>();
        while (v >= 0x80) { r.Add((byte)(v | 0x80)); v >>= 7; }
        r.Add((byte)v);
        return r.ToArray();
    }

    [Fact]
    public void DeeplyNestedInputIsRejected()
    {
        // 100,000 nested Node.child records, lengths worked out from the inside.
        const int depth = 100_000;
        var lengths = new long[depth + 1];
        // Entry i is the size of i nested records: one tag byte, the length varint and the
        // content. Entry 1 is 2 (12 00) and entry 2 is 4 (12 02 12 00).
        for (int i = 1; i <= depth; i++) lengths[i] = 1 + Varint((ulong)lengths[i - 1]).Length + lengths[i - 1];
        var nested = new List<byte>();
        // Runs from the outermost record inwards, since a record's header comes before its
        // content; the length written is that of the levels still to come.
        for (int i = depth; i >= 1; i--)
        {
            nested.Add(0x12);
            nested.AddRange(Varint((ulong)lengths[i - 1]));
        }
        // The same depth of unknown groups (field 96), which the skipper must bound too.
        var groups = new List<byte>();
        // 83 06 is the varint 771, or 96 * 8 + 3, a group start; 84 06 is 772, the matching group
        // end. Starts and ends balance, so depth is the only thing wrong with this input.
        for (int i = 0; i < depth; i++) groups.AddRange(new byte[] { 0x83, 0x06 });
        for (int i = 0; i < depth; i++) groups.AddRange(new byte[] { 0x84, 0x06 });

        using var lua = new PbLua();
        lua.SetBytes("NESTED", nested.ToArray());
        lua.SetBytes("GROUPS", groups.ToArray());
        lua.Run("""
            local ok, err = pcall(pb.decode, "vt3.Node", NESTED)
            assert(not ok and err:find("too deep", 1, true), tostring(err))
            ok, err = pcall(pb.decode, "vt3.Node", GROUPS)
            assert(not ok and type(err) == "string", tostring(err))
            """);
    }
}
