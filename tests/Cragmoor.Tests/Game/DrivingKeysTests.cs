using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>
/// Free drive with the keyboard and a gamepad: over the driving HUD the driving keys only drive, and
/// Tab, Enter and the back key still reach the HUD, the pause panel and the skip dialog.
/// </summary>
public class DrivingKeysTests
{
    private sealed class Drive : IDisposable
    {
        public TestGame Game = null!;
        public List<string> Pressed = new();
        public FreeModeGameManager Manager => Game.Find<FreeModeGameManager>();
        public UiSystem Ui => Game.Host.Ui;

        public void Tap(Key key)
        {
            Game.Host.Input.HoldKey(key, true);
            Game.Frame();
            Game.Host.Input.HoldKey(key, false);
            Game.Frame();
        }

        public void Tap(GamepadButton button)
        {
            Game.Host.Input.SetDeviceButton(button, true);
            Game.Frame();
            Game.Host.Input.SetDeviceButton(button, false);
            Game.Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    private static Drive Start()
    {
        var d = new Drive { Game = new TestGame(SceneNames.FreeMode) };
        d.Game.Host.Input.SetGamepad(true);
        d.Game.Frames(30);
        var controls = new List<UiControl>();
        foreach (var root in d.Game.Scene.Roots) root.GetAllInChildren(controls);
        foreach (var c in controls)
        {
            var name = c.Owner.Name;
            c.PrimaryEvent.Listen(_ => d.Pressed.Add(name));
        }
        return d;
    }

    [Fact]
    public void Arrows_space_and_the_pad_drive_and_never_move_or_press_the_HUD_focus()
    {
        using var d = Start();
        // Focus on a HUD button first, as a Tab would leave it: the driving keys must still not press it.
        d.Tap(Key.Tab);
        var focused = d.Ui.Focused;
        Assert.NotNull(focused);
        var start = d.Manager.target!.Position;

        d.Game.Host.Input.HoldKey(Key.Up, true);
        d.Tap(Key.Up);
        d.Game.Host.Input.HoldKey(Key.Up, true);
        foreach (var key in new[] { Key.Right, Key.Right, Key.Space, Key.Down, Key.Left, Key.Space })
        {
            d.Tap(key);
            d.Game.Frames(10);
        }
        foreach (var button in new[] { GamepadButton.South, GamepadButton.DpadRight, GamepadButton.South, GamepadButton.West, GamepadButton.DpadDown, GamepadButton.South })
        {
            d.Tap(button);
            d.Game.Frames(10);
        }
        d.Game.Host.Input.HoldKey(Key.Up, false);

        Assert.Empty(d.Pressed);
        Assert.Same(focused, d.Ui.Focused);
        Assert.Equal((1f, false), (d.Game.Host.Clock.Scale, d.Manager.isPause));
        Assert.False(d.Game.Scene.Find("SkipDialog")!.IsLive);
        Assert.True(System.Numerics.Vector3.Distance(start, d.Manager.target.Position) > 5f, "holding Up drove the vehicle");
    }

    [Fact]
    public void Tab_and_Enter_work_the_HUD_and_the_pause_panel_takes_the_arrows_and_the_pad()
    {
        using var d = Start();
        int view = d.Manager.cameraPosition;
        d.Tap(Key.Tab);
        var first = d.Ui.Focused!.Owner.Name;
        d.Tap(Key.Enter);
        Assert.Equal(new[] { first }, d.Pressed);
        Assert.Equal("CameraButton", first);
        Assert.NotEqual(view, d.Manager.cameraPosition);

        // Escape pauses; the panel over the HUD takes the arrows, and the pad's south button presses.
        d.Pressed.Clear();
        d.Tap(Key.Escape);
        Assert.True(d.Manager.isPause);
        Assert.False(d.Ui.PlayHasKeys);
        for (int i = 0; i < 3; i++) d.Tap(Key.Right);
        Assert.Equal("Main menuButton", d.Ui.Focused!.Owner.Name);
        d.Tap(Key.Left);
        d.Tap(Key.Left);
        Assert.Equal("ResumeButton", d.Ui.Focused!.Owner.Name);
        d.Tap(GamepadButton.South);
        Assert.Equal(new[] { "ResumeButton" }, d.Pressed);
        Assert.Equal((1f, false), (d.Game.Host.Clock.Scale, d.Manager.isPause));

        // Back on the HUD the keys drive again; Tab and Enter open the skip dialog, and Space there presses.
        Assert.True(d.Ui.PlayHasKeys);
        d.Pressed.Clear();
        d.Ui.GiveFocus(d.Game.Scene.Find("Hud")!.FindChild("SkipButton")!.Get<UiButton>()!);
        d.Tap(Key.Enter);
        Assert.Equal(new[] { "SkipButton" }, d.Pressed);
        Assert.True(d.Game.Scene.Find("SkipDialog")!.IsLive);
        d.Tap(Key.Right);
        d.Tap(Key.Right);
        Assert.Equal("Keep drivingButton", d.Ui.Focused!.Owner.Name);
        d.Tap(Key.Space);
        Assert.Equal(new[] { "SkipButton", "Keep drivingButton" }, d.Pressed);
        Assert.Equal(1f, d.Game.Host.Clock.Scale);
    }
}
