/*
 * Builds the driver as one mesh from boxes, tubes and a sphere, with a steering wheel rim
 * included. Build adds each part to a single MeshBuilder at fixed seat-relative positions and
 * colours it as it goes; only the suit and helmet colours vary.
 */
using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>A seated driver in overalls and helmet, hands on the wheel; origin at the seat, facing +z.</summary>
internal static class DriverFigure
{
    public static MeshData Build(Rgba suit, Rgba helmet)
    {
        var b = new MeshBuilder();
        var gloves = new Rgba(40, 40, 44);
        // Rotation comes first, so the torso leans back about 8.6 degrees around its own middle
        // and is then lifted into place; the other order would swing it around the seat.
        var torso = Matrix4x4.CreateRotationX(-0.15f) * Matrix4x4.CreateTranslation(0f, 0.32f, -0.06f);
        b.AddBox(torso, new Vector3(0.38f, 0.56f, 0.24f), suit);
        // The colour is picked by direction: straight ahead gives the dark visor, straight up the
        // helmet colour.
        b.AddSphere(new Vector3(0f, 0.76f, -0.04f), new Vector3(0.14f, 0.15f, 0.15f), 1, false, null, n => n.Z > 0.3f && n.Y < 0.45f && n.Y > -0.3f ? new Rgba(24, 26, 30) : helmet);
        foreach (float side in new[] { -1f, 1f })
        {
            var shoulder = new Vector3(side * 0.2f, 0.54f, -0.04f);
            var elbow = new Vector3(side * 0.24f, 0.36f, 0.16f);
            // The hands sit within about 0.05 of the rim's sides, so moving the wheel means moving
            // them too.
            var hand = new Vector3(side * 0.17f, 0.44f, 0.36f);
            b.AddTube(shoulder, elbow, 0.055f, 6, suit, caps: false);
            b.AddTube(elbow, hand, 0.05f, 6, suit, caps: false);
            b.AddBox(hand, new Vector3(0.08f, 0.08f, 0.08f), gloves);
            var hip = new Vector3(side * 0.11f, 0.06f, 0f);
            var knee = new Vector3(side * 0.13f, 0.16f, 0.44f);
            var foot = new Vector3(side * 0.13f, -0.26f, 0.56f);
            b.AddTube(hip, knee, 0.075f, 6, suit, caps: false);
            b.AddTube(knee, foot, 0.06f, 6, suit, caps: false);
        }
        // The wheel they hold.
        const int rim = 10;
        var centre = new Vector3(0f, 0.46f, 0.4f);
        for (int i = 0; i < rim; i++)
        {
            // Ten straight pieces make the ring; the last ends at a full turn, where the first
            // began, which closes it.
            float a0 = i * MathF.Tau / rim, a1 = (i + 1) * MathF.Tau / rim;
            var p0 = centre + new Vector3(MathF.Cos(a0) * 0.19f, MathF.Sin(a0) * 0.17f, -MathF.Sin(a0) * 0.06f);
            var p1 = centre + new Vector3(MathF.Cos(a1) * 0.19f, MathF.Sin(a1) * 0.17f, -MathF.Sin(a1) * 0.06f);
            b.AddTube(p0, p1, 0.018f, 4, new Rgba(30, 30, 32), caps: false);
        }
        return b.ToMesh("Driver");
    }
}
