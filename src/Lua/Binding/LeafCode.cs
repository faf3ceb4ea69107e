using System.Reflection;
using System.Reflection.Emit;

namespace Lua.Binding;

/// <summary>
/// Whether a method's code provably cannot run code it does not show: it calls only non-virtual methods that pass the
/// same test (a few calls deep, a call back into a method being checked adds nothing), the runtime's own intrinsics,
/// its arithmetic (Math, the number types) or its throw helpers, builds no objects, invokes no delegates and touches
/// no static field whose type has an initializer. Such code cannot re-enter Lua, so accessors that pass may take the
/// compiled fast path; a throw there is caught and the plain accessor reports it. Anything it cannot read counts as unsafe.
/// </summary>
internal static class LeafCode
{
    private const int MaxDepth = 4;

    private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static LeafCode()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            var value = (ushort)code.Value;
            if (code.Size == 1) OneByte[value] = code;
            else TwoByte[value & 0xff] = code;
        }
    }

    public static bool CannotCallOut(MethodBase method) => Check(method, []);

    private static bool IsArithmetic(MethodBase method) => method.IsStatic && method.DeclaringType is { } t
        && t.Assembly == typeof(object).Assembly && (t == typeof(Math) || t == typeof(MathF) || t.IsPrimitive);

    // The runtime's throw helpers (List's index check and the like) only build and throw an exception.
    private static bool IsThrowHelper(MethodBase method) => method.IsStatic && method.DeclaringType?.Assembly == typeof(object).Assembly
        && method.IsDefined(typeof(System.Diagnostics.CodeAnalysis.DoesNotReturnAttribute), false);

    private static bool Check(MethodBase method, List<MethodBase> chain)
    {
        if (IsArithmetic(method) || IsThrowHelper(method) || chain.Contains(method)) return true;
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            return method.DeclaringType?.Assembly == typeof(object).Assembly;
        if (chain.Count > MaxDepth || method.IsAbstract || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception)
        {
            return false;
        }
        if (il is null) return false;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            OpCode code;
            if (il[at] == 0xfe)
            {
                if (at + 1 >= il.Length) return false;
                code = TwoByte[il[at + 1]];
                at += 2;
            }
            else code = OneByte[il[at++]];
            if (code.Size == 0) return false;
            var token = code.OperandType is OperandType.InlineMethod or OperandType.InlineField && at + 4 <= il.Length
                ? BitConverter.ToInt32(il, at)
                : 0;
            if (code == OpCodes.Newobj || code == OpCodes.Calli || code == OpCodes.Ldftn || code == OpCodes.Ldvirtftn || code == OpCodes.Jmp)
                return false;
            if (code == OpCodes.Call || code == OpCodes.Callvirt)
            {
                MethodBase? callee;
                try
                {
                    callee = method.Module.ResolveMethod(token, typeArgs, methodArgs);
                }
                catch (Exception)
                {
                    return false;
                }
                if (callee is null || (callee.IsVirtual && !callee.IsFinal && callee.DeclaringType is not { IsSealed: true })) return false;
                if (callee is MethodInfo && typeof(Delegate).IsAssignableFrom(callee.DeclaringType)) return false;
                chain.Add(method);
                var passes = Check(callee, chain);
                chain.RemoveAt(chain.Count - 1);
                if (!passes) return false;
            }
            else if (code == OpCodes.Ldsfld || code == OpCodes.Stsfld || code == OpCodes.Ldsflda)
            {
                FieldInfo? field;
                try
                {
                    field = method.Module.ResolveField(token, typeArgs, methodArgs);
                }
                catch (Exception)
                {
                    return false;
                }
                if (field?.DeclaringType is not { } owner || owner.TypeInitializer is not null) return false;
            }
            var size = Operand(code, il, at);
            if (size < 0) return false;
            at += size;
        }
        return true;
    }

    private static int Operand(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };
}
