/*
 * Checks the course bot's finished drives against each course's clock, and the answers its
 * autodrive command gives. The drives come from one CourseDrives shared by the class, which starts
 * them all when it is created, so each theory case just waits for its own result. The autodrive
 * test opens a separate game on the main menu.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Tests.Support;
using Xunit.Abstractions;

namespace Cragmoor.Tests.Course;

/// <summary>The course bot in vehicle 1 finishes every course before its clock runs out, with a fair margin.</summary>
[TakesSeconds]
public class CourseBotTests : IClassFixture<CourseDrives>
{
    private readonly ITestOutputHelper _output;
    private readonly CourseDrives _drives;

    public CourseBotTests(ITestOutputHelper output, CourseDrives drives)
    {
        _output = output;
        _drives = drives;
    }

    public static TheoryData<int, int> Courses()
    {
        var data = new TheoryData<int, int>();
        foreach (var (mode, level) in CourseDrives.All) data.Add(mode, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void The_bot_finishes_the_course_in_time_with_a_fair_share_of_the_clock_left(int mode, int level)
    {
        // Blocks until this course's drive has ended; an exception thrown in the drive surfaces
        // here.
        var drive = _drives.Of(mode, level);
        Assert.True(drive.Refused is null, drive.Refused);
        // A drive that used up its commands without leaving the scene has null here and fails.
        Assert.Equal("scene changed", drive.Stopped);
        Assert.Equal(SaveKeys.Outcome.LevelComplete, drive.Outcome);
        _output.WriteLine($"mode {mode} level {level}: {drive.SecondsLeft} s of {drive.Clock} s left");
        // The floor is 20 s or a tenth of the clock, whichever is more: a 300 s clock allows 30 to
        // 120 s left, a 100 s clock 20 to 40 s.
        Assert.InRange(drive.SecondsLeft, Math.Max(20f, 0.1f * drive.Clock), 0.4f * drive.Clock);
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
        // Half a second is 30 frames at 60 a second, run even though the menu has no vehicle to
        // drive.
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("target").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("speed").ValueKind);
        // A negative length must come back as an answer with ok false, not as an exception.
        using var bad = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":-1}"""));
        Assert.False(bad.RootElement.GetProperty("ok").GetBoolean());
    }
}
