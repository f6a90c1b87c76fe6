/*
 * Runs the HTTP client, the picture decoder and the host's web service against a local server
 * whose routes redirect, stall, overrun or answer well. The client tests call Get or GetAsync and
 * read the failure's reason from the result, since refusals must not surface as exceptions. The
 * decoder tests pass bytes straight to Decode. The host tests start an EngineFixture that uses the
 * same client, ask for a download, and then turn frames through RunUntil, because results reach
 * the asker only as frames run.
 */
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Network;
using Cragmoor.Platform.Rendering;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Platform;

/// <summary>The web service and the picture decoder against a loopback server and hostile bytes.</summary>
[TakesSeconds]
public sealed class DownloadTests : IDisposable
{
    // A second for the answers that must time out; ten where the answer is no matter of time, so a busy machine
    // running the other tests alongside never turns a refusal or a body into a timeout.
    private static readonly DownloadLimits Short = new(TimeSpan.FromSeconds(1), 1L << 20);
    /// <summary>
    /// The cap of 1L &lt;&lt; 20 is 1,048,576 bytes: the 300,000-byte body fits under it and the 50
    /// MB answers do not.
    /// </summary>
    private static readonly DownloadLimits Roomy = new(TimeSpan.FromSeconds(10), 1L << 20);

    /// <summary>
    /// xUnit makes a new instance for each test case, so a route registered in one case is not seen
    /// by another.
    /// </summary>
    private readonly LoopbackServer _server = new();
    private readonly HttpClientService _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    private async Task<DownloadResult> Get(string path, DownloadLimits? limits = null) =>
        await _http.GetAsync(new Uri(_server.Url(path)), limits ?? Roomy, CancellationToken.None);

    [Fact]
    public async Task A_redirect_within_the_web_is_followed_and_the_body_arrives_whole()
    {
        // Seeded noise rather than zeros, so a lost, repeated or swapped block changes the
        // comparison.
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        _server.Bytes("/big", body);
        _server.Redirect("/moved", _server.Url("/big"));
        // This target has no host, so the client has to resolve it against the address it asked
        // for.
        _server.Redirect("/relative", "/big");

        Assert.Equal(body, (await Get("/moved")).Body);
        Assert.Equal(body, (await Get("/relative")).Body);
    }

