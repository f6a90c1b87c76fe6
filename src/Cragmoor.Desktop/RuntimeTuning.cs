using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Physics;

namespace Cragmoor.Desktop;

/// <summary>
/// The desktop program's start-up and collection policy, all decided here: what is compiled and run ahead of the
/// first frames, and when the collector runs while a scene's static shapes come on. The platform only offers the
/// hooks (<see cref="PhysicsWarmUp.Run"/>, <see cref="PhysicsSystem.PrepareLoops"/>,
/// <see cref="PhysicsSystem.StaticShapesBuilt"/>) and never collects by itself. One switch cannot live here: the
/// project file turns tiered compilation off, for the reason given there. The measured figures behind each choice
/// are in docs/performance.md.
/// </summary>
internal static class RuntimeTuning
{
    /// <summary>CRAGMOOR_JIT_WARMUP=0 leaves the game's methods to compile at their first call (to measure without).</summary>
    public const string JitWarmUpVariable = "CRAGMOOR_JIT_WARMUP";

    /// <summary>CRAGMOOR_FIRST_FRAME_WARMUP=0 leaves out the first frame's run on a throwaway host and the window's own
    /// compiles after it (to measure without).</summary>
    public const string FirstFrameWarmUpVariable = "CRAGMOOR_FIRST_FRAME_WARMUP";

    // About sixteen ground tiles' triangles: the young collection of that many is a short pause.
    private const int StaticShapesPerCollection = 4096;

    /// <summary>At the program's start, before the host is made: the compiles and the warm-ups, on workers.</summary>
    public static void Start(bool window, int width = LaunchOptions.DefaultWidth, int height = LaunchOptions.DefaultHeight)
    {
        // The first frame's paths run once on a throwaway host while the window opens, before the compiles below
        // reach them: the splash's first frame otherwise compiled them itself.
        if (window && Environment.GetEnvironmentVariable(FirstFrameWarmUpVariable) != "0") FirstFrameWarmUp.Start(width, height);
        // With a window the first frames are watched: every method of the game, the platform and the physics engine
        // is compiled while the window opens and the first scene is made.
        if (window && Environment.GetEnvironmentVariable(JitWarmUpVariable) != "0") JitWarmUp.Start(threads: 2);
        // The per-body loops of a step, so the first frame with bodies does not wait for them.
        Task.Run(PhysicsSystem.PrepareLoops);
        // The physics engine's generic and rarer paths that compiling by method does not reach, run once on a scrap
        // world, so the first step of the first driving scene does not pay for them.
        Task.Run(PhysicsWarmUp.Run);
    }

    /// <summary>For every host the program makes, with a window or without.</summary>
    public static void Attach(GameHost host)
    {
        // Static shapes live as long as their scene, and a load brings tens of thousands of them a few a frame. Left
        // to the collector's own pace they all went to the old generation in one long young collection in the middle
        // of a drive; collected a batch at a time, each pause is short.
        int young = 0;
        host.Physics.StaticShapesBuilt += built =>
        {
            young += built;
            if (young < StaticShapesPerCollection) return;
            young = 0;
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        };
    }
}
