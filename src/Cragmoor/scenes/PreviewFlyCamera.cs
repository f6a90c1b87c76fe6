/*
 * Moves and turns its owner object from held keys once a frame. The view angles live in _yaw and
 * _pitch, in degrees, and the owner's rotation is rebuilt from them instead of being read back.
 * LookFrom sets the position and both angles at once, OnFrame adjusts them, and both finish in
 * Apply, which also drags the horizon along.
 */
using System.Numerics;
using Cragmoor.Platform.Mathematics;
using Cragmoor.World;

namespace Cragmoor.Scenes;

/// <summary>
/// Flies the preview camera: W/S forward and back, A/D sideways, Q/E down and up, arrows to look,
/// shift to hurry, 1 to 6 to jump beside a vehicle. Keeps above the ground and carries the horizon along.
/// </summary>
public sealed class PreviewFlyCamera : Script
{
    private float _yaw;
    private float _pitch;

    public TerrainData? Terrain { get; set; }
    public SceneObject? Horizon { get; set; }
    public IReadOnlyList<SceneObject> Vehicles { get; set; } = Array.Empty<SceneObject>();

    public void LookFrom(Vector3 position, Vector3 target)
    {
        Owner.Position = position;
        var d = target - position;
        _yaw = MathF.Atan2(d.X, d.Z) * Angles.RadiansToDegrees;
        // Negative pitch looks up: a target one unit ahead and one above gives -45.
        _pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Angles.RadiansToDegrees;
        Apply();
    }

    protected override void OnFrame()
    {
        float dt = Clock.RealDelta;
        float speed = (Input.IsDown(Key.LeftShift) ? 60f : 15f) * dt;
        float turn = 70f * dt;
        if (Input.IsDown(Key.Left)) _yaw -= turn;
        if (Input.IsDown(Key.Right)) _yaw += turn;
        if (Input.IsDown(Key.Up)) _pitch -= turn;
        if (Input.IsDown(Key.Down)) _pitch += turn;
        _pitch = Math.Clamp(_pitch, -85f, 85f);
        // These axes come from the last applied rotation, so this frame's turn steers movement
        // from the next frame on.
        var forward = Owner.Forward;
        var right = Owner.Right;
        var move = Vector3.Zero;
        if (Input.IsDown(Key.W)) move += forward;
        if (Input.IsDown(Key.S)) move -= forward;
        if (Input.IsDown(Key.D)) move += right;
        if (Input.IsDown(Key.A)) move -= right;
        if (Input.IsDown(Key.E)) move += Vector3.UnitY;
        if (Input.IsDown(Key.Q)) move -= Vector3.UnitY;
        var p = Owner.Position + move * speed;
        for (int i = 0; i < Vehicles.Count && i < 6; i++)
        {
            if (!Input.WasPressed(Key.Digit1 + i)) continue;
            var v = Vehicles[i].Position;
            LookFrom(v + Vehicles[i].Forward * 9f - Vehicles[i].Right * 6f + new Vector3(0f, 3f, 0f), v + new Vector3(0f, 1f, 0f));
            // Leaves before p is written, which would otherwise undo the jump.
            return;
        }
        // Keeps the eye at least 1.5 units above the ground; with no Terrain there is no floor.
        if (Terrain is not null) p.Y = MathF.Max(p.Y, Terrain.HeightAt(p.X, p.Z) + 1.5f);
        Owner.Position = p;
        Apply();
    }

    private void Apply()
    {
        Owner.Rotation = Angles.FromEulerDegrees(_pitch, _yaw, 0f);
        if (Horizon is not null)
        {
            var p = Owner.Position;
            // Follows in X and Z only, so the ring keeps its own height as the camera climbs.
            Horizon.Position = new Vector3(p.X, Horizon.Position.Y, p.Z);
        }
    }
}
