using Cragmoor.Platform.Rendering;

namespace Cragmoor.Desktop.Rendering;

/// <summary>
/// Uploads meshes and images on first use and frees the ones that have not been drawn for a while,
/// so scene after scene does not pile up GPU memory.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private const int SweepEveryFrames = 300;
    private const int KeepUnusedFrames = 600;

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private long _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames == 0) Sweep();
    }

    public GpuMesh Mesh(MeshData data)
    {
        if (data.DeviceHandle is not GpuMesh gpu)
        {
            gpu = GpuMesh.Upload(data);
            data.DeviceHandle = gpu;
            _meshes.Add(gpu);
        }
        else gpu.Refresh();
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    public GpuTexture Texture(PixelImage image)
    {
        if (image.DeviceHandle is not GpuTexture gpu)
        {
            gpu = GpuTexture.Upload(image);
            image.DeviceHandle = gpu;
            _textures.Add(gpu);
        }
        else gpu.Refresh();
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void Sweep()
    {
        long cutoff = _frame - KeepUnusedFrames;
        int kept = 0;
        for (int i = 0; i < _meshes.Count; i++)
        {
            var m = _meshes[i];
            if (m.LastUsedFrame < cutoff)
            {
                m.Unload();
                m.Data.DeviceHandle = null;
            }
            else _meshes[kept++] = m;
        }
        _meshes.RemoveRange(kept, _meshes.Count - kept);
        kept = 0;
        for (int i = 0; i < _textures.Count; i++)
        {
            var t = _textures[i];
            if (t.LastUsedFrame < cutoff)
            {
                t.Unload();
                t.Image.DeviceHandle = null;
            }
            else _textures[kept++] = t;
        }
        _textures.RemoveRange(kept, _textures.Count - kept);
    }

    public void Dispose()
    {
        foreach (var m in _meshes) { m.Unload(); m.Data.DeviceHandle = null; }
        foreach (var t in _textures) { t.Unload(); t.Image.DeviceHandle = null; }
        _meshes.Clear();
        _textures.Clear();
    }
}
