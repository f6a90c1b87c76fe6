using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;

namespace Cragmoor.Tests.Ads;

/// <summary>The pictures the house ads will show are handed to the renderer before they show.</summary>
public sealed class AdPicturesAheadTests
{
    private static AdCreative Card(string name) =>
        new(name, "a line", new PixelImage(name + "-picture", 16, 9), "https://store.cragmoor.example/" + name, Rgba.White)
        {
            Icon = new PixelImage(name + "-icon", 4, 4),
        };

    private static List<string> Taken(UpcomingPictures pictures)
    {
        var names = new List<string>();
        while (pictures.TryTake(out var p)) names.Add(p.Name);
        return names;
    }

    [Fact]
    public void NothingIsKeptUntilARendererTakesThenEachPictureWaitsOnceInOrder()
    {
        var pictures = new UpcomingPictures();
        var a = new PixelImage("a", 1, 1);
        var b = new PixelImage("b", 1, 1);
        pictures.ShowSoon(a);
        Assert.Equal(0, pictures.Count);

        pictures.StartTaking();
        pictures.ShowSoon(a);
        pictures.ShowSoon(b);
        pictures.ShowSoon(a);
        pictures.ShowSoon(null);
        Assert.Equal(["a", "b"], Taken(pictures));
        // Taken, it may be asked for again (a banner hidden until its next show).
        pictures.ShowSoon(a);
        Assert.Equal(["a"], Taken(pictures));
    }

    [Fact]
    public void TheNextCardIsQueuedAheadOfEachLoadAndAHiddenBannersCardAgain()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5 });
        var pictures = stage.Host.Device.Pictures;
        pictures.StartTaking();
        stage.Network.UseCreatives([Card("first"), Card("second"), Card("third")]);
        // The card the first load will take is known before any load.
        Assert.Equal(["first-picture", "first-icon"], Taken(pictures));

        var banner = stage.Network.CreateBanner("test-unit/banner", AdSize.MediumRectangle, AdPosition.BottomLeft);
        banner.Load(new());
        stage.Seconds(1);
        Assert.True(banner.IsLoaded);
        // Its card was queued again when it filled (it may have left the GPU since), and the one after it.
        Assert.Equal(["second-picture", "second-icon", "first-picture", "first-icon"], Taken(pictures));

        banner.Show();
        stage.Frames(2);
        Assert.Empty(Taken(pictures));
        banner.Hide();
        Assert.Equal(["first-picture", "first-icon"], Taken(pictures));

        var interstitial = stage.Loaded(AdFormat.Interstitial);
        Assert.Equal(["third-picture", "third-icon", "second-picture", "second-icon"], Taken(pictures));
        interstitial.Show();
        stage.Frames(2);
        Assert.NotNull(stage.Network.OnScreen);
    }
}
