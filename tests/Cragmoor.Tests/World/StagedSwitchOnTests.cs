using System.Numerics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Platform;
using Cragmoor.World;

namespace Cragmoor.Tests.World;

public class StagedSwitchOnTests
{
    [Fact]
    public void Waiting_objects_come_on_nearest_first_a_few_a_frame()
    {
        var order = new[] { 300f, 10f, 200f, 50f, 120f };
        var objects = new SceneObject[order.Length];
        var catalog = new SceneCatalog().Add("A", scene =>
        {
            var staging = scene.Create("staging").Add<StagedSwitchOn>(s => { s.Around = new Vector3(5f, 0f, 0f); s.PerFrame = 2; });
            for (int i = 0; i < order.Length; i++)
            {
                objects[i] = scene.Create($"tile{i}");
                staging.Add(objects[i], new Vector3(5f + order[i], 40f, 0f));
            }
        });
        using var game = new EngineFixture(catalog);
        Assert.All(objects, o => Assert.False(o.IsSwitchedOn));
        game.Frames(1);
        Assert.Equal(new[] { 1, 3 }, On());
        game.Frames(1);
        Assert.Equal(new[] { 1, 2, 3, 4 }, On());
        game.Frames(1);
        Assert.Equal(5, On().Length);

        int[] On() => Enumerable.Range(0, objects.Length).Where(i => objects[i].IsSwitchedOn).ToArray();
    }
}
