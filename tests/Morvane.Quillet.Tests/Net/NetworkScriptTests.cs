/*
 * Runs Lua snippets against the network manager and checks what they see: callbacks, buffer
 * contents, log lines and the raw bytes that reach the peer. The constructor starts the host and
 * loads shared Lua callbacks, which append each event to the global table got; Connect opens a
 * link, and Got joins the table into one string to compare. Network events reach the scripts while
 * frames are stepped, so a test sends through the peer first and then calls StepUntil until the
 * result shows. The global onMessage must be defined before a message arrives.
 */
using System.Buffers.Binary;
using Morvane.Engine;
using Morvane.Quillet.Tests.Lua;

namespace Morvane.Quillet.Tests.Net;

/// <summary>The scripts' side: a Lua host with the registered manager, talking to a real peer.</summary>
public class NetworkScriptTests : LuaHostTest
{
    /// <summary>
    /// The message handler is wrapped in a function that looks up the global onMessage at call
    /// time, so a test may define or replace it without connecting again.
    /// </summary>
    const string Callbacks = """
        got = {}
        function onConnected() got[#got + 1] = "connected" end
        function onError(code) got[#got + 1] = "error " .. code end
        function onDisconnect(code) got[#got + 1] = "disconnect " .. code end
        function connect(p, keepAlive)
          NetworkManager.Instance:Connect(5, "127.0.0.1", p, false, onConnected, onError, onDisconnect,
            function(id, buf) onMessage(id, buf) end, keepAlive or 0, 100, 101, function() end)
        end
        """;

    readonly Peer _peer = new();

