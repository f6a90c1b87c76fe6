using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cragmoor.Desktop;

/// <summary>
/// Compiles the game's own methods on worker threads while the window opens and the first scene is made,
/// so a scene's first frames run compiled code instead of stopping to compile it (in a build that is not
/// compiled ahead of time). A published build's precompiled code makes this cheap: the methods are only bound.
/// Started by <see cref="RuntimeTuning"/>.
/// </summary>
internal static class JitWarmUp
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                            BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts the compiles in the background, on this many threads below normal priority.</summary>
    public static void Start(int threads)
    {
        // The physics engine too: its rarer paths (a body removed while in contact, islands split and merged,
        // an offset shape's mass) were first compiled at a vehicle's first crash, in the middle of that frame.
        var assemblies = new[] { typeof(JitWarmUp).Assembly, typeof(Platform.Hosting.GameHost).Assembly, typeof(Cragmoor.CragmoorGame).Assembly, typeof(Jitter2.World).Assembly };
        for (int t = 0; t < threads; t++)
        {
            int part = t;
            var thread = new Thread(() => Compile(assemblies, part, threads))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "jit warm-up",
            };
            thread.Start();
        }
    }

    private static void Compile(Assembly[] assemblies, int part, int parts)
    {
        int index = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Everything))
                {
                    if (index++ % parts != part) continue;
                    Prepare(method);
                }
                foreach (var constructor in type.GetConstructors(Everything))
                {
                    if (index++ % parts != part) continue;
                    Prepare(constructor);
                }
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // Only a head start: a method left out compiles when first called, as it would anyway.
        }
    }
}
