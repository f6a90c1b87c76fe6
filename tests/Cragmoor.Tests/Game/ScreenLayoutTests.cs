/*
 * Checks in pixels that the cards on the pause and result screens leave the ad rectangle free at
 * several window sizes. Each case opens a screen through AdPlacementTests.Open and computes the
 * rectangle's place with Rectangle. Cards then gathers the areas to be judged, and the test
 * measures each against the window, the rectangle and the right edge.
 */
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The screens that show the medium rectangle keep their cards clear of it, inside the window and centred in the room beside it.</summary>
[TakesSeconds]
public class ScreenLayoutTests
{
    /// <summary>
    /// Four screens at three window sizes make twelve cases, so a failure names both the screen and
    /// the size.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "pause", "free drive pause", "result", "result crash" })
            foreach (var (w, h) in new[] { (1280, 720), (800, 480), (1920, 1080) })
                data.Add(screen, w, h);
        return data;
    }

    /// <summary>The medium rectangle as the house network lays it out: 300×250 points flush with the bottom-left corner.</summary>
    private static ScreenRect Rectangle(int width, int height)
    {
        // Y runs downwards from the top, so the rectangle starts its own height above the window's
        // bottom. At one pixel per point in a 1280×720 window it would cover x 0 to 300 and y 470
        // to 720.
        float ppp = HouseAdNetwork.PixelsPerPoint(width, height);
        var size = AdSize.MediumRectangle;
        return new ScreenRect(0, height - size.Height * ppp, size.Width * ppp, size.Height * ppp);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_cards_stand_clear_of_the_medium_rectangle_with_even_margins(string screen, int width, int height)
    {
        var network = new ScriptedAdNetwork(ScriptedAdNetwork.Outcome.Fail);
        using var game = new TestGame(services: HostServices.Test() with { Ads = network }, width: width, height: height);
        game.Frames(2);
        AdPlacementTests.Open(game, screen);
        game.Frame();
        // Without a visible rectangle the margins below would be measured against an empty corner
        // and prove nothing.
        Assert.True(network.BannersOf(AdSize.MediumRectangle).Any(b => b.IsVisible), $"{screen}: no medium rectangle");

        var ad = Rectangle(width, height);
        float scale = game.Host.Ui.Scale;
        var cards = Cards(game, screen);
        Assert.NotEmpty(cards);
        foreach (var (name, r) in cards)
        {
            string what = $"{screen} at {width}×{height}: {name} {r}";
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{what} leaves the window");
            // The comparisons are strict, so areas that merely share an edge do not overlap.
            bool overlaps = r.X < ad.Right && ad.X < r.Right && r.Y < ad.Bottom && ad.Y < r.Bottom;
            Assert.False(overlaps, $"{what} lies under the medium rectangle {ad}");
            // The gap is taken from the rectangle's right side, so even a card wholly above it
            // must keep to its right. With the rectangle ending at 300 in a 1280 window, a card
            // from 500 to 1080 has 200 on both sides. The minimum of 30 grows with the interface
            // scale; the 2 pixel tolerance does not.
            float toAd = r.X - ad.Right, toEdge = width - r.Right;
            // Not squeezed against either side: a real margin each way, and the same one.
            Assert.True(toAd >= 30 * scale && toEdge >= 30 * scale, $"{what}: {toAd:F0} px to the rectangle, {toEdge:F0} px to the edge");
            Assert.True(MathF.Abs(toAd - toEdge) <= 2f, $"{what}: {toAd:F0} px to the rectangle against {toEdge:F0} px to the edge");
        }
    }

    /// <summary>The cards a player reads on the screen: the pause card, or the result's outcome panel, its row of buttons and the studio's card.</summary>
    private static List<(string Name, ScreenRect Rect)> Cards(TestGame game, string screen)
    {
        var cards = new List<(string, ScreenRect)>();
        if (screen.EndsWith("pause", StringComparison.Ordinal))
        {
            // The "or" belongs to the name pattern, so the live check covers both spellings.
            // Single throws if no such menu is live or if two are.
            var pause = game.Scene.Roots.Single(r => r.IsLive && r.Name is "pauseMenu" or "PauseMenu");
            cards.Add(("pause card", pause.FindChild("Card")!.Get<UiPanel>()!.ScreenRect));
            return cards;
        }
        var canvas = game.Scene.Roots.Single(r => r.Name == "GameOverCanvas");
        // The outcome panels are alternatives, so only the ones that are live are measured.
        foreach (var name in new[] { "LevelCompletePanel", "CrashPanel", "TimeUpPanel" })
            if (canvas.FindChild(name) is { IsLive: true } panel) cards.Add((name, panel.Get<UiPanel>()!.ScreenRect));
        var buttons = new List<UiButton>();
        canvas.FindChild("Buttons")!.GetAllInChildren(buttons);
        var live = buttons.Where(b => b.Owner.IsLive).Select(b => b.ScreenRect).ToList();
        // The row is judged as one box around its live buttons, because single buttons would not
        // have even margins. Buttons at 400 to 500 and 520 to 620 give a box from 400 with width
        // 220. Min and Max throw when no button is live.
        float left = live.Min(b => b.X), right = live.Max(b => b.Right);
        cards.Add(("row of buttons", new ScreenRect(left, live.Min(b => b.Y), right - left, live.Max(b => b.Bottom) - live.Min(b => b.Y))));
        var slot = canvas.FindChild("NativeAdSlot")!;
        var getIt = new List<UiButton>();
        slot.GetAllInChildren(getIt);
        // The slot counts as a card only if it offers a live button, so an empty slot fails here
        // instead of being measured.
        Assert.Contains(getIt, b => b.Owner.IsLive);
        cards.Add(("the studio's card", slot.Get<UiPanel>()!.ScreenRect));
        return cards;
    }
}
