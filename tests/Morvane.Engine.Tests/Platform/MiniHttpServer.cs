/*
 * Serves canned HTTP answers so that tests can exercise a client over a real socket. The
 * constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task. Serve reads the request head, records it, picks a route by path and closes the
 * connection when it returns. Request records are locked because connections run side by side,
 * while Files is read without a lock, so fill it before sending requests. Dispose cancels the
 * token that both the accept loop and stalled connections wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morvane.Engine.Tests.Platform;

/// <summary>
/// A small real HTTP/1.1 server on 127.0.0.1 (one request per connection). Routes:
/// /files/NAME serves <see cref="Files"/> with Range (206 + Content-Range, 416) and HEAD;
/// /status/CODE answers that status; /stall never answers; /short announces more bytes than it sends; the rest is 404.
/// </summary>
public sealed class MiniHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<string> _requests = new();

    public MiniHttpServer()
    {
        // Start must come before the port is read, because the port is assigned here. Clients can
        // connect from now on, even before AcceptLoop first runs.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>"METHOD path range" of each request received.</summary>
    public List<string> Requests { get { lock (_requests) return _requests.ToList(); } }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection held by /stall does not keep others from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            // Null means the client closed before the blank line or sent too long a head; the
            // connection then closes without an answer.
            if (head is null) return;
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            string method = parts[0], path = parts[1];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1))
            {
                int c = l.IndexOf(':');
                if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
            }
            headers.TryGetValue("Range", out var range);
            // Recorded before routing and before the query is cut off, so stalled requests are
            // listed too, with their full path. Without a Range header TrimEnd drops the trailing
            // space.
            lock (_requests) _requests.Add($"{method} {path} {range}".TrimEnd());
            var q = path.IndexOf('?');
            if (q >= 0) path = path[..q];

            if (path == "/stall")
            {
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            if (path == "/short")
            {
                // Promises 100 bytes and sends 10; the connection then closes as Serve returns, so
                // the client sees the body break off.
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n", "only ten!!"u8.ToArray(), true);
                return;
            }
            if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                int code = int.Parse(path["/status/".Length..]);
                var body = Encoding.UTF8.GetBytes($"status {code}");
                await Write(stream, $"HTTP/1.1 {code} {Reason(code)}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body, method != "HEAD");
                return;
            }
            // The name must equal a key of Files exactly, as the path is not percent-decoded. An
            // unknown name falls through to the 404 below.
            if (path.StartsWith("/files/", StringComparison.Ordinal) && Files.TryGetValue(path["/files/".Length..], out var data))
            {
                if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
                {
                    var r = range["bytes=".Length..].Split('-');
                    long from = long.Parse(r[0]);
                    // Range ends are inclusive. With 5000 bytes, "4990-" has no end and gets 4999,
                    // and an end past the file is cut to 4999 as well.
                    long to = r[1].Length > 0 ? Math.Min(long.Parse(r[1]), data.Length - 1) : data.Length - 1;
                    if (from >= data.Length)
                    {
                        await Write(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{data.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", [], false);
                        return;
                    }
                    // The slice end is exclusive, hence the + 1: 100-199 yields 100 bytes.
                    var part = data[(int)from..(int)(to + 1)];
                    await Write(stream, $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{to}/{data.Length}\r\nContent-Length: {part.Length}\r\nConnection: close\r\n\r\n", part, method != "HEAD");
                    return;
                }
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {data.Length}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n", data, method != "HEAD");
                return;
            }
            var nf = "not found"u8.ToArray();
            await Write(stream, $"HTTP/1.1 404 Not Found\r\nContent-Length: {nf.Length}\r\nConnection: close\r\n\r\n", nf, method != "HEAD");
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    static string Reason(int code) => code switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status" };

    static async Task<string?> ReadHead(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 65536)
        {
            // Reading byte by byte stops exactly at the blank line and consumes nothing after it.
            // A read of 0 means the client has closed.
            if (await s.ReadAsync(one) == 0) return null;
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray(), 0, n - 4);
        }
        return null;
    }

    /// <summary>
    /// For HEAD, withBody is false: the head still announces the length of the body that GET would
    /// send.
    /// </summary>
    static async Task Write(NetworkStream s, string head, byte[] body, bool withBody)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (withBody) await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and releases stalled connections; requests still being
        // answered are not waited for.
        _stop.Cancel();
        _listener.Stop();
    }
}
