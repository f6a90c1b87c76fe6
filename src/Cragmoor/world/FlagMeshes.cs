using System.Numerics;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.World;

/// <summary>The free-drive goal: a tall mast, a big banner and a beacon above it, made once and shared.</summary>
public static class FlagMeshes
{
    public const float MastHeight = 12f;
    public const float BannerWidth = 6f;
    public const float BannerHeight = 3.6f;
    public const float BeaconHeight = 60f;

    private static readonly Lazy<MeshData> PoleMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddTube(Vector3.Zero, new Vector3(0f, MastHeight, 0f), 0.16f, 8, new Rgba(226, 226, 230));
        b.AddSphere(new Vector3(0f, MastHeight + 0.1f, 0f), new Vector3(0.3f), 1, flat: true, radialScale: null, _ => new Rgba(240, 200, 60));
        return b.ToMesh("flag-pole");
    });

    /// <summary>
    /// A big banner hung from the mast top along +x, in the xy plane, so turning its object about y
    /// shows it square to a driver: red over white, a red band through the white.
    /// </summary>
    private static readonly Lazy<MeshData> ClothMesh = new(() =>
    {
        var b = new MeshBuilder();
        var red = new Rgba(236, 58, 36);
        var white = new Rgba(250, 246, 238);
        float x0 = 0.16f, x1 = BannerWidth, h = BannerHeight;
        b.AddDoubleSidedQuad(new Vector3(x0, 0f, 0f), new Vector3(x1, -0.1f, 0f), new Vector3(x1, -h * 0.45f, 0f), new Vector3(x0, -h * 0.45f, 0f), red, red);
        b.AddDoubleSidedQuad(new Vector3(x0, -h * 0.45f, 0f), new Vector3(x1, -h * 0.45f, 0f), new Vector3(x1, -h * 0.62f, 0f), new Vector3(x0, -h * 0.62f, 0f), white, white);
        b.AddDoubleSidedQuad(new Vector3(x0, -h * 0.62f, 0f), new Vector3(x1, -h * 0.62f, 0f), new Vector3(x1, -h * 0.78f, 0f), new Vector3(x0, -h * 0.78f, 0f), red, red);
        b.AddDoubleSidedQuad(new Vector3(x0, -h * 0.78f, 0f), new Vector3(x1, -h * 0.78f, 0f), new Vector3(x1, -h + 0.15f, 0f), new Vector3(x0, -h, 0f), white, white);
        return b.ToMesh("flag-cloth");
    });

    /// <summary>A tall glowing column over the flag, seen over hills and trees from across the moor.</summary>
    private static readonly Lazy<MeshData> BeaconMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddTube(new Vector3(0f, MastHeight + 0.5f, 0f), new Vector3(0f, BeaconHeight, 0f), 0.7f, 10, new Rgba(255, 128, 24), caps: false, radiusB: 1.8f);
        return b.ToMesh("flag-beacon");
    });

    public static MeshData Pole => PoleMesh.Value;
    public static MeshData Cloth => ClothMesh.Value;
    public static MeshData Beacon => BeaconMesh.Value;
}
