/*
 * Runs the free-drive scene from the game's own catalog and works it through an automation session
 * that takes JSON commands and answers in JSON. Drive stores the preferences, starts the scene and
 * advances three frames before a test gets hold of it. The tests then send toggles, handler
 * presses and Escape, and compare the screen objects with the manager, the clock and the stored
 * setting.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Tests.Game;

/// <summary>Free drive's own screens on the real scene: the settings toggle and the skip dialog.</summary>
public class FreeModeScreenTests
{
    private sealed class Drive : IDisposable
    {
        public readonly GameHost Host;
        private readonly AutomationSession _session;

        public Drive(int? control)
        {
            Host = Hosts.Test(CragmoorGame.CreateCatalog());
            CragmoorGame.Boot(Host);
            Host.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            // With null the key stays unwritten, which is the fresh-install case; 0 is a real
            // stored choice and is written.
            if (control is { } c) Host.Prefs.WriteInt(SaveKeys.Control, c);
            Host.Start(SceneNames.FreeMode);
            _session = new AutomationSession(new HeadlessDriver(Host), TextWriter.Null);
            Run("""{"do":"advance","frames":3}""");
        }

        public FreeModeGameManager Manager => Host.Scenes.Find<FreeModeGameManager>()!;
        public bool PedalsShown => Host.Scenes.Active.Find("Hud")!.FindChild("DrivingControls")!.FindChild("Pedals")!.IsLive;

        public JsonElement Run(string line) => JsonDocument.Parse(_session.Execute(line)).RootElement;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(null, true)]   // a fresh install shows them
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_on_screen_pedals_start_as_they_were_left(int? stored, bool shown)
    {
        using var drive = new Drive(stored);
        Assert.Equal(shown, drive.Manager.settingtoggle!.IsOn);
        Assert.Equal(shown, drive.PedalsShown);
        // The fallback of 1 matters in the null case, where the key may still be absent: missing
        // and stored 1 both mean shown.
        Assert.Equal(shown ? 1 : 0, drive.Host.Prefs.ReadInt(SaveKeys.Control, 1));

        // C# prints booleans as True and False, which JSON rejects, hence the lower-casing. The
        // value sent is the opposite of the starting state.
        drive.Run($$"""{"do":"toggle","field":"FreeModeGameManager.settingtoggle","value":{{(!shown).ToString().ToLowerInvariant()}}}""");
        drive.Run("""{"do":"advance","frames":1}""");
        Assert.Equal(!shown, drive.PedalsShown);
        Assert.Equal(shown ? 0 : 1, drive.Host.Prefs.ReadInt(SaveKeys.Control));
    }

    [Fact]
    public void Back_in_the_skip_dialog_keeps_driving_and_a_second_back_pauses()
    {
        using var drive = new Drive(null);
        var dialog = drive.Host.Scenes.Active.Find("SkipDialog")!;
        Assert.True(drive.Run("""{"do":"press","handler":"FreeModeGameManager.skipLevelButtonClick"}""").GetProperty("ok").GetBoolean());
        drive.Run("""{"do":"advance","frames":1}""");
        Assert.True(dialog.IsLive);
        Assert.Equal(0f, drive.Host.Clock.Scale);

        drive.Run("""{"do":"key","key":"Escape","frames":1}""");
        // Two more frames give the same Escape press time to open the pause menu by mistake; it
        // must close the dialog and do nothing else.
        drive.Run("""{"do":"advance","frames":2}""");
        Assert.False(dialog.IsLive);
        Assert.Equal((false, 1f), (drive.Manager.isPause, drive.Host.Clock.Scale));
        Assert.Equal(SceneNames.FreeMode, drive.Host.Scenes.Active.Name);

        drive.Run("""{"do":"key","key":"Escape","frames":1}""");
        drive.Run("""{"do":"advance","frames":1}""");
        Assert.True(drive.Manager.isPause);
    }
}
