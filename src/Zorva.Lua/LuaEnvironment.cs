using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Zorva.Lua.Binding;
using Zorva.Lua.Diagnostics;
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries and the binding to .NET. Used from the thread
/// that created it. .NET enters Lua only through protected calls and Lua errors never unwind
/// through .NET frames: .NET code called from Lua returns its error to a Lua-side trampoline.
/// </summary>
public sealed unsafe class LuaEnvironment : IDisposable
{
    internal enum Helper
    {
        Get,
        Set,
    }

    private static readonly object RegistryLock = new();
    private static LuaEnvironment?[] live = new LuaEnvironment?[8];
    private static readonly Stack<int> FreeIds = new();
    private static int nextId = 1;

    /// <summary>The marker .NET functions return in place of results to have the trampoline raise.</summary>
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    private readonly int ownerThread;
    private readonly int msghRef;
    private readonly int wrapRef;
    private readonly int classRef;
    private readonly int typeRef;
    private readonly int namespaceRef;
    private readonly int searcherRef;
    private readonly int preloadRef;
    private readonly int getRef;
    private readonly int setRef;
    private readonly int describeRef;
    private readonly int tracebackRef;
    private readonly Dictionary<Type, int> metatables = [];
    private readonly List<LuaModuleLoader> loaders = [];
    private readonly List<Func<LuaEnvironment, LuaTable>> openers = [];
    private int depth;
    private CountingAllocator.Block* allocationCounter;
    private bool countingAllocations;

    public LuaEnvironment()
    {
        var l = luaL_newstate();
        if (l == IntPtr.Zero)
        {
            throw new InvalidOperationException("the Lua state could not be created");
        }

        luaL_openlibs(l);
        MainState = l;
        State = l;
        Strings = new StringCache(l);
        ownerThread = System.Environment.CurrentManagedThreadId;
        Objects = new ObjectTable();
        Handles = new HandleRegistry(this);
        Delegates = new DelegateCache(this);
        Types = new TypeExposer(this);
        lock (RegistryLock)
        {
            Id = FreeIds.Count > 0 ? FreeIds.Pop() : nextId++;
            if (Id >= live.Length)
            {
                var grown = new LuaEnvironment?[live.Length * 2];
                Array.Copy(live, grown, live.Length);
                Volatile.Write(ref live, grown);
            }

            live[Id] = this;
        }

        var top = lua_gettop(l);
        var status = Load(l, Encoding.UTF8.GetBytes(Prelude.Source), Prelude.ChunkName, "t");
        if (status == Ok)
        {
            lua_pushlightuserdata(l, ErrorMarker);
            status = lua_pcallk(l, 1, 1, 0, 0, 0);
        }

        if (status != Ok || lua_type(l, -1) != TTable)
        {
            var message = LuaMarshal.ReadString(l, -1);
            Close();
            throw new InvalidOperationException("the Lua binding could not start: " + message);
        }

        var b = lua_gettop(l);
        msghRef = FieldRef(l, b, "msgh");
        wrapRef = FieldRef(l, b, "wrap");
        classRef = FieldRef(l, b, "class");
        typeRef = FieldRef(l, b, "type");
        namespaceRef = FieldRef(l, b, "namespace");
        searcherRef = FieldRef(l, b, "addsearcher");
        preloadRef = FieldRef(l, b, "preload");
        getRef = FieldRef(l, b, "get");
        setRef = FieldRef(l, b, "set");
        describeRef = FieldRef(l, b, "describe");
        tracebackRef = FieldRef(l, b, "lasttb");
        CacheRef = FieldRef(l, b, "cache");
        InstallScriptTypes(l, b);
        lua_settop(l, top);

        SetGlobalFunction("IsDestroyed", Entry.IsDestroyedPtr);
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        Globals = new LuaTable(this, Handles.Reference(l, -1));
        lua_settop(l, top);
    }

    internal int Id { get; }

    internal IntPtr MainState { get; private set; }

    /// <summary>The Lua thread currently running .NET code of this environment (a coroutine while
    /// one calls into .NET); calls from .NET go onto this thread's stack.</summary>
    internal IntPtr State { get; set; }

    internal int CacheRef { get; }

    internal ObjectTable Objects { get; }

    internal StringCache Strings { get; }

    internal HandleRegistry Handles { get; }

    internal DelegateCache Delegates { get; }

    internal TypeExposer Types { get; }

    internal bool IsOwnerThread => System.Environment.CurrentManagedThreadId == ownerThread;

