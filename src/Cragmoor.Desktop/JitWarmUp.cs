using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cragmoor.Desktop;

/// <summary>
/// Compiles the game's own methods on worker threads while the window opens and the first scene is made,
/// so a scene's first frames run compiled code instead of stopping to compile it (in a build that is not
/// compiled ahead of time). A published build's precompiled code makes this cheap: the methods are only bound.
/// After its own methods, each thread compiles the generic code they call with their type arguments
/// (<see cref="GenericCalls"/>): free drive's first frame otherwise compiled 37 such methods, 8 ms of its build.
/// Started by <see cref="RuntimeTuning"/>.
/// </summary>
internal static class JitWarmUp
{
    // How far the generic code reached from the game's own is followed (a list's Sort, the sort helper it calls, the
    // helper's own steps...): at 3 the draw list's sort was still compiled in free drive's first frame.
    private const int GenericDepth = 6;

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                            BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts the compiles in the background, on this many threads below normal priority.</summary>
    public static void Start(int threads)
    {
        // The physics engine too: its rarer paths (a body removed while in contact, islands split and merged,
        // an offset shape's mass) were first compiled at a vehicle's first crash, in the middle of that frame.
        var assemblies = new[] { typeof(JitWarmUp).Assembly, typeof(Platform.Hosting.GameHost).Assembly, typeof(Cragmoor.CragmoorGame).Assembly, typeof(Jitter2.World).Assembly };
        var seen = new ConcurrentDictionary<MethodBase, byte>();
        for (int t = 0; t < threads; t++)
        {
            int part = t;
            var thread = new Thread(() => Compile(assemblies, part, threads, seen))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "jit warm-up",
            };
            thread.Start();
        }
    }

    /// <summary>On the calling thread: every method of the assembly's own types, generic code left out.</summary>
    public static void CompileOwn(Assembly assembly)
    {
        foreach (var type in TypesOf(assembly))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Everything)) Prepare(method);
            foreach (var constructor in type.GetConstructors(Everything)) Prepare(constructor);
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    private static void Compile(Assembly[] assemblies, int part, int parts, ConcurrentDictionary<MethodBase, byte> seen)
    {
        var generic = new HashSet<MethodBase>();
        int index = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Everything))
                {
                    if (index++ % parts != part) continue;
                    Prepare(method);
                    GenericCalls.Collect(method, generic);
                }
                foreach (var constructor in type.GetConstructors(Everything))
                {
                    if (index++ % parts != part) continue;
                    Prepare(constructor);
                    GenericCalls.Collect(constructor, generic);
                }
            }
        }
        // Then the generic code those methods reach with their own type arguments, and what that reaches in turn.
        for (int depth = 0; depth < GenericDepth && generic.Count > 0; depth++)
        {
            var next = new HashSet<MethodBase>();
            foreach (var method in generic)
            {
                if (!seen.TryAdd(method, 0)) continue;
                PrepareClosed(method);
                GenericCalls.Collect(method, next);
            }
            generic = next;
        }
    }

    private static void PrepareClosed(MethodBase method)
    {
        var typeArguments = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : Type.EmptyTypes;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
        var instantiation = new RuntimeTypeHandle[typeArguments.Length + methodArguments.Length];
        for (int i = 0; i < typeArguments.Length; i++) instantiation[i] = typeArguments[i].TypeHandle;
        for (int i = 0; i < methodArguments.Length; i++) instantiation[typeArguments.Length + i] = methodArguments[i].TypeHandle;
        Prepare(method, instantiation);
    }

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // Only a head start: a method left out compiles when first called, as it would anyway.
        }
    }
}
