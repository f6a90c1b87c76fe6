using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cragmoor.Desktop;

/// <summary>
/// Compiles, on a worker thread, what the method-by-method warm-up (<see cref="JitWarmUp"/>) cannot reach, so a
/// player's first pause, first ad and first crash do not stop to compile it in their frame:
/// <list type="bullet">
/// <item>methods that implement an interface: prepared through the type's method list they are compiled again at
/// their first call through the interface; prepared through the interface map they are not;</item>
/// <item>the generic collections our fields hold over value types (their code is not shared between
/// instantiations): a list of pointer events, the contact tracker's touches, the physics engine's contact
/// buffers;</item>
/// <item>the UI's event methods over the values controls raise (a click's bool, a slider's float).</item>
/// </list>
/// </summary>
internal static class FirstCallWarmUp
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                            BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Type[] EventValues = [typeof(bool), typeof(int), typeof(float)];

    /// <summary>Starts the compiles in the background, below normal priority.</summary>
    public static void Start()
    {
        var assemblies = new[] { typeof(FirstCallWarmUp).Assembly, typeof(Platform.Hosting.GameHost).Assembly, typeof(Cragmoor.CragmoorGame).Assembly, typeof(Jitter2.World).Assembly };
        var thread = new Thread(() => Compile(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "first-call warm-up",
        };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        var done = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in Types(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                PrepareInterfaces(type);
                foreach (var field in type.GetFields(Everything)) PrepareInstantiation(field.FieldType, done);
            }
        }
        foreach (var type in Types(typeof(Platform.Hosting.GameHost).Assembly))
        {
            if (type.Namespace != typeof(Platform.Ui.UiEvent).Namespace) continue;
            foreach (var method in type.GetMethods(Everything))
            {
                if (!method.IsGenericMethodDefinition || method.GetGenericArguments().Length != 1) continue;
                foreach (var value in EventValues)
                {
                    MethodInfo closed;
                    try { closed = method.MakeGenericMethod(value); }
                    catch (ArgumentException) { continue; }
                    Prepare(closed);
                }
            }
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    private static void PrepareInterfaces(Type type)
    {
        if (type.IsInterface) return;
        foreach (var face in type.GetInterfaces())
        {
            InterfaceMapping map;
            try { map = type.GetInterfaceMap(face); }
            catch (ArgumentException) { continue; }
            foreach (var target in map.TargetMethods)
                if (target.DeclaringType == type) Prepare(target);
        }
    }

    /// <summary>A constructed generic type over a value type: its own methods and those of its nested types (enumerators, key lists).</summary>
    private static void PrepareInstantiation(Type type, HashSet<Type> done)
    {
        if (type.IsArray) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !done.Add(type)) return;
        var arguments = type.GetGenericArguments();
        if (!arguments.Any(a => a.IsValueType)) return;
        foreach (var method in type.GetMethods(Everything)) Prepare(method);
        foreach (var constructor in type.GetConstructors(Everything)) Prepare(constructor);
        PrepareInterfaces(type);
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(Everything))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != arguments.Length) continue;
            Type closed;
            try { closed = nested.MakeGenericType(arguments); }
            catch (ArgumentException) { continue; }
            if (!done.Add(closed)) continue;
            foreach (var method in closed.GetMethods(Everything)) Prepare(method);
            PrepareInterfaces(closed);
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException or NotSupportedException)
        {
            // Only a head start: a method left out compiles when first called, as it would anyway.
        }
    }
}
