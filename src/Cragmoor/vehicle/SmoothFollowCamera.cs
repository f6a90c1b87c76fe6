using System.Numerics;

namespace Cragmoor.Vehicle;

/// <summary>The main chase camera: follows the vehicle chosen in the menus, every frame.</summary>
public sealed class SmoothFollowCamera : SmoothFollowRig
{
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();
    public static SmoothFollowCamera? instance(SceneContext context) => GameRun.For(context).Get<SmoothFollowCamera>();

    /// <summary>How much of the usual easing the camera keeps while the player asked for reduced camera motion.</summary>
    public const float GentleEasing = 0.5f;

    private PlayerSettings _settings = null!;

    protected override void OnCreated()
    {
        GameRun.For(Context).Set(this);
        _settings = PlayerSettings.For(Context);
    }

    protected override void OnFirstFrame()
    {
        int chosen = Prefs.ReadInt(SaveKeys.Vehicle);
        int index = chosen - 1;
        if (index < 0 || index >= vehicles.Length)
        {
            // A hand-edited store can hold anything; fall back to the first vehicle rather than follow nothing.
            Log.Write($"SmoothFollowCamera: stored vehicle {chosen} is out of range 1..{vehicles.Length}; following vehicle 1");
            index = 0;
        }
        if (index < vehicles.Length) target = vehicles[index];
    }

    protected override void OnFrame() => Follow(Clock.Delta, _settings.ReducedMotion ? GentleEasing : 1f);

    /// <summary>Puts the rig on its target, 3 units up.</summary>
    public void ResetCar1()
    {
        if (target is null || target.IsDestroyed) return;
        Owner.Position = target.Position + new Vector3(0f, 3f, 0f);
    }
}
