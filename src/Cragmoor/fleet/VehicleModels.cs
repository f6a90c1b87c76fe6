/*
 * Turns a vehicle number into its meshes, handling figures and scene nodes. Recipe picks one of
 * six recipe methods, each returning a hull shape, colours, handling and delegates that add glass,
 * lamps and trim. Build runs those delegates in a set order and assembles a fresh VehicleDesign,
 * while Coarse hands out shared, cut-down meshes made on first request. Coordinates are metres
 * with +Z ahead, -X on the driver's side and Y measured from the ride height, so the ground lies
 * at minus GroundClearance. The static fields keep names and coarse meshes for the whole run, and
 * filling the names runs every recipe once.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>
/// The six vehicles, modelled in code. Each call builds fresh meshes, so every vehicle in a scene has a
/// body of its own to dent. Shapes differ in silhouette first (what a chase camera sees): a boxy 4x4, a
/// long pickup, an open buggy under a cage, a truck on huge wheels, a low hatch and a tall cab-over truck.
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// Must agree with the arms of the switch in Recipe. Raising it without a new arm makes Recipe
    /// throw while KeptNames is being filled, so the whole class fails to initialise.
    /// </summary>
    public const int Count = 6;

    /// <summary>Display names in vehicle order, without building any meshes.</summary>
    public static string[] Names => Enumerable.Range(1, Count).Select(n => Recipe(n).Name).ToArray();

    /// <summary>
    /// Names makes six new recipes on each read, so this copy lets NameOf answer with an array
    /// lookup. It is filled before the static fields below it, so a recipe method must not read
    /// SeeThrough or CoarseMeshes directly in its body.
    /// </summary>
    private static readonly string[] KeptNames = Names;

    /// <summary>A vehicle's display name by its number, or "vehicle N" for a number no vehicle has.</summary>
    public static string NameOf(int number) =>
        number >= 1 && number <= Count ? KeptNames[number - 1] : "vehicle " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A tint that changes nothing but marks a mesh as see-through, so it is drawn blended after the solid ones.</summary>
    public static readonly Rgba SeeThrough = new(255, 255, 255, 254);

    /// <summary>
    /// Throws ArgumentOutOfRangeException, through Recipe, for a number outside 1 to 6, whereas
    /// Coarse clamps such a number and NameOf returns a fallback text.
    /// </summary>
    public static VehicleDesign Build(int number)
    {
        var r = Recipe(number);
        var h = r.Handling;
        var shape = r.Shape;
        var body = HullBuilder.Build($"{r.Name} body", shape, r.Painter);
        // One wheel mesh serves all four wheel nodes and the design itself, and is also passed to
        // Trim, which may append it as a spare. It therefore has to exist before Trim runs.
        var wheel = WheelBuilder.Build($"{r.Name} wheel", h.WheelRadius, r.WheelWidth, r.Rim, r.RimShare, r.TreadShare);
        // Axle height in body space: radius less clearance. For the Tor Runner 0.40 - 0.30 = 0.10,
        // the same as the ArchCentreHeight in its shape. Where a recipe has arches, a change to
        // radius or clearance needs the same change there, or the wheels sit off-centre in them.
        float wheelY = h.WheelRadius - h.GroundClearance;
        // Half the track and half the wheelbase, so the mounts lie evenly about the origin. A
        // wheelbase of 2.40 puts the axles at z = 1.2 and -1.2, which the recipe's ArchCentres
        // must repeat.
        float x = h.TrackWidth * 0.5f, z = h.Wheelbase * 0.5f;
        // Front left, front right, rear left, rear right. The wheel nodes below index into this
        // order, and the design carries the same array.
        var mounts = new[] { new Vector3(-x, wheelY, z), new Vector3(x, wheelY, z), new Vector3(-x, wheelY, -z), new Vector3(x, wheelY, -z) };

        var glass = new MeshBuilder();
        r.Glass(glass, shape);
        var lamps = new MeshBuilder();
        // The delegate adds every lamp to the mesh but returns only the positions that should
        // throw a beam, so extra lamps and tail lamps can be drawn without lighting anything.
        var headlamps = r.Lamps(lamps, shape);
        var trim = new MeshBuilder();
        r.Trim(trim, shape, wheel);

        // Highest point of the body mesh alone. Racks, cages and light bars belong to the trim and
        // do not raise the finish camera.
        float top = body.BoundsMax.Y;
        // Ahead and off to the driver's side, looking back at the vehicle for the finish.
        var finish = new Vector3(-(shape.Width * 0.5f + 2.6f), top * 0.6f + 0.5f, shape.HalfLength + 3.2f);
        // Aims a little below mid-height on the centre line. The node's rotation is taken from
        // lookAt minus finish, so moving either point turns the view as well.
        var lookAt = new Vector3(0f, top * 0.45f, 0f);
        var extras = new List<VehicleNode> { new("Driver", r.Seat, DriverFigure.Build(r.Suit, r.Helmet)) };
        // A recipe with a FlagFoot gets a flag, and one without gets light beams from its headlamp
        // positions; no vehicle gets both. The Gorse Hopper is the recipe that sets it.
        extras.Add(r.FlagFoot is Vector3 foot
            ? new VehicleNode("Flag", foot, VehicleKit.Flag(2f, r.Accent)) { CastsShadow = false }
            : new VehicleNode("Beams", Vector3.Zero, VehicleKit.Beams(headlamps)) { Unlit = true, CastsShadow = false, Color = SeeThrough });

        // The finish view and the dust start inactive and wait to be switched on. The dust is
        // given the rear axle at -z, half the track and the ground level of -GroundClearance.
        // Glass, lamps and trim are separate meshes so that the lamps alone can be unlit.
        var nodes = new List<VehicleNode>
        {
            new("Finish view", finish) { LocalRotation = Rotations.LookAlong(lookAt - finish), ActiveAtStart = false },
            new("Speed effect", Vector3.Zero, VehicleKit.Dust(-z, x, -h.GroundClearance, h.WheelRadius)) { ActiveAtStart = false, CastsShadow = false, Color = SeeThrough },
            new("Body", Vector3.Zero, body),
            new("Wheel FL", mounts[0], wheel),
            new("Wheel FR", mounts[1], wheel),
            new("Wheel RL", mounts[2], wheel),
            new("Wheel RR", mounts[3], wheel),
            DashboardMounts.Node(r.Number),
            new("Details", Vector3.Zero)
            {
                Children = new[]
                {
                    new VehicleNode("Glass", Vector3.Zero, glass.ToMesh($"{r.Name} glass")),
                    new VehicleNode("Lamps", Vector3.Zero, lamps.ToMesh($"{r.Name} lamps")) { Unlit = true },
                    new VehicleNode("Trim", Vector3.Zero, trim.ToMesh($"{r.Name} trim")),
                },
            },
            new("Engine sound", r.Engine),
            new("Extras", Vector3.Zero) { Children = extras },
        };
        // Handling gives the height above the ground, and the subtraction brings it into body
        // space: 0.72 - 0.30 = 0.42 for the Tor Runner.
        var centreOfMass = new Vector3(0f, h.CentreOfMassHeight - h.GroundClearance, 0f);
        // Centre and size come from the body mesh only, so trim that sticks out is not counted.
        // The Long Barrow's roof cans, for example, reach 2.86 over a roof at 2.42.
        return new VehicleDesign(number, r.Name, r.Description, r.Paint, r.Accent, h, body, wheel, mounts, centreOfMass,
            body.BoundsCenter, body.BoundsSize, nodes);
    }

    /// <summary>
    /// Filling the array builds no meshes; each entry waits for its first Value. Lazy's default
    /// mode lets one thread build while others wait, and it also keeps an exception, so a failed
    /// build would throw again on every later request.
    /// </summary>
    private static readonly Lazy<(MeshData Body, MeshData Wheel)>[] CoarseMeshes =
        Enumerable.Range(1, Count).Select(n => new Lazy<(MeshData, MeshData)>(() => MakeCoarse(n))).ToArray();

    /// <summary>
    /// A vehicle's body and wheel at a quarter of the triangles, for a copy that never dents and never turns its wheels
    /// (a ghost): made once a run and shared, so nothing may change them.
    /// </summary>
    public static (MeshData Body, MeshData Wheel) Coarse(int number) => CoarseMeshes[Math.Clamp(number, 1, Count) - 1].Value;

    /// <summary>
    /// Uses the same recipe, shape and painter as Build, so a ghost keeps the outline and colours
    /// of the real vehicle. Glass, lamps, trim and driver are left out.
    /// </summary>
    private static (MeshData, MeshData) MakeCoarse(int number)
    {
        var r = Recipe(number);
        var h = r.Handling;
        // A stride of 2 halves the cells in both directions of a surface, which leaves a quarter
        // of the triangles. The cell counts in the six shapes are all even, so the stride divides
        // them exactly; keep new ones even too.
        return (HullBuilder.Build($"{r.Name} coarse body", r.Shape, r.Painter, stride: 2),
            WheelBuilder.Build($"{r.Name} coarse wheel", h.WheelRadius, r.WheelWidth, r.Rim, r.RimShare, r.TreadShare, treadBlocks: false, segments: 12));
    }

    /// <summary>
    /// Builds every full mesh at once, in vehicle order, so vehicle n is at index n - 1. Each call
    /// repeats all that work.
    /// </summary>
    public static IReadOnlyList<VehicleDesign> BuildAll() => Enumerable.Range(1, Count).Select(Build).ToArray();

    /// <summary>
    /// Makes a new recipe on every call but no mesh, because the mesh work sits in delegates that
    /// Build runs later. The Number set inside a recipe must match its arm here: Build passes the
    /// argument to the design but the recipe's own Number to the dashboard.
    /// </summary>
    private static VehicleRecipe Recipe(int number) => number switch
    {
        1 => TorRunner(),
        2 => FellHauler(),
        3 => GorseHopper(),
        4 => CragGiant(),
        5 => MoorDart(),
        6 => LongBarrow(),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "vehicles are numbered 1 to 6"),
    };

    // ---- 1: compact 4x4 ----

    private static VehicleRecipe TorRunner()
    {
        var paint = new Rgba(62, 106, 66);
        var cladding = new Rgba(36, 36, 38);
        var roof = new Rgba(214, 210, 196);
        // Roof pairs are a position along the body and a height, ordered from tail to nose, and
        // they end at plus and minus half the Length (3.9 / 2 = 1.95). The drop from 1.55 to 0.98
        // between 0.35 and 0.72 is the windscreen slope.
        var shape = new HullShape
        {
            Length = 3.9f, Width = 1.78f,
            Roof = new[] { (-1.95f, 1.45f), (-1.75f, 1.53f), (0.35f, 1.55f), (0.72f, 0.98f), (1.2f, 0.94f), (1.95f, 0.84f) },
            ArchCentres = new[] { -1.2f, 1.2f }, ArchRadius = 0.48f, ArchCentreHeight = 0.1f,
            GlassFrom = -1.72f, GlassTo = 0.55f, Belt = 0.98f, Tumblehome = 0.07f, EndTaper = 0.05f, Rounding = 0.13f,
            CellsAcross = 18, CellsUp = 12, CellsAlong = 44,
        };
        // The painter's first match wins: underside, then cladding under 0.3, then the pale roof
        // above 1.47, then paint. The roof line peaks at 1.55 but starts at 1.45 at the tail, so
        // the rear lip stays in body colour.
        return new VehicleRecipe
        {
            Number = 1,
            Name = "Tor Runner",
            Description = "Compact 4x4: short, nimble and sure-footed, good at everything and best at nothing.",
            Paint = paint,
            Accent = roof,
            Handling = new VehicleHandling
            {
                MassKg = 1450f, PeakTorqueNm = 330f, PeakPowerKw = 125f, RedlineRpm = 6000f, TopSpeedKmh = 160f,
                GripFactor = 1.0f, WheelRadius = 0.40f, TrackWidth = 1.55f, Wheelbase = 2.40f,
                SuspensionTravel = 0.26f, CentreOfMassHeight = 0.72f,
                GroundClearance = 0.30f, DragArea = 1.1f, SteerLockDegrees = 34f,
            },
            Shape = shape,
            Painter = (p, cube) => VehicleRecipe.Below(cube) ? VehicleRecipe.Underside
                : p.Y < 0.3f ? cladding
                : p.Y > 1.47f ? roof
                : paint,
            Glass = (b, h) =>
            {
                // The span 0.4 to 0.68 fits inside the sloping stretch of the roof profile, 0.35
                // to 0.72. If those roof points move, the windscreen has to move with them.
                VehicleKit.RoofGlass(b, h, 0.4f, 0.68f, 0.8f);
                VehicleKit.SideWindows(b, h, -0.45f, 0.36f, 1.03f, 0.08f);
                // The front pane begins at -0.45 and this one ends at -0.6, which leaves a painted
                // pillar 0.15 wide between them.
                VehicleKit.SideWindows(b, h, -1.62f, -0.6f, 1.03f, 0.08f);
                VehicleKit.EndGlass(b, h, -1f, -0.7f, 0.45f, 1.02f, 1.36f);
            },
            Lamps = (b, h) =>
            {
                // Gathers the two headlamp positions for the beams. Indicators and tail lamps go
                // into the same mesh, but their returned positions are dropped.
                var lights = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    lights.Add(VehicleKit.RoundLamp(b, VehicleKit.OnEnd(h, 1f, side * 0.62f, 0.68f), 0.09f, VehicleKit.Headlamp));
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, 1f, side * 0.75f, 0.5f), 0.12f, 0.06f, VehicleKit.Indicator);
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, -1f, side * 0.76f, 0.74f), 0.1f, 0.2f, VehicleKit.TailLamp);
                }
                return lights;
            },
            Trim = (b, h, wheel) =>
            {
                VehicleKit.Bumper(b, h, 1f, 0.24f, 0.2f, 0.24f, cladding);
                VehicleKit.Bumper(b, h, -1f, 0.24f, 0.18f, 0.2f, cladding);
                // The grille's centre is 0.01 ahead of the hull and its half depth is 0.02, so it
                // is sunk 0.01 and stands 0.03 proud. Lying exactly on the surface, it would
                // flicker against the paint.
                b.AddBox(VehicleKit.OnEnd(h, 1f, 0f, 0.66f).Position + new Vector3(0f, 0f, 0.01f), new Vector3(0.7f, 0.26f, 0.04f), new Rgba(26, 26, 28));
                // Spare on the tailgate, and a snorkel up the right pillar for wading.
                b.Append(wheel, Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(0.25f, 0.86f, -h.HalfLength - 0.16f));
                var inlet = new Vector3(0.9f, 0.55f, 0.5f);
                b.AddTube(inlet, new Vector3(0.88f, 1.52f, 0.42f), 0.05f, 8, cladding);
                // Starts at the exact point where the upright tube ends, so the two read as one
                // bent pipe. Change the shared point in both calls.
                b.AddTube(new Vector3(0.88f, 1.52f, 0.42f), new Vector3(0.88f, 1.6f, 0.5f), 0.05f, 8, cladding);
                // The rack's underside is at 1.6 - 0.025 = 1.575, just clear of the roof's 1.55
                // peak, and it runs from -1.5 to 0.3, within the flat part of the roof.
                b.AddBox(new Vector3(0f, 1.6f, -0.6f), new Vector3(1.3f, 0.05f, 1.8f), new Rgba(50, 50, 52));
            },
            Seat = new Vector3(-0.38f, 0.42f, -0.3f),
            Eyes = new Vector3(-0.38f, 1.2f, -0.12f),
            Engine = new Vector3(0f, 0.62f, 1.3f),
            Suit = new Rgba(54, 66, 58),
            Helmet = new Rgba(220, 210, 180),
        };
    }

    // ---- 2: pickup ----

    private static VehicleRecipe FellHauler()
    {
        var paint = new Rgba(156, 38, 34);
        var lower = new Rgba(64, 64, 66);
        var chrome = new Rgba(196, 198, 202);
        // The profile climbs from 0.96 to 1.56 within 0.14 of length, which makes the upright back
        // of the cab. Everything behind -0.5 is a flat deck at 0.96 that carries the load bed
        // built in Trim.
        var shape = new HullShape
        {
            Length = 5.3f, Width = 1.92f,
            Roof = new[] { (-2.65f, 0.96f), (-0.5f, 0.96f), (-0.36f, 1.56f), (0.72f, 1.58f), (1.18f, 1.02f), (1.7f, 0.98f), (2.65f, 0.88f) },
            ArchCentres = new[] { -1.6f, 1.6f }, ArchRadius = 0.5f, ArchCentreHeight = 0.12f,
            GlassFrom = -0.34f, GlassTo = 0.98f, Belt = 1.04f, Tumblehome = 0.08f, EndTaper = 0.04f, Rounding = 0.12f,
            CellsAcross = 18, CellsUp = 12, CellsAlong = 56,
        };
        return new VehicleRecipe
        {
            Number = 2,
            Name = "Fell Hauler",
            Description = "Pickup: long, heavy-ish and steady; plenty of torque, a wide turning circle.",
            Paint = paint,
            Accent = chrome,
            Handling = new VehicleHandling
            {
                MassKg = 1950f, PeakTorqueNm = 450f, PeakPowerKw = 150f, RedlineRpm = 5400f, TopSpeedKmh = 170f,
                GripFactor = 0.95f, WheelRadius = 0.42f, TrackWidth = 1.68f, Wheelbase = 3.20f,
                SuspensionTravel = 0.24f, CentreOfMassHeight = 0.80f,
                GroundClearance = 0.30f, DragArea = 1.25f, SteerLockDegrees = 30f,
            },
            Shape = shape,
            Painter = (p, cube) => VehicleRecipe.Below(cube) ? VehicleRecipe.Underside : p.Y < 0.26f ? lower : paint,
            Rim = chrome,
            Glass = (b, h) =>
            {
                // Windscreen, on the slope between roof points 0.72 and 1.18.
                VehicleKit.RoofGlass(b, h, 0.78f, 1.1f, 0.8f);
                VehicleKit.SideWindows(b, h, -0.26f, 0.64f, 1.08f, 0.08f);
                // The rear window uses the same call as the windscreen because the cab's back is
                // also a steep stretch of the roof profile. It has to stay between -0.5 and -0.36.
                VehicleKit.RoofGlass(b, h, -0.47f, -0.39f, 0.62f);
            },
            Lamps = (b, h) =>
            {
                var lights = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    lights.Add(VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, 1f, side * 0.66f, 0.72f), 0.34f, 0.14f, VehicleKit.Headlamp));
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, -1f, side * 0.86f, 0.7f), 0.1f, 0.3f, VehicleKit.TailLamp);
                }
                return lights;
            },
            Trim = (b, h, _) =>
            {
                VehicleKit.Bumper(b, h, 1f, 0.26f, 0.2f, 0.22f, chrome);
                VehicleKit.Bumper(b, h, -1f, 0.26f, 0.18f, 0.2f, chrome);
                b.AddBox(VehicleKit.OnEnd(h, 1f, 0f, 0.66f).Position + new Vector3(0f, 0f, 0.01f), new Vector3(0.9f, 0.3f, 0.04f), new Rgba(30, 30, 32));
                // The load bed: side walls, front wall, tailgate, and a roll bar behind the cab.
                float bedFrom = -h.HalfLength + 0.05f, bedTo = -0.52f;
                // With a half length of 2.65 the bed runs from -2.60 to -0.52, so each wall is
                // 2.08 long and centred on -1.56. The walls span heights 0.95 to 1.25, starting
                // just inside the deck at 0.96 so that no gap shows beneath them.
                foreach (float side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * (h.Width * 0.5f - 0.06f), 1.1f, (bedFrom + bedTo) * 0.5f), new Vector3(0.08f, 0.3f, bedTo - bedFrom), paint);
                // Offset by half its own 0.08 thickness, so the tailgate's outer face is flush
                // with the ends of the side walls.
                b.AddBox(new Vector3(0f, 1.1f, bedFrom + 0.04f), new Vector3(h.Width - 0.08f, 0.3f, 0.08f), paint);
                b.AddBox(new Vector3(0f, 1.1f, bedTo), new Vector3(h.Width - 0.08f, 0.3f, 0.06f), paint);
                // The dark floor covers 0.975 to 0.995, a little above the painted deck at 0.96,
                // so it hides the deck without sharing its plane. It is cut short and narrow to
                // stay within the walls.
                b.AddBox(new Vector3(0f, 0.985f, (bedFrom + bedTo) * 0.5f), new Vector3(h.Width - 0.2f, 0.02f, bedTo - bedFrom - 0.1f), new Rgba(40, 40, 42));
                var bar = new Rgba(40, 40, 42);
                foreach (float side in new[] { -1f, 1f })
                    b.AddTube(new Vector3(side * 0.82f, 1.0f, -0.85f), new Vector3(side * 0.72f, 1.55f, -0.75f), 0.04f, 8, bar);
                // Joins the tops of the two slanted posts, so its end points must equal theirs.
                b.AddTube(new Vector3(-0.72f, 1.55f, -0.75f), new Vector3(0.72f, 1.55f, -0.75f), 0.04f, 8, bar);
            },
            Seat = new Vector3(-0.42f, 0.45f, 0.05f),
            Eyes = new Vector3(-0.42f, 1.25f, 0.25f),
            Engine = new Vector3(0f, 0.7f, 1.9f),
            Suit = new Rgba(70, 70, 80),
            Helmet = new Rgba(190, 40, 36),
        };
    }

    // ---- 3: dune buggy ----

    private static VehicleRecipe GorseHopper()
    {
        var paint = new Rgba(236, 120, 26);
        var dark = new Rgba(38, 38, 40);
        var cage = new Rgba(50, 50, 54);
        // The dip to 0.4 between -0.65 and 0.35 is the open tub, which the seats stand in. Equal
        // GlassFrom and GlassTo leave no glazed stretch in the hull. The separate Floor profile
        // lifts the underside at nose and tail.
        var shape = new HullShape
        {
            Length = 3.3f, Width = 1.5f,
            Roof = new[] { (-1.65f, 0.5f), (-1.2f, 0.72f), (-0.85f, 0.74f), (-0.65f, 0.4f), (0.35f, 0.4f), (0.7f, 0.56f), (1.1f, 0.5f), (1.65f, 0.3f) },
            Floor = new[] { (-1.65f, 0.15f), (-1.3f, 0f), (1.2f, 0f), (1.65f, 0.18f) },
            ArchCentres = new[] { -1.175f, 1.175f }, ArchRadius = 0.42f, ArchCentreHeight = 0.06f,
            GlassFrom = 0f, GlassTo = 0f, Belt = 1f, Tumblehome = 0f, EndTaper = 0.3f, Rounding = 0.15f,
            CellsAcross = 16, CellsUp = 10, CellsAlong = 40,
        };
        // The roundel is an ellipse centred at z 0.05, y 0.25, with half axes 0.26 and 0.12, so it
        // would reach down to 0.13. The dark band is tested first and cuts it off at 0.16. The
        // cube.X test keeps it on the outer side faces.
        return new VehicleRecipe
        {
            Number = 3,
            Name = "Gorse Hopper",
            Description = "Dune buggy: a light open tub under a roll cage; the quickest away and the best in the air.",
            Paint = paint,
            Accent = new Rgba(255, 210, 40),
            Handling = new VehicleHandling
            {
                MassKg = 680f, PeakTorqueNm = 220f, PeakPowerKw = 115f, RedlineRpm = 7800f, TopSpeedKmh = 150f,
                GripFactor = 1.05f, WheelRadius = 0.36f, TrackWidth = 1.62f, Wheelbase = 2.35f,
                SuspensionTravel = 0.34f, CentreOfMassHeight = 0.48f,
                GroundClearance = 0.30f, DragArea = 0.8f, SteerLockDegrees = 36f,
            },
            Shape = shape,
            Painter = (p, cube) => VehicleRecipe.Below(cube) ? VehicleRecipe.Underside
                : p.Y < 0.16f ? dark
                // A race-number roundel on each flank.
                : MathF.Abs(cube.X) > 0.999f && new Vector2((p.Z - 0.05f) / 0.26f, (p.Y - 0.25f) / 0.12f).LengthSquared() < 1f ? new Rgba(232, 232, 232)
                : paint,
            Rim = new Rgba(40, 40, 44),
            RimShare = 0.58f,
            TreadShare = 0.08f,
            WheelWidth = 0.32f,
            // A low aero screen on the scuttle is all the glass an open buggy has.
            Glass = (b, _) => b.AddDoubleSidedQuad(new Vector3(-0.46f, 0.56f, 0.64f), new Vector3(-0.42f, 0.82f, 0.54f),
                new Vector3(0.42f, 0.82f, 0.54f), new Vector3(0.46f, 0.56f, 0.64f), VehicleKit.GlassShade(0.2f), VehicleKit.GlassShade(0.9f)),
            Lamps = (b, h) =>
            {
                var lights = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    // These lamps sit on the cage and not on the hull, so the position and the
                    // forward direction are given by hand where others use OnEnd. They are just
                    // above the top of the front hoop at y 1.32, z 0.02, and must follow it.
                    lights.Add(VehicleKit.RoundLamp(b, (new Vector3(side * 0.34f, 1.36f, 0.05f), Vector3.UnitZ), 0.075f, VehicleKit.Headlamp));
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, -1f, side * 0.42f, 0.36f), 0.12f, 0.08f, VehicleKit.TailLamp);
                }
                return lights;
            },
            Trim = (b, _, _) =>
            {
                // The cage: main hoop behind the seats, a front hoop down to the scuttle, roof rails and braces.
                const float r = 0.035f;
                // Builds both sides by mirroring x with s. The tubes meet at shared points,
                // chiefly (0.5, 1.38, -0.7) and (0.5, 1.32, 0.02), which are written out again in
                // each call and in the cross tubes after the loop. Move a joint in all of them, or
                // the cage comes apart.
                foreach (float s in new[] { -1f, 1f })
                {
                    b.AddTube(new Vector3(s * 0.6f, 0.4f, -0.7f), new Vector3(s * 0.5f, 1.38f, -0.7f), r, 6, cage);
                    b.AddTube(new Vector3(s * 0.62f, 0.52f, 0.58f), new Vector3(s * 0.5f, 1.32f, 0.02f), r, 6, cage);
                    b.AddTube(new Vector3(s * 0.5f, 1.38f, -0.7f), new Vector3(s * 0.5f, 1.32f, 0.02f), r, 6, cage);
                    b.AddTube(new Vector3(s * 0.5f, 1.38f, -0.7f), new Vector3(s * 0.42f, 0.7f, -1.2f), r, 6, cage);
                    b.AddTube(new Vector3(s * 0.62f, 0.55f, 0.55f), new Vector3(s * 0.62f, 0.52f, -0.7f), r, 6, cage);
                    // Seat shells.
                    b.AddBox(new Vector3(s * 0.32f, 0.55f, -0.42f), new Vector3(0.42f, 0.3f, 0.45f), dark);
                    // The backrest occupies z -0.67 to -0.57, so it stands just ahead of the main
                    // hoop at -0.7.
                    b.AddBox(new Vector3(s * 0.32f, 0.85f, -0.62f), new Vector3(0.42f, 0.6f, 0.1f), dark);
                }
                b.AddTube(new Vector3(-0.5f, 1.38f, -0.7f), new Vector3(0.5f, 1.38f, -0.7f), r, 6, cage);
                b.AddTube(new Vector3(-0.5f, 1.32f, 0.02f), new Vector3(0.5f, 1.32f, 0.02f), r, 6, cage);
                // A single diagonal from the foot of the left leg to the top of the right one, so
                // it stays outside the mirrored loop.
                b.AddTube(new Vector3(-0.6f, 0.42f, -0.7f), new Vector3(0.5f, 1.38f, -0.7f), r, 6, cage);
                // Nerf bar at the nose and the engine's pipes out of the tail.
                b.AddTube(new Vector3(-0.55f, 0.25f, 1.72f), new Vector3(0.55f, 0.25f, 1.72f), 0.04f, 6, cage);
                b.AddTube(new Vector3(-0.2f, 0.55f, -1.55f), new Vector3(-0.25f, 0.6f, -1.85f), 0.05f, 8, new Rgba(120, 120, 124));
                b.AddTube(new Vector3(0.2f, 0.55f, -1.55f), new Vector3(0.25f, 0.6f, -1.85f), 0.05f, 8, new Rgba(120, 120, 124));
            },
            Seat = new Vector3(-0.32f, 0.42f, -0.35f),
            Eyes = new Vector3(-0.32f, 1.16f, -0.22f),
            Engine = new Vector3(0f, 0.6f, -1.3f),
            Suit = new Rgba(240, 240, 240),
            Helmet = new Rgba(30, 30, 30),
            FlagFoot = new Vector3(0.45f, 0.7f, -1.25f),
        };
    }

    // ---- 4: monster truck ----

    private static VehicleRecipe CragGiant()
    {
        var paint = new Rgba(36, 86, 198);
        var flame = new Rgba(252, 196, 30);
        var steel = new Rgba(60, 60, 64);
        var spring = new Rgba(230, 60, 40);
        // No arches are cut, since the axles lie below the body: 0.85 - 0.95 = -0.10. As on the
        // pickup, the sharp rise near -0.5 is the back of the cab, with a flat deck at 0.92 behind
        // it.
        var shape = new HullShape
        {
            Length = 4.5f, Width = 1.56f,
            Roof = new[] { (-2.25f, 0.92f), (-0.6f, 0.92f), (-0.46f, 1.5f), (0.45f, 1.52f), (0.85f, 1.0f), (1.3f, 0.96f), (2.25f, 0.84f) },
            GlassFrom = -0.46f, GlassTo = 0.7f, Belt = 0.98f, Tumblehome = 0.08f, EndTaper = 0.05f, Rounding = 0.13f,
            CellsAcross = 16, CellsUp = 12, CellsAlong = 50,
        };
        // The flame's upper edge is 0.42 plus a sine wave that grows towards the nose. At z = -1.5
        // the SmoothStep factor is 0 and the edge is flat; from z = 1.5 on it is 1 and the edge
        // swings between 0.30 and 0.54. One lick is 2π / 7, about 0.9, long.
        return new VehicleRecipe
        {
            Number = 4,
            Name = "Crag Giant",
            Description = "Monster truck: huge wheels and a body up in the air; crushes anything, rolls over if you let it.",
            Paint = paint,
            Accent = flame,
            Handling = new VehicleHandling
            {
                MassKg = 2700f, PeakTorqueNm = 800f, PeakPowerKw = 260f, RedlineRpm = 5200f, TopSpeedKmh = 125f,
                GripFactor = 0.9f, WheelRadius = 0.85f, TrackWidth = 2.1f, Wheelbase = 3.2f,
                SuspensionTravel = 0.55f, CentreOfMassHeight = 1.4f,
                GroundClearance = 0.95f, DragArea = 1.9f, SteerLockDegrees = 30f,
            },
            Shape = shape,
            Painter = (p, cube) => VehicleRecipe.Below(cube) ? VehicleRecipe.Underside
                // Licks of flame along the flanks, from the nose back.
                : MathF.Abs(cube.X) > 0.6f && p.Y < 0.42f + 0.12f * MathF.Sin(p.Z * 7f) * ModelMath.SmoothStep(-1.5f, 1.5f, p.Z) && p.Z > -1.5f ? flame
                : paint,
            Rim = new Rgba(200, 200, 204),
            RimShare = 0.45f,
            TreadShare = 0.1f,
            WheelWidth = 0.78f,
            Glass = (b, h) =>
            {
                // Windscreen and, two lines down, the rear window: each span must stay on its own
                // slope of the roof profile, 0.45 to 0.85 in front and -0.6 to -0.46 behind.
                VehicleKit.RoofGlass(b, h, 0.5f, 0.8f, 0.78f);
                VehicleKit.SideWindows(b, h, -0.4f, 0.42f, 1.02f, 0.08f);
                VehicleKit.RoofGlass(b, h, -0.58f, -0.49f, 0.6f);
            },
            Lamps = (b, h) =>
            {
                var lights = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    lights.Add(VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, 1f, side * 0.5f, 0.66f), 0.28f, 0.12f, VehicleKit.Headlamp));
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, -1f, side * 0.66f, 0.66f), 0.1f, 0.24f, VehicleKit.TailLamp);
                }
                // Four roof lamps at x = -0.45, -0.15, 0.15 and 0.45. They share the height of the
                // bar that Trim adds at y 1.6, so lamps and bar move together. They are not added
                // to the list and so cast no beams.
                for (int i = 0; i < 4; i++)
                    VehicleKit.RoundLamp(b, (new Vector3(-0.45f + 0.3f * i, 1.6f, 0.34f), Vector3.UnitZ), 0.06f, VehicleKit.Headlamp);
                return lights;
            },
            Trim = (b, h, _) =>
            {
                // What makes it read as a monster: the frame, axles and long-travel springs under the body.
                const float wheelY = -0.1f;
                // The wheelY above repeats Build's axle height, 0.85 - 0.95 = -0.10, as a
                // constant. It has to be changed by hand when WheelRadius or GroundClearance
                // changes, or the axles no longer meet the wheel hubs in height.
                foreach (float s in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(s * 0.42f, -0.3f, 0f), new Vector3(0.14f, 0.18f, 4.1f), steel);
                    foreach (float e in new[] { -1f, 1f })
                    {
                        // Springs, links and axles are baked into the trim mesh, so they move with
                        // that node and not with the wheel nodes.
                        b.AddTube(new Vector3(s * 0.55f, 0f, e * 1.25f), new Vector3(s * 0.9f, wheelY, e * 1.55f), 0.07f, 8, spring);
                        b.AddTube(new Vector3(s * 0.35f, -0.32f, e * 1.2f), new Vector3(s * 0.8f, wheelY - 0.05f, e * 1.55f), 0.04f, 6, steel);
                    }
                }
                foreach (float e in new[] { -1f, 1f })
                {
                    b.AddTube(new Vector3(-0.85f, wheelY, e * 1.55f), new Vector3(0.85f, wheelY, e * 1.55f), 0.1f, 8, steel);
                    b.AddBox(new Vector3(0f, wheelY, e * 1.55f), new Vector3(0.36f, 0.3f, 0.36f), steel);
                }
                VehicleKit.Bumper(b, h, 1f, 0.15f, 0.22f, 0.26f, steel, 1.1f);
                VehicleKit.Bumper(b, h, -1f, 0.15f, 0.22f, 0.26f, steel, 1.1f);
                b.AddBox(new Vector3(0f, 1.6f, 0.3f), new Vector3(1.2f, 0.12f, 0.12f), steel);
                // The bed runs from -2.20 to -0.62 and its walls from 0.92 to 1.18, standing on
                // the deck. There is no front wall, as the back of the cab closes that end.
                float bedFrom = -h.HalfLength + 0.05f, bedTo = -0.62f;
                foreach (float side in new[] { -1f, 1f })
                    b.AddBox(new Vector3(side * (h.Width * 0.5f - 0.05f), 1.05f, (bedFrom + bedTo) * 0.5f), new Vector3(0.07f, 0.26f, bedTo - bedFrom), paint);
                b.AddBox(new Vector3(0f, 1.05f, bedFrom + 0.04f), new Vector3(h.Width - 0.08f, 0.26f, 0.07f), paint);
            },
            Seat = new Vector3(-0.36f, 0.42f, -0.02f),
            Eyes = new Vector3(-0.36f, 1.2f, 0.18f),
            Engine = new Vector3(0f, 0.6f, 1.6f),
            Suit = new Rgba(250, 196, 30),
            Helmet = new Rgba(36, 86, 198),
        };
    }

    // ---- 5: rally hatchback ----

    private static VehicleRecipe MoorDart()
    {
        var paint = new Rgba(236, 236, 238);
        var blue = new Rgba(28, 78, 200);
        var red = new Rgba(204, 30, 36);
        var black = new Rgba(30, 30, 32);
        // The painter's red band is set by cube height, so a change to CellsUp alters which
        // lattice rows fall inside it. ArchCentres are half the 2.5 wheelbase, and
        // ArchCentreHeight is 0.33 - 0.20 = 0.13.
        var shape = new HullShape
        {
            Length = 4.0f, Width = 1.78f,
            Roof = new[] { (-2.0f, 0.8f), (-1.88f, 0.95f), (-1.45f, 1.22f), (0.12f, 1.26f), (0.98f, 0.78f), (1.5f, 0.68f), (2.0f, 0.52f) },
            Floor = new[] { (-2.0f, 0.14f), (-1.55f, 0f), (1.55f, 0f), (2.0f, 0.16f) },
            ArchCentres = new[] { -1.25f, 1.25f }, ArchRadius = 0.4f, ArchCentreHeight = 0.13f,
            GlassFrom = -1.9f, GlassTo = 0.95f, Belt = 0.8f, Tumblehome = 0.16f, EndTaper = 0.07f, Rounding = 0.17f,
            CellsAcross = 18, CellsUp = 12, CellsAlong = 46,
        };
        return new VehicleRecipe
        {
            Number = 5,
            Name = "Moor Dart",
            Description = "Rally hatchback: low, light and grippy; fastest on the tracks, fragile off them.",
            Paint = paint,
            Accent = blue,
            Handling = new VehicleHandling
            {
                MassKg = 1200f, PeakTorqueNm = 300f, PeakPowerKw = 175f, RedlineRpm = 7500f, TopSpeedKmh = 190f,
                GripFactor = 1.2f, WheelRadius = 0.33f, TrackWidth = 1.56f, Wheelbase = 2.5f,
                SuspensionTravel = 0.20f, CentreOfMassHeight = 0.50f,
                GroundClearance = 0.20f, DragArea = 0.72f, SteerLockDegrees = 32f,
            },
            Shape = shape,
            Painter = (p, cube) =>
            {
                // The tests run from the most binding to the least, and the first to match
                // decides. Underside and black sill come first, so neither stripes nor side bands
                // can spill onto them.
                if (VehicleRecipe.Below(cube)) return VehicleRecipe.Underside;
                if (p.Y < 0.12f) return black;
                // Twin stripes over bonnet and roof, a red band down each side.
                float ax = MathF.Abs(p.X);
                // Each stripe is 0.16 wide with 0.2 of white between them. The height test ends
                // them on the nose: the bonnet falls from 0.68 at z 1.5 to 0.52 at z 2.0, so it
                // passes 0.6 near z 1.75. The cube.Y test keeps them off the lower part of the
                // ends.
                if (p.Y > 0.6f && cube.Y > 0.5f && ax > 0.1f && ax < 0.26f) return blue;
                // Side bands follow the lattice rows, so their edges stay clean.
                if (MathF.Abs(cube.X) > 0.999f && cube.Y > -0.42f && cube.Y < -0.22f) return red;
                return paint;
            },
            Rim = new Rgba(226, 180, 40),
            WheelWidth = 0.24f,
            Glass = (b, h) =>
            {
                VehicleKit.RoofGlass(b, h, 0.3f, 0.84f, 0.8f);
                // The rear screen lies on the hatch slope, between roof points -1.88 and -1.45.
                VehicleKit.RoofGlass(b, h, -1.8f, -1.52f, 0.74f);
                VehicleKit.SideWindows(b, h, -0.45f, 0.8f, 0.84f, 0.07f);
                VehicleKit.SideWindows(b, h, -1.35f, -0.55f, 0.84f, 0.07f);
            },
            Lamps = (b, h) =>
            {
                var lights = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    lights.Add(VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, 1f, side * 0.6f, 0.44f), 0.3f, 0.1f, VehicleKit.Headlamp));
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, -1f, side * 0.66f, 0.66f), 0.22f, 0.1f, VehicleKit.TailLamp);
                    // The light pod for night stages.
                    foreach (float x in new[] { 0.18f, 0.48f })
                        VehicleKit.RoundLamp(b, (new Vector3(side * x, 0.58f, h.HalfLength - 0.05f), Vector3.UnitZ), 0.075f, VehicleKit.Headlamp);
                }
                // Holds two positions only. The four pod lamps are drawn in the mesh but left out
                // here, so they add no beams.
                return lights;
            },
            Trim = (b, h, _) =>
            {
                VehicleKit.Bumper(b, h, 1f, 0.1f, 0.14f, 0.2f, black);
                VehicleKit.Bumper(b, h, -1f, 0.14f, 0.16f, 0.16f, black);
                // The bar behind the light pod, at the same height of 0.58 as its lamps and set
                // 0.05 further back. Both are measured from HalfLength, so they follow a change of
                // length together.
                b.AddBox(new Vector3(0f, 0.58f, h.HalfLength - 0.1f), new Vector3(1.1f, 0.05f, 0.12f), black);
                // With row vectors the left matrix applies first: the wing tilts about its own
                // centre and is then moved into place. The other order would swing it about the
                // vehicle's origin. The tilt of 0.12 radians lifts the trailing edge by about 0.18
                // * 0.12 = 0.02.
                var spoiler = Matrix4x4.CreateRotationX(0.12f) * Matrix4x4.CreateTranslation(0f, 1.3f, -1.55f);
                b.AddBox(spoiler, new Vector3(1.5f, 0.04f, 0.36f), paint);
                foreach (float side in new[] { -1f, 1f })
                {
                    // Struts from the roof, which is about 1.19 high at z -1.5, up to the wing at
                    // 1.3. They need moving if either changes.
                    b.AddBox(new Vector3(side * 0.6f, 1.24f, -1.5f), new Vector3(0.04f, 0.1f, 0.2f), black);
                    // Mud flaps hang behind all four wheels. The 0.48 is subtracted without the
                    // sign e because behind is -Z on both axles: the flaps are at 0.77 and -1.73.
                    // With a wheel radius of 0.33 that leaves about 0.15 of clearance.
                    foreach (float e in new[] { -1f, 1f })
                        b.AddBox(new Vector3(side * 0.78f, 0.12f, e * 1.25f - 0.48f), new Vector3(0.3f, 0.3f, 0.02f), black);
                }
                b.AddBox(new Vector3(0f, 1.28f, -0.2f), new Vector3(0.36f, 0.06f, 0.3f), black);
            },
            Seat = new Vector3(-0.37f, 0.22f, -0.3f),
            Eyes = new Vector3(-0.37f, 1.0f, -0.12f),
            Engine = new Vector3(0f, 0.45f, 1.45f),
            Suit = new Rgba(28, 78, 200),
            Helmet = new Rgba(240, 240, 240),
        };
    }

    // ---- 6: expedition truck ----

    private static VehicleRecipe LongBarrow()
    {
        var upper = new Rgba(198, 180, 140);
        var lower = new Rgba(52, 78, 56);
        var black = new Rgba(32, 32, 34);
        var olive = new Rgba(88, 96, 60);
        // The level 2.42 stretch up to z 0.95 is the living box, and the step down to 2.08 begins
        // the cab. The roof is still 1.85 high at the nose, so there is no sloping windscreen and
        // the front glass goes on the end face. Floor rises to 0.28 at the tail only.
        var shape = new HullShape
        {
            Length = 6.3f, Width = 2.24f,
            Roof = new[] { (-3.15f, 2.42f), (0.95f, 2.42f), (1.15f, 2.08f), (2.6f, 2.04f), (3.15f, 1.85f) },
            Floor = new[] { (-3.15f, 0.28f), (-2.6f, 0f), (3.15f, 0f) },
            ArchCentres = new[] { -1.95f, 1.95f }, ArchRadius = 0.63f, ArchCentreHeight = 0.1f,
            GlassFrom = 1.25f, GlassTo = 3.15f, Belt = 1.12f, Tumblehome = 0.03f, EndTaper = 0.03f, Rounding = 0.1f,
            CellsAcross = 20, CellsUp = 16, CellsAlong = 60,
        };
        // The two-tone line is set by cube height and not by metres, so it keeps its place in the
        // hull's proportions if the body is made taller.
        return new VehicleRecipe
        {
            Number = 6,
            Name = "Long Barrow",
            Description = "Expedition truck: a cab-over with a living box; slow, heavy, unstoppable in mud and water.",
            Paint = upper,
            Accent = lower,
            Handling = new VehicleHandling
            {
                MassKg = 4300f, PeakTorqueNm = 850f, PeakPowerKw = 175f, RedlineRpm = 3200f, TopSpeedKmh = 115f,
                GripFactor = 0.9f, WheelRadius = 0.55f, TrackWidth = 2.0f, Wheelbase = 3.9f,
                SuspensionTravel = 0.30f, CentreOfMassHeight = 1.30f,
                GroundClearance = 0.45f, DragArea = 2.6f, SteerLockDegrees = 28f,
            },
            Shape = shape,
            Painter = (p, cube) => VehicleRecipe.Below(cube) ? VehicleRecipe.Underside
                : cube.Y < -0.25f ? lower
                : upper,
            Rim = new Rgba(60, 66, 50),
            RimShare = 0.58f,
            TreadShare = 0.08f,
            WheelWidth = 0.42f,
            Glass = (b, h) =>
            {
                // Two panes on the front face, from -0.84 to -0.04 and 0.04 to 0.84, leave a
                // centre post 0.08 wide.
                VehicleKit.EndGlass(b, h, 1f, -0.84f, -0.04f, 1.2f, 1.72f);
                VehicleKit.EndGlass(b, h, 1f, 0.04f, 0.84f, 1.2f, 1.72f);
                VehicleKit.SideWindows(b, h, 1.7f, 2.85f, 1.2f, 0.12f);
                // The window of the living box, well behind the cab, which starts ahead of z 0.95.
                VehicleKit.SideWindows(b, h, -1.6f, -0.6f, 1.5f, 0f, 1.95f);
            },
            Lamps = (b, h) =>
            {
                var lights = new List<Vector3>();
                foreach (float side in new[] { -1f, 1f })
                {
                    lights.Add(VehicleKit.RoundLamp(b, VehicleKit.OnEnd(h, 1f, side * 0.8f, 0.55f), 0.11f, VehicleKit.Headlamp));
                    VehicleKit.RectLamp(b, VehicleKit.OnEnd(h, -1f, side * 0.92f, 0.55f), 0.14f, 0.22f, VehicleKit.TailLamp);
                }
                // Five lamps across the cab roof, from x = -0.6 to 0.6 in steps of 0.3, seated on
                // the bar Trim adds at z 2.7. Like other extra lamps they are drawn but not
                // returned for beams.
                for (int i = 0; i < 5; i++)
                    VehicleKit.RoundLamp(b, (new Vector3(-0.6f + 0.3f * i, 2.16f, 2.7f), Vector3.UnitZ), 0.06f, VehicleKit.Headlamp);
                return lights;
            },
            Trim = (b, h, wheel) =>
            {
                VehicleKit.Bumper(b, h, 1f, 0.28f, 0.3f, 0.3f, black, 1.02f);
                VehicleKit.Bumper(b, h, -1f, 0.3f, 0.24f, 0.24f, black);
                b.AddBox(new Vector3(0f, 2.12f, 2.7f), new Vector3(1.5f, 0.06f, 0.14f), black);
                // A rack on the box with cans and crates, a ladder up the back, the spare on the tail.
                float rackY = 2.52f;
                // Side rails of the rack, 0.1 above the box roof at 2.42. Their ends at -3.0 and
                // 0.8 set the range of the cross bars below.
                foreach (float side in new[] { -1f, 1f })
                    b.AddTube(new Vector3(side * 1.0f, rackY, -3.0f), new Vector3(side * 1.0f, rackY, 0.8f), 0.03f, 6, black);
                // Gives five bars at -3, -2.05, -1.1, -0.15 and 0.8. The limit is 0.85 and not 0.8
                // so that rounding in the repeated float additions cannot drop the last bar.
                for (float z = -3f; z <= 0.85f; z += 0.95f)
                    b.AddTube(new Vector3(-1f, rackY, z), new Vector3(1f, rackY, z), 0.03f, 6, black);
                // The crate is 0.36 high and centred at 2.6, so its base rests on the roof at 2.42
                // and the rack tubes pass through it.
                b.AddBox(new Vector3(-0.45f, 2.6f, -1.9f), new Vector3(0.8f, 0.36f, 1.1f), olive);
                // Three cans at z -0.2, -0.5 and -0.8, each 0.16 thick, with gaps of 0.14. Their
                // centre of 2.64 less half of 0.44 also puts them on the roof at 2.42.
                for (int i = 0; i < 3; i++) b.AddBox(new Vector3(0.55f, 2.64f, -0.2f - 0.3f * i), new Vector3(0.5f, 0.44f, 0.16f), new Rgba(70, 96, 58));
                // The quarter turn about Y points the wheel's axle fore and aft, so it lies flat
                // against the tail; it has to come before the move. With a radius of 0.55 at x 0.4
                // the spare reaches in to -0.15, clear of the ladder at -0.6.
                b.Append(wheel, Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(0.4f, 1.2f, -h.HalfLength - 0.24f));
                foreach (float x in new[] { -0.95f, -0.6f })
                    b.AddTube(new Vector3(x, 0.5f, -h.HalfLength - 0.06f), new Vector3(x, 2.45f, -h.HalfLength - 0.06f), 0.025f, 6, black);
                // Six rungs from 0.7 to 2.2, as the next would be at 2.5, past both the limit and
                // the rails' top at 2.45. They share the rails' x and z values, so the ladder must
                // be moved as a whole.
                for (float y = 0.7f; y < 2.4f; y += 0.3f)
                    b.AddTube(new Vector3(-0.95f, y, -h.HalfLength - 0.06f), new Vector3(-0.6f, y, -h.HalfLength - 0.06f), 0.02f, 5, black);
                // Mirrors on short arms. They reach about 1.43 from the centre line against a body
                // half width of 1.12, so they widen the vehicle to the eye but not in the bounds
                // Build reports.
                foreach (float side in new[] { -1f, 1f })
                {
                    b.AddTube(new Vector3(side * 1.1f, 1.6f, 2.9f), new Vector3(side * 1.35f, 1.65f, 2.95f), 0.02f, 5, black);
                    b.AddBox(new Vector3(side * 1.4f, 1.55f, 2.95f), new Vector3(0.06f, 0.32f, 0.2f), black);
                }
            },
            Seat = new Vector3(-0.55f, 1.0f, 2.2f),
            Eyes = new Vector3(-0.55f, 1.78f, 2.42f),
            Engine = new Vector3(0f, 0.8f, 2.2f),
            Suit = new Rgba(110, 90, 60),
            Helmet = new Rgba(198, 180, 140),
        };
    }
}
