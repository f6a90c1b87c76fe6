using System.Numerics;
using Cragmoor.Modelling;

namespace Cragmoor.World;

/// <summary>The free-drive goal: a tall pole with a bright flag, made once and shared.</summary>
public static class FlagMeshes
{
    private static readonly Lazy<MeshData> PoleMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddTube(Vector3.Zero, new Vector3(0f, 6f, 0f), 0.09f, 8, new Rgba(226, 226, 230));
        b.AddSphere(new Vector3(0f, 6.05f, 0f), new Vector3(0.16f), 1, flat: true, radialScale: null, _ => new Rgba(240, 200, 60));
        return b.ToMesh("flag-pole");
    });

    private static readonly Lazy<MeshData> ClothMesh = new(() =>
    {
        var b = new MeshBuilder();
        var red = new Rgba(230, 64, 40);
        var white = new Rgba(245, 240, 232);
        // Two bands, with a little droop at the free end.
        b.AddDoubleSidedQuad(new Vector3(0.09f, 0.5f, 0f), new Vector3(2.2f, 0.42f, 0f), new Vector3(2.2f, 0f, 0f), new Vector3(0.09f, 0f, 0f), red, red);
        b.AddDoubleSidedQuad(new Vector3(0.09f, 0f, 0f), new Vector3(2.2f, 0f, 0f), new Vector3(2.2f, -0.42f, 0f), new Vector3(0.09f, -0.5f, 0f), white, white);
        return b.ToMesh("flag-cloth");
    });

    public static MeshData Pole => PoleMesh.Value;
    public static MeshData Cloth => ClothMesh.Value;
}
