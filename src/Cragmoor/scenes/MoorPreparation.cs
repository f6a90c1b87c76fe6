using Cragmoor.Fleet;
using Cragmoor.Level;
using Cragmoor.Maps;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>What a driving scene makes off the main thread: the moor, and the six vehicles' meshes (fresh each load, since bodies dent).</summary>
public sealed record MoorPreparation(OffroadWorld World, IReadOnlyList<VehicleDesign> Designs)
{
    /// <summary>For the courses: the moor, the vehicles, the gates' widths, and the places of the jumps and the drop zones.</summary>
    public static MoorPreparation Make() => Make(courses: true);

    /// <summary>For free drive, which has neither jumps nor drop zones: their searches would hold up its start by a tenth of a second each.</summary>
    public static MoorPreparation MakeForFreeDrive() => Make(courses: false);

    private static MoorPreparation Make(bool courses)
    {
        // The vehicles do not need the moor: make them alongside it.
        var designs = Task.Run(() =>
        {
            var all = VehicleModels.BuildAll();
            foreach (var design in all)
            {
                MeshCollider.PrepareHull(design.Body);
                VehicleSounds.Synthesise(design.Number);
                VehicleModels.Coarse(design.Number);
            }
            return all;
        });
        var world = OffroadWorld.Shared();
        // Here rather than in the build: each search takes a tenth of a second the first time.
        if (courses)
        {
            foreach (var course in world.Routes.Courses) CourseObjects.GateWidths(course);
            JumpDressing.SpotsOf(world, GameManagerScript.FirstJumpLevel);
            CourseDressing.DropPlaces(world);
            // The course maps' pictures: made once a run, so only the first level's load pays for them.
            Parallel.ForEach(world.Routes.Courses, course => CourseMapPicture.For(world.Terrain, course));
        }
        else CourseMapPicture.ForMoor(world.Terrain);
        return new(world, designs.GetAwaiter().GetResult());
    }
}
