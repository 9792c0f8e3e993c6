namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// A value that tasks of a tree (or of every tree, for a global) share by name. A task field of a
/// shared type holds either its own value or the tree's variable of that name, the very object,
/// so a write by one task is read by the next without copying.
/// </summary>
public abstract class SharedVariable
{
    /// <summary>The variable's name; empty for a task's own value.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>True for a variable of all trees.</summary>
    public bool IsGlobal { get; internal set; }

    /// <summary>The kind written in tree assets: "float", "int", "bool", "string", "vector", "object".</summary>
    public abstract string Kind { get; }

    public abstract object? GetValue();

    /// <summary>Sets the value from a boxed one of a fitting type (numbers convert); false when it does not fit.</summary>
    public abstract bool TrySetValue(object? value);

    /// <summary>A new variable of the kind written in tree assets, or null for an unknown kind.</summary>
    public static SharedVariable? Create(string kind) => kind switch
    {
        "float" => new SharedFloat(),
        "int" => new SharedInt(),
        "bool" => new SharedBool(),
        "string" => new SharedString(),
        "vector" => new SharedVector3(),
        "object" => new SharedSceneObject(),
        _ => null,
    };

    public override string ToString() => string.Concat(Name, " = ", GetValue()?.ToString() ?? "nil");
}
