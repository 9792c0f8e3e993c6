namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// The task types tree assets may name, by type name. The engine's composites and decorators are
/// always there; a game registers its own tasks once at start-up.
/// </summary>
public static class TaskTypes
{
    private static readonly Dictionary<string, (Type Type, Func<TreeTask> Create)> Known = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static TaskTypes()
    {
        Register<Sequence>();
        Register<Selector>();
        Register<Parallel>();
        Register<RandomSelector>();
        Register<Inverter>();
        Register<Repeater>();
        Register<UntilSuccess>();
        Register<UntilFailure>();
    }

    /// <summary>Registers <typeparamref name="T"/> under its type name.</summary>
    public static void Register<T>() where T : TreeTask, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(TreeTask).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a task type with a public parameterless constructor", nameof(type));
        }
        // The runtime caches the constructor per type: nothing to compile for each registered task.
        Func<TreeTask> create = () => Construction.New<TreeTask>(type);
        lock (Gate)
        {
            Known[type.Name] = (type, create);
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate)
        {
            return Known.ContainsKey(name);
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            return Known.TryGetValue(name, out var known) ? known.Type : null;
        }
    }

    /// <summary>The names registered so far, sorted.</summary>
    public static string[] Names()
    {
        lock (Gate)
        {
            var names = Known.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    internal static TreeTask? Create(string name)
    {
        Func<TreeTask>? create = null;
        lock (Gate)
        {
            if (Known.TryGetValue(name, out var known))
            {
                create = known.Create;
            }
        }
        return create?.Invoke();
    }
}
