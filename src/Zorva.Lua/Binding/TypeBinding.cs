/*
 * Builds and caches, per .NET type, the tables of method groups through which scripts reach its
 * members. For returns the cached binding; on a miss the constructor reflects over static methods,
 * operators, properties, fields and constructors at once, while instance members sit behind a
 * Lazy. Bindable and Expressible filter the candidates, ForMethod turns a method or constructor
 * into an Overload, and Accessor does the same for a property or field. Overloads that share a
 * name are collected in lists first and then frozen into one MethodGroup per name. Invokers are
 * handed over as factories, so building a binding does not itself call the compiler.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorva.Lua.Binding;

/// <summary>
/// The script view of one .NET type, made once per process: its public members (less those
/// marked <see cref="LuaHiddenAttribute"/>) grouped by name into method groups. Members whose
/// signatures Lua cannot express (pointers, spans, open generics, ref returns) are left out.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// GetOrAdd may run the constructor twice when threads race on a new type, but callers all
    /// receive the one binding that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    /// <summary>
    /// Maps the special names of operator methods to Lua metamethod names. Operators absent here,
    /// such as op_Implicit or op_Inequality, are bound as ordinary static methods under their own
    /// names.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private readonly Lazy<InstanceMembers> instance;

    private TypeBinding(Type type)
    {
        Type = type;
        // Reflection writes a nested type as Outer+Inner; scripts and messages see Outer.Inner.
        Name = (type.FullName ?? type.Name).Replace('+', '.');

        // A type's table needs only its static members; the instance members wait until an
        // object of the type first reaches a script, as most registered types never do.
        var statics = new Dictionary<string, List<Overload>>();
        var operators = new Dictionary<string, List<Overload>>();
        // FlattenHierarchy is what brings in public static members inherited from base classes;
        // reflection omits them otherwise.
        const BindingFlags staticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var m in type.GetMethods(staticFlags))
        {
            if (!Bindable(m) || IsAccessor(m))
            {
                continue;
            }

            // The special-name flag keeps a plain method that happens to be called op_Addition out
            // of the operators.
            if (m.IsSpecialName && OperatorNames.TryGetValue(m.Name, out var meta))
            {
                Add(operators, meta, ForMethod(m));
            }
            else
            {
                Add(statics, m.Name, ForMethod(m));
            }
        }

        var staticGetters = new Dictionary<string, MethodGroup>();
        var staticSetters = new Dictionary<string, MethodGroup>();
        // Static indexers have no list to go to, hence the nulls. Properties go in before fields,
        // so on an equal name the property keeps the entry.
        AddProperties(type.GetProperties(staticFlags), staticGetters, staticSetters, null, null, isStatic: true);
        AddFields(type.GetFields(staticFlags), staticGetters, staticSetters, isStatic: true);

        var ctors = new List<Overload>();
        // An abstract type cannot be instantiated, and a delegate's constructor takes a raw
        // function pointer, so neither offers constructors. Static classes are abstract too.
        if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                if (Bindable(c))
                {
                    ctors.Add(ForMethod(c));
                }
            }

            // Reflection does not list a struct's implicit parameterless constructor, so one that
            // yields the default value is added. A constructor taking only a params array has no
            // fixed slots either, which is why ParamsElement is checked as well.
            if (type.IsValueType && !ctors.Any(o => o.Parameters.Length == 0 && o.ParamsElement is null))
            {
                ctors.Add(new Overload(Name + "()", [], 0, null, null, 1, () => InvokerCompiler.DefaultValue(type)));
            }
        }

        StaticMethods = Groups(statics);
        Operators = Groups(operators);
        StaticGetters = staticGetters;
        StaticSetters = staticSetters;
        Constructor = ctors.Count > 0 ? MethodGroup.Create(Name, [.. ctors]) : null;
        // One thread builds while others wait. If the build throws, Lazy keeps the exception and
        // rethrows it on each later access.
        instance = new Lazy<InstanceMembers>(() => new InstanceMembers(type), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Type Type { get; }

    public string Name { get; }

    /// <summary>
    /// Reading this, Getters, Setters or either index group builds all the instance members on
    /// first use.
    /// </summary>
    public IReadOnlyDictionary<string, MethodGroup> Methods => instance.Value.Methods;

    public IReadOnlyDictionary<string, MethodGroup> StaticMethods { get; }

    public IReadOnlyDictionary<string, MethodGroup> Operators { get; }

    public IReadOnlyDictionary<string, MethodGroup> Getters => instance.Value.Getters;

    public IReadOnlyDictionary<string, MethodGroup> Setters => instance.Value.Setters;

    public IReadOnlyDictionary<string, MethodGroup> StaticGetters { get; }

    public IReadOnlyDictionary<string, MethodGroup> StaticSetters { get; }

    public MethodGroup? Constructor { get; }

    public MethodGroup? IndexGet => instance.Value.IndexGet;

    public MethodGroup? IndexSet => instance.Value.IndexSet;

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

    /// <summary>
    /// The receiver of an extension method is its first parameter, so a method without parameters
    /// cannot qualify.
    /// </summary>
    public static bool IsExtension(MethodInfo m) =>
        m.IsStatic && m.IsDefined(typeof(ExtensionAttribute)) && m.GetParameters().Length > 0 && Bindable(m);

    /// <summary>
    /// Describes a method for overload matching. For bool TryGet(string key, out int value) it
    /// gives one slot (String), required 1, two results and the signature [String]. Callers check
    /// Bindable first, as nothing here rejects pointers or open generics.
    /// </summary>
    public static Overload ForMethod(MethodBase m)
    {
        var ps = m.GetParameters();
        var slots = new List<ParamSlot>();
        ParamSlot? paramsElement = null;
        var required = 0;
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // An out parameter takes no Lua argument; it is only counted among the results. By-ref
            // is tested too because the [Out] attribute on a plain byte[] also sets IsOut, and
            // that array must still be passed in.
            if (p.IsOut && p.ParameterType.IsByRef)
            {
                continue;
            }

            // The array itself gets no slot, only its element type is kept. Format(string, params
            // object[]) has the one slot String, element type Object and required 1.
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                paramsElement = new ParamSlot(p.ParameterType.GetElementType()!);
                continue;
            }

            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            slots.Add(new ParamSlot(t));
            // Records the position of the last mandatory slot: (int a, int b = 2) requires 1. An
            // optional parameter ahead of a mandatory one counts as required, since Lua arguments
            // are positional.
            if (!p.IsOptional && !p.HasDefaultValue)
            {
                required = slots.Count;
            }
        }

        // Null means no receiver is taken from the script: static methods, extension methods
        // included, and constructors have none.
        var self = m.IsStatic || m is ConstructorInfo ? null : m.DeclaringType;
        // A constructor is no MethodInfo and so counts one result, the new object. Each
        // by-reference parameter adds one, so void Swap(ref int a, ref int b) has two.
        var results = (m is MethodInfo mi && mi.ReturnType == typeof(void) ? 0 : 1) + ps.Count(p => p.ParameterType.IsByRef);
        // Unlike the slots, the signature keeps a params parameter as its array type.
        // Zorva.Overload compares its list of types with this one exactly, in order.
        Type[] signature = [.. ps.Where(p => !(p.IsOut && p.ParameterType.IsByRef)).Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)];
        // The ReflectedCall factory can return null, for instance when a parameter is optional.
        return new Overload(null, [.. slots], required, paramsElement, self, results, () => InvokerCompiler.Method(m), signature, () => ReflectedCall.Method(m), m);
    }

    /// <summary>A getter: a constant is pushed as it is; any other member is read once by
    /// reflection before its getter is compiled.</summary>
    private static Overload Getter(MemberInfo member, Type? self) =>
        ReflectedGetter.Constant(member) is { } constant
            ? new Overload(member.Name, [], 0, null, self, 1, () => constant)
            : new Overload(member.Name, [], 0, null, self, 1, () => InvokerCompiler.Getter(member), first: () => ReflectedGetter.For(member));

    /// <summary>
    /// One required argument and no results, matching the setter invoker, which returns 0. The
    /// reflected factory returns null for types it cannot read, such as List&lt;int&gt;.
    /// </summary>
    private static Overload Setter(MemberInfo member, Type type, Type? self) =>
        new(member.Name, [new ParamSlot(type)], 1, null, self, 0, () => InvokerCompiler.Setter(member), first: () => ReflectedCall.Setter(member));

    /// <summary>
    /// Property accessors are left to AddProperties. Event accessors (add_ and remove_) do not
    /// match, so they stay callable as methods.
    /// </summary>
    private static bool IsAccessor(MethodInfo m) =>
        m.IsSpecialName && (m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal));

    /// <summary>
    /// Static and instance passes share this method; null index lists mean that indexers are
    /// dropped.
    /// </summary>
    private static void AddProperties(
        PropertyInfo[] properties,
        Dictionary<string, MethodGroup> getters,
        Dictionary<string, MethodGroup> setters,
        List<Overload>? indexGet,
        List<Overload>? indexSet,
        bool isStatic)
    {
        foreach (var p in properties)
        {
            if (p.IsDefined(typeof(LuaHiddenAttribute)) || !Expressible(p.PropertyType))
            {
                continue;
            }

            // A non-public accessor is treated as absent, so { get; private set; } is read-only to
            // scripts.
            var get = p.GetMethod is { IsPublic: true } g ? g : null;
            var set = p.SetMethod is { IsPublic: true } s ? s : null;
            // An indexer's accessors take arguments, so they become overloads matched by index
            // type rather than named getters and setters.
            if (p.GetIndexParameters().Length > 0)
            {
                if (get is not null && indexGet is not null && Bindable(get))
                {
                    indexGet.Add(ForMethod(get));
                }

                if (set is not null && indexSet is not null && Bindable(set))
                {
                    indexSet.Add(ForMethod(set));
                }

                continue;
            }

            // A property reached by both lists (a public static getter, say, beside an instance
            // setter) belongs to the list of its first public accessor.
            if (((get ?? set)?.IsStatic ?? false) != isStatic)
            {
                continue;
            }

            if (get is not null)
            {
                // A property redeclared with new can be listed along with the one it hides; TryAdd
                // keeps the first listed where Add would throw.
                getters.TryAdd(p.Name, Accessor(p, getter: true, isStatic));
            }

            if (set is not null)
            {
                setters.TryAdd(p.Name, Accessor(p, getter: false, isStatic));
            }
        }
    }

    private static void AddFields(FieldInfo[] fields, Dictionary<string, MethodGroup> getters, Dictionary<string, MethodGroup> setters, bool isStatic)
    {
        foreach (var f in fields)
        {
            if (f.IsDefined(typeof(LuaHiddenAttribute)) || !Expressible(f.FieldType))
            {
                continue;
            }

            getters.TryAdd(f.Name, Accessor(f, getter: true, isStatic));
            // Readonly fields and constants get a getter only.
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                setters.TryAdd(f.Name, Accessor(f, getter: false, isStatic));
            }
        }
    }

    private static MethodGroup Accessor(MemberInfo member, bool getter, bool isStatic)
    {
        // The receiver type is the one that declares the member, which may be a base class of the
        // bound type.
        var self = isStatic ? null : member.DeclaringType;
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var o = getter
            ? Getter(member, self)
            : Setter(member, type, self);
        return MethodGroup.Create(member.Name, [o]);
    }

    /// <summary>
    /// One parameter or return type that cannot be expressed drops the whole method. The by-ref
    /// return needs its own test, because Expressible does not look for by-ref types.
    /// </summary>
    private static bool Bindable(MethodBase m)
    {
        if (m.IsDefined(typeof(LuaHiddenAttribute)) || m.ContainsGenericParameters)
        {
            return false;
        }

        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !Expressible(mi.ReturnType)))
        {
            return false;
        }

        foreach (var p in m.GetParameters())
        {
            // The type behind the reference is what counts: ref int passes, ref Span<byte> does
            // not.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!Expressible(t))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Expressible(Type t) =>
        t == typeof(void) || (!t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer);

    private static void Add(Dictionary<string, List<Overload>> map, string name, Overload o)
    {
        if (!map.TryGetValue(name, out var list))
        {
            map[name] = list = [];
        }

        list.Add(o);
    }

    private static Dictionary<string, MethodGroup> Groups(Dictionary<string, List<Overload>> map) =>
        map.ToDictionary(kv => kv.Key, kv => MethodGroup.Create(kv.Key, [.. kv.Value]));

    /// <summary>The members an object of the type shows, made when the first one reaches a script.</summary>
    private sealed class InstanceMembers
    {
        public InstanceMembers(Type type)
        {
            var methods = new Dictionary<string, List<Overload>>();
            // Inherited public instance members are included without a further flag, so ToString
            // and GetHashCode are bound too.
            const BindingFlags instanceFlags = BindingFlags.Public | BindingFlags.Instance;
            foreach (var m in type.GetMethods(instanceFlags))
            {
                if (Bindable(m) && !IsAccessor(m))
                {
                    Add(methods, m.Name, ForMethod(m));
                }
            }

            var getters = new Dictionary<string, MethodGroup>();
            var setters = new Dictionary<string, MethodGroup>();
            var indexGet = new List<Overload>();
            var indexSet = new List<Overload>();
            AddProperties(type.GetProperties(instanceFlags), getters, setters, indexGet, indexSet, isStatic: false);
            AddFields(type.GetFields(instanceFlags), getters, setters, isStatic: false);
            Methods = Groups(methods);
            Getters = getters;
            Setters = setters;
            // All indexers share one group, whatever name they were declared with. A setter's
            // value is its last slot: this[int i] of type string gives [Int32, String].
            IndexGet = indexGet.Count > 0 ? MethodGroup.Create("get_Item", [.. indexGet]) : null;
            IndexSet = indexSet.Count > 0 ? MethodGroup.Create("set_Item", [.. indexSet]) : null;
        }

        public IReadOnlyDictionary<string, MethodGroup> Methods { get; }

        public IReadOnlyDictionary<string, MethodGroup> Getters { get; }

        public IReadOnlyDictionary<string, MethodGroup> Setters { get; }

        public MethodGroup? IndexGet { get; }

        public MethodGroup? IndexSet { get; }
    }
}
