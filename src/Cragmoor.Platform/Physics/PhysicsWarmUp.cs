using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Runs the physics engine's code once on a scrap world, so the first step of a freshly loaded scene does
/// not also pay for compiling it. For a program's start, on a worker thread; it runs once a process.
/// </summary>
public static class PhysicsWarmUp
{
    private static int _done;

    public static void Run()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            // A patch of ground as triangles, a box and a point-cloud hull dropped on it.
            const int side = 6;
            var vertices = new JVector[side * side];
            for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
                vertices[j * side + i] = new JVector(i * 2f - side, 0f, j * 2f - side);
            var indices = new List<int>();
            for (int j = 0; j < side - 1; j++)
            for (int i = 0; i < side - 1; i++)
            {
                int v = j * side + i;
                indices.AddRange([v, v + side, v + side + 1, v, v + side + 1, v + 1]);
            }
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, indices.ToArray(), true)), MassInertiaUpdateMode.Preserve);

            // Each starts a little into what is under it, so the first step already has contacts: bodies
            // that only fell towards the ground left the narrow phase's compiling to the first real contact,
            // well into a drive.
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(0f, 0.45f, 0f);
            var cloud = new List<JVector> { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1) };
            var hull = world.CreateRigidBody();
            hull.AddShape(new PointCloudShape(cloud));
            hull.Position = new JVector(2f, -0.05f, 0f);
            // A hull on a static block and on a static hull: the props under a vehicle.
            var block = world.CreateRigidBody();
            block.MotionType = MotionType.Static;
            block.AddShape(new BoxShape(1f));
            block.Position = new JVector(-3f, 0.5f, -3f);
            var onBlock = world.CreateRigidBody();
            onBlock.AddShape(new PointCloudShape(cloud));
            onBlock.Position = new JVector(-3.3f, 0.95f, -3.3f);
            var rock = world.CreateRigidBody();
            rock.MotionType = MotionType.Static;
            rock.AddShape(new PointCloudShape(cloud));
            rock.Position = new JVector(3f, 0f, 3f);
            var onRock = world.CreateRigidBody();
            onRock.AddShape(new PointCloudShape(cloud));
            onRock.Position = new JVector(3.1f, 0.9f, 3.1f);
            for (int i = 0; i < 20; i++) world.Step(1f / 60f, false);
            world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Only a head start: a failure here costs the first step its compile time, nothing more.
        }
        finally
        {
            world.Dispose();
        }
    }
}
