/*
 * Turns the vehicle's trigger contacts into course events. OnTriggerEntered picks a handler by the
 * other object's tag; the handlers switch effects on at once and start timed sequences that switch
 * them off again, while score, failure and completion go to the GameManagerScript. Crossing the
 * finish starts two timers together: waittorig freezes the vehicle first, and waitfor completes
 * the level later. The manager, sounds and effects are optional, and a missing one is skipped.
 */
using Cragmoor.Level;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Courses;

/// <summary>
/// The vehicle's course trigger handler: checkpoints (sound, effect, score), fail zones, the finish with its
/// freeze and finish view, balls that score and roll away, and balloon triggers.
/// </summary>
#pragma warning disable CS8981 // the scene data's own name for it
public sealed class checkp : Script
#pragma warning restore CS8981
{
    public const float EffectSeconds = 1.2f;
    public const float HitEffectSeconds = 0.5f;
    public const float BallLifeSeconds = 4f;
    /// <summary>
    /// Both finish delays count from the crossing, so the level completes 6 seconds after the
    /// freeze. Keep this one the shorter, or the level would complete before the finish view shows.
    /// </summary>
    public const float FreezeSeconds = 1f;
    public const float CompleteSeconds = 7f;

    /// <summary>
    /// A trigger's place in this list is the index of its balloon in ballonmovement: "c3b3"
    /// releases entry 2. Reordering the names changes which balloon appears.
    /// </summary>
    private static readonly string[] BalloonNames = { "c1b1", "c2b2", "c3b3", "c4b4", "c5b5" };

    public List<SceneObject?> particls = new();
    public SceneObject? ScoreParticalAnimation;
    public SceneObject? ChekupPartical;
#pragma warning disable IDE0052 // kept with the script's fields: the latest hit, for the inspector
    private SceneObject? currtparticle;
    private int index;
    private SceneObject? des;
#pragma warning restore IDE0052
    /// <summary>
    /// The vehicle that crossed the finish, kept for waittorig, which runs later and takes no
    /// argument.
    /// </summary>
    private SceneObject? carr;
    public SoundEmitter? ballhit;
    public SoundEmitter? checkpoint;
    public SceneObject? mainCamera;

    // Picks the hit effect; seeded, so a replay shows the same effects.
    private readonly RandomNumbers _random = new(8101);

    /// <summary>
    /// From here both effect fields name one object, so gates and balls light the same effect and a
    /// value set on ChekupPartical beforehand is replaced. Sound and clock are put back to normal
    /// in case a pause left them stopped.
    /// </summary>
    protected override void OnFirstFrame()
    {
        ChekupPartical = ScoreParticalAnimation;
        Context.Audio.Paused = false;
        var body = Get<RigidBody>();
        if (body is not null) body.FollowsTransform = false;
        Clock.Scale = 1f;
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        string tag = other.Tag;
        if (tag == CourseTags.CheckPoint) PassCheckpoint(other);
        if (tag == CourseTags.Finish) Finish();
        if (tag == CourseTags.Ball) HitBall(other);
        if (tag == CourseTags.Fail) GameManagerScript.instance(Context)?.LevelFailed();
        for (int i = 0; i < BalloonNames.Length; i++)
            if (tag == CourseTags.Balloon && other.Name == BalloonNames[i]) ReleaseBalloon(i);
    }

    /// <summary>
    /// Handles the effects and the score; lighting the next gate and adding time is the work of
    /// LookAtCheckPoint, which reacts to the same tag.
    /// </summary>
    private void PassCheckpoint(SceneObject gate)
    {
        checkpoint?.Play();
        ChekupPartical?.SetSwitchedOn(true);
        StartSequence(CheckUpScorePartical());
        GameManagerScript.instance(Context)?.scoreadd();
        gate.SetSwitchedOn(false);
    }

    public IEnumerator<Wait> CheckUpScorePartical()
    {
        yield return Wait.GameSeconds(EffectSeconds);
        ChekupPartical?.SetSwitchedOn(false);
    }

    private void Finish()
    {
        carr = Owner;
        GameManagerScript.instance(Context)?.FinishCrossed();
        GameManagerScript.instance(Context)?.controls?.SetSwitchedOn(false);
        var player = Scenes.FirstTagged(Tags.Player);
        // Child indexes start at 0, so Child(10) needs at least 11 children and Child(1) at least
        // 2. A player built with fewer is left alone; reordering its children changes what is
        // switched off.
        if (player is { ChildCount: > 10 } && player.Child(10).ChildCount > 1) player.Child(10).Child(1).SetSwitchedOn(false);
        CallLater(waittorig, FreezeSeconds);
        StartSequence(waitfor());
    }

    public void waittorig()
    {
        // The vehicle may have been destroyed during the delay.
        if (carr is null || carr.IsDestroyed) return;
        var controller = carr.Get<VehicleController>();
        if (controller is not null) controller.Enabled = false;
        var body = carr.Get<RigidBody>();
        // Following its transform again, the body is no longer moved by physics, which holds the
        // car where it is; with the controller off, input cannot drive it either.
        if (body is not null) body.FollowsTransform = true;
        if (carr.ChildCount > 0) carr.Child(0).SetSwitchedOn(true);
        mainCamera?.SetSwitchedOn(false);
    }

    public IEnumerator<Wait> waitfor()
    {
        yield return Wait.GameSeconds(CompleteSeconds);
        GameManagerScript.instance(Context)?.LevelComplete();
    }

    private void HitBall(SceneObject ball)
    {
        ballhit?.Play();
        ScoreParticalAnimation?.SetSwitchedOn(true);
        StartSequence(PlayScorePartical());
        GameManagerScript.instance(Context)?.scoreadd();
        des = ball;
        SceneObject? effect = null;
        if (particls.Count > 0)
        {
            // An entry of the list may be null; the hit then scores without this extra effect.
            index = _random.Range(0, particls.Count);
            effect = particls[index];
            currtparticle = effect;
            effect?.SetSwitchedOn(true);
        }
        var body = ball.Get<RigidBody>();
        if (body is not null) body.FollowsTransform = false;
        // The effect is passed along rather than read from currtparticle later, because another
        // ball hit within half a second would have replaced it and left this one switched on.
        StartSequence(waitparticl(effect));
        StartSequence(wait(ball));
    }

    public IEnumerator<Wait> PlayScorePartical()
    {
        yield return Wait.GameSeconds(EffectSeconds);
        ScoreParticalAnimation?.SetSwitchedOn(false);
    }

    public static IEnumerator<Wait> waitparticl(SceneObject? effect)
    {
        yield return Wait.GameSeconds(HitEffectSeconds);
        effect?.SetSwitchedOn(false);
    }

    /// <summary>
    /// The ball rolls freely for 4 seconds and is then removed for good, unlike gates and effects,
    /// which are only switched off.
    /// </summary>
    public static IEnumerator<Wait> wait(SceneObject ball)
    {
        yield return Wait.GameSeconds(BallLifeSeconds);
        ball.Destroy();
    }

    private void ReleaseBalloon(int i)
    {
        var balloons = ballonmovement.instance(Context)?.ballons;
        // A trigger whose index lies beyond the list, or whose entry is null, does nothing.
        if (balloons is not null && i < balloons.Count) balloons[i]?.SetSwitchedOn(true);
    }
}
