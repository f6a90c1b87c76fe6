namespace Cragmoor.Platform.Scenes;

/// <summary>What a scene's preparation made, carried to its build; only the definition that made it opens it.</summary>
internal class PreparedScene
{
    public static readonly PreparedScene Nothing = new();
}
