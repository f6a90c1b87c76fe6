/*
 * Orientations the game can request; DeviceServices stays at LandscapeLeft and logs others.
 */
namespace Cragmoor.Platform.Device;

public enum ScreenOrientation { LandscapeLeft, LandscapeRight, Portrait, Automatic }
