/*
 * Turns a run-time type into a component instance, caching per type both the verdict on it and the
 * delegate that constructs it. Create tries the cached delegate first, so the verdict is consulted
 * only until a type has one. A refused type throws ArgumentException carrying the text that
 * Problem returns.
 */
using System.Collections.Concurrent;

namespace Zorva.Engine;

/// <summary>Creates components of a type known only at run time, through the type's parameterless constructor.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Constructors = new();
    /// <summary>
    /// A null value is a cached verdict too: the type passed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, string?> Problems = new();

    /// <summary>Why the type cannot be created as a component; null when it can.</summary>
    public static string? Problem(Type type) => Problems.GetOrAdd(type, FindProblem);

    private static string? FindProblem(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            return $"{type.FullName} is not a component type";
        }
        // Tested before the constructor check, so LayoutRect, whose constructor is internal, is
        // refused with this message instead of the one about constructors.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return "a transform is given by \"transform\" or \"rect\", not as a component";
        }
        if (type.IsAbstract || type.IsGenericTypeDefinition)
        {
            return $"{type.FullName} is abstract";
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            return $"{type.FullName} has no public parameterless constructor";
        }
        return null;
    }

    public static Component Create(Type type)
    {
        if (Constructors.TryGetValue(type, out var construct))
        {
            return construct();
        }
        var problem = Problem(type);
        if (problem is not null)
        {
            throw new ArgumentException(problem, nameof(type));
        }
        construct = Constructors.GetOrAdd(type, static t => () => Construction.New<Component>(t));
        return construct();
    }
}
