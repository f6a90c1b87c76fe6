/*
 * Pins down when script hooks run and which objects count as live as scenes start, switch parts on
 * and off, load and destroy. Each test describes its scenes in a SceneCatalog, lets EngineFixture
 * build and start the first one, then steps frames by hand. RecordingScript writes its hooks into
 * a journal as "label:hook@frame", and FrameOrderScript adds its label to a list on each frame
 * step, so the tests can compare exact sequences.
 */
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

public class LifecycleTests
{
    private static (EngineFixture game, RecordingScript parent, RecordingScript child, SceneObject childObj) TwoLevels(bool childActive)
    {
        // Both scripts write to this one list, so it shows their order relative to each other, and
        // either script's Journal gives the whole of it.
        var journal = new List<string>();
        RecordingScript? p = null, c = null;
        SceneObject? co = null;
        var catalog = new SceneCatalog().Add("A", scene =>
        {
            var root = scene.Create("root");
            p = root.Add<RecordingScript>(s => { s.Label = "parent"; s.Journal = journal; });
            co = scene.Create("child", root);
            c = co.Add<RecordingScript>(s => { s.Label = "child"; s.Journal = journal; });
            // Switched off while the scene is still being built, so the child's creation hook has
            // not run when the host starts.
            co.SetSwitchedOn(childActive);
        });
        // The order matters: creating the fixture starts the host, which runs the scene builder
        // and fills the three variables that the tuple reads next.
        return (new EngineFixture(catalog), p!, c!, co!);
    }

    [Fact]
    public void Hooks_run_in_order_and_creation_waits_for_first_activation()
    {
        var (game, parent, child, childObj) = TwoLevels(childActive: false);
        using var _ = game;
        Assert.Equal(new[] { "parent:created@0", "parent:activated@0" }, parent.Journal);
        game.Frames(2);
        Assert.Contains("parent:first@1", parent.Journal);
        Assert.Equal(2, parent.FrameCount);

        // No frame runs between these switches, so activation and deactivation must be journalled
        // at once, still at frame 2. Creation happens only on the first of them, and the
        // first-frame hook waits for frame 3 and runs once.
        childObj.SetSwitchedOn(true);
        childObj.SetSwitchedOn(false);
        childObj.SetSwitchedOn(true);
        game.Frames(1);
        var childLines = parent.Journal.Where(l => l.StartsWith("child")).ToArray();
        Assert.Equal(new[] { "child:created@2", "child:activated@2", "child:deactivated@2", "child:activated@2", "child:first@3" }, childLines);
        Assert.Equal(1, child.FrameCount);
    }

    /// <summary>
    /// Frame steps run in the order the scripts came to life: one switched off and on again goes to the back,
    /// and after a load only the kept ones of the old scene run, still in their order, ahead of the new scene's.
    /// None of the old scene's attachments is left in the lifecycle's records.
    /// </summary>
    [Fact]
    public void Frame_steps_keep_their_order_through_a_switch_and_a_scene_load()
    {
        var order = new List<string>();
        var old = new List<Attachment>();
        SceneObject? second = null;
        var kept = new List<SceneObject>();
        var catalog = new SceneCatalog()
            .Add("A", scene =>
            {
                for (int i = 1; i <= 40; i++)
                {
                    var o = scene.Create($"a{i}");
                    old.Add(o.Add<FrameOrderScript>(s => { s.Label = $"a{i}"; s.Order = order; }));
                    // Gives each object a second attachment and a physics body, which the counts
                    // at the end rely on.
                    old.Add(o.Add<Cragmoor.Platform.Physics.BoxCollider>());
                    if (i == 2) second = o;
                    if (i is 10 or 20) kept.Add(o);
                }
            })
            .Add("B", scene => scene.Create("b").Add<FrameOrderScript>(s => { s.Label = "b"; s.Order = order; }));
        using var game = new EngineFixture(catalog);
        foreach (var k in kept) game.Host.Scenes.KeepAcrossLoads(k);
        game.Frames(1);
        // Drops the first frame's labels, so the list holds just the one frame after the switch.
        order.Clear();

        second!.SetSwitchedOn(false);
        second.SetSwitchedOn(true);
        game.Frames(1);
        // a2 left the order when it was switched off and joined again at the end: a1, a3, up to
        // a40, then a2.
        var expected = Enumerable.Range(1, 40).Where(i => i != 2).Select(i => $"a{i}").Append("a2");
        Assert.Equal(expected, order);

        game.Host.Scenes.Load("B");
        game.Frames(1);
        // The frame that sees the load through is left out; two clean frames follow, to show that
        // the new order repeats.
        order.Clear();
        game.Frames(2);
        Assert.Equal(new[] { "a10", "a20", "b", "a10", "a20", "b" }, order);
        var left = game.Host.Lifecycle.All;
        Assert.DoesNotContain(left, a => old.Contains(a) && !kept.Contains(a.Owner));
        // Two kept objects with a script and a collider each make four attachments and, below, two
        // bodies.
        Assert.Equal(4, left.Count(a => kept.Contains(a.Owner)));
        Assert.Equal(2, game.Host.Physics.BodyCount);
    }

