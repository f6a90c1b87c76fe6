namespace Cragmoor.Vehicle;

/// <summary>A speed value for the scene data, reachable through its instance.</summary>
public sealed class ForceValue : Script
{
    public float speed;
    public static ForceValue? instance(SceneContext context) => GameRun.For(context).Get<ForceValue>();

    protected override void OnCreated() => GameRun.For(Context).Set(this);
}
