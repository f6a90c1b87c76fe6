using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Fleet;
using Cragmoor.Platform.Storage;

namespace Cragmoor.Records;

/// <summary>
/// The ghost of the record run on the level: a see-through copy of the record's vehicle, built from its design
/// alone (no body, no collider, no controller, not tagged "Player"), so it touches nothing and no gate counts it.
/// It drives on the run's own clock: at run step k it stands where the record's vehicle stood at step k, shown from
/// the moment the controls appear until its samples run out.
/// </summary>
public sealed class GhostCar : Script
{
    /// <summary>How much of the vehicle's paint the ghost keeps: under half, so the course shows through it.</summary>
    public const byte Opacity = 115;

    /// <summary>At its finish the ghost waits a second where it stopped, then goes.</summary>
    public const int ParkedSteps = 60;

    public const string CarName = "Ghost car";

    /// <summary>
    /// Within this of the player's vehicle the ghost is not drawn, and it comes in fully by <see cref="FadeTo"/>: a
    /// see-through shell on the player's own vehicle (at the start, or on the record's line) only flickers.
    /// </summary>
    public const float FadeFrom = 0.8f;
    public const float FadeTo = 2.5f;

    /// <summary>The designs of the vehicles, by number − 1; set by the scene.</summary>
    public IReadOnlyList<VehicleDesign> designs = Array.Empty<VehicleDesign>();

    private readonly List<MeshView> _views = new();
    private Rgba[] _paint = Array.Empty<Rgba>();
    private float _fade = -1f;
    private PlayerSettings _settings = null!;
    private RunTiming? _timing;
    private bool _forced;
    private bool _asked;
    private GhostTrack? _track;
    private SceneObject? _car;
    private int _carVehicle;

    /// <summary>The ghost of the level being driven, or null outside one.</summary>
    public static GhostCar? For(SceneContext context) => GameRun.For(context).Get<GhostCar>();

    /// <summary>The drive the ghost replays, once one is loaded.</summary>
    public GhostTrack? Track => _track;

    /// <summary>The see-through vehicle, once built; switched on only while it drives.</summary>
    public SceneObject? Car => _car;

    /// <summary>On the course: from the start until a second after its samples run out.</summary>
    public bool IsShown => _car is { IsSwitchedOn: true };

    /// <summary>The share of the ghost's see-through paint drawn now: 1, or less close to the player's vehicle.</summary>
    public float Fade => Math.Max(_fade, 0f);

    /// <summary>The run step the ghost was last placed for (−1 before the start).</summary>
    public long Step { get; private set; } = -1;

    /// <summary>The sample it shows at that step: the step itself, held at the last one once they run out.</summary>
    public int Sample => _track is null ? 0 : (int)Math.Clamp(Step, 0, _track.Count - 1);

    /// <summary>The level's course as its set-up began it, or null in free drive.</summary>
    public CourseKey? Course => _timing?.Course;

    protected override void OnCreated()
    {
        _settings = PlayerSettings.For(Context);
        GameRun.For(Context).Set(this);
    }

    protected override void OnDestroyed()
    {
        if (For(Context) == this) GameRun.For(Context).Set<GhostCar>(null);
    }

    /// <summary>After the manager's set-up: the level's run is begun by then.</summary>
    protected override void OnFirstFrame()
    {
        _timing = RunTiming.For(Context);
        // Both are taken even in free drive: a request is for the next level, not one later.
        bool requested = GhostRequest.Take(Context);
        var loaded = LoadedGhost.Take(Context);
        if (_timing is null) return;
        _forced = requested;
        if (loaded is null) return;
        if (loaded.Course == _timing.Course) Race(loaded, forced: true);
        else Log.Write($"Ghost: the ghost loaded by hand is of {loaded.Course.Name}, not {_timing.Course.Name}; racing without it");
    }

    /// <summary>Races the track in this level, in place of any ghost it has; <paramref name="forced"/> shows it with ghosts switched off.</summary>
    public void Race(GhostTrack track, bool forced)
    {
        _timing ??= RunTiming.For(Context);
        _asked = true;
        _forced |= forced;
        if (!Build(track.Vehicle)) return;
        _track = track;
        Place();
    }

    protected override void OnAfterFrame()
    {
        if (_timing is null) return;
        if (_track is null && !_asked && Wanted) AskForRival(_timing);
        Place();
    }

    private bool Wanted => _forced || _settings.Ghost;

    /// <summary>The file of the run the drive is measured against; the records may come in a frame or two after the level.</summary>
    private void AskForRival(RunTiming timing)
    {
        var book = RecordBook.For(Context);
        if (!book.IsLoaded) return;
        _asked = true;
        if (book.RivalFor(timing.Course, timing.Vehicle) is not { } rival) return;
        var course = timing.Course;
        int vehicle = rival.Vehicle;
        string name = GhostFile.NameFor(course, vehicle);
        Context.Files.Read(name, read => Arrived(read, name, course, vehicle));
    }

