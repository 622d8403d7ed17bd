using System.Net.Sockets;
using System.Text;

namespace Vantoro.DevServer.Tests;

/// <summary>
/// A small release folder (the shape "Vantoro.Pack publish" writes) with known bytes, a secret file beside it that
/// must never be served, and symbolic links into and out of it.
/// </summary>
public sealed class Release : IDisposable
{
    public Release()
    {
        Scratch = Directory.CreateTempSubdirectory("vantoro-devserver-test-").FullName;
        Root = Path.Combine(Scratch, "release");
        Write("ver.t", "1.0.1"u8.ToArray());
        Write("files.zip", Bytes(3000, 1));
        Write("src/protobuf/proto.config", "login^"u8.ToArray());
        Write("res/ui/big.bundle", Bytes(200_000, 2));
        Write("res/empty.bin", []);
        Secret = Path.Combine(Scratch, "secret.txt");
        File.WriteAllText(Secret, "SECRET");
        Directory.CreateDirectory(Path.Combine(Root, "res", "linked"));
        File.CreateSymbolicLink(Path.Combine(Root, "res", "linked", "inside.bin"), Path.Combine(Root, "files.zip"));
        File.CreateSymbolicLink(Path.Combine(Root, "res", "outside.txt"), Secret);
        Directory.CreateSymbolicLink(Path.Combine(Root, "res", "up"), Scratch);
    }

    public string Scratch { get; }
    public string Root { get; }
    public string Secret { get; }

    public byte[] this[string relative] => File.ReadAllBytes(Path.Combine(Root, relative));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Bytes that differ at every offset, so a wrong range shows.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        try { Directory.Delete(Scratch, true); }
        catch (IOException) { }
    }
}

/// <summary>A release and a server on it, shared by the tests of one class; faults and records start empty for each test.</summary>
public sealed class ServerFixture : IDisposable
{
    public ServerFixture()
    {
        BaseUrl = Server.Start(new DevServerOptions { ContentRoot = Release.Root, Log = Lines.Enqueue });
        Client = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
    }

    public Release Release { get; } = new();
    public DevServer Server { get; } = new();
    public string BaseUrl { get; }
    public HttpClient Client { get; }
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

    public void Reset()
    {
        Server.Faults.Clear();
        Server.ClearRequests();
        Server.Config = new ConfigSettings();
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        Release.Dispose();
    }
}

/// <summary>Base of the tests that share one server per class.</summary>
public abstract class ServerTest : IClassFixture<ServerFixture>
{
    protected readonly ServerFixture _f;

    protected ServerTest(ServerFixture fixture)
    {
        _f = fixture;
        _f.Reset();
    }
}

public static class Http
{
    /// <summary>Reads a body as far as it goes; <c>Complete</c> is false when the connection ended it early.</summary>
    public static async Task<(byte[] Data, bool Complete)> ReadBodyAsync(HttpResponseMessage response)
    {
        var data = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync();
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) data.Write(buffer, 0, n);
            return (data.ToArray(), true);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (data.ToArray(), false);
        }
    }

    public static Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, string path, string? range = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>Sends a request target exactly as written (HttpClient would tidy "..").</summary>
    public static async Task<(int Status, string Text)> RawGetAsync(string baseUrl, string target)
    {
        var uri = new Uri(baseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var text = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }
}
