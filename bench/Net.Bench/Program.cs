using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Morvane.Engine;
using Morvane.Quillet;
using TcpClient = Morvane.Quillet.TcpClient;

namespace Net.Bench;

/// <summary>
/// The game-server connection's costs, each against its ceiling in the same run:
/// (1) frames decoded per second by the client's receive path (bytes landing in the receive buffer, cut into frames,
///     each body copied into a Receive event in the network manager's queue, the queue drained as the dispatch takes
///     and gives back its batches) for 64-byte and 4 KB bodies, against a plain copy of the same bytes in the same
///     chunks (the memory-bandwidth ceiling);
///     A C loop over the same stream (frames.c, built with cc -O2) shows the floor of any receive path: only finding
///     the frames, and also copying each body out, against its own plain copy;
/// (2) bytes allocated per received frame, the body copy included (batches keep their body buffers);
/// (3) the round trip of a ping through NetworkManagerEx and the scripts' receive function (which answers with
///     SendCommand) to an echo peer on loopback, against a raw socket ping to the same peer; frames are stepped back
///     to back, so the frame wait is the mean frame time.
/// Run: dotnet run -c Release --project bench/Net.Bench
/// </summary>
public static class Program
{
    const int Chunk = 64 * 1024;
    const int StreamBytes = 64 << 20;
    const int Rounds = 5;
    const double DecodeGoal = 0.5;
    const double PingGoal = 1.5;
    const int Pings = 5000;

