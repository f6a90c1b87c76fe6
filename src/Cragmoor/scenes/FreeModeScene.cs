/*
 * Assembles the free-drive scene from data prepared beforehand: Build lays down the moor, the
 * parked vehicles, the goal flag, two cameras and the manager, then hands the last pieces to
 * BuildHud for the overlays. Objects refer to one another directly, so order matters: the vehicle
 * array is filled before the cameras and manager receive it, and the flag script, made before the
 * manager, gets its manager and labels afterwards. Buttons reach the manager through method names
 * bound with nameof. Scripts added here do the work once the scene runs; this code only creates
 * and wires them.
 */
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Level;
using Cragmoor.Maps;
using Cragmoor.Menus;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Vehicle;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// "FreeMode": the whole moor, the six vehicles (the chosen one driven), a chase and a dashboard
/// camera, the driving controls, and the pause, skip and settings overlays.
/// </summary>
public static class FreeModeScene
{
    /// <summary>
    /// Ties the scene's name to its two stages: MakeForFreeDrive produces the MoorPreparation, and
    /// Build turns that into scene objects.
    /// </summary>
    public static SceneDefinition Definition => SceneDefinition.Create(SceneNames.FreeMode, MoorPreparation.MakeForFreeDrive, Build);

    /// <summary>
    /// Expects ready.Designs to hold at least VehicleModels.Count entries, in the order the
    /// vehicles are to be numbered.
    /// </summary>
    public static void Build(Scene scene, MoorPreparation ready)
    {
        var world = ready.World;
        world.Build(scene);

        // ---- vehicles ----
        var fleet = scene.Create("Vehicles");
        var cars = new SceneObject?[VehicleModels.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            // The index is the link between design and vehicle: cars[i] comes from Designs[i], so
            // reordering either changes which vehicle a number selects.
            var car = VehicleFactory.Build(scene, fleet, ready.Designs[i]);
            // The vehicles stay switched off and without a pose of their own; the manager is given
            // both the array and the start marker below.
            car.SetSwitchedOn(false);
            cars[i] = car;
        }
        var start = world.Routes.FreeDriveStart;
        var levelstart = scene.Create("LevelStart");
        // Only X and Z of the route's pose are used; the height comes from the terrain, so the
        // start follows the ground if the moor's shape changes.
        float ground = world.Terrain.HeightAt(start.Position.X, start.Position.Z);
        // The 1.2 lift keeps the marker off the surface: with ground at 10, it stands at 11.2.
        levelstart.Position = new Vector3(start.Position.X, ground + 1.2f, start.Position.Z);
        levelstart.Rotation = start.Rotation;

        // ---- the flag to reach ----
        var flagAt = world.Routes.FreeDriveFlag;
        var flag = scene.Create("GoalFlag");
        flag.Position = new Vector3(flagAt.X, world.Terrain.HeightAt(flagAt.X, flagAt.Z), flagAt.Z);
        flag.Add<MeshView>(v => v.Mesh = FlagMeshes.Pole);
        var cloth = scene.Create("Cloth", flag);
        // Local to the flag, so the cloth moves with it and hangs 0.2 below the top of the mast.
        cloth.LocalPosition = new Vector3(0f, FlagMeshes.MastHeight - 0.2f, 0f);
        cloth.Add<MeshView>(v => { v.Mesh = FlagMeshes.Cloth; v.Unlit = true; });
        var beacon = scene.Create("Beacon", flag);
        beacon.Add<MeshView>(v => { v.Mesh = FlagMeshes.Beacon; v.Unlit = true; v.CastsShadow = false; v.Color = new Rgba(255, 255, 255, 175); });
        // The zone that counts as reaching the flag only reports overlaps, so vehicles drive
        // through it. It is 8 high and centred 3 up, so it runs from 1 below the flag's foot to 7
        // above, which covers uneven ground.
        flag.Add<BoxCollider>(b => { b.OverlapOnly = true; b.Size = new Vector3(14f, 8f, 14f); b.Offset = new Vector3(0f, 3f, 0f); });
        flag.Add<SoundEmitter>();
        // Kept in a variable because the script is completed in steps: its manager is set below,
        // and its best-time and celebration labels in BuildHud.
        var flagScript = flag.Add<FreeDriveFlag>(f => { f.banner = cloth; f.fanfare = SoundLibrary.Fanfare; });

        // ---- cameras ----
        var chase = scene.Create("OutSideCamera");
        chase.Tag = Tags.MainCamera;
        // The offset is along world axes, not the start's heading: a marker at (100, 11.2, 50)
        // puts the camera at (100, 15.2, 42).
        chase.Position = levelstart.Position + new Vector3(0f, 4f, -8f);
        chase.Add<CameraView>(c => { c.FieldOfView = 62f; c.Near = 0.2f; c.Far = 410f; });
        chase.Add<ChaseFieldOfView>();
        var follow = chase.Add<SmoothFollowCamera>(f => f.vehicles = cars);
        // Small props drop out at 120 and trees at 240, both well inside the camera's far plane of
        // 410, so distant ground is still drawn without them.
        chase.Add<DistanceCameraCulling>(c => c.layers = new()
        {
            new DistanceCullLayerData(OffroadWorld.SmallPropLayer, 120f),
            new DistanceCullLayerData(OffroadWorld.TreeLayer, 240f),
        });
        var dash = scene.Create("DashboardCamera");
        // The near plane is 0.05 against the chase camera's 0.2, because the cockpit is much
        // closer to this camera.
        dash.Add<CameraView>(c => { c.FieldOfView = 72f; c.Near = 0.05f; c.Far = 410f; c.Priority = 10; });
        dash.Add<ChaseFieldOfView>(f => f.wider = 10f);
        // The mount is found by child name, so the vehicle designs must keep a child called
        // DashboardCameraChild's value.
        dash.Add<MountFollow>(m => m.mountChild = VehicleDesign.DashboardCameraChild);
        dash.Add<DistanceCameraCulling>(c => c.layers = new()
        {
            new DistanceCullLayerData(OffroadWorld.SmallPropLayer, 100f),
            new DistanceCullLayerData(OffroadWorld.TreeLayer, 220f),
        });
        // Driving begins in the chase view, so this camera and its overlays all start switched
        // off.
        dash.SetSwitchedOn(false);

        // ---- manager ----
        var managerObject = scene.Create("FreeModeGameManager");
        managerObject.Add<SoundEmitter>();
        var manager = managerObject.Add<FreeModeGameManager>(m =>
        {
            // BicycleList and vehicles are given the same array, and OutSideCamera and maincamea
            // the same camera; change each pair together.
            m.BicycleList = cars;
            m.vehicles = cars;
            m.levelstart = levelstart;
            m.OutSideCamera = chase;
            m.maincamea = chase;
            m.cameradash = dash;
            m.click = SoundLibrary.Click;
        });
        // Closes the loop between flag and manager, which could not be done earlier as the manager
        // did not exist yet.
        flagScript.manager = manager;
        var streaks = scene.Create("SpeedStreaks", managerObject).Add<ParticleEmitter>();
        managerObject.Add<SpeedEffect>(s => s.streaks = streaks);
        managerObject.Add<ParticleEmitter>();
        managerObject.Add<MudSpray>();
        managerObject.Add<DaylightBeams>();

        BuildHud(scene, world, manager, flag, flagScript, new SceneObject?[] { chase, dash });
    }