    /// <summary>
    /// Each path goes with a piece of the error it must give. The wording also picks the time
    /// limit: reasons that begin with "no answer" run under Short.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "/file", "only http and https" },
        { "/loop", "redirects" },
        { "/missing", "HTTP 404" },
        { "/huge-declared", "limit" },
        { "/huge-chunked", "limit" },
        { "/slow", "no answer within" },
        { "/hangs-before-headers", "no answer within" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Hostile_answers_end_in_a_failure_with_its_reason_and_never_an_exception(string path, string reason)
    {
        // The routes are set up for every row, though only the one under test is asked for;
        // "/missing" has none, which is what makes it a 404.
        _server.Redirect("/file", "file:///etc/passwd");
        _server.Redirect("/loop", _server.Url("/loop"));
        var megabyte = new byte[1 << 20];
        // 50 MB, once with its length in the header and once without.
        _server.Route("/huge-declared", async c =>
        {
            // 50L << 20 is 52,428,800, exactly the fifty blocks written below, so the header alone
            // already tells that the body is too big.
            c.Response.ContentLength64 = 50L << 20;
            for (int i = 0; i < 50; i++) await c.Response.OutputStream.WriteAsync(megabyte, _server.Stopping);
            c.Response.Close();
        });
        _server.Route("/huge-chunked", async c =>
        {
            // Chunked answers carry no length, so the excess can be noticed only by counting the
            // bytes as they arrive.
            c.Response.SendChunked = true;
            for (int i = 0; i < 50; i++) await c.Response.OutputStream.WriteAsync(megabyte, _server.Stopping);
            c.Response.Close();
        });
        // A trickle that never ends, and a server that never answers at all.
        _server.Route("/slow", async c =>
        {
            c.Response.SendChunked = true;
            while (true)
            {
                // One byte every 50 ms is about twenty a second, far from the size cap, and no
                // single gap is long; only a limit on the total time ends this.
                await c.Response.OutputStream.WriteAsync(new byte[] { 32 }, _server.Stopping);
                await c.Response.OutputStream.FlushAsync(_server.Stopping);
                await Task.Delay(50, _server.Stopping);
            }
        });
        _server.Route("/hangs-before-headers", c => Task.Delay(Timeout.Infinite, _server.Stopping));

        var started = DateTime.UtcNow;
        var result = await Get(path, reason.StartsWith("no answer", StringComparison.Ordinal) ? Short : Roomy);

        Assert.False(result.Succeeded);
        Assert.Contains(reason, result.Error, StringComparison.Ordinal);
        // Five seconds lies between the limits of one and ten, so a refusal that merely waited out
        // the Roomy timeout would fail here as well.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5), "the timeout covers the whole exchange");
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("https://drive.cragmoor.example/catalogue")]
    public async Task Addresses_that_are_not_on_the_web_are_never_fetched(string address)
    {
        // Only the failed result is checked, not its reason; the https name sits under .example, a
        // domain reserved for documentation.
        var result = await _http.GetAsync(new Uri(address), Short, CancellationToken.None);
        Assert.False(result.Succeeded);
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        // One good PNG serves two rows: the slice and Damaged both work on copies, so neither
        // spoils the other. The row's label becomes the message when the assertion fails.
        var png = PictureBytes.Png(32, 32, new Rgba(10, 200, 30));
        var noise = new byte[4096];
        new Random(11).NextBytes(noise);
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "truncated png", png[..(png.Length / 2)] },
            { "header only", PictureBytes.PngHeaderOnly(64, 64) },
            { "20000x20000 header", PictureBytes.PngHeaderOnly(20000, 20000) },
            { "1025 wide", PictureBytes.Png(1025, 1, Rgba.White) },
            { "random bytes", noise },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "cut-short jpeg", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0 } },
            { "bad checksum", Damaged(png) },
        };
    }

    private static byte[] Damaged(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // XOR with a non-zero value is sure to change the byte. In a PNG that ends with its pixel
        // chunk, the last 16 bytes are that chunk's checksum and the 12-byte end chunk, so the
        // byte hit here belongs to the compressed data.
        copy[^20] ^= 0x55;
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Bad_pictures_decode_to_a_failure(string what, byte[] bytes)
    {
        var decoded = new StbPictureDecoder().Decode(bytes, WebService.MaxPictureSide, WebService.MaxPictureSide);
        Assert.False(decoded.Succeeded, what);
        // A failure must not hand over half-decoded pixels.
        Assert.Null(decoded.Rgba);
    }

    [Fact]
    public void A_good_picture_decodes_to_its_size_and_colours_top_row_first()
    {
        // The rows differ in colour and the lower one is half transparent, so a vertical flip,
        // swapped channels or premultiplied alpha would each break the final comparison.
        var image = new PixelImage("two rows", 3, 2);
        for (int x = 0; x < 3; x++)
        {
            image.SetPixel(x, 0, new Rgba(255, 0, 0));
            image.SetPixel(x, 1, new Rgba(0, 0, 255, 128));
        }
        var decoded = new StbPictureDecoder().Decode(PngEncoder.Encode(image), 1024, 1024);

        Assert.True(decoded.Succeeded, decoded.Error);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Rgba);
    }

    [Fact]
    public void The_host_hands_results_to_the_main_thread_and_refuses_other_schemes_without_fetching()
    {
        _server.Bytes("/icon.png", PictureBytes.Png(16, 8, new Rgba(1, 2, 3)), "image/png");
        _server.Text("/doc", "[1,2]");
        // An empty scene is enough; the test services are copied with the real client put in, so
        // requests truly reach the loopback server.
        using var game = new EngineFixture(new Cragmoor.Platform.Scenes.SceneCatalog().Add("A", _ => { }),
            services: HostServices.Test() with { Http = _http });
        int mainThread = Environment.CurrentManagedThreadId;
        var picture = game.Host.Web.GetPicture(_server.Url("/icon.png"));
        var text = game.Host.Web.GetText(_server.Url("/doc"));
        var refused = game.Host.Web.GetText("file:///etc/passwd");

        // The refusal is complete on return, before a frame has run, so the asker need not wait
        // for it.
        Assert.True(refused.IsDone);
        Assert.NotNull(refused.Error);
        // No frame has run since the request, so the picture must not count as done even if its
        // bytes have already arrived.
        Assert.False(picture.IsDone);
        RunUntil(game, () => picture.IsDone && text.IsDone);
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Assert.Equal((16, 8), (picture.Picture!.Width, picture.Picture.Height));
        Assert.Equal("[1,2]", text.Text);
        // Each failure is its asker's to log, once, in its own words: the service adds no line of its own.
        Assert.Contains("only http and https", refused.Error, StringComparison.Ordinal);
        Assert.DoesNotContain(game.Host.Log.Peek(), l => l.Contains("download", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_tls_failure_gives_its_inner_reason()
    {
        // A plain HTTP server asked for TLS: the handshake fails, and the outer message only points inward.
        var result = await _http.GetAsync(new Uri(_server.Url("/x").Replace("http:", "https:", StringComparison.Ordinal)), Roomy, CancellationToken.None);

        Assert.False(result.Succeeded);
        Assert.Contains("SSL", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("inner exception", result.Error, StringComparison.Ordinal);
        // The general message has 43 characters, so the error must exceed 53: room that only an
        // added inner reason fills.
        Assert.True(result.Error!.Length > "The SSL connection could not be established".Length + 10, result.Error);
    }

    [Fact]
    public void A_picture_asked_for_at_a_size_is_scaled_down_off_the_main_thread_keeping_its_shape()
    {
        var image = new PixelImage("halves", 1000, 500);
        for (int y = 0; y < 500; y++)
            for (int x = 0; x < 1000; x++) image.SetPixel(x, y, x < 500 ? new Rgba(255, 0, 0) : new Rgba(0, 0, 255));
        _server.Bytes("/wide.png", PngEncoder.Encode(image), "image/png");
        _server.Bytes("/small.png", PictureBytes.Png(20, 10, new Rgba(1, 2, 3)), "image/png");
        using var game = new EngineFixture(new Cragmoor.Platform.Scenes.SceneCatalog().Add("A", _ => { }),
            services: HostServices.Test() with { Http = _http });
        // The longer side is brought down to 100, a tenth, so 1000 by 500 becomes 100 by 50.
        var wide = game.Host.Web.GetPicture(_server.Url("/wide.png"), 100);
        var small = game.Host.Web.GetPicture(_server.Url("/small.png"), 100);
        RunUntil(game, () => wide.IsDone && small.IsDone);

        Assert.Equal((100, 50), (wide.Picture!.Width, wide.Picture.Height));
        // Both samples lie 40 pixels from the colour edge at x = 50, where scaling may blend red
        // and blue.
        Assert.Equal(new Rgba(255, 0, 0), wide.Picture.GetPixel(10, 25));
        Assert.Equal(new Rgba(0, 0, 255), wide.Picture.GetPixel(90, 25));
        // A picture already within the size is kept as it came.
        Assert.Equal((20, 10), (small.Picture!.Width, small.Picture.Height));
    }

    /// <summary>
    /// Turns frames until the condition holds, since waiting alone would not deliver a result. The
    /// deadline uses the real clock because the host's own clock is virtual, and the short sleep
    /// leaves the background work time to run.
    /// </summary>
    internal static void RunUntil(EngineFixture game, Func<bool> done)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the download never finished");
            game.Frames(1);
            Thread.Sleep(1);
        }
    }
}
