/*
 * Checks that the automation session's inspect command stays small and readable on attachments
 * that reach into large engine data. Session builds a yard with a terrain and a car, starts a
 * headless host and wraps it in an AutomationSession; each test advances some frames, then sends
 * JSON commands and reads the JSON answers. Long lists and tables must be cut at
 * FieldInspector.MaxItems with a note of how many are left out, and engine objects must appear as
 * short text.
 */
using System.Numerics;
using System.Text.Json;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Physics;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Platform;

public class InspectBoundsTests
{
    /// <summary>
    /// Holds one field of each plain kind the tests read back. The list of 1000 and the table of
    /// 300 both exceed the inspector's cap of 256.
    /// </summary>
    public sealed class Notes : Script
    {
        public List<int> many = Enumerable.Range(0, 1000).ToList();
        public Dictionary<string, float> table = Enumerable.Range(0, 300).ToDictionary(i => $"k{i}", i => (float)i);
        public MeshData? mesh;
        public Vector3 where = new(1f, 2f, 3f);
    }

    /// <summary>A 20,000-triangle terrain and a dented car on it: colliders hold bodies, shapes and the world.</summary>
    private static (AutomationSession, GameHost) Session()
    {
        var catalog = new SceneCatalog().Add("Yard", scene =>
        {
            // 100 by 100 cells of two triangles give 20,000 triangles on 101 by 101, or 10,201,
            // vertices. As the first collider created, it answers to index 0 and the car's to
            // index 1.
            scene.Create("terrain").Add<MeshCollider>(c => c.Mesh = PhysicsWorld.Grid(100, 2f));
            var car = scene.Create("car");
            car.LocalPosition = new Vector3(0f, 1f, 0f);
            car.Add<RigidBody>();
            // The view, the collider and the notes share this one mesh object.
            var body = PhysicsWorld.Cube(1.5f);
            car.Add<MeshView>(v => v.Mesh = body);
            car.Add<MeshCollider>(c => { c.Mesh = body; c.Friction = 0.5f; });
            car.Add<MeshDamage>();
            car.Add<Notes>(n => n.mesh = body);
        });
        var host = Hosts.Test(catalog);
        host.Start();
        // The caller must dispose the host; the tests do so through a using variable.
        return (new AutomationSession(new HeadlessDriver(host), TextWriter.Null), host);
    }

    [Theory]
    [InlineData("MeshCollider", 0)]
    [InlineData("MeshCollider", 1)]
    [InlineData("MeshDamage", 0)]
    [InlineData("RigidBody", 0)]
    [InlineData("Notes", 0)]
    public void Inspecting_engine_heavy_attachments_gives_a_small_answer(string script, int index)
    {
        var (s, host) = Session();
        using var _ = host;
        s.Execute("""{"do":"advance","frames":30}""");
        var answer = s.Execute($$"""{"do":"inspect","script":"{{script}}","index":{{index}}}""");
        // The cap is 65,536 characters, while the terrain alone has 20,000 shapes.
        Assert.True(answer.Length < 64 * 1024, $"{answer.Length} characters");
        Assert.True(JsonDocument.Parse(answer).RootElement.GetProperty("ok").GetBoolean(), answer);
    }

    [Fact]
    public void What_another_game_in_the_process_has_cached_stays_out_of_a_colliders_answer()
    {
        var (s, host) = Session();
        using var _ = host;
        s.Execute("""{"do":"advance","frames":2}""");
        // Taken before the other meshes exist and compared as whole text. No frame runs between
        // the two inspections, so the car itself cannot account for a difference.
        string alone = s.Execute("""{"do":"inspect","script":"MeshCollider","index":1}""");
        // Hulls another game worked out for its own meshes, still in use there.
        var elsewhere = Enumerable.Range(1, 40).Select(i => PhysicsWorld.Cube(i * 0.1f)).ToList();
        foreach (var mesh in elsewhere) MeshCollider.PrepareHull(mesh);
        Assert.Equal(alone, s.Execute("""{"do":"inspect","script":"MeshCollider","index":1}"""));
        // Without this later use the runtime could collect the meshes before the second
        // inspection, and a cache that holds them weakly would have nothing to leak.
        GC.KeepAlive(elsewhere);
    }

    [Fact]
    public void Engine_internals_are_named_and_the_scene_data_keeps_its_format()
    {
        var (s, host) = Session();
        using var _ = host;
        s.Execute("""{"do":"advance","frames":2}""");
        var terrain = JsonDocument.Parse(s.Execute("""{"do":"inspect","script":"MeshCollider"}""")).RootElement.GetProperty("fields");
        // The command gives no index, so it picks the first collider: the terrain, which keeps the
        // default friction, whereas the car's is set to 0.5.
        Assert.Equal(0.8f, terrain.GetProperty("_friction").GetSingle());
        Assert.Equal("PhysicsBody", terrain.GetProperty("Body").GetString());
        var shapes = terrain.GetProperty("Shapes");
        // The extra entry is the closing note, here 20,000 - 256 = 19,744 more.
        Assert.Equal(FieldInspector.MaxItems + 1, shapes.GetArrayLength());
        Assert.Equal("TriangleShape", shapes[0].GetString());
        Assert.Equal($"… {20_000 - FieldInspector.MaxItems} more", shapes[FieldInspector.MaxItems].GetString());
        Assert.Equal("mesh 'grid': 10201 vertices, 20000 triangles", terrain.GetProperty("_mesh").GetString());

        var notes = JsonDocument.Parse(s.Execute("""{"do":"inspect","script":"Notes"}""")).RootElement.GetProperty("fields");
        Assert.Equal(FieldInspector.MaxItems + 1, notes.GetProperty("many").GetArrayLength());
        // Each item equals its index, so 255 is the last one kept.
        Assert.Equal(255, notes.GetProperty("many")[255].GetInt32());
        Assert.Equal(44f, notes.GetProperty("table").GetProperty("k44").GetSingle());
        // A table becomes a JSON object, so its note needs a key of its own: 300 - 256 leaves 44.
        Assert.Equal("44 more", notes.GetProperty("table").GetProperty("…").GetString());
        Assert.Equal(new[] { 1f, 2f, 3f }, notes.GetProperty("where").EnumerateArray().Select(e => e.GetSingle()));

        var damage = JsonDocument.Parse(s.Execute("""{"do":"inspect","script":"MeshDamage"}""")).RootElement.GetProperty("fields");
        Assert.Equal("car", damage.GetProperty("meshfilters")[0].GetProperty("name").GetString());
    }
}
