namespace Cragmoor.Platform.Scenes;

/// <summary>A scene preparation's result with its own type.</summary>
internal sealed class PreparedData<TData> : PreparedScene
{
    public PreparedData(TData data) => Data = data;

    public TData Data { get; }
}
