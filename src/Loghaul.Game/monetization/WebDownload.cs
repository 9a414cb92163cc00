using System.Net;
using System.Text;
using Loghaul.Engine;

namespace Loghaul.Game.Monetization;

/// <summary>The outcome of a download: the bytes of a successful answer, or why there are none.</summary>
public sealed record DownloadResult(bool ok, byte[] bytes, string error)
{
    public static DownloadResult Failed(string error) => new(false, [], error);

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text => ok ? new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF') : "";
}

/// <summary>
/// Downloads of text and pictures over http and https: a time limit for the whole download, a size limit checked
/// before and while reading, and only successful answers (2xx) count; an error page is a failure, not content.
/// Redirects are followed (at most <see cref="MaxRedirects"/>) only to http and https addresses. Failures come back
/// as a result, never as an exception.
/// </summary>
public static class WebDownload
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Most redirects one download follows.</summary>
    public const int MaxRedirects = 3;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AllowAutoRedirect = false, // followed here, so each new address is checked
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each download has its own limit
        DefaultRequestHeaders = { { "User-Agent", "Loghaul" } },
    };

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && IsWebAddress(u);

    private static bool IsWebAddress(Uri u) => u.IsAbsoluteUri && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Downloads at most <paramref name="maxBytes"/> from <paramref name="url"/> within <paramref name="timeout"/>.</summary>
    public static async Task<DownloadResult> GetAsync(string url, long maxBytes, TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        if (!IsWebAddress(url)) return DownloadResult.Failed($"'{url}' is not an http or https address");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        cts.CancelAfter(timeout ?? DefaultTimeout);
        try
        {
            var address = new Uri(url, UriKind.Absolute);
            for (int redirects = 0; ; redirects++)
            {
                using var response = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    if (redirects == MaxRedirects) return DownloadResult.Failed($"more than {MaxRedirects} redirects");
                    if (response.Headers.Location is not { } location) return DownloadResult.Failed("a redirect without an address");
                    var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                    if (!IsWebAddress(next)) return DownloadResult.Failed($"a redirect to '{next}', which is not an http or https address");
                    address = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    return DownloadResult.Failed($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                    return DownloadResult.Failed($"the answer is {announced} bytes, more than the {maxBytes} accepted");

                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                while (true)
                {
                    int n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (buffer.Length + n > maxBytes) return DownloadResult.Failed($"the answer is more than the {maxBytes} bytes accepted");
                    buffer.Write(chunk, 0, n);
                }
                return new DownloadResult(true, buffer.ToArray(), "");
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return DownloadResult.Failed($"no complete answer within {(timeout ?? DefaultTimeout).TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed("the download was cancelled");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever went wrong on the way (the network, a damaged compressed answer, an odd address) is a failure.
            return DownloadResult.Failed(ex.Message);
        }
    }

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Logs a failed download in one line.</summary>
    internal static void LogFailure(string what, string url, DownloadResult result) =>
        EngineLog.Warning($"{what} could not be downloaded from {url}: {result.error}.");
}
