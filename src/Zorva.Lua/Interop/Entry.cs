/*
 * Lets Lua closures call into .NET: each entry point reads the environment id from its closure's
 * upvalues, does its work or passes it to the binding code, and returns the number of results it
 * left on the Lua stack. Failures leave through Fail, as two values that look like an ordinary
 * return, except in the finaliser, which swallows them. The environment is looked up again on each
 * call, so a closure holds only a number and not a .NET reference to it. Entry points that can run
 * user delegates or bound members do so inside the scope from EnterNativeCall, which is closed
 * before a failure is pushed.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorva.Lua.Binding;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Interop;

/// <summary>
/// The native entry points Lua calls. Each catches every exception and hands it back as the
/// error marker and a message, which the Lua-side trampoline raises; nothing here raises a Lua
/// error. Upvalue 1 is the environment id, upvalue 2 an index that depends on the entry point.
/// </summary>
internal static unsafe class Entry
{
    /// <summary>
    /// Methods marked UnmanagedCallersOnly cannot be called from C#, so other classes reach them
    /// through these pointers when they build closures.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> CallGroupPtr = &CallGroup;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> GcPtr = &Gc;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ToStringPtr = &ToStringObject;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> EqualsPtr = &EqualsObject;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> SearcherPtr = &Searcher;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> OpenerPtr = &Opener;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> NativePtr = &Native;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> IsDestroyedPtr = &IsDestroyed;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> TypedPtr = &Typed;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> TypeOfPtr = &TypeOf;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> PickOverloadPtr = &PickOverload;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ResolveTypePtr = &ResolveType;

    /// <summary>
    /// Throws when the id no longer maps to an environment, so call it inside the entry point's try
    /// block.
    /// </summary>
    private static LuaEnvironment Env(IntPtr l) =>
        LuaEnvironment.FromId(lua_tointegerx(l, UpvalueIndex(1), null))
        ?? throw new InvalidOperationException("the Lua environment is gone");

    /// <summary>
    /// The meaning belongs to whoever pushed the closure: a group id for CallGroup, a position in
    /// the namespace list for ResolveType. Native keeps a userdata in this upvalue instead and must
    /// not use this.
    /// </summary>
    private static long Index(IntPtr l) => lua_tointegerx(l, UpvalueIndex(2), null);

    /// <summary>Returns the error marker and the message: the trampoline raises it in Lua.</summary>
    public static int Fail(IntPtr l, Exception ex)
    {
        // Reflection wraps what the invoked member threw, possibly more than once; a script should
        // see the innermost message. A wrapper with no inner exception ends the loop and reports
        // its own message.
        while (ex is TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }

        return Fail(l, ex.Message);
    }

    public static int Fail(IntPtr l, string message)
    {
        // The marker and the message need two free slots. If the stack cannot grow, the arguments
        // are dropped to make room, which is harmless because the call is over.
        if (lua_checkstack(l, 2) == 0)
        {
            lua_settop(l, 0);
        }

        lua_pushlightuserdata(l, LuaEnvironment.ErrorMarker);
        LuaMarshal.PushString(l, message);
        // Lua takes the top two values as the results, so anything a half-finished call left below
        // them is ignored.
        return 2;
    }

    /// <summary>
    /// An exception must not escape into the native caller, as that would end the process; hence
    /// the catch-all here and in the other entry points.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallGroup(IntPtr l)
    {
        try
        {
            var env = Env(l);
            var group = MethodGroup.Get((int)Index(l));
            using (env.EnterNativeCall(l))
            {
                return group.Invoke(env, l);
            }
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr l)
    {
        try
        {
            if (LuaMarshal.TryGetSlot(l, 1, out var slot))
            {
                // Looks the environment up without Env, because a finaliser may run after it is
                // gone; then there is nothing to free.
                LuaEnvironment.FromId(lua_tointegerx(l, UpvalueIndex(1), null))?.Objects.Free(slot);
            }
        }
        catch (Exception)
        {
            // A finaliser has nobody to report to; the slot is simply kept.
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringObject(IntPtr l)
    {
        try
        {
            var env = Env(l);
            var o = LuaMarshal.ReadUserdata(env, l, 1);
            // The destroyed test comes before ToString so that a dead object's own code is not
            // run.
            var text = o switch
            {
                null => "nil",
                _ when env.IsDestroyedObject(o) => o.GetType().Name + " (destroyed)",
                _ => o.ToString() ?? o.GetType().Name,
            };
            LuaMarshal.PushString(l, text);
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualsObject(IntPtr l)
    {
        try
        {
            var env = Env(l);
            var a = LuaMarshal.ReadUserdata(env, l, 1);
            var b = LuaMarshal.ReadUserdata(env, l, 2);
            // The static Equals accepts nulls and compares boxed structs by value, so two separate
            // userdata holding equal structs are equal.
            lua_pushboolean(l, Equals(a, b) ? 1 : 0);
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsDestroyed(IntPtr l)
    {
        try
        {
            var t = lua_type(l, 1);
            // Nil and a missing argument count as destroyed, while a number or string gives false.
            // A userdata that reads back as null also gives false.
            var destroyed = t is TNil or TNone;
            if (t == TUserdata)
            {
                var env = Env(l);
                destroyed = LuaMarshal.ReadUserdata(env, l, 1) is { } o && env.IsDestroyedObject(o);
            }

            lua_pushboolean(l, destroyed ? 1 : 0);
            return 1;
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr l)
    {
        try
        {
            var env = Env(l);
            var loader = env.Loader(Index(l));
            var name = LuaMarshal.ReadString(l, 1) ?? string.Empty;
            var requested = name;
            byte[]? bytes;
            using (env.EnterNativeCall(l))
            {
                bytes = loader(ref name);
            }

            if (bytes is null)
            {
                // A string result tells require that this searcher found nothing, so it goes on to
                // the next and adds the text to its final error.
                LuaMarshal.PushString(l, $"\n\tno module '{requested}' from the module loader");
                return 1;
            }

            // The "@" marks the chunk name as a file name in Lua's messages, and mode "t" refuses
            // precompiled chunks. A load failure is raised rather than returned as text, so
            // require stops here.
            if (LuaEnvironment.Load(l, bytes, "@" + name, "t") != Ok)
            {
                var message = LuaMarshal.ReadString(l, -1) ?? "load failed";
                return Fail(l, $"error loading module '{requested}': {message}");
            }

            // The compiled chunk lies just below; require calls it with this name as its second
            // argument.
            LuaMarshal.PushString(l, name);
            return 2;
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Opener(IntPtr l)
    {
        try
        {
            var env = Env(l);
            var open = env.Opener(Index(l));
            using (env.EnterNativeCall(l))
            {
                // The handle is disposed on return, but the table pushed on the stack keeps it
                // alive for Lua.
                using var table = open(env);
                table.PushTo(env, l);
                return 1;
            }
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Native(IntPtr l)
    {
        try
        {
            var env = Env(l);
            // The delegate itself is held as a userdata upvalue; a null or another type of object
            // ends in the error.
            var function = LuaMarshal.ReadUserdata(env, l, UpvalueIndex(2)) as LuaNativeFunction
                ?? throw new InvalidOperationException("the native function is gone");
            using (env.EnterNativeCall(l))
            {
                // The delegate's return value is passed on as the result count, so it must match
                // what it pushed.
                return function(new LuaState(env, l));
            }
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Typed(IntPtr l)
    {
        try
        {
            return ScriptTypes.Typed(Env(l), l, (TypeCode)Index(l));
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(IntPtr l)
    {
        try
        {
            return ScriptTypes.TypeOf(Env(l), l);
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ResolveType(IntPtr l)
    {
        try
        {
            var env = Env(l);
            // The lookup may run a visibility delegate and build type tables through Lua helpers,
            // so it gets the same scope as a member call.
            using (env.EnterNativeCall(l))
            {
                return env.Types.Resolve(l, Index(l));
            }
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PickOverload(IntPtr l)
    {
        try
        {
            return ScriptTypes.PickOverload(Env(l), l);
        }
        catch (Exception ex)
        {
            return Fail(l, ex);
        }
    }
}
