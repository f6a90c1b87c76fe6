using System.Numerics;
using Cragmoor.Level;
using Cragmoor.Platform.Mathematics;
using Cragmoor.World;

namespace Cragmoor.Maps;

/// <summary>
/// The course map in the HUD's corner: the ground round the course with its route (one picture, made once), the
/// gates (the next one marked, passed ones dimmed), the finish, the driven vehicle's arrow and the ghost's. North up,
/// or turned so the vehicle heads up, as the player's settings say; hidden when they turn it off. Free drive's map
/// (given its flag) is the whole moor with the flag as the target; a level scene's free drive has none.
/// </summary>
public sealed class CourseMap : Script
{
    public const float FrameSize = 196f;
    public const float GateSize = 15f;
    public const float NextGateSize = 24f;
    public const float PassedGateSize = 10f;
    public const float FinishSize = 20f;
    public const float ArrowSize = 30f;
    public const float GhostSize = 22f;
    public const float NorthSize = 28f;

    // A ghost that comes or goes is noticed within this many frames; looking for it walks the scene.
    private const int GhostLookEvery = 60;

    public static readonly Rgba GateInk = new(246, 246, 240);
    public static readonly Rgba GateEdge = new(24, 24, 28, 230);
    public static readonly Rgba PassedInk = new(150, 150, 150, 150);
    public static readonly Rgba ArrowInk = new(255, 210, 60);
    public static readonly Rgba GhostInk = new(190, 225, 255, 190);

    public OffroadWorld? world;
    /// <summary>Free drive's flag: the map is then the whole moor, with no route and no gates.</summary>
    public SceneObject? goal;
    /// <summary>Shown and hidden as a whole.</summary>
    public SceneObject? frame;
    public UiImage? ground;
    public UiPanel[] gates = Array.Empty<UiPanel>();
    public UiImage? finish;
    public UiImage? player;
    public UiImage? ghost;
    public UiPanel? north;

    private PlayerSettings? _settings;
    private int _seenSettings = -1;
    private MapView _view;
    private Rgba _nextFill = SignalPalette.Standard.GateTag;
    private LevelInfo? _course;
    private Task<CourseMapPicture>? _making;
    private CourseMapPicture? _picture;
    private SceneObject? _ghost;
    private int _ghostLook;
    private int _next = -1;

    /// <summary>The picture under the map once it is made (null before, and with no course).</summary>
    public CourseMapPicture? Picture => _picture;

    /// <summary>The gate marked as next, as its index in course order (the gate count once only the finish is left; -1 with no course).</summary>
    public int NextGate => _next;

    /// <summary>Where the map shows its point: the view it last drew with.</summary>
    public MapView View => _view;

    protected override void OnFirstFrame()
    {
        _settings = PlayerSettings.For(Context);
        if (goal is not null && world is not null)
        {
            var moor = world.Terrain;
            if (CourseMapPicture.IsMade(moor)) Take(CourseMapPicture.ForMoor(moor));
            else _making = Task.Run(() => CourseMapPicture.ForMoor(moor));
            Apply();
            return;
        }
        var manager = GameManagerScript.instance(Context);
        int level = manager?.levelpref ?? 0;
        _course = manager is not null && level >= 1 && level <= manager.levels.Length ? manager.levels[level - 1] : null;
        if (_course is null || world is null || level > world.Routes.Courses.Count)
        {
            _course = null;
            frame?.SetSwitchedOn(false);
            return;
        }
        var terrain = world.Terrain;
        var course = world.Routes.ForLevel(level);
        // Made while the scene was prepared; a scene built without that makes it on a worker.
        if (CourseMapPicture.IsMade(course)) Take(CourseMapPicture.For(terrain, course));
        else _making = Task.Run(() => CourseMapPicture.For(terrain, course));
        Apply();
    }

    private void Take(CourseMapPicture picture)
    {
        _picture = picture;
        if (ground is not null) ground.Image = picture.Image;
        // Sent up during the countdown rather than on the first frame it shows.
        Context.Device.Pictures.ShowSoon(picture.Image);
    }

