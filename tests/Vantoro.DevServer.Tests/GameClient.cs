using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using KeraLua;
using Morvane.Lua.Modules;

namespace Vantoro.DevServer.Tests;

/// <summary>
/// The client's side of the sample protocol: the descriptor sets the packer compiles from game/src/protobuf, in the
/// order of protobuf.json, loaded into our Lua <c>pb</c> module as the game's scripts load them.
/// </summary>
public sealed class ClientProtocol : IDisposable
{
    static readonly Lazy<List<byte[]>> Sets = new(Compile);
    readonly KeraLua.Lua _lua = new();
    readonly Lock _lock = new();

    public ClientProtocol()
    {
        _lua.Encoding = Encoding.UTF8;
        PbModule.Open(_lua);
        Run("pb = require 'pb'");
        foreach (var set in Sets.Value)
        {
            _lua.PushBuffer(set);
            _lua.SetGlobal("SET");
            Run("assert(pb.load(SET))");
        }
    }

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vantoro.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository root (Vantoro.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    static List<byte[]> Compile()
    {
        var folder = Path.Combine(RepoRoot, "game", "src", "protobuf");
        var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "protobuf.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;
        return list.GetProperty("load").EnumerateArray()
            .Select(name => Vantoro.Pack.Output.Protoc.Compile(folder, name.GetString() + ".proto", name.GetString()!))
            .ToList();
    }

    /// <summary>A message of the package vantoro from a Lua table constructor, e.g. <c>{ name = "a" }</c>.</summary>
    public byte[] Encode(string type, string table)
    {
        lock (_lock)
        {
            Run($"RESULT = assert(pb.encode('vantoro.{type}', {table}))");
            _lua.GetGlobal("RESULT");
            var bytes = _lua.ToBuffer(-1, false);
            _lua.Pop(1);
            return bytes;
        }
    }

    /// <summary>The fields of a decoded message (proto3 defaults filled in): strings, longs.</summary>
    public Dictionary<string, object?> Decode(string type, byte[] body)
    {
        lock (_lock)
        {
            _lua.PushBuffer(body);
            _lua.SetGlobal("BODY");
            Run($$"""
                local t = assert(pb.decode('vantoro.{{type}}', BODY))
                RESULT = {}
                for k, v in pairs(t) do RESULT[#RESULT + 1] = k; RESULT[#RESULT + 1] = v end
                """);
            var fields = new Dictionary<string, object?>();
            _lua.GetGlobal("RESULT");
            var count = (int)_lua.RawLen(-1);
            for (var i = 1; i < count; i += 2)
            {
                _lua.RawGetInteger(-1, i);
                var key = _lua.ToString(-1);
                _lua.RawGetInteger(-2, i + 1);
                fields[key] = _lua.Type(-1) switch
                {
                    LuaType.String => Encoding.UTF8.GetString(_lua.ToBuffer(-1, false)),
                    LuaType.Number when _lua.IsInteger(-1) => _lua.ToInteger(-1),
                    LuaType.Number => _lua.ToNumber(-1),
                    LuaType.Boolean => _lua.ToBoolean(-1),
                    var t => _lua.TypeName(t),
                };
                _lua.Pop(2);
            }
            _lua.Pop(1);
            return fields;
        }
    }

    void Run(string code)
    {
        if (_lua.LoadString(code, "=test") != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            var error = _lua.ToString(-1);
            _lua.Pop(1);
            throw new InvalidOperationException(error);
        }
    }

    public void Dispose() => _lua.Dispose();
}

/// <summary>
/// A raw TCP client of the game server. It frames by hand from the documented layout (not with the server's code),
/// so a mistake in the server's framing cannot hide in a shared helper.
/// </summary>
public sealed class GameClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly TcpClient _tcp = new() { NoDelay = true };
    NetworkStream _stream = null!;

    public static async Task<GameClient> ConnectAsync(int port)
    {
        var client = new GameClient();
        await client._tcp.ConnectAsync("127.0.0.1", port);
        client._stream = client._tcp.GetStream();
        return client;
    }

    /// <summary>Sizes of the socket reads so far.</summary>
    public List<int> Reads { get; } = [];

    public static byte[] Frame(ushort commandId, byte[] body, int? lengthField = null)
    {
        var frame = new byte[7 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, lengthField ?? body.Length + 3);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(5), commandId);
        body.CopyTo(frame, 7);
        return frame;
    }

    public Task SendAsync(ushort commandId, byte[]? body = null) => SendRawAsync(Frame(commandId, body ?? []));

    public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

    /// <summary>The next frame: the raw length field, the command id and the body.</summary>
    public async Task<(int Length, ushort Id, byte[] Body)> ReadFrameAsync(int? bodyLength = null)
    {
        var header = await ReadExactlyAsync(7);
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        Assert.Equal(0, header[4]);
        var body = await ReadExactlyAsync(bodyLength ?? length - 3);
        return (length, BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(5)), body);
    }

    /// <summary>The next frame, which must carry <paramref name="commandId"/>; its body.</summary>
    public async Task<byte[]> ExpectAsync(ushort commandId)
    {
        var (length, id, body) = await ReadFrameAsync();
        Assert.Equal(commandId, id);
        Assert.Equal(body.Length + 3, length);
        return body;
    }

    async Task<byte[]> ReadExactlyAsync(int count)
    {
        var bytes = new byte[count];
        using var timeout = new CancellationTokenSource(Patience);
        for (var at = 0; at < count;)
        {
            var n = await _stream.ReadAsync(bytes.AsMemory(at), timeout.Token);
            if (n == 0) throw new EndOfStreamException($"the server closed the connection after {at} of {count} bytes");
            Reads.Add(n);
            at += n;
        }
        return bytes;
    }

    /// <summary>True when the server closes the connection (or resets it) before it sends anything more.</summary>
    public async Task<bool> ClosedAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            return await _stream.ReadAsync(new byte[1], timeout.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _tcp.Dispose();
}
