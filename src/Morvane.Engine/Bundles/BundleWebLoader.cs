/*
 * Carries one bundle load across threads while the caller already holds the request. Load checks
 * the hash and starts a worker that tries the cache; on a miss it posts Fetch to the main thread,
 * whose completion handler hands the bytes to another worker to verify, store and open. Each path
 * ends in request.Fail or AssetBundle.OpenPrepared. Without an expected hash, both the cache and
 * the check are skipped.
 */
using System.Text.RegularExpressions;

namespace Morvane.Engine;

/// <summary>
/// Loads a bundle by URL through <see cref="UrlRequest"/>: checks the bytes against the hash the manifest expects and
/// goes through <see cref="BundleDownloadCache"/> when there is one.
/// </summary>
internal static partial class BundleWebLoader
{
    [GeneratedRegex("^[0-9a-fA-F]{64}$")]
    private static partial Regex HashPattern();

    /// <summary>What <see cref="AssetBundle.LoadFromUrlAsync"/> does.</summary>
    internal static AssetBundleCreateRequest Load(string url, string? expectedHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var request = new AssetBundleCreateRequest(url);
        var label = $"{LastSegment(url)} ({url})";
        // Lower case because the comparisons with HashOf are exact and the cache file is named
        // after this text.
        string? expected = string.IsNullOrEmpty(expectedHash) ? null : expectedHash.ToLowerInvariant();
        // Must precede PathFor, which builds a file path from the hash.
        if (expected is not null && !HashPattern().IsMatch(expected))
        {
            request.Fail($"Asset bundle {label}: the expected hash \"{expectedHash}\" is not a SHA-256 in hex.");
            return request;
        }
        var cached = expected is null ? null : BundleDownloadCache.PathFor(expected);
        Task.Run(() => Guarded(request, label, () =>
        {
            if (cached is not null && BundleDownloadCache.TryRead(cached, expected!, label) is { } bytes)
            {
                AssetBundle.OpenPrepared(bytes, label, request);
                return;
            }
            MainThread.Post(() => Fetch(url, label, expected, cached, request));
        }));
        return request;
    }

    /// <summary>Runs a step of the load; whatever it throws finishes the request with the reason, so it never hangs.</summary>
    static void Guarded(AssetBundleCreateRequest request, string label, Action step)
    {
        try { step(); }
        catch (Exception e) { request.Fail($"Asset bundle {label} cannot be loaded: {e.GetType().Name}: {e.Message}"); }
    }

    static void Fetch(string url, string label, string? expected, string? cachePath, AssetBundleCreateRequest request)
    {
        UrlRequest web;
        // Guarded has already returned when the main thread runs this, so a throw from Get has to
        // be turned into Fail here.
        try { web = UrlRequest.Get(url); }
        catch (Exception e) { request.Fail($"Asset bundle {label} cannot be fetched: {e.Message}"); return; }
        request.Web = web;
        web.Completed += _ =>
        {
            if (web.Error is not null || web.Bytes is null)
            {
                request.Fail($"Asset bundle {label} cannot be fetched: {web.Error ?? "no content"}");
                return;
            }
            var bytes = web.Bytes;
            Task.Run(() => Guarded(request, label, () =>
            {
                if (expected is not null)
                {
                    var actual = AssetBundleBuilder.HashOf(bytes);
                    if (actual != expected)
                    {
                        request.Fail($"Asset bundle {label}: the content hash {actual} does not match the expected {expected}.");
                        return;
                    }
                    // Reached only after the hash matched, so the copy fits its name. Store logs a
                    // failed disk write, and the bundle still opens.
                    if (cachePath is not null) BundleDownloadCache.Store(cachePath, bytes, label);
                }
                AssetBundle.OpenPrepared(bytes, label, request);
            }));
        };
    }

    /// <summary>
    /// Cuts the query or fragment first, so slashes in it don't count: "a/ui.bundle?p=x/y" gives
    /// "ui.bundle". With nothing after the last separator, the whole remaining text is returned.
    /// </summary>
    static string LastSegment(string url)
    {
        var s = url;
        int q = s.IndexOfAny(['?', '#']);
        if (q >= 0) s = s[..q];
        int slash = Math.Max(s.LastIndexOf('/'), s.LastIndexOf('!'));
        return slash >= 0 && slash < s.Length - 1 ? s[(slash + 1)..] : s;
    }
}