    protected override void OnFrame()
    {
        if (_settings is not null && _settings.Version != _seenSettings) Apply();
        if ((_course is null && goal is null) || frame is null || !frame.IsSwitchedOn) return;
        if (_making is { IsCompleted: true } making)
        {
            _making = null;
            if (making.IsCompletedSuccessfully) Take(making.Result);
            else Log.Write($"course map: the picture could not be made ({making.Exception?.GetBaseException().Message}); the map stays blank");
        }
        if (_picture is null) return;
        var vehicle = GameManagerScript.instance(Context)?.target ?? FreeModeGameManager.instance(Context)?.target;
        if (vehicle is null || vehicle.IsDestroyed) return;

        _view = _view with { HeadingDegrees = MapView.HeadingOf(vehicle.Rotation) };
        if (ground is not null) ground.RotationDegrees = _view.PictureTurnDegrees;
        if (north is not null) Put(north, new Vector2(0f, -1f), NorthSize, clamp: false);
        if (player is not null)
        {
            Put(player, _picture.ToMap(vehicle.Position), ArrowSize, clamp: true);
            player.RotationDegrees = _view.ArrowTurnDegrees;
        }
        if (finish is not null && (_course?.EndPoint ?? goal) is { } end) Put(finish, _picture.ToMap(end.Position), FinishSize, clamp: goal is not null);
        if (_course is not null) PlaceGates();
        PlaceGhost();
    }

    private void Apply()
    {
        if (_settings is null) return;
        _seenSettings = _settings.Version;
        _view = _view with { HeadingUp = _settings.MapHeadingUp };
        _nextFill = SignalPalette.For(_settings.ColourVision).GateTag;
        _next = -1;
        bool shown = _settings.CourseMap && (_course is not null || goal is not null);
        if (frame is not null && frame.IsSwitchedOn != shown) frame.SetSwitchedOn(shown);
    }

    private void PlaceGates()
    {
        var points = _course!.checkPoints;
        // The first live gate is next; all before it are passed; none live with the finish up means all are.
        int next = points.Length;
        for (int i = 0; i < points.Length; i++)
            if (points[i] is { IsLive: true })
            {
                next = i;
                break;
            }
        bool restyle = next != _next;
        _next = next;
        for (int i = 0; i < gates.Length; i++)
        {
            var marker = gates[i];
            if (i >= points.Length || points[i] is not { } gate)
            {
                if (marker.Owner.IsSwitchedOn) marker.Owner.SetSwitchedOn(false);
                continue;
            }
            if (!marker.Owner.IsSwitchedOn) marker.Owner.SetSwitchedOn(true);
            float size = i == next ? NextGateSize : i < next ? PassedGateSize : GateSize;
            if (restyle)
            {
                marker.Color = i == next ? _nextFill : i < next ? PassedInk : GateInk;
                marker.Border = i == next ? Rgba.White : i < next ? Rgba.Clear : GateEdge;
                marker.BorderWidth = i == next ? 3f : 2f;
                marker.CornerRadius = size / 2f;
            }
            Put(marker, _picture!.ToMap(gate.Position), size, clamp: false);
        }
    }

    private void PlaceGhost()
    {
        if (ghost is null) return;
        if (_ghost is { IsDestroyed: true }) _ghost = null;
        if ((_ghost is null || !_ghost.IsLive) && --_ghostLook <= 0)
        {
            _ghostLook = GhostLookEvery;
            _ghost = Scenes.FirstTagged(Tags.Ghost);
        }
        bool shown = _ghost is { IsLive: true };
        if (ghost.Owner.IsSwitchedOn != shown) ghost.Owner.SetSwitchedOn(shown);
        if (!shown) return;
        Put(ghost, _picture!.ToMap(_ghost!.Position), GhostSize, clamp: true);
        ghost.RotationDegrees = _view.ArrowTurnFor(MapView.HeadingOf(_ghost.Rotation));
    }

    /// <summary>
    /// Centres a marker on a point of the picture, turned with it, in the frame's reference pixels; one that would
    /// leave the frame is held on its rim when asked.
    /// </summary>
    private void Put(UiElement marker, Vector2 onPicture, float size, bool clamp)
    {
        var at = _view.Place(onPicture);
        float reach = FrameSize * 0.5f - size * 0.35f;
        var offset = at * (FrameSize * 0.5f);
        if (clamp && offset.Length() > reach) offset *= reach / offset.Length();
        marker.Rect = UiRect.Centered(size, size, offset.X, offset.Y);
    }
}
