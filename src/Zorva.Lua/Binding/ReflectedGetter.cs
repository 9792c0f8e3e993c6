using System.Reflection;
using Zorva.Lua.Interop;

namespace Zorva.Lua.Binding;

/// <summary>
/// A field or property read through reflection, pushed as the compiled getter pushes it: a
/// constant needs nothing else, and a getter that a script reads once (most of those read at
/// start-up) never pays for compiling one.
/// </summary>
internal static class ReflectedGetter
{
    /// <summary>The invoker of a constant: its value, pushed.</summary>
    public static LuaInvoker? Constant(MemberInfo member)
    {
        if (member is not FieldInfo { IsLiteral: true } literal)
        {
            return null;
        }

        var value = literal.GetRawConstantValue();
        var type = literal.FieldType;
        return (env, l, b, n) =>
        {
            Push(env, l, type, value);
            return 1;
        };
    }

    /// <summary>An invoker that reads <paramref name="member"/> by reflection.</summary>
    public static LuaInvoker For(MemberInfo member)
    {
        var field = member as FieldInfo;
        var getter = (member as PropertyInfo)?.GetMethod;
        var isStatic = field?.IsStatic ?? getter!.IsStatic;
        var declaring = member.DeclaringType!;
        var anyState = member.Name == "IsDestroyed";
        var type = field?.FieldType ?? ((PropertyInfo)member).PropertyType;
        return (env, l, b, n) =>
        {
            var target = isStatic ? null : anyState ? LuaMarshal.TargetAnyState(env, l, declaring) : LuaMarshal.Target(env, l, declaring);
            var value = field is not null
                ? field.GetValue(target)
                : getter!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
            Push(env, l, type, value);
            return 1;
        };
    }

    /// <summary>Pushes a value of <paramref name="type"/> as <see cref="InvokerCompiler.PushExpr"/> does.</summary>
    public static void Push(LuaEnvironment env, IntPtr l, Type type, object? value)
    {
        if (type.IsEnum)
        {
            Pushers.Integer(l, Type.GetTypeCode(type) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(value, null)) : Convert.ToInt64(value, null));
            return;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                Pushers.Boolean(l, (bool)value!);
                return;
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64:
                Pushers.Integer(l, Convert.ToInt64(value, null));
                return;
            case TypeCode.UInt64:
                Pushers.Integer(l, unchecked((long)(ulong)value!));
                return;
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                Pushers.Number(l, Convert.ToDouble(value, null));
                return;
            case TypeCode.String:
                Pushers.String(env, l, (string?)value);
                return;
        }

        if (type == typeof(byte[]))
        {
            Pushers.Bytes(l, (byte[]?)value);
            return;
        }

        Pushers.Any(env, l, value);
    }
}