    public static int Main()
    {
        var root = Directory.CreateTempSubdirectory("net-bench").FullName;
        EngineLog.WriteToConsole = false;
        int errors = 0;
        EngineLog.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Error) return;
            Interlocked.Increment(ref errors);
            Console.Error.WriteLine(text);
        };
        Application.DataPath = Path.Combine(root, "data");
        Application.PersistentDataPath = Path.Combine(root, "persistent");
        var main = Path.Combine(Application.DataPath, "GameApp/Lua/code/main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "function Main() end");
        EngineHost.Start(new EngineOptions { Headless = true });
        bool ok;
        try
        {
            AppConst.AppName = "Vantoro";
            AppConst.AssetDir = "StreamingAssets";
            AppConst.DebugMode = true;
            var go = new GameObject(GameApp.GameRootName);
            go.AddComponent<TimerManager>().Init();
            var lua = go.AddComponent<LuaManager>();
            lua.Init();
            var net = go.AddComponent<NetworkManagerEx>();
            net.Init();
            lua.Startup();

            ok = Decode(net, 64) & Decode(net, 4096);
            ok &= Ping(lua, net);
        }
        finally
        {
            NetworkManager.Instance.Dispose();
            EngineHost.Shutdown();
            Directory.Delete(root, true);
        }
        Console.WriteLine($"log: {errors} errors");
        return ok && errors == 0 ? 0 : 1;
    }

    // ---- (1) and (2): the receive path -------------------------------------------------------------------------

    static bool Decode(NetworkManager net, int bodySize)
    {
        int frames = StreamBytes / NetFrame.Size(bodySize);
        var stream = new byte[frames * NetFrame.Size(bodySize)];
        var body = new byte[bodySize];
        new Random(bodySize).NextBytes(body);
        for (int i = 0; i < frames; i++) NetFrame.Write(stream.AsSpan(i * NetFrame.Size(bodySize)), (ushort)i, body);

        var client = new TcpClient(1, NetFrame.ReceiveBufferSize, 5000, net);
        var decoder = new FrameDecoder();
        var sinkFrames = client.NewReceivedFrames();
        var sink = new byte[NetFrame.ReceiveBufferSize];

        double copy = double.MaxValue, path = double.MaxValue, alone = double.MaxValue;
        long pathAllocated = 0;
        int received = 0;
        for (int r = 0; r < Rounds; r++)
        {
            copy = Math.Min(copy, Time(() => CopyAll(stream, sink)));
            alone = Math.Min(alone, Time(() => ReceiveAll(stream, decoder, (d, n) => d.Commit(n, s_ignore), net)));
            long before = GC.GetAllocatedBytesForCurrentThread();
            path = Math.Min(path, Time(() => received = ReceiveAll(stream, decoder, sinkFrames.Receive, net)));
            pathAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (received != frames)
            {
                Console.WriteLine($"receive path: {received} of {frames} frames");
                return false;
            }
        }
        double mb = stream.Length / 1e6;
        double ratio = copy / path;
        Console.WriteLine($"receive path, {bodySize}-byte bodies: {frames / path / 1e6,6:F2} M frames/s, {mb / path,7:F0} MB/s; " +
            $"plain copy {mb / copy,7:F0} MB/s; ratio {ratio:P0} ({(ratio >= DecodeGoal ? "reaches" : "does NOT reach")} {DecodeGoal:P0})");
        Console.WriteLine($"  the decoder alone (no body copy, no event): {frames / alone / 1e6,6:F2} M frames/s, {mb / alone,7:F0} MB/s, ratio {copy / alone:P0}");
        Console.WriteLine("  " + CFloor(bodySize));
        // The bodies are copied into buffers the events keep, so the whole allocation counts, bodies included.
        double perFrame = (double)pathAllocated / frames;
        Console.WriteLine($"  allocated per received frame, body copy included: {perFrame:F2} bytes ({(perFrame < 0.5 ? "reaches" : "does NOT reach")} 0 beyond the body copy)");
        return true;
    }

    /// <summary>The C loop's ratios for the same body size, or why there are none.</summary>
    static string CFloor(int bodySize)
    {
        var exe = Path.Combine(Path.GetTempPath(), $"net-bench-frames-{Environment.ProcessId}");
        try
        {
            var (built, why) = Exec("cc", $"-O2 -o \"{exe}\" \"{Path.Combine(AppContext.BaseDirectory, "frames.c")}\"");
            if (built != 0) return "the C loop: cc -O2 failed: " + why.Trim();
            var (ran, output) = Exec(exe, bodySize.ToString());
            if (ran != 0) return "the C loop failed: " + output.Trim();
            var t = output.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return $"the C loop (cc -O2): plain copy {t[3] * NetFrame.Size(bodySize) / t[0] / 1e6:F0} MB/s; only finding the frames {t[0] / t[1]:P0}; " +
                $"also copying each body out {t[0] / t[2]:P0}";
        }
        catch (System.ComponentModel.Win32Exception) { return "the C loop: no C compiler (cc) on this machine"; }
        finally { File.Delete(exe); }
    }

    static (int Code, string Output) Exec(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static readonly FrameHandler s_ignore = static (_, _) => { };

    static void CopyAll(byte[] stream, byte[] sink)
    {
        for (int at = 0; at < stream.Length; at += Chunk)
            stream.AsSpan(at, Math.Min(Chunk, stream.Length - at)).CopyTo(sink);
    }

    /// <summary>The client's receive loop without the socket: each chunk lands in the free space and is committed.</summary>
    static int ReceiveAll(byte[] stream, FrameDecoder decoder, Func<FrameDecoder, int, FrameError> commit, NetworkManager net)
    {
        int count = 0;
        for (int at = 0; at < stream.Length;)
        {
            var free = decoder.Free.Span;
            int n = Math.Min(Math.Min(Chunk, free.Length), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(free);
            at += n;
            if (commit(decoder, n) != FrameError.None) throw new InvalidDataException(decoder.ErrorText);
            for (var next = net.TakeNext(); !next.IsEmpty; next = net.TakeNext())
            {
                count++;
                net.Handled(next);
            }
        }
        return count;
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    // ---- (3): the ping ------------------------------------------------------------------------------------------

    static bool Ping(LuaManager lua, NetworkManager net)
    {
        using var echo = new Echo();
        double raw = RawPing(echo.Port);
        // A warm-up round, then the best of three, as for the raw ping.
        if (!RunScriptPing(lua, echo.Port, 200, out _)) return false;
        (double Seconds, int Frames) result = (double.MaxValue, 1);
        for (int r = 0; r < 3; r++)
        {
            if (!RunScriptPing(lua, echo.Port, Pings, out var round)) return false;
            if (round.Seconds < result.Seconds) result = round;
        }
        var (seconds, frames) = result;
        double viaScripts = seconds / Pings, frame = seconds / frames;
        double limit = PingGoal * raw + frame;
        Console.WriteLine($"ping round trip: raw socket {raw * 1e6,7:F1} us; through NetworkManagerEx and the scripts {viaScripts * 1e6,7:F1} us " +
            $"({viaScripts / raw:F2}x), frame {frame * 1e6:F1} us; goal <= 1.5x + one frame = {limit * 1e6:F1} us ({(viaScripts <= limit ? "reaches" : "does NOT reach")})");
        net.Disconnect();
        return true;
    }

    static double RawPing(int port)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(IPAddress.Loopback, port);
        var frame = NetFrame.Write(1, new byte[8]);
        var back = new byte[frame.Length];
        double best = double.MaxValue;
        for (int r = 0; r < 3; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Pings; i++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(NetFrame.HeaderSize), i);
                s.Send(frame);
                for (int got = 0; got < back.Length;) got += s.Receive(back, got, back.Length - got, SocketFlags.None);
            }
            best = Math.Min(best, sw.Elapsed.TotalSeconds / Pings);
        }
        return best;
    }

    static bool RunScriptPing(LuaManager lua, int port, int pings, out (double Seconds, int Frames) result)
    {
        result = default;
        var state = lua.State!;
        state.DoString($$"""
            pongs, connected = 0, false
            local function onMessage(id, buf)
              pongs = pongs + 1
              buf:ReadLong()
              if pongs < {{pings}} then
                local b = ByteBuffer.New() b:WriteLong(pongs) NetworkManager.Instance:SendCommand(1, b)
              end
            end
            NetworkManager.Instance:Connect(1, "127.0.0.1", {{port}}, false, function() connected = true end, nil, nil, onMessage, 0, 0, 0, nil)
            """);
        if (!EngineHost.StepUntil(() => state.GetGlobal<bool>("connected"), TimeSpan.FromSeconds(30)))
        {
            Console.WriteLine("ping: no connection");
            return false;
        }
        int startFrame = Morvane.Engine.Time.FrameCount;
        var sw = Stopwatch.StartNew();
        state.DoString("local b = ByteBuffer.New() b:WriteLong(0) NetworkManager.Instance:SendCommand(1, b)");
        while (state.GetGlobal<long>("pongs") < pings)
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.WriteLine($"ping: {state.GetGlobal<long>("pongs")} of {pings} answers");
                return false;
            }
            EngineHost.Step();
        }
        result = (sw.Elapsed.TotalSeconds, Morvane.Engine.Time.FrameCount - startFrame);
        NetworkManager.Instance.Disconnect();
        return true;
    }

    /// <summary>A loopback peer that sends every frame it gets straight back, one connection after another.</summary>
    sealed class Echo : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Thread _thread;

        public Echo()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public int Port { get; }

        void Serve()
        {
            var buffer = new byte[NetFrame.ReceiveBufferSize];
            try
            {
                while (true)
                {
                    using var s = _listener.AcceptSocket();
                    s.NoDelay = true;
                    var decoder = new FrameDecoder();
                    // The decoder hands frames out one by one; echoing each keeps the peer as simple as a raw one.
                    FrameHandler back = (id, body) =>
                    {
                        Span<byte> frame = stackalloc byte[NetFrame.HeaderSize + 64];
                        int n = NetFrame.Write(frame, (ushort)id, body);
                        s.Send(frame[..n]);
                    };
                    try
                    {
                        int k;
                        while ((k = s.Receive(buffer)) > 0)
                            if (decoder.Feed(buffer.AsSpan(0, k), back) != FrameError.None) break;
                    }
                    catch (SocketException) { }
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        public void Dispose() => _listener.Stop();
    }
}
