namespace Cragmoor.Records;

/// <summary>
/// "Race your ghost" from the result screen: the next level set-up races the ghost even with ghosts switched off in
/// Settings. Taken once, by that set-up.
/// </summary>
public sealed class GhostRequest
{
    private bool _raceNext;

    public static void RaceNext(SceneContext context) => GameRun.For(context).Of<GhostRequest>()._raceNext = true;

    /// <summary>True once after <see cref="RaceNext"/>; the set-up that asks takes the request.</summary>
    public static bool Take(SceneContext context)
    {
        var request = GameRun.For(context).Of<GhostRequest>();
        bool asked = request._raceNext;
        request._raceNext = false;
        return asked;
    }
}
