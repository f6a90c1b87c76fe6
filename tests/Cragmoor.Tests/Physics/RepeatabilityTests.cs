using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

public class RepeatabilityTests
{
    /// <summary>
    /// A pile of boxes thrown spinning onto a triangle floor: once they tumble, the smallest difference in
    /// when a contact starts, or in the order one step's new contacts are solved, grows into a different
    /// heap. Two separate hosts must end bit for bit alike, also when the second first builds bodies far
    /// away that touch nothing: its broad phase then files the same pairs in other slots, as a newly
    /// started process does with its own hash seed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(17)]
    public void Two_hosts_given_the_same_scene_end_with_the_same_poses(int bodiesFarAway)
    {
        var first = Tumble(0);
        var second = Tumble(bodiesFarAway);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == second[i], $"pose {i} parted: {first[i]} / {second[i]}");
    }

    internal static List<string> Tumble(int bodiesFarAway, bool multiThreaded = false)
    {
        var boxes = new List<SceneObject>();
        using var game = Start(scene =>
        {
            for (int i = 0; i < bodiesFarAway; i++)
            {
                var far = scene.Create($"far{i}");
                far.LocalPosition = new Vector3(500f + i * 5f, 0f, 500f);
                far.Add<BoxCollider>();
            }
            scene.Create("floor").Add<MeshCollider>(c => c.Mesh = Grid(20, 2f));
            for (int i = 0; i < 24; i++)
            {
                var box = Box(scene, $"box{i}", new Vector3((i % 4 - 1.5f) * 1.1f, 1f + i * 0.6f, (i / 4 % 3 - 1f) * 1.1f), 0.8f + i % 3 * 0.2f);
                box.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, i * 0.11f);
                var rb = box.Get<RigidBody>()!;
                rb.Velocity = new Vector3(MathF.Sin(i) * 4f, -2f, MathF.Cos(i * 1.3f) * 4f);
                rb.AngularVelocity = new Vector3(i % 5, i % 3 - 1, i % 7 - 3);
                boxes.Add(box);
            }
        });
        game.Host.Physics.MultiThreaded = multiThreaded;
        game.Frames(300);
        return boxes.Select(b => $"{Bits(b.Position.X)} {Bits(b.Position.Y)} {Bits(b.Position.Z)} {Bits(b.Rotation.X)} {Bits(b.Rotation.Y)} {Bits(b.Rotation.Z)} {Bits(b.Rotation.W)}").ToList();
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
