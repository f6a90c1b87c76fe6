using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>
/// Far hills all round, as one low ring drawn unlit in hazy blues. Keep it centred under the camera
/// (moving, not turning with it) and inside the far plane; the fogged ground in front hides its foot.
/// </summary>
public static class HorizonRing
{
    public static MeshData Build(int seed, float radius = 560f, int segments = 96)
    {
        var noise = new WorldNoise(seed * 7 + 3);
        var b = new MeshBuilder();
        var foot = new Rgba(176, 184, 192);
        var crest = new Rgba(132, 142, 156);
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float angle = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            float ridge = noise.Ridged(MathF.Cos(angle) * 2.2f + 5.5f, MathF.Sin(angle) * 2.2f + 5.5f, 3);
            float height = 22f + 70f * ridge * ridge;
            b.AddVertex(dir * radius + new Vector3(0f, -40f, 0f), foot);
            b.AddVertex(dir * radius + new Vector3(0f, height, 0f), Rgba.Lerp(foot, crest, height / 92f));
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            float angle = (i + 0.5f) * MathF.Tau / segments;
            // Seen from inside, so the front faces the centre.
            var inward = -new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            b.AddQuadFacing(first + 2 * i, first + 2 * j, first + 2 * j + 1, first + 2 * i + 1, inward);
        }
        return b.ToMesh("Horizon");
    }
}
