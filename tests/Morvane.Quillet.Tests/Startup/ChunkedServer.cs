/*
 * The constructor binds the listener and starts AcceptLoop in the background, which hands each
 * connection to its own Serve task. Serve answers requests one after another and records every
 * path in a list shared with the test thread under a lock. Dispose cancels the token that the
 * loops and most of the network calls observe, and errors in the background tasks only end those
 * tasks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>
/// A small HTTP/1.1 file server on loopback that answers every body chunked: no Content-Length, no ranges, as
/// proxies and streaming origins answer. Serves the files below a folder (the URL's path decoded); anything else
/// is a chunked 404. Connections are kept for further requests.
/// </summary>
sealed class ChunkedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; it is known only after Start, which the
    /// constructor calls before anyone can read Url.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly string _root;
    readonly CancellationTokenSource _stop = new();
    readonly List<string> _requests = new();

    public ChunkedServer(string root)
    {
        _root = Path.GetFullPath(root);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The decoded paths asked for, oldest first.</summary>
    public List<string> Requests
    {
        // Hands out a copy, so a test can go through it while connections are still adding paths.
        get { lock (_requests) return _requests.ToList(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            System.Net.Sockets.TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(System.Net.Sockets.TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 4096, leaveOpen: true);
            while (!_stop.IsCancellationRequested)
            {
                var first = await reader.ReadLineAsync(_stop.Token);
                // Null means that the client has closed the connection.
                if (string.IsNullOrEmpty(first)) return;
                string? header;
                // Headers are read and dropped. A request body would be taken for the next request
                // line, so only requests without one fit.
                while (!string.IsNullOrEmpty(header = await reader.ReadLineAsync(_stop.Token))) { }
                var parts = first.Split(' ');
                var target = parts.Length > 1 ? parts[1] : "/";
                int query = target.IndexOf('?');
                // The query is cut off before decoding, so an encoded question mark stays part of
                // the path.
                var path = Uri.UnescapeDataString(query < 0 ? target : target[..query]);
                lock (_requests) _requests.Add(path);
                var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
                // GetFullPath has already resolved any "..", and the added separator keeps a
                // sibling folder whose name merely begins like the root from matching.
                bool found = file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file);
                var body = found ? await File.ReadAllBytesAsync(file) : Encoding.UTF8.GetBytes("not found: " + path);
                var head = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                // A HEAD answer stops after the headers; body bytes would be read as the start of
                // the next answer.
                if (parts[0] != "HEAD")
                {
                    for (int at = 0; at < body.Length; at += 8192)
                    {
                        int n = Math.Min(8192, body.Length - at);
                        // Sizes are in hexadecimal: a body of 10000 bytes goes out as chunks of
                        // 2000 (8192) and 710 (1808).
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"), _stop.Token);
                        await stream.WriteAsync(body.AsMemory(at, n), _stop.Token);
                        await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                    }
                    // The zero chunk marks the end of the body, as there is no length and the
                    // connection stays open. An empty file consists of this chunk alone.
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
                }
            }
        }
        catch (Exception) { }
    }
}
