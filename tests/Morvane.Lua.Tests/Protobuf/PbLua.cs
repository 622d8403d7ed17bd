/*
 * Hosts a Lua state for the protobuf tests and moves code, bytes and results between C# and Lua.
 * The constructor registers the modules, defines the Lua helpers same and sub, and then loads the
 * two descriptor sets unless told not to. Binary data goes through SetBytes and GetBytes as global
 * strings; Run executes a chunk and turns a Lua error into a LuaFailure, whose message Error
 * returns. Run, SetBytes and GetBytes leave the stack as they found it when they succeed, so calls
 * can follow one another freely.
 */
using System.Text;
using KeraLua;
using Morvane.Lua.Modules;

namespace Morvane.Lua.Tests.Protobuf;

using Lua = KeraLua.Lua;

/// <summary>A raw Lua state with <c>pb</c> and <c>protobuf.c</c> registered and the test protocol sets loaded.</summary>
public sealed class PbLua : IDisposable
{
    public Lua State { get; } = new();

    public PbLua(bool loadSets = true)
    {
        // Must come before the first Run: chunk text is converted with this encoding, and some
        // tests hold literals such as 中文.
        State.Encoding = Encoding.UTF8;
        PbModule.Open(State);
        ProtobufCModule.Open(State);
        Run("pb = require 'pb'");
        // The helpers are defined even when no sets are loaded, because tests that load their own
        // still compare with same and sub.
        Run(DeepCheck);
        if (!loadSets) return;
        SetBytes("SET3", Descriptor("test3"));
        SetBytes("SET2", Descriptor("test2"));
        Run("assert(pb.load(SET3)) assert(pb.load(SET2))");
    }

    /// <summary><c>same(actual, expected)</c>: raises naming the first path where two values differ.</summary>
    const string DeepCheck = """
        function same(a, e, path)
          path = path or "value"
          if type(e) ~= "table" then
            local bothNan = a ~= a and e ~= e
            if not bothNan and (a ~= e or math.type(a) ~= math.type(e)) then
              error(path .. ": expected " .. tostring(e) .. " (" .. tostring(math.type(e) or type(e)) .. "), got "
                .. tostring(a) .. " (" .. tostring(math.type(a) or type(a)) .. ")", 2)
            end
            return true
          end
          if type(a) ~= "table" then error(path .. ": expected a table, got " .. tostring(a), 2) end
          for k, v in pairs(e) do same(a[k], v, path .. "." .. tostring(k)) end
          for k in pairs(a) do
            if e[k] == nil then error(path .. "." .. tostring(k) .. ": unexpected " .. tostring(a[k]), 2) end
          end
          return true
        end
        -- sub(actual, expected): only the keys of expected are compared (deeply, as same does).
        function sub(a, e, path)
          path = path or "value"
          if type(a) ~= "table" then error(path .. ": expected a table, got " .. tostring(a), 2) end
          for k, v in pairs(e) do same(a[k], v, path .. "." .. tostring(k)) end
          return true
        end
        """;

    public static byte[] Descriptor(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "protos", name + ".pb"));

    /// <summary>The compiled set <paramref name="name"/> cut down to the files named (in that order).</summary>
    public static byte[] Files(string name, params string[] files)
    {
        // The sets are parsed so that one file can be loaded without those it depends on. Single
        // throws if a name is missing or occurs twice, so a misspelt name fails here.
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(Descriptor(name));
        var cut = new Google.Protobuf.Reflection.FileDescriptorSet();
        foreach (var f in files) cut.File.Add(set.File.Single(x => x.Name == f));
        return Google.Protobuf.MessageExtensions.ToByteArray(cut);
    }

    public void SetBytes(string global, byte[] bytes)
    {
        State.PushBuffer(bytes);
        State.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        State.GetGlobal(global);
        // Fails at once if the chunk did not leave a string in the global, for example when it is
        // still nil.
        Assert.Equal(LuaType.String, State.Type(-1));
        var b = State.ToBuffer(-1, false);
        State.Pop(1);
        return b;
    }

    /// <summary>Runs a chunk named "test" and returns its results (integers as long, strings as UTF-8 text).</summary>
    public object?[] Run(string code)
    {
        // Results are counted from this height, so values already on the stack are not taken for
        // results.
        int top = State.GetTop();
        var status = State.LoadString(code, "=test");
        if (status == LuaStatus.OK) status = State.PCall(0, -1, 0);
        if (status != LuaStatus.OK)
        {
            // The message must be read before SetTop drops it from the stack.
            string err = Text(-1);
            State.SetTop(top);
            throw new LuaFailure(err);
        }
        var results = new object?[State.GetTop() - top];
        for (int i = 0; i < results.Length; i++) results[i] = Value(top + 1 + i);
        State.SetTop(top);
        return results;
    }

    /// <summary>Runs a chunk that must fail and returns the error message.</summary>
    public string Error(string code) => Assert.Throws<LuaFailure>(() => Run(code)).Message;

    /// <summary>
    /// An error value need not be a string; for other types the type name stands in.
    /// </summary>
    string Text(int index) => State.Type(index) == LuaType.String
        ? Encoding.UTF8.GetString(State.ToBuffer(index, false))
        : State.TypeName(index);

    /// <summary>
    /// The cast to object keeps integers as long; without it the conditional would turn both
    /// branches into double. Tables and functions come back only as their type name, so chunks
    /// compare those in Lua.
    /// </summary>
    object? Value(int index) => State.Type(index) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => State.ToBoolean(index),
        LuaType.Number => State.IsInteger(index) ? (object)State.ToInteger(index) : State.ToNumber(index),
        LuaType.String => Text(index),
        var t => State.TypeName(t),
    };

    /// <summary>Protocol bytes from hexadecimal text (spaces allowed).</summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public void Dispose() => State.Dispose();
}

/// <summary>
/// Error expects exactly this type, so another exception thrown during a run is not mistaken for
/// the Lua error under test.
/// </summary>
public sealed class LuaFailure(string message) : Exception(message);
