using System.Net;

namespace Morvane.Engine;

/// <summary>
/// The one setup of HTTP clients, for the URL loader and for the runtime's downloads. Bodies come as the server sent
/// them (no decompression: lengths, ranges and digests count the bytes of the file), pooled connections are renewed
/// every two minutes so a moved server is found again, and the client itself never times out: each caller times its
/// own requests.
/// </summary>
public static class HttpClients
{
    /// <summary>
    /// A new client with its own connection pool; keep it for the life of the program. <paramref name="connectTimeout"/>
    /// bounds opening a connection; null leaves that to the caller's own time-out.
    /// </summary>
    public static HttpClient Create(TimeSpan? connectTimeout = null) =>
        new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = connectTimeout ?? Timeout.InfiniteTimeSpan,
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The message of <paramref name="e"/> followed by each inner message it does not already hold (socket errors hide there).</summary>
    public static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += ": " + inner.Message;
        return text;
    }
}
