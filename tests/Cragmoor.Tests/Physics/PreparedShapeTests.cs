/*
 * Prepares collision shapes early, then changes their input before use and measures the result
 * with a downward ray. One test covers ground triangles and edits the mesh; the other covers a
 * convex hull and scales its object. In both, the unchanged row gives the baseline distance and
 * the changed row would return that same distance if the old shape were kept.
 */
using System.Numerics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using static Cragmoor.Tests.Physics.PhysicsWorld;

namespace Cragmoor.Tests.Physics;

/// <summary>Shapes made ahead of their collider's switch-on are taken only while they still fit.</summary>
public class PreparedShapeTests
{
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 4f)]
    public void Ground_triangles_made_ahead_follow_a_later_edit_of_the_mesh(bool lowered, float expected)
    {
        var mesh = Grid(4, 1f);
        MeshCollider.PrepareTriangles(mesh);
        if (lowered)
        {
            for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i].Y -= 1f;
            // Positions are edited in place, so the mesh has to be told; the array reference alone
            // shows no change.
            mesh.MarkChanged();
        }
        using var game = Start(scene => scene.Create("ground").Add<MeshCollider>(c => c.Mesh = mesh));
        game.Frames(1);

        // The ray falls inside a triangle, away from cell borders and the diagonal. Ground lowered
        // to y = -1 is 4 m below the start at 3.
        Assert.True(game.Host.Physics.RayCast(new Vector3(0.3f, 3f, 0.2f), -Vector3.UnitY, 10f, out var hit));
        Near(expected, hit.Distance, 1e-4f, "distance to the ground");
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(true, 3f)]
    public void A_hull_made_ahead_follows_its_object_scaled_before_it_comes_on(bool scaled, float expected)
    {
        SceneObject? rock = null;
        using var game = Start(scene =>
        {
            rock = scene.Create("rock");
            rock.Add<ConvexCollider>(c => c.Points = Cube(2f).Positions);
            // Switched off, so that the hull can be made before the collider comes on.
            rock.SetSwitchedOn(false);
        });
        game.Frames(1);
        var made = game.Host.Physics.PrepareStaticHulls(rock!);
        // The hull must be finished before the scale changes, so that it is surely built for the
        // old scale.
        Assert.True(SpinWait.SpinUntil(() => made.IsCompleted, TimeSpan.FromSeconds(10)));
        // Doubling the height lifts the top from y = 1 to 2, so the ray from 5 travels 3 m.
        if (scaled) rock!.LocalScale = new Vector3(1f, 2f, 1f);
        rock!.SetSwitchedOn(true);
        game.Frames(1);

        Assert.True(game.Host.Physics.RayCast(new Vector3(0.1f, 5f, 0.2f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("rock", hit.Collider.Owner.Name);
        Near(expected, hit.Distance, 1e-3f, "distance to the rock's top");
    }
}
