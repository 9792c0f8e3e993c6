using System.Runtime.CompilerServices;

namespace Zorva.Engine.BehaviourTrees;

/// <summary>The shared variables of every tree of one world, by name; created by the first field or script that names one.</summary>
public sealed class GlobalVariables
{
    private static readonly ConditionalWeakTable<World, GlobalVariables> ByWorld = new();

    private readonly Dictionary<string, SharedVariable> variables = new(StringComparer.Ordinal);

    public static GlobalVariables Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ByWorld.GetValue(world, static _ => new GlobalVariables());
    }

    public int Count => variables.Count;

    public SharedVariable? GetVariable(string name) => variables.GetValueOrDefault(name);

    /// <summary>The variable of that name and kind, created when missing; null when one of another kind has the name.</summary>
    public SharedVariable? GetOrCreate(string name, string kind)
    {
        if (variables.TryGetValue(name, out var found))
        {
            return found.Kind == kind ? found : null;
        }
        var made = SharedVariable.Create(kind);
        if (made is null)
        {
            return null;
        }
        made.Name = name;
        made.IsGlobal = true;
        variables.Add(name, made);
        return made;
    }

    /// <summary>Sets an existing variable's value; false (logged) when it is missing or the value does not fit.</summary>
    public bool SetVariableValue(string name, object? value)
    {
        if (variables.TryGetValue(name, out var v) && v.TrySetValue(value))
        {
            return true;
        }
        Logger.LogWarning("global variable '{0}' {1}", name, v is null ? "does not exist" : "cannot take " + (value?.GetType().Name ?? "nil"));
        return false;
    }
}
