using Cragmoor.Level;

namespace Cragmoor.Courses;

/// <summary>
/// Puts the HUD's gate tag on the course's next gate: the first live checkpoint in course order, then the
/// finish once the last is passed. The arrow points at the finish as the crow flies; this tag leads along the
/// track, gate by gate.
/// </summary>
public sealed class NextGateTag : Script
{
    public const string FinishCaption = "Finish";

    public WorldTag? tag;
    /// <summary>How high the tag stands over a gate's and the finish's origin: their tops.</summary>
    public float gateLift = 6f;
    public float finishLift = 12f;

    private LevelInfo? _course;
    // "Gate 2/5" for each gate, made once per course so a pass allocates nothing.
    private string[] _captions = Array.Empty<string>();

    protected override void OnFrame()
    {
        if (tag is null) return;
        tag.target = null;
        var course = Course();
        if (course is null) return;
        var gates = course.checkPoints;
        for (int i = 0; i < gates.Length; i++)
        {
            if (gates[i] is not { IsLive: true } gate) continue;
            tag.target = gate;
            tag.caption = _captions[i];
            tag.lift = gateLift;
            return;
        }
        if (course.EndPoint is { IsLive: true } end)
        {
            tag.target = end;
            tag.caption = FinishCaption;
            tag.lift = finishLift;
        }
    }

    /// <summary>The course the manager set up, or none (free drive, no manager).</summary>
    private LevelInfo? Course()
    {
        var manager = GameManagerScript.instance(Context);
        int i = manager is null ? -1 : manager.levelpref - 1;
        var course = manager is not null && i >= 0 && i < manager.levels.Length ? manager.levels[i] : null;
        if (!ReferenceEquals(course, _course))
        {
            _course = course;
            int n = course?.checkPoints.Length ?? 0;
            _captions = new string[n];
            for (int g = 0; g < n; g++) _captions[g] = $"Gate {g + 1}/{n}";
        }
        return course;
    }
}
