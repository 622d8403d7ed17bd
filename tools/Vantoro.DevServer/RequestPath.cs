namespace Vantoro.DevServer;

static class RequestPath
{
    /// <summary>
    /// The path with empty segments collapsed and a leading "/": clients join their base URL and a relative path
    /// with "/", so a base ending in "/" gives "//ver.t", which names the same file.
    /// </summary>
    public static string Normalize(string path) =>
        "/" + string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));
}