    /// <summary>
    /// Fills in the manager's and flag script's remaining references while it builds the panels, so
    /// both must exist before the call.
    /// </summary>
    private static void BuildHud(Scene scene, OffroadWorld world, FreeModeGameManager manager, SceneObject flag, FreeDriveFlag flagScript, SceneObject?[] cameras)
    {
        var hud = UiKit.Screen(scene, "Hud", Rgba.Clear, blocksPointer: false).Owner;
        var driveAds = AdPlacements.Placement(hud);

        // Dashboard view overlays: a dark cowl along the bottom and a lit gauge.
        var cowl = UiKit.Child(hud, "DashboardCowl");
        // Lets the pointer through, so the strip does not swallow presses meant for controls in
        // the same area.
        cowl.Add<UiPanel>(p => { p.Rect = UiKit.BottomStrip(120f); p.Color = new Rgba(14, 14, 16, 235); p.BlocksPointer = false; });
        cowl.SetSwitchedOn(false);
        manager.blackcam = cowl;
        var gauge = UiKit.Panel(hud, "DashboardGauge", UiRect.At(0.5f, 1f, 260f, 96f, 0f, -70f)).Owner;
        gauge.Get<UiPanel>()!.Color = new Rgba(8, 40, 24, 230);
        var gaugeLabel = UiKit.Label(gauge, "Speed", "0 km/h", UiRect.Fill, 44f, new Rgba(120, 255, 150));
        gauge.Add<SpeedReadout>(s => s.label = gaugeLabel);
        gauge.SetSwitchedOn(false);
        manager.greencam = gauge;

        var speedCard = UiKit.Panel(hud, "SpeedCard", UiRect.At(0f, 0f, 220f, 70f, 130f, 55f)).Owner;
        var speedLabel = UiKit.Label(speedCard, "Speed", "0 km/h", UiRect.Fill, 36f, UiKit.TitleInk);
        speedCard.Add<SpeedReadout>(s => s.label = speedLabel);
        manager.speedCard = speedCard;
        var flagCard = UiKit.Panel(hud, "FlagCard", UiRect.At(0f, 0f, 300f, 48f, 170f, 118f)).Owner;
        var flagLabel = UiKit.Label(flagCard, "FlagDistance", "", UiRect.Fill, UiKit.BodySize, UiKit.TitleInk);
        // Sits on the HUD root rather than the card, and measures to the flag object itself.
        hud.Add<FlagDistance>(f => { f.label = flagLabel; f.flag = flag; });
        // The vehicle's best to the flag, under its distance, for as long as there is one.
        var bestCard = UiKit.Panel(hud, "FlagBest", UiRect.At(0f, 0f, 300f, 38f, 170f, 166f)).Owner;
        flagScript.bestLine = UiKit.Label(bestCard, "Text", "", UiRect.Fill, UiKit.SmallSize, UiKit.TitleInk);
        flagScript.bestCard = bestCard;
        bestCard.SetSwitchedOn(false);
        // A tag over the flag itself, or at the screen's edge pointing to it.
        var flagTag = UiKit.Panel(hud, "FlagMarker", UiRect.At(0.5f, 0.3f, 150f, 44f));
        flagTag.Color = SignalPalette.Standard.FlagTag;
        // Reapplies the tag's colour from whichever palette the callback is handed; the line above
        // only sets the standard one.
        SignalPaint.On(flagTag.Owner, p => flagTag.Color = p.FlagTag);
        flagTag.BlocksPointer = false;
        var flagTagLabel = UiKit.Label(flagTag.Owner, "Text", "Flag", UiRect.Fill, UiKit.SmallSize, UiKit.TitleInk);
        flagTag.Owner.SetSwitchedOn(false);
        // The script lives on the HUD, not on the marker, which starts switched off. It receives
        // both cameras because the player can change view.
        hud.Add<WorldTag>(t =>
        {
            t.target = flag;
            t.lift = FlagMeshes.MastHeight;
            t.caption = "Flag";
            t.marker = flagTag.Owner;
            t.label = flagTagLabel;
            t.cameras = cameras;
            t.hud = hud;
        });

        CourseMapHud.Build(hud, world, CourseMapHud.FreeDriveTop, flag);

        // Shown for a few seconds when the flag is reached, before the result screen.
        var party = UiKit.Panel(hud, "Celebration", UiRect.At(0.5f, 0f, 640f, 170f, 0f, 190f)).Owner;
        party.Get<UiPanel>()!.Color = new Rgba(150, 36, 24, 230);
        UiKit.Title(party, "Heading", "Flag reached!", UiRect.At(0.5f, 0f, 600f, 60f, 0f, 48f), UiKit.HeadingSize);
        var partyTime = UiKit.Label(party, "Time", "", UiRect.At(0.5f, 0f, 600f, 40f, 0f, 100f), UiKit.BodySize, UiKit.TitleInk);
        var partyBest = UiKit.Label(party, "Best", "", UiRect.At(0.5f, 0f, 600f, 34f, 0f, 140f), UiKit.SmallSize + 2f, UiKit.TitleInk);
        party.SetSwitchedOn(false);
        flagScript.celebration = party;
        flagScript.celebrationTime = partyTime;
        flagScript.celebrationBest = partyBest;

        // Top right: camera, reset, skip and pause.
        string[] captions = { "Camera", "Reset", "Skip", "Pause" };
        // Matched to captions by position: entry i is the handler for button i, so both arrays
        // must keep the same length and order.
        string[] handlers =
        {
            nameof(FreeModeGameManager.switchCameraFunction), nameof(FreeModeGameManager.ResetCar1),
            nameof(FreeModeGameManager.skipLevelButtonClick), nameof(FreeModeGameManager.PauseButton),
        };
        // Must follow the position of "Skip" in captions, or another button would open the skip
        // dialog.
        var skipButtonIndex = 2;
        var skipDialog = HudKit.Dialog(scene, "SkipDialog", "Skip this drive?", "You earn nothing for a skipped drive.",
            ("Skip", manager, nameof(FreeModeGameManager.skipLevelyesButton)),
            ("Keep driving", manager, nameof(FreeModeGameManager.skipLevelNoButton)));
        var skipSwitch = skipDialog.Add<PanelSwitch>();
        for (int i = 0; i < captions.Length; i++)
        {
            // Counts back from the right edge in steps of 160, leaving 10 between buttons 150
            // wide: Camera sits at -580, Reset at -420, Skip at -260 and Pause at -100.
            var b = UiKit.Button(hud, captions[i] + "Button", captions[i], UiRect.At(1f, 0f, 150f, 56f, -100f - (captions.Length - 1 - i) * 160f, 48f), primary: i == 3);
            b.Clicked.Bind(manager, handlers[i]);
            // Skip has two listeners: the manager's handler, bound above, and this one, which
            // shows the dialog.
            if (i == skipButtonIndex) b.Clicked.Bind(skipSwitch, nameof(PanelSwitch.Show));
        }
        // The no button closes the dialog as well as resuming.
        var noButton = skipDialog.FindChild("Keep drivingButton")!.Get<UiButton>()!;
        // The button is looked up by its caption plus "Button", so rewording "Keep driving" in the
        // dialog without changing the lookup makes it fail while the scene is built.
        noButton.Clicked.Bind(skipSwitch, nameof(PanelSwitch.Hide));

        // Settings: show or hide the on-screen pedals (keyboard and gamepad always drive).
        var settings = UiKit.Panel(hud, "Settings", UiRect.At(1f, 0f, 330f, 56f, -185f, 116f)).Owner;
        var toggle = UiKit.Toggle(settings, "PedalsToggle", UiRect.At(0f, 0.5f, 40f, 40f, 36f, 0f), on: true);
        toggle.Caption = "On-screen pedals";
        manager.settingtoggle = toggle;

        // Driving controls: input only counts while this object is shown.
        var controls = UiKit.Group(hud, "DrivingControls", UiRect.Fill).Owner;
        // A group of its own inside the controls, so hiding the pedals leaves the controls object
        // shown and keyboard and gamepad input still counts.
        var pedals = UiKit.Group(controls, "Pedals", UiRect.Fill).Owner;
        var pedalSwitch = pedals.Add<PanelSwitch>();
        toggle.Changed.Bind(manager, nameof(FreeModeGameManager.SettingTootgle));
        // Changed drives two listeners: the manager's setting and the visibility of the pedals.
        // The toggle starts on, matching the pedals, which start shown.
        toggle.Changed.Bind(pedalSwitch, nameof(PanelSwitch.ShowWhile));
        HudKit.DrivingPedals(pedals, controls);

        // Pause menu.
        var pause = HudKit.Dialog(scene, "PauseMenu", "Paused", "The moor will wait.",
            ("Resume", manager, nameof(FreeModeGameManager.resumeFunction)),
            ("Restart", manager, nameof(FreeModeGameManager.restart)),
            ("Main menu", manager, nameof(FreeModeGameManager.Menu)));
        manager.pauseMenu = pause;
        AdPlacements.PausePanel(pause, driveAds);
        SettingsOpener.AddToPause(pause, AdPlacements.BesideRectangle(0.5f, AdPlacements.BesideWidth, 400f));

        var loading = LoadingPanel.Build(scene);
        manager.Loading = loading;

        // Up while the meshes of the moor reach the GPU over the first frames.
        var warmup = UiKit.Screen(scene, "DrawWarmup", UiKit.Backdrop, drawOrder: 40).Owner;
        var warmupCard = UiKit.Panel(warmup, "Card", UiRect.Centered(560f, 260f)).Owner;
        UiKit.Title(warmupCard, "Title", "Out to the moor", UiRect.At(0.5f, 0f, 520f, 70f, 0f, 56f), UiKit.HeadingSize);
        UiKit.Image(warmupCard, "Spinner", Pictures.Spinner, UiRect.At(0.5f, 0.5f, 64f, 64f, 0f, 20f)).Owner.Add<Spinner>();
        warmup.Add<DrawWarmupCover>();

        // Added last because it needs the skip dialog, the loading panel and the warm-up cover,
        // the latter two passed as blockers.
        hud.Add<BackKeyPause>(b => { b.manager = manager; b.dialog = skipDialog; b.blockers = new SceneObject?[] { loading, warmup }; });
    }
}
