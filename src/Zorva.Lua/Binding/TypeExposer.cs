using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Binding;

/// <summary>
/// Puts type bindings into one environment: the global tables of registered types (namespaces
/// as nested tables, enums as tables of numbers) and, on first use, the metatable of each runtime
/// type whose instances reach Lua.
/// </summary>
internal sealed unsafe class TypeExposer(LuaEnvironment env)
{
    // Instance method tables merged with extension methods, shared by environments that
    // registered the same extension classes.
    private static readonly ConcurrentDictionary<(Type, string), IReadOnlyDictionary<string, MethodGroup>> Merged = new();

    private static readonly Dictionary<string, Type> Keywords = new(StringComparer.Ordinal)
    {
        ["bool"] = typeof(bool), ["byte"] = typeof(byte), ["sbyte"] = typeof(sbyte), ["short"] = typeof(short),
        ["ushort"] = typeof(ushort), ["int"] = typeof(int), ["uint"] = typeof(uint), ["long"] = typeof(long),
        ["ulong"] = typeof(ulong), ["float"] = typeof(float), ["double"] = typeof(double), ["decimal"] = typeof(decimal),
        ["char"] = typeof(char), ["string"] = typeof(string), ["object"] = typeof(object),
    };

    private readonly Dictionary<Type, int> typeTables = [];

    // Type tables are held by the registry for the life of the environment, so their addresses
    // stay theirs.
    private readonly Dictionary<IntPtr, Type> tableTypes = [];
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly List<Type> extensionClasses = [];

    // Declared types not built yet, by full name; and the namespaces whose tables build them when
    // looked up, the index of each being its lookup closure's upvalue.
    private readonly Dictionary<string, Declaration> declared = new(StringComparer.Ordinal);
    private readonly List<string> lazyNamespaces = [];
    private readonly HashSet<string> lazyNamespaceNames = new(StringComparer.Ordinal);
    private string extensionKey = string.Empty;

    public void Register(Type type)
    {
        if (typeTables.ContainsKey(type))
        {
            return;
        }

        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException($"open generic type {type} cannot be registered");
        }