    [Fact]
    public void Deactivating_a_parent_silences_children_and_scene_load_destroys_all()
    {
        var (game, parent, child, _) = TwoLevels(childActive: true);
        using var __ = game;
        game.Frames(1);
        parent.Owner.SetSwitchedOn(false);
        game.Frames(3);
        // The one frame from before the switch; the three after it did not reach the child.
        Assert.Equal(1, child.FrameCount);
        Assert.False(child.Owner.IsLive);
        // The child's own switch stays on; it is not live only because its parent is off.
        Assert.True(child.Owner.IsSwitchedOn);

        // Loading the same scene runs its builder again with the same journal, but parent and
        // child here still refer to the first pair. That pair gets its destroyed hooks although it
        // was switched off at the time.
        game.Host.Scenes.Load("A");
        game.Frames(1);
        Assert.Contains(parent.Journal, l => l.StartsWith("child:destroyed"));
        Assert.Contains(parent.Journal, l => l.StartsWith("parent:destroyed"));
        Assert.True(parent.Owner.IsDestroyed);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        RecordingScript? other = null;
        var catalog = new SceneCatalog().Add("A", scene =>
        {
            // The throwing object is created ahead of the good one, so an exception that escaped
            // would keep the good one from its three frames.
            scene.Create("bad").Add<RecordingScript>(s => s.OnCreatedDo = _ => throw new InvalidOperationException("boom"));
            other = scene.Create("good").Add<RecordingScript>();
        });
        using var game = new EngineFixture(catalog);
        game.Frames(3);
        Assert.Equal(3, other!.FrameCount);
        Assert.Contains(game.Host.Log.Drain(), l => l.Contains("boom"));
    }

