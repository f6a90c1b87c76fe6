using System.Numerics;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Scenes;

/// <summary>Per-scene drawing settings: sky colour, fog and ambient light.</summary>
public sealed class SceneEnvironment
{
    public Rgba SkyTop { get; set; } = new(92, 148, 214);
    public Rgba SkyHorizon { get; set; } = new(196, 214, 230);
    public Rgba FogColor { get; set; } = new(190, 205, 220);

    /// <summary>Distance at which fog starts and where it is total; FogEnd 0 turns fog off.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; }

    public Rgba Ambient { get; set; } = new(90, 96, 110);
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Rgba SunColor { get; set; } = new(255, 246, 228);

    /// <summary>True for scenes that show only UI: the renderer clears to the sky colour and draws no world.</summary>
    public bool UiOnly { get; set; }
}
