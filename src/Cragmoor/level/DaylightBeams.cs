using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Level;

/// <summary>
/// Hides the driven vehicle's headlight beams while the sun is well up: by day a pale cone only smears
/// the road ahead. They show again under a low or no sun.
/// </summary>
public sealed class DaylightBeams : Script
{
    private const int ExtrasChild = 10;
    private const int BeamsExtra = 1;
    private const string BeamsName = "Beams";

    /// <summary>The sun counts as up when it shines down steeper than this (its direction's y below minus this).</summary>
    public float SunHeight = 0.3f;

    public static bool IsDaylight(SceneEnvironment env, float sunHeight) => env.SunDirection.Y < -sunHeight && Brightness(env.SunColor) > 0.35f;

    protected override void OnFrame()
    {
        var vehicle = Context.Vehicles.Active?.Owner;
        if (vehicle is not { ChildCount: > ExtrasChild }) return;
        var extras = vehicle.Child(ExtrasChild);
        if (extras.ChildCount <= BeamsExtra) return;
        var beams = extras.Child(BeamsExtra);
        if (beams.Name != BeamsName || beams.Get<MeshView>() is not { } view) return;
        view.Enabled = !IsDaylight(Owner.Scene.Environment, SunHeight);
    }

    private static float Brightness(Rgba c) => (c.R + c.G + c.B) / (3f * 255f);
}