    [Fact]
    public void Find_by_tag_sees_active_objects_only_including_kept_ones()
    {
        SceneObject? hidden = null;
        var catalog = new SceneCatalog()
            .Add("A", scene =>
            {
                hidden = scene.Create("hidden");
                hidden.Tag = "Player";
                hidden.SetSwitchedOn(false);
                var keeper = scene.Create("keeper");
                keeper.Tag = "Keep";
                keeper.Add<RecordingScript>();
            })
            .Add("B", scene => scene.Create("b"));
        using var game = new EngineFixture(catalog);
        // The tagged object exists but is switched off, so the search must pass over it.
        Assert.Null(game.Host.Scenes.FirstTagged("Player"));
        hidden!.SetSwitchedOn(true);
        Assert.Same(hidden, game.Host.Scenes.FirstTagged("Player"));

        var keeper = game.Host.Scenes.FirstTagged("Keep")!;
        game.Host.Scenes.KeepAcrossLoads(keeper);
        game.Host.Scenes.Load("B");
        game.Frames(1);
        Assert.Equal("B", game.Host.Scenes.Active.Name);
        // The same object, not a rebuilt one: scene B has nothing with this tag.
        Assert.Same(keeper, game.Host.Scenes.FirstTagged("Keep"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(hidden.IsDestroyed);
    }

    [Fact]
    public void World_transform_follows_the_parent()
    {
        var catalog = new SceneCatalog().Add("A", _ => { });
        using var game = new EngineFixture(catalog);
        // Objects are added straight to the running scene and no frame is stepped, so the poses
        // must be right as soon as they are read.
        var scene = game.Host.Scenes.Active;
        var parent = scene.Create("p");
        parent.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.LocalRotation = Cragmoor.Platform.Mathematics.Angles.FromEulerDegrees(0, 90, 0);
        var child = scene.Create("c", parent);
        child.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        // Yaw +90 turns forward (+z) to +x.
        AssertNear(new System.Numerics.Vector3(12, 0, 0), child.Position);
        AssertNear(System.Numerics.Vector3.UnitX, child.Forward);
        // Detaching must rewrite the local pose; if the old one were kept, the child would jump to
        // (0, 0, 2).
        child.SetParent(null, keepWorldPose: true);
        AssertNear(new System.Numerics.Vector3(12, 0, 0), child.Position);
        AssertNear(System.Numerics.Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void A_removed_attachment_is_deactivated_destroyed_and_stays_gone()
    {
        RecordingScript? script = null;
        var catalog = new SceneCatalog().Add("A", scene => script = scene.Create("thing").Add<RecordingScript>(s => s.Label = "s"));
        using var game = new EngineFixture(catalog);
        game.Frames(1);
        var owner = script!.Owner;

        owner.Remove(script);
        // Toggling a removed script must not bring it back: the journal ends at destroyed, with no
        // second activation.
        script.Enabled = false;
        script.Enabled = true;
        game.Frames(2);

        Assert.Equal(new[] { "s:created@0", "s:activated@0", "s:first@1", "s:deactivated@1", "s:destroyed@1" }, script.Journal);
        Assert.Empty(owner.Attachments);
        Assert.False(script.IsLive);
        Assert.Equal(1, script.FrameCount);
    }

    /// <summary>
    /// Compares by distance, since a quarter turn in floats does not land exactly on whole numbers.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("a later root")]
    [InlineData("a child")]
    [InlineData("a switched-on object under a switched-off one")]
    public void A_creation_hook_reaches_every_live_object_of_the_scene_and_only_those(string where)
    {
        var clip = new SoundClip("horn", new float[441]);
        var catalog = new SceneCatalog().Add("A", scene =>
        {
            var first = scene.Create("first");
            // Each arm makes the target after the first object. In the last one the object's own
            // switch is on but its parent's is off, so it is not live and its sound must not play.
            var target = where switch
            {
                "a later root" => scene.Create("later"),
                "a child" => scene.Create("child", first),
                _ => scene.Create("hidden", SwitchedOff(scene.Create("off"))),
            };
            var horn = target.Add<SoundEmitter>();
            // Added first, so its creation hook runs before any other object's.
            first.Add<RecordingScript>(s => s.OnCreatedDo = _ => horn.PlayOver(clip));
        });
        using var game = new EngineFixture(catalog);
        // No frame is needed: the creation hooks ran while the fixture was starting the host.
        var played = game.Host.Audio.DrainPlayed();
        if (where.StartsWith("a switched-on", StringComparison.Ordinal)) Assert.Empty(played);
        else Assert.Equal(new[] { "horn" }, played);
    }

    /// <summary>
    /// Returns the object so that it can be passed straight on as a parent.
    /// </summary>
    private static SceneObject SwitchedOff(SceneObject obj)
    {
        obj.SetSwitchedOn(false);
        return obj;
    }
}
