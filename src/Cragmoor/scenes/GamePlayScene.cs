using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Level;
using Cragmoor.Maps;
using Cragmoor.Menus;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Vehicle;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// "GamePlay": a level on the moor. The six vehicles, a spawn point and a course per level, the chase
/// camera, and the HUD: clock, score, start countdown, how-to-play panel, driving controls, pause menu,
/// crash banner and loading panel. The manager comes last, so everything it reaches is live when it starts.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// Each level's clock, tuned with the course bot in vehicle 1: it finishes with about a quarter of it
    /// left and never under 20 s (bench "coursebot"). Jump level n runs on level n's clock.
    /// </summary>
    public static readonly float[] LevelTimes = { 80f, 100f, 90f, 105f, 95f, 120f, 115f, 130f, 100f, 140f };

    /// <summary>The next gate's tag: violet, apart from the yellow arrow and free drive's orange flag tag; its white edge holds on a pale sky.</summary>
    public static readonly Rgba GateTagFill = SignalPalette.Standard.GateTag;
    public static readonly Rgba GateTagEdge = new(255, 255, 255, 235);
    public const float GateTagHideWithin = 14f;

    /// <summary>The countdown sits this far below the screen's middle (reference pixels), over the vehicle, under the arrow.</summary>
    public const float CountdownDrop = 20f;

    /// <summary>The score effect sits this far below the middle: between the vehicle and the speed readout, clear of the arrow.</summary>
    public const float ScoreBadgeDrop = 205f;

    /// <summary>A brighter green than the buttons' on the dark plate.</summary>
    public static readonly Rgba ScoreInk = new(110, 224, 128);

    /// <summary>
    /// How far above the ground a spawn pose sits: the tallest vehicle's wheels just clear the ground there, so no
    /// vehicle starts with its wheels in it and the others settle onto theirs from as low as that allows.
    /// </summary>
    public static float SpawnLift { get; } =
        Enumerable.Range(1, VehicleModels.Count).Max(n => VehicleModels.Build(n).Handling.GroundClearance) + 0.05f;

    public static SceneDefinition Definition => SceneDefinition.Create(SceneNames.GamePlay, MoorPreparation.Make, Build);

    public static void Build(Scene scene, MoorPreparation ready)
    {
        var world = ready.World;
        world.Build(scene);
        var routes = world.Routes;

        // ---- vehicles: all parked at the free-drive start, which is where mode 2 drives them from ----
        var fleet = scene.Create("Vehicles");
        var cars = new SceneObject?[VehicleModels.Count];
        var freeStart = Lifted(world, routes.FreeDriveStart);
        for (int i = 0; i < cars.Length; i++)
        {
            var car = VehicleFactory.Build(scene, fleet, ready.Designs[i]);
            car.Position = freeStart.Position;
            car.Rotation = freeStart.Rotation;
            car.SetSwitchedOn(false);
            cars[i] = car;
        }

        // ---- spawn points and courses, one per level ----
        var spawns = scene.Create("Spawnpoints");
        var courses = scene.Create("Courses");
        var levels = new LevelInfo[routes.Courses.Count];
        for (int i = 0; i < levels.Length; i++)
        {
            var course = routes.Courses[i];
            var spawn = scene.Create($"Spawn{i + 1}", spawns);
            spawn.Position = OnGround(world, course.Start.Position);
            spawn.Rotation = course.Start.Rotation;
            var pose = scene.Create("StartPose", spawn);
            var lifted = Lifted(world, course.Start);
            pose.Position = lifted.Position;
            pose.Rotation = lifted.Rotation;

            var parent = scene.Create($"Course {i + 1}", courses);
            var end = FinishFlag(scene, parent, OnGround(world, course.Finish.Position), course.Finish.Rotation);
            levels[i] = new LevelInfo
            {
                levelno = course.Name,
                startPoint = pose,
                EndPoint = end,
                levelTime = i < LevelTimes.Length ? LevelTimes[i] : LevelTimes[^1],
            };
            CourseObjects.Build(scene, world, course, parent, levels[i]);
            parent.SetSwitchedOn(false);
        }
        var oldLevels = scene.Create("OldLevels");
        CourseDressing.Build(scene, world, oldLevels);
        var jumpLevels = scene.Create("JumpLevels");
        JumpDressing.Build(scene, world, jumpLevels);

        // ---- chase camera ----
        var chase = scene.Create("OutSideCamera");
        chase.Tag = Tags.MainCamera;
        chase.Position = freeStart.Position + new Vector3(0f, 4f, -8f);
        chase.Add<CameraView>(c => { c.FieldOfView = 62f; c.Near = 0.2f; c.Far = 410f; });
        chase.Add<ChaseFieldOfView>();
        chase.Add<SmoothFollowCamera>(f => { f.vehicles = cars; f.distance = 8.18f; f.height = 4.62f; });
        chase.Add<ChaseStart>();
        chase.Add<DistanceCameraCulling>(c => c.layers = new()
        {
            new DistanceCullLayerData(OffroadWorld.SmallPropLayer, 120f),
            new DistanceCullLayerData(OffroadWorld.TreeLayer, 240f),
        });

        CourseObjects.Arrow(scene);
        CourseScripts(scene, cars, chase);

        // ---- the record run's ghost, and the recording of this run for the next one's ----
        var ghost = scene.Create("Ghost");
        ghost.Add(new Records.GhostCar { designs = ready.Designs });
        ghost.Add<Records.GhostRecorder>();

        // ---- manager: made now, placed last, so everything it reaches is live when it starts ----
        var manager = new GameManagerScript
        {
            OutSideCamera = chase,
            Cars = cars,
            loaderspawnobj = spawns,
            levels = levels,
            jumplevels = jumpLevels,
            oldlevels = oldLevels,
            click = SoundLibrary.Click,
            Counter_SOUND = SoundLibrary.Countdown,
        };
        BuildHud(scene, manager, chase, world);
        var managerObject = scene.Create("GameManagerScript");
        managerObject.Add<SoundEmitter>();
        managerObject.Add(manager);
        managerObject.Add<Level.Timer>();
    }

    /// <summary>The course handler, progress and prop tally on every vehicle, with their effects, badges and sounds.</summary>
    private static void CourseScripts(Scene scene, SceneObject?[] cars, SceneObject chase)
    {
        var root = UiKit.Screen(scene, "CourseEffects", Rgba.Clear, drawOrder: 5, blocksPointer: false).Owner;
        SceneObject Pop(string name, string text, float dx, float dy, float size, Rgba ink)
        {
            var label = UiKit.Label(root, name, text, UiRect.Centered(420f, 120f, dx, dy), size, ink);
            label.Owner.Add<CountdownPop>(p => { p.label = label; p.size = size; });
            label.Owner.SetSwitchedOn(false);
            return label.Owner;
        }
        // The score effect on a dark plate, so it reads on grass, track and sky alike; the text pops, the plate stands.
        var scorePlate = UiKit.Panel(root, "ScoreParticalAnimation", UiRect.Centered(200f, 110f, 0f, ScoreBadgeDrop));
        scorePlate.CornerRadius = 30f;
        scorePlate.Color = UiKit.PanelFill.WithAlpha((byte)225);
        scorePlate.BlocksPointer = false;
        var scoreEffect = scorePlate.Owner;
        var scoreText = UiKit.Label(scoreEffect, "Text", "+10", UiRect.Centered(420f, 120f), 96f, ScoreInk);
        scoreEffect.Add<CountdownPop>(p => { p.label = scoreText; p.size = 96f; });
        scoreEffect.SetSwitchedOn(false);
        var foot = Pop("foot", "+10", 260f, -60f, 72f, UiKit.Accent);
        var tri = Pop("tri", "+20", 260f, -60f, 72f, UiKit.Accent);
        var vlc = Pop("vlc", "+20", 260f, -60f, 72f, new Rgba(120, 200, 255));
        var hits = new List<SceneObject?>
        {
            Pop("Hit Boom", "Boom!", -260f, -60f, 64f, UiKit.TitleInk),
            Pop("Hit Wham", "Wham!", -260f, -60f, 64f, UiKit.TitleInk),
            Pop("Hit Smash", "Smash!", -260f, -60f, 64f, UiKit.TitleInk),
        };
        var sounds = scene.Create("CourseSounds");
        var checkpointSound = scene.Create("checkpoint", sounds).Add<SoundEmitter>(e => e.Clip = SoundLibrary.Checkpoint);
        var ballSound = scene.Create("ballhit", sounds).Add<SoundEmitter>(e => e.Clip = SoundLibrary.BallHit);
        var fallen = scene.Find(CourseDressing.FallenTargetName);
        foreach (var car in cars)
        {
            if (car is null) continue;
            car.Add(new Courses.checkp
            {
                particls = hits,
                ScoreParticalAnimation = scoreEffect,
                ballhit = ballSound,
                checkpoint = checkpointSound,
                mainCamera = chase,
            });
            car.Add<Courses.LookAtCheckPoint>();
            car.Add(new Courses.GetPoints { foot = foot, tri = tri, vlc = vlc, targetTemplate = fallen });
        }
    }

    private static Vector3 OnGround(OffroadWorld world, Vector3 at) => new(at.X, world.Terrain.HeightAt(at.X, at.Z), at.Z);

    private static (Vector3 Position, Quaternion Rotation) Lifted(OffroadWorld world, WorldPose pose) =>
        (OnGround(world, pose.Position) + new Vector3(0f, SpawnLift, 0f), pose.Rotation);

    private static SceneObject FinishFlag(Scene scene, SceneObject parent, Vector3 at, Quaternion rotation)
    {
        var flag = scene.Create("Finish", parent);
        flag.Position = at;
        flag.Rotation = rotation;
        flag.Add<MeshView>(v => v.Mesh = FlagMeshes.Pole);
        var cloth = scene.Create("Cloth", flag);
        cloth.LocalPosition = new Vector3(0f, 5.2f, 0f);
        cloth.Add<MeshView>(v => { v.Mesh = FlagMeshes.Cloth; v.Unlit = true; });
        return flag;
    }

    /// <summary>The split readout: its plate (shown at a gate) with the difference, and under it what it is measured against.</summary>
    private static void SplitPlate(SceneObject root)
    {
        var readoutObject = UiKit.Group(root, "SplitReadout", UiRect.At(0.5f, 0f, 440f, 100f, 0f, 66f)).Owner;
        var plate = UiKit.Panel(readoutObject, "Plate", UiRect.At(0.5f, 0f, 280f, 64f, 0f, 32f));
        plate.BlocksPointer = false;
        var text = UiKit.Label(plate.Owner, "Text", "", UiRect.Fill, 36f, UiKit.TitleInk);
        // The caption on a dark strip of its own: it must read on a pale sky as on the moor.
        var strip = UiKit.Panel(plate.Owner, "Caption", UiRect.At(0.5f, 1f, 360f, 30f, 0f, 22f));
        strip.BlocksPointer = false;
        strip.CornerRadius = 8f;
        var caption = UiKit.Label(strip.Owner, "Text", "", UiRect.Fill, 20f, UiKit.BodyInk);
        var readout = readoutObject.Add<SplitReadout>(r =>
        {
            r.plate = plate;
            r.text = text;
            r.caption = caption;
            r.captionStrip = strip.Owner;
        });
        SignalPaint.On(readoutObject, readout.Repaint);
    }

    /// <summary>The HUD, wired to the manager; made before the manager's object so it is live when the manager starts.</summary>
    private static void BuildHud(Scene scene, GameManagerScript m, SceneObject chase, OffroadWorld world)
    {
        var root = UiKit.Screen(scene, "Hud", Rgba.Clear, blocksPointer: false).Owner;
        // No banner over a level or its countdown.
        var driveAds = AdPlacements.Placement(root);

        // Top left: the clock and the score.
        var timebg = UiKit.Panel(root, "timebg", UiRect.At(0f, 0f, 230f, 64f, 135f, 48f)).Owner;
        // Caption and value in boxes that do not overlap, so larger text sizes never run them together.
        UiKit.Label(timebg, "Caption", "Time", UiRect.At(0f, 0.5f, 72f, 40f, 48f, 0f), UiKit.SmallSize, UiKit.QuietInk);
        m.timeRemaning = UiKit.Label(timebg, "timeRemaning", "", UiRect.At(1f, 0.5f, 134f, 50f, -75f, 0f), 36f, UiKit.TitleInk);
        m.timebg = timebg;
        var coinbg = UiKit.Panel(root, "coinbg", UiRect.At(0f, 0f, 200f, 64f, 360f, 48f)).Owner;
        UiKit.Label(coinbg, "Caption", "Score", UiRect.At(0f, 0.5f, 80f, 40f, 52f, 0f), UiKit.SmallSize, UiKit.QuietInk);
        m.scoreshow = UiKit.Label(coinbg, "scoreshow", "0", UiRect.At(1f, 0.5f, 100f, 50f, -58f, 0f), 36f, UiKit.TitleInk);
        m.coinbg = coinbg;

        // Top centre, level with the clock: each gate's split against the record, for a few seconds.
        SplitPlate(root);

        var speedCard = UiKit.Panel(root, "SpeedCard", UiRect.At(0.5f, 1f, 200f, 56f, 0f, -44f)).Owner;
        var speed = UiKit.Label(speedCard, "Speed", "0 km/h", UiRect.Fill, 30f, UiKit.TitleInk);
        speedCard.Add<SpeedReadout>(s => s.label = speed);

        // A tag over the next gate, or at the screen's edge pointing to it: the arrow points at the finish
        // across the fields, the tag along the track. Violet with square corners, unlike the arrow and flag.
        var gateTag = UiKit.Panel(root, "GateTag", UiRect.At(0.5f, 0.3f, 170f, 46f));
        gateTag.Color = GateTagFill;
        SignalPaint.On(gateTag.Owner, p => gateTag.Color = p.GateTag);
        gateTag.CornerRadius = 6f;
        gateTag.Border = GateTagEdge;
        gateTag.BorderWidth = 3f;
        gateTag.BlocksPointer = false;
        var gateTagLabel = UiKit.Label(gateTag.Owner, "Text", "", UiRect.Fill, UiKit.SmallSize, UiKit.TitleInk);
        gateTag.Owner.SetSwitchedOn(false);
        var gateTagScript = root.Add<WorldTag>(t =>
        {
            t.marker = gateTag.Owner;
            t.label = gateTagLabel;
            t.cameras = new SceneObject?[] { chase };
            t.hud = root;
            t.hideWithin = GateTagHideWithin;
        });
        root.Add<Courses.NextGateTag>(n => { n.tag = gateTagScript; n.gateLift = CourseObjects.GateHeight; n.finishLift = FlagMeshes.MastHeight; });
        CourseMapHud.Build(root, world);

        // The start countdown: its text pops in each time it shows, and its object carries the beep. On a dark
        // plate over the vehicle, which stands still until "GO": clear of the arrow above it and of a pale sky.
        var counter = UiKit.Group(root, "counter", UiRect.Centered(480f, 220f, 0f, CountdownDrop)).Owner;
        var plate = UiKit.Panel(counter, "Plate", UiRect.Centered(280f, 190f));
        plate.CornerRadius = 36f;
        plate.Color = UiKit.PanelFill.WithAlpha((byte)230);
        plate.BlocksPointer = false;
        var goText = UiKit.Label(counter, "GoText", "3", UiRect.Fill, 150f, UiKit.TitleInk);
        goText.Owner.Add<SoundEmitter>();
        goText.Owner.Add<CountdownPop>(p => { p.label = goText; p.size = 150f; });
        m.counter = counter;
        m.GoText = goText;

        // Driving controls: input only counts while they are shown, and they are hidden until "GO".
        var controls = UiKit.Group(root, "controls", UiRect.Fill).Owner;
        HudKit.DrivingPedals(controls, controls);
        UiKit.Button(controls, "ResetButton", "Reset", UiRect.At(1f, 0f, 150f, 56f, -260f, 48f), primary: false)
            .Clicked.Bind(m, nameof(GameManagerScript.ResetCar1));
        UiKit.Button(controls, "PauseButton", "Pause", UiRect.At(1f, 0f, 150f, 56f, -100f, 48f))
            .Clicked.Bind(m, nameof(GameManagerScript.pauseFunction));
        m.controls = controls;

        m.pauseMenu = HudKit.Dialog(scene, "pauseMenu", "Paused", "The clock has stopped.",
            ("Resume", m, nameof(GameManagerScript.resumeFunction)),
            ("Restart", m, nameof(GameManagerScript.restart)),
            ("Main menu", m, nameof(GameManagerScript.Menu)));
        AdPlacements.PausePanel(m.pauseMenu, driveAds);
        SettingsOpener.AddToPause(m.pauseMenu, AdPlacements.BesideRectangle(0.5f, AdPlacements.BesideWidth, 400f));
        m.pauseLine = m.pauseMenu.FindChild("Line")!.Get<UiLabel>();

        var wasted = UiKit.Screen(scene, "Wasted", new Rgba(90, 8, 8, 120), drawOrder: 25).Owner;
        UiKit.Title(wasted, "Text", "Wrecked", UiRect.Centered(900f, 160f, 0f, -60f), 120f);
        wasted.SetSwitchedOn(false);
        m.Wasted = wasted;

        // Shown as the scene starts; the set-up hides it.
        var loading = LoadingPanel.Build(scene, shown: true);
        m.Loading = loading;

        // How to play, on the first run: above every other panel, so its button takes the click.
        var info = UiKit.Screen(scene, "info", UiKit.Dim, drawOrder: 40).Owner;
        var card = UiKit.Panel(info, "Card", UiRect.Centered(1040f, 540f)).Owner;
        card.Get<UiPanel>()!.Color = UiKit.PanelFill.WithAlpha((byte)250);
        UiKit.Title(card, "Heading", "How to drive", UiRect.At(0.5f, 0f, 900f, 60f, 0f, 56f), UiKit.HeadingSize);
        m.infoGoal = UiKit.Label(card, "Goal", "Pass every checkpoint and reach the flag before the clock runs out.",
            UiRect.At(0.5f, 0f, 960f, 40f, 0f, 112f), UiKit.BodySize, UiKit.BodyInk);
        string[] headings = { "Keyboard", "Gamepad", "On screen" };
        string[] lines =
        {
            "Up or W: throttle\nDown or S: brake, reverse\nLeft/Right or A/D: steer\nSpace: handbrake\nEscape: pause",
            "Right trigger: throttle\nLeft trigger: brake, reverse\nLeft stick: steer\nA or X: handbrake\nB: pause",
            "Gas and Brake pedals\n< and >: steer\nHandbrake\nPause\nReset: lifts the vehicle",
        };
        for (int i = 0; i < headings.Length; i++)
        {
            float dx = (i - 1) * 330f;
            UiKit.Label(card, headings[i], headings[i], UiRect.At(0.5f, 0f, 310f, 40f, dx, 176f), UiKit.BodySize, UiKit.Accent);
            UiKit.Label(card, headings[i] + "Keys", lines[i], UiRect.At(0.5f, 0f, 310f, 190f, dx, 296f), UiKit.SmallSize, UiKit.BodyInk, wrap: true);
        }
        UiKit.Button(card, "InfoButton", "Let's go", UiRect.At(0.5f, 1f, 260f, 64f, 0f, -52f))
            .Clicked.Bind(m, nameof(GameManagerScript.OnclickInfo));
        info.SetSwitchedOn(false);
        m.info = info;

        root.Add<BackKeyPause>(b => { b.manager = m; b.blockers = new SceneObject?[] { info, wasted, loading }; });
    }
}