    private void Arrived(DataFileRead read, string name, CourseKey course, int vehicle)
    {
        // The level went, or a ghost loaded by hand came first.
        if (Owner.IsDestroyed || _track is not null) return;
        if (read.Problem is { } problem)
        {
            Log.Write($"Ghost: {name} could not be read ({problem}); the level plays without a ghost");
            return;
        }
        if (read.Bytes is not { } bytes)
        {
            Log.Write($"Ghost: the record on {course.Name} in vehicle {vehicle} has no ghost file; the level plays without a ghost");
            return;
        }
        if (!GhostFile.TryDecode(bytes, out var track, out string why) || !GhostFile.IsFor(track, course, vehicle, out why))
        {
            Context.Files.SetAside(name, why);
            Log.Write($"Ghost: {name} {why}; set aside, and the level plays without a ghost");
            return;
        }
        if (MathF.Abs(track.StepSeconds - Context.Physics.FixedStep) > 1e-6f)
        {
            Log.Write($"Ghost: {name} was recorded at steps of {track.StepSeconds} s, not {Context.Physics.FixedStep} s; the level plays without a ghost");
            return;
        }
        Race(track, forced: false);
    }

    /// <summary>The see-through copy of the vehicle; the one there stays if it is the same vehicle.</summary>
    private bool Build(int vehicle)
    {
        if (_car is not null && _carVehicle == vehicle) return true;
        _car?.Destroy();
        _car = null;
        _views.Clear();
        if (vehicle < 1 || vehicle > designs.Count)
        {
            Log.Write($"Ghost: there is no vehicle {vehicle} to show a ghost in");
            return false;
        }
        var car = VehicleAssembler.Create(Owner.Scene, designs[vehicle - 1], Owner, CarName);
        car.Tag = Tags.Ghost;
        // It never dents and its wheels never turn: the coarse meshes look the same through its see-through paint.
        var (body, wheel) = VehicleModels.Coarse(vehicle);
        if (car.Child(VehicleDesign.BodyChild).Get<MeshView>() is { } bodyView) bodyView.Mesh = body;
        for (int i = 0; i < 4; i++)
            if (car.Child(VehicleDesign.FrontLeftWheelChild + i).Get<MeshView>() is { } wheelView) wheelView.Mesh = wheel;
        car.GetAllInChildren(_views);
        var drawn = GhostShell.Merge(car, _views);
        _views.Clear();
        _views.AddRange(drawn);
        _paint = new Rgba[_views.Count];
        for (int i = 0; i < _views.Count; i++)
        {
            _paint[i] = _views[i].Color;
            _views[i].CastsShadow = false;
        }
        _fade = -1f;
        SetFade(1f);
        car.SetSwitchedOn(false);
        _car = car;
        _carVehicle = vehicle;
        return true;
    }

    /// <summary>
    /// Puts the ghost where its run stood at this run step. Drawing runs a step behind the physics and blends the
    /// last two steps (the player's body is drawn so), so in a window the ghost is blended alike between samples
    /// k − 1 and k, and the two line up at every frame rate.
    /// </summary>
    private void Place()
    {
        if (_car is null || _track is null || _timing is null) return;
        var physics = Context.Physics;
        long k = _timing.RunStep(physics.StepCount);
        Step = k;
        int last = _track.Count - 1;
        if (!Wanted || !_timing.Started || k > last + ParkedSteps)
        {
            if (_car.IsSwitchedOn) _car.SetSwitchedOn(false);
            return;
        }
        Vector3 position;
        Quaternion rotation;
        if (k >= last)
        {
            position = _track.PositionAt(last);
            rotation = _track.RotationAt(last);
        }
        else if (k >= 1 && physics.BlendsDrawPoses)
        {
            int i = (int)k;
            float t = physics.Interpolation;
            position = Vector3.Lerp(_track.PositionAt(i - 1), _track.PositionAt(i), t);
            rotation = Quaternion.Slerp(_track.RotationAt(i - 1), _track.RotationAt(i), t);
        }
        else
        {
            position = _track.PositionAt((int)k);
            rotation = _track.RotationAt((int)k);
        }
        _car.Position = position;
        _car.Rotation = rotation;
        if (!_car.IsSwitchedOn) _car.SetSwitchedOn(true);
        float near = Context.Vehicles.Active?.Owner is { } player ? Vector3.Distance(player.DrawPosition, position) : float.MaxValue;
        SetFade(Math.Clamp((near - FadeFrom) / (FadeTo - FadeFrom), 0f, 1f));
    }

    /// <summary>Repaints the ghost only when its fade moves by a visible step; not drawn at all at 0.</summary>
    private void SetFade(float fade)
    {
        fade = MathF.Round(fade * 32f) / 32f;
        if (fade == _fade) return;
        _fade = fade;
        for (int i = 0; i < _views.Count; i++)
        {
            var paint = _paint[i];
            int alpha = (int)MathF.Round(paint.A * (Opacity / 255f) * fade);
            _views[i].Color = paint.WithAlpha((byte)alpha);
            _views[i].Enabled = alpha > 0;
        }
    }
}
