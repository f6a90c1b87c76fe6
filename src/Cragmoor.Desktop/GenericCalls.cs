using System.Reflection;
using System.Reflection.Emit;

namespace Cragmoor.Desktop;

/// <summary>
/// The generic code a method body reaches with its type arguments filled in: calls to methods of closed generic
/// types (a list of vehicle parts, a dictionary of cells) and closed generic methods, read from its IL. Compiling a
/// type's own methods does not compile these, and each instantiation over a value type is code of its own, so a
/// scene's first frame compiled them where it first called them. Read by <see cref="JitWarmUp"/>.
/// </summary>
internal static class GenericCalls
{
    private static readonly OpCode?[] OneByte = new OpCode?[256];
    private static readonly OpCode?[] TwoByte = new OpCode?[256];

    static GenericCalls()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value & 0xff] = op;
            else TwoByte[value & 0xff] = op;
        }
    }

    /// <summary>Adds to <paramref name="into"/> the closed generic methods the body calls, makes or takes the address of.</summary>
    public static void Collect(MethodBase method, ISet<MethodBase> into)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException or TypeLoadException) { return; }
        if (il is null) return;
        var module = method.Module;
        var typeArguments = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            OpCode? read = il[at] == 0xfe && at + 1 < il.Length ? TwoByte[il[++at]] : OneByte[il[at]];
            at++;
            if (read is not { } op) return; // not IL we know: stop rather than misread the rest
            if (op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var called = Resolve(module, BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                if (called is not null && IsClosedGeneric(called)) into.Add(called);
            }
            at += OperandSize(op.OperandType, il, at);
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try { return module.ResolveMethod(token, typeArguments, methodArguments); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
        {
            return null;
        }
    }

    private static bool IsClosedGeneric(MethodBase method) =>
        !method.ContainsGenericParameters && (method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true });

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
