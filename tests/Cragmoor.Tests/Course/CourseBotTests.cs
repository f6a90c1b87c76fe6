using System.Text.Json;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;
using Xunit.Abstractions;

namespace Cragmoor.Tests.Course;

/// <summary>The course bot in vehicle 1 finishes every course before its clock runs out, with a fair margin.</summary>
public class CourseBotTests
{
    private readonly ITestOutputHelper _output;

    public CourseBotTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int, int> Courses()
    {
        var data = new TheoryData<int, int>();
        for (int l = 1; l <= 10; l++) data.Add(GameManagerScript.NormalMode, l);
        for (int l = GameManagerScript.FirstJumpLevel; l <= 10; l++) data.Add(GameManagerScript.JumpMode, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void The_bot_finishes_the_course_in_time_with_a_fair_share_of_the_clock_left(int mode, int level)
    {
        using var game = new TestGame(SceneNames.GamePlay, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
            h.Prefs.WriteInt(mode == GameManagerScript.JumpMode ? SaveKeys.JumpLevel : SaveKeys.Level, level);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        float clock = GameManagerScript.instance(game.Host)!.levels[level - 1].levelTime;
        string? stopped = null;
        for (int i = 0; i < 120 && stopped is null; i++)
        {
            using var answer = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":5}"""));
            Assert.True(answer.RootElement.GetProperty("ok").GetBoolean());
            stopped = answer.RootElement.GetProperty("stopped").GetString();
        }
        Assert.Equal("scene changed", stopped);
        Assert.Equal(SaveKeys.Outcome.LevelComplete, game.Prefs.ReadString(SaveKeys.GameOver));
        int left = game.Prefs.ReadInt(SaveKeys.Time);
        _output.WriteLine($"mode {mode} level {level}: {left} s of {clock} s left");
        Assert.InRange(left, Math.Max(20f, 0.1f * clock), 0.4f * clock);
    }

    [Fact]
    public void Autodrive_answers_ok_with_no_vehicle_and_rejects_a_bad_length()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        using var answer = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":0.5}"""));
        var root = answer.RootElement;
        Assert.True(root.GetProperty("ok").GetBoolean());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("target").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("speed").ValueKind);
        using var bad = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":-1}"""));
        Assert.False(bad.RootElement.GetProperty("ok").GetBoolean());
    }
}
