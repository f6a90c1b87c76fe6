namespace Cragmoor.Fleet;

/// <summary>
/// Makes the object tree of a <see cref="VehicleDesign"/> in a scene: one object per node, in order, with
/// a MeshView where the node has a mesh. Physics, cameras and scripts are the caller's to add.
/// </summary>
public static class VehicleAssembler
{
    public static SceneObject Create(Scene scene, VehicleDesign design, SceneObject? parent = null, string? name = null)
    {
        var root = scene.Create(name ?? design.Name, parent);
        foreach (var node in design.Nodes) CreateNode(scene, node, root);
        return root;
    }

    private static void CreateNode(Scene scene, VehicleNode node, SceneObject parent)
    {
        var o = scene.Create(node.Name, parent);
        o.LocalPosition = node.LocalPosition;
        o.LocalRotation = node.LocalRotation;
        if (node.Mesh is not null)
            o.Add<MeshView>(view =>
            {
                view.Mesh = node.Mesh;
                view.Color = node.Color;
                view.Unlit = node.Unlit;
                view.CastsShadow = node.CastsShadow;
            });
        foreach (var child in node.Children) CreateNode(scene, child, o);
        if (!node.ActiveAtStart) o.SetSwitchedOn(false);
    }
}
