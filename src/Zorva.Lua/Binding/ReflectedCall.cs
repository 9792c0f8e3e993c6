using System.Reflection;
using Zorva.Lua.Interop;

namespace Zorva.Lua.Binding;

/// <summary>
/// A method called, or a member set, through reflection with the arguments read as the compiled
/// invoker reads them: the first call of most members (those made once at start-up) then costs
/// no compiling. Members with by-reference, optional or params parameters, members of value
/// types, and parameters that need a generic reader have none; they are compiled at once.
/// </summary>
internal static class ReflectedCall
{
    /// <summary>The reflected invoker of <paramref name="method"/>, or null when it has none.</summary>
    public static LuaInvoker? Method(MethodBase method)
    {
        if (method is not MethodInfo info || info.DeclaringType is not { IsValueType: false } declaring
            || info.Name == "get_IsDestroyed" || info.ReturnType.IsByRef)
        {
            return null;
        }

        var parameters = info.GetParameters();
        var types = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.ParameterType.IsByRef || p.IsOptional || p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute)) || !Readable(p.ParameterType))
            {
                return null;
            }

            types[i] = p.ParameterType;
        }

        var isStatic = info.IsStatic;
        var result = info.ReturnType;
        return (env, l, b, n) =>
        {
            var target = isStatic ? null : LuaMarshal.Target(env, l, declaring);
            var args = types.Length == 0 ? [] : new object?[types.Length];
            for (var i = 0; i < types.Length; i++)
            {
                args[i] = Read(env, l, types[i], b + i);
            }

            var value = info.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
            if (result == typeof(void))
            {
                return 0;
            }

            ReflectedGetter.Push(env, l, result, value);
            return 1;
        };
    }

    /// <summary>The reflected setter of a field or property of a reference type, or null when it has none.</summary>
    public static LuaInvoker? Setter(MemberInfo member)
    {
        var field = member as FieldInfo;
        var setter = (member as PropertyInfo)?.SetMethod;
        var type = field?.FieldType ?? ((PropertyInfo)member).PropertyType;
        if (member.DeclaringType is not { IsValueType: false } declaring || !Readable(type))
        {
            return null;
        }

        var isStatic = field?.IsStatic ?? setter!.IsStatic;
        return (env, l, b, n) =>
        {
            var target = isStatic ? null : LuaMarshal.Target(env, l, declaring);
            var value = Read(env, l, type, b);
            if (field is not null)
            {
                field.SetValue(target, value);
            }
            else
            {
                setter!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [value], null);
            }

            return 0;
        };
    }

    private static bool Readable(Type type) => new ParamSlot(type).Kind is
        ParamKind.Byte or ParamKind.SByte or ParamKind.Int16 or ParamKind.UInt16 or ParamKind.Int32 or ParamKind.UInt32
        or ParamKind.Int64 or ParamKind.UInt64 or ParamKind.Single or ParamKind.Double or ParamKind.Decimal or ParamKind.Char
        or ParamKind.Boolean or ParamKind.String or ParamKind.Bytes or ParamKind.LuaTable or ParamKind.LuaFunction
        or ParamKind.Delegate or ParamKind.Object or ParamKind.Type or ParamKind.Other;

    /// <summary>Reads the argument at <paramref name="idx"/> as <see cref="InvokerCompiler.Read"/> does.</summary>
    private static object? Read(LuaEnvironment env, IntPtr l, Type type, int idx)
    {
        switch (new ParamSlot(type).Kind)
        {
            case ParamKind.Byte: return LuaMarshal.ReadByte(env, l, idx);
            case ParamKind.SByte: return LuaMarshal.ReadSByte(env, l, idx);
            case ParamKind.Int16: return LuaMarshal.ReadInt16(env, l, idx);
            case ParamKind.UInt16: return LuaMarshal.ReadUInt16(env, l, idx);
            case ParamKind.Int32: return LuaMarshal.ReadInt32(env, l, idx);
            case ParamKind.UInt32: return LuaMarshal.ReadUInt32(env, l, idx);
            case ParamKind.Int64: return LuaMarshal.ReadInt64(env, l, idx);
            case ParamKind.UInt64: return LuaMarshal.ReadUInt64(env, l, idx);
            case ParamKind.Single: return LuaMarshal.ReadSingle(env, l, idx);
            case ParamKind.Double: return LuaMarshal.ReadDouble(env, l, idx);
            case ParamKind.Decimal: return LuaMarshal.ReadDecimal(env, l, idx);
            case ParamKind.Char: return LuaMarshal.ReadChar(env, l, idx);
            case ParamKind.Boolean: return LuaMarshal.ReadBoolean(l, idx);
            case ParamKind.String: return LuaMarshal.ReadString(l, idx);
            case ParamKind.Bytes: return LuaMarshal.ReadBytes(l, idx);
            case ParamKind.LuaTable: return LuaMarshal.ReadTable(env, l, idx);
            case ParamKind.LuaFunction: return LuaMarshal.ReadFunction(env, l, idx);
            case ParamKind.Delegate: return LuaMarshal.ReadDelegate(env, l, idx, type);
            case ParamKind.Object: return LuaMarshal.ToObject(env, l, idx);
            case ParamKind.Type: return LuaMarshal.ReadType(env, l, idx);
            default:
                // The compiled form unboxes: nothing is no value of a value type.
                var value = LuaMarshal.ReadAs(env, l, idx, type);
                return value is null && type.IsValueType ? throw new NullReferenceException() : value;
        }
    }
}
