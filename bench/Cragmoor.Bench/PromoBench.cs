/*
 * Measures what the main menu's frames cost while a catalogue and its icons trickle in, and again
 * once they are there. Each round starts a SlowServer, points the game's settings at it, lets the
 * menu settle and only then adds the downloader. Pacer runs the frames in real time and hands each
 * one's cost to a Sample, one for the download and one for the calm after it. The server works on
 * pool threads alongside the frames and shares only its byte count with the round. The exit code
 * is 0 only if every round received all its icons.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Cragmoor.Ads;
using Cragmoor.Common;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Bench;

/// <summary>
/// The main menu, headless, while the catalogue of the studio's other games and its icons come in slowly from a
/// server on loopback: the cost of each frame and the bytes the main thread allocates, against the same menu once
/// everything has arrived. Frames are paced at 60 a second of wall-clock time, as in a window, so the downloads
/// spread over many frames.
/// </summary>
internal static class PromoBench
{
    // Icon sides, up to the largest the game takes; each is trickled in pieces over about a second.
    private static readonly int[] IconSides = [128, 256, 512, 1024, 128, 256, 512, 1024];
    /// <summary>
    /// The first piece goes out at once, so 20 pieces have 19 gaps of 50 ms and an icon takes at
    /// least 0.95 s.
    /// </summary>
    private const int Pieces = 20;
    private static readonly TimeSpan PieceGap = TimeSpan.FromMilliseconds(50);
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 1;
        // Encoded once, before any round, so that drawing and compressing the pictures stays out
        // of the measured frames.
        var icons = IconSides.Select(Icon).ToArray();
        Console.WriteLine($"icons: {string.Join(", ", IconSides.Select((s, i) => $"{s}² ({icons[i].Length / 1024} KiB)"))}, " +
            $"each sent in {Pieces} pieces {PieceGap.TotalMilliseconds:0} ms apart");
        for (int round = 0; round < rounds; round++)
            if (Round(icons) != 0) return 1;
        return 0;
    }

    private static int Round(byte[][] icons)
    {
        using var server = new SlowServer(icons);
        using var folder = new BenchFolder("promo");
        // The server must already be listening, since its port is part of the address, and the
        // file must be in place before the game boots and the downloader asks for CatalogueUrl.
        File.WriteAllText(Path.Combine(folder.Path, Cragmoor.Common.GameSettings.FileName),
            JsonSerializer.Serialize(new { catalogueUrl = server.Root + "/catalogue.json" }));
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        host.Start("Main Menu");
        var pace = new Pacer();
        for (int i = 0; i < 120; i++) pace.Frame(host);

        // As the splash does, but on the settled menu, so that the measured frames hold no scene load.
        var downloader = host.Scenes.Active.Create("NativeAdsDownloader");
        downloader.Add<DownloadNativeADS>(d =>
        {
            d.jsonURL = GameSettings.For(host.Context).CatalogueUrl;
            d.defaultIcon = DefaultGameIcon.Image;
        });
        var loading = new Sample();
        var limit = Stopwatch.StartNew();
        // The downloader's log line is the only sign that it has finished: if its wording changes,
        // each round runs into the 60 s limit below and fails. Peek reads the log between frames,
        // outside the measured span.
        while (!host.Log.Peek().Any(l => l.StartsWith("Data Loaded", StringComparison.Ordinal)))
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.Error.WriteLine("the icons did not arrive within 60 s: " + string.Join(" | ", host.Log.Peek().TakeLast(8)));
                host.Dispose();
                return 1;
            }
            // Taken before the frame, so that the difference afterwards picks out just the lines
            // this frame logged.
            int lines = host.Log.Count;
            loading.Add(pace.Frame(host));
            // What the worst frame did: the lines it logged.
            if (loading.LastWasWorst) loading.WorstLines = string.Join(" | ", host.Log.Peek().TakeLast(host.Log.Count - lines));
        }
        double loadSeconds = limit.Elapsed.TotalSeconds;
        // As many frames as the download took, so that the two samples compare like with like.
        var settled = new Sample();
        for (int i = 0; i < loading.Count; i++) settled.Add(pace.Frame(host));
        // A game still showing the default icon counts as not arrived. This is read before the
        // host is disposed, as it is looked up through the host's context.
        int arrived = AdsRun.For(host.Context).PromoGames.Count(g => g.Icon is not null && g.Icon != DefaultGameIcon.Image);
        host.Dispose();

        Console.WriteLine($"catalogue and {arrived} of {IconSides.Length} icons in {loadSeconds:F1} s ({server.BytesSent / 1024} KiB sent)");
        loading.Print("while downloading");
        settled.Print("afterwards       ");
        return arrived == IconSides.Length ? 0 : 1;
    }

    /// <summary>A picture that decodes with some work in it: smooth shading under a fine pattern.</summary>
    private static byte[] Icon(int side)
    {
        var image = new PixelImage("bench icon", side, side);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                image.SetPixel(x, y, new Rgba((byte)(x * 255 / side), (byte)(y * 255 / side), (byte)(((x ^ y) & 7) * 32)));
        return PngEncoder.Encode(image);
    }

    /// <summary>Runs frames at 60 a second of wall-clock time and returns each one's cost and main-thread bytes.</summary>
    private sealed class Pacer
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _next;

        public (double Ms, long Bytes) Frame(GameHost host)
        {
            double wait = _next - _clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // Due times advance by 1/60 s, but a late frame moves the schedule on instead of
            // causing a burst to catch up. A frame due at 1.000 s and begun at 1.003 s sets the
            // next to 1.017 s; begun at 1.050 s, it sets 1.050 s, and the next one does not wait.
            _next = Math.Max(_next + FrameSeconds, _clock.Elapsed.TotalSeconds);
            // Read after the sleep and for this thread alone, so neither the pacing nor the
            // server's pool threads add to the frame's bytes.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.RunFrame(host.Options.FixedStep);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            return (ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
    }

    private sealed class Sample
    {
        private readonly List<double> _ms = new();
        private double _worstMs;
        private long _bytes;
        private long _worstBytes;

        public int Count => _ms.Count;
        public bool LastWasWorst { get; private set; }
        public string WorstLines { get; set; } = "";

        public void Add((double Ms, long Bytes) frame)
        {
            // Must come before _worstMs is updated, or no frame after the first could exceed it.
            // The first frame is always the worst so far; a tie later on is not.
            LastWasWorst = _ms.Count == 0 || frame.Ms > _worstMs;
            _worstMs = Math.Max(_worstMs, frame.Ms);
            _ms.Add(frame.Ms);
            _bytes += frame.Bytes;
            _worstBytes = Math.Max(_worstBytes, frame.Bytes);
        }

        public void Print(string what)
        {
            var cost = new Samples(_ms);
            Console.WriteLine($"{what}: {cost.Count} frames, mean {cost.Mean:F4} ms, p99 {cost.P99:F4} ms, " +
                $"worst {cost.Max:F3} ms, {cost.CountAbove(2.0)} over 2 ms; {_bytes / (double)cost.Count:F0} bytes a frame (most in one frame {_worstBytes})");
            if (WorstLines.Length > 0) Console.WriteLine($"  the worst frame logged: {WorstLines}");
        }
    }

    /// <summary>Serves a catalogue of one entry per icon at once, and each icon slowly, in pieces.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[][] _icons;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Several icons are sent at once from different threads, hence the interlocked add and
        /// read.
        /// </summary>
        private long _sent;

        public SlowServer(byte[][] icons)
        {
            _icons = icons;
            Root = Loopback.Start(_listener);
            _ = Task.Run(Serve);
        }

        public string Root { get; }
        public long BytesSent => Interlocked.Read(ref _sent);

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Closing the listener in Dispose makes the pending wait throw, which is the
                // normal way out of this loop.
                try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                // Not awaited, so a slow icon does not hold up the next request and the downloads
                // can overlap.
                _ = Task.Run(() => Answer(context));
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            try
            {
                // For an icon, the number is what remains after the 6 characters of "/icon/" and
                // the 4 of ".png": "/icon/3.png" has 11, which leaves the single "3".
                string path = context.Request.Url!.AbsolutePath;
                if (path == "/catalogue.json")
                {
                    var entries = _icons.Select((_, i) => new
                    {
                        Name = $"Game {i + 1}",
                        Description = "A game of the studio's, for the bench.",
                        ImageURL = $"{Root}/icon/{i}.png",
                        GameUrl = $"https://store.cragmoor.example/store/apps/details?id=com.cragmoor.bench{i}",
                    });
                    await Send(context, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(entries)), 1).ConfigureAwait(false);
                }
                else if (path.StartsWith("/icon/", StringComparison.Ordinal)
                    && int.TryParse(path.AsSpan(6, path.Length - 10), out int i) && i >= 0 && i < _icons.Length)
                    await Send(context, _icons[i], Pieces).ConfigureAwait(false);
                else
                {
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                // The game gave up or the bench ended: nothing to answer.
            }
        }

        private async Task Send(HttpListenerContext context, byte[] body, int pieces)
        {
            context.Response.ContentLength64 = body.Length;
            // Rounded up, so that there are never more pieces than asked for: 1001 bytes in 20
            // pieces gives 51 each, with 32 in the last. A body shorter than the piece count goes
            // out byte by byte, in fewer pieces.
            int size = (body.Length + pieces - 1) / pieces;
            for (int at = 0; at < body.Length; at += size)
            {
                if (at > 0) await Task.Delay(PieceGap, _stop.Token).ConfigureAwait(false);
                int n = Math.Min(size, body.Length - at);
                await context.Response.OutputStream.WriteAsync(body.AsMemory(at, n), _stop.Token).ConfigureAwait(false);
                // Pushes each piece out before the delay, so that the client sees a trickle and
                // not one late block.
                await context.Response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                Interlocked.Add(ref _sent, n);
            }
            context.Response.Close();
        }

        public void Dispose()
        {
            // Cancelling first ends the delays and writes under way; closing then releases the
            // waiting Serve loop. An answer that reaches for the token after its source is
            // disposed gets an ObjectDisposedException, which Answer catches.
            _stop.Cancel();
            _listener.Close();
            _stop.Dispose();
        }
    }
}
