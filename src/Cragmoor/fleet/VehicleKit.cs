using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Fleet;

/// <summary>Glass, lamps, bumpers and effects fitted to a <see cref="HullShape"/>.</summary>
internal static class VehicleKit
{
    public static readonly Rgba Headlamp = new(255, 250, 226);
    public static readonly Rgba TailLamp = new(210, 28, 24);
    public static readonly Rgba Indicator = new(255, 150, 30);

    public static Rgba GlassShade(float t) => Rgba.Lerp(new Rgba(24, 30, 38), new Rgba(74, 88, 102), t * t);

    /// <summary>A window on both flanks between two stations, from a sill height to just under the roof line.</summary>
    public static void SideWindows(MeshBuilder b, HullShape h, float zFrom, float zTo, float sill, float topInset, float yTop = float.NaN)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            HullBuilder.AddPanel(b, h, (u, t) =>
            {
                float z = zFrom + (zTo - zFrom) * u;
                float top = float.IsNaN(yTop) ? h.Top(z) - topInset : yTop;
                float y = sill + (top - sill) * t;
                return new Vector3(s, h.CubeY(z, y), h.CubeZ(z));
            }, new Vector3(s, 0f, 0f), 4, 2, (_, t) => GlassShade(t));
        }
    }

    /// <summary>Glass on the roof line between two stations (a raked windscreen or hatch), across a share of the width.</summary>
    public static void RoofGlass(MeshBuilder b, HullShape h, float zFrom, float zTo, float share)
    {
        HullBuilder.AddPanel(b, h, (u, t) => new Vector3(-share + 2f * share * u, 1f, h.CubeZ(zFrom + (zTo - zFrom) * t)),
            Vector3.UnitY, 4, 3, (_, t) => GlassShade(zTo > zFrom ? 1f - t : t));
    }

    /// <summary>Glass on the nose (end +1) or tail (end -1) face, between x shares and heights.</summary>
    public static void EndGlass(MeshBuilder b, HullShape h, float end, float shareFrom, float shareTo, float yFrom, float yTo)
    {
        float z = end * h.HalfLength;
        HullBuilder.AddPanel(b, h, (u, t) => new Vector3(shareFrom + (shareTo - shareFrom) * u, h.CubeY(z, yFrom + (yTo - yFrom) * t), end),
            new Vector3(0f, 0f, end), 3, 2, (_, t) => GlassShade(t));
    }

    /// <summary>The surface point and normal on the nose or tail face at a body x and height.</summary>
    public static (Vector3 Position, Vector3 Normal) OnEnd(HullShape h, float end, float x, float y)
    {
        float z = end * h.HalfLength;
        var cube = new Vector3(x / h.HalfWidth(z, y), h.CubeY(z, y), end);
        return (h.Map(cube), HullBuilder.SurfaceNormal(h, cube, new Vector3(0f, 0f, end)));
    }

    /// <summary>The surface point and normal on a flank at a station and height.</summary>
    public static (Vector3 Position, Vector3 Normal) OnSide(HullShape h, float side, float z, float y)
    {
        var cube = new Vector3(side, h.CubeY(z, y), h.CubeZ(z));
        return (h.Map(cube), HullBuilder.SurfaceNormal(h, cube, new Vector3(side, 0f, 0f)));
    }

    /// <summary>A round lamp standing out of the surface; returns where its light leaves from.</summary>
    private static readonly Rgba LampHousing = new(28, 28, 30);

    public static Vector3 RoundLamp(MeshBuilder b, (Vector3 Position, Vector3 Normal) at, float radius, Rgba color)
    {
        var (p, n) = at;
        // A dark housing with the lit lens on its face only, so a lamp seen from behind (a driver's
        // view over the bonnet) is a shell, not a light.
        b.AddTube(p - n * 0.01f, p + n * 0.03f, radius, 10, LampHousing);
        b.AddTube(p + n * 0.031f, p + n * 0.035f, radius * 0.9f, 10, color);
        return p + n * 0.035f;
    }

    public static Vector3 RectLamp(MeshBuilder b, (Vector3 Position, Vector3 Normal) at, float width, float height, Rgba color)
    {
        var (p, n) = at;
        var frame = Matrix4x4.CreateFromQuaternion(Rotations.LookAlong(n)) * Matrix4x4.CreateTranslation(p + n * 0.012f);
        b.AddBox(frame, new Vector3(width, height, 0.045f), color);
        return p + n * 0.035f;
    }

    /// <summary>A bumper bar across the nose or tail.</summary>
    public static void Bumper(MeshBuilder b, HullShape h, float end, float y, float height, float depth, Rgba color, float widthShare = 0.96f)
    {
        float z = end * (h.HalfLength + depth * 0.5f - 0.06f);
        b.AddBox(new Vector3(0f, y, z), new Vector3(h.Width * widthShare, height, depth), color);
    }

    /// <summary>Dust kicked up behind the rear wheels: soft quads that fade out backwards, seen from both sides.</summary>
    public static MeshData Dust(float rearAxle, float halfTrack, float ground, float wheelRadius)
    {
        var b = new MeshBuilder();
        var near = new Rgba(176, 156, 124, 120);
        var far = new Rgba(176, 156, 124, 0);
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 3; k++)
            {
                float x = side * halfTrack + (k - 1) * 0.18f;
                float z0 = rearAxle - wheelRadius * 0.8f - k * 0.15f;
                float length = 1.6f + 0.7f * k;
                float lift = 0.35f + 0.2f * k;
                float w = 0.25f + 0.12f * k;
                b.AddDoubleSidedQuad(
                    new Vector3(x - w, ground + 0.05f, z0), new Vector3(x - w * 1.6f, ground + lift, z0 - length),
                    new Vector3(x + w * 1.6f, ground + lift, z0 - length), new Vector3(x + w, ground + 0.05f, z0),
                    near, far);
            }
        return b.ToMesh("Dust");
    }

    /// <summary>Soft cones of light from the headlamps, pointing forward and a little down.</summary>
    public static MeshData Beams(IEnumerable<Vector3> lamps)
    {
        var b = new MeshBuilder();
        foreach (var lamp in lamps)
        {
            var tip = lamp + new Vector3(0f, 0f, 0.02f);
            var end = lamp + new Vector3(0f, -0.7f, 9f);
            b.AddCone(end, tip, 1.5f, 10, new Rgba(255, 244, 200, 0), new Rgba(255, 248, 220, 28), capBase: false);
        }
        return b.ToMesh("Beams");
    }

    /// <summary>A whip pole with a pennant, the dune buggy's way of being seen over a crest.</summary>
    public static MeshData Flag(float height, Rgba color)
    {
        var b = new MeshBuilder();
        b.AddTube(Vector3.Zero, new Vector3(0f, height, 0f), 0.012f, 5, new Rgba(40, 40, 40));
        var top = new Vector3(0f, height, 0f);
        b.AddDoubleSidedQuad(top, top + new Vector3(0f, -0.05f, -0.62f), top + new Vector3(0f, -0.2f, -0.62f), top + new Vector3(0f, -0.34f, 0f),
            color, Palette.Shade(color, 0.85f));
        return b.ToMesh("Flag");
    }
}
