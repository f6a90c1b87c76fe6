namespace Cragmoor; internal static class AssemblyMarker { }
