/*
 * Names the two units for speed; kilometres per hour is the default value, zero.
 */
namespace Cragmoor.Common;

public enum SpeedUnit
{
    KilometresPerHour,
    MilesPerHour,
}
