using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Interop;

/// <summary>
/// Conversions between Lua stack values and .NET values. Readers throw ordinary .NET exceptions
/// on values they cannot convert; the entry points turn those into Lua errors on the Lua side.
/// </summary>
internal static unsafe class LuaMarshal
{
    private const int StackChars = 256;

    public static string TypeName(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata => "light userdata",
        TNumber => lua_isinteger(l, idx) != 0 ? "integer" : "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserdata => "userdata",
        _ => "thread",
    };

    public static ReadOnlySpan<byte> StringSpan(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string? ReadString(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (t is not (TString or TNumber))
        {
            throw new ArgumentException($"string expected, got {TypeName(l, idx)}");
        }

        // Copy first: lua_tolstring on a number rewrites the slot into a string.
        if (t == TNumber)
        {
            lua_pushvalue(l, idx);
            var s = Encoding.UTF8.GetString(StringSpan(l, -1));
            Pop(l, 1);
            return s;
        }

        return Encoding.UTF8.GetString(StringSpan(l, idx));
    }

    public static byte[]? ReadBytes(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (t != TString)
        {
            throw new ArgumentException($"string expected, got {TypeName(l, idx)}");
        }

        return StringSpan(l, idx).ToArray();
    }

    public static void PushString(IntPtr l, string? s)
    {
        if (s is null)
        {
            lua_pushnil(l);
            return;
        }

        PushString(l, s.AsSpan());
    }

    public static void PushString(IntPtr l, ReadOnlySpan<char> s)
    {
        if (s.Length <= StackChars)
        {
            var buf = stackalloc byte[StackChars * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackChars * 3));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushBytesOrNil(IntPtr l, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(l);
        }
        else
        {
            PushBytes(l, bytes);
        }
    }

    public static long ReadInteger(IntPtr l, int idx)
    {
        int isnum;
        var v = lua_tointegerx(l, idx, &isnum);
        if (isnum == 0)
        {
            throw new ArgumentException(lua_type(l, idx) == TNumber
                ? "number has no integer representation"
                : $"integer expected, got {TypeName(l, idx)}");
        }

        return v;
    }

    public static double ReadNumber(IntPtr l, int idx)
    {
        int isnum;
        var v = lua_tonumberx(l, idx, &isnum);
        if (isnum == 0)
        {
            throw new ArgumentException($"number expected, got {TypeName(l, idx)}");
        }

        return v;
    }

    public static bool ReadBoolean(IntPtr l, int idx) => lua_toboolean(l, idx) != 0;

    public static byte ReadByte(IntPtr l, int idx) => checked((byte)ReadInteger(l, idx));
    public static sbyte ReadSByte(IntPtr l, int idx) => checked((sbyte)ReadInteger(l, idx));
    public static short ReadInt16(IntPtr l, int idx) => checked((short)ReadInteger(l, idx));
    public static ushort ReadUInt16(IntPtr l, int idx) => checked((ushort)ReadInteger(l, idx));
    public static int ReadInt32(IntPtr l, int idx) => checked((int)ReadInteger(l, idx));
    public static uint ReadUInt32(IntPtr l, int idx) => checked((uint)ReadInteger(l, idx));
    public static ulong ReadUInt64(IntPtr l, int idx) => unchecked((ulong)ReadInteger(l, idx));
    public static float ReadSingle(IntPtr l, int idx) => (float)ReadNumber(l, idx);
    public static decimal ReadDecimal(IntPtr l, int idx) => lua_isinteger(l, idx) != 0 ? ReadInteger(l, idx) : (decimal)ReadNumber(l, idx);

    public static char ReadChar(IntPtr l, int idx)
    {
        if (lua_type(l, idx) == TString)
        {
            var s = ReadString(l, idx)!;
            return s.Length == 1 ? s[0] : throw new ArgumentException("string of one character expected");
        }

        return checked((char)ReadInteger(l, idx));
    }

    public static TEnum ReadEnum<TEnum>(IntPtr l, int idx)
        where TEnum : struct, Enum
    {
        if (lua_type(l, idx) == TString)
        {
            return Enum.Parse<TEnum>(ReadString(l, idx)!);
        }

        var v = ReadInteger(l, idx);
        return (TEnum)Enum.ToObject(typeof(TEnum), v);
    }

    /// <summary>Our userdata carry this tag before the slot, so foreign userdata are never misread.</summary>
    public const long UserdataTag = 0x5A56_4C55_4144_4154;

    public static bool TryGetSlot(IntPtr l, int idx, out long slot)
    {
        slot = 0;

        // Light userdata have a raw length of 0, so the size check keeps them out too.
        var p = (long*)lua_touserdata(l, idx);
        if (p == null || lua_rawlen(l, idx) != 16 || p[0] != UserdataTag)
        {
            return false;
        }

        slot = p[1];
        return true;
    }

    public static object? ReadUserdata(LuaEnvironment env, IntPtr l, int idx) =>
        TryGetSlot(l, idx, out var slot) ? env.Objects.Get(slot) : null;

    /// <summary>The target of an instance member: the userdata at index 1.</summary>
    public static object Target(LuaEnvironment env, IntPtr l, Type type)
    {
        var o = ReadUserdata(env, l, 1);
        if (o is null || !type.IsInstanceOfType(o))
        {
            throw new ArgumentException($"{type.FullName} expected as self, got {TypeName(l, 1)} (call methods with ':')");
        }

        if (env.IsDestroyedObject(o))
        {
            throw Destroyed(o);
        }

        return o;
    }

    /// <summary>The target of an instance member of a reference type.</summary>
    public static T TargetOf<T>(LuaEnvironment env, IntPtr l)
        where T : class
    {
        if (ReadUserdata(env, l, 1) is T target)
        {
            return env.IsDestroyedObject(target) ? throw Destroyed(target) : target;
        }

        throw new ArgumentException($"{typeof(T).FullName} expected as self, got {TypeName(l, 1)} (call methods with ':')");
    }

    private static InvalidOperationException Destroyed(object o) => new($"attempt to use a destroyed {o.GetType().Name}");

    /// <summary>Like <see cref="Target"/> but lets destroyed objects through (for IsDestroyed itself).</summary>
    public static object TargetAnyState(LuaEnvironment env, IntPtr l, Type type)
    {
        var o = ReadUserdata(env, l, 1);
        return o is not null && type.IsInstanceOfType(o)
            ? o
            : throw new ArgumentException($"{type.FullName} expected as self, got {TypeName(l, 1)} (call methods with ':')");
    }

    public static LuaTable? ReadTable(LuaEnvironment env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (t != TTable)
        {
            throw new ArgumentException($"table expected, got {TypeName(l, idx)}");
        }

        return new LuaTable(env, env.Handles.Reference(l, idx));
    }

    public static LuaFunction? ReadFunction(LuaEnvironment env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (t != TFunction)
        {
            throw new ArgumentException($"function expected, got {TypeName(l, idx)}");
        }

        return new LuaFunction(env, env.Handles.Reference(l, idx));
    }

    public static Delegate? ReadDelegate(LuaEnvironment env, IntPtr l, int idx, Type delegateType)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (t == TUserdata && ReadUserdata(env, l, idx) is Delegate d && delegateType.IsInstanceOfType(d))
        {
            return d;
        }

        if (t != TFunction)
        {
            throw new ArgumentException($"function expected for {delegateType.Name}, got {TypeName(l, idx)}");
        }

        return env.Delegates.Get(l, idx, delegateType);
    }

