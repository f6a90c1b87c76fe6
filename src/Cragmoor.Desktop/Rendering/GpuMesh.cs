using System.Numerics;
using Cragmoor.Platform;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Raylib_cs;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// A MeshData on the GPU. raylib indexes with 16 bits, so a mesh with more vertices is split into
/// chunks, each with its own vertex subset; the map back to the source vertices lets a deformed
/// mesh be re-uploaded chunk by chunk.
/// </summary>
internal sealed unsafe class GpuMesh : IDeviceHandle
{
    public const int MaxChunkVertices = 65535;

    private readonly Mesh[] _chunks;
    private readonly int[]?[] _sourceVertices;
    private Vector3[] _scratch = Array.Empty<Vector3>();

    private GpuMesh(MeshData data, Mesh[] chunks, int[]?[] sourceVertices)
    {
        Data = data;
        _chunks = chunks;
        _sourceVertices = sourceVertices;
        UploadedVersion = data.Version;
    }

    public MeshData Data { get; }
    public int UploadedVersion { get; private set; }
    public long LastUsedFrame { get; set; }
    public int ChunkCount => _chunks.Length;
    public Mesh Chunk(int i) => _chunks[i];

    public static GpuMesh Upload(MeshData data)
    {
        if (data.VertexCount <= MaxChunkVertices)
        {
            var mesh = Build(data, null, data.Indices, 0, data.Indices.Length, data.VertexCount);
            return new GpuMesh(data, new[] { mesh }, new int[]?[] { null });
        }
        var pieces = MeshChunker.Split(data.Indices, data.VertexCount, MaxChunkVertices);
        var chunks = new Mesh[pieces.Count];
        var maps = new int[]?[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            var (vertices, indices) = pieces[i];
            chunks[i] = Build(data, vertices, indices, 0, indices.Length, vertices.Length);
            maps[i] = vertices;
        }
        return new GpuMesh(data, chunks, maps);
    }

    /// <summary>Sends changed vertices again (a dented body); topology stays as uploaded.</summary>
    public void Refresh()
    {
        if (UploadedVersion == Data.Version) return;
        UploadedVersion = Data.Version;
        for (int c = 0; c < _chunks.Length; c++)
        {
            var map = _sourceVertices[c];
            UpdateVectors(c, 0, Data.Positions, map);
            UpdateVectors(c, 2, Data.Normals, map);
            if (Data.Colors is { } colors)
            {
                int n = _chunks[c].VertexCount;
                var bytes = _chunks[c].ColorsAs<Rgba>();
                for (int i = 0; i < n; i++) bytes[i] = colors[map is null ? i : map[i]];
                Raylib.UpdateMeshBuffer(_chunks[c], 3, (ReadOnlySpan<Rgba>)bytes, 0);
            }
        }
    }

    private void UpdateVectors(int chunk, int buffer, Vector3[] source, int[]? map)
    {
        ReadOnlySpan<Vector3> span;
        if (map is null) span = source.AsSpan(0, _chunks[chunk].VertexCount);
        else
        {
            if (_scratch.Length < map.Length) _scratch = new Vector3[map.Length];
            for (int i = 0; i < map.Length; i++) _scratch[i] = source[map[i]];
            span = _scratch.AsSpan(0, map.Length);
        }
        Raylib.UpdateMeshBuffer(_chunks[chunk], buffer, span, 0);
    }

    private static Mesh Build(MeshData data, int[]? map, int[] indices, int start, int count, int vertexCount)
    {
        var mesh = new Mesh(vertexCount, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < vertexCount; i++)
        {
            int s = map is null ? i : map[i];
            pos[i] = data.Positions[s];
            nrm[i] = data.Normals[s];
        }
        if (data.Uvs is { } uvs)
        {
            mesh.AllocTexCoords();
            var tc = mesh.TexCoordsAs<Vector2>();
            for (int i = 0; i < vertexCount; i++) tc[i] = uvs[map is null ? i : map[i]];
        }
        if (data.Colors is { } colors)
        {
            mesh.AllocColors();
            var col = mesh.ColorsAs<Rgba>();
            for (int i = 0; i < vertexCount; i++) col[i] = colors[map is null ? i : map[i]];
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < count; i++) idx[i] = (ushort)indices[start + i];
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>
    /// Sends a throwaway triangle up, changes it and sends it again. PERF: the first re-upload in a run
    /// allocated on the managed heap (80 bytes, its path's first use), so the first dent while driving
    /// cost that frame an allocation; taken at start, it costs nothing later.
    /// </summary>
    public static void WarmUp()
    {
        var data = new MeshData("warm-up", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2],
            colors: [Rgba.White, Rgba.White, Rgba.White]);
        var gpu = Upload(data);
        data.Positions[2] = Vector3.UnitZ;
        data.MarkChanged();
        gpu.Refresh();
        gpu.Unload();
    }

    public void Unload()
    {
        for (int i = 0; i < _chunks.Length; i++) Raylib.UnloadMesh(_chunks[i]);
    }
}
