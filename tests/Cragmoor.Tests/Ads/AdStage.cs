/*
 * Runs a one-scene game with the house ad network plugged in, so that ad tests can load, show and
 * press ads frame by frame. The constructor wires the network, a recording URL opener and the
 * scene into a host, starts it and steps one frame. From then on the tests move the game through
 * Frames, on which Seconds, Loaded, PressBack and Click are built. Dispose the stage to shut its
 * host down.
 */
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Tests.Ads;

/// <summary>
/// An empty scene on the virtual clock with the house network and a script that notes what the game below an ad
/// sees: its frames, the Back presses that reach it, and its focus.
/// </summary>
internal sealed class AdStage : IDisposable
{
    public sealed class Watcher : Script
    {
        public int Frames;
        public int BackPresses;
        public List<bool> FocusChanges = new();

        protected override void OnFrame()
        {
            Frames++;
            if (Input.WasPressed(Key.Escape)) BackPresses++;
        }

        protected override void OnFocusChanged(bool focused) => FocusChanges.Add(focused);
    }

    public AdStage(HouseAdBehaviour? behaviour = null, int width = 1280, int height = 720, bool virtualClock = true)
    {
        // Both latencies are equal, so a load under the default behaviour takes a known half
        // second.
        Network = new HouseAdNetwork(behaviour ?? new HouseAdBehaviour { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5 });
        Network.UseCreatives(new[]
        {
            new AdCreative("Fell Runner", "Race the ridges", new PixelImage("card", 16, 9), "https://store.cragmoor.example/store/apps/details?id=com.cragmoor.fellrunner",
                new Rgba(52, 168, 96)),
        });
        Opener = new RecordingUrlOpener();
        // Game is assigned while the scene is being built, so it is null until the host has
        // started the scene.
        var catalog = new SceneCatalog().Add("Stage", scene => Game = scene.Create("game").Add<Watcher>());
        Host = Hosts.Test(catalog, width: width, height: height, virtualClock: virtualClock, services: HostServices.Test() with { Ads = Network, UrlOpener = Opener });
        Host.Start();
        Frames(1);
    }

    public GameHost Host { get; }
    public HouseAdNetwork Network { get; }
    public RecordingUrlOpener Opener { get; }
    public Watcher Game { get; private set; } = null!;
    public long Frame => Host.Clock.Frame;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(Host.Options.FixedStep);
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds to a whole frame: 1 s is 60 frames, 0.29 s (17.4)
    /// is 17.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    /// <summary>A full-screen ad of the format, loaded and heard of, for the tests of what shows.</summary>
    public FullScreenAd Loaded(AdFormat format, string unit = "test-unit/ad")
    {
        // App-open and rewarded interstitial ads arrive through the callback, which leaves this
        // null on an error; the other formats are created first and then loaded. The one-second
        // wait covers the default half-second latency, but a behaviour slower than that fails the
        // assertion below.
        FullScreenAd? ad = null;
        void Done(FullScreenAd? a, AdError? e) => ad = a;
        switch (format)
        {
            case AdFormat.AppOpen: Network.LoadAppOpen(unit, ScreenOrientation.LandscapeLeft, new AdRequest(), Done); break;
            case AdFormat.RewardedInterstitial: Network.LoadRewardedInterstitial(unit, new AdRequest(), Done); break;
            default:
                ad = format == AdFormat.Interstitial ? Network.CreateInterstitial(unit) : Network.CreateRewarded(unit);
                ad.Load(new AdRequest());
                break;
        }
        Seconds(1);
        Assert.True(ad is { IsLoaded: true }, $"the {format} did not load");
        return ad!;
    }

    /// <summary>Escape, or the gamepad's B.</summary>
    public void PressBack(bool gamepad = false)
    {
        // The press and the release each get a frame of their own, so one call advances the game
        // by two frames.
        if (gamepad) Host.Input.SetDeviceButton(GamepadButton.East, true);
        else Host.Input.HoldKey(Key.Escape, true);
        Frames(1);
        if (gamepad) Host.Input.SetDeviceButton(GamepadButton.East, false);
        else Host.Input.HoldKey(Key.Escape, false);
        Frames(1);
    }

    public void Click(UiElement element)
    {
        // The centre is read before the frame runs, and Down and Up are queued together, so the
        // whole click falls within one frame.
        var at = element.ScreenRect.Center;
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        Frames(1);
    }

    /// <summary>The live button bound to a house-ad handler, topmost first.</summary>
    public UiControl? Button(string handler) => Host.Ui.FindControl("HouseAdPanel." + handler, null);

    public void Dispose() => Host.Dispose();
}
