using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Game;

/// <summary>
/// The dev server's game server for the sample game's tests, one per test class, without timed pushes (a test
/// pushes what it wants to see), and a port where nothing listens, for a login that cannot connect.
/// </summary>
public sealed class SampleGameServer : IDisposable
{
    readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("sample-server-");

    public SampleGameServer()
    {
        Server.Start(new DevServerOptions { ContentRoot = _content.FullName, PushInterval = TimeSpan.Zero });
        // Free a moment ago; a listener of this process would have to take it to make a login connect.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        ClosedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public DevServer Server { get; } = new();

    public GameServer Game => Server.Game;

    public int ClosedPort { get; }

    /// <summary>Points the login of a copied package's config.t (its fourth line) at <paramref name="port"/>.</summary>
    public static void PointLoginAt(string package, int port)
    {
        var path = Path.Combine(package, "config.t");
        var lines = File.ReadAllText(path).Split('\n');
        lines[3] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(path, string.Join('\n', lines));
    }

    /// <summary>Points the content server of a copied package's config.t (its fifth line) at <paramref name="url"/>.</summary>
    public static void PointContentAt(string package, string url)
    {
        var path = Path.Combine(package, "config.t");
        var lines = File.ReadAllText(path).Split('\n');
        lines[4] = url;
        File.WriteAllText(path, string.Join('\n', lines));
    }

    /// <summary>Serves the sample game's own content/ files (what a release carries beside itself), as the publish puts them.</summary>
    public void ServeGameContent()
    {
        var from = Path.Combine(SamplePackage.GameFolder, "content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Server.ContentRoot, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        _content.Delete(true);
    }
}

/// <summary>
/// A second player beside the game: a plain socket speaking the 7-byte frames (<see cref="NetFrame"/>,
/// <see cref="FrameDecoder"/>) with the game server's own message types.
/// </summary>
public sealed class RawGameClient : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly System.Net.Sockets.TcpClient _tcp = new() { NoDelay = true };
    readonly BlockingCollection<(ushort Id, byte[] Body)> _frames = new();
    readonly Thread _reader;

    public RawGameClient(int port)
    {
        _tcp.Connect(IPAddress.Loopback, port);
        _reader = new Thread(Read) { IsBackground = true, Name = "raw game client" };
        _reader.Start();
    }

    void Read()
    {
        var decoder = new FrameDecoder();
        var stream = _tcp.GetStream();
        try
        {
            while (true)
            {
                int n = stream.Read(decoder.Free.Span);
                if (n == 0) break;
                if (decoder.Commit(n, (id, body) => _frames.Add(((ushort)id, body.ToArray()))) != FrameError.None) break;
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        _frames.CompleteAdding();
    }

    public void Send(ushort commandId, IMessage message) => _tcp.GetStream().Write(NetFrame.Write(commandId, message.ToByteArray()));

    /// <summary>The next message of <paramref name="commandId"/> that <paramref name="accept"/> takes; others are passed over.</summary>
    public T Expect<T>(ushort commandId, MessageParser<T> parser, Func<T, bool>? accept = null) where T : IMessage<T>
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var (id, body) = _frames.Take(timeout.Token);
            if (id != commandId) continue;
            var message = parser.ParseFrom(body);
            if (accept is null || accept(message)) return message;
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _reader.Join(Patience);
        _frames.Dispose();
    }
}
