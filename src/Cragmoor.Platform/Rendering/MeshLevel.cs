namespace Cragmoor.Platform.Rendering;

/// <summary>
/// A coarser stand-in for a mesh, drawn once the nearest point of the mesh's bounds is at least
/// <see cref="From"/> metres from the camera.
/// </summary>
public readonly record struct MeshLevel(float From, MeshData Mesh);
