namespace Cragmoor.Records;

/// <summary>
/// A ghost loaded by hand (the harness's <c>ghost</c> command, for QA) while no level was running: the next level
/// set-up races it in place of the record's own, if it is of that course. Taken once, by that set-up.
/// </summary>
public sealed class LoadedGhost
{
    private GhostTrack? _next;

    public static void RaceNext(SceneContext context, GhostTrack track) => GameRun.For(context).Of<LoadedGhost>()._next = track;

    /// <summary>The ghost waiting for the next level, if any; the set-up that asks takes it.</summary>
    public static GhostTrack? Take(SceneContext context)
    {
        var loaded = GameRun.For(context).Of<LoadedGhost>();
        var track = loaded._next;
        loaded._next = null;
        return track;
    }

    /// <summary>The ghost waiting for the next level, left in place.</summary>
    public static GhostTrack? Waiting(SceneContext context) => GameRun.For(context).Get<LoadedGhost>()?._next;
}
