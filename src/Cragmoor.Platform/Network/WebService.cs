using System.Text;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Network;

/// <summary>
/// Text and picture downloads for scripts. The fetch and the decoding run on the thread pool; the result reaches
/// the main thread through its inbox, where the picture is made, so a frame never waits for the network.
/// Nothing is written to disk. A failure is not logged here: the download's <see cref="Download.Error"/> gives
/// the reason, and the script that asked says what failed in one line of its own.
/// </summary>
public sealed class WebService : IDisposable
{
    private int _inFlight;

    public const int MaxPictureSide = 1024;

    private readonly MainThreadInbox _inbox;
    private readonly IHttpService _http;
    private readonly IPictureDecoder _decoder;
    private readonly CancellationTokenSource _stop = new();
    private int _pictures;

    internal WebService(MainThreadInbox inbox, IHttpService http, IPictureDecoder decoder)
    {
        _inbox = inbox;
        _http = http;
        _decoder = decoder;
    }

    /// <summary>Downloads a text document (at most 1 MiB, 10 s).</summary>
    public Download GetText(string? address) => Start(address, DownloadLimits.Document, body =>
    {
        string text = Encoding.UTF8.GetString(body);
        return () => (null, text, null);
    });

    /// <summary>Downloads a picture (at most 2 MiB, 10 s, 1024×1024 pixels), decoded off the main thread.</summary>
    public Download GetPicture(string? address) => GetPicture(address, MaxPictureSide);

    /// <summary>
    /// As <see cref="GetPicture(string?)"/>, then shrunk off the main thread to fit <paramref name="fitSide"/> pixels
    /// square, keeping its shape: a picture drawn small is kept small.
    /// </summary>
    public Download GetPicture(string? address, int fitSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fitSide, 1);
        return Start(address, DownloadLimits.Picture, body =>
        {
            var decoded = _decoder.Decode(body, MaxPictureSide, MaxPictureSide);
            if (!decoded.Succeeded) return () => (decoded.Error, null, null);
            decoded = PictureScaler.Fit(decoded, fitSide);
            return () => (null, null, new PixelImage($"download {++_pictures}", decoded.Width, decoded.Height, decoded.Rgba));
        });
    }

    private Download Start(string? address, DownloadLimits limits, Func<byte[], Func<(string?, string?, PixelImage?)>> finish)
    {
        var download = new Download(address ?? "");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !HttpClientService.IsWebAddress(uri))
        {
            download.Finish("refused: only http and https addresses are fetched");
            return download;
        }
        var token = _stop.Token;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            Func<(string?, string?, PixelImage?)> complete;
            try
            {
                var result = await _http.GetAsync(uri, limits, token).ConfigureAwait(false);
                complete = result.Succeeded ? finish(result.Body!) : () => (result.Error, null, null);
            }
            // Whatever a service or decoder throws becomes this download's failure, never the frame's.
#pragma warning disable CA1031
            catch (Exception e)
#pragma warning restore CA1031
            {
                complete = () => ($"{e.GetType().Name}: {e.Message}", null, null);
            }
            _inbox.Post(() =>
            {
                string? error;
                string? text = null;
                PixelImage? picture = null;
                try { (error, text, picture) = complete(); }
                catch (ArgumentException e) { error = e.Message; }
                Interlocked.Decrement(ref _inFlight);
                download.Finish(error, text, picture);
            });
        });
        return download;
    }

    /// <summary>Downloads started and not yet handed back to the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Downloads still on their way are dropped when the game ends.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }
}
