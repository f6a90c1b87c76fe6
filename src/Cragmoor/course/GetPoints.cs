/*
 * Scores the props a vehicle knocks down and shows a badge for each hit. Trigger and collision
 * events both pick their case by the prop's tag, switch on a badge and end in Scored, which clears
 * that tag, adds the points and starts the timer that hides the badges. Because the cleared tag
 * matches no case, a prop that raises both kinds of event still scores once.
 */
using Cragmoor.Platform.Physics;

namespace Cragmoor.Courses;

/// <summary>
/// The vehicle's prop tally: knock-down props score once each and show a points badge for a second; a card
/// brings every card piece down; a knocked target is replaced by a copy of the template.
/// </summary>
public sealed class GetPoints : Script
{
    public const float BadgeSeconds = 1f;

    public int score;
    public SceneObject? foot;
    public SceneObject? tri;
    public SceneObject? vlc;
    /// <summary>Copied in place of a knocked target, with the target's rotation.</summary>
    public SceneObject? targetTemplate;
    /// <summary>
    /// Holds the card pieces, the objects tagged Cards, not the footballs. The first frame empties
    /// and refills it, so entries set beforehand are lost.
    /// </summary>
    public List<SceneObject> footballs = new();

    protected override void OnFirstFrame()
    {
        footballs.Clear();
        Scenes.CollectTagged(CourseTags.Cards, footballs);
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        string tag = other.Tag;
        if (tag == CourseTags.Football)
        {
            foot?.SetSwitchedOn(true);
            SetLoose(other);
            Scored(other, 10);
        }
        else if (tag == CourseTags.Card)
        {
            foot?.SetSwitchedOn(true);
            other.Tag = Tags.Untagged;
            // The pieces keep their own tag here, so each can still score 10 when the vehicle
            // enters it.
            foreach (var piece in footballs) SetLoose(piece);
            Scored(other, 10);
        }
        else if (tag == CourseTags.Cards)
        {
            foot?.SetSwitchedOn(true);
            Scored(other, 10);
        }
    }

    protected override void OnCollisionStarted(Contact contact)
    {
        var other = contact.Other;
        switch (other.Tag)
        {
            case CourseTags.Football:
                foot?.SetSwitchedOn(true);
                Scored(other, 10);
                break;
            case CourseTags.Bottle or CourseTags.Box or CourseTags.Pipe:
                tri?.SetSwitchedOn(true);
                Scored(other, 20);
                break;
            case CourseTags.Vlc:
                vlc?.SetSwitchedOn(true);
                Scored(other, 20);
                break;
            case CourseTags.Target:
                tri?.SetSwitchedOn(true);
                other.SetSwitchedOn(false);
                if (targetTemplate is not null)
                {
                    // The template itself moves to the target's place too; the copy takes that
                    // position and the target's parent, but the template's rotation. Without a
                    // template the target just disappears and still scores.
                    targetTemplate.Position = other.Position;
                    targetTemplate.Replicate(other.Position, targetTemplate.Rotation, other.Parent).SetSwitchedOn(true);
                }
                Scored(other, 20);
                break;
        }
    }

    private void Scored(SceneObject prop, int points)
    {
        prop.Tag = Tags.Untagged;
        score += points;
        StartSequence(off());
    }

    /// <summary>
    /// Each hit starts its own timer, and each timer clears all three badges: after hits at 0 s and
    /// 0.6 s they go dark at 1 s.
    /// </summary>
    public IEnumerator<Wait> off()
    {
        yield return Wait.GameSeconds(BadgeSeconds);
        foot?.SetSwitchedOn(false);
        tri?.SetSwitchedOn(false);
        vlc?.SetSwitchedOn(false);
    }

    /// <summary>
    /// Stops the body following its transform so that physics can move it; a prop without a body is
    /// left as it is.
    /// </summary>
    private static void SetLoose(SceneObject prop)
    {
        var body = prop.Get<RigidBody>();
        if (body is not null) body.FollowsTransform = false;
    }
}