    public bool IsDisposed => MainState == IntPtr.Zero;

    /// <summary>Calls across the boundary so far, both ways.</summary>
    public LuaInteropCounters Counters { get; } = new();

    /// <summary>
    /// While true, the bytes Lua allocates are counted in <see cref="AllocatedBytes"/>. Off by
    /// default: counting routes every Lua allocation through .NET.
    /// </summary>
    public bool CountAllocations
    {
        get => countingAllocations;
        set
        {
            if (value == countingAllocations || IsDisposed)
            {
                return;
            }
            if (allocationCounter == null)
            {
                allocationCounter = CountingAllocator.Create(MainState);
            }
            if (value)
            {
                CountingAllocator.Install(MainState, allocationCounter);
            }
            else
            {
                CountingAllocator.Remove(MainState, allocationCounter);
            }
            countingAllocations = value;
        }
    }

    /// <summary>Bytes Lua has allocated while <see cref="CountAllocations"/> was on.</summary>
    public long AllocatedBytes => allocationCounter == null ? 0 : allocationCounter->Allocated;

    /// <summary>True while Lua code of this environment is on the stack (it cannot be closed then).</summary>
    public bool IsRunning => depth > 0;

    /// <summary>Bytes the Lua state has allocated.</summary>
    public long MemoryInUse => IsDisposed ? 0 : (lua_gc(State, GcCount, 0) * 1024L) + lua_gc(State, GcCountB, 0);

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    /// <summary>Handles, objects and memory for leak checks.</summary>
    public LuaLeakChecker LeakChecker => new(this);

    /// <summary>
    /// Tells which objects are destroyed besides those implementing <see cref="IScriptLifetime"/>,
    /// for hosts whose objects cannot reference this library. Asked on every member access, so it
    /// must be cheap and must not throw. May be set at any time.
    /// </summary>
    public Func<object, bool>? DestroyedCheck { get; set; }

    /// <summary>True for an object scripts must see as destroyed.</summary>
    internal bool IsDestroyedObject(object o) =>
        o is IScriptLifetime { IsDestroyed: true } || (DestroyedCheck is { } check && check(o));

    internal static LuaEnvironment? FromId(long id)
    {
        var envs = Volatile.Read(ref live);
        return id > 0 && id < envs.Length ? envs[id] : null;
    }

    public T? GetGlobal<T>(string name) => Globals.Get<T>(name);

    public void SetGlobal<T>(string name, T value) => Globals.Set(name, value);

    public LuaTable NewTable(int arrayCapacity = 0, int hashCapacity = 0)
    {
        ThrowIfDisposed();
        LuaMarshal.Reserve(State, 2);
        LuaMarshal.CreateTable(State, arrayCapacity, hashCapacity);
        var t = new LuaTable(this, Handles.Reference(State, -1));
        Pop(State, 1);
        return t;
    }

    /// <summary>Runs <paramref name="code"/> as one chunk; never throws.</summary>
    public LuaResult DoString(string code, string chunkName = "chunk")
    {
        if (!LoadChunk(code, chunkName, out var top, out var failure))
        {
            return failure;
        }

        return CallPrepared(State, top, 0, 0);
    }

    /// <summary>Runs <paramref name="code"/> and reads its first result.</summary>
    public LuaResult DoString<TResult>(string code, out TResult result, string chunkName = "chunk")
    {
        result = default!;
        if (!LoadChunk(code, chunkName, out var top, out var failure))
        {
            return failure;
        }

        var r = CallPrepared(State, top, 0, 1, keepResults: true);
        return r.Success ? TakeResult(State, top, out result) : r;
    }

    /// <summary>Compiles <paramref name="code"/> into a function without running it.</summary>
    public LuaResult LoadString(string code, string chunkName, out LuaFunction? function)
    {
        function = null;
        if (!LoadChunk(code, chunkName, out var top, out var failure))
        {
            return failure;
        }

        function = new LuaFunction(this, Handles.Reference(State, -1));
        lua_settop(State, top);
        return LuaResult.Ok;
    }

    /// <summary>Makes a Lua function of a .NET function that works on the stack directly.</summary>
    public LuaFunction CreateFunction(LuaNativeFunction function)
    {
        ThrowIfDisposed();
        var l = State;
        var top = lua_gettop(l);
        LuaMarshal.Reserve(l, 8);
        PushHelper(l, wrapRef);

        // The delegate rides in the closure as userdata, so it lives exactly as long as the closure.
        lua_pushinteger(l, Id);
        PushObject(l, function);
        lua_pushcclosure(l, Entry.NativePtr, 2);
        if (lua_pcallk(l, 1, 1, 0, 0, 0) != Ok)
        {
            lua_settop(l, top);
            throw new InvalidOperationException("the function could not be wrapped");
        }

        var f = new LuaFunction(this, Handles.Reference(l, -1));
        lua_settop(l, top);
        return f;
    }

