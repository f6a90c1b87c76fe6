namespace Cragmoor.Desktop.Rendering;

/// <summary>What one frame sent to the GPU: how many meshes and pictures, and the stopwatch ticks each kind took.</summary>
internal struct FrameUploads
{
    public int Meshes;
    public long MeshTicks;
    public int Pictures;
    public long PictureTicks;
}
