using System.Text;
using Cragmoor.Ads;
using Cragmoor.Common;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Network;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>
/// A catalogue far bigger than any card will show, with icons of the largest size the game takes. It measures the
/// whole process's managed heap, so it runs alone.
/// </summary>
[Collection(nameof(RunsAlone))]
public sealed class CatalogueFloodTests : IDisposable
{
    /// <summary>What the catalogue may add to the managed heap, kept pictures and all.</summary>
    private const long HeapBound = 64L << 20;

    private readonly LoopbackServer _server = new();
    private readonly HttpClientService _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Ten_thousand_games_with_1024_pixel_icons_keep_the_first_entries_small_icons_and_a_bounded_heap()
    {
        const int Entries = 10_000;
        // Short texts, so that ten thousand entries fit the document's mebibyte.
        var document = new StringBuilder("[");
        for (int i = 0; i < Entries; i++)
        {
            if (i > 0) document.Append(',');
            document.Append($$"""{"Name":"G{{i}}","ImageURL":"{{_server.Root}}/i","GameUrl":"https://s.example/?id=g{{i}}"}""");
        }
        document.Append(']');
        Assert.InRange(document.Length, 900_000, DownloadLimits.Document.MaxBytes);
        _server.Text("/c", document.ToString());
        var icon = new PixelImage("big", 1024, 1024);
        for (int y = 0; y < 1024; y++)
            for (int x = 0; x < 1024; x++) icon.SetPixel(x, y, new Rgba((byte)(x / 4), (byte)(y / 4), 90));
        _server.Bytes("/i", PngEncoder.Encode(icon), "image/png");
        string url = _server.Url("/c");
        var catalog = new SceneCatalog().Add("Promo", scene =>
        {
            UiKit.Screen(scene, "Canvas", UiKit.Backdrop);
            scene.Create("Downloader").Add<DownloadNativeADS>(d =>
            {
                d.jsonURL = url;
                d.defaultIcon = DefaultGameIcon.Image;
            });
        });
        using var game = new TestGame("Promo", () => catalog, services: HostServices.Test() with { Http = _http });
        // The moor that an earlier test's menu began making on a worker lands in the heap once for the run: have it
        // made before the count starts.
        Cragmoor.World.OffroadWorld.Shared();
        long baseline = GC.GetTotalMemory(forceFullCollection: true);

        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        for (int frame = 0; !game.Host.Log.Peek().Any(l => l.StartsWith("Data Loaded", StringComparison.Ordinal)); frame++)
        {
            Assert.True(DateTime.UtcNow < limit, "the catalogue never finished: " + string.Join(" | ", game.Host.Log.Peek().TakeLast(5)));
            game.Frame();
            // Far past the bound is a fault already: stop before it takes the machine's memory. The heap with its
            // garbage is never less than what a collection leaves, so only a reading over the bound pays for one.
            if (frame % 20 == 0 && GC.GetTotalMemory(forceFullCollection: false) - baseline >= 4 * HeapBound)
            {
                // Collected first: decoding leaves megabytes of garbage a picture, which a busy run may not have swept yet.
                long grown = GC.GetTotalMemory(forceFullCollection: true) - baseline;
                Assert.True(grown < 4 * HeapBound, $"the heap grew by {grown >> 20} MiB after {AdsRun.For(game.Host.Context).PromoGames.Count} entries");
            }
        }
        long kept = GC.GetTotalMemory(forceFullCollection: true) - baseline;

        var games = AdsRun.For(game.Host.Context).PromoGames;
        Assert.Equal(DownloadNativeADS.MaxGames, games.Count);
        Assert.Equal(Enumerable.Range(0, games.Count).Select(i => $"G{i}"), games.Select(g => g.Name));
        Assert.All(games, g => Assert.True(g.Icon is { Width: <= DownloadNativeADS.IconSide, Height: <= DownloadNativeADS.IconSide } && g.Icon != DefaultGameIcon.Image));
        Assert.True(games.Sum(g => (long)g.Icon!.Pixels.Length) <= DownloadNativeADS.PictureBudget);
        Assert.Equal(DownloadNativeADS.MaxGames, _server.Hits["/i"]);
        Assert.True(kept < HeapBound, $"the catalogue keeps {kept >> 20} MiB of managed memory");
        var lines = game.Host.Log.Peek();
        Assert.Single(lines, l => l.Contains($"{Entries} games", StringComparison.Ordinal) && l.Contains(url, StringComparison.Ordinal));
        Assert.True(lines.Count < 10, string.Join(" | ", lines));
    }
}