        var l = env.State;
        var top = lua_gettop(l);
        LuaMarshal.Reserve(l, 24 + (type.Namespace?.Length ?? 0));
        try
        {
            // Parent: the declaring type's table for nested types, else the namespace path.
            if (type.IsNested)
            {
                Register(type.DeclaringType!);
                lua_rawgeti(l, RegistryIndex, typeTables[type.DeclaringType!]);
            }
            else
            {
                PushNamespace(l, type.Namespace);
            }

            var container = lua_gettop(l);
            if (!type.IsNested)
            {
                // The name is taken now, whichever type was declared for it.
                declared.Remove(type.FullName ?? type.Name);
            }
            if (type.IsEnum)
            {
                PushEnumTable(l, type);
            }
            else
            {
                PushTypeTable(l, type);
            }

            lua_pushvalue(l, -1);
            tableTypes[(IntPtr)lua_topointer(l, -1)] = type;
            byName[(type.FullName ?? type.Name).Replace('+', '.')] = type;
            typeTables[type] = luaL_ref(l, RegistryIndex);
            LuaMarshal.PushString(l, LastName(type));
            lua_rotate(l, -2, 1);
            lua_rawset(l, container);
        }
        finally
        {
            lua_settop(l, top);
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (!nested.ContainsGenericParameters)
            {
                Register(nested);
            }
        }
    }

    /// <summary>
    /// Declares <paramref name="type"/> to be registered when a script first reaches it: its
    /// namespace tables are made now, its own table on the first lookup of its name there (or of
    /// its full name by <see cref="Find"/>).
    /// </summary>
    public void Declare(Type type)
    {
        if (typeTables.ContainsKey(type))
        {
            return;
        }

        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException($"open generic type {type} cannot be registered");
        }

        if (type.IsNested || string.IsNullOrEmpty(type.Namespace))
        {
            Register(type);
            return;
        }

        var l = env.State;
        var top = lua_gettop(l);
        LuaMarshal.Reserve(l, 24 + type.Namespace.Length);
        bool lazy;
        try
        {
            PushNamespace(l, type.Namespace);
            var container = lua_gettop(l);
            LuaMarshal.PushString(l, LastName(type));
            // A name already taken is replaced at once, as registering it would.
            lazy = lua_rawget(l, container) == TNil && MakeLazy(l, container, type.Namespace);
            if (lazy)
            {
                declared[type.FullName ?? type.Name] = new Declaration(type, null, null);
            }
        }
        finally
        {
            lua_settop(l, top);
        }

        if (!lazy)
        {
            Register(type);
        }
    }

    /// <summary>
    /// Declares the public top-level types of <paramref name="assembly"/> as <see cref="Declare"/>
    /// does, read from its metadata: none is loaded until a script names it, and then it is shown
    /// when <paramref name="visible"/> accepts it.
    /// </summary>
    public void DeclareExported(Assembly assembly, Func<Type, bool> visible)
    {
        var l = env.State;
        var top = lua_gettop(l);
        try
        {
            foreach (var fullName in ExportedNames(assembly))
            {
                var dot = fullName.LastIndexOf('.');
                if (dot < 0)
                {
                    // Outside any namespace the table would be a global: registered now.
                    if (new Declaration(null, assembly, visible).Resolve(fullName) is { } global)
                    {
                        Register(global);
                    }

                    continue;
                }

                var ns = fullName[..dot];
                var name = fullName[(dot + 1)..];
                if (byName.ContainsKey(fullName) || declared.ContainsKey(fullName))
                {
                    continue;
                }

                LuaMarshal.Reserve(l, 24 + ns.Length);
                PushNamespace(l, ns);
                var container = lua_gettop(l);
                LuaMarshal.PushString(l, name);
                var lazy = lua_rawget(l, container) == TNil && MakeLazy(l, container, ns);
                lua_settop(l, top);
                var declaration = new Declaration(null, assembly, visible);
                if (lazy)
                {
                    declared[fullName] = declaration;
                }
                else if (declaration.Resolve(fullName) is { } type)
                {
                    Register(type);
                }
            }
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The full names of the public, non-generic, top-level types.</summary>
    private static List<string> ExportedNames(Assembly assembly)
    {
        var names = new List<string>();
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                if (!type.IsNested && !type.Name.Contains('`', StringComparison.Ordinal))
                {
                    names.Add(type.FullName ?? type.Name);
                }
            }

            return names;
        }

        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if ((definition.Attributes & TypeAttributes.VisibilityMask) != TypeAttributes.Public)
            {
                continue;
            }

            var name = reader.GetString(definition.Name);
            if (!name.Contains('`', StringComparison.Ordinal))
            {
                names.Add(definition.Namespace.IsNil ? name : reader.GetString(definition.Namespace) + "." + name);
            }
        }

        return names;
    }

    /// <summary>The type declared under <paramref name="fullName"/>, no longer waiting; null when
    /// none was, or the one named is not to be shown.</summary>
    private Type? Take(string fullName) =>
        declared.Remove(fullName, out var declaration) ? declaration.Resolve(fullName) : null;

    /// <summary>A type waiting to be built: known, or to be found by name in an assembly.</summary>
    private sealed record Declaration(Type? Type, Assembly? Assembly, Func<Type, bool>? Visible)
    {
        public Type? Resolve(string fullName) =>
            Type ?? (Assembly?.GetType(fullName, throwOnError: false) is { } found && Visible!(found) ? found : null);
    }

    /// <summary>The lookup of a missing name in a namespace table (table at 1, name at 2) of
    /// namespace <paramref name="index"/>: the declared type's table, built now, or nil.</summary>
    public int Resolve(IntPtr l, long index)
    {
        if (lua_type(l, 2) == TString
            && index >= 0 && index < lazyNamespaces.Count
            && LuaMarshal.ReadString(l, 2) is { } name
            && Take(lazyNamespaces[(int)index] + "." + name) is { } type)
        {
            Register(type);
            lua_pushvalue(l, 2);
            lua_rawget(l, 1);
            return 1;
        }

        lua_pushnil(l);
        return 1;
    }

    /// <summary>Pushes the table of namespace <paramref name="ns"/>, made where missing; a part
    /// that names a declared type is that type's table, built now.</summary>
    private void PushNamespace(IntPtr l, string? ns)
    {
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        var path = string.Empty;
        foreach (var part in (ns ?? string.Empty).Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var parent = lua_gettop(l);
            path = path.Length == 0 ? part : path + "." + part;
            LuaMarshal.PushString(l, part);
            if (lua_rawget(l, parent) == TTable)
            {
                continue;
            }

            Pop(l, 1);
            if (Take(path) is { } type)
            {
                Register(type);
                LuaMarshal.PushString(l, part);
                if (lua_rawget(l, parent) == TTable)
                {
                    continue;
                }

                Pop(l, 1);
            }

            lua_createtable(l, 0, 4);
            LuaMarshal.PushString(l, part);
            lua_pushvalue(l, -2);
            lua_rawset(l, parent);
        }
    }

    /// <summary>Gives the table at <paramref name="idx"/> of namespace <paramref name="ns"/> the
    /// lookup of declared types; false when it has a metatable of its own (a type's table).</summary>
    private bool MakeLazy(IntPtr l, int idx, string ns)
    {
        if (lua_getmetatable(l, idx) != 0)
        {
            Pop(l, 1);
            return lazyNamespaceNames.Contains(ns);
        }

        var top = lua_gettop(l);
        env.PushHelper(l, env.NamespaceBuilderRef);
        lua_pushvalue(l, idx);
        env.PushClosure(l, Entry.ResolveTypePtr, lazyNamespaces.Count);
        if (lua_pcallk(l, 2, 0, 0, 0, 0) != Ok)
        {
            lua_settop(l, top);
            return false;
        }

        lazyNamespaces.Add(ns);
        lazyNamespaceNames.Add(ns);
        return true;
    }

    /// <summary>The exposed type whose table is at <paramref name="idx"/>, or null.</summary>
    public Type? TypeOfTable(IntPtr l, int idx) =>
        tableTypes.Count > 0 && tableTypes.TryGetValue((IntPtr)lua_topointer(l, idx), out var t) ? t : null;

    /// <summary>A type by the name a script gives: a C# keyword (<c>short</c>), the full name of a
    /// primitive (<c>System.Int16</c>) or of an exposed type, any of these with <c>[]</c> after it.</summary>
    public Type? Find(string name)
    {
        if (name.EndsWith("[]", StringComparison.Ordinal))
        {
            return Find(name[..^2])?.MakeArrayType();
        }

        if (Keywords.TryGetValue(name, out var t) || byName.TryGetValue(name, out t))
        {
            return t;
        }

        // A declared type, or one nested in it, is built when first named.
        for (var end = name.Length; end > 0; end = name.LastIndexOf('.', end - 1))
        {
            if (Take(name[..end]) is { } type)
            {
                Register(type);
                return byName.TryGetValue(name, out t) ? t : null;
            }
        }

        return Keywords.Values.FirstOrDefault(k => k.FullName == name)
            ?? (name is "System.Type" ? typeof(Type) : null);
    }

    public void RegisterExtensions(Type staticClass)
    {
        if (!extensionClasses.Contains(staticClass))
        {
            extensionClasses.Add(staticClass);
            extensionKey = string.Join("|", extensionClasses.Select(t => t.AssemblyQualifiedName));
        }
    }

    /// <summary>Builds the metatable of a runtime type and returns its registry reference.</summary>
    public int BuildClass(IntPtr l, Type type)
    {
        var b = TypeBinding.For(type);
        var top = lua_gettop(l);
        LuaMarshal.Reserve(l, 24);
        try
        {
            env.PushHelper(l, env.ClassBuilderRef);
            LuaMarshal.PushString(l, b.Name);
            PushGroups(l, InstanceMethods(b));
            PushGroups(l, b.Getters);
            PushGroups(l, b.Setters);
            PushGroupOrNil(l, b.IndexGet);
            PushGroupOrNil(l, b.IndexSet);

            lua_createtable(l, 0, 8);
            var meta = lua_gettop(l);
            SetClosure(l, meta, "__tostring", Entry.ToStringPtr, 0);
            foreach (var (name, group) in b.Operators)
            {
                SetClosure(l, meta, name, Entry.CallGroupPtr, group.Id);
            }

            if (type.IsValueType && !b.Operators.ContainsKey("__eq"))
            {
                SetClosure(l, meta, "__eq", Entry.EqualsPtr, 0);
            }

            if (typeof(Delegate).IsAssignableFrom(type) && b.Methods.TryGetValue("Invoke", out var invoke))
            {
                SetClosure(l, meta, "__call", Entry.CallGroupPtr, invoke.Id);
            }

            lua_createtable(l, 0, 1);
            SetClosure(l, lua_gettop(l), "__gc", Entry.GcPtr, 0);
            PushArities(l, InstanceMethods(b));

            if (lua_pcallk(l, 9, 1, 0, 0, 0) != Ok)
            {
                throw new InvalidOperationException("metatable of " + b.Name + " failed: " + LuaMarshal.ReadString(l, -1));
            }

            return luaL_ref(l, RegistryIndex);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    internal IReadOnlyDictionary<string, MethodGroup> InstanceMethods(TypeBinding b)
    {
        if (extensionClasses.Count == 0)
        {
            return b.Methods;
        }

        return Merged.GetOrAdd((b.Type, extensionKey), _ =>
        {
            var lists = b.Methods.ToDictionary(kv => kv.Key, kv => kv.Value.Overloads.ToList());
            var extra = false;
            foreach (var cls in extensionClasses)
            {
                foreach (var m in cls.GetMethods(BindingFlags.Public | BindingFlags.Static))
                {
                    if (TypeBinding.IsExtension(m) && m.GetParameters()[0].ParameterType.IsAssignableFrom(b.Type))
                    {
                        if (!lists.TryGetValue(m.Name, out var list))
                        {
                            lists[m.Name] = list = [];
                        }

                        list.Add(ExtensionOverload(m));
                        extra = true;
                    }
                }
            }

            return extra
                ? lists.ToDictionary(kv => kv.Key, kv => b.Methods.TryGetValue(kv.Key, out var g) && g.Overloads.Length == kv.Value.Count ? g : MethodGroup.Create(kv.Key, [.. kv.Value]))
                : b.Methods;
        });
    }

    private static readonly ConcurrentDictionary<MethodInfo, Overload> ExtensionOverloads = new();

    private static Overload ExtensionOverload(MethodInfo m) => ExtensionOverloads.GetOrAdd(m, TypeBinding.ForMethod);

    private void PushTypeTable(IntPtr l, Type type)
    {
        var b = TypeBinding.For(type);
        env.PushHelper(l, env.TypeBuilderRef);
        LuaMarshal.PushString(l, b.Name);
        lua_createtable(l, 0, 4);
        PushGroups(l, b.StaticMethods);
        PushGroups(l, b.StaticGetters);
        PushGroups(l, b.StaticSetters);
        PushGroupOrNil(l, type.IsAbstract && type.IsSealed ? null : b.Constructor);
        PushArities(l, b.StaticMethods);
        if (lua_pcallk(l, 7, 1, 0, 0, 0) != Ok)
        {
            throw new InvalidOperationException("type table of " + b.Name + " failed: " + LuaMarshal.ReadString(l, -1));
        }
    }

    private static void PushEnumTable(IntPtr l, Type type)
    {
        var names = Enum.GetNames(type);
        lua_createtable(l, 0, names.Length);
        var t = lua_gettop(l);
        foreach (var name in names)
        {
            LuaMarshal.PushString(l, name);
            lua_pushinteger(l, Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(l, t);
        }
    }

    private void PushGroups(IntPtr l, IReadOnlyDictionary<string, MethodGroup> groups)
    {
        lua_createtable(l, 0, groups.Count);
        var t = lua_gettop(l);
        foreach (var (name, group) in groups)
        {
            SetClosure(l, t, name, Entry.CallGroupPtr, group.Id);
        }
    }

    private static void PushArities(IntPtr l, IReadOnlyDictionary<string, MethodGroup> groups)
    {
        lua_createtable(l, 0, groups.Count);
        var t = lua_gettop(l);
        foreach (var (name, group) in groups)
        {
            var code = group.ArityCode;
            if (code >= 0)
            {
                LuaMarshal.PushString(l, name);
                lua_pushinteger(l, code);
                lua_rawset(l, t);
            }
        }
    }

    private void PushGroupOrNil(IntPtr l, MethodGroup? group)
    {
        if (group is null)
        {
            lua_pushnil(l);
        }
        else
        {
            env.PushClosure(l, Entry.CallGroupPtr, group.Id);
        }
    }

    private void SetClosure(IntPtr l, int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, long index)
    {
        LuaMarshal.PushString(l, name);
        env.PushClosure(l, entry, index);
        lua_rawset(l, table);
    }

    private static string LastName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
