/*
 * Checks where banners sit, when they are drawn and what a click on one does. Each test loads and
 * shows banners on an AdStage, runs frames, and then looks at the host's draw list, since that is
 * what a player would see. Banner parts are told from the rest by the name of their topmost scene
 * object, and a single banner's card by its unit. Units must therefore differ when several banners
 * are up.
 */
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Tests.Ads;

public sealed class BannerTests
{
    /// <summary>
    /// Walks up to the root object. Labels and panels of a banner are owned by objects further
    /// down, while the name to test for is on the root.
    /// </summary>
    private static SceneObject Top(SceneObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    /// <summary>What of the banners the frame draws.</summary>
    private static List<UiElement> Drawn(AdStage stage) =>
        stage.Host.Ui.DrawList.Where(e => Top(e.Owner).Name.StartsWith("HouseBanner", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Single throws when the card is not drawn, or when two banners share the unit, so calling
    /// this also checks that there is exactly one.
    /// </summary>
    private static UiPanel Card(AdStage stage, AdBanner banner) =>
        stage.Host.Ui.DrawList.OfType<UiPanel>().Single(p => p.Owner.Name == "HouseBanner " + banner.Unit);

    [Fact]
    public void BannersSitAtTheirPositionsSizedAsOnAPhoneAndFollowTheWindow()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0, MaxLatencySeconds = 0 });
        var banners = new List<AdBanner>();
        // Two sizes in each position, all up together. Height and position go into the unit so
        // that Card can tell them apart.
        foreach (var size in new[] { AdSize.Banner, AdSize.MediumRectangle })
        foreach (var position in Enum.GetValues<AdPosition>())
        {
            var banner = stage.Network.CreateBanner($"test-unit/{size.Height}/{position}", size, position);
            banner.Load(new());
            banner.Show();
            banners.Add(banner);
        }
        foreach (var (w, h) in new[] { (1280, 720), (800, 480), (1024, 768) })
        {
            // Resizes with the banners already up, so the new places must come from following the
            // window and not from a fresh load.
            stage.Host.Device.SetScreenSize(w, h);
            stage.Frames(2);
            // The smaller ratio wins, so a banner fits both ways. At 1280x720 that is min(1.752,
            // 1.751), at 800x480 min(1.168, 1.094), at 1024x768 min(1.869, 1.401): the width
            // decides in all three.
            float points = Math.Min(h / 411f, w / 731f);
            foreach (var banner in banners)
            {
                var r = Card(stage, banner).ScreenRect;
                float bw = banner.Size.Width * points, bh = banner.Size.Height * points;
                // Expected top left corner in pixels, with y growing downwards. The last arm
                // centres on both axes.
                var (x, y) = banner.Position switch
                {
                    AdPosition.Top => ((w - bw) / 2, 0f),
                    AdPosition.Bottom => ((w - bw) / 2, h - bh),
                    AdPosition.TopLeft => (0f, 0f),
                    AdPosition.TopRight => (w - bw, 0f),
                    AdPosition.BottomLeft => (0f, h - bh),
                    AdPosition.BottomRight => (w - bw, h - bh),
                    _ => ((w - bw) / 2, (h - bh) / 2),
                };
                string at = $"{banner.Unit} at {w}x{h}: {r}";
                // Half a pixel of play allows for rounding of the layout. Staying inside the
                // window is held to a hundredth.
                Assert.True(Math.Abs(r.X - x) < 0.5f && Math.Abs(r.Y - y) < 0.5f && Math.Abs(r.Width - bw) < 0.5f && Math.Abs(r.Height - bh) < 0.5f, at);
                Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.Right <= w + 0.01f && r.Bottom <= h + 0.01f, at);
            }
        }
    }

    [Fact]
    public void ABannerShowsNothingUntilFilledAndCostsNothingHidden()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5 });
        var banner = stage.Network.CreateBanner("test-unit/banner", AdSize.Banner, AdPosition.Top);
        // Show comes before Load on purpose: the wish to be shown must be remembered until the
        // fill arrives.
        banner.Show();
        banner.Load(new());
        // 24 frames, short of the 30 that half a second needs. The next 12 bring it to 36, past
        // the fill.
        stage.Seconds(0.4);
        Assert.Empty(Drawn(stage));

        stage.Seconds(0.2);
        Assert.True(banner.IsLoaded);
        var card = Card(stage, banner);
        // Over the game, under its dialogs (25 and up).
        Assert.InRange(card.DrawOrder, 1, 24);
        Assert.Contains(Drawn(stage), e => e is UiLabel { Text: "Test ad" });

        banner.Hide();
        stage.Frames(1);
        Assert.Empty(Drawn(stage));
        // Showing again takes one frame and no second Load, because hiding keeps the filled ad.
        banner.Show();
        stage.Frames(1);
        Assert.NotEmpty(Drawn(stage));
    }

    [Fact]
    public void ClickingABannerOpensItsLinkAndItTakesNoKeyboardFocus()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0, MaxLatencySeconds = 0 });
        var banner = stage.Network.CreateBanner("house/banner", AdSize.Banner, AdPosition.Bottom);
        int clicks = 0, paid = 0;
        banner.Clicked += () => clicks++;
        banner.Paid += _ => paid++;
        banner.Load(new());
        banner.Show();
        stage.Frames(2);

        // Tab moves the focus round the game's controls only: there are none here.
        stage.Host.Input.HoldKey(Cragmoor.Platform.Input.Key.Tab, true);
        stage.Frames(1);
        // The banner is up by now, so a focusable control on it would have been picked by Tab.
        Assert.Null(stage.Host.Ui.Focused);

        stage.Click(Card(stage, banner));
        stage.Frames(1);
        // One click and one payment in total, so the click must not be counted or paid twice.
        Assert.Equal((1, 1), (clicks, paid));
        var link = Assert.Single(stage.Opener.Opened);
        Assert.Equal(Uri.UriSchemeHttps, link.Scheme);
        // The unit starts with house/ and not test-unit/, so the test mark must be missing.
        Assert.DoesNotContain(Drawn(stage), e => e is UiLabel { Text: "Test ad" });
    }
}
