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

    // PERF: a scene's first frame would upload every mesh at once (a third of a second on software GL);
    // new meshes get this much of a frame and the rest wait for the next.
    private static readonly long UploadBudgetTicks = System.Diagnostics.Stopwatch.Frequency * 5 / 1000;

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly List<(PixelImage Picture, Task<MipChain> Chain)> _halving = new();
    private double _aheadTicksPerByte;
    private long _frame;
    private long _uploadTicks;
    private bool _deferred;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>What this frame sent up so far: meshes and pictures, and the time each took (for the slow-frame log).</summary>
    public FrameUploads Uploads;

    /// <summary>True when the last frame left meshes waiting for upload (and so undrawn).</summary>
    public bool UploadsPending { get; private set; }

    public void BeginFrame()
    {
        UploadsPending = _deferred;
        _deferred = false;
        _uploadTicks = 0;
        Uploads = default;
        _frame++;
        if (_frame % SweepEveryFrames == 0) Sweep();
    }

    public GpuMesh Mesh(MeshData data)
    {
        if (data.DeviceHandle is not GpuMesh gpu)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            gpu = GpuMesh.Upload(data);
            data.DeviceHandle = gpu;
            _meshes.Add(gpu);
            Uploads.Meshes++;
            Uploads.MeshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
        else gpu.Refresh();
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>
    /// The mesh on the GPU, uploading it if this frame's upload budget allows; null when it must wait
    /// (it is then simply not drawn this frame). The first upload of a frame always goes ahead.
    /// </summary>
    public GpuMesh? TryMesh(MeshData data)
    {
        if (data.DeviceHandle is GpuMesh || _uploadTicks == 0) return Timed(data);
        if (_uploadTicks >= UploadBudgetTicks)
        {
            _deferred = true;
            return null;
        }
        return Timed(data);
    }

    /// <summary>
    /// Uploads a mesh that is not drawn this frame from what is left of the frame's budget, and keeps one
    /// already up from being freed; it never holds a frame back nor counts as waiting.
    /// </summary>
    public void Warm(MeshData data)
    {
        if (data.DeviceHandle is GpuMesh gpu)
        {
            gpu.LastUsedFrame = _frame;
            return;
        }
        if (_uploadTicks < UploadBudgetTicks) Timed(data);
    }

    private GpuMesh Timed(MeshData data)
    {
        if (data.DeviceHandle is GpuMesh) return Mesh(data);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var gpu = Mesh(data);
        _uploadTicks += Math.Max(1, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        return gpu;
    }

    /// <summary>Ends the frame's uploads; true while meshes are still waiting.</summary>
    public bool EndFrame()
    {
        UploadsPending = _deferred;
        return _deferred;
    }

    public GpuTexture Texture(PixelImage image)
    {
        var gpu = Uploaded(image);
        gpu.LastUsedFrame = _frame;
        gpu.HeldUntilDrawn = false;
        return gpu;
    }

    /// <summary>
    /// Sends up pictures the game will show soon, in the order asked, while this frame's upload budget lasts (the
    /// meshes' uploads and warm-ups come first). Each one's mipmaps are made on a worker first, so the frame that
    /// sends it up only copies it to the GL. Each is kept until it is first drawn, so a picture asked for long before
    /// it shows is still there; one already up is kept the same way.
    /// </summary>
    public void UploadAhead(UpcomingPictures queue)
    {
        while (queue.TryTake(out var picture))
        {
            if (picture.DeviceHandle is GpuTexture up) up.HeldUntilDrawn |= up.LastUsedFrame < _frame;
            else StartHalving(picture);
        }
        for (int i = 0; i < _halving.Count && _uploadTicks < UploadBudgetTicks; i++)
        {
            var (picture, chain) = _halving[i];
            if (!chain.IsCompleted) continue;
            // Only what the budget has room for, by what the last ones took a byte; the frame's first always goes.
            long bytes = (long)picture.Width * picture.Height * 4;
            if (_uploadTicks > 0 && _uploadTicks + (long)(bytes * _aheadTicksPerByte) > UploadBudgetTicks) break;
            _halving.RemoveAt(i--);
            // Drawn meanwhile: already up.
            if (picture.DeviceHandle is GpuTexture)
            {
                if (chain.IsCompletedSuccessfully) chain.Result.Free();
                continue;
            }
            if (!chain.IsCompletedSuccessfully) continue;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            GpuTexture gpu;
            try { gpu = GpuTexture.Upload(picture, chain.Result); }
            finally { chain.Result.Free(); }
            picture.DeviceHandle = gpu;
            _textures.Add(gpu);
            long took = Math.Max(1, System.Diagnostics.Stopwatch.GetTimestamp() - start);
            _uploadTicks += took;
            _aheadTicksPerByte = Math.Max(_aheadTicksPerByte * 0.5, (double)took / bytes);
            Uploads.Pictures++;
            Uploads.PictureTicks += took;
            gpu.LastUsedFrame = _frame;
            gpu.HeldUntilDrawn = true;
        }
    }

    // Its own method: a lambda over the loop's variable would make its closure on every call, queue empty or not.
    private void StartHalving(PixelImage picture)
    {
        for (int i = 0; i < _halving.Count; i++)
            if (_halving[i].Picture == picture) return;
        _halving.Add((picture, Task.Run(() => MipChain.Make(picture))));
    }

    private GpuTexture Uploaded(PixelImage image)
    {
        if (image.DeviceHandle is not GpuTexture gpu)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            gpu = GpuTexture.Upload(image);
            image.DeviceHandle = gpu;
            _textures.Add(gpu);
            long took = Math.Max(1, System.Diagnostics.Stopwatch.GetTimestamp() - start);
            // A picture drawn now goes up whatever the budget says; what it took leaves less for the rest.
            _uploadTicks += took;
            Uploads.Pictures++;
            Uploads.PictureTicks += took;
        }
        else gpu.Refresh();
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
            if (t.LastUsedFrame < cutoff && !t.HeldUntilDrawn)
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
        foreach (var (_, chain) in _halving)
            if (chain.Wait(TimeSpan.FromSeconds(5)) && chain.IsCompletedSuccessfully) chain.Result.Free();
        _halving.Clear();
    }
}
