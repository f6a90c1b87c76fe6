namespace Cragmoor.Vehicle;

/// <summary>One layer's draw distance, as the scene data gives it.</summary>
public sealed class DistanceCullLayerData
{
    public float distance;
    public int layerIndex;

    public DistanceCullLayerData() { }

    public DistanceCullLayerData(int layerIndex, float distance)
    {
        this.layerIndex = layerIndex;
        this.distance = distance;
    }
}