    /// <summary>
    /// The order counts: the script is written before the host is created, and both managers are
    /// initialised before startup, so NetworkManager.Instance is there when a script calls connect.
    /// </summary>
    public NetworkScriptTests()
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true);
        GameRoot.AddComponent<TimerManager>().Init();
        GameRoot.AddComponent<NetworkManagerEx>().Init();
        Host.Startup();
        State.DoString(Callbacks);
    }

    public override void Dispose()
    {
        NetworkManager.Instance.Dispose();
        _peer.Dispose();
        base.Dispose();
    }

    string Got => (string)Eval("table.concat(got, ' | ')")!;

    /// <summary>
    /// Arguments are evaluated left to right, so the text is built after the wait and shows the
    /// events that had come by then.
    /// </summary>
    void StepUntil(Func<bool> condition) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(60)), "got: " + Got);

    /// <summary>
    /// Accept blocks this thread without stepping a frame; the connected callback comes in the
    /// stepping that follows. The exact comparison needs got to be empty beforehand, so a test that
    /// already collected events must reset it.
    /// </summary>
    void Connect()
    {
        State.DoString($"connect({_peer.Port})");
        _peer.Accept();
        StepUntil(() => Got == "connected");
    }

    /// <summary>
    /// The body 0102 0002 6869 FEFFFFFF reads as 258, the 2-byte string hi, and -2, which uses it
    /// up. The further ReadInt runs under pcall, so its error becomes an entry in got instead of
    /// ending the callback.
    /// </summary>
    [Fact]
    public void A_script_reads_a_message_in_its_callback_and_answers_with_a_command()
    {
        State.DoString("""
            function onMessage(id, buf)
              if buf == 0 then got[#got + 1] = "msg " .. id .. " empty" return end
              got[#got + 1] = "msg " .. id .. " " .. buf:ReadShort() .. " " .. buf:ReadString() .. " " .. buf:ReadInt()
              local ok, err = pcall(buf.ReadInt, buf)
              got[#got + 1] = tostring(ok) .. " " .. err
              kept = buf
              local out = ByteBuffer.New()
              out:WriteShort(7) out:WriteString("pong") out:WriteInt(-5)
              NetworkManager.Instance:SendCommand(id + 1, out)
              sent = out
            end
            """);
        Connect();
        Assert.Contains(Infos, l => l.EndsWith("Socket连接成功！127.0.0.1:" + _peer.Port));
        // 16-bit values and string lengths are read most significant byte first; 32-bit integers the other way.
        _peer.Send(NetFrame.Write(300, Convert.FromHexString("0102" + "0002" + "6869" + "FEFFFFFF")));
        // A frame without a body reaches the script as the number 0 instead of a buffer, hence the
        // check at the top of the handler.
        _peer.Send(NetFrame.Write(1001, []));
        StepUntil(() => Got.Contains("empty"));
        Assert.Equal("connected | msg 300 258 hi -2 | false ByteBuffer.ReadInt: end of the buffer: 4 bytes wanted, 0 left | msg 1001 empty", Got);

        var (id, body) = _peer.ReadFrame();
        Assert.Equal(301, id);
        // The short 7 is written as 0007, high byte first, but the length of pong as 0400, low
        // byte first, and -5 as FBFFFFFF. The written length has the opposite order to the one
        // ReadString takes, which would see 0400 as 1024.
        Assert.Equal("0007" + "0400" + "706F6E67" + "FBFFFFFF", Convert.ToHexString(body));
        // The received buffer lived only during the callback; the sent one was closed by SendCommand.
        Assert.Equal(false, Eval("pcall(kept.ReadByte, kept)"));
        Assert.Contains("the ByteBuffer is closed", (string)Eval("select(2, pcall(sent.ToBytes, sent))")!);
    }

    /// <summary>
    /// ReadInt takes the first 4 bytes and Lua strings count from 1, so rest:byte(k) is body[k +
    /// 3], which was filled with i + k + 3. In message 10 the first byte of the rest is body[4] =
    /// 14.
    /// </summary>
    [Fact]
    public void Thousands_of_messages_of_mixed_sizes_each_read_exactly_their_own_bytes_and_no_kept_buffer_reopens()
    {
        // Each body i is i (4 bytes) and then bytes i + k; a short body after a long one must not show the long one's
        // bytes, whichever buffer it came in.
        State.DoString("""
            count, bad = 0, {}
            function onMessage(id, buf)
              local i = count
              count = count + 1
              if kept ~= nil and pcall(kept.ReadByte, kept) then bad[#bad + 1] = "kept buffer open at " .. i end
              if id ~= i % 30000 then bad[#bad + 1] = "id " .. id .. " at " .. i end
              if buf == 0 then sizes[#sizes + 1] = 0 return end
              if buf:ReadInt() ~= i then bad[#bad + 1] = "body of another message at " .. i end
              local rest = buf:ReadBuffer()
              for k = 1, #rest do
                if rest:byte(k) ~= (i + k + 3) % 256 then bad[#bad + 1] = "byte " .. k .. " at " .. i break end
              end
              if pcall(buf.ReadByte, buf) then bad[#bad + 1] = "read past the end at " .. i end
              sizes[#sizes + 1] = 4 + #rest
              kept = buf
            end
            sizes = {}
            """);
        Connect();
        const int count = 3000;
        var rng = new Random(7);
        var sizes = new int[count];
        var stream = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            double p = rng.NextDouble();
            // About 5% of the bodies are empty, 50% have 4 to 63 bytes, 40% have 64 to 4999 and 5%
            // have 17000 to 39999. None has 1 to 3 bytes, since the index needs 4.
            int n = sizes[i] = p < 0.05 ? 0 : p < 0.55 ? rng.Next(4, 64) : p < 0.95 ? rng.Next(64, 5000) : rng.Next(17_000, 40_000);
            var body = new byte[n];
            if (n > 0) BinaryPrimitives.WriteInt32LittleEndian(body, i);
            for (int k = 4; k < n; k++) body[k] = (byte)(i + k);
            stream.Write(NetFrame.Write((ushort)(i % 30000), body));
        }
        var bytes = stream.ToArray();
        // The stream is cut into random pieces of 1 to 8999 bytes, so a piece may hold several
        // frames or end inside a header or a body. Math.Min shortens the last piece to what is
        // left.
        for (int at = 0; at < bytes.Length;)
        {
            int n = Math.Min(bytes.Length - at, rng.Next(1, 9000));
            _peer.Send(bytes.AsSpan(at, n));
            at += n;
        }
        StepUntil(() => Global<long>("count") == count);
        // The callback collects its findings in bad because an error raised there would only be
        // logged and would not fail the test.
        Assert.Equal("", (string)Eval("table.concat(bad, ', ')")!);
        Assert.Equal(string.Join(",", sizes), (string)Eval("table.concat(sizes, ',')")!);
        Assert.True(NetworkManager.Instance.PooledBodyBytes <= 1 << 20);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_next_message_still_comes()
    {
        State.DoString("""
            function onMessage(id, buf)
              if id == 1 then error("bad message") end
              got[#got + 1] = "msg " .. id
            end
            """);
        Connect();
        _peer.Send(NetFrame.Write(1, [1]).Concat(NetFrame.Write(2, [2])).ToArray());
        StepUntil(() => Got.EndsWith("msg 2"));
        Assert.Contains(Errors, e => e.Contains("bad message"));
    }

    [Fact]
    public void A_failed_connect_calls_the_error_function_and_a_lost_one_the_disconnect_function()
    {
        int closed;
        // Opening and disposing a peer yields a port on which nobody listens any more, so the
        // connect is refused.
        using (var p = new Peer()) closed = p.Port;
        State.DoString($"connect({closed})");
        StepUntil(() => Got.Length > 0);
        Assert.Equal("error 34", Got);
        Assert.Contains(Errors, e => e.Contains("Socket连接失败！") && e.EndsWith(",127.0.0.1:" + closed));

        State.DoString("got = {} function onMessage() end");
        Connect();
        _peer.Connection.Close();
        StepUntil(() => Got.Contains("disconnect"));
        Assert.Equal("connected | disconnect 4", Got);
        Assert.Contains(Warnings, w => w.Contains("Socket连接断开！Revice Error."));

        // The same functions serve the reconnect, two seconds of game time later, with the same id.
        double asked = Time.TimeAsDouble;
        State.DoString("NetworkManager.Instance:Reconnect()");
        // The log line marks the start of the attempt, so game time is compared right after it,
        // with 1e-6 allowed for rounding and 0.05 seconds for the length of a step.
        Assert.True(EngineHost.StepUntil(() => Infos.Any(l => l.EndsWith("发起重新连接！")), 300));
        Assert.InRange(Time.TimeAsDouble - asked, 2.0 - 1e-6, 2.05);
        _peer.Accept();
        StepUntil(() => Got.EndsWith("| connected"));
        Assert.Equal(5, NetworkManager.Instance.Client!.Id);
    }

    /// <summary>
    /// The second Connect brings another id and another handler. It must be refused before it
    /// replaces anything, so message 9 has to come out as "first 9".
    /// </summary>
    [Fact]
    public void Connect_while_connected_keeps_the_functions_of_the_open_connection()
    {
        State.DoString("function onMessage(id) got[#got + 1] = 'first ' .. id end");
        Connect();
        State.DoString($"""
            NetworkManager.Instance:Connect(6, "127.0.0.1", {_peer.Port}, false, nil, nil, nil,
              function(id) got[#got + 1] = "second " .. id end, 0, 0, 0, nil)
            """);
        Assert.Contains(Errors, e => e.EndsWith("NetworkManager Connect Error:当前Socket处于连接状态，不能发起新的连接！"));
        _peer.SendFrame(9);
        StepUntil(() => Got.Contains("9"));
        Assert.Equal("connected | first 9", Got);
    }

    [Fact]
    public void SendCommand_without_a_buffer_sends_the_header_only()
    {
        State.DoString("function onMessage() end");
        Connect();
        State.DoString("NetworkManager.Instance:SendCommand(10, nil)");
        // The length is 3 for a frame without a body: it counts the fifth byte and the 2-byte id,
        // not its own 4 bytes. The id 10 follows as 0A00.
        Assert.Equal("03000000000A00", Convert.ToHexString(_peer.Read(7)));
    }

    /// <summary>
    /// Shorts, floats and doubles are written high byte first, ints and longs low byte first;
    /// ByteBuffer.New(true) turns the short 258 from 0102 into 0201. Fractions are cut towards
    /// zero, so 2.9 becomes 02 and -1.5 becomes -1, which is FFFFFFFF.
    /// </summary>
    [Fact]
    public void Scripts_build_and_read_buffers_with_the_fixed_byte_orders()
    {
        State.DoString("""
            local w = ByteBuffer.New()
            w:WriteShort(258) w:WriteInt(258) w:WriteFloat(1.0) w:WriteDouble(1.0) w:WriteLong(1) w:WriteByte(2.9) w:WriteInt(-1.5)
            big = ByteBuffer.New(true) big:WriteShort(258)
            a = w:ToBytes() b = big:ToBytes()
            local r = ByteBuffer.New("\255\254" .. "\1\0\0\0\0\0\0\128" .. "xyz")
            short, long, rest = r:ReadShort(), r:ReadLong(), r:ReadBuffer()
            empty = r:ReadBytes()
            """);
        Assert.Equal("0102" + "02010000" + "3F800000" + "3FF0000000000000" + "0100000000000000" + "02" + "FFFFFFFF",
            Convert.ToHexString(Global<byte[]>("a")));
        Assert.Equal("0201", Convert.ToHexString(Global<byte[]>("b")));
        Assert.Equal(65534L, Eval("short"));
        // Lua's \128 is a decimal escape for the byte 80 hex. It comes last and is therefore the
        // top byte, which gives the smallest long, plus 1 from the first byte.
        Assert.Equal(long.MinValue + 1, Eval("long"));
        Assert.Equal("xyz", Eval("rest"));
        Assert.Equal("", Eval("empty"));
    }

    /// <summary>
    /// The doubled backslashes leave Lua escapes in the snippet: \0\3ab is a length of 3 followed
    /// by only 2 bytes.
    /// </summary>
    [Theory]
    [InlineData("ByteBuffer.New('\\1'):ReadInt()", "ByteBuffer.ReadInt: end of the buffer: 4 bytes wanted, 1 left")]
    [InlineData("ByteBuffer.New('\\0\\3ab'):ReadString()", "ByteBuffer.ReadString: end of the buffer: a string of 3 bytes wanted, 2 left")]
    [InlineData("ByteBuffer.New():ReadByte()", "ByteBuffer.ReadByte: a writing ByteBuffer cannot be read")]
    [InlineData("ByteBuffer.New('x'):WriteByte(1)", "ByteBuffer.WriteByte: a reading ByteBuffer cannot be written")]
    [InlineData("ByteBuffer.New():WriteString(string.rep('a', 65536))", "ByteBuffer.WriteString: the string is 65536 bytes of UTF-8; its 2-byte length holds at most 65535")]
    [InlineData("ByteBuffer.New():WriteShort(70000)", "ByteBuffer.WriteShort: 70000 does not fit a 16-bit value (0 to 65535)")]
    [InlineData("local b = ByteBuffer.New() b:Close() b:WriteInt(1)", "ByteBuffer.WriteInt: the ByteBuffer is closed")]
    public void Buffer_errors_reach_the_script_as_Lua_errors(string code, string message)
    {
        // The chunk returns the error that pcall caught; if the snippet raised none, e would be
        // nil and the assertion would fail. Only the end is compared, so text in front of the
        // message is allowed.
        var err = (string)State.DoString($"local ok, e = pcall(function() {code} end) return e")[0]!;
        Assert.EndsWith(message, err);
    }

    [Fact]
    public void Scripts_reach_the_manager_its_hooks_and_the_event_type()
    {
        State.DoString("function onMessage(id, buf) got[#got + 1] = id .. ' ' .. (buf == 0 and '0' or buf:ReadBuffer()) end");
        Connect();
        // The event is pushed and popped within one chunk, so no frame runs in between to take it
        // off the queue. The 2 in popped is the value of SocketEventType.Receive.
        State.DoString("""
            local net = NetworkManager.Instance
            for _, name in ipairs { "Init", "Dispose", "Connect", "Disconnect", "Reconnect", "PushEvent", "PopEvent",
                "OnConnectCallback", "OnDisconnect", "OnReceiveMessage", "SendMessage", "OnKeepAlive", "HttpRequest",
                "SendCommand", "RegisterPB" } do
              assert(net[name] ~= nil, name)
            end
            assert(NetworkManagerEx.Instance == net)
            net:OnReceiveMessage(7, "ab")
            net:OnReceiveMessage(8, nil)
            net:PushEvent(SocketEvent.New(4, SocketEventType.Receive, 9, nil, "cd"))
            local e = net:PopEvent()
            popped = e.socketId .. " " .. e.msgType .. " " .. e.param .. " " .. e.data
            empty = net:PopEvent() == nil
            """);
        Assert.Equal("connected | 7 ab | 8 0", Got);
        Assert.Equal("4 2 9 cd", Eval("popped"));
        Assert.Equal(true, Eval("empty"));
    }

    [Theory]
    [InlineData("a,b^100,200", "AAA BB 2:100,200", false)]
    // The names come from a file: one that leaves the protocol folder is refused and skipped.
    [InlineData("../../outside,a^1", "AAA 1:1", true)]
    public void RegisterPB_hands_over_each_description_then_the_command_list(string config, string expected, bool refused)
    {
        WriteSource("GameApp/Lua/protobuf/proto.config", config);
        WriteSource("GameApp/Lua/protobuf/a.pb", "AAA");
        WriteSource("GameApp/Lua/protobuf/b.pb", "BB");
        // This file exists exactly where ../../outside leads, so its absence from seen shows a
        // refusal and not merely a missing file.
        WriteSource("GameApp/outside.pb", "secret");
        State.DoString("""
            seen, done = {}, false
            NetworkManager.Instance:RegisterPB(function(buf) seen[#seen + 1] = buf:ReadBuffer() end,
              function(list) seen[#seen + 1] = #list .. ":" .. table.concat(list, ",") done = true end)
            """);
        StepUntil(() => Global<bool>("done"));
        Assert.Equal(expected, Eval("table.concat(seen, ' ')"));
        Assert.Equal(refused, Errors.Any(e => e.Contains("DoRegisterPB Error:读取文件错误！")));
    }

    [Fact]
    public void RegisterPB_without_a_protocol_list_logs_and_calls_nothing()
    {
        State.DoString("called = false NetworkManager.Instance:RegisterPB(function() called = true end, function() called = true end)");
        // Nothing signals that a callback will not come, so a few frames are stepped to give it
        // the chance.
        Frames(5);
        Assert.False(Global<bool>("called"));
        Assert.Contains(Errors, e => e.Contains("DoRegisterPB Error:读取文件错误！") && e.EndsWith("GameApp/Lua/protobuf/proto.config"));
    }

    [Fact]
    public void An_HTTP_answer_reaches_the_script_as_a_reading_buffer()
    {
        using var http = new HelloServer();
        // The error function sets body too, so a failed request ends the wait and shows its text
        // in the comparison instead of running into the time limit.
        State.DoString($"""
            NetworkManager.Instance:HttpRequest("{http.Url}", function(buf) body = buf:ReadBuffer() end, function(e) body = "error " .. e end, 2)
            """);
        StepUntil(() => Eval("body") is not null);
        Assert.Equal("hello", Eval("body"));
    }
}
