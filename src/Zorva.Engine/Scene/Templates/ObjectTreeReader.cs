/*
 * Builds objects in two passes. ReadRoot walks the JSON recursively, creating objects and
 * components, registering ids and queuing component fields; ResolveFields then converts and
 * assigns the queued values, by which time the id map is complete. Both passes report problems by
 * throwing a ContentException that carries the JSON path of the offending element. The id map, the
 * field queue and the object count span the roots read by one instance, so use a new instance for
 * each file. If resolving fails, Discard destroys the roots already read.
 */
using System.Numerics;
using System.Text.Json;

namespace Zorva.Engine;

/// <summary>
/// Builds detached object trees from the JSON of templates and scenes. The whole file is read
/// and checked before anything reaches a scene: structure first (objects, components, ids),
/// then field values, whose references may point anywhere in the file.
/// </summary>
internal sealed class ObjectTreeReader
{
    /// <summary>
    /// Template.Load parses with these options. The maximum depth is left at the parser's default
    /// of 64, which also bounds how deep ReadObject can recurse.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// CheckKeys rejects a name that is missing from these lists, so a new property must be added
    /// here as well as read below.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "id", "active", "tag", "layer", "transform", "rect", "components", "children"];
    /// <summary>
    /// No components or children here: an instance can rename, tag and place its copy, but cannot
    /// add to the tree it copies.
    /// </summary>
    private static readonly string[] InstanceKeys = ["template", "name", "id", "active", "tag", "layer", "transform", "rect"];
    private static readonly string[] ComponentKeys = ["type", "id", "enabled", "fields"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "rotation", "scale"];

    private readonly string file;
    private readonly ComponentTypes types;
    private readonly IAssetResolver assets;
    /// <summary>
    /// One number space for objects and components alike. It is handed to the value reader while
    /// still empty and filled by Register as the structure is read.
    /// </summary>
    private readonly Dictionary<long, EngineObject> ids = [];
    /// <summary>
    /// Field values waiting for ResolveFields. The JsonElement values belong to their JsonDocument,
    /// so the document must not be disposed before ResolveFields has run.
    /// </summary>
    private readonly List<(Component Component, AuthoredMember Member, JsonElement Value, string Path)> fields = [];
    private readonly List<SceneObject> roots = [];
    private readonly FieldValueReader values;
    private readonly EngineLimits limits;
    private readonly ICollection<ContentError>? unknownComponents;
    /// <summary>
    /// Running total over the roots read and the objects copied from nested templates; it is never
    /// reset.
    /// </summary>
    private int objectCount;

    /// <param name="unknownComponents">
    /// When given, a component of a type not known here is left out and listed instead of failing
    /// the file: a check without the game's own types still checks everything else. Such a check
    /// does not log missing assets either: the tool checks references against its own sources.
    /// </param>
    public ObjectTreeReader(string file, ComponentTypes types, IAssetResolver assets, EngineLimits? limits = null,
        ICollection<ContentError>? unknownComponents = null)
    {
        this.file = file;
        this.types = types;
        this.assets = assets;
        this.limits = limits ?? EngineLimits.Default;
        this.unknownComponents = unknownComponents;
        values = new FieldValueReader(file, ids, assets, reportMissingAssets: unknownComponents is null);
    }

    /// <summary>Reads one object tree (a template's root, or one of a scene's objects).</summary>
    public SceneObject ReadRoot(JsonElement element, string path)
    {
        // A null parent makes the tree a root; nested objects pass their parent's transform
        // instead.
        var root = ReadObject(element, path, null);
        roots.Add(root);
        return root;
    }

    /// <summary>Sets every field read so far; call once all trees of the file are read.</summary>
    public void ResolveFields()
    {
        // Values are set in the order they were queued, so when a field is written twice in one
        // component the later value stays.
        foreach (var (component, member, value, path) in fields)
        {
            member.Set(component, values.Read(value, member.Type, path));
        }
        // Emptied so that a further call does not assign the same values again.
        fields.Clear();
    }

