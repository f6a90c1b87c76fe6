/*
 * Shows five interstitials in a row through automation commands and checks that each has a painted
 * icon and its own link, in a fixed order. A round runs show, one frame, inspect the icon, click,
 * watch, close. The links from the click replies are then held against the settings and against
 * what the device was asked to open.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public sealed class HouseAdCardsTests
{
    [Fact]
    public void TheGameHandsInItsFiveCardsEachLinkingItsOwnStorePage()
    {
        using var game = new TestGame(SceneNames.MainMenu, services: HostServices.Test() with { Ads = new HouseAdNetwork() });
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new HouseAdAutomation(game.Host));
        JsonElement Run(string line) => JsonDocument.Parse(session.Execute(line)).RootElement.Clone();

        // The cards are painted off the main thread and arrive at the first frame.
        game.Frame();
        var links = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Run("""{"do":"ad","action":"show","kind":"interstitial","unit":"house/interstitial"}""");
            Run("""{"do":"advance","frames":1}""");
            // Single also fails the test when no such icon, or more than one, is being drawn.
            var icon = game.Host.Ui.DrawList.OfType<UiImage>().Single(e => e.Owner.Name == "Icon" && e.Owner.Parent?.Name == "Bar");
            Assert.True(Colours(icon.Image!) > 40, $"card {i}'s icon has {Colours(icon.Image!)} colours: a plain card, not a painted one");
            links.Add(Run("""{"do":"ad","action":"click"}""").GetProperty("link").GetString()!);
            Run("""{"do":"ad","action":"watch"}""");
            Run("""{"do":"ad","action":"close"}""");
        }
        var s = GameSettings.For(game.Host.Context);
        Assert.Equal(new[] { s.PromoGameAUrl, s.PromoGameBUrl, s.PromoGameCUrl, s.PromoGameDUrl, s.StorePageUrl }, links);
        Assert.Equal(links, game.Host.Device.OpenedUrls);
    }

    /// <summary>
    /// Counts distinct colours at four bytes a pixel, packing the first three into one number: 255,
    /// 0, 16 becomes 0xFF0010. Pixels that differ only in the fourth byte count as one.
    /// </summary>
    private static int Colours(PixelImage image)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Pixels.Length; i += 4)
            seen.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
        return seen.Count;
    }
}
