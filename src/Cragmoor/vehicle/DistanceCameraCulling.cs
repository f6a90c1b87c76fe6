namespace Cragmoor.Vehicle;

/// <summary>Gives the camera on this object a draw distance per render layer, once, on its first frame.</summary>
public sealed class DistanceCameraCulling : Cragmoor.Platform.Scenes.Script
{
    public List<DistanceCullLayerData> layers = new();
    private readonly float[] distances = new float[32];
    private CameraView? camera;

    protected override void OnFirstFrame()
    {
        camera = Get<CameraView>();
        foreach (var entry in layers)
        {
            if (entry is null || entry.layerIndex < 0 || entry.layerIndex > 31) continue;
            distances[entry.layerIndex] = entry.distance;
        }
        if (camera is null)
        {
            Log.Write($"DistanceCameraCulling on '{Owner.Name}' has no camera to set");
            return;
        }
        Array.Copy(distances, camera.DrawDistanceByLayer, 32);
    }
}