    /// <summary>Throws away what was built, after a failure.</summary>
    public void Discard()
    {
        foreach (var root in roots)
        {
            root.DestroyNow();
        }
        // Forgetting the roots makes a second call do nothing.
        roots.Clear();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// an expression, after ?? or in a conditional.
    /// </summary>
    public ContentException Fail(string path, string message) => new(new ContentError(file, path, message));

    /// <summary>
    /// The comparison is exact, so "Name" is refused where "name" is allowed. The element must
    /// already be known to be an object, because EnumerateObject throws its own exception for other
    /// kinds.
    /// </summary>
    public void CheckKeys(JsonElement element, string path, string[] allowed)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                throw Fail($"{path}.{property.Name}", $"unknown property \"{property.Name}\"; expected one of {string.Join(", ", allowed)}");
            }
        }
    }

    /// <summary>
    /// Call before looking up properties: a wrong kind then becomes a content error with a path,
    /// not the InvalidOperationException that JsonElement would raise.
    /// </summary>
    public JsonElement ExpectObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, $"expected an object, found {FieldValueReader.Describe(element)}");
        }
        return element;
    }

    /// <summary>
    /// The kind is checked at the call, before the caller's loop starts, so a wrong kind fails
    /// before an item is read.
    /// </summary>
    public JsonElement.ArrayEnumerator ExpectArray(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, $"expected an array, found {FieldValueReader.Describe(element)}");
        }
        return element.EnumerateArray();
    }

    /// <summary>
    /// An empty string passes, while JSON null is refused, which is why the result can be declared
    /// non-null.
    /// </summary>
    public string ReadString(JsonElement element, string path) =>
        element.ValueKind == JsonValueKind.String
            ? element.GetString()!
            : throw Fail(path, $"expected a string, found {FieldValueReader.Describe(element)}");

    /// <summary>
    /// Creates the object, attaches it to its parent, then reads its components and finally its
    /// children, one recursive call per child. Field values met on the way are only queued.
    /// </summary>
    private SceneObject ReadObject(JsonElement element, string path, Transform? parent)
    {
        ExpectObject(element, path);
        // The presence of the key alone decides; a value that is not a string is refused in
        // ReadInstance.
        if (element.TryGetProperty("template", out _))
        {
            return ReadInstance(element, path, parent);
        }
        CheckKeys(element, path, ObjectKeys);
        var hasRect = element.TryGetProperty("rect", out var rect);
        var hasTransform = element.TryGetProperty("transform", out var transform);
        if (hasRect && hasTransform)
        {
            throw Fail(path, "expected either \"transform\" or \"rect\", not both");
        }
        var name = element.TryGetProperty("name", out var nameElement) ? ReadString(nameElement, path + ".name") : "Object";
        CountObjects(1, path);
        // The flag chooses a LayoutRect as the transform, which the cast before ReadRect relies
        // on.
        var obj = new SceneObject(name, hasRect);
        parent?.AddChildDetached(obj.Transform);
        ReadCommon(obj, element, path);
        if (hasTransform)
        {
            ReadTransform(obj.Transform, transform, path + ".transform");
        }
        if (hasRect)
        {
            ReadRect((LayoutRect)obj.Transform, rect, path + ".rect");
        }
        if (element.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var component in ExpectArray(components, path + ".components"))
            {
                // The index counts from zero, so the third component of the root is reported as
                // "$.components[2]".
                ReadComponent(obj, component, $"{path}.components[{i++}]");
            }
        }
        if (element.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in ExpectArray(children, path + ".children"))
            {
                ReadObject(child, $"{path}.children[{i++}]", obj.Transform);
            }
        }
        return obj;
    }

    /// <summary>A nested template: a copy of its tree, optionally renamed and re-placed.</summary>
    private SceneObject ReadInstance(JsonElement element, string path, Transform? parent)
    {
        // The properties present here are applied over the copy; absent ones keep what the
        // template had. Ids inside the template's own file are not entered in this file's map;
        // only the copy's root can be given one.
        CheckKeys(element, path, InstanceKeys);
        var templatePath = ReadString(element.GetProperty("template"), path + ".template");
        // With a resolver that loads files, the nested template is read completely here, its
        // fields included, while this file is still in its structure pass.
        if (assets.Resolve(templatePath, null, typeof(Template)) is not Template template)
        {
            throw Fail(path + ".template", $"expected a template that loads, but \"{templatePath}\" could not be loaded");
        }
        // The whole tree counts, not just its root: a root object holding three instances of a
        // 40-object template comes to 1 + 3 * 40 = 121.
        CountObjects(ObjectCloner.CountObjects(template.Root), path);
        // The template's own tree is left as it was, so the name and placement set below affect
        // only this copy.
        var obj = ObjectCloner.Clone(template.Root);
        parent?.AddChildDetached(obj.Transform);
        if (element.TryGetProperty("name", out var name))
        {
            obj.Name = ReadString(name, path + ".name");
        }
        ReadCommon(obj, element, path);
        if (element.TryGetProperty("transform", out var transform))
        {
            ReadTransform(obj.Transform, transform, path + ".transform");
        }
        if (element.TryGetProperty("rect", out var rect))
        {
            // The kind of transform comes from the template's root and is not changed here, so a
            // rect needs a root that already has one.
            if (obj.Transform is not LayoutRect layout)
            {
                throw Fail(path + ".rect", $"expected \"transform\": the root of \"{templatePath}\" has no layout rectangle");
            }
            ReadRect(layout, rect, path + ".rect");
        }
        return obj;
    }

    /// <summary>Counts objects before they are made, so a file that would make too many fails first.</summary>
    private void CountObjects(int count, string path)
    {
        objectCount += count;
        // Reaching the limit exactly is allowed; one object more fails.
        if (objectCount > limits.MaxObjectsPerInstantiation)
        {
            throw Fail(path, $"expected at most {limits.MaxObjectsPerInstantiation} objects (MaxObjectsPerInstantiation), but the file makes more");
        }
    }

    /// <summary>
    /// Shared by plain objects and instances. A missing property leaves the object's current value:
    /// the default for a new object, the template's for a copy.
    /// </summary>
    private void ReadCommon(SceneObject obj, JsonElement element, string path)
    {
        if (element.TryGetProperty("id", out var id))
        {
            Register(id, obj, path + ".id");
        }
        if (element.TryGetProperty("active", out var active))
        {
            obj.SetActive(ReadBool(active, path + ".active"));
        }
        if (element.TryGetProperty("tag", out var tag))
        {
            obj.Tag = ReadString(tag, path + ".tag");
        }
        if (element.TryGetProperty("layer", out var layer))
        {
            obj.Layer = ReadLayer(layer, path + ".layer");
        }
    }

    private void ReadComponent(SceneObject obj, JsonElement element, string path)
    {
        ExpectObject(element, path);
        CheckKeys(element, path, ComponentKeys);
        if (!element.TryGetProperty("type", out var typeElement))
        {
            throw Fail(path, "expected \"type\": the component's type name");
        }
        var typeName = ReadString(typeElement, path + ".type");
        // With a list of unknown components, the entry is recorded and skipped, and reading goes
        // on with the next component; without one, the file fails.
        if (!types.TryResolve(typeName, out var type))
        {
            if (unknownComponents is null)
            {
                throw Fail(path + ".type", $"expected a known component type, found \"{typeName}\"");
            }
            unknownComponents.Add(new ContentError(file, path + ".type", $"component type \"{typeName}\" is not known here; its fields are not checked"));
            if (element.TryGetProperty("id", out var unknownId))
            {
                Register(unknownId, obj, path + ".id"); // still taken, so duplicates are found
            }
            return;
        }
        // Asked before Create, so a type that cannot be created is reported with its reason and
        // path.
        var problem = ComponentFactory.Problem(type);
        if (problem is not null)
        {
            throw Fail(path + ".type", $"expected a component type that can be created: {problem}");
        }
        var component = ComponentFactory.Create(type);
        obj.Attach(component);
        if (element.TryGetProperty("id", out var id))
        {
            Register(id, component, path + ".id");
        }
        if (element.TryGetProperty("enabled", out var enabled))
        {
            // The key itself is refused on a component that is not a Behaviour, whatever its
            // value.
            if (component is not Behaviour behaviour)
            {
                throw Fail(path + ".enabled", $"{type.Name} has no enabled flag");
            }
            behaviour.Enabled = ReadBool(enabled, path + ".enabled");
        }
        if (element.TryGetProperty("fields", out var fieldsElement))
        {
            ExpectObject(fieldsElement, path + ".fields");
            var members = AuthoredMembers.Of(type);
            foreach (var field in fieldsElement.EnumerateObject())
            {
                var fieldPath = $"{path}.fields.{field.Name}";
                // The name is checked now and only the value waits, so a misspelt field fails in
                // the structure pass.
                var member = members.Find(field.Name)
                    ?? throw Fail(fieldPath, $"unknown field \"{field.Name}\" of {type.Name}; expected one of {string.Join(", ", members.FileNames)}");
                fields.Add((component, member, field.Value, fieldPath));
            }
        }
    }

    /// <summary>
    /// Placement is set at once instead of queued, because vectors and rotations do not refer to
    /// other objects.
    /// </summary>
    private void ReadTransform(Transform transform, JsonElement element, string path)
    {
        ExpectObject(element, path);
        CheckKeys(element, path, TransformKeys);
        if (element.TryGetProperty("position", out var position))
        {
            transform.LocalPosition = (Vector3)values.Read(position, typeof(Vector3), path + ".position")!;
        }
        ReadRotationAndScale(transform, element, path);
    }

    /// <summary>
    /// Properties are applied in the order written here, whatever their order in the file, and
    /// absent ones are left alone.
    /// </summary>
    private void ReadRect(LayoutRect rect, JsonElement element, string path)
    {
        ExpectObject(element, path);
        CheckKeys(element, path, RectKeys);
        if (element.TryGetProperty("anchorMin", out var anchorMin))
        {
            rect.AnchorMin = Vector2At(anchorMin, path + ".anchorMin");
        }
        if (element.TryGetProperty("anchorMax", out var anchorMax))
        {
            rect.AnchorMax = Vector2At(anchorMax, path + ".anchorMax");
        }
        if (element.TryGetProperty("pivot", out var pivot))
        {
            rect.Pivot = Vector2At(pivot, path + ".pivot");
        }
        if (element.TryGetProperty("anchoredPosition", out var anchored))
        {
            rect.AnchoredPosition = Vector2At(anchored, path + ".anchoredPosition");
        }
        if (element.TryGetProperty("sizeDelta", out var size))
        {
            rect.SizeDelta = Vector2At(size, path + ".sizeDelta");
        }
        ReadRotationAndScale(rect, element, path);
    }

    /// <summary>
    /// Serves both kinds of placement, since a LayoutRect is also a Transform.
    /// </summary>
    private void ReadRotationAndScale(Transform transform, JsonElement element, string path)
    {
        if (element.TryGetProperty("rotation", out var rotation))
        {
            transform.LocalRotation = (Quaternion)values.Read(rotation, typeof(Quaternion), path + ".rotation")!;
        }
        if (element.TryGetProperty("scale", out var scale))
        {
            transform.LocalScale = (Vector3)values.Read(scale, typeof(Vector3), path + ".scale")!;
        }
    }

    private Vector2 Vector2At(JsonElement element, string path) => (Vector2)values.Read(element, typeof(Vector2), path)!;

    private bool ReadBool(JsonElement element, string path) => (bool)values.Read(element, typeof(bool), path)!;

    /// <summary>
    /// Accepts a whole number from 0 up to, but not including, RenderLayers.Count, or a known name.
    /// Numbers such as -1 or 1.5 fall through to the error, and a quoted "3" is looked up as a
    /// name.
    /// </summary>
    private int ReadLayer(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number) && number >= 0 && number < RenderLayers.Count)
        {
            return number;
        }
        if (element.ValueKind == JsonValueKind.String)
        {
            var layer = RenderLayers.NameToLayer(element.GetString());
            if (layer >= 0)
            {
                return layer;
            }
        }
        throw Fail(path, $"expected a render layer name (Default, UI, OutUI) or number 0-31, found {FieldValueReader.Describe(element)}");
    }

    /// <summary>
    /// The first holder keeps an id. If object 'Door' has id 7, a later component with id 7 fails
    /// with a message naming 'Door'. Zero and negative numbers are accepted.
    /// </summary>
    private void Register(JsonElement element, EngineObject target, string path)
    {
        if (!element.TryGetInt64(out var id))
        {
            throw Fail(path, $"expected a whole number, found {FieldValueReader.Describe(element)}");
        }
        if (!ids.TryAdd(id, target))
        {
            throw Fail(path, $"expected an id not used before in this file, but {id} is taken by '{ids[id].Name}'");
        }
    }
}
