using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Timing;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Ads;

/// <summary>
/// A screen that opens with a full-screen ad, as the result screen and the level selection do: what the screen
/// takes in and stores on its first frame happens under the ad, and is on disk while the ad is still up, while
/// its frame steps, its waits and game time stand still until the ad is closed.
/// </summary>
public sealed class ScreenUnderAdTests : IDisposable
{
    /// <summary>On the screen: opening it puts the ad up, as a placement does.</summary>
    public sealed class OpensWithAd : Script
    {
        public Func<FullScreenAd?>? ad;

        protected override void OnActivated() => ad?.Invoke()?.Show();
    }

    /// <summary>On the screen: stores on its first frame, turns the sound back on, and starts a game-time wait.</summary>
    public sealed class Storing : Script
    {
        public int FirstFrames;
        public int Frames;
        public bool WaitEnded;

        protected override void OnFirstFrame()
        {
            FirstFrames++;
            Prefs.WriteInt("Credited", Prefs.ReadInt("Credited") + 150);
            Context.Audio.Paused = false;
            StartSequence(Later());
        }

        protected override void OnFrame() => Frames++;

        private IEnumerator<Wait> Later()
        {
            yield return Wait.GameSeconds(0.5);
            WaitEnded = true;
        }
    }

    /// <summary>In the first scene: opens the screen from its frame step when told to.</summary>
    public sealed class Opener : Script
    {
        public SceneObject? screen;
        public bool openNow;

        protected override void OnFrame()
        {
            if (!openNow) return;
            openNow = false;
            screen?.SetSwitchedOn(true);
        }
    }

    private readonly TempFolder _folder = new();
    private readonly HouseAdNetwork _network = new(new HouseAdBehaviour { MinLatencySeconds = 0.2, MaxLatencySeconds = 0.2 });
    private readonly GameHost _host;
    private readonly FullScreenAd? _ad;
    private Storing _storing = null!;
    private Opener _opener = null!;
    private UiButton _button = null!;

    public ScreenUnderAdTests()
    {
        var catalog = new SceneCatalog()
            .Add("Menu", scene =>
            {
                var screen = MakeScreen(scene);
                screen.SetSwitchedOn(false);
                _opener = scene.Create("Opener").Add<Opener>(o => o.screen = screen);
                _button = scene.Create("Open").Add<UiButton>(b => { b.Rect = UiRect.Centered(300f, 100f); b.Caption = "Open"; });
                _button.Clicked.Listen(_ => screen.SetSwitchedOn(true));
            })
            .Add("Result", scene => MakeScreen(scene));
        _host = Hosts.Test(catalog, _folder.Path, services: HostServices.Test() with { Ads = _network });
        _host.Start("Menu");
        Frames(1);
        _ad = _network.CreateInterstitial("test-unit/interstitial");
        _ad.Load(new AdRequest());
        Frames(30);
        Assert.True(_ad.IsLoaded);
    }

    private SceneObject MakeScreen(Scene scene)
    {
        var screen = scene.Create("Screen");
        screen.Add<OpensWithAd>(o => o.ad = () => _ad);
        _storing = screen.Add<Storing>();
        return screen;
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.RunFrame(_host.Options.FixedStep);
    }

    [Theory]
    [InlineData("by a scene load")]
    [InlineData("by a button")]
    [InlineData("by a frame step")]
    public void The_first_frame_of_a_screen_an_ad_opens_over_runs_and_is_saved_while_the_rest_stands_still(string opened)
    {
        // A paused level left the sound off; the screen turns it on again when it starts.
        _host.Audio.Paused = true;
        switch (opened)
        {
            case "by a scene load": _host.Scenes.Load("Result"); break;
            case "by a button":
                var at = _button.ScreenRect.Center;
                _host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
                Frames(2);
                _host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
                break;
            case "by a frame step": _opener.openNow = true; break;
        }
        Frames(1);
        Assert.Same(_ad, _network.OnScreen);
        double gameTime = _host.Clock.Time;
        Frames(2);

        Assert.True(_host.HeldByAd);
        Assert.Equal((1, 150), (_storing.FirstFrames, _host.Prefs.ReadInt("Credited")));
        // On disk already: a player who quits under the ad, or a game ended by the system, keeps it.
        Assert.Equal(150, OnDisk("Credited"));
        // Held all the same: no frame steps, no waits, no game time, no sound.
        Assert.Equal((0, false, gameTime), (_storing.Frames, _storing.WaitEnded, _host.Clock.Time));
        Assert.True(_host.Audio.Paused);
        // The interstitial's close button shows after 5 s.
        Frames(330);
        Assert.Equal((0, false, gameTime), (_storing.Frames, _storing.WaitEnded, _host.Clock.Time));

        var close = _host.Ui.FindControl("HouseAdPanel.Close", null)!;
        _host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, close.ScreenRect.Center));
        Frames(2);
        _host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, close.ScreenRect.Center));
        Frames(2);
        Assert.False(_host.HeldByAd);
        // The sound comes back as the screen asked, not as it was before the ad.
        Assert.False(_host.Audio.Paused);
        Frames(40);
        Assert.Equal((1, 150, true), (_storing.FirstFrames, _host.Prefs.ReadInt("Credited"), _storing.WaitEnded));
        Assert.True(_storing.Frames > 0);
    }

    private int? OnDisk(string key) => _folder.StoredInt(key);
}
