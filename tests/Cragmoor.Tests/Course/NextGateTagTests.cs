/*
 * Plays the real GamePlay scene and checks the tag that names the next gate. One test carries the
 * vehicle through the gates in order and compares the tag's target and caption with the course's
 * own checkPoints and EndPoint. The other turns the camera away from the gate and measures where
 * the tag is drawn on the HUD. Both begin with Start, which chooses the level through prefs, and
 * then let frames run before reading anything, since the tag is brought up to date as the game
 * runs.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Game;
using Cragmoor.Tests.Support;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Course;

/// <summary>"GamePlay" as the game builds it: the HUD's tag over the next gate, which the arrow does not point at.</summary>
public class NextGateTagTests
{
    /// <summary>
    /// Starts GamePlay on a level counted from one, so level 5 is m.levels[4]. The prefs are
    /// written in beforeStart so that the scene finds them when it starts.
    /// </summary>
    private static TestGame Start(int level) =>
        new(SceneNames.GamePlay, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
            h.Prefs.WriteInt(SaveKeys.Level, level);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_tag_marks_the_first_gate_then_each_next_one_as_they_are_passed_then_the_finish(int level)
    {
        using var game = Start(level);
        game.Frames(2);
        var m = game.Find<GameManagerScript>();
        var tag = game.Find<WorldTag>();
        var course = m.levels[level - 1];
        var car = m.target!;
        int n = course.checkPoints.Length;
        if (level == 1)
        {
            // From the start line the first gate lies ahead down the track: the tag stands over it.
            var label = game.Scene.Find("Hud")!.FindChild("GateTag")!.FindChild("Text")!.Get<UiLabel>()!;
            Assert.True(label.Owner.IsLive);
            Assert.Equal($"Gate 1/{n} ↓", label.Text);
        }
        // The tag is checked before each pass, so gate i must be the target while gates 0 to i - 1
        // are already behind. After the last pass the tag must have moved on to the end point.
        for (int i = 0; i < n; i++)
        {
            Assert.Same(course.checkPoints[i], tag.target);
            Assert.Equal($"Gate {i + 1}/{n}", tag.caption);
            Pass(game, car, course.checkPoints[i]!);
        }
        Assert.Same(course.EndPoint, tag.target);
        Assert.Equal(NextGateTag.FinishCaption, tag.caption);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void With_the_gate_behind_the_camera_the_tag_waits_at_the_screen_edge_pointing_to_it_clear_of_the_pedals()
    {
        using var game = Start(level: 1);
        // After "GO", so the pedals and buttons are up.
        game.Seconds(4.1);
        var m = game.Find<GameManagerScript>();
        var gate = m.levels[0].checkPoints[0]!;
        var chase = m.OutSideCamera!;
        // With its follow script left on, the camera would be moved again during the frames below
        // and lose the pose set by hand.
        chase.Get<SmoothFollowCamera>()!.Enabled = false;
        var car = m.target!;
        // Dropping the height keeps the direction level, so the camera looks back horizontally and
        // not up or down a slope.
        var toGate = Vector3.Normalize((gate.Position - car.Position) with { Y = 0f });
        chase.Position = car.Position + new Vector3(0f, 3f, 0f);
        // Looking back, a little to the left of straight back.
        chase.Rotation = Rotations.LookAlong(Vector3.Transform(-toGate, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f)));
        game.Frames(2);

        var hud = game.Scene.Find("Hud")!;
        var marker = hud.FindChild("GateTag")!;
        var label = marker.FindChild("Text")!.Get<UiLabel>()!;
        Assert.True(marker.IsLive);
        var shown = marker.Get<UiPanel>()!.ScreenRect;
        var screen = game.Host.Ui.Screen;
        // The side is taken from where the tag was drawn, and the arrow and margin must agree with
        // it: on the left the arrow leads the caption and the left edge is at 8 px, on the right
        // the arrow follows it and the right edge is 8 px short of the screen's width.
        bool left = shown.Center.X < screen.Width / 2;
        Assert.Equal(left ? "← Gate 1/1" : "Gate 1/1 →", label.Text);
        // Against that side, 8 px in.
        Assert.Equal(left ? 8f : screen.Width - 8f, left ? shown.X : shown.Right, 0.6f);
        // On a screen 720 px high this allows centres from 36 to about 562, leaving the bottom of
        // the screen to the pedals.
        Assert.InRange(shown.Center.Y, screen.Height * 0.05f, screen.Height * 0.78f);
        foreach (var (name, rect) in WorldTagTests.Shown(hud, marker))
            Assert.False(WorldTagTests.Overlap(shown, rect), $"the gate tag {shown} lies on {name} {rect}");
    }

    /// <summary>Sets the vehicle in the gate for two frames, then back where it stood.</summary>
    private static void Pass(TestGame game, SceneObject car, SceneObject gate)
    {
        // The passed gate switches itself off, which is the sign checked here. The velocity is
        // cleared on both moves so that speed from one place is not carried to the other, and the
        // last two frames let the tag take up the next gate before the caller looks.
        var body = car.Get<RigidBody>()!;
        var (back, turn) = (car.Position, car.Rotation);
        car.Position = gate.Position + new Vector3(0f, 1.5f, 0f);
        body.Velocity = Vector3.Zero;
        game.Frames(2);
        Assert.False(gate.IsSwitchedOn, $"{gate.Name} was not passed");
        car.Position = back;
        car.Rotation = turn;
        body.Velocity = Vector3.Zero;
        game.Frames(2);
    }
}
