/*
 * Moves values across the Lua stack in both directions, with the Lua type of a slot deciding which
 * conversion applies. ReadAs is the centre of the reading side: it picks a reader from the
 * requested .NET type, and the table readers call it again for their elements, so nested tables
 * convert recursively. Push is its counterpart for values going to Lua. .NET objects travel as
 * tagged userdata whose slot number is looked up in env.Objects, while tables and functions become
 * handles that hold a registry reference. The only shared state is two reader caches, each guarded
 * by its own lock.
 */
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
    /// <summary>
    /// Longest string, in UTF-16 units, that PushString encodes in a stack buffer; anything longer
    /// rents an array from the pool.
    /// </summary>
    private const int StackChars = 256;

    /// <summary>Nil elements a sequence may hold beyond its other elements before it counts as
    /// sparse: a border far past the elements must not size what .NET allocates.</summary>
    private const int SparseSlack = 64;

    /// <summary>Makes room for <paramref name="n"/> more values or throws: pushing past the stack's
    /// end would write over the Lua heap.</summary>
    public static void Reserve(IntPtr l, int n)
    {
        // lua_checkstack reports failure by returning 0 instead of raising a Lua error, so the
        // failure can surface here as a .NET exception.
        if (lua_checkstack(l, n) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow: no room for " + n + " more values");
        }
    }

    /// <summary>
    /// Names used in error messages. Numbers are split by subtype, so 3 reads as "integer" and 3.5
    /// as "number"; an absent argument gives "no value", which differs from an explicit nil.
    /// </summary>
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

    /// <summary>Sizes are only hints, and sizes Lua cannot make raise "table overflow": so they are
    /// kept within what any table may start with.</summary>
    public static void CreateTable(IntPtr l, int arrayCapacity, int hashCapacity) =>
        lua_createtable(l, Math.Clamp(arrayCapacity, 0, MaxPresize), Math.Clamp(hashCapacity, 0, MaxPresize));

    /// <summary>
    /// Upper bound of 1,048,576 applied to each of the two size hints on its own. A negative hint
    /// becomes 0, and a table can still grow past the bound as elements are added.
    /// </summary>
    private const int MaxPresize = 1 << 20;

    /// <summary>
    /// The span points straight into Lua's memory, so it may be used only while the string stays
    /// reachable, for example on the stack; callers copy or decode it at once. A value that is
    /// neither string nor number gives an empty span, and a length above int.MaxValue throws
    /// OverflowException.
    /// </summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Nil and an absent argument give null, and numbers are accepted as their text. Other types,
    /// booleans included, throw rather than being turned into text.
    /// </summary>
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
            // The copy is on top of the stack, so it is read at -1 whatever idx was. Only the copy
            // becomes a string; the caller's slot stays a number, which lua_next needs when the
            // slot is a table key being walked by ReadMap.
            lua_pushvalue(l, idx);
            var s = Encoding.UTF8.GetString(StringSpan(l, -1));
            Pop(l, 1);
            return s;
        }

        return Encoding.UTF8.GetString(StringSpan(l, idx));
    }

    /// <summary>
    /// Stricter than ReadString: a number is refused, because its bytes would only be its printed
    /// text. ToArray copies, so the result outlives the Lua string.
    /// </summary>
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
        // One UTF-16 unit needs at most 3 UTF-8 bytes (a surrogate pair takes 4 bytes for two
        // units), so 256 units fit in 768 bytes and GetBytes cannot run out of room here.
        if (s.Length <= StackChars)
        {
            var buf = stackalloc byte[StackChars * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackChars * 3));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }

        // The rented array may be longer than asked for and hold old data, so only the n bytes
        // written are passed on. lua_pushlstring copies them, which is why the array can go back
        // to the pool straight afterwards.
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
        // Pinning an empty span yields a null pointer. The address of a local byte stands in for
        // it, so Lua receives a valid pointer with length 0 and pushes an empty string.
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

    /// <summary>
    /// Follows Lua's own conversion: 3.0 and the string "3" both read as 3. The two messages
    /// separate a number with a fraction, such as 3.5, from a value that is no number at all; the
    /// text "3.5" counts as the latter and is reported as a string.
    /// </summary>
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

    /// <summary>
    /// Numeric strings convert too, so "1.5" reads as 1.5; an isnum of 0 is what tells a failed
    /// conversion from a genuine 0.
    /// </summary>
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

    /// <summary>
    /// Uses Lua truthiness and never rejects a value: nil, false and an absent argument are false,
    /// while 0 and the empty string are true.
    /// </summary>
    public static bool ReadBoolean(IntPtr l, int idx) => lua_toboolean(l, idx) != 0;

    /// <summary>
    /// The narrowing readers are checked: 300 read as a byte throws OverflowException instead of
    /// wrapping to 44.
    /// </summary>
    public static byte ReadByte(IntPtr l, int idx) => checked((byte)ReadInteger(l, idx));
    public static sbyte ReadSByte(IntPtr l, int idx) => checked((sbyte)ReadInteger(l, idx));
    public static short ReadInt16(IntPtr l, int idx) => checked((short)ReadInteger(l, idx));
    public static ushort ReadUInt16(IntPtr l, int idx) => checked((ushort)ReadInteger(l, idx));
    public static int ReadInt32(IntPtr l, int idx) => checked((int)ReadInteger(l, idx));
    public static uint ReadUInt32(IntPtr l, int idx) => checked((uint)ReadInteger(l, idx));
    /// <summary>
    /// Unchecked because Lua integers are signed 64-bit: -1 reads as 18446744073709551615. Push
    /// does the reverse, so the upper half of the ulong range survives a round trip.
    /// </summary>
    public static ulong ReadUInt64(IntPtr l, int idx) => unchecked((ulong)ReadInteger(l, idx));
    public static float ReadSingle(IntPtr l, int idx) => (float)ReadNumber(l, idx);
    /// <summary>
    /// Integers skip the double step, since a double cannot hold every integer above 2^53 exactly.
    /// A float that is NaN or outside decimal's range throws OverflowException in the cast.
    /// </summary>
    public static decimal ReadDecimal(IntPtr l, int idx) => lua_isinteger(l, idx) != 0 ? ReadInteger(l, idx) : (decimal)ReadNumber(l, idx);

    // Readers of the compiled invokers: a Lua number, or a typed value made for exactly this type.
    public static byte ReadByte(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? checked((byte)v) : Typed<byte>(env, l, idx) ?? ReadByte(l, idx);
    /// <summary>
    /// The three steps run in order of cost: a plain Lua integer, then a typed userdata value, then
    /// the reader without env. That last reader repeats the failed conversion, so its part here is
    /// to throw the matching message.
    /// </summary>
    public static sbyte ReadSByte(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? checked((sbyte)v) : Typed<sbyte>(env, l, idx) ?? ReadSByte(l, idx);
    public static short ReadInt16(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? checked((short)v) : Typed<short>(env, l, idx) ?? ReadInt16(l, idx);
    public static ushort ReadUInt16(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? checked((ushort)v) : Typed<ushort>(env, l, idx) ?? ReadUInt16(l, idx);
    public static int ReadInt32(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? checked((int)v) : Typed<int>(env, l, idx) ?? ReadInt32(l, idx);
    public static uint ReadUInt32(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? checked((uint)v) : Typed<uint>(env, l, idx) ?? ReadUInt32(l, idx);
    public static long ReadInt64(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? v : Typed<long>(env, l, idx) ?? ReadInteger(l, idx);
    public static ulong ReadUInt64(LuaEnvironment env, IntPtr l, int idx) => TryInteger(l, idx, out var v) ? unchecked((ulong)v) : Typed<ulong>(env, l, idx) ?? ReadUInt64(l, idx);
    public static float ReadSingle(LuaEnvironment env, IntPtr l, int idx) => TryNumber(l, idx, out var v) ? (float)v : Typed<float>(env, l, idx) ?? ReadSingle(l, idx);
    public static double ReadDouble(LuaEnvironment env, IntPtr l, int idx) => TryNumber(l, idx, out var v) ? v : Typed<double>(env, l, idx) ?? ReadNumber(l, idx);
    /// <summary>
    /// Tries the typed value first and leaves Lua numbers to the plain reader, which keeps integers
    /// and floats apart; going through TryNumber would turn large integers into rounded doubles.
    /// </summary>
    public static decimal ReadDecimal(LuaEnvironment env, IntPtr l, int idx) => Typed<decimal>(env, l, idx) ?? ReadDecimal(l, idx);
    /// <summary>
    /// There is no TryInteger step, because it would read the string "7" as the character with code
    /// 7 instead of the character '7'.
    /// </summary>
    public static char ReadChar(LuaEnvironment env, IntPtr l, int idx) => Typed<char>(env, l, idx) ?? ReadChar(l, idx);

    /// <summary>
    /// Reports failure through the result instead of throwing, so the caller can go on to try a
    /// typed value.
    /// </summary>
    private static bool TryInteger(IntPtr l, int idx, out long value)
    {
        int isnum;
        value = lua_tointegerx(l, idx, &isnum);
        return isnum != 0;
    }

    private static bool TryNumber(IntPtr l, int idx, out double value)
    {
        int isnum;
        value = lua_tonumberx(l, idx, &isnum);
        return isnum != 0;
    }

    /// <summary>The value of a typed value (<c>Zorva.Int16(300)</c>) of exactly <typeparamref name="T"/>.</summary>
    private static T? Typed<T>(LuaEnvironment env, IntPtr l, int idx)
        where T : struct
    {
        // Null means "not a typed value" and lets the caller fall through to its plain reader; an
        // ordinary string or table ends here without a slot lookup.
        if (lua_type(l, idx) != TUserdata)
        {
            return null;
        }

        // The match is on the exact boxed type with no widening: a typed Int16 offered to an int
        // parameter throws "Int32 expected, got Int16". Userdata with no .NET object behind it
        // gives null, so the plain reader reports it.
        return ReadUserdata(env, l, idx) switch
        {
            T v => v,
            { } other => throw new ArgumentException($"{typeof(T).Name} expected, got {other.GetType().Name}"),
            null => null,
        };
    }

    public static char ReadChar(IntPtr l, int idx)
    {
        // Length counts UTF-16 units, so an empty string is refused, and so is one character
        // outside the basic plane, which takes two units. A number is taken as a character code:
        // 65 gives 'A', and a code outside 0 to 65535 throws OverflowException.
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
        // Strings go through Enum.Parse, which is case-sensitive here and throws for an unknown
        // name. Numbers go through Enum.ToObject, which does not check that a member with that
        // value exists.
        if (lua_type(l, idx) == TString)
        {
            return Enum.Parse<TEnum>(ReadString(l, idx)!);
        }

        var v = ReadInteger(l, idx);
        return (TEnum)Enum.ToObject(typeof(TEnum), v);
    }

    /// <summary>Our userdata carry this tag before the slot, so foreign userdata are never misread.</summary>
    public const long UserdataTag = 0x5A56_4C55_4144_4154;

    /// <summary>
    /// The block is two longs, the tag at offset 0 and the slot number at offset 8. Whoever creates
    /// these userdata must keep that layout and the exact size of 16 bytes.
    /// </summary>
    public static bool TryGetSlot(IntPtr l, int idx, out long slot)
    {
        slot = 0;

        // Light userdata have a raw length of 0, so the size check keeps them out too.
        var p = (long*)lua_touserdata(l, idx);
        // The order matters: the size is checked before p[0] is read, so a smaller foreign block
        // is never read past its end. The pointer is null for values that are not userdata.
        if (p == null || lua_rawlen(l, idx) != 16 || p[0] != UserdataTag)
        {
            return false;
        }

        slot = p[1];
        return true;
    }

    /// <summary>
    /// Yields null for anything that is not one of our userdata instead of throwing, so callers can
    /// use it as a type test and word their own error.
    /// </summary>
    public static object? ReadUserdata(LuaEnvironment env, IntPtr l, int idx) =>
        TryGetSlot(l, idx, out var slot) ? env.Objects.Get(slot) : null;

    /// <summary>The target of an instance member: the userdata at index 1.</summary>
    public static object Target(LuaEnvironment env, IntPtr l, Type type)
    {
        // With obj.Method(x) in place of obj:Method(x), x lands at index 1 and fails this type
        // test, which is why the message mentions the colon. The type is tested before the
        // destroyed state, so a wrong self is never reported as a destroyed one.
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
        // Same two checks as Target, but with the type known at compile time, so the caller gets a
        // T without a cast or a Type argument.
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
        // Skips only the destroyed check; a missing or wrong self still throws as in Target.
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

        // Reference pushes a copy of the table and luaL_ref pops it again, so the stack height and
        // the caller's slot are unchanged. Each call takes a new registry reference, so reading
        // the same table twice gives two separate handles.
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

        // As in ReadTable, the new reference keeps the function alive after its stack slot is
        // gone, and the handle takes charge of that reference.
        return new LuaFunction(env, env.Handles.Reference(l, idx));
    }

    public static Delegate? ReadDelegate(LuaEnvironment env, IntPtr l, int idx, Type delegateType)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        // A .NET delegate coming back from Lua is returned as the same instance, but only if it
        // already fits the parameter type. One of another delegate type is not converted and ends
        // in the "function expected" error below.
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

        // A Lua string is accepted for byte[] only. The typeof test makes the cast through object
        // valid, since T[] is then byte[] itself.
        if (typeof(T) == typeof(byte) && t == TString)
        {
            return (T[])(object)ReadBytes(l, idx)!;
        }

        // The caller gets the very array Lua was holding, not a copy, so writes to it are seen on
        // both sides. A table, by contrast, always gives a new array.
        if (t == TUserdata && ReadUserdata(env, l, idx) is T[] direct)
        {
            return direct;
        }

        if (t != TTable)
        {
            throw new ArgumentException($"table expected for {typeof(T).Name}[], got {TypeName(l, idx)}");
        }

        return [.. ReadElements<T>(env, l, idx, typeof(T[]))];
    }

    /// <summary>A table's sequence 1..#t, or a .NET collection passed back, as
    /// <paramref name="target"/> (a list or one of the interfaces a list implements).</summary>
    public static object? ReadSequence<T>(LuaEnvironment env, IntPtr l, int idx, Type target)
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        // A collection that already satisfies the target is handed back by identity. One that does
        // not fit is not copied over element by element; it falls through to the error.
        if (t == TUserdata && ReadUserdata(env, l, idx) is { } o && target.IsInstanceOfType(o))
        {
            return o;
        }

        if (t != TTable)
        {
            throw new ArgumentException($"table expected for {FriendlyName(target)}, got {TypeName(l, idx)}");
        }

        return ReadElements<T>(env, l, idx, target);
    }

    /// <summary>A table's pairs, or a .NET dictionary passed back, as <paramref name="target"/>.</summary>
    public static object? ReadMap<TKey, TValue>(LuaEnvironment env, IntPtr l, int idx, Type target)
        where TKey : notnull
    {
        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            return null;
        }

        if (t == TUserdata && ReadUserdata(env, l, idx) is { } o && target.IsInstanceOfType(o))
        {
            return o;
        }

        if (t != TTable)
        {
            throw new ArgumentException($"table expected for {FriendlyName(target)}, got {TypeName(l, idx)}");
        }

        // Makes room for the key, the value and what converting them pushes; nested tables reserve
        // again for themselves. The index is made absolute because the pushes below would shift a
        // relative one: with key and value pushed, the table at -1 is at -3.
        Reserve(l, 4);
        var abs = lua_absindex(l, idx);
        var top = lua_gettop(l);
        var result = new Dictionary<TKey, TValue>();
        try
        {
            lua_pushnil(l);
            // lua_next pops the key it is given and pushes the next key with its value. Popping
            // just the value at the end of each round leaves the key in place to continue from.
            while (lua_next(l, abs) != 0)
            {
                // Conversions never change the key in place (numbers are copied before tostring).
                var key = (TKey)ReadAs(env, l, -2, typeof(TKey))!;
                var value = (TValue)ReadAs(env, l, -1, typeof(TValue))!;
                // Different Lua keys can convert to one .NET key: with string keys, 1 and "1" both
                // become "1". Lua's traversal order is unspecified, so keeping either value would
                // make the result unpredictable; the call throws instead.
                if (!result.TryAdd(key, value))
                {
                    throw new ArgumentException($"two keys of the table convert to the same {typeof(TKey).Name} key '{key}'");
                }

                Pop(l, 1);
            }
        }
        finally
        {
            // Drops the key and value left behind when a conversion throws midway. After a full
            // walk lua_next has already removed them, so this changes nothing.
            lua_settop(l, top);
        }

        return result;
    }

    /// <summary>Elements 1..#t. The count comes from the elements read, not from the border alone:
    /// a table whose border lies far past its elements is refused as sparse.</summary>
    private static List<T> ReadElements<T>(LuaEnvironment env, IntPtr l, int idx, Type target)
    {
        // The raw length ignores any __len metamethod, so a script cannot supply its own count.
        // Where a table has holes, Lua may return any of its borders, which is why the loop below
        // also counts nils.
        var abs = lua_absindex(l, idx);
        var n = (ulong)lua_rawlen(l, abs);
        if (n > (ulong)Array.MaxLength)
        {
            throw new ArgumentException($"table of length {n} is too long for {FriendlyName(target)}");
        }

        Reserve(l, 4);
        // The starting capacity is capped at 1024 so that a huge border alone does not allocate a
        // huge list; past that the list grows only with elements really read.
        var list = new List<T>((int)Math.Min(n, 1024UL));
        var nils = 0;
        for (var i = 1L; i <= (long)n; i++)
        {
            // list.Count still excludes the current element, while nils already includes it. With
            // nothing but nils, the 64th one fails: 64 > 63 - 64 + 64. With ten values first, the
            // 74th nil fails at i = 84: 74 > 83 - 74 + 64.
            if (lua_rawgeti(l, abs, i) == TNil && ++nils > list.Count - nils + SparseSlack)
            {
                Pop(l, 1);
                throw new ArgumentException($"table of length {n} is too sparse for {FriendlyName(target)} ({nils} of the first {i} elements are nil)");
            }

            try
            {
                // Accepted nils are added as null so that positions hold: Lua index i becomes list
                // index i - 1. For a value type that is not nullable, ReadAs throws on the first
                // nil. The finally pops the element in either case.
                list.Add((T)ReadAs(env, l, -1, typeof(T))!);
            }
            finally
            {
                Pop(l, 1);
            }
        }

        return list;
    }

    /// <summary>
    /// Reflection names a generic type like "Dictionary`2"; cutting at the backtick and recursing
    /// into the arguments gives "Dictionary&lt;String, Int32&gt;" for messages.
    /// </summary>
    private static string FriendlyName(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", t.GetGenericArguments().Select(FriendlyName)) + ">"
        : t.Name;

    /// <summary>A System.Type: the table of an exposed type, a Type object (<c>typeof(...)</c>), or nil.</summary>
    public static Type? ReadType(LuaEnvironment env, IntPtr l, int idx)
    {
        // The case with the TypeOfTable guard must stay ahead of the plain TTable case, which
        // catches the tables that lookup does not know. Userdata holding something other than a
        // Type goes to the default error.
        switch (lua_type(l, idx))
        {
            case TNil or TNone:
                return null;
            case TTable when env.Types.TypeOfTable(l, idx) is { } exposed:
                return exposed;
            case TUserdata when ReadUserdata(env, l, idx) is Type type:
                return type;
            case TTable:
                throw new ArgumentException("Type expected, got a table that is not an exposed type");
            default:
                throw new ArgumentException($"Type expected, got {TypeName(l, idx)}");
        }
    }

    /// <summary>The arguments from <paramref name="idx"/> on, for a params array.</summary>
    public static T[] ReadParams<T>(LuaEnvironment env, IntPtr l, int idx, int count)
    {
        // A count of zero or below means no extra arguments were passed, and gives an empty array
        // rather than null.
        if (count <= 0)
        {
            return [];
        }

        // A single table or array passed where the array itself is expected.
        if (count == 1 && typeof(T) != typeof(object) && typeof(T) != typeof(LuaTable) && lua_type(l, idx) == TTable)
        {
            // For int elements, f({1, 2, 3}) gives three elements, the same as f(1, 2, 3). For
            // object and LuaTable a table is itself a valid element, so those types are left out
            // of this shortcut and get an array holding the one table.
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
        // Settles nil and absent arguments here, because ReadAs is asked for the bare T and would
        // throw on nil for a value type.
        var t = lua_type(l, idx);
        return t is TNil or TNone ? null : (T)ReadAs(env, l, idx, typeof(T))!;
    }

    /// <summary>Any Lua value as the nearest .NET value.</summary>
    public static object? ToObject(LuaEnvironment env, IntPtr l, int idx)
    {
        // Tables and functions come back as handles with their own registry reference, not as
        // copies of their contents. Types without a case, such as threads, give null just as nil
        // does.
        switch (lua_type(l, idx))
        {
            case TBoolean:
                return lua_toboolean(l, idx) != 0;
            case TNumber:
                // The cast to object keeps integers boxed as long. Without it both branches would
                // take the common type double, and integers above 2^53 could lose digits.
                return lua_isinteger(l, idx) != 0 ? (object)lua_tointegerx(l, idx, null) : lua_tonumberx(l, idx, null);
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
        // An object target takes the value's natural .NET form, so nil gives null here and never
        // reaches the nil rule below.
        if (type == typeof(object))
        {
            return ToObject(env, l, idx);
        }

        var t = lua_type(l, idx);
        if (t is TNil or TNone)
        {
            // Nil is fine for reference types and for Nullable, but a plain value type has no way
            // to express it and throws.
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null
                ? throw new ArgumentException($"{type.Name} expected, got nil")
                : null;
        }

        // Nil is already dealt with, so int? can be read as int from here on; boxing a nullable
        // with a value gives the same object as boxing the bare value.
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

        // Must come before the type code switch: GetTypeCode reports an enum's underlying type, so
        // the switch would return a boxed int rather than the enum.
        if (type.IsEnum)
        {
            return t == TString
                ? Enum.Parse(type, ReadString(l, idx)!)
                : Enum.ToObject(type, ReadInteger(l, idx));
        }

        // Types without a case here, including classes, arrays and most structs, leave the switch
        // and are tried by the checks that follow.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return ReadBoolean(l, idx);
            case TypeCode.Byte: return ReadByte(env, l, idx);
            case TypeCode.SByte: return ReadSByte(env, l, idx);
            case TypeCode.Int16: return ReadInt16(env, l, idx);
            case TypeCode.UInt16: return ReadUInt16(env, l, idx);
            case TypeCode.Int32: return ReadInt32(env, l, idx);
            case TypeCode.UInt32: return ReadUInt32(env, l, idx);
            case TypeCode.Int64: return ReadInt64(env, l, idx);
            case TypeCode.UInt64: return ReadUInt64(env, l, idx);
            case TypeCode.Single: return ReadSingle(env, l, idx);
            case TypeCode.Double: return ReadDouble(env, l, idx);
            case TypeCode.Decimal: return ReadDecimal(env, l, idx);
            case TypeCode.Char: return ReadChar(env, l, idx);
        }

        if (type == typeof(LuaTable))
        {
            return ReadTable(env, l, idx);
        }

        if (type == typeof(LuaFunction))
        {
            return ReadFunction(env, l, idx);
        }

        // Takes only Lua functions; a delegate held in userdata is matched by the userdata check
        // just below.
        if (typeof(Delegate).IsAssignableFrom(type) && t == TFunction)
        {
            return ReadDelegate(env, l, idx, type);
        }

        // Placed before the array and collection conversions so that a .NET object which already
        // fits is returned as the same instance.
        if (t == TUserdata && ReadUserdata(env, l, idx) is { } o && type.IsInstanceOfType(o))
        {
            return o;
        }

        // Only one-dimensional arrays can be filled from a table's sequence; a table offered for a
        // multidimensional array is not converted here.
        if (type.IsArray && type.GetArrayRank() == 1 && t == TTable)
        {
            return ArrayReader(type.GetElementType()!)(env, l, idx);
        }

        // The table guard covers both Sequence and Map. A Type target goes to ReadType whatever
        // the Lua value is, so ReadType words that error; the rest end in the general exception.
        switch (Binding.ParamSlot.KindOf(type))
        {
            case Binding.ParamKind.Type:
                return ReadType(env, l, idx);
            case Binding.ParamKind.Sequence or Binding.ParamKind.Map when t == TTable:
                return CollectionReader(type)(env, l, idx);
        }

        throw new ArgumentException($"{type.Name} expected, got {TypeName(l, idx)}");
    }

    /// <summary>
    /// Static and shared by all environments, hence the lock. That works because a reader keeps no
    /// environment of its own and is given one on each call.
    /// </summary>
    private static readonly Dictionary<Type, Func<LuaEnvironment, IntPtr, int, object?>> ArrayReaders = [];

    private static Func<LuaEnvironment, IntPtr, int, object?> ArrayReader(Type element)
    {
        lock (ArrayReaders)
        {
            if (!ArrayReaders.TryGetValue(element, out var reader))
            {
                // ReadArray is found by name, so it must stay public, keep a single overload and
                // keep parameters matching this delegate. Reflection runs once per element type;
                // later calls use the cached delegate.
                var m = typeof(LuaMarshal).GetMethod(nameof(ReadArray))!.MakeGenericMethod(element);
                reader = m.CreateDelegate<Func<LuaEnvironment, IntPtr, int, object?>>();
                ArrayReaders[element] = reader;
            }

            return reader;
        }
    }

    /// <summary>
    /// Keyed by the whole collection type rather than its element, since List&lt;int&gt; and
    /// IEnumerable&lt;int&gt; need different targets.
    /// </summary>
    private static readonly Dictionary<Type, Func<LuaEnvironment, IntPtr, int, object?>> CollectionReaders = [];

    /// <summary>The reader of a list, enumerable or dictionary type, made once per type.</summary>
    public static Func<LuaEnvironment, IntPtr, int, object?> CollectionReader(Type type)
    {
        lock (CollectionReaders)
        {
            if (!CollectionReaders.TryGetValue(type, out var reader))
            {
                // The number of generic arguments picks the reader: List<int> uses
                // ReadSequence<int>, Dictionary<string, int> uses ReadMap<string, int>. A type
                // passed in must therefore have one or two arguments, arranged as element or as
                // key and value. Both methods are looked up by name and need to stay public
                // without overloads.
                var args = type.GetGenericArguments();
                var m = args.Length == 1
                    ? typeof(LuaMarshal).GetMethod(nameof(ReadSequence))!.MakeGenericMethod(args[0])
                    : typeof(LuaMarshal).GetMethod(nameof(ReadMap))!.MakeGenericMethod(args[0], args[1]);
                var read = m.CreateDelegate<Func<LuaEnvironment, IntPtr, int, Type, object?>>();
                // Binds the requested type into the reader as its target, which the read methods
                // use to accept an existing collection and to name the type in errors.
                reader = (e, l, i) => read(e, l, i, type);
                CollectionReaders[type] = reader;
            }

            return reader;
        }
    }

    /// <summary>Pushes any .NET value: primitives as Lua numbers, strings and booleans, byte arrays
    /// as strings, enums as integers, handles as their Lua values, everything else as userdata.</summary>
    public static void Push(LuaEnvironment env, IntPtr l, object? value)
    {
        // The boxed value's runtime type decides the case, not the declared type at the call site.
        // A byte array is copied into a Lua string, so later changes to the array do not reach
        // Lua.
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
                // Widening to double is exact, so Lua shows the float's true value: 0.1f appears
                // as about 0.100000001490116.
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
                // Keeps the bits and lets the sign change: ulong.MaxValue arrives in Lua as -1,
                // and ReadUInt64 restores it.
                lua_pushinteger(l, unchecked((long)u));
                return;
            case char c:
                // A character becomes a string, not a number, which is the form ReadChar takes
                // back. Its length in Lua is in UTF-8 bytes, so 'é' has length 2.
                PushString(l, new ReadOnlySpan<char>(in c));
                return;
            case decimal m:
                // Lua has no decimal type, so digits beyond a double's precision are lost.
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
        // For value types the JIT settles these typeof tests at compile time and keeps one branch.
        // Unsafe.As reinterprets the variable without any check, so each use is valid only under
        // the test for that exact type.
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
            // The cast to object selects the overload above; without it overload resolution would
            // pick this generic method again and recurse without end.
            Push(env, l, (object?)value);
        }
    }

    /// <summary>Reads without boxing the common result types of calls from .NET.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaEnvironment env, IntPtr l, int idx)
    {
        // More lenient than ReadAs: with no isnum pointer passed, a value that is not a number
        // reads as 0 rather than throwing. Asking for an int from the string "abc" gives 0 here,
        // while ReadAs throws.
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
        // A missing result becomes the default even for value types, which ReadAs would refuse. A
        // function that returns nothing can thus be read as any T.
        if (t is TNil or TNone)
        {
            return default!;
        }

        return (T)ReadAs(env, l, idx, typeof(T))!;
    }
}
