using System.Numerics;

namespace Cragmoor.Platform.Input;

public enum PointerAction : byte { Down, Up }

/// <summary>A mouse button (or touch) going down or up at a screen position, in pixels.</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);
