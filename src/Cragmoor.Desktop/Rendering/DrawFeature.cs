namespace Cragmoor.Desktop.Rendering;

/// <summary>The drawing's savings that can be switched off frame by frame, to measure each against its absence.</summary>
[Flags]
internal enum DrawFeature
{
    None = 0,

    /// <summary>The ground's coarser levels in the distance.</summary>
    Levels = 1,

    /// <summary>Depth and stencil cleared together (one fill) rather than depth alone (a masked rewrite of each value).</summary>
    WholeClear = 2,

    /// <summary>Plain opaque meshes and the sky drawn without blending, which reads back every pixel they cover.</summary>
    OpaqueUnblended = 4,

    /// <summary>Only the meshes that reach the sun's shadowed area go through the program with the shadow lookup.</summary>
    ShadowWhereReached = 8,

    /// <summary>The pixels round the shadow of the vehicle (any small caster) drawn again with a soft edge.</summary>
    SoftShadow = 16,

    /// <summary>No flush every few draws (see <see cref="DrawFlush"/>).</summary>
    Unflushed = 32,

    /// <summary>The 3D view drawn smaller, at the display setting's scale (or <see cref="ScaledView.EnvironmentVariable"/>'s), and stretched.</summary>
    ReducedScale = 64,

    /// <summary>Sun shadows: the shadow pass, the lookups and the vehicle's soft edge.</summary>
    Shadows = 128,
}
