using System.Net;
using System.Net.Http.Headers;

namespace Cragmoor.Platform.Network;

/// <summary>
/// GETs through one shared client. Redirects are followed here, not by the handler, so each hop is checked:
/// http and https only, at most <see cref="MaxRedirects"/>. The timeout covers the whole exchange, body included,
/// so a server that trickles bytes forever is cut off; the size cap is checked on the header and while reading.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    public const int MaxRedirects = 5;

    private readonly HttpClient _client;
    private readonly TimeSpan _longestWait;

    /// <param name="longestWait">A cap on every download's timeout: tests give a short one, so a server that never
    /// answers costs them seconds, not the limits' full wait.</param>
    public HttpClientService(TimeSpan? longestWait = null)
    {
        _longestWait = longestWait is { } cap && cap > TimeSpan.Zero ? cap : Timeout.InfiniteTimeSpan;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            MaxConnectionsPerServer = 4,
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Cragmoor", "1.0"));
    }

    /// <summary>Only http and https, absolute, with a host.</summary>
    public static bool IsWebAddress(Uri? address) =>
        address is { IsAbsoluteUri: true } && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
        && address.Host.Length > 0;

    // Names reserved never to resolve: failing them here saves a lookup that can only fail.
    private static bool IsReservedName(string host) =>
        host.EndsWith(".example", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase)
        || host.EndsWith(".test", StringComparison.OrdinalIgnoreCase)
        || host.Equals("example", StringComparison.OrdinalIgnoreCase) || host.Equals("invalid", StringComparison.OrdinalIgnoreCase);

    public async Task<DownloadResult> GetAsync(Uri address, DownloadLimits limits, CancellationToken cancel)
    {
        if (_longestWait != Timeout.InfiniteTimeSpan && limits.Timeout > _longestWait) limits = limits with { Timeout = _longestWait };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limits.Timeout);
        try
        {
            var next = address;
            for (int hop = 0; ; hop++)
            {
                if (!IsWebAddress(next)) return DownloadResult.Failed($"refused '{next}': only http and https are fetched");
                if (IsReservedName(next.Host)) return DownloadResult.Failed($"{next.Host} is a name that never resolves");
                using var request = new HttpRequestMessage(HttpMethod.Get, next);
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                    .ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) return DownloadResult.Failed($"more than {MaxRedirects} redirects");
                    next = location.IsAbsoluteUri ? location : new Uri(next, location);
                    continue;
                }
                if (status is < 200 or >= 300) return DownloadResult.Failed($"HTTP {status}");
                if (response.Content.Headers.ContentLength is long length && length > limits.MaxBytes)
                    return DownloadResult.Failed($"body of {length} bytes is over the {limits.MaxBytes} byte limit");
                var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                    return await ReadCapped(stream, limits.MaxBytes, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return DownloadResult.Failed($"no answer within {limits.Timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException
            or System.Security.Authentication.AuthenticationException)
        {
            return DownloadResult.Failed(Reason(e));
        }
    }

    /// <summary>
    /// The exception's message with the inner ones' added where they say more: a TLS failure's outer message only
    /// says to look inside, and the certificate or handshake problem is one or two levels down.
    /// </summary>
    internal static string Reason(Exception e)
    {
        string reason = Plain(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            string more = Plain(inner.Message);
            if (more.Length > 0 && !reason.Contains(more, StringComparison.Ordinal)) reason = reason.Length == 0 ? more : $"{reason}: {more}";
        }
        return reason.Length > 0 ? reason : e.GetType().Name;
    }

    private static string Plain(string message)
    {
        string text = message.Replace(", see inner exception", "", StringComparison.OrdinalIgnoreCase)
            .Replace("See the inner exception for details", "", StringComparison.OrdinalIgnoreCase)
            .Replace("see inner exception", "", StringComparison.OrdinalIgnoreCase);
        return text.Trim().TrimEnd('.').Trim();
    }

    private static async Task<DownloadResult> ReadCapped(Stream stream, long maxBytes, CancellationToken cancel)
    {
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            // A read of zero means the end of the stream, so an empty body succeeds with an empty
            // array.
            if (read == 0) return DownloadResult.Ok(body.ToArray());
            // Checked before the write, so the collected body never exceeds the limit; one of
            // exactly maxBytes passes.
            if (body.Length + read > maxBytes) return DownloadResult.Failed($"body is over the {maxBytes} byte limit");
            body.Write(buffer, 0, read);
        }
    }

    public void Dispose() => _client.Dispose();
}
