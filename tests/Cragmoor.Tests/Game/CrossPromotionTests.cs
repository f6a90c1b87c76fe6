/*
 * Runs the cross-promotion feature against a real loopback HTTP server: a downloader fetches a
 * JSON catalogue and its icons, fills a game list shared by the run, and cards draw from that list
 * in rotation. A typical test registers documents and pictures on the server, builds a game around
 * their addresses, pumps frames until a log line shows that the download ended, then checks the
 * list, the cards and the log. Because downloads run in real time while the game advances by
 * frames, the waiting loops are bounded by a wall-clock limit. The later tests start the whole
 * game from a settings file, or walk its menus to check where the card sits.
 */
using System.Text.Json;
using Cragmoor.Ads;
using Cragmoor.Common;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Network;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The catalogue of the studio's other games, served on loopback, and the cards that show it.</summary>
[TakesSeconds]
public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// The link by which a catalogue entry is recognised as the running game itself. It equals Shop
    /// plus the id com.cragmoor.game, so the tests built on either constant exercise the same rule.
    /// </summary>
    private const string Own = "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.game";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so routes and hit counts start
    /// empty and tests may reuse paths such as /i.png without disturbing one another.
    /// </summary>
    private readonly LoopbackServer _server = new();
    // Downloads give up after 3 s here rather than 10 s: the slow-server tests wait for that.
    private readonly HttpClientService _http = new(TimeSpan.FromSeconds(3));

    /// <summary>
    /// Runs after the test method has returned, so a game declared there with using is already gone
    /// when its client and server are closed.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Serialises an anonymous object so that quotes and other special characters in the arguments
    /// are escaped. The property names are the exact, case-sensitive member names the catalogue
    /// reader looks for.
    /// </summary>
    private static string Entry(string name, string icon, string link) =>
        JsonSerializer.Serialize(new { Name = name, Description = name + " blurb", ImageURL = icon, GameUrl = link });

    /// <summary>
    /// Registers a picture of one colour and returns its address, so a test can tell from a single
    /// pixel which file an icon came from.
    /// </summary>
    private string Icon(string path, Rgba color)
    {
        _server.Bytes(path, PictureBytes.Png(8, 8, color), "image/png");
        return _server.Url(path);
    }

    /// <summary>Three games with icons of their own colour: red, green, blue.</summary>
    private string ThreeGames(string? own = null, int ownAt = 0)
    {
        // The order matters: the tests expect the list and the rotation to follow the document,
        // with Fell Runner first and Tidewater last.
        var entries = new List<string>
        {
            Entry("Fell Runner", Icon("/red.png", new Rgba(255, 0, 0)), "https://store.example/a"),
            Entry("Quarry Haul", Icon("/green.png", new Rgba(0, 255, 0)), "https://store.example/b"),
            Entry("Tidewater", Icon("/blue.png", new Rgba(0, 0, 255)), "https://store.example/c"),
        };
        // ownAt is an insertion index from 0 to 3, where 3 appends after Tidewater. The entry gets
        // a working icon, so if it is missing from the list, a failed picture cannot be the
        // reason.
        if (own is not null) entries.Insert(ownAt, Entry("Cragmoor", Icon("/own.png", Rgba.White), own));
        return "[" + string.Join(",", entries) + "]";
    }

    /// <summary>A screen with the given downloaders on one catalogue and two cards.</summary>
    private TestGame Promo(string catalogue, int downloaders = 1, string path = "/catalogue.json", Task? served = null)
    {
        // When served is given, the answer waits for that task; null answers at once. The route
        // has to exist before the game is built, because the downloader may ask for it as soon as
        // the scene runs.
        _server.Text(path, catalogue, served);
        string url = _server.Url(path);
        var catalog = new SceneCatalog().Add("Promo", scene =>
        {
            var screen = UiKit.Screen(scene, "Canvas", UiKit.Backdrop).Owner;
            // Each downloader reads the same address but appends its own results to the shared
            // list, so a count of 2 yields each game twice.
            for (int i = 0; i < downloaders; i++)
                scene.Create("Downloader").Add<DownloadNativeADS>(d =>
                {
                    d.jsonURL = url;
                    d.defaultIcon = DefaultGameIcon.Image;
                });
            // Both cards are built alike, so they are given distinct names here for Card to find
            // them by.
            PromoCard.Build(screen, UiRect.At(0f, 0.5f, PromoCard.Width, PromoCard.Height, 200f, 0f)).Owner.Name = "CardA";
            PromoCard.Build(screen, UiRect.At(1f, 0.5f, PromoCard.Width, PromoCard.Height, -200f, 0f)).Owner.Name = "CardB";
        });
        // The game uses this class's client in place of the one in the test services, which gives
        // its downloads the short timeout.
        return new TestGame("Promo", () => catalog, services: HostServices.Test() with { Http = _http });
    }

    /// <summary>
    /// The screen of <see cref="Promo"/> once its cards have come up, a moment after it opened, with the catalogue held
    /// back until then: any real server takes longer than that moment. Which card draws which game then follows
    /// from the test alone, not from whether the icons beat the cards.
    /// </summary>
    private TestGame PromoWithCardsUp(string catalogue, int downloaders = 1)
    {
        var up = new TaskCompletionSource();
        var game = Promo(catalogue, downloaders, served: up.Task);
        // The loop ends when both cards are live or after the frames of two seconds, whichever
        // comes first. Only then is the catalogue released, so the cards' first activation finds
        // an empty list and uses up no turn of the rotation: the next draw starts at the first
        // game.
        for (int f = 0; f < game.FramesIn(2) && !(Card(game, "CardA").Owner.IsLive && Card(game, "CardB").Owner.IsLive); f++) game.Frame();
        up.SetResult();
        return game;
    }

    /// <summary>Runs frames until <paramref name="times"/> lines have begun with <paramref name="line"/>.</summary>
    private static void RunUntilLogged(TestGame game, string line, int times = 1)
    {
        // The limit is wall-clock time, not game time, since the answer travels over a real
        // socket. The count covers the whole log from the start, so waiting for a second line of
        // the same kind needs times: 2 rather than a second call.
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (game.Host.Log.Peek().Count(l => l.StartsWith(line, StringComparison.Ordinal)) < times)
        {
            Assert.True(DateTime.UtcNow < limit, $"'{line}' never logged: " + string.Join(" | ", game.Host.Log.Peek().Take(40)));
            game.Frame();
            // Yields for a moment so the server and client threads can progress between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Single makes the lookup fail if the name is absent or ambiguous. It searches by the names
    /// that Promo assigns.
    /// </summary>
    private static MyNativeAD Card(TestGame game, string name) =>
        game.Host.Scenes.FindAll<MyNativeAD>().Single(c => c.Owner.Name == name);

    /// <summary>Switches a card off and on: it draws itself on activation.</summary>
    private static string Show(TestGame game, MyNativeAD card)
    {
        // Each call takes one turn of the rotation that all cards share, so the number and order
        // of calls decide which game comes up. The returned name is the one drawn by this
        // activation.
        card.Owner.SetSwitchedOn(false);
        card.Owner.SetSwitchedOn(true);
        game.Frame();
        return card.uiNameText!.Text;
    }

    /// <summary>
    /// The three positions put the running game's entry first, between two others and last. A
    /// reader that paired icons with entries by their place in the document would go wrong in the
    /// first two cases.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_running_games_entry_is_left_out_wherever_it_stands_and_each_game_keeps_its_own_icon(int ownAt)
    {
        using var game = Promo(ThreeGames(Own, ownAt));
        RunUntilLogged(game, "Data Loaded");

        var games = AdsRun.For(game.Host.Context).PromoGames;
        Assert.Equal(new[] { "Fell Runner", "Quarry Haul", "Tidewater" }, games.Select(g => g.Name));
        Assert.Equal(new[] { "https://store.example/a", "https://store.example/b", "https://store.example/c" }, games.Select(g => g.GameUrl));
        // Pixel (4, 4) lies inside the 8 by 8 picture, and its colour proves that name, link and
        // icon still belong together after the own entry was dropped.
        Assert.Equal(new[] { new Rgba(255, 0, 0), new Rgba(0, 255, 0), new Rgba(0, 0, 255) }, games.Select(g => g.Icon!.GetPixel(4, 4)));
        // The skipped entry must be dropped before its icon is requested, so the server never sees
        // that path.
        Assert.False(_server.Hits.ContainsKey("/own.png"));
        // Icons arrive quietly: one line says what came.
        var lines = game.Host.Log.Peek();
        Assert.DoesNotContain(lines, l => l.Contains("downloading", StringComparison.Ordinal));
        Assert.Equal($"Data Loaded: 3 games from {_server.Url("/catalogue.json")}, 3 icons", Assert.Single(lines, l => l.StartsWith("Data Loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Successive_draws_of_any_cards_rotate_through_the_games_and_show_each_games_own_fields()
    {
        using var game = PromoWithCardsUp(ThreeGames());
        var a = Card(game, "CardA");
        var b = Card(game, "CardB");
        // Activated before any icon arrived: the card stays hidden.
        Assert.False(a.Owner.Child(0).IsSwitchedOn);
        RunUntilLogged(game, "Data Loaded");
        // Icons arriving does not reveal a card that is already up; it has to be activated again,
        // which Show does.
        Assert.False(a.Owner.Child(0).IsSwitchedOn);

        // Two cards share one sequence: A takes game 1, B game 2, A game 3, then A wraps round to
        // game 1 and B takes game 2. A counter kept by each card would give Fell Runner for B's
        // first draw.
        var shown = new[] { Show(game, a), Show(game, b), Show(game, a), Show(game, a), Show(game, b) };

        Assert.Equal(new[] { "Fell Runner", "Quarry Haul", "Tidewater", "Fell Runner", "Quarry Haul" }, shown);
        Assert.True(b.Owner.Child(0).IsSwitchedOn);
        // B was drawn last with the second game, so its text, link and picture must all come from
        // that one entry.
        Assert.Equal(("Quarry Haul blurb", "https://store.example/b", new Rgba(0, 255, 0)),
            (b.uiDescriptionText!.Text, b.gameUrl, b.uiRawImage!.Image!.GetPixel(0, 0)));
    }

    [Fact]
    public void Pressing_get_it_opens_the_games_link_and_coming_back_to_the_window_shows_the_next_game()
    {
        using var game = PromoWithCardsUp(ThreeGames());
        RunUntilLogged(game, "Data Loaded");
        var a = Card(game, "CardA");
        Show(game, a);
        var opener = (RecordingUrlOpener)game.Host.Services.UrlOpener!;

        // The press opens the link but leaves the card as it is. The change waits for the window
        // to regain focus, so losing focus must not alter the card either.
        game.Click(a.Owner.Child(0).FindChild("GetButton")!.Get<UiButton>()!);
        Assert.Equal("https://store.example/a", opener.Opened[^1].AbsoluteUri);
        Assert.Equal("Fell Runner", a.uiNameText!.Text);
        game.Host.SetFocus(false);
        game.Frame();
        Assert.Equal("Fell Runner", a.uiNameText.Text);
        game.Host.SetFocus(true);
        game.Frame();
        Assert.Equal("Quarry Haul", a.uiNameText.Text);
        // The mark left by the press is used up by the return to the window; the focus round trip
        // below depends on its being cleared.
        Assert.False(a.linkClicked);

        // Coming back without a press changes nothing.
        game.Host.SetFocus(false);
        game.Host.SetFocus(true);
        game.Frame();
        Assert.Equal("Quarry Haul", a.uiNameText.Text);
    }

    [Fact]
    public void A_card_before_the_catalogue_leads_to_the_default_link()
    {
        using var game = Promo("[]");
        RunUntilLogged(game, "Data Loaded");
        var a = Card(game, "CardA");
        Show(game, a);
        // With no games to draw, an activated card still receives a link, the default one from the
        // settings, while its visible part stays switched off.
        Assert.Equal(GameSettings.For(game.Host.Context).DefaultCardUrl, a.gameUrl);
        Assert.False(a.Owner.Child(0).IsSwitchedOn);
    }

    [Fact]
    public void An_empty_catalogue_logs_data_loaded_as_soon_as_it_arrives_and_fetches_nothing_more()
    {
        using var game = Promo("[]");
        RunUntilLogged(game, "Data Loaded");
        Assert.Empty(AdsRun.For(game.Host.Context).PromoGames);
        // The hit list holds paths requested so far, so this also shows that no icon was asked
        // for.
        Assert.Equal(new[] { "/catalogue.json" }, _server.Hits.Keys);
    }

    [Fact]
    public void When_every_icon_fails_each_game_gets_the_default_icon_and_no_card_draws_itself()
    {
        // Three ways for an icon to fail: a picture that cannot be decoded, a scheme that is not
        // HTTP, and text that is no address. The entries themselves are valid and must stay in the
        // list.
        string broken = "[" + string.Join(",",
            Entry("A", _server.Url("/missing.png"), "https://store.example/a"),
            Entry("B", "file:///etc/passwd", "https://store.example/b"),
            Entry("C", "not a link", "https://store.example/c")) + "]";
        // A PNG's signature and header chunk alone take 33 bytes, so 30 bytes break off before the
        // header is complete. The download succeeds and the failure comes from decoding.
        _server.Bytes("/truncated.png", PictureBytes.Png(8, 8, Rgba.White)[..30], "image/png");
        using var game = Promo(broken.Replace("/missing.png", "/truncated.png", StringComparison.Ordinal));
        RunUntilLogged(game, "Data Loaded");

        Assert.All(AdsRun.For(game.Host.Context).PromoGames, g => Assert.Same(DefaultGameIcon.Image, g.Icon));
        Assert.Equal(3, game.Host.Log.Peek().Count(l => l.StartsWith("icon error", StringComparison.Ordinal)));
        // Default pictures do not count as loaded icons. The flag stays false, and the card below
        // stays hidden even though the list holds three games with a picture each.
        Assert.False(AdsRun.For(game.Host.Context).PromoIconsLoaded);
        var a = Card(game, "CardA");
        Show(game, a);
        Assert.False(a.Owner.Child(0).IsSwitchedOn);
    }

    [Fact]
    public void A_second_downloader_makes_every_game_appear_twice_in_the_rotation()
    {
        using var game = PromoWithCardsUp(ThreeGames(), downloaders: 2);
        // Both downloaders must have finished before drawing, or the rotation would run over three
        // games instead of six.
        RunUntilLogged(game, "Data Loaded", times: 2);
        var a = Card(game, "CardA");

        var shown = Enumerable.Range(0, 6).Select(_ => Show(game, a)).ToList();

        Assert.Equal(6, AdsRun.For(game.Host.Context).PromoGames.Count);
        // Six draws go once round a list of six, so a name that is listed twice must come up
        // twice.
        Assert.Equal(2, shown.Count(n => n == "Tidewater"));
    }

    [Fact]
    public void A_network_error_logs_it_and_adds_nothing()
    {
        // The served catalogue is empty, so whatever the downloader fetches by itself adds no
        // games and cannot blur the final check.
        using var game = Promo("[]");
        var downloader = game.Find<DownloadNativeADS>();
        using var closed = new ClosedPort();
        downloader.jsonURL = $"http://127.0.0.1:{closed.Port}/catalogue.json";
        game.Frame();
        downloader.StartSequence(downloader.GetGames());
        RunUntilLogged(game, "Network error", times: 1);
        Assert.Empty(AdsRun.For(game.Host.Context).PromoGames);
    }

    /// <summary>
    /// Each row is a label for failure messages and a body that must be refused as a whole. They
    /// cover other JSON kinds, broken syntax, text after a complete array, and 5000 nested arrays,
    /// far beyond the default depth limit of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<string, string> HostileDocuments => new()
    {
        { "not json", "<html>Service unavailable</html>" },
        { "an object", "{\"Name\":\"x\"}" },
        { "null", "null" },
        { "empty body", "" },
        { "an array and more", "[]]" },
        { "unbalanced", "[{\"Name\":\"x\"" },
        { "deep", new string('[', 5000) + new string(']', 5000) },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void A_catalogue_that_is_not_a_list_of_games_leaves_the_list_as_it_was(string what, string document)
    {
        using var game = Promo(ThreeGames());
        // A good catalogue is loaded first, so the refusal has three games it could damage;
        // starting from an empty list would not show whether old entries survive.
        RunUntilLogged(game, "Data Loaded");
        var downloader = game.Find<DownloadNativeADS>();
        _server.Text("/hostile.json", document);
        downloader.jsonURL = _server.Url("/hostile.json");
        downloader.StartSequence(downloader.GetGames());

        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!game.Host.Log.Peek().Any(l => l.Contains("is not a list of games", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < limit, what);
            game.Frame();
        }
        Assert.Equal(3, AdsRun.For(game.Host.Context).PromoGames.Count);
        game.Frames(3);
    }

    private const string Shop = "https://store.cragmoor.example/store/apps/details?id=";

    /// <summary>An entry as a document writes it; "{root}" stands for the server's address.</summary>
    private static string Raw(string name, string? description = "", string? icon = "{root}/i.png", string? link = null) =>
        JsonSerializer.Serialize(new { Name = name, Description = description, ImageURL = icon, GameUrl = link ?? Shop + "com.cragmoor." + name.ToLowerInvariant() });

    /// <summary>
    /// Each row gives a label, a document and the names that must remain, in order. An empty list
    /// of names means that the document is refused outright, not that its entries were skipped.
    /// </summary>
    public static TheoryData<string, string, string[]> Documents => new()
    {
        { "an object holding the list", "{\"data\":[" + Raw("A") + "]}", [] },
        { "text glued around a list", "null, \"data\": [" + Raw("A") + "," + Raw("B") + "]", [] },
        { "a byte-order mark", "\uFEFF[" + Raw("A") + "," + Raw("B") + "]", ["A", "B"] },
        { "one bad entry among good ones", "[" + Raw("A") + ",{\"Name\":5,\"ImageURL\":\"{root}/i.png\",\"GameUrl\":\"" + Shop + "x\"}," +
            Raw("C") + ",7,[]," + Raw("D") + "]", ["A", "C", "D"] },
        { "entries with null fields", "[" + string.Join(",",
            "{\"Name\":null,\"Description\":null,\"ImageURL\":null,\"GameUrl\":null}", Raw("A", description: null),
            Raw("B", icon: null), Raw("C", link: ""), Raw("", description: "no name"), Raw("D", link: "not a link"),
            "{\"Name\":\"E\",\"GameUrl\":\"" + Shop + "e\"}") + "]", ["A"] },
        { "the package id inside other ids", "[" + string.Join(",",
            Raw("Two", link: Shop + "com.cragmoor.game2"), Raw("Pack", link: Shop + "com.cragmoor.gamepack"),
            Raw("Own", link: Shop + "com.cragmoor.game"), Raw("Partner", link: "https://partner.example/play?ref=com.cragmoor.game&id=com.partner.moor"),
            Raw("Own in English", link: Shop + "com.cragmoor.game&hl=en"), Raw("Named", link: "https://store.example/com.cragmoor.game")) + "]",
            ["Two", "Pack", "Partner", "Named"] },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_catalogue_is_read_as_a_json_list_and_an_entry_it_cannot_show_is_skipped_alone(string what, string document, string[] kept)
    {
        _server.Bytes("/i.png", PictureBytes.Png(8, 8, new Rgba(9, 9, 9)), "image/png");
        using var game = Promo(document.Replace("{root}", _server.Root, StringComparison.Ordinal));
        string address = _server.Url("/catalogue.json");
        // Selects which of the two outcomes is expected below: one refusal line and no summary, or
        // one summary and no refusal.
        bool refused = kept.Length == 0;
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!game.Host.Log.Peek().Any(l => l.StartsWith("Data Loaded", StringComparison.Ordinal) || l.Contains("is not a list of games", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < limit, what);
            game.Frame();
            Thread.Sleep(1);
        }
        game.Frames(3);

        Assert.Equal(kept, AdsRun.For(game.Host.Context).PromoGames.Select(g => g.Name));
        // Entry A in the null-fields row came without a description, so this checks that null is
        // replaced before a card can read it.
        Assert.All(AdsRun.For(game.Host.Context).PromoGames, g => Assert.Equal((false, false), (g.Description is null, g.Icon is null)));
        var lines = game.Host.Log.Peek();
        // A refused document is one line naming its address; a read one ends in one summary line.
        Assert.Equal(refused ? 1 : 0, lines.Count(l => l.Contains("is not a list of games", StringComparison.Ordinal) && l.Contains(address, StringComparison.Ordinal)));
        Assert.Equal(refused ? 0 : 1, lines.Count(l => l.StartsWith("Data Loaded", StringComparison.Ordinal)));
        // However many entries are dropped, they share at most one log line; the null-fields row
        // drops six.
        Assert.True(lines.Count(l => l.Contains("skipped", StringComparison.Ordinal)) <= 1, what + ": " + string.Join(" | ", lines));
    }

    [Fact]
    public void A_failed_catalogue_download_is_one_line_naming_the_address_and_the_reason()
    {
        using var closed = new ClosedPort();
        string address = $"http://127.0.0.1:{closed.Port}/catalogue.json";
        using var game = Promo("[]");
        var downloader = game.Find<DownloadNativeADS>();
        // The first, successful download must finish before the log is measured. Otherwise its
        // summary could land after the mark and break the check for a single line.
        RunUntilLogged(game, "Data Loaded");
        int before = game.Host.Log.Count;
        downloader.jsonURL = address;
        downloader.StartSequence(downloader.GetGames());
        game.Frames(2);
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!game.Host.Log.Peek().Skip(before).Any(l => l.Contains("Network error", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < limit, "no failure logged");
            game.Frame();
            Thread.Sleep(1);
        }
        // Lets further frames pass so that a late second line about the same failure would be
        // caught.
        game.Frames(30);

        var line = Assert.Single(game.Host.Log.Peek().Skip(before));
        Assert.StartsWith("Network error", line, StringComparison.Ordinal);
        Assert.Contains(address, line, StringComparison.Ordinal);
        // Only this word is checked, ignoring case, because the rest of the text for a refused
        // connection differs between operating systems.
        Assert.Contains("refused", line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Icons_arrive_quietly_and_a_failed_one_is_one_line_naming_its_game_and_address()
    {
        _server.Bytes("/i.png", PictureBytes.Png(8, 8, new Rgba(9, 9, 9)), "image/png");
        string missing = _server.Url("/missing.png");
        using var game = Promo("[" + string.Join(",", Raw("A", icon: _server.Url("/i.png")), Raw("Broken", icon: missing), Raw("C", icon: _server.Url("/i.png"))) + "]");
        RunUntilLogged(game, "Data Loaded");
        game.Frames(3);

        // The scene's own start line is set aside, so the total of two below means exactly the
        // icon failure and then the summary.
        var lines = game.Host.Log.Peek().Where(l => !l.StartsWith("scene started", StringComparison.Ordinal)).ToList();
        var failure = Assert.Single(lines, l => l.Contains(missing, StringComparison.Ordinal));
        Assert.Contains(" error", failure, StringComparison.Ordinal);
        // The number is the entry's position counted from 1: Broken stands second.
        Assert.Contains("game 2", failure, StringComparison.Ordinal);
        Assert.Contains("HTTP 404", failure, StringComparison.Ordinal);
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Data Loaded", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Long_texts_are_cut_to_what_a_card_shows_when_the_catalogue_is_read()
    {
        _server.Bytes("/i.png", PictureBytes.Png(8, 8, new Rgba(9, 9, 9)), "image/png");
        // Six characters repeated 40,000 times make 240,000. Used as both name and description
        // that is about 480,000, which stays below the one-mebibyte limit, so the cutting is
        // tested and not the refusal.
        string huge = string.Concat(Enumerable.Repeat("ridge ", 40_000));
        string seventy = "The Long Road Over Cragmoor Fells: Winter Haulage Championship Edition";
        // The long name is put in after serialising, because Raw also builds the link from the
        // name. The quotes in the search text limit the replacement to the Name value, so the link
        // keeps its short id.
        using var game = PromoWithCardsUp("[" + string.Join(",", Raw("Huge", description: huge, icon: _server.Url("/i.png")) .Replace("\"Huge\"", JsonSerializer.Serialize(huge), StringComparison.Ordinal),
            Raw(seventy, description: "Two\nlines\tand a tab", icon: _server.Url("/i.png"), link: Shop + "com.cragmoor.road"),
            Raw("Fell Runner", description: "Race the ridge lines before the weather turns.", icon: _server.Url("/i.png"))) + "]");
        RunUntilLogged(game, "Data Loaded");

        var games = AdsRun.For(game.Host.Context).PromoGames;
        Assert.Equal(3, games.Count);
        Assert.InRange(games[0].Name.Length, 8, 40);
        Assert.InRange(games[0].Description.Length, 40, 120);
        Assert.EndsWith("\u2026", games[0].Name, StringComparison.Ordinal);
        Assert.EndsWith("\u2026", games[0].Description, StringComparison.Ordinal);
        Assert.StartsWith("ridge ridge", games[0].Name, StringComparison.Ordinal);
        Assert.StartsWith("The Long Road", games[1].Name, StringComparison.Ordinal);
        // The line breaks and the tab each turn into a plain space.
        Assert.Equal("Two lines and a tab", games[1].Description);
        // Texts that fit are kept as they are.
        Assert.Equal(("Fell Runner", "Race the ridge lines before the weather turns."), (games[2].Name, games[2].Description));
        var card = Card(game, "CardA");
        Assert.Equal(games[0].Name, Show(game, card));
    }

    [Fact]
    public void A_catalogue_over_a_mebibyte_is_a_network_error()
    {
        // An entry takes about 87 bytes with its comma, so 30,000 of them come to roughly 2.6
        // million bytes against a limit of 1,048,576. The JSON is valid; only its size makes it
        // fail.
        using var game = Promo("[" + string.Join(",", Enumerable.Repeat(Entry("x", "", "https://store.example/x"), 30000)) + "]");
        RunUntilLogged(game, "Network error");
        Assert.Empty(AdsRun.For(game.Host.Context).PromoGames);
    }

    [Fact]
    public void Members_match_by_exact_name_unknown_ones_are_ignored_and_missing_ones_are_empty()
    {
        // Calls the parser directly, without the filtering of a catalogue download, so incomplete
        // entries stay and missing members show as null. The lower-case "name" in the second
        // object does not match Name.
        var games = JsonHelper.GetArray<DownloadNativeADS.Game>(
            "[{\"Name\":\"Only a name\",\"Rating\":5,\"Tags\":[1,{}]},{\"name\":\"lower\",\"GameUrl\":\"https://s/x\"}]");

        Assert.Equal(2, games.Length);
        Assert.Equal(("Only a name", null, null), (games[0].Name, games[0].Description, games[0].GameUrl));
        Assert.Equal((null, "https://s/x"), (games[1].Name, games[1].GameUrl));
    }

    [Fact]
    public void The_game_starts_one_downloader_a_run_and_the_main_menus_card_shows_the_catalogue()
    {
        string catalogue = ThreeGames(Own, 1);
        _server.Text("/cat.json", catalogue);
        using var data = new TempFolder();
        // The game learns the address from the settings file in its data folder, so the file must
        // be written before the game is built.
        File.WriteAllText(Path.Combine(data.Path, GameSettings.FileName), JsonSerializer.Serialize(new { catalogueUrl = _server.Url("/cat.json") }));
        using var game = new TestGame(dataDirectory: data.Path, services: HostServices.Test() with { Http = _http });

        RunUntilLogged(game, "Data Loaded");
        game.Host.Scenes.Load(SceneNames.MainMenu);
        game.Seconds(0.5);
        var card = game.Find<MyNativeAD>();
        Assert.True(card.Owner.Child(0).IsSwitchedOn);
        Assert.Equal("Fell Runner", card.uiNameText!.Text);
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Seconds(0.5);
        // The rotation outlives the scene change: the menu's card took the first game, so the
        // result screen's card takes the second.
        Assert.Equal("Quarry Haul", game.Find<MyNativeAD>().uiNameText!.Text);

        Assert.Single(game.Host.Scenes.FindAll<DownloadNativeADS>());
        // Across the start and two scene loads there is still one downloader and one request, and
        // the list has not grown.
        Assert.Equal(1, _server.Hits["/cat.json"]);
        Assert.Equal(3, AdsRun.For(game.Host.Context).PromoGames.Count);
    }

    [Theory]
    [InlineData("catalogue")]
    [InlineData("icon")]
    public void A_server_that_never_answers_or_trickles_costs_the_menu_nothing_and_is_given_up_at_its_timeout(string slow)
    {
        const string Marker = "Slowpoke Rally";
        // The catalogue case never answers until the server stops. The icon case sends its headers
        // promptly and only the body is slow, which shows that the time limit covers reading the
        // body too.
        if (slow == "catalogue")
            _server.Route("/cat.json", c => Task.Delay(Timeout.Infinite, _server.Stopping));
        else
        {
            _server.Text("/cat.json", "[" + Entry(Marker, _server.Url("/slow.png"), "https://store.example/slow") + "]");
            var png = PictureBytes.Png(64, 64, new Rgba(200, 40, 40));
            // Headers at once, then a byte every quarter second: the whole icon would take far longer than the timeout.
            _server.Route("/slow.png", async c =>
            {
                c.Response.ContentLength64 = png.Length;
                foreach (byte b in png)
                {
                    await c.Response.OutputStream.WriteAsync(new[] { b }, _server.Stopping);
                    await c.Response.OutputStream.FlushAsync(_server.Stopping);
                    await Task.Delay(250, _server.Stopping);
                }
            });
        }
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, GameSettings.FileName), JsonSerializer.Serialize(new { catalogueUrl = _server.Url("/cat.json") }));
        using var game = new TestGame(dataDirectory: data.Path, services: HostServices.Test() with { Http = _http });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        game.Frame();
        game.Host.Scenes.Load(SceneNames.MainMenu);
        game.Seconds(0.5);
        game.Press("MainMenu.Play");

        string failure = slow == "catalogue" ? "Network error" : "icon error";
        TimeSpan? showroomUp = null;
        while (!game.Host.Log.Peek().Any(l => l.StartsWith(failure, StringComparison.Ordinal)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "never given up: " + string.Join(" | ", game.Host.Log.Peek().TakeLast(10)));
            game.Frame();
            // Notes only the first moment the showroom is live. If it never comes up, the value
            // stays null, and comparing null with a time below is false, so the test fails as it
            // should.
            if (showroomUp is null && game.Find<Cragmoor.Menus.VehicleSelection>().IsLive) showroomUp = clock.Elapsed;
            Thread.Sleep(2);
        }
        var gaveUp = clock.Elapsed;

        // The menu went on answering while the download hung: Play led to the showroom on time.
        Assert.True(showroomUp < gaveUp, $"the showroom came up at {showroomUp}, the download ended at {gaveUp}");
        // The lower bound sits just under the 3 s timeout because the clock starts only after the
        // game was built. The upper bound leaves room for a slow machine.
        Assert.InRange(gaveUp.TotalSeconds, 2.8, 10);
        var lines = game.Host.Log.Peek();
        // One line for the failure, with its address and its reason.
        var line = Assert.Single(lines, l => l.Contains("no answer within 3 s", StringComparison.Ordinal));
        Assert.StartsWith(failure, line, StringComparison.Ordinal);
        Assert.Contains(slow == "catalogue" ? "/cat.json" : "/slow.png", line, StringComparison.Ordinal);
        Assert.False(AdsRun.For(game.Host.Context).PromoIconsLoaded);
        game.Seconds(1);
        Assert.All(game.Host.Scenes.FindAll<MyNativeAD>(), c => Assert.False(c.Owner.Child(0).IsSwitchedOn));
        // Pending preferences are written out first, so the search below sees what the game would
        // leave on disk. The name of a promoted game must not turn up in any file of the data
        // folder.
        game.Host.Prefs.Flush();
        foreach (var file in Directory.EnumerateFiles(data.Path, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Marker, File.ReadAllText(file), StringComparison.Ordinal);
    }

    /// <summary>Opens a screen that carries a card, through the menus as a player would, past the card's reveal.</summary>
    private static TestGame OpenScreen(string screen, int width, int height)
    {
        // The result of a finished level shows the most buttons.
        var game = new TestGame(screen == "result" ? SceneNames.GameOver : SceneNames.MainMenu, width: width, height: height,
            beforeStart: host => host.Prefs.WriteString("GameOver", "LevelComplete"));
        game.Seconds(screen == "result" ? 6 : 0.5);
        // The steps add up: level selection is reached by way of the showroom, so both presses
        // happen for it. The pauses let each screen come up and settle before the next press or
        // measurement.
        if (screen is "showroom" or "level selection")
        {
            game.Press("MainMenu.Play");
            game.Seconds(6);
        }
        if (screen == "level selection")
        {
            game.Press("VehicleSelection.NextBtnFun");
            game.Seconds(6);
        }
        return game;
    }

    /// <summary>
    /// Where the ads' banners will sit: a phone's 320×50 banner centred at the top on the menu screens and its
    /// 300×250 medium rectangle bottom-left on the result screen, at the window's height over 411 points.
    /// </summary>
    private static ScreenRect BannerArea(string screen, int width, int height)
    {
        // At 1280 by 720 a point is about 1.75 pixels. The top banner is then about 561 by 88 with
        // its left edge near 360, and the result screen's rectangle about 526 by 438 with its top
        // near 282.
        float points = height / 411f;
        return screen == "result"
            ? new ScreenRect(0f, height - 250f * points, 300f * points, 250f * points)
            : new ScreenRect((width - 320f * points) / 2f, 0f, 320f * points, 50f * points);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData("main menu", 1280, 720)]
    [InlineData("main menu", 800, 480)]
    [InlineData("main menu", 1920, 1080)]
    [InlineData("showroom", 1280, 720)]
    [InlineData("showroom", 800, 480)]
    [InlineData("showroom", 1920, 1080)]
    [InlineData("level selection", 1280, 720)]
    [InlineData("level selection", 800, 480)]
    [InlineData("level selection", 1920, 1080)]
    [InlineData("result", 1280, 720)]
    [InlineData("result", 800, 480)]
    [InlineData("result", 1920, 1080)]
    public void The_card_covers_no_button_of_its_screen_nor_the_banners_place(string screen, int width, int height)
    {
        using var game = OpenScreen(screen, width, height);
        var cards = game.Host.Scenes.FindAll<MyNativeAD>().Where(c => c.Owner.IsLive).ToList();
        var card = Assert.Single(cards).Owner;
        var area = card.Get<UiPanel>()!.ScreenRect;
        // The card's own button lies inside the card by design and has to be left out of the
        // comparison.
        var ownButton = card.Child(0).FindChild("GetButton")!.Get<UiButton>();
        var buttons = new List<UiButton>();
        foreach (var root in game.Scene.Roots)
            if (root.IsSwitchedOn) root.GetAllInChildren(buttons);
        var others = buttons.Where(b => b != ownButton && b.Owner.IsLive && IsShown(b.Owner)).ToList();

        // Guards the loop below against passing because too few buttons were collected to compare.
        Assert.True(others.Count >= 3, $"only {others.Count} buttons on the {screen}");
        Assert.True(area.X >= 0 && area.Y >= 0 && area.Right <= width && area.Bottom <= height, $"{area} is off the screen");
        Assert.False(Overlap(area, BannerArea(screen, width, height)), $"the card {area} is where the banner goes");
        foreach (var button in others)
            Assert.False(Overlap(button.ScreenRect, area), $"the card {area} covers {button.Owner.Name} {button.ScreenRect}");
    }

    /// <summary>
    /// Walks up through the parents, since a button that is switched on itself is still hidden when
    /// something above it is switched off.
    /// </summary>
    private static bool IsShown(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (!o.IsSwitchedOn) return false;
        return true;
    }
}
