/*
 * Converts parsed JSON into boxed values of a requested .NET type. Read picks the conversion from
 * that type, and the readers for arrays, records and events call back into the shared helpers, so
 * nested values follow the same rules as top-level ones. The path argument grows on the way down
 * ("field[2].name") and serves only to say where something went wrong. Bad content ends the read
 * with a ContentException holding file, path and message, while an asset that is not found gives
 * null. References are looked up in the id map at once, so the map must already hold the objects
 * they name.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zorva.Engine;

/// <summary>
/// Turns a JSON field value into a value of the member's type: numbers, strings, bools, enums
/// (by name or number), vectors as arrays, colours as "#rrggbb[aa]" or [r, g, b, a], rectangles
/// as [x, y, w, h], arrays and lists, <c>{"ref": id}</c> for objects and components of the same
/// file and <c>{"asset": path, "sub": name}</c> for assets.
/// </summary>
/// <remarks>With <paramref name="reportMissingAssets"/> false a missing asset is not logged (a tool checking content finds references its own way).</remarks>
internal sealed class FieldValueReader(string file, IReadOnlyDictionary<long, EngineObject> ids, IAssetResolver assets, bool reportMissingAssets = true)
{
    /// <summary>
    /// The result is boxed and has the requested type, or is null for a reference type. The order
    /// of the tests matters: events come before the null check, and the special primitives come
    /// before the general whole-number case.
    /// </summary>
    public object? Read(JsonElement value, Type type, string path)
    {
        // Tested before null is handled, because a JSON null here has to give an event without
        // listeners, not a null member.
        if (typeof(UI.IAuthoredEvent).IsAssignableFrom(type))
        {
            return ReadEvent(value, type, path);
        }
        if (value.ValueKind == JsonValueKind.Null)
        {
            // The compiled setters unbox the value, so null must not reach a value type; strings,
            // arrays, lists and engine objects may be null.
            if (type.IsValueType)
            {
                throw Fail(path, $"expected {Describe(type)}, found null");
            }
            return null;
        }
        if (type == typeof(string))
        {
            // Nothing is converted to text: the number 12 for a string member is an error.
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected(path, "a string", value);
        }
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, "true or false", value),
            };
        }
        if (type.IsEnum)
        {
            return ReadEnum(value, type, path);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (value.ValueKind != JsonValueKind.Number)
            {
                throw Expected(path, "a number", value);
            }
            // A decimal is read straight from the JSON text, so it does not pick up the rounding
            // of a double; float and double share the double path.
            return type == typeof(decimal) ? value.GetDecimal() : Convert.ChangeType(value.GetDouble(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol that needs a surrogate pair is refused
            // although it looks like one character.
            return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } s ? s[0] : throw Expected(path, "a string of one character", value);
        }
        // Bool, char, float and double have returned or thrown by now, so the primitives left are
        // integer types.
        if (type.IsPrimitive)
        {
            return ReadWholeNumber(value, type, path);
        }
        if (type == typeof(Vector2))
        {
            var n = Numbers(value, path, 2, 2, "an array of 2 numbers");
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            // Two numbers are enough and leave z at 0: [3, 4] becomes (3, 4, 0).
            var n = Numbers(value, path, 2, 3, "an array of 3 numbers");
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f);
        }
        if (type == typeof(Vector4))
        {
            var n = Numbers(value, path, 4, 4, "an array of 4 numbers");
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Quaternion))
        {
            // The length decides the meaning: three numbers are Euler angles in degrees, four are
            // x, y, z, w. The four are normalized, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var n = Numbers(value, path, 3, 4, "an array of 3 angles in degrees or 4 quaternion numbers");
            return n.Length == 3 ? EulerAngles.ToQuaternion(new Vector3(n[0], n[1], n[2])) : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        }
        if (type == typeof(Rect))
        {
            var n = Numbers(value, path, 4, 4, "a rectangle [x, y, width, height]");
            return new Rect(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Color))
        {
            return ReadColor(value, path);
        }
        if (type.IsArray)
        {
            return ReadArray(value, type.GetElementType()!, path);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The items are first read into a typed array, which gives lists the same checks and
            // error paths as arrays; its length then sets the list's capacity, so filling it does
            // not reallocate.
            var items = ReadArray(value, type.GetGenericArguments()[0], path);
            var list = (IList)Activator.CreateInstance(type, items.Length)!;
            foreach (var item in items)
            {
                list.Add(item);
            }
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type, path);
        }
        if (type.IsValueType && type.IsDefined(typeof(AuthoredRecordAttribute), false))
        {
            return ReadRecord(value, type, path);
        }
        throw Fail(path, $"a field of type {type.Name} cannot be authored");
    }

    private object ReadEnum(JsonElement value, Type type, string path)
    {
        var names = string.Join(", ", Enum.GetNames(type));
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // Enum.TryParse also accepts numbers written as text, so "2" or "-1" would pass as a
            // name. The first character rules those out; a number has to be written as a JSON
            // number.
            var isName = text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-';
            if (isName && Enum.TryParse(type, text, ignoreCase: true, out var parsed))
            {
                return parsed!;
            }
            throw Fail(path, $"expected a name of {type.Name} ({names}), found \"{text}\"");
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            // ToObject does not ask whether the number has a declared name, so combined flag
            // values can be given this way.
            return Enum.ToObject(type, number);
        }
        throw Expected(path, $"a name of {type.Name} ({names}) or its number", value);
    }

    private object ReadWholeNumber(JsonElement value, Type type, string path)
    {
        // Going through decimal keeps large long and ulong values exact, which a double could not.
        // The test is on the value, not the spelling: 3.0 is accepted for an int, 3.5 is refused.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out var number) && number == decimal.Truncate(number))
        {
            try
            {
                // The conversion checks the range of the target type: 300 for a byte overflows and
                // is reported as a content error instead of wrapping to 44.
                return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(path, $"expected a whole number that fits {type.Name}, found {number.ToString(CultureInfo.InvariantCulture)}");
            }
        }
        throw Expected(path, $"a whole number ({type.Name})", value);
    }

    private Color ReadColor(JsonElement value, string path)
    {
        const string expected = "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]";
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(value.GetString(), out var color)
                ? color
                : throw Fail(path, $"expected {expected}, found \"{value.GetString()}\"");
        }
        var n = Numbers(value, path, 3, 4, expected);
        // Without a fourth number the colour is opaque: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
    }

    /// <summary>
    /// Also serves lists, which pass their item type. An empty JSON array gives an empty array, not
    /// null.
    /// </summary>
    private Array ReadArray(JsonElement value, Type elementType, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected(path, "an array", value);
        }
        var array = Array.CreateInstance(elementType, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Read has already refused null for value-type elements, so a null stored here belongs
            // to a reference-type element.
            array.SetValue(Read(item, elementType, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    /// <summary>
    /// A widget event's authored listeners: an array of <c>{"target": {"ref": id}, "method": name,
    /// "argument": value}</c> (the argument a number, bool or string, and optional); null is none.
    /// </summary>
    private object ReadEvent(JsonElement value, Type type, string path)
    {
        // The type is created through its parameterless constructor, and for JSON null this fresh
        // instance is the result as it stands.
        var result = (UI.IAuthoredEvent)Activator.CreateInstance(type)!;
        if (value.ValueKind == JsonValueKind.Null)
        {
            return result;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected(path, "an array of listeners {\"target\": {\"ref\": id}, \"method\": name}", value);
        }
        var calls = new UI.PersistentCall[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var at = $"{path}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw Expected(at, "a listener {\"target\": {\"ref\": id}, \"method\": name}", item);
            }
            if (!item.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(method.GetString()))
            {
                throw Fail(at + ".method", "expected the name of the method to call");
            }
            // A listener must have a target. It is still null after this step when the property is
            // left out or when it names an asset that did not resolve, and both end in the error
            // below.
            EngineObject? target = null;
            if (item.TryGetProperty("target", out var targetElement))
            {
                target = ReadReference(targetElement, typeof(EngineObject), at + ".target");
            }
            if (target is null)
            {
                throw Fail(at + ".target", "expected the object or component to call, {\"ref\": id}");
            }
            object? argument = null;
            if (item.TryGetProperty("argument", out var argumentElement))
            {
                // The boxed type follows the spelling of the number: 5 becomes an int, while 5.5,
                // 5.0 and whole numbers beyond the int range become a float. An explicit null is
                // the same as leaving the argument out.
                argument = argumentElement.ValueKind switch
                {
                    JsonValueKind.String => argumentElement.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number when argumentElement.TryGetInt32(out var whole) => whole,
                    JsonValueKind.Number => argumentElement.GetSingle(),
                    JsonValueKind.Null => null,
                    _ => throw Expected(at + ".argument", "a number, true, false or a string", argumentElement),
                };
            }
            // Unknown names are errors, so a misspelt "arguments" is reported instead of silently
            // calling the method without its argument.
            foreach (var property in item.EnumerateObject())
            {
                if (property.Name is not ("target" or "method" or "argument"))
                {
                    throw Fail($"{at}.{property.Name}", $"unknown listener property \"{property.Name}\" (target, method, argument)");
                }
            }
            calls[i++] = new UI.PersistentCall(target, method.GetString()!, argument);
        }
        // Reached only when all listeners were read without an error, so the event never receives
        // a partial list.
        result.SetPersistentCalls(calls);
        return result;
    }

    /// <summary>An object whose keys name the record's members; members left out keep the record's defaults.</summary>
    private object ReadRecord(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, $"an object of the fields of {type.Name}", value);
        }
        // The record stays boxed as object while it is filled: reflection then writes into this
        // one box. Unboxing it to a local first would make the writes go to a copy.
        var record = Activator.CreateInstance(type)!;
        // Members are set in file order, so when two keys name the same member the later one wins.
        foreach (var property in value.EnumerateObject())
        {
            var member = RecordMember(type, property.Name)
                ?? throw Fail($"{path}.{property.Name}", $"{type.Name} has no field named {property.Name}");
            var memberType = member is System.Reflection.FieldInfo f ? f.FieldType : ((System.Reflection.PropertyInfo)member).PropertyType;
            // Checked before reading so that the error names the record as well as the member
            // type.
            if (!AuthoredMembers.IsAuthorable(memberType))
            {
                throw Fail($"{path}.{property.Name}", $"a field of type {memberType.Name} cannot be authored in {type.Name}");
            }
            var read = Read(property.Value, memberType, $"{path}.{property.Name}");
            if (member is System.Reflection.FieldInfo field)
            {
                field.SetValue(record, read);
            }
            else
            {
                ((System.Reflection.PropertyInfo)member).SetValue(record, read);
            }
        }
        return record;
    }

    /// <summary>
    /// Fields are searched before properties, so a field wins when both match. Readonly fields,
    /// indexers and properties without a public setter are passed over, and null means no match.
    /// </summary>
    private static System.Reflection.MemberInfo? RecordMember(Type type, string fileName)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        foreach (var field in type.GetFields(flags))
        {
            if (!field.IsInitOnly && string.Equals(RecordKey(field.Name), RecordKey(fileName), StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }
        foreach (var property in type.GetProperties(flags))
        {
            if (property.CanWrite && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0
                && string.Equals(RecordKey(property.Name), RecordKey(fileName), StringComparison.OrdinalIgnoreCase))
            {
                return property;
            }
        }
        return null;
    }

    /// <summary>
    /// Strips one prefix from both the declared and the file name, so "count", "_count" and
    /// "m_Count" all meet at Count. AuthoredMembers.Key applies the same rule to component members;
    /// the two have to change together to keep file names consistent.
    /// </summary>
    private static string RecordKey(string name) =>
        name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name.StartsWith('_') ? name[1..] : name;

    /// <summary>
    /// Null comes back only for an asset that was not resolved; an unknown id or a wrong shape
    /// throws. When an object has both "ref" and "asset", "ref" decides and the asset is not looked
    /// at.
    /// </summary>
    private EngineObject? ReadReference(JsonElement value, Type type, string path)
    {
        const string expected = "{\"ref\": id} or {\"asset\": path}";
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, expected, value);
        }
        if (value.TryGetProperty("ref", out var id))
        {
            if (!id.TryGetInt64(out var number))
            {
                throw Expected(path + ".ref", "the id (a whole number) of an object or component in this file", id);
            }
            return ResolveId(number, type, path + ".ref");
        }
        if (value.TryGetProperty("asset", out var asset))
        {
            if (asset.ValueKind != JsonValueKind.String)
            {
                throw Expected(path + ".asset", "a project-relative asset path", asset);
            }
            string? sub = null;
            if (value.TryGetProperty("sub", out var subElement))
            {
                sub = subElement.ValueKind == JsonValueKind.String ? subElement.GetString() : throw Expected(path + ".sub", "a sub-asset name", subElement);
            }
            var assetPath = asset.GetString()!;
            // The member's type goes along, so the resolver can turn down an asset that exists but
            // does not fit; AssetTable answers null in that case too.
            var found = assets.Resolve(assetPath, sub, type);
            if (found is null && reportMissingAssets)
            {
                // A missing asset leaves the field empty, as a missing file would on a device.
                Logger.LogWarning("{0}: {1}: asset {2}{3} ({4}) not found; the field stays empty.",
                    file, path, assetPath, sub is null ? "" : ":" + sub, type.Name);
            }
            return found;
        }
        throw Fail(path, $"expected {expected}");
    }

    /// <summary>
    /// Bridges objects and their components, so a file may give either id. For a Camera member, the
    /// id of a scene object yields the Camera on it; for a SceneObject member, the id of a
    /// component yields its owner. A direct fit is tried first, so a member typed EngineObject gets
    /// exactly what the id names.
    /// </summary>
    private EngineObject ResolveId(long id, Type type, string path)
    {
        if (!ids.TryGetValue(id, out var target))
        {
            throw Fail(path, $"expected the id of an object or component in this file, but nothing has id {id}");
        }
        if (type.IsInstanceOfType(target))
        {
            return target;
        }
        if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type))
        {
            return obj.GetComponent(type) ?? throw Fail(path, $"expected an object with a {type.Name}; '{obj.Name}' (id {id}) has none");
        }
        if (target is Component component && type == typeof(SceneObject))
        {
            return component.SceneObject;
        }
        throw Fail(path, $"expected a {type.Name}, but id {id} is a {target.GetType().Name}");
    }

    /// <summary>
    /// Both bounds are inclusive, and the caller looks at the returned length to see which form was
    /// written. A wrong element is reported at its own index, such as "position[1]".
    /// </summary>
    private float[] Numbers(JsonElement value, string path, int min, int max, string expected)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
        {
            throw Expected(path, expected, value);
        }
        var numbers = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw Expected($"{path}[{i}]", "a number", item);
            }
            numbers[i++] = item.GetSingle();
        }
        return numbers;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw" inside
    /// conditional and switch expressions and the compiler sees that the path ends there.
    /// </summary>
    private ContentException Expected(string path, string expected, JsonElement found) =>
        Fail(path, $"expected {expected}, found {Describe(found)}");

    private ContentException Fail(string path, string message) => new(new ContentError(file, path, message));

    /// <summary>
    /// Numbers are shown as raw text, so an author finds in the message exactly what the file says,
    /// for example 1.50 and not 1.5.
    /// </summary>
    internal static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Words the expected type for the error about null in a value-type member.
    /// </summary>
    private static string Describe(Type type) => type.IsEnum ? $"a name of {type.Name}" : $"a {type.Name}";
}
