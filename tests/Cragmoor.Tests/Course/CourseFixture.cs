/*
 * Builds a reduced game scene for course tests: a vehicle with its scripts, ten courses of three
 * gates and a finish, and a bare level manager. The constructor stores the chosen mode and levels
 * before the start, because the scene reads them as it comes up, then runs one frame. Objects
 * passed through Named can be fetched by name from the indexer, and Enter moves the vehicle onto
 * one of them for a frame. Every zone and prop takes its place from NextSlot, which keeps them
 * apart.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Course;

/// <summary>
/// A small "GamePlay": the level manager, one vehicle carrying the course scripts, and course objects spaced
/// 40 m apart along x, so the vehicle enters exactly the one it is put on. Level 1 has three checkpoints.
/// </summary>
internal sealed class CourseFixture : IDisposable
{
    public const float LevelTime = 100f;
    /// <summary>
    /// High above and well behind the row of slots, so the parked vehicle touches none of the
    /// objects in it.
    /// </summary>
    private static readonly Vector3 Parking = new(0f, 50f, -200f);

    private readonly Dictionary<string, SceneObject> _objects = new();
    private int _slot;

    /// <summary>
    /// The dress callback runs inside the scene build, after the courses have taken their 40 slots,
    /// so the first object it places stands at x = 1640.
    /// </summary>
    public CourseFixture(int mode = 1, int level = 1, int jumpLevel = 6, Action<CourseFixture, Scene>? dress = null)
    {
        Game = new TestGame(SceneNames.GamePlay, () => new SceneCatalog()
            .Add(SceneNames.GamePlay, s => Build(s, dress))
            .Add(SceneNames.GameOver, s => { GameOverLoads++; s.Create("over"); })
            .Add(SceneNames.MainMenu, s => s.Create("menu")), beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
            h.Prefs.WriteInt(SaveKeys.Level, level);
            h.Prefs.WriteInt(SaveKeys.JumpLevel, jumpLevel);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });
        Game.Frame();
    }

    public TestGame Game { get; }
    public int GameOverLoads { get; private set; }
    public GameManagerScript Manager => Game.Find<GameManagerScript>();
    public SceneObject Car => this["car"];
    public checkp Handler => Car.Get<checkp>()!;
    public GetPoints Points => Car.Get<GetPoints>()!;
    public SceneObject this[string name] => _objects[name];

    private void Build(Scene scene, Action<CourseFixture, Scene>? dress)
    {
        // The build runs again whenever this scene is loaded, so names and slots start afresh
        // instead of pointing at objects of the previous scene.
        _objects.Clear();
        _slot = 0;
        var car = Named(scene.Create("car"));
        car.Tag = Tags.Player;
        car.Position = Parking;
        // Without gravity and following its transform, the vehicle stays exactly where a test puts
        // it.
        car.Add<RigidBody>(b => { b.HasGravity = false; b.FollowsTransform = true; b.NeverSleeps = true; });
        car.Add<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
        var view = Named(scene.Create("finishView", car));
        view.SetSwitchedOn(false);
        // These nine fillers come after finishView, which makes extras the eleventh child created
        // under the car; keep this order when adding children.
        for (int i = 1; i < 10; i++) scene.Create($"child{i}", car);
        var extras = scene.Create("extras", car);
        scene.Create("driver", extras);
        Named(scene.Create("beams", extras));
        var camera = Named(scene.Create("camera"));
        var effect = Named(scene.Create("scoreEffect"));
        effect.SetSwitchedOn(false);
        car.Add(new checkp
        {
            ScoreParticalAnimation = effect,
            checkpoint = Named(scene.Create("checkpointSound")).Add<SoundEmitter>(),
            ballhit = Named(scene.Create("ballSound")).Add<SoundEmitter>(),
            mainCamera = camera,
        });
        car.Add<LookAtCheckPoint>();
        var badges = new SceneObject[3];
        string[] badgeNames = { "foot", "tri", "vlc" };
        for (int i = 0; i < 3; i++)
        {
            badges[i] = Named(scene.Create(badgeNames[i]));
            badges[i].SetSwitchedOn(false);
        }
        car.Add(new GetPoints { foot = badges[0], tri = badges[1], vlc = badges[2] });

        var courses = scene.Create("courses");
        var levels = new LevelInfo[10];
        for (int l = 0; l < levels.Length; l++)
        {
            var course = scene.Create($"course{l + 1}", courses);
            var gates = new SceneObject?[3];
            for (int g = 0; g < gates.Length; g++)
            {
                gates[g] = Named(Trigger(scene, $"L{l + 1}gate{g + 1}", CourseTags.CheckPoint, course));
                // The first gate of each course is switched on, but its course is switched off
                // below, so no gate is live until a course is turned on.
                gates[g]!.SetSwitchedOn(g == 0);
            }
            var end = Named(Trigger(scene, $"L{l + 1}end", CourseTags.Finish, course));
            end.SetSwitchedOn(false);
            course.SetSwitchedOn(false);
            levels[l] = new LevelInfo { levelno = $"L{l + 1}", checkPoints = gates, EndPoint = end, levelTime = LevelTime };
        }
        var spawns = scene.Create("spawns");
        for (int l = 0; l < 10; l++) scene.Create("pose", scene.Create($"spawn{l + 1}", spawns)).Position = Parking;
        // Registers each HUD object the level manager's builder asks for, so tests can look it up
        // by name, as they do with "wasted".
        SceneObject Hud(string name, bool on)
        {
            var o = Named(scene.Create(name));
            o.SetSwitchedOn(on);
            return o;
        }
        BareLevelManager.Build(scene, new SceneObject?[] { car }, spawns, levels, Hud, () => dress?.Invoke(this, scene));
    }

    /// <summary>
    /// A second object with the same name replaces the first in the lookup.
    /// </summary>
    public SceneObject Named(SceneObject o)
    {
        _objects[o.Name] = o;
        return o;
    }

    /// <summary>A 4 m trigger cube in the next free slot along x.</summary>
    public SceneObject Trigger(Scene scene, string name, string tag, SceneObject? parent = null)
    {
        // Unlike Prop, this does not register the object; wrap the call in Named if a test is to
        // enter it by name.
        var o = scene.Create(name, parent);
        o.Tag = tag;
        o.Position = NextSlot();
        o.Add<BoxCollider>(c => { c.Size = new Vector3(4f); c.OverlapOnly = true; });
        return o;
    }

    /// <summary>A solid 1 m prop in the next free slot; with a body it is kinematic, as props wait on a course.</summary>
    public SceneObject Prop(Scene scene, string name, string tag, bool body = false)
    {
        var o = Named(scene.Create(name));
        o.Tag = tag;
        o.Position = NextSlot();
        if (body) o.Add<RigidBody>(b => { b.FollowsTransform = true; b.HasGravity = false; });
        o.Add<BoxCollider>(c => c.Size = new Vector3(1f));
        return o;
    }

    /// <summary>
    /// The counter goes up before it is used, so the first slot is x = 40. The vehicle reaches 1 m
    /// and a trigger 2 m along x, far less than the 40 m between slots.
    /// </summary>
    public Vector3 NextSlot() => new(40f * ++_slot, 0f, 0f);

    /// <summary>Puts the vehicle on the object for one frame, then parks it far away again.</summary>
    public void Enter(string name) => Enter(this[name]);

    /// <summary>
    /// No frame runs after the vehicle is parked again, so the game sees it leave on the next
    /// frame. Two calls in a row therefore take it straight from one object to the other.
    /// </summary>
    public void Enter(SceneObject o)
    {
        var body = Car.Get<RigidBody>()!;
        Car.Position = o.Position;
        body.Velocity = Vector3.Zero;
        Game.Frame();
        Car.Position = Parking;
        body.Velocity = Vector3.Zero;
    }

    public void Dispose() => Game.Dispose();
}
