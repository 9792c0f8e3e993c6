/*
 * Builds the code that carries a Lua call to a .NET member and its results back. Method, Getter
 * and Setter each collect local variables and a list of statements, then compile them as one block
 * whose last expression is the number of values pushed. Target supplies the object at Lua index 1,
 * Read turns a stack slot into a typed value and PushExpr does the reverse. Target may add a
 * variable and a statement of its own, so callers must pass it the same lists they later hand to
 * Block.
 */
using System.Linq.Expressions;
using System.Reflection;
using Zorva.Lua.Interop;
using static System.Linq.Expressions.Expression;

namespace Zorva.Lua.Binding;

/// <summary>
/// Compiles one member into a <see cref="LuaInvoker"/> with expression trees: typed readers for
/// each argument, a direct call, typed pushers for the result and the out/ref values. Nothing is
/// reflected per call.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the bodies and the
    /// lambdas' parameter lists must use these same four instances.
    /// </summary>
    private static readonly ParameterExpression Env = Parameter(typeof(LuaEnvironment), "env");
    private static readonly ParameterExpression L = Parameter(typeof(IntPtr), "l");
    private static readonly ParameterExpression B = Parameter(typeof(int), "b");
    private static readonly ParameterExpression N = Parameter(typeof(int), "n");

    /// <summary>
    /// Looks up by name alone, which throws AmbiguousMatchException when the name is overloaded;
    /// such readers must be fetched through Typed, which gives the exact signature.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name) ?? throw new MissingMethodException(name);

    /// <summary>A reader that also takes typed values: (env, l, idx).</summary>
    private static MethodInfo Typed(string name) =>
        typeof(LuaMarshal).GetMethod(name, [typeof(LuaEnvironment), typeof(IntPtr), typeof(int)]) ?? throw new MissingMethodException(name);

    private static MethodInfo P(string name) => typeof(Pushers).GetMethod(name) ?? throw new MissingMethodException(name);

    /// <summary>
    /// Values are pushed in a fixed order: the result, if there is one, then the by-reference
    /// parameters as declared. For bool TryGet(string key, out int value) a script passes one
    /// argument and gets two values back.
    /// </summary>
    public static LuaInvoker Method(MethodBase method)
    {
        var ps = method.GetParameters();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new Expression[ps.Length];
        var outs = new List<ParameterExpression>();
        // Counts the Lua arguments used so far, which falls behind i once an out parameter is
        // passed. For (int a, out int x, int c), a reads slot b + 0 and c reads slot b + 1.
        var lua = 0;
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.ParameterType.IsByRef)
            {
                var v = Variable(p.ParameterType.GetElementType()!, p.Name);
                vars.Add(v);
                // An out parameter takes no Lua argument and starts at its type's default; other
                // by-reference parameters are read into the variable before the call. Both are
                // pushed afterwards.
                if (!p.IsOut)
                {
                    body.Add(Assign(v, ReadOrDefault(p, v.Type, lua++)));
                }

                args[i] = v;
                outs.Add(v);
            }
            else if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                // The array takes all that is left: with b = 1, n = 3 and one parameter before it,
                // reading starts at index 2 and takes two values.
                var element = p.ParameterType.GetElementType()!;
                args[i] = Call(M(nameof(LuaMarshal.ReadParams)).MakeGenericMethod(element), Env, L, Add(B, Constant(lua)), Subtract(N, Constant(lua)));
            }
            else
            {
                args[i] = ReadOrDefault(p, p.ParameterType, lua++);
            }
        }

        Expression call;
        if (method is ConstructorInfo ci)
        {
            call = New(ci, args);
        }
        else
        {
            var mi = (MethodInfo)method;
            // The IsDestroyed getter is recognised by name and reads its target through
            // TargetAnyState instead of the usual TargetOf, here and in Getter.
            call = mi.IsStatic ? Call(mi, args) : Call(Target(mi.DeclaringType!, vars, body, mi.Name == "get_IsDestroyed"), mi, args);
        }

        var resultType = method is ConstructorInfo c ? c.DeclaringType! : ((MethodInfo)method).ReturnType;
        var count = 0;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(PushExpr(resultType, call));
            count++;
        }

        foreach (var o in outs)
        {
            body.Add(PushExpr(o.Type, o));
            count++;
        }

        // A C function may push LUA_MINSTACK values unasked; pushing an object takes a few more.
        if (count > 8)
        {
            // Inserted at the front so the room exists before the first push; nine values ask for
            // 13 slots.
            body.Insert(0, Call(M(nameof(LuaMarshal.Reserve)), L, Constant(count + 4)));
        }

        // A block's value is its last expression, so this count is what the invoker returns to
        // Lua.
        body.Add(Constant(count));
        return Lambda<LuaInvoker>(Block(vars, body), Env, L, B, N).Compile();
    }

    /// <summary>Constructs a value type with no arguments.</summary>
    public static LuaInvoker DefaultValue(Type valueType) =>
        Lambda<LuaInvoker>(Block(PushExpr(valueType, New(valueType)), Constant(1)), Env, L, B, N).Compile();

    public static LuaInvoker Getter(MemberInfo member)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
        Expression value;
        // A const belongs to no object, so its value is built into the compiled code and no target
        // is read.
        if (member is FieldInfo { IsLiteral: true } literal)
        {
            value = Constant(literal.GetRawConstantValue(), literal.FieldType);
        }
        else
        {
            var target = isStatic ? null : Target(member.DeclaringType!, vars, body, member.Name == "IsDestroyed");
            value = member is FieldInfo fi ? Field(target, fi) : Property(target, (PropertyInfo)member);
        }

        body.Add(PushExpr(value.Type, value));
        body.Add(Constant(1));
        return Lambda<LuaInvoker>(Block(vars, body), Env, L, B, N).Compile();
    }

    /// <summary>
    /// The new value is read at the argument base, which is 2 for an instance member because the
    /// target holds index 1. Nothing is pushed, so the count is 0.
    /// </summary>
    public static LuaInvoker Setter(MemberInfo member)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).SetMethod!.IsStatic;
        var target = isStatic ? null : Target(member.DeclaringType!, vars, body, false);
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        Expression slot = member is FieldInfo fld ? Field(target, fld) : Property(target, (PropertyInfo)member);
        body.Add(Assign(slot, Read(type, B)));
        body.Add(Constant(0));
        return Lambda<LuaInvoker>(Block(vars, body), Env, L, B, N).Compile();
    }

    /// <summary>The target at Lua index 1; value types are changed in their box, in place.</summary>
    private static Expression Target(Type declaring, List<ParameterExpression> vars, List<Expression> body, bool anyState)
    {
        // TargetOf is generic and already yields the declaring type, so this path needs neither a
        // cast nor a local.
        if (!declaring.IsValueType && !anyState)
        {
            return Call(M(nameof(LuaMarshal.TargetOf)).MakeGenericMethod(declaring), Env, L);
        }

        var read = Call(M(anyState ? nameof(LuaMarshal.TargetAnyState) : nameof(LuaMarshal.Target)), Env, L, Constant(declaring, typeof(Type)));
        if (!declaring.IsValueType)
        {
            return Convert(read, declaring);
        }

        // Unbox gives a reference into the box, while Convert would give a copy. Setting a field
        // of a struct held by Lua therefore changes the very object the script holds. The box is
        // kept in a local that is filled by a statement ahead of the member access.
        var box = Variable(typeof(object), "box");
        vars.Add(box);
        body.Add(Assign(box, read));
        return Unbox(box, declaring);
    }

    private static Expression ReadOrDefault(ParameterInfo p, Type type, int luaIndex)
    {
        var read = Read(type, Add(B, Constant(luaIndex)));
        // A required parameter is read without looking at the count, because MethodGroup.Invoke
        // has already checked it with Accepts.
        if (!p.IsOptional && !p.HasDefaultValue)
        {
            return read;
        }

        // The fallback must have the parameter's exact type for Condition to accept it, hence the
        // conversion: a default of 5 for an int? parameter is an int constant until converted. A
        // null or absent default becomes the type's own default.
        Expression fallback = p.HasDefaultValue && p.DefaultValue is not null && p.DefaultValue is not DBNull
            ? Convert(Constant(p.DefaultValue), type)
            : Default(type);
        // With luaIndex 1, a call with n = 1 takes the fallback and one with n = 2 reads the slot.
        // An explicit nil counts as an argument, so it goes to the reader and not to the default.
        return Condition(GreaterThan(N, Constant(luaIndex)), read, fallback);
    }

    /// <summary>
    /// Chooses the reader by the same ParamSlot kind that OverloadCost scores, so a new kind must
    /// be handled in both places or an overload may be chosen whose argument cannot be read.
    /// </summary>
    public static Expression Read(Type type, Expression idx)
    {
        var slot = new ParamSlot(type);
        switch (slot.Kind)
        {
            case ParamKind.Byte: return Call(Typed(nameof(LuaMarshal.ReadByte)), Env, L, idx);
            case ParamKind.SByte: return Call(Typed(nameof(LuaMarshal.ReadSByte)), Env, L, idx);
            case ParamKind.Int16: return Call(Typed(nameof(LuaMarshal.ReadInt16)), Env, L, idx);
            case ParamKind.UInt16: return Call(Typed(nameof(LuaMarshal.ReadUInt16)), Env, L, idx);
            case ParamKind.Int32: return Call(Typed(nameof(LuaMarshal.ReadInt32)), Env, L, idx);
            case ParamKind.UInt32: return Call(Typed(nameof(LuaMarshal.ReadUInt32)), Env, L, idx);
            case ParamKind.Int64: return Call(Typed(nameof(LuaMarshal.ReadInt64)), Env, L, idx);
            case ParamKind.UInt64: return Call(Typed(nameof(LuaMarshal.ReadUInt64)), Env, L, idx);
            case ParamKind.Single: return Call(Typed(nameof(LuaMarshal.ReadSingle)), Env, L, idx);
            case ParamKind.Double: return Call(Typed(nameof(LuaMarshal.ReadDouble)), Env, L, idx);
            case ParamKind.Decimal: return Call(Typed(nameof(LuaMarshal.ReadDecimal)), Env, L, idx);
            case ParamKind.Char: return Call(Typed(nameof(LuaMarshal.ReadChar)), Env, L, idx);
            case ParamKind.Boolean: return Call(M(nameof(LuaMarshal.ReadBoolean)), L, idx);
            case ParamKind.String: return Call(M(nameof(LuaMarshal.ReadString)), L, idx);
            case ParamKind.Bytes: return Call(M(nameof(LuaMarshal.ReadBytes)), L, idx);
            case ParamKind.Enum: return Call(M(nameof(LuaMarshal.ReadEnum)).MakeGenericMethod(type), L, idx);
            case ParamKind.LuaTable: return Call(M(nameof(LuaMarshal.ReadTable)), Env, L, idx);
            case ParamKind.LuaFunction: return Call(M(nameof(LuaMarshal.ReadFunction)), Env, L, idx);
            // This reader is given the wanted type as a value, so its result is cast to satisfy
            // the typed call.
            case ParamKind.Delegate:
                return Convert(Call(M(nameof(LuaMarshal.ReadDelegate)), Env, L, idx, Constant(type, typeof(Type))), type);
            case ParamKind.Object: return Call(M(nameof(LuaMarshal.ToObject)), Env, L, idx);
            case ParamKind.Array:
                return Call(M(nameof(LuaMarshal.ReadArray)).MakeGenericMethod(type.GetElementType()!), Env, L, idx);
            case ParamKind.Type: return Call(M(nameof(LuaMarshal.ReadType)), Env, L, idx);
            case ParamKind.Sequence:
                return Convert(Call(M(nameof(LuaMarshal.ReadSequence)).MakeGenericMethod(type.GetGenericArguments()), Env, L, idx, Constant(type, typeof(Type))), type);
            case ParamKind.Map:
                return Convert(Call(M(nameof(LuaMarshal.ReadMap)).MakeGenericMethod(type.GetGenericArguments()), Env, L, idx, Constant(type, typeof(Type))), type);
            case ParamKind.Nullable:
                return Call(M(nameof(LuaMarshal.ReadNullable)).MakeGenericMethod(slot.Inner!.Type), Env, L, idx);
            default:
                return Convert(Call(M(nameof(LuaMarshal.ReadAs)), Env, L, idx, Constant(type, typeof(Type))), type);
        }
    }

    public static Expression PushExpr(Type type, Expression value)
    {
        // Tested before the type code, because Type.GetTypeCode reports an enum as its underlying
        // integer type.
        if (type.IsEnum)
        {
            return Call(P(nameof(Pushers.Integer)), L, Convert(Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return Call(P(nameof(Pushers.Boolean)), L, value);
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64:
                return Call(P(nameof(Pushers.Integer)), L, Convert(value, typeof(long)));
            case TypeCode.UInt64:
                // Convert is unchecked, so the bits are kept: ulong.MaxValue reaches Lua as -1.
                return Call(P(nameof(Pushers.Integer)), L, Convert(Convert(value, typeof(ulong)), typeof(long)));
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                // Decimals become doubles here, so digits beyond a double's precision are lost.
                return Call(P(nameof(Pushers.Number)), L, Convert(value, typeof(double)));
            case TypeCode.String:
                return Call(P(nameof(Pushers.String)), Env, L, value);
        }

        if (type == typeof(byte[]))
        {
            return Call(P(nameof(Pushers.Bytes)), L, value);
        }

        // Whatever has no case above is boxed, including char and nullable types; a nullable
        // without a value boxes to null.
        return Call(P(nameof(Pushers.Any)), Env, L, Convert(value, typeof(object)));
    }
}
