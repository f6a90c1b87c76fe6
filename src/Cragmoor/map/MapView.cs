using System.Numerics;

namespace Cragmoor.Maps;

/// <summary>
/// How the map turns: north up, or turned about its middle so the driven vehicle's heading points up. Headings are
/// degrees clockwise from north (+z); the map's points run -1 to 1 across the picture, y down, as on screen.
/// </summary>
public readonly record struct MapView(bool HeadingUp, float HeadingDegrees)
{
    /// <summary>How far the picture turns clockwise on screen.</summary>
    public float PictureTurnDegrees => HeadingUp ? -HeadingDegrees : 0f;

    /// <summary>How far the driven vehicle's arrow turns clockwise from pointing up.</summary>
    public float ArrowTurnDegrees => ArrowTurnFor(HeadingDegrees);

    /// <summary>How far the arrow of a vehicle with that heading turns clockwise from pointing up.</summary>
    public float ArrowTurnFor(float headingDegrees) => HeadingUp ? headingDegrees - HeadingDegrees : headingDegrees;

    /// <summary>Where a point of the picture shows in the frame, turned with the picture about its middle.</summary>
    public Vector2 Place(Vector2 onPicture)
    {
        float turn = PictureTurnDegrees * (MathF.PI / 180f);
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        // Clockwise on a screen whose y runs down.
        return new Vector2(onPicture.X * cos - onPicture.Y * sin, onPicture.X * sin + onPicture.Y * cos);
    }

    /// <summary>A rotation's heading: where its forward (+z) points, clockwise from north.</summary>
    public static float HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }
}
