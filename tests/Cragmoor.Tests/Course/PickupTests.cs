/*
 * Covers what the vehicle can hit or touch on a course: balls, balloons, bottles, boxes, other
 * props, cards, targets, football zones and rotators. Most tests dress a CourseFixture with tagged
 * objects, send the vehicle into them with Enter, and read the score, the badges and the objects'
 * own state. Scores show up in two places, the manager's score text for balls and Points.score for
 * the props. Effects, badges and removals are timed, so the waits are chosen to fall just before
 * and just after each deadline.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Course;

public class PickupTests
{
    /// <summary>A kinematic ball with a trigger a little larger than its solid sphere, as the courses have them.</summary>
    private static SceneObject Ball(CourseFixture f, Scene s, string name)
    {
        var ball = f.Named(s.Create(name));
        ball.Tag = CourseTags.Ball;
        ball.Position = f.NextSlot();
        // The ball is held by its transform until a hit clears FollowsTransform; the tests read
        // that flag to tell whether it was set rolling.
        ball.Add<RigidBody>(b => { b.FollowsTransform = true; b.HasGravity = false; });
        ball.Add<SphereCollider>(c => c.Radius = 0.5f);
        ball.Add<SphereCollider>(c => { c.Radius = 1.2f; c.OverlapOnly = true; });
        return ball;
    }

    /// <summary>
    /// With effects on, two objects named hit0 and hit1 are made as well, switched off, so that one
    /// being on later can only come from a hit.
    /// </summary>
    private static CourseFixture WithBalls(bool effects) => new(dress: (f, s) =>
    {
        Ball(f, s, "ball1");
        Ball(f, s, "ball2");
        if (!effects) return;
        for (int i = 0; i < 2; i++) f.Named(s.Create($"hit{i}")).SetSwitchedOn(false);
    });

    /// <summary>
    /// Gives the handler the two effects made by WithBalls(true). Without them these names were
    /// never added to the fixture, so call it for that case alone.
    /// </summary>
    private static void UseEffects(CourseFixture f)
    {
        f.Handler.particls.Add(f["hit0"]);
        f.Handler.particls.Add(f["hit1"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_balls_hit_a_second_apart_score_20_roll_free_and_go_four_seconds_after_their_own_hits(bool effects)
    {
        using var f = WithBalls(effects);
        if (effects) UseEffects(f);
        // The times below count from ball1's hit. The effect is gone at 0.55 s, ball2 is hit at
        // 1.0 s, ball1 is still there at 3.9 s and gone at 4.1 s, and ball2 goes by 5.1 s, which
        // is 4.1 s after its own hit. A single shared timer would fail one of the two middle
        // checks.
        SceneObject ball1 = f["ball1"], ball2 = f["ball2"];
        f.Enter(ball1);
        Assert.False(ball1.Get<RigidBody>()!.FollowsTransform);
        // Either effect may be the one shown, so the check asks for one that is on and not for a
        // given index.
        if (effects) Assert.Contains(f.Handler.particls, e => e!.IsSwitchedOn);
        Assert.True(f["scoreEffect"].IsSwitchedOn);
        f.Game.Seconds(0.55);
        if (effects) Assert.DoesNotContain(f.Handler.particls, e => e!.IsSwitchedOn);
        // The sixtieth of a second taken off makes up for the frame spent on entering ball2, which
        // keeps the hits one second apart.
        f.Game.Seconds(0.45 - 1 / 60.0);
        f.Enter(ball2);
        f.Game.Seconds(2.9);
        Assert.False(ball1.IsDestroyed);
        f.Game.Seconds(0.2);
        Assert.True(ball1.IsDestroyed, "4.1 s after its hit");
        Assert.False(ball2.IsDestroyed, "3.1 s after its hit");
        f.Game.Seconds(1);
        Assert.True(ball2.IsDestroyed);
        Assert.Equal("20", f.Manager.scoreshow!.Text);
    }

    [Fact]
    public void The_same_ball_entered_twice_within_four_seconds_scores_twice()
    {
        using var f = WithBalls(effects: false);
        var ball = f["ball1"];
        f.Enter(ball);
        // The first hit set the ball free; this puts it back as it began, so the second entry
        // meets a held ball again. Each hit is worth 10, and nothing in between stops the second
        // from counting.
        ball.Get<RigidBody>()!.FollowsTransform = true;
        f.Game.Seconds(1);
        f.Enter(ball);
        Assert.Equal("20", f.Manager.scoreshow!.Text);
    }

    [Fact]
    public void A_balloon_trigger_switches_on_its_balloon_and_an_unknown_name_does_nothing()
    {
        using var f = new CourseFixture(dress: (f, s) =>
        {
            var holder = s.Create("balloons").Add<ballonmovement>();
            for (int i = 0; i < 5; i++)
            {
                var b = f.Named(s.Create($"balloon{i}"));
                b.SetSwitchedOn(false);
                holder.ballons.Add(b);
            }
            f.Named(f.Trigger(s, "c3b3", CourseTags.Balloon));
            f.Named(f.Trigger(s, "c6b6", CourseTags.Balloon));
        });
        // The unknown name goes first, while the five balloons are still off, so a balloon
        // switched on by it could not be mistaken for the work of c3b3.
        f.Enter("c6b6");
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(f[$"balloon{i}"].IsSwitchedOn));
        f.Enter("c3b3");
        // c3b3 belongs to the third balloon, index 2 in the holder's list. The count after it
        // proves that no neighbour came on too, and the trigger itself stays on.
        Assert.True(f["balloon2"].IsSwitchedOn);
        Assert.Equal(1, Enumerable.Range(0, 5).Count(i => f[$"balloon{i}"].IsSwitchedOn));
        Assert.True(f["c3b3"].IsSwitchedOn);
    }

    [Fact]
    public void A_bottle_then_a_box_tally_40_and_the_badge_goes_off_a_second_after_the_bottle()
    {
        using var f = new CourseFixture(dress: (f, s) => { f.Prop(s, "bottle", CourseTags.Bottle); f.Prop(s, "box", CourseTags.Box); });
        f.Enter("bottle");
        Assert.True(f["tri"].IsSwitchedOn);
        // Again a frame is left for the entry, which puts the box 0.4 s after the bottle. The
        // badge is on at 0.95 s and off at 1.05 s, so the box neither restarts the badge's second
        // nor gets one of its own.
        f.Game.Seconds(0.4 - 1 / 60.0);
        f.Enter("box");
        f.Game.Seconds(0.55);
        Assert.True(f["tri"].IsSwitchedOn, "0.95 s after the bottle");
        f.Game.Seconds(0.1);
        Assert.False(f["tri"].IsSwitchedOn, "1.05 s after the bottle, 0.65 s after the box");
        // Bottle and box give 20 each. The bottle's tag is gone after the hit, so a later touch
        // can no longer be recognised by it.
        Assert.Equal(40, f.Points.score);
        Assert.Equal(Tags.Untagged, f["bottle"].Tag);
    }

    [Theory]
    [InlineData(CourseTags.Vlc, "vlc", 20)]
    [InlineData(CourseTags.Pipe, "tri", 20)]
    [InlineData(CourseTags.Football, "foot", 10)]
    public void A_knocked_prop_scores_its_points_once_with_its_badge(string tag, string badge, int points)
    {
        using var f = new CourseFixture(dress: (f, s) => f.Prop(s, "prop", tag, body: true));
        f.Enter("prop");
        Assert.True(f[badge].IsSwitchedOn);
        // 1.5 s is long enough for the badge to go off, so the second entry is tested for both
        // effects: it must add no points and must not bring the badge back.
        f.Game.Seconds(1.5);
        f.Enter("prop");
        Assert.Equal(points, f.Points.score);
        Assert.False(f[badge].IsSwitchedOn);
    }

    [Fact]
    public void A_card_brings_every_card_piece_down_and_a_piece_touched_later_scores_again()
    {
        using var f = new CourseFixture(dress: (f, s) =>
        {
            var card = f.Named(f.Trigger(s, "card", CourseTags.Card));
            for (int i = 0; i < 3; i++)
            {
                var piece = f.Named(f.Trigger(s, $"piece{i}", CourseTags.Cards));
                piece.Add<RigidBody>(b => { b.FollowsTransform = true; b.HasGravity = false; });
            }
            _ = card;
        });
        // The pieces are collected into Points.footballs as the game runs, so a frame has to pass
        // before they can be counted.
        f.Game.Frame();
        Assert.Equal(3, f.Points.footballs.Count);
        f.Enter("card");
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(f[$"piece{i}"].Get<RigidBody>()!.FollowsTransform));
        Assert.Equal(10, f.Points.score);
        // The card pays its 10 once, but the pieces it let go keep their own 10: touching piece1
        // afterwards makes 20.
        f.Enter("card");
        Assert.Equal(10, f.Points.score);
        f.Enter("piece1");
        Assert.Equal(20, f.Points.score);
    }

    [Fact]
    public void A_knocked_target_is_replaced_by_a_copy_of_the_template_where_it_stood()
    {
        using var f = new CourseFixture(dress: (f, s) =>
        {
            var template = f.Named(s.Create("template"));
            template.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            template.Add<BoxCollider>(c => c.Size = new Vector3(1f, 2f, 0.2f));
            // The template is switched off while the copy must be live, so the copy has to be
            // switched on in its own right.
            template.SetSwitchedOn(false);
            f.Prop(s, "target", CourseTags.Target);
        });
        f.Points.targetTemplate = f["template"];
        var target = f["target"];
        f.Enter(target);
        Assert.False(target.IsSwitchedOn);
        Assert.Equal(20, f.Points.score);
        var copies = new List<SceneObject>();
        // The copy keeps the template's name, so the search goes by name and leaves out the
        // template itself. Finding exactly one also rules out a second replacement.
        f.Game.Scene.Walk(o => { if (o.Name == "template" && o != f["template"]) copies.Add(o); });
        var copy = Assert.Single(copies);
        Assert.True(copy.IsLive);
        Assert.Equal(target.Position, copy.Position);
        // The dot product of two unit quaternions is 1 when they are the same rotation. Position
        // comes from the target, rotation and collider size from the template.
        Assert.Equal(1f, Quaternion.Dot(f["template"].Rotation, copy.Rotation), 4);
        Assert.Equal(new Vector3(1f, 2f, 0.2f), copy.Get<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_football_zone_sets_loose_only_footballs()
    {
        using var f = new CourseFixture(dress: (f, s) =>
        {
            var zone = f.Named(f.Trigger(s, "zone", SceneObject.DefaultTag));
            // On a free body: kinematic footballs and a static zone would never meet.
            zone.Add<RigidBody>(b => { b.HasGravity = false; b.NeverSleeps = true; });
            zone.Add<items>();
            var ball = f.Prop(s, "football", CourseTags.Football, body: true);
            var crate = f.Prop(s, "crate", CourseTags.Box, body: true);
            // Both props begin ten units from the zone, on opposite sides, so that the moves after
            // the fixture is built are what bring them in.
            ball.Position = zone.Position + new Vector3(0f, 0f, -10f);
            crate.Position = zone.Position + new Vector3(0f, 0f, 10f);
        });
        f["football"].Position = f["zone"].Position;
        // The crate is set 1.5 units from the football so that the two do not share one spot; it
        // must stay held although it is moved to the zone as well.
        f["crate"].Position = f["zone"].Position + new Vector3(0f, 0f, 1.5f);
        f.Game.Frames(3);
        Assert.False(f["football"].Get<RigidBody>()!.FollowsTransform);
        Assert.True(f["crate"].Get<RigidBody>()!.FollowsTransform);
    }

    [Fact]
    public void A_rotator_turns_by_the_curve_times_speed_every_frame_also_while_paused()
    {
        using var f = new CourseFixture(dress: (f, s) =>
            f.Named(s.Create("spinner")).Add<Rotator>(r => { r.curve = TuningCurve.Flat(1f); r.speed = 2f; }));
        var spinner = f["spinner"];
        spinner.Rotation = Quaternion.Identity;
        // A flat curve of 1 times speed 2 gives 2 degrees a frame: 30 frames make 60, and 15 more
        // make 90 even with the clock's scale at zero. The turn depends on frames, not on elapsed
        // game time.
        f.Game.Frames(30);
        Assert.Equal(60f, Yaw(spinner), 2);
        f.Game.Host.Clock.Scale = 0f;
        f.Game.Frames(15);
        Assert.Equal(90f, Yaw(spinner), 2);
    }

    /// <summary>
    /// Heading in degrees, 0 along +Z and 90 along +X. Atan2 wraps past 180, so the angles compared
    /// have to stay below that.
    /// </summary>
    private static float Yaw(SceneObject o) => MathF.Atan2(o.Forward.X, o.Forward.Z) * Angles.RadiansToDegrees;
}
