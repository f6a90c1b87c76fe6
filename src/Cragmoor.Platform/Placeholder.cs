/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Cragmoor.Platform;
internal static class AssemblyMarker { }