    /// <summary>Adds a module searcher to <c>package.searchers</c>, right after the preload searcher,
    /// so built-in modules win and the standard file searchers come after it.</summary>
    public void AddSearcher(LuaModuleLoader loader)
    {
        ThrowIfDisposed();
        loaders.Add(loader);
        var l = State;
        var top = lua_gettop(l);
        LuaMarshal.Reserve(l, 4);
        PushHelper(l, searcherRef);
        PushClosure(l, Entry.SearcherPtr, loaders.Count - 1);
        var status = lua_pcallk(l, 1, 0, 0, 0, 0);
        lua_settop(l, top);
        if (status != Ok)
        {
            throw new InvalidOperationException("the searcher could not be added");
        }
    }

    /// <summary>Registers a native module: <c>require(name)</c> calls <paramref name="open"/> once
    /// and returns its table.</summary>
    public void Preload(string name, Func<LuaEnvironment, LuaTable> open)
    {
        ThrowIfDisposed();
        openers.Add(open);
        var l = State;
        var top = lua_gettop(l);
        LuaMarshal.Reserve(l, 6);
        PushHelper(l, preloadRef);
        LuaMarshal.PushString(l, name);
        PushClosure(l, Entry.OpenerPtr, openers.Count - 1);
        var status = lua_pcallk(l, 2, 0, 0, 0, 0);
        lua_settop(l, top);
        if (status != Ok)
        {
            throw new InvalidOperationException("the module could not be registered");
        }
    }

    /// <summary>Makes a type visible to scripts under its namespace path
    /// (<c>Zorva.UIManager</c>): static members, constructors, nested types; enums become tables
    /// of numbers. Instances of any type reaching scripts show their public members.</summary>
    public void RegisterType(Type type)
    {
        ThrowIfDisposed();
        Types.Register(type);
    }

    /// <summary>Makes a type visible to scripts as <see cref="RegisterType"/> does, but builds its
    /// table only when a script first names it (by its path or in a string): registering many
    /// types costs nothing for those a run never uses. Nested types and types outside any
    /// namespace are registered at once.</summary>
    public void DeclareType(Type type)
    {
        ThrowIfDisposed();
        Types.Declare(type);
    }

