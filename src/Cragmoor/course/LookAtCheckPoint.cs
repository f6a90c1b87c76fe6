using Cragmoor.Level;
using Cragmoor.Platform.Physics;
using Cragmoor.Records;

namespace Cragmoor.Courses;

/// <summary>Course progress: counts the checkpoints passed, adds their time, lights the next one or the finish; instant-crash zones.</summary>
public sealed class LookAtCheckPoint : Script
{
    public const float SecondsPerCheckpoint = 30f;

    private int levelPrefs;
    private int count;

    public int Passed => count;

    protected override void OnFirstFrame()
    {
        Clock.Scale = 1f;
        // The manager knows which course it set up: "Level" alone would be the wrong one in a jump level.
        var manager = GameManagerScript.instance(Context);
        levelPrefs = manager is not null && manager.levelpref > 0 ? manager.levelpref : Prefs.ReadInt(SaveKeys.Level);
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (other.Tag == CourseTags.CheckPoint)
        {
            other.SetSwitchedOn(false);
            Log.Write("is triggerd");
            count++;
            RunTiming.For(Context)?.Gate(Context.Physics.StepCount);
            var manager = GameManagerScript.instance(Context);
            if (manager is null) return;
            manager.mytime += SecondsPerCheckpoint;
            int i = levelPrefs - 1;
            if (i < 0 || i >= manager.levels.Length) return;
            var course = manager.levels[i];
            int n = course.checkPoints.Length;
            if (count == n) course.EndPoint?.SetSwitchedOn(true);
            else if (count < n) course.checkPoints[count]?.SetSwitchedOn(true);
        }
        if (other.Tag == CourseTags.GameOver)
        {
            Log.Write("okie");
            Prefs.WriteInt(SaveKeys.Earning, 0);
            Prefs.WriteInt(SaveKeys.Time, 0);
            Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.Crash);
            Scenes.Load(SceneNames.GameOver);
        }
    }
}
