using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Course;

/// <summary>
/// The course bot's drive of every course in vehicle 1, all started at once, each its own game on its own thread:
/// a case waits for its own drive, and the whole table for the slowest drive rather than for the sum of them.
/// </summary>
public sealed class CourseDrives
{
    private readonly Dictionary<(int Mode, int Level), Task<CourseDrive>> _drives = new();

    public CourseDrives()
    {
        foreach (var course in All)
            _drives[course] = Task.Factory.StartNew(() => Drive(course.Mode, course.Level), TaskCreationOptions.LongRunning);
    }

    /// <summary>Every course: the ten normal levels and the jump levels.</summary>
    public static IEnumerable<(int Mode, int Level)> All =>
        Enumerable.Range(1, 10).Select(l => (GameManagerScript.NormalMode, l))
            .Concat(Enumerable.Range(GameManagerScript.FirstJumpLevel, 10 - GameManagerScript.FirstJumpLevel + 1).Select(l => (GameManagerScript.JumpMode, l)));

    public CourseDrive Of(int mode, int level) => _drives[(mode, level)].GetAwaiter().GetResult();

    /// <summary>Drives the course five seconds a command until the scene changes, for at most ten minutes.</summary>
    private static CourseDrive Drive(int mode, int level)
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
        float clock = GameManagerScript.instance(game.Host.Context)!.levels[level - 1].levelTime;
        string? stopped = null, refused = null;
        for (int i = 0; i < 120 && stopped is null && refused is null; i++)
        {
            string answer = session.Execute("""{"do":"autodrive","seconds":5}""");
            using var read = JsonDocument.Parse(answer);
            if (!read.RootElement.GetProperty("ok").GetBoolean()) refused = answer;
            else stopped = read.RootElement.GetProperty("stopped").GetString();
        }
        return new CourseDrive(refused, stopped, game.Prefs.ReadString(SaveKeys.GameOver), game.Prefs.ReadInt(SaveKeys.Time), clock);
    }
}

/// <summary>How a drive ended: an autodrive answer that was not ok, why the last one stopped, the outcome stored, and the clock.</summary>
public sealed record CourseDrive(string? Refused, string? Stopped, string? Outcome, int SecondsLeft, float Clock);