    public static T[]? ReadArray<T>(LuaEnvironment env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (typeof(T) == typeof(byte) && t == TString)
        {
            return (T[])(object)ReadBytes(l, idx)!;
        }

        if (t == TUserdata && ReadUserdata(env, l, idx) is T[] direct)
        {
            return direct;
        }

        if (t != TTable)
        {
            throw new ArgumentException($"table expected for {typeof(T).Name}[], got {TypeName(l, idx)}");
        }

        var abs = lua_absindex(l, idx);
        var n = (int)lua_rawlen(l, abs);
        var result = new T[n];
        lua_checkstack(l, 2);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(l, abs, i + 1);
            result[i] = (T)ReadAs(env, l, -1, typeof(T))!;
            Pop(l, 1);
        }

        return result;
    }

    /// <summary>The arguments from <paramref name="idx"/> on, for a params array.</summary>
    public static T[] ReadParams<T>(LuaEnvironment env, IntPtr l, int idx, int count)
    {
        if (count <= 0)
        {
            return [];
        }

        // A single table or array passed where the array itself is expected.
        if (count == 1 && typeof(T) != typeof(object) && typeof(T) != typeof(LuaTable) && lua_type(l, idx) == TTable)
        {
            return ReadArray<T>(env, l, idx)!;
        }

        var result = new T[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = (T)ReadAs(env, l, idx + i, typeof(T))!;
        }

        return result;
    }

    public static T? ReadNullable<T>(LuaEnvironment env, IntPtr l, int idx)
        where T : struct
    {
        var t = lua_type(l, idx);
        return t is TNil or TNone ? null : (T)ReadAs(env, l, idx, typeof(T))!;
    }

    /// <summary>Any Lua value as the nearest .NET value.</summary>
    public static object? ToObject(LuaEnvironment env, IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case TBoolean:
                return lua_toboolean(l, idx) != 0;
            case TNumber:
                return lua_isinteger(l, idx) != 0 ? lua_tointegerx(l, idx, null) : lua_tonumberx(l, idx, null);
            case TString:
                return ReadString(l, idx);
            case TTable:
                return ReadTable(env, l, idx);
            case TFunction:
                return ReadFunction(env, l, idx);
            case TUserdata:
                return ReadUserdata(env, l, idx);
            case TLightUserdata:
                return (IntPtr)lua_touserdata(l, idx);
            default:
                return null;
        }
    }

    /// <summary>A Lua value converted to <paramref name="type"/>; throws when it cannot be.</summary>
    public static object? ReadAs(LuaEnvironment env, IntPtr l, int idx, Type type)
    {
        if (type == typeof(object))
        {
            return ToObject(env, l, idx);
        }

        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null
                ? throw new ArgumentException($"{type.Name} expected, got nil")
                : null;
        }

        var inner = Nullable.GetUnderlyingType(type);
        if (inner is not null)
        {
            type = inner;
        }

        if (type == typeof(string))
        {
            return ReadString(l, idx);
        }

        if (type == typeof(byte[]) && t == TString)
        {
            return ReadBytes(l, idx);
        }

        if (type.IsEnum)
        {
            return t == TString
                ? Enum.Parse(type, ReadString(l, idx)!)
                : Enum.ToObject(type, ReadInteger(l, idx));
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return ReadBoolean(l, idx);
            case TypeCode.Byte: return ReadByte(l, idx);
            case TypeCode.SByte: return ReadSByte(l, idx);
            case TypeCode.Int16: return ReadInt16(l, idx);
            case TypeCode.UInt16: return ReadUInt16(l, idx);
            case TypeCode.Int32: return ReadInt32(l, idx);
            case TypeCode.UInt32: return ReadUInt32(l, idx);
            case TypeCode.Int64: return ReadInteger(l, idx);
            case TypeCode.UInt64: return ReadUInt64(l, idx);
            case TypeCode.Single: return ReadSingle(l, idx);
            case TypeCode.Double: return ReadNumber(l, idx);
            case TypeCode.Decimal: return ReadDecimal(l, idx);
            case TypeCode.Char: return ReadChar(l, idx);
        }

        if (type == typeof(LuaTable))
        {
            return ReadTable(env, l, idx);
        }

        if (type == typeof(LuaFunction))
        {
            return ReadFunction(env, l, idx);
        }

        if (typeof(Delegate).IsAssignableFrom(type) && t == TFunction)
        {
            return ReadDelegate(env, l, idx, type);
        }

        if (t == TUserdata && ReadUserdata(env, l, idx) is { } o && type.IsInstanceOfType(o))
        {
            return o;
        }

        if (type.IsArray && type.GetArrayRank() == 1 && t == TTable)
        {
            return ArrayReader(type.GetElementType()!)(env, l, idx);
        }

        throw new ArgumentException($"{type.Name} expected, got {TypeName(l, idx)}");
    }

    private static readonly Dictionary<Type, Func<LuaEnvironment, IntPtr, int, object?>> ArrayReaders = [];

    private static Func<LuaEnvironment, IntPtr, int, object?> ArrayReader(Type element)
    {
        lock (ArrayReaders)
        {
            if (!ArrayReaders.TryGetValue(element, out var reader))
            {
                var m = typeof(LuaMarshal).GetMethod(nameof(ReadArray))!.MakeGenericMethod(element);
                reader = m.CreateDelegate<Func<LuaEnvironment, IntPtr, int, object?>>();
                ArrayReaders[element] = reader;
            }

            return reader;
        }
    }

    /// <summary>Pushes any .NET value: primitives as Lua numbers, strings and booleans, byte arrays
    /// as strings, enums as integers, handles as their Lua values, everything else as userdata.</summary>
    public static void Push(LuaEnvironment env, IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case string s:
                env.Strings.Push(l, s);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long i:
                lua_pushinteger(l, i);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case LuaHandle h:
                h.PushTo(env, l);
                return;
            case IntPtr p:
                lua_pushlightuserdata(l, (void*)p);
                return;
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte or sbyte or short or ushort or uint:
                lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                lua_pushinteger(l, unchecked((long)u));
                return;
            case char c:
                PushString(l, new ReadOnlySpan<char>(in c));
                return;
            case decimal m:
                lua_pushnumber(l, (double)m);
                return;
            default:
                env.PushObject(l, value);
                return;
        }
    }

    /// <summary>Pushes without boxing the common argument types of calls from .NET.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnvironment env, IntPtr l, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            var s = Unsafe.As<T, string?>(ref value);
            if (s is null)
            {
                lua_pushnil(l);
            }
            else
            {
                env.Strings.Push(l, s);
            }
        }
        else
        {
            Push(env, l, (object?)value);
        }
    }

    /// <summary>Reads without boxing the common result types of calls from .NET.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaEnvironment env, IntPtr l, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            var d = lua_tonumberx(l, idx, null);
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float))
        {
            var f = (float)lua_tonumberx(l, idx, null);
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(long))
        {
            var v = lua_tointegerx(l, idx, null);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = (int)lua_tointegerx(l, idx, null);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var b = lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return default!;
        }

        return (T)ReadAs(env, l, idx, typeof(T))!;
    }
}
