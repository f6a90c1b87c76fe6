using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The game in its window, played with real X clicks and keys sent by another program.</summary>
public sealed class RealHandsWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        KeptShots.Keep(_folder.Path, "hands-");
        _folder.Dispose();
    }

    private string Shot(string name) => Path.Combine(_folder.Path, name + ".png");

    private static int Int(JsonElement prefs, string key) =>
        prefs.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    /// <summary>
    /// Runs frames until the control bound to the handler is on screen and uncovered, for at most that many frames or
    /// that many real seconds, whichever ends first (an ad's timings run on the wall clock); false if it never shows.
    /// </summary>
    private static bool AdvanceUntil(WindowGame game, string handler, int maxFrames, double maxSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int ran = 0; ran < maxFrames && DateTime.UtcNow < until; ran += 10)
        {
            if (game.Control(handler) is not null) return true;
            game.Advance(10);
        }
        return game.Control(handler) is not null;
    }

    [WindowFact("xdotool")]
    public void A_real_click_buys_a_vehicle_once_there_are_coins_and_a_quick_click_opens_the_profile()
    {
        using var game = WindowGame.Start(_folder.Path);
        game.Send("""{"do":"setpref","key":"TotalEarning","int":0}""");
        game.Send("""{"do":"load","scene":"Main Menu"}""");
        game.Advance(10);

        // Clicks whose press and release reach the window between two frames, and a key tapped the same way.
        for (int i = 0; i < 3; i++)
        {
            game.Click("MainMenu.EditProfile");
            Assert.True(AdvanceUntil(game, "MainMenu.CloseProfile", 30), $"quick click {i + 1} did not open the profile");
            game.Key("Escape");
            Assert.True(AdvanceUntil(game, "MainMenu.Play", 30), "Escape did not close the profile");
        }

        game.Click("MainMenu.Play");
        Assert.True(AdvanceUntil(game, "VehicleSelection.RightFun", 900), "Play did not lead to the showroom");
        game.Click("VehicleSelection.RightFun");
        game.Advance(10);

        // No coins: Buy says so.
        game.Click("VehicleSelection.NextBtnFun");
        Assert.True(AdvanceUntil(game, "VehicleSelection.CashOKBtnFun", 30), "Buy with no coins did not say \"Not enough coins\"");
        game.Send($$"""{"do":"screenshot","file":"{{Shot("not-enough").Replace("\\", "/")}}"}""");
        game.Key("Escape");
        game.Advance(10);

        // Free coins, the whole video, and its reward.
        game.Click("OfferPanel.Open");
        Assert.True(AdvanceUntil(game, "RewardedAdScript.RequestRewardedAd", 30), "Free coins did not offer a video");
        game.Click("RewardedAdScript.RequestRewardedAd");
        // The reel pays at its end, on the wall clock; then its close button closes it. Its fifteen seconds run undrawn.
        var until = DateTime.UtcNow.AddSeconds(45);
        game.Send("""{"do":"draw","skip":true}""");
        while (Int(game.Send("""{"do":"prefs"}"""), "TotalEarning") == 0 && DateTime.UtcNow < until) game.Advance(10);
        game.Send("""{"do":"draw"}""");
        Assert.Equal(1000, Int(game.Send("""{"do":"prefs"}"""), "TotalEarning"));
        Assert.True(AdvanceUntil(game, "HouseAdPanel.Close", 120), "the video offered no close button: " + game.Send("""{"do":"ui"}"""));
        game.Click("HouseAdPanel.Close");
        game.Advance(30);
        game.Key("Escape");
        game.Advance(10);

        // Now Buy asks, and the dialog's Buy buys.
        game.Click("VehicleSelection.NextBtnFun");
        Assert.True(AdvanceUntil(game, "VehicleSelection.UnlockYesFun", 30), "Buy with 1000 coins did not ask to buy");
        game.Click("VehicleSelection.UnlockYesFun");
        game.Advance(10);
        game.Send($$"""{"do":"screenshot","file":"{{Shot("bought").Replace("\\", "/")}}"}""");
        var prefs = game.Send("""{"do":"prefs"}""");
        Assert.Equal((1, 1000 - 300), (Int(prefs, "Vehicle2"), Int(prefs, "TotalEarning")));
        Assert.True(PngPicture.Load(Shot("not-enough")).DistinctColours() > 16);
        Assert.True(PngPicture.Load(Shot("bought")).DistinctColours() > 16);
    }
}
