/*
 * Runs a whole game frame by frame from a chosen scene and checks on which frame each start-up
 * step hands over to the next. The build index tells where the game is: 0 the splash, 1 the
 * loading step, 2 the intro, 3 the profile screen. Timed tests turn seconds into frames with
 * FramesIn, stop on the last frame before the change, then run a single frame to see it happen.
 */
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class StartupTests
{
    [Fact]
    public void SplashLeavesExactlySixSecondsAfterItsFirstFrame()
    {
        using var game = new TestGame();
        Assert.Equal(SceneNames.Splash, game.SceneName);
        var percent = game.Find<TextLoading>().Owner.Get<UiLabel>()!;
        Assert.Equal("1%", percent.Text);

        game.Frame();
        Assert.True(game.Host.Device.KeepScreenAwake);
        // The frame already run above is not part of the six seconds. If FramesIn(6) were 360, the
        // splash would still be up after 360 frames in all and gone on the 361st.
        game.Frames(game.FramesIn(6) - 1);
        Assert.Equal(0, game.BuildIndex);
        // The bar has run to its end and its label reads it.
        Assert.Equal(99f, game.Find<UiSlider>().Value, 3);
        Assert.Equal("100%", percent.Text);
        Assert.Equal(1f, game.Find<UiSlider>().Normalized, 3);

        game.Frame();
        Assert.Equal(1, game.BuildIndex);
    }

    /// <summary>
    /// The time is cut to whole seconds: 2.5 acts after 2, and 0.5 counts as 0, so the step acts on
    /// its first frame. The two rows at 3 differ only in the ad flag, so a settled ad does not
    /// shorten the wait.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(0.5f, true, 0)]
    [InlineData(2.5f, false, 2)]
    [InlineData(3f, false, 3)]
    [InlineData(3f, true, 3)]
    public void WaitingStepActsAfterTheWholeSecondsOfItsTime(float time, bool adLoaded, int actsAfterSeconds)
    {
        using var game = new TestGame(SceneNames.Loading);
        var step = game.Find<Privacy>();
        step.time = time;
        Cragmoor.Ads.AdsRun.For(game.Host.Context).AppOpenAdSettled = adLoaded;

        game.Frame();
        // With 0 seconds the frame above was already the hand-over, so there is no waiting state
        // to look at.
        if (actsAfterSeconds > 0)
        {
            game.Frames(game.FramesIn(actsAfterSeconds) - 1);
            Assert.Equal(1, game.BuildIndex);
            Assert.True(step.onceCalled);
            // The ad's signal waits for the step to use it.
            Assert.Equal(adLoaded, Cragmoor.Ads.AdsRun.For(game.Host.Context).AppOpenAdSettled);
            game.Frame();
        }

        // Acting clears both the step's own mark and the ad's signal, whichever way the signal
        // stood before.
        Assert.Equal(2, game.BuildIndex);
        Assert.False(step.onceCalled);
        Assert.False(Cragmoor.Ads.AdsRun.For(game.Host.Context).AppOpenAdSettled);
    }

    [Fact]
    public void IntroShowsItsReelForEightSecondsThenMovesOn()
    {
        using var game = new TestGame(SceneNames.Intro);
        var video = game.Find<VideoIntro>().Video!;
        Assert.False(video.IsSwitchedOn);

        game.Frame();
        Assert.True(video.IsLive);
        game.Frames(game.FramesIn(8) - 1);
        Assert.Equal(2, game.BuildIndex);
        Assert.True(video.IsLive);
        // The reel really ran: its clock follows game time and the title has faded in.
        var reel = video.Get<IntroReel>()!;
        Assert.InRange(reel.Elapsed, 7.9f, 8f);
        Assert.Equal(1f, reel.Title!.Opacity);

        game.Frame();
        Assert.Equal(3, game.BuildIndex);
        Assert.Empty(game.ErrorLines());
    }

    public static TheoryData<string> SkipInputs => new() { "Escape", "Enter", "pad A", "pad B", "click" };

    [Theory]
    [MemberData(nameof(SkipInputs))]
    public void AKeyAClickOrThePadSkipsTheIntroReelAtOnce(string input)
    {
        using var game = new TestGame(SceneNames.Intro);
        // Two seconds is well short of the reel's eight, so the change below can only come from
        // the input.
        game.Seconds(2);
        Assert.Equal(2, game.BuildIndex);
        // Count stands for no pad button here; the key and click cases are handled before the
        // default branch could use it.
        var pad = input switch { "pad A" => GamepadButton.South, "pad B" => GamepadButton.East, _ => GamepadButton.Count };
        switch (input)
        {
            case "Escape": game.Host.Input.HoldKey(Key.Escape, true); break;
            case "Enter": game.Host.Input.HoldKey(Key.Enter, true); break;
            case "click":
                game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, new(640, 360)));
                game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, new(640, 360)));
                break;
            default: game.Host.Input.SetDeviceButton(pad, true); break;
        }
        game.Frame();
        Assert.Equal(3, game.BuildIndex);
        // Held on into the profile screen, the same press does nothing more there.
        game.Frames(3);
        Assert.Equal(3, game.BuildIndex);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// Starting from 2 and 3 shows that the target is fixed and not simply the next scene. A start
    /// at 1 would prove nothing, as the index would read 1 before and after.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void JumpStepLandsOnBuildIndexOneFromAnyScene(int startIndex)
    {
        static SceneCatalog Jumps()
        {
            var catalog = new SceneCatalog();
            for (int i = 0; i < 4; i++) catalog.Add($"Step{i}", scene => scene.Create("Jump").Add<SceenChange>());
            return catalog;
        }

        using var game = new TestGame($"Step{startIndex}", Jumps);
        game.Frame();
        game.Frames(game.FramesIn(5) - 1);
        Assert.Equal(startIndex, game.BuildIndex);
        game.Frame();
        Assert.Equal(1, game.BuildIndex);
    }

    [Fact]
    public void FirstRunGoesFromTheSplashToTheMainMenuWithoutAnError()
    {
        using var game = new TestGame();
        // Splash, loading step and intro in turn, with a second over for the frames spent between
        // them.
        game.Seconds(6 + 3 + 8 + 1);
        Assert.Equal(SceneNames.Profile, game.SceneName);

        game.Press("ProfileInput.ValueChange");
        game.Press("ProfileInput.ProfileName");
        game.Press("ProfileInput.WelcomeContinueButton");

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        game.Frame();
        Assert.Equal("Driver: Player1", game.Find<Menus.MainMenu>().DriverLabel!.Text);
        Assert.Empty(game.ErrorLines());
        Assert.Contains("click", game.Host.Audio.DrainPlayed());
    }
}
