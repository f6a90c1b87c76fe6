namespace Cragmoor.Courses;

/// <summary>Holds the balloons that the balloon triggers switch on; the last one created is the one they reach.</summary>
#pragma warning disable CS8981 // the scene data's own name for it
public sealed class ballonmovement : Script
#pragma warning restore CS8981
{
    public List<SceneObject?> ballons = new();
    public static ballonmovement? instance(SceneContext context) => GameRun.For(context).Get<ballonmovement>();

    protected override void OnCreated() => GameRun.For(Context).Set(this);
}