    /// <summary>Declares every public top-level type of <paramref name="assembly"/> (generic
    /// definitions aside) as <see cref="DeclareType"/> does, without loading any of them: a type is
    /// loaded when a script first names it, and shown when <paramref name="visible"/> accepts it.</summary>
    public void DeclareExportedTypes(Assembly assembly, Func<Type, bool> visible)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(visible);
        ThrowIfDisposed();
        Types.DeclareExported(assembly, visible);
    }

    /// <summary>Adds the extension methods of a static class as methods of their first
    /// parameter's type. Register extensions before objects of the extended types reach Lua.</summary>
    public void RegisterExtensions(Type staticClass)
    {
        ThrowIfDisposed();
        Types.RegisterExtensions(staticClass);
    }

    /// <summary>The per-frame tick: releases handles whose .NET owners were collected.</summary>
    public int Tick()
    {
        if (IsDisposed)
        {
            return 0;
        }

        var n = Handles.ReleaseQueued();
        Delegates.Prune();
        return n;
    }

    /// <summary>A full Lua garbage collection (finalisers run protected inside Lua).</summary>
    public void FullCollect()
    {
        if (!IsDisposed)
        {
            lua_gc(State, GcCollect, 0);
        }
    }

    /// <summary>Closes the state and kills every handle. Fails while Lua code of this environment is
    /// running (a call from it into .NET cannot close it under its own feet).</summary>
    public LuaResult Close()
    {
        if (IsDisposed)
        {
            return LuaResult.Ok;
        }

        if (depth > 0)
        {
            return LuaResult.Failure("the environment is running and cannot be disposed now");
        }

        if (!IsOwnerThread)
        {
            return LuaResult.Failure("the environment can only be disposed on the thread that created it");
        }

        string? failure = null;
        try
        {
            // Finalisers of our userdata run inside lua_close and still find this environment.
            lua_close(MainState);
        }
        catch (Exception ex)
        {
            failure = ex.Message;
        }

        MainState = IntPtr.Zero;
        State = IntPtr.Zero;
        if (allocationCounter != null)
        {
            CountingAllocator.Free(allocationCounter);
            allocationCounter = null;
            countingAllocations = false;
        }
        Objects.Clear();
        Strings.Clear();
        Handles.Clear();
        Delegates.Clear();
        metatables.Clear();
        loaders.Clear();
        openers.Clear();
        lock (RegistryLock)
        {
            live[Id] = null;
            FreeIds.Push(Id);
        }

        return failure is null ? LuaResult.Ok : LuaResult.Failure(failure);
    }

    public void Dispose() => Close().ThrowIfFailed();

    /// <summary>What a registry reference holds, in words (function definitions with their place).</summary>
    internal string Describe(int reference)
    {
        var l = State;
        var top = lua_gettop(l);
        if (lua_checkstack(l, 4) == 0)
        {
            return "value";
        }

        PushHelper(l, describeRef);
        lua_rawgeti(l, RegistryIndex, reference);
        var text = lua_pcallk(l, 1, 1, 0, 0, 0) == Ok ? LuaMarshal.ReadString(l, -1) : null;
        lua_settop(l, top);
        return text ?? "value";
    }

    internal LuaModuleLoader Loader(long index) => loaders[(int)index];

    internal Func<LuaEnvironment, LuaTable> Opener(long index) => openers[(int)index];

    /// <summary>
    /// Marks a call from Lua into .NET on thread state <paramref name="l"/> (a coroutine's, possibly)
    /// until the returned scope is disposed, which restores the state of the outer call.
    /// </summary>
    internal NativeCallScope EnterNativeCall(IntPtr l)
    {
        var scope = new NativeCallScope(this, State);
        Counters.CallsFromLua++;
        State = l;
        depth++;
        return scope;
    }

    internal readonly ref struct NativeCallScope(LuaEnvironment env, IntPtr previous)
    {
        public void Dispose()
        {
            env.depth--;
            env.State = previous;
        }
    }

    internal void PushMessageHandler(IntPtr l) => lua_rawgeti(l, RegistryIndex, msghRef);

    internal void PushHelper(IntPtr l, Helper helper) => lua_rawgeti(l, RegistryIndex, helper == Helper.Get ? getRef : setRef);

    internal void PushHelper(IntPtr l, int reference) => lua_rawgeti(l, RegistryIndex, reference);

    internal int ClassBuilderRef => classRef;

    internal int TypeBuilderRef => typeRef;

    internal int NamespaceBuilderRef => namespaceRef;

    /// <summary>Pushes a C closure of one of our entry points with (environment id, index) upvalues.</summary>
    internal void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> entry, long index)
    {
        lua_pushinteger(l, Id);
        lua_pushinteger(l, index);
        lua_pushcclosure(l, entry, 2);
    }

    /// <summary>Calls the function prepared at top+2 (message handler at top+1) with
    /// <paramref name="nargs"/> arguments above it. On failure the stack is back at top.</summary>
    internal LuaResult CallPrepared(IntPtr l, int top, int nargs, int nresults, bool keepResults = false)
    {
        Counters.CallsIntoLua++;
        depth++;
        int status;
        try
        {
            status = lua_pcallk(l, nargs, nresults, top + 1, 0, 0);
        }
        finally
        {
            depth--;
        }

        if (status != Ok)
        {
            var failure = ReadError(l, status);
            lua_settop(l, top);
            return failure;
        }

        if (!keepResults)
        {
            lua_settop(l, top);
        }

        return LuaResult.Ok;
    }

    internal LuaResult TakeResult<T>(IntPtr l, int top, out T result)
    {
        try
        {
            result = LuaMarshal.To<T>(this, l, top + 2);
            return LuaResult.Ok;
        }
        catch (Exception ex)
        {
            result = default!;
            return LuaResult.Failure("result conversion failed: " + ex.Message);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    internal void PushObject(IntPtr l, object value)
    {
        var type = value.GetType();
        LuaMarshal.Reserve(l, 4);
        if (!type.IsValueType && Objects.TryGetSlot(value, out var known))
        {
            lua_rawgeti(l, RegistryIndex, CacheRef);
            if (lua_rawgeti(l, -1, known) == TUserdata)
            {
                lua_rotate(l, -2, -1);
                Pop(l, 1);
                return;
            }

            Pop(l, 2);
        }

        var mt = Metatable(l, type);
        var slot = Objects.Add(value);
        var p = (long*)lua_newuserdatauv(l, 16, 0);
        p[0] = LuaMarshal.UserdataTag;
        p[1] = slot;
        lua_rawgeti(l, RegistryIndex, mt);
        lua_setmetatable(l, -2);
        if (!type.IsValueType)
        {
            Objects.Remember(value, slot);
            lua_rawgeti(l, RegistryIndex, CacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            Pop(l, 1);
        }
    }

    private int Metatable(IntPtr l, Type type)
    {
        if (!metatables.TryGetValue(type, out var reference))
        {
            reference = Types.BuildClass(l, type);
            metatables[type] = reference;
        }

        return reference;
    }

    private LuaResult ReadError(IntPtr l, int status)
    {
        var message = lua_type(l, -1) is TString or TNumber ? LuaMarshal.ReadString(l, -1) : null;
        message ??= status switch
        {
            ErrMem => "not enough memory",
            ErrErr => "error in the error handler",
            _ => "Lua error " + status,
        };

        // The handler ran for run-time errors only; it left the traceback aside, taken once here.
        string? traceback = null;
        if (status == ErrRun && lua_checkstack(l, 2) != 0)
        {
            lua_rawgeti(l, RegistryIndex, tracebackRef);
            if (lua_rawgeti(l, -1, 1) == TString)
            {
                traceback = LuaMarshal.ReadString(l, -1);
            }

            Pop(l, 1);
            lua_pushnil(l);
            lua_rawseti(l, -2, 1);
            Pop(l, 1);
        }

        return LuaResult.Failure(message, traceback);
    }

    private bool LoadChunk(string code, string chunkName, out int top, out LuaResult failure)
    {
        top = 0;
        failure = default;
        if (IsDisposed || !IsOwnerThread)
        {
            failure = LuaResult.Failure(IsDisposed ? "the environment is disposed" : "the environment was used on a thread other than its own");
            return false;
        }

        var l = State;
        top = lua_gettop(l);
        if (lua_checkstack(l, 4) == 0)
        {
            failure = LuaResult.Failure("Lua stack overflow: no room to load a chunk");
            return false;
        }

        PushMessageHandler(l);
        var status = Load(l, Encoding.UTF8.GetBytes(code), chunkName, "t");
        if (status != Ok)
        {
            var message = LuaMarshal.ReadString(l, -1) ?? "load failed";
            lua_settop(l, top);
            failure = LuaResult.Failure(message);
            return false;
        }

        return true;
    }

    /// <summary>Loads a chunk; source only unless <paramref name="mode"/> says otherwise, since a
    /// crafted binary chunk can corrupt the Lua state.</summary>
    internal static int Load(IntPtr l, ReadOnlySpan<byte> code, string chunkName, string mode)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var m = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* pc = code)
        fixed (byte* pn = name)
        fixed (byte* pm = m)
        {
            byte empty = 0;
            return luaL_loadbufferx(l, pc == null ? &empty : pc, (nuint)code.Length, pn, pm);
        }
    }

    private int FieldRef(IntPtr l, int table, string name)
    {
        LuaMarshal.PushString(l, name);
        lua_rawget(l, table);
        return luaL_ref(l, RegistryIndex);
    }

    private void InstallScriptTypes(IntPtr l, int b)
    {
        LuaMarshal.PushString(l, "install");
        lua_rawget(l, b);
        lua_createtable(l, 0, ScriptTypes.Helpers.Length);
        foreach (var (name, code) in ScriptTypes.Helpers)
        {
            LuaMarshal.PushString(l, name);
            PushClosure(l, Entry.TypedPtr, (long)code);
            lua_rawset(l, -3);
        }

        PushClosure(l, Entry.PickOverloadPtr, 0);
        PushClosure(l, Entry.TypeOfPtr, 0);
        if (lua_pcallk(l, 3, 0, 0, 0, 0) != Ok)
        {
            var message = LuaMarshal.ReadString(l, -1);
            Close();
            throw new InvalidOperationException("the Lua binding could not start: " + message);
        }
    }

    private void SetGlobalFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        var l = State;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        LuaMarshal.PushString(l, name);
        PushHelper(l, wrapRef);
        PushClosure(l, entry, 0);
        if (lua_pcallk(l, 1, 1, 0, 0, 0) == Ok)
        {
            lua_rawset(l, top + 1);
        }

        lua_settop(l, top);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
