using System.Numerics;

namespace Cragmoor.Menus;

/// <summary>Turns the showroom's stand, and the vehicle on it, slowly about the vertical.</summary>
public sealed class Turntable : Script
{
    public float DegreesPerSecond { get; set; } = 18f;

    private float _angle;

    protected override void OnFrame()
    {
        _angle = (_angle + DegreesPerSecond * Clock.Delta) % 360f;
        Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
    }
}
