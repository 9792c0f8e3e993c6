/*
 * Exposes the Lua C API to the binding as raw calls on a state pointer, with values passing
 * between .NET and Lua through that state's stack. A state comes from luaL_newstate, and lua_close
 * ends it. In between, code is compiled by luaL_loadbufferx, run by lua_pcallk, and its results
 * are read by index and removed with Pop. Calls that can run a collection or Lua code keep the GC
 * transition, because a finaliser or callback may re-enter .NET. The Stopped variants bind some of
 * the same native functions without it and depend on GcStop having been issued first.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorva.Lua.Native;

/// <summary>
/// The few Lua 5.4 API functions the binding uses, bound straight to the native library that the
/// KeraLua package ships. None of them raises a Lua error except on memory exhaustion; the ones
/// that can (metamethod gets and sets, lua_call, the auxiliary check functions) are not declared
/// at all so that they cannot be called by accident. Functions that neither allocate nor run
/// Lua code skip the GC transition: they are a handful of instructions each.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Pseudo-index of the registry, not a stack slot: it is Lua's default stack limit of 1000000
    /// plus 1000, negated. It must match the constants the native library was built with.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Integer key in the registry under which Lua keeps the globals table, fetched with
    /// lua_rawgeti on RegistryIndex.
    /// </summary>
    public const int RidxGlobals = 2;
    /// <summary>
    /// As nresults in lua_pcallk, keeps however many values the function returns; the caller
    /// compares lua_gettop before and after to count them.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// lua_type gives TNone for an index with no value behind it, which differs from TNil, a slot
    /// that holds nil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    public const int Ok = 0;
    public const int ErrRun = 2;
    public const int ErrSyntax = 3;
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    /// <summary>
    /// GcCount gives whole kibibytes and GcCountB the remaining bytes, so the heap size is count *
    /// 1024 + remainder: 3 and 512 mean 3584 bytes.
    /// </summary>
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountB = 4;

    /// <summary>
    /// Upvalues of the running C closure sit just below the registry and count from 1, so
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr luaL_newstate();

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_openlibs(IntPtr l);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_getallocf(IntPtr l, out IntPtr ud);

    /// <summary>
    /// Blocks handed out by the earlier allocator are later resized and freed through the new one,
    /// so the two must be compatible.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setallocf(IntPtr l, IntPtr f, IntPtr ud);

    /// <summary>
    /// Runs pending finalisers, which may call back into .NET, so callbacks must still be alive
    /// here. The pointer is invalid afterwards.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_close(IntPtr l);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_gettop(IntPtr l);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_settop(IntPtr l, int idx);

    /// <summary>
    /// Turns a top-relative index into a fixed one before pushes shift it: with five values, -1
    /// becomes 5. Pseudo-indices come back unchanged.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_absindex(IntPtr l, int idx);

    /// <summary>
    /// Rotates the slots from idx to the top by n places towards the top: a, b, c with idx 1 and n
    /// 1 becomes c, a, b. With n -1 the slot at idx moves to the top, ready to be popped.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_rotate(IntPtr l, int idx, int n);

    // Grows the stack with the allocator only (an emergency collection runs no finalisers).
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_checkstack(IntPtr l, int n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_copy(IntPtr l, int from, int to);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_type(IntPtr l, int idx);

    /// <summary>
    /// Tests the number's subtype, not its value: 3 gives 1, but 3.0 gives 0.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr l, int idx);

    /// <summary>
    /// Also accepts strings that read as numbers. Failure returns 0, so only isnum tells it from a
    /// real zero.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);

    /// <summary>
    /// Converts only values with an exact integer form: 3.0 gives 3, while 3.5 gives 0 with isnum
    /// set to 0.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);

    /// <summary>
    /// Only false, nil and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr l, int idx);

    // Converts numbers in place (allocates), so it keeps the GC transition.
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial nuint lua_rawlen(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void* lua_topointer(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr l, double n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr l, long n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr l, int b);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr l, void* p);

    /// <summary>
    /// Lua keeps its own copy of the bytes, so the buffer need only stay valid during the call.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    /// <summary>
    /// Pops n values as the closure's upvalues. The function returns how many results it left on
    /// the stack, and no .NET exception may escape it into native code.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr l, int narr, int nrec);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    /// <summary>
    /// Replaces the key on top with its value, bypassing metamethods. The key counts in relative
    /// indices: a table at -1 is at -2 once the key is pushed.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_rawget(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr l, int idx, long n);

    /// <summary>
    /// Pops the value and the key below it, so a table directly under them is at -3.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr l, int idx, long n);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr l, int idx);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr l, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop just the value between steps. Don't call lua_tolstring on a numeric
    /// key, since its in-place conversion breaks the traversal.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int lua_next(IntPtr l, int idx);

    /// <summary>
    /// Pops the function and its arguments, then leaves the results, or a single error value if the
    /// status is not Ok. A msgh of 0 means no message handler, and a zero k means no continuation.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Compiles without running: pushes the chunk as a function, or an error message on failure.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the top value and returns an integer key that keeps it alive in table t until
    /// luaL_unref. Nil yields a negative constant, which luaL_unref ignores.
    /// </summary>
    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr l, int t);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr l, int t, int reference);

    [LibraryImport(Lib)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr l, int what, int arg);

    /// <summary>
    /// GcStop and GcRestart bracket the use of the Stopped functions. Reading GcIsRunning first
    /// lets nested code leave an already stopped collector stopped.
    /// </summary>
    public const int GcStop = 0;
    public const int GcRestart = 1;
    public const int GcStep = 5;
    public const int GcIsRunning = 9;

    // Allocating functions without the GC transition, for use only while the Lua collector is
    // stopped: then no allocation runs a collection step, so no finaliser can call back into .NET.
    [LibraryImport(Lib, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial byte* PushLStringStopped(IntPtr l, byte* s, nuint len);

    [LibraryImport(Lib, EntryPoint = "lua_createtable")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void CreateTableStopped(IntPtr l, int narr, int nrec);

    [LibraryImport(Lib, EntryPoint = "lua_rawset")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void RawSetStopped(IntPtr l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void RawSetIStopped(IntPtr l, int idx, long n);

    [LibraryImport(Lib, EntryPoint = "lua_setmetatable")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial int SetMetatableStopped(IntPtr l, int idx);

    /// <summary>
    /// Index -n - 1 names the slot that becomes the new top: Pop(l, 1) sets -2, and Pop(l, 0) sets
    /// -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);
}
