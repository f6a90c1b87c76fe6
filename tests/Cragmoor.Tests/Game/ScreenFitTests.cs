/*
 * Checks how the game adapts its art to the window's shape and how the loading bar's value becomes
 * a percentage. Each test builds a one-scene catalog whose builder stores the created object in a
 * local variable, runs a frame so the scripts act, and then reads the object back.
 */
using System.Numerics;
using Cragmoor.Menus;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class ScreenFitTests
{
    /// <summary>
    /// The expected factor is the window's aspect ratio divided by 5/3. For 1920 by 1080 that is
    /// 1.7778 / 1.6667 = 1.0667, so scale 1.5 becomes 1.6 and position -2 becomes -2.1333; 800 by
    /// 480 is the neutral shape. The comparison is exact, so the float rounding in 1.0000001 is
    /// part of the expectation.
    /// </summary>
    [Theory]
    [InlineData(nameof(Multires), 1920, 1080, 1.5f, -2f, 1.6f, -2.1333334f)]
    [InlineData(nameof(MultiresolutionObject), 1920, 1080, 1.5f, -2f, 1.6f, -2.1333334f)]
    [InlineData(nameof(Multires), 800, 480, 1f, 0f, 1.0000001f, 0f)]
    [InlineData(nameof(Multires), 1024, 768, 1f, 0f, 0.8f, 0f)]
    [InlineData(nameof(Multires), 480, 1080, 1f, 0f, 0.26666668f, 0f)]
    public void FittingStretchesScaleAndPositionXOnly(string script, int width, int height,
        float scaleX, float positionX, float expectedScaleX, float expectedPositionX)
    {
        SceneObject? fitted = null;
        SceneCatalog Catalog() => new SceneCatalog().Add("Fit", scene =>
        {
            fitted = scene.Create("Art");
            fitted.LocalScale = new Vector3(scaleX, 2f, 3f);
            fitted.LocalPosition = new Vector3(positionX, 4f, 5f);
            fitted.Add<SpriteView>();
            if (script == nameof(Multires)) fitted.Add<Multires>();
            else fitted.Add<MultiresolutionObject>();
        });

        using var game = new TestGame(catalog: Catalog, width: width, height: height);
        game.Frame();

        Assert.Equal(new Vector3(expectedScaleX, 2f, 3f), fitted!.LocalScale);
        Assert.Equal(new Vector3(expectedPositionX, 4f, 5f), fitted.LocalPosition);
        // Fitting must happen once. A second pass at 1920 by 1080 would stretch 1.6 again to about
        // 1.707.
        game.Frames(3);
        Assert.Equal(expectedScaleX, fitted.LocalScale.X);
    }

    [Fact]
    public void FittingWithoutASpriteLeavesTheObjectAndSaysSo()
    {
        SceneObject? bare = null;
        using var game = new TestGame(catalog: () => new SceneCatalog().Add("Fit", scene =>
        {
            bare = scene.Create("Bare");
            bare.LocalScale = new Vector3(1.5f, 1f, 1f);
            bare.Add<Multires>();
        }), width: 1920, height: 1080);
        game.Frame();

        // With a sprite this window would have given 1.6, so an unchanged 1.5 shows that the fit
        // was skipped.
        Assert.Equal(1.5f, bare!.LocalScale.X);
        Assert.Contains(game.Host.Log.Peek(), l => l.Contains("no sprite", StringComparison.Ordinal));
    }

    /// <summary>
    /// The results match adding one and then rounding halves to the even neighbour: 49.5 becomes
    /// 50.5 and gives 50, while 50.5 becomes 51.5 and gives 52. The added one also makes an empty
    /// bar read 1% and 99 read 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "1%")]
    [InlineData(49.5f, "50%")]
    [InlineData(50.5f, "52%")]
    [InlineData(99f, "100%")]
    public void LoadingTextRoundsHalvesToEven(float value, string expected)
    {
        UiSlider? bar = null;
        using var game = new TestGame(catalog: () => new SceneCatalog().Add("Bar", scene =>
        {
            bar = scene.Create("Bar").Add<UiSlider>(s => s.Max = 100f);
            var label = scene.Create("Percent", bar.Owner);
            label.Add<UiLabel>(l => l.Text = "?");
            bar.Changed.Bind(label.Add<TextLoading>(), nameof(TextLoading.TextValueCahnge));
        }));
        game.Frame();
        var text = game.Find<TextLoading>();

        // Through the bar's change event, as the scene wires it; 0 is the bar's start, so call it directly.
        if (value == 0f) text.TextValueCahnge(value);
        else bar!.Value = value;

        Assert.Equal(expected, text.percentagetxt!.Text);
    }
}
