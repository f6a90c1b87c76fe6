using System.Globalization;
using Cragmoor.Common;
using Cragmoor.Fleet;
using Cragmoor.Menus;
using Cragmoor.Platform.Ui;
using Cragmoor.Records;
using Cragmoor.World;

namespace Cragmoor.Tests.Game;

/// <summary>The briefing in the level selection's loading wait: what it says about the level picked, and that the wait stays as it was.</summary>
public class BriefingTests
{
    private static readonly RunResult Kept = new(27.64f, 72.36f, 20);

    public static TheoryData<string, int, int, int?, string, string, string> Cases => new()
    {
        // What is picked (a normal or a jump level), the vehicle driven, the vehicle that holds the record (none: no
        // record), then the title, the clock and the record line shown.
        { "level", 3, 4, 4, "Level 3", "1:30", "Your best: 1:12.4 (27.6 s to spare)" },
        { "level", 3, 1, 4, "Level 3", "1:30", $"Best: 1:12.4 (27.6 s to spare) in {VehicleModels.Names[3]}" },
        { "level", 1, 1, null, "Level 1", "1:20", CourseBriefing.NoRecord },
        { "jump", 7, 2, 2, "Jump level 7", "1:55", "Your best: 1:12.4 (27.6 s to spare)" },
        { "jump", 7, 2, null, "Jump level 7", "1:55", CourseBriefing.NoRecord },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_wait_before_a_level_shows_its_map_clock_gates_and_record_and_loads_when_it_did(
        string mode, int level, int vehicle, int? holder, string title, string clock, string record)
    {
        // The main menu has it made by now in a game; here it is made before the test's clock starts.
        var world = OffroadWorld.Shared();
        using var game = LevelSelectionTests.AtLevelSelection(h =>
        {
            h.Prefs.WriteInt(SaveKeys.UnlockedLevel, 10);
            h.Prefs.WriteInt(SaveKeys.JumpUnlockedLevel, 5);
        });
        bool jump = mode == "jump";
        var key = jump ? CourseKey.Jump(level) : CourseKey.Normal(level);
        if (holder is { } h) RecordBook.For(game.Host.Context).Submit(key, h, Kept, new[] { 30f });
        // A record on another course says nothing about this one.
        RecordBook.For(game.Host.Context).Submit(CourseKey.Normal(2), vehicle, new RunResult(50f, 40f, 10), new[] { 20f });
        game.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        var levels = game.Find<Levelselection>();
        game.Press(jump ? "Levelselection.jumplevel" : "Levelselection.levelSelect");
        if (!jump && level > 5) game.Press("Levelselection.Next");
        string arg = level.ToString(CultureInfo.InvariantCulture);
        game.Click(game.Host.Ui.FindControl(jump ? "Levelselection.jLoadLevel" : "Levelselection.LoadLevel", arg)!);
        int pressed = 1;

        var card = game.Scene.Find("Briefing")!;
        string Text(string name) => card.FindChild("Card")!.FindChild(name)!.Get<UiLabel>()!.Text;
        Assert.True(card.IsLive && levels.loading.IsLive, "the briefing is not up over the loading panel");
        // The moor's data arrive from a worker: a frame or a few.
        for (int i = 0; i < 60 && Text("Gates").Length == 0; i++, pressed++)
        {
            game.Frame();
            Thread.Sleep(2);
        }
        var course = world.Routes.ForLevel(level);
        Assert.Equal((title, clock, course.Checkpoints.Count.ToString(CultureInfo.InvariantCulture), course.Name, record),
            (Text("BriefingTitle"), Text("Clock"), Text("Gates"), Text("CourseName"), Text("Record")));
        var map = card.FindChild("Card")!.FindChild("Map")!;
        Assert.NotNull(map.FindChild("Ground")!.Get<UiImage>()!.Image);
        Assert.Equal(Enumerable.Range(0, 8).Select(g => g < course.Checkpoints.Count), Enumerable.Range(0, 8).Select(g => map.FindChild($"Gate{g + 1}")!.IsLive));

        // The wait is the level selection's own: the load starts the frame it did without the briefing.
        game.Frames(game.FramesIn(Levelselection.LoadWait) - 1 - pressed);
        Assert.Null(game.Host.Scenes.Loading);
        game.Frames(2);
        Assert.Equal(SceneNames.GamePlay, game.Host.Scenes.Loading?.SceneName);
        game.Seconds(1);
        Assert.Equal(SceneNames.GamePlay, game.SceneName);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Free_drive_waits_on_the_plain_loading_panel()
    {
        using var game = LevelSelectionTests.AtLevelSelection();
        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.freemode");
        game.Frames(30);
        Assert.True(levels.loading.IsLive);
        Assert.False(game.Scene.Find("Briefing")!.IsLive);
    }

    [Theory]
    [InlineData(72.36f, 27.64f, "1:12.4 (27.6 s to spare)")]
    [InlineData(59.99f, 0.04f, "1:00.0 (0.0 s to spare)")]
    [InlineData(125f, 3.56f, "2:05.0 (3.6 s to spare)")]
    [InlineData(-1f, -2f, "0:00.0 (0.0 s to spare)")]
    public void A_run_reads_as_its_time_and_the_clock_it_left(float taken, float left, string text) =>
        Assert.Equal(text, CourseBriefing.RunText(new RunResult(left, taken, 0)));
}
