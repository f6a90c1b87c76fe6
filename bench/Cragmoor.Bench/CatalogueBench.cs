/*
 * Feeds the game's catalogue downloader oversized JSON from a small HTTP server on loopback and
 * measures what the headless main menu pays for it. Run picks Flood or Long, and both follow one
 * path: build a Server, fill its Catalogue, bring the menu up with Menu, attach the downloader
 * with StartDownloader, then step frames until the log holds a line starting "Data Loaded". The
 * catalogue has to be in place before the downloader starts, since that is when the game goes to
 * fetch it. The server answers on pool threads while frames run on the bench's own thread, so the
 * waiting loops sleep a little between frames.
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
/// Hostile catalogues served on loopback to the headless main menu.
/// <c>flood [N]</c>: N games (10,000 unless told) that all name a 1024² icon; the process's peak memory and the
/// managed heap while the game takes them in. <c>long</c>: a game whose name and description are 200,000
/// characters each, against an ordinary one; the menu's frames once the card shows it.
/// </summary>
internal static class CatalogueBench
{
    // Past this the bench stops the run: a fault, not a figure worth the machine's memory.
    private const long GiveUpBytes = 3L << 30;

    /// <summary>
    /// The count falls back to 10,000 when it is missing, not a number, zero or negative, so "flood
    /// 0" runs 10,000 games and "flood 50" runs 50.
    /// </summary>
    public static int Run(string[] args) => args.Length > 0 && args[0] == "long" ? Long()
        : args.Length > 0 && args[0] == "flood" ? Flood(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 10_000)
        : Usage();

    private static int Usage()
    {
        Console.Error.WriteLine("usage: catalogue flood [N] | catalogue long");
        return 2;
    }

    private static int Flood(int entries)
    {
        var icon = new PixelImage("bench icon", 1024, 1024);
        // Colour changes from pixel to pixel, so the PNG is not one flat area. Each channel stays
        // within a byte: 1023 / 4 is 255 and 7 * 32 is 224. At x = 5, y = 3 the blue is (5 ^ 3) &
        // 7 = 6, times 32, or 192.
        for (int y = 0; y < 1024; y++)
            for (int x = 0; x < 1024; x++) icon.SetPixel(x, y, new Rgba((byte)(x / 4), (byte)(y / 4), (byte)(((x ^ y) & 7) * 32)));
        using var server = new Server(PngEncoder.Encode(icon));
        var document = new StringBuilder("[");
        for (int i = 0; i < entries; i++)
        {
            if (i > 0) document.Append(',');
            // With two dollar signs only doubled braces are filled in, so the single ones stay as
            // JSON. Names and game addresses differ by index while the image address is the same
            // for all entries, which lets IconsSent show how often that one address was fetched.
            document.Append($$"""{"Name":"G{{i}}","ImageURL":"{{server.Root}}/i","GameUrl":"https://s.example/?id=g{{i}}"}""");
        }
        server.Catalogue = Encoding.UTF8.GetBytes(document.Append(']').ToString());
        Console.WriteLine($"{entries} games in {server.Catalogue.Length / 1024} KiB, each naming the same 1024² icon ({server.Icon.Length / 1024} KiB)");

        var (host, folder) = Menu(server);
        using (folder)
        {
            using var process = Process.GetCurrentProcess();
            // Process keeps the figures it read last, so each reading of the working set needs a
            // Refresh before it. The starting heap is taken after a forced collection, so that
            // garbage from building the document does not raise the baseline.
            process.Refresh();
            long startSet = process.WorkingSet64, startHeap = GC.GetTotalMemory(true), peakHeap = startHeap;
            StartDownloader(host);
            var clock = Stopwatch.StartNew();
            bool done = false, gaveUp = false;
            while (!done && !gaveUp)
            {
                host.RunFrame(host.Options.FixedStep);
                // The log is peeked at, not drained, because the summary further down picks its
                // lines out of the same log.
                done = host.Log.Peek().Any(l => l.StartsWith("Data Loaded", StringComparison.Ordinal));
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
                process.Refresh();
                // The limit is 3 GiB of working set or three minutes of real time. It is checked
                // even in the pass that finishes, and then giving up wins: the report says so and
                // the exit code is 1.
                gaveUp = process.WorkingSet64 > GiveUpBytes || clock.Elapsed > TimeSpan.FromMinutes(3);
                // Frames move a virtual clock and would otherwise spin far ahead of the real
                // network; the pause leaves time for the server and the download.
                Thread.Sleep(1);
            }
            double seconds = clock.Elapsed.TotalSeconds;
            int kept = AdsRun.For(host.Context).PromoGames.Count;
            // A game still showing the default picture has no icon of its own yet, so it is left
            // out here and in the pixel total below.
            int icons = AdsRun.For(host.Context).PromoGames.Count(g => g.Icon is not null && g.Icon != DefaultGameIcon.Image);
            // The cast to long matters with thousands of icons: Sum over int throws once the total
            // passes 2,147,483,647.
            long iconBytes = AdsRun.For(host.Context).PromoGames.Where(g => g.Icon is not null && g.Icon != DefaultGameIcon.Image).Sum(g => (long)g.Icon!.Pixels.Length);
            // Collected while the host is still alive, so the figure is what the game really holds
            // on to. Disposing of the host first would make it meaningless.
            long heldHeap = GC.GetTotalMemory(true);
            process.Refresh();
            long peakSet = process.PeakWorkingSet64;
            string lines = string.Join(" | ", host.Log.Peek().Where(l => l.Contains("catalogue", StringComparison.Ordinal) || l.StartsWith("Data Loaded", StringComparison.Ordinal)));
            host.Dispose();

            Console.WriteLine(gaveUp
                ? $"GAVE UP after {seconds:F1} s: {kept} games listed, {icons} icons in, {server.IconsSent} icons sent"
                : $"done in {seconds:F1} s: {kept} games kept, {icons} icons of at most {DownloadNativeADS.IconSide}² ({iconBytes / 1024} KiB of pixels), {server.IconsSent} icons fetched");
            Console.WriteLine($"process working set: {Mib(startSet)} before the catalogue, peak {Mib(peakSet)} (the peak of the whole run)");
            Console.WriteLine($"managed heap: {Mib(startHeap)} before, highest seen {Mib(peakHeap)}, {Mib(heldHeap)} held after a full collection (+{Mib(heldHeap - startHeap)})");
            Console.WriteLine($"log: {lines}");
            return gaveUp ? 1 : 0;
        }
    }

    private static int Long()
    {
        // The phrase is 22 characters long, so 10,000 repeats give 220,000, which the range cuts
        // to exactly 200,000.
        string huge = string.Concat(Enumerable.Repeat("ridge moor stone haul ", 10_000))[..200_000];
        foreach (var (what, name, description) in new[]
        {
            ("an ordinary game", "Fell Runner", "Race the ridge lines before the weather turns."),
            ("a 200,000-character game", huge, huge),
        })
        {
            // Server, folder and host are made afresh for each case, so the huge game is not
            // measured on a menu that has already shown the ordinary one.
            using var server = new Server(PngEncoder.Encode(new PixelImage("icon", 64, 64)));
            server.Catalogue = JsonSerializer.SerializeToUtf8Bytes(new[] { new { Name = name, Description = description, ImageURL = server.Root + "/i", GameUrl = "https://s.example/?id=g" } });
            var (host, folder) = Menu(server);
            using (folder)
            {
                StartDownloader(host);
                var clock = Stopwatch.StartNew();
                // Running out of the 30 seconds is not an error here: the bench goes on to
                // measure, and the printed length of the card's name tells whether the game
                // arrived.
                while (!host.Log.Peek().Any(l => l.StartsWith("Data Loaded", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    host.RunFrame(host.Options.FixedStep);
                    Thread.Sleep(1);
                }
                // The card draws itself with the game when its screen opens, after its reveal.
                host.Scenes.Load("Main Menu");
                // These 60 frames are run and their figures dropped, which keeps the scene load
                // and the start of the reveal out of the 3000 that count.
                FrameSampler.Run(host, 60);
                var (costs, allocated) = FrameSampler.Run(host, 3000);
                // Read before the host goes away. With no card or no text on it the length printed
                // is 0.
                string shown = host.Scenes.Find<MyNativeAD>()?.uiNameText?.Text ?? "";
                host.Dispose();
                var cost = new Samples(costs);
                Console.WriteLine($"{what}: the card's name is {shown.Length} characters; " +
                    $"3000 frames: mean {cost.Mean:F4} ms, p99 {cost.P99:F4} ms, {allocated / 3000.0:F1} bytes a frame");
            }
        }
        return 0;
    }

    /// <summary>
    /// The settings file is written before the host exists, so that the loopback address is there
    /// when StartDownloader asks for CatalogueUrl. The caller owns both results and should dispose
    /// of the host before the folder, since the host uses it as its data directory.
    /// </summary>
    private static (GameHost Host, BenchFolder Folder) Menu(Server server)
    {
        var folder = new BenchFolder("catalogue");
        File.WriteAllText(Path.Combine(folder.Path, Cragmoor.Common.GameSettings.FileName),
            JsonSerializer.Serialize(new { catalogueUrl = server.Root + "/c" }));
        var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            Cragmoor.CragmoorGame.CreateCatalog());
        Cragmoor.CragmoorGame.Boot(host);
        host.Start("Main Menu");
        for (int i = 0; i < 120; i++) host.RunFrame(host.Options.FixedStep);
        return (host, folder);
    }

    /// <summary>As the splash does, but on the settled menu.</summary>
    private static void StartDownloader(GameHost host) =>
        host.Scenes.Active.Create("NativeAdsDownloader").Add<DownloadNativeADS>(d =>
        {
            // Both values are set in the callback given to Add. Flood recognises a missing icon by
            // comparing with this same default image, so the two places must keep using one
            // source.
            d.jsonURL = GameSettings.For(host.Context).CatalogueUrl;
            d.defaultIcon = DefaultGameIcon.Image;
        });

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024.0):F0} MiB";

    /// <summary>Serves the catalogue at /c and the icon at /i, at once.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Raised by request tasks and read by the bench's thread, hence the interlocked add and
        /// the volatile read.
        /// </summary>
        private int _iconsSent;

        public Server(byte[] icon)
        {
            Icon = icon;
            Root = Loopback.Start(_listener);
            // Started last, once Icon is set and the listener is running. Nobody awaits the task;
            // it ends when Dispose closes the listener and the pending GetContextAsync throws.
            _ = Task.Run(Serve);
        }

        public string Root { get; }
        public byte[] Icon { get; }
        /// <summary>
        /// An empty JSON array until the bench assigns the real one. Request tasks read it at any
        /// time, so replace the whole array and do not edit it in place.
        /// </summary>
        public byte[] Catalogue { get; set; } = "[]"u8.ToArray();
        public int IconsSent => Volatile.Read(ref _iconsSent);

        private async Task Serve()
        {
            while (true)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                // Each request gets its own task, so the loop returns to accepting at once and a
                // slow icon transfer does not hold up the next one.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        string path = context.Request.Url!.AbsolutePath;
                        byte[]? body = path == "/c" ? Catalogue : path == "/i" ? Icon : null;
                        if (body is null) context.Response.StatusCode = 404;
                        else
                        {
                            // Counted before the body is written, so a transfer the game breaks
                            // off still counts as sent.
                            if (path == "/i") Interlocked.Increment(ref _iconsSent);
                            // The length belongs to the headers, which leave with the first bytes
                            // of the body, so it must be set before the write.
                            context.Response.ContentLength64 = body.Length;
                            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                        }
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                    {
                        // The game gave up or the bench ended.
                    }
                });
            }
        }

        public void Dispose() => _listener.Close();
    }
}
