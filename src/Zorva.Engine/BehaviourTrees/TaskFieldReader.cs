/*
 * Fills the public members of a task from JSON by reflection. Apply walks the authored fields;
 * SetMember finds each member by name and passes its declared type to Read, which chooses between
 * a shared variable, a curve, records and the plain FieldValueReader. Records go back through
 * SetMember, so nested members obey the same rules. A path such as entries[2].weight grows on the
 * way down and is used in error messages. The tree's variables must be filled before Apply runs,
 * because naming a missing one is an error.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zorva.Engine.Animation;

namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// Sets a task's configured fields from its tree asset: shared fields take the tree's or the
/// global variable they name, or a value of their own; curves, records and arrays of records
/// are read member by member; everything else reads as in templates. Runs when a tree is built,
/// never while it ticks. Nesting follows the JSON, whose reader caps its depth.
/// </summary>
internal sealed class TaskFieldReader
{
    private static readonly IReadOnlyDictionary<long, EngineObject> NoIds = new Dictionary<long, EngineObject>();

    private readonly string treeName;
    private readonly TreeVariables variables;
    private readonly GlobalVariables? globals;
    private readonly FieldValueReader plain;

    public TaskFieldReader(string treeName, TreeVariables variables, GlobalVariables? globals)
    {
        this.treeName = treeName;
        this.variables = variables;
        this.globals = globals;
        // The id map is empty and the resolver returns null, so neither gives the plain reader an
        // engine object to put in a task field.
        plain = new FieldValueReader(treeName, NoIds, NoAssets.Instance, reportMissingAssets: false);
    }

    public void Apply(TreeTask task, TaskDefinition definition)
    {
        // Without an object there is nothing to set, and the task keeps the values it already has.
        if (definition.Fields.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        foreach (var field in definition.Fields.EnumerateObject())
        {
            // Errors caused by bad data are rethrown through Fail with the tree, task and field,
            // so the message leads to the authored spot. Exceptions outside the filter pass
            // through unchanged.
            try
            {
                SetMember(task, field.Name, field.Value, field.Name);
            }
            catch (Exception e) when (e is InvalidDataException or ContentException or InvalidOperationException or ArgumentException or FormatException or OverflowException or JsonException)
            {
                throw BehaviourTreeDefinition.Fail(treeName, definition, $"field {field.Name}: {e.Message}");
            }
        }
    }

    private void SetMember(object target, string name, JsonElement value, string path)
    {
        var type = target.GetType();
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        // Names match exactly, case included, and fields are tried before properties. A readonly
        // field does not count as a match.
        if (type.GetField(name, Flags) is { IsInitOnly: false } f)
        {
            f.SetValue(target, Read(value, f.FieldType, path));
            return;
        }
        // CanWrite is true for a non-public setter as well, but GetSetMethod() returns only a
        // public one. That keeps members such as TreeTask.Status and Owner, whose setters are
        // internal, out of reach of an asset.
        if (type.GetProperty(name, Flags) is { CanWrite: true } p && p.GetSetMethod() is not null)
        {
            p.SetValue(target, Read(value, p.PropertyType, path));
            return;
        }
        throw new InvalidDataException($"{type.Name} has no field '{name}'");
    }

    private object? Read(JsonElement value, Type type, string path)
    {
        if (typeof(SharedVariable).IsAssignableFrom(type))
        {
            return ReadShared(value, type, path);
        }
        if (type == typeof(AnimationCurve))
        {
            return ReadCurve(value, path);
        }
        // Only arrays and lists of records are built here; a float[] or a List<string> falls
        // through to the plain reader.
        if (value.ValueKind == JsonValueKind.Array && ElementType(type) is { } element && IsRecord(element))
        {
            var items = new List<object?>();
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                items.Add(Read(item, element, $"{path}[{i++}]"));
            }
            if (type.IsArray)
            {
                // The array must have the real element type: reflection would refuse to store an
                // object[] in a field of type T[].
                var array = Array.CreateInstance(element, items.Count);
                for (var k = 0; k < items.Count; k++)
                {
                    array.SetValue(items[k], k);
                }
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object && IsRecord(type))
        {
            var record = Activator.CreateInstance(type)!;
            // Members that the JSON leaves out keep the values set by the record's constructor.
            foreach (var member in value.EnumerateObject())
            {
                SetMember(record, member.Name, member.Value, path + "." + member.Name);
            }
            return record;
        }
        return plain.Read(value, type, path);
    }

    private SharedVariable ReadShared(JsonElement value, Type type, string path)
    {
        // Kind is an instance property, so a throwaway instance is made to read it. The field must
        // therefore be declared with a concrete variable type, not SharedVariable itself.
        var kind = ((SharedVariable)Activator.CreateInstance(type)!).Kind;
        if (BehaviourTreeDefinition.TryGetSharedName(value, out var name))
        {
            var found = variables.GetVariable(name) ?? throw new InvalidDataException($"names missing shared variable '{name}'");
            // The tree's own object is returned, not a copy, so later writes are seen by the other
            // fields that name it. Types do not convert here: a SharedFloat field cannot name an
            // int variable.
            return type.IsInstanceOfType(found) ? found : throw new InvalidDataException($"shared variable '{name}' is {found.Kind}, the field needs {kind}");
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("global", out var g) && g.ValueKind == JsonValueKind.String)
        {
            // Without a globals store the ?. yields null, and the name is refused just as when
            // GetOrCreate returns null.
            var global = globals?.GetOrCreate(g.GetString()!, kind)
                ?? throw new InvalidDataException($"global variable '{g.GetString()}' is not {kind}");
            return global;
        }
        var own = (SharedVariable)Activator.CreateInstance(type)!;
        // ReadLiteral gives null for most JSON that does not fit the kind, and TrySetValue refuses
        // null for all kinds but "object". For example, 2.5 for an int fails TryGetInt64, becomes
        // null and ends in the error below.
        if (!own.TrySetValue(ReadLiteral(value, kind, path)))
        {
            throw new InvalidDataException($"{path}: {FieldValueReader.Describe(value)} is not a {kind}");
        }
        return own;
    }

    /// <summary>A literal of a shared variable's kind, as the variable takes it.</summary>
    internal object? ReadLiteral(JsonElement value, string kind, string path) => kind switch
    {
        "float" => value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null,
        "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : (object?)null,
        "bool" => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null,
        "string" => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
        "vector" => plain.Read(value, typeof(Vector3), path),
        // Scene objects are bound at run time; authored, an object variable starts empty.
        "object" => value.ValueKind == JsonValueKind.Null ? null : throw new InvalidDataException($"{path}: an object variable starts empty (null)"),
        _ => null,
    };

    private AnimationCurve ReadCurve(JsonElement value, string path)
    {
        // Keys may stand bare, as in [[0, 0], [1, 5]], or inside an object under "keys".
        var keys = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("keys", out var k) ? k : value;
        if (keys.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{path}: a curve is an array of [time, value] keys");
        }
        var list = new List<Keyframe>();
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
            {
                throw new InvalidDataException($"{path}: a curve key is [time, value]");
            }
            // GetSingle throws InvalidOperationException when an entry is not a number; Apply
            // catches it and names the field.
            list.Add(new Keyframe(key[0].GetSingle(), key[1].GetSingle()));
        }
        return new AnimationCurve([.. list]);
    }

    /// <summary>
    /// Gives null for anything but an array or exactly List&lt;T&gt;, so Read can create the list
    /// type directly and add to it through IList.
    /// </summary>
    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>A plain class of authored members (a task's entry type), read member by member.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(SharedVariable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(IEnumerable).IsAssignableFrom(type);

    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();

        public EngineObject? Resolve(string path, string? subName, Type expectedType) => null;
    }
}
