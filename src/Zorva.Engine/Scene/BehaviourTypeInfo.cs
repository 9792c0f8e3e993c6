/*
 * Finds by reflection which per-frame callbacks a type overrides and caches the answer, so
 * BehaviourRunner.Register adds a behaviour only to the lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorva.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
        HasFixedUpdate = Overrides(type, "OnFixedUpdate");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        // The callbacks are protected, so NonPublic is required; EmptyTypes selects the
        // parameterless overload.
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too; only Behaviour's own
        // empty body does not.
        return found is not null && found.DeclaringType != typeof(Behaviour);
    }
}
