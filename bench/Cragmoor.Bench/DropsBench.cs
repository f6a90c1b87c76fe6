/*
 * Compares the drops found by analysing the terrain with the zones the gameplay scene really
 * contains. Run first counts the lips straight from the shared world, then boots a headless host,
 * starts the scene and reads the zones out of it. Nearest then gives the distance from each zone
 * to all courses for the list, and to one course at a time for the table.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Platform.Hosting;
using Cragmoor.World;

namespace Cragmoor.Bench;

/// <summary>
/// The moor's drops and the zones "GamePlay" puts over them: every lip the analysis finds, the ones kept, and per
/// level how many zones lie within 150 m and 300 m of its route and how near the nearest comes.
/// </summary>
internal static class DropsBench
{
    public static int Run()
    {
        var world = OffroadWorld.Shared();
        var routes = world.Routes;
        var drops = TerrainDrops.Find(world.Terrain, routes);
        Console.WriteLine($"lip cells found: {drops.Count} ({drops.Count(d => d.IsDeadly)} with a fall of {TerrainDrops.DeadlyDrop} m or more)");

        using var folder = new BenchFolder("drops");
        using var host = BenchHosts.Headless(new HostOptions { VirtualClock = true, DataDirectory = folder.Path, LogToStdErr = false },
            CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        host.Prefs.WriteInt(SaveKeys.Info, 1);
        host.Start(SceneNames.GamePlay);
        // Zones are recognised by object name under "OldLevels", so renaming either in the scene
        // leaves them out of the report.
        var zones = host.Scenes.Active!.Find("OldLevels")!.Children.Where(z => z.Name is "CliffEdge" or "Drop").ToList();
        Console.WriteLine($"zones kept: {zones.Count(z => z.Tag == CourseTags.Fail)} \"Fail\" at cliff edges, {zones.Count(z => z.Tag == CourseTags.GameOver)} \"GameOver\" at drops");
        foreach (var z in zones)
            Console.WriteLine($"  {z.Tag,-8} at ({z.Position.X:F0}, {z.Position.Z:F0}), {z.Position.Y:F0} m up, nearest route {Nearest(routes.Courses, z.Position):F0} m");
        Console.WriteLine("level | Fail <150 m | GameOver <150 m | Fail <300 m | GameOver <300 m | nearest m");
        foreach (var c in routes.Courses)
        {
            var near = zones.Select(z => (z.Tag, Gap: Nearest(new[] { c }, z.Position))).ToList();
            // The columns overlap: a zone 120 m away counts under both limits, while one at
            // exactly 150 m counts only under 300.
            int Count(string tag, float within) => near.Count(n => n.Tag == tag && n.Gap < within);
            // Min throws on an empty sequence of floats, so a scene without zones prints NaN
            // instead.
            float nearest = near.Count == 0 ? float.NaN : near.Min(n => n.Gap);
            Console.WriteLine($"{c.Level,5} | {Count(CourseTags.Fail, 150f),11} | {Count(CourseTags.GameOver, 150f),15} | {Count(CourseTags.Fail, 300f),11} | {Count(CourseTags.GameOver, 300f),15} | {nearest:F0}");
        }
        return 0;
    }

    /// <summary>
    /// Distance in plan, ignoring height, to points taken every 5 m along each course. It can only
    /// come out too long, and slightly: beside a straight, a true gap of 40 m with the nearest
    /// point 2.5 m along reads 40.08. With no courses it returns float.MaxValue.
    /// </summary>
    private static float Nearest(IEnumerable<Course> courses, Vector3 at)
    {
        float best = float.MaxValue;
        foreach (var c in courses)
            for (float d = 0f; d <= c.Length; d += 5f)
            {
                var p = c.PoseAt(d).Position;
                best = MathF.Min(best, new Vector2(p.X - at.X, p.Z - at.Z).Length());
            }
        return best;
    }
}
