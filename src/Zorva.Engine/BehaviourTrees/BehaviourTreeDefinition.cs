/*
 * Turns behaviour tree JSON into a checked list of tasks and shared variables, or throws an error
 * that names the tree. Parse first reads the variables and an id-to-task map, then Walk follows
 * child ids from the root, puts the tasks in preorder and fills in each task's Depth and
 * ChildPositions. Type and shared-name checks come last, because the child count check reads the
 * ChildPositions that Walk wrote. Ids matter only during reading: the finished tree refers to
 * children by their index in Tasks.
 */
using System.Globalization;
using System.Text.Json;

namespace Zorva.Engine.BehaviourTrees;

/// <summary>
/// A tree asset read and checked: its shared variables and its tasks in preorder from the root.
/// The JSON is <c>{ "variables": [{ "name", "type", "value" }], "root": id, "tasks": [{ "id",
/// "type", "fields", "children": [ids] }] }</c>; a field value <c>{ "shared": name }</c> names a
/// variable of the tree, <c>{ "global": name }</c> one of all trees. The same check runs when
/// content is built and when a tree loads, so what builds also loads.
/// </summary>
public sealed class BehaviourTreeDefinition
{
    /// <summary>
    /// Comments and trailing commas are accepted here; under the default options either would be
    /// reported as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Private, and called by Parse only after the checks have passed, so holding an instance means
    /// the tree was accepted.
    /// </summary>
    private BehaviourTreeDefinition(string name, TaskDefinition[] tasks, VariableDefinition[] variables)
    {
        Name = name;
        Tasks = tasks;
        Variables = variables;
    }

    public string Name { get; }

    /// <summary>The tasks reachable from the root, root first, in preorder.</summary>
    public IReadOnlyList<TaskDefinition> Tasks { get; }

    /// <summary>
    /// Kept in declaration order with unique, non-empty names; empty when the JSON has no
    /// "variables".
    /// </summary>
    public IReadOnlyList<VariableDefinition> Variables { get; }

    /// <summary>
    /// Reads and checks a tree. Throws <see cref="InvalidDataException"/> whose message names the
    /// tree and, where one is at fault, the task: malformed JSON, an unknown task type, a field
    /// naming a missing shared variable, a child cycle, a task with two parents, a wrong number of
    /// children, and trees over the size or depth bounds.
    /// </summary>
    /// <param name="isKnownType">Whether a task type name can be built; the engine's own types are always known.</param>
    public static BehaviourTreeDefinition Parse(string json, string treeName, Func<string, bool>? isKnownType, EngineLimits? limits = null)
    {
        limits ??= EngineLimits.Default;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw Fail(treeName, null, $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
        // Elements cannot be read once their document is disposed, so values that outlive this
        // block are cloned while reading.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(treeName, null, "must be a JSON object");
            }
            var variables = ReadVariables(root, treeName);
            var (byId, order) = ReadTasks(root, treeName, limits);
            // Without a "root" the first task in file order is taken: tasks listed with ids 7, 3
            // give root 7. An empty list has no such task and fails.
            if (!root.TryGetProperty("root", out var rootElement) || !rootElement.TryGetInt32(out var rootId))
            {
                rootId = order.Count > 0 ? order[0] : throw Fail(treeName, null, "has no tasks");
            }
            if (!byId.ContainsKey(rootId))
            {
                throw Fail(treeName, null, $"its root #{rootId.ToString(CultureInfo.InvariantCulture)} is not a task of the tree");
            }
            // Must run before the loop below, since CheckType counts the ChildPositions filled in
            // here.
            var tasks = Walk(byId, rootId, treeName, limits);
            foreach (var task in tasks)
            {
                CheckType(task, treeName, isKnownType);
                CheckSharedNames(task, variables, treeName);
            }
            return new BehaviourTreeDefinition(treeName, tasks, variables);
        }
    }

    private static VariableDefinition[] ReadVariables(JsonElement root, string treeName)
    {
        if (!root.TryGetProperty("variables", out var list))
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Fail(treeName, null, "\"variables\" must be an array");
        }
        var result = new List<VariableDefinition>();
        foreach (var v in list.EnumerateArray())
        {
            // A non-object entry or a non-string name becomes an empty name and fails below. Past
            // that check v is known to be an object, which the "value" lookup relies on.
            var name = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var kind = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("type", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (name.Length == 0)
            {
                throw Fail(treeName, null, "a shared variable has no name");
            }
            // The created variable is thrown away; the call only tests whether the kind is known.
            if (SharedVariable.Create(kind) is null)
            {
                throw Fail(treeName, null, $"shared variable '{name}' has unknown type '{kind}' (float, int, bool, string, vector or object)");
            }
            // Names compare exactly, so "Speed" and "speed" are two variables.
            if (result.Exists(r => r.Name == name))
            {
                throw Fail(treeName, null, $"shared variable '{name}' is declared twice");
            }
            // An absent value stays null, while a written JSON null becomes an element of kind
            // Null, so the two remain distinguishable.
            JsonElement? value = v.TryGetProperty("value", out var val) ? val.Clone() : null;
            result.Add(new VariableDefinition(name, kind, value));
        }
        return [.. result];
    }

    /// <summary>
    /// Child ids are stored unresolved because a task may name one listed after it. Order keeps the
    /// file order, which supplies the default root.
    /// </summary>
    private static (Dictionary<int, (TaskDefinition Task, int[] ChildIds)> ById, List<int> Order) ReadTasks(JsonElement root, string treeName, EngineLimits limits)
    {
        if (!root.TryGetProperty("tasks", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw Fail(treeName, null, "needs a \"tasks\" array");
        }
        // Checked before any task is read, so an oversized list costs no further work. Exactly the
        // limit is allowed.
        if (list.GetArrayLength() > limits.MaxBehaviourTreeTasks)
        {
            throw Fail(treeName, null, $"has {list.GetArrayLength()} tasks, over MaxBehaviourTreeTasks ({limits.MaxBehaviourTreeTasks})");
        }
        var byId = new Dictionary<int, (TaskDefinition, int[])>();
        var order = new List<int>();
        var position = 0;
        foreach (var t in list.EnumerateArray())
        {
            // Counts from one, to identify an entry that has no id to be named by.
            position++;
            if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("id", out var idElement) || !idElement.TryGetInt32(out var id))
            {
                throw Fail(treeName, null, $"task {position} of the list has no integer \"id\"");
            }
            var type = t.TryGetProperty("type", out var typeElement) && typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString()! : "";
            // Absent fields give a default element of kind Undefined, which the check below
            // accepts; a written null has kind Null and is rejected.
            var fields = t.TryGetProperty("fields", out var f) ? f.Clone() : default;
            // Built before its parts are checked so that the errors below can carry the task's
            // label.
            var task = new TaskDefinition(id, type, fields);
            if (type.Length == 0)
            {
                throw Fail(treeName, task, "has no \"type\"");
            }
            if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
            {
                throw Fail(treeName, task, "\"fields\" must be an object");
            }
            var children = new List<int>();
            if (t.TryGetProperty("children", out var c))
            {
                if (c.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(treeName, task, "\"children\" must be an array of task ids");
                }
                foreach (var child in c.EnumerateArray())
                {
                    children.Add(child.TryGetInt32(out var childId) ? childId : throw Fail(treeName, task, "\"children\" must be an array of task ids"));
                }
            }
            if (!byId.TryAdd(id, (task, children.ToArray())))
            {
                throw Fail(treeName, task, "has the id of another task");
            }
            order.Add(id);
        }
        return (byId, order);
    }

    /// <summary>Preorder from the root with an explicit stack, so a deep tree cannot overflow the call stack.</summary>
    private static TaskDefinition[] Walk(Dictionary<int, (TaskDefinition Task, int[] ChildIds)> byId, int rootId, string treeName, EngineLimits limits)
    {
        var result = new List<TaskDefinition>();
        // Maps a task id to its index in result; having an entry also means the task was already
        // entered.
        var positionOf = new Dictionary<int, int>();
        // Holds the tasks whose children are still being visited, that is, the current task and
        // its ancestors.
        var onPath = new HashSet<int>();
        // Each frame: task id and the next child to visit.
        var stack = new Stack<(int Id, int Next)>();
        Enter(rootId, 0);
        while (stack.Count > 0)
        {
            // For root 1 with children 2 and 3, frame (1, 0) enters 2 at index 1, (1, 1) enters 3
            // at index 2, and (1, 2) finds no more children and sets ChildPositions to [1, 2].
            var (id, next) = stack.Pop();
            var (task, childIds) = byId[id];
            if (next >= childIds.Length)
            {
                onPath.Remove(id);
                // Every child has been entered by now, so each lookup finds its index.
                task.ChildPositions = childIds.Select(c => positionOf[c]).ToArray();
                continue;
            }
            // The parent goes back before the child is pushed above it, so the child's whole
            // subtree finishes before the next sibling starts.
            stack.Push((id, next + 1));
            var childId = childIds[next];
            if (!byId.TryGetValue(childId, out var child))
            {
                throw Fail(treeName, task, $"names child #{childId.ToString(CultureInfo.InvariantCulture)}, which is not a task of the tree");
            }
            // Tested before the two-parent check because an ancestor also has an entry in
            // positionOf and would otherwise be reported as having two parents.
            if (onPath.Contains(childId))
            {
                throw Fail(treeName, task, $"makes a child cycle through {child.Task.Label}");
            }
            // Also catches one parent listing the same child twice.
            if (positionOf.ContainsKey(childId))
            {
                throw Fail(treeName, child.Task, "is a child of more than one task");
            }
            // The stack now holds exactly the child's ancestors, so its count is the child's
            // depth: 1 for a child of the root.
            Enter(childId, stack.Count);
        }
        // Each task is entered at most once, so a smaller count means some listed task was never
        // reached.
        if (result.Count != byId.Count)
        {
            var stray = byId.Values.First(v => !positionOf.ContainsKey(v.Task.Id)).Task;
            throw Fail(treeName, stray, "is not reachable from the root");
        }
        return [.. result];

        void Enter(int id, int depth)
        {
            var task = byId[id].Task;
            // The root has depth 0, so a limit of 3 allows depths 0, 1 and 2.
            if (depth >= limits.MaxBehaviourTreeDepth)
            {
                throw Fail(treeName, task, $"is deeper than MaxBehaviourTreeDepth ({limits.MaxBehaviourTreeDepth})");
            }
            task.Depth = depth;
            positionOf[id] = result.Count;
            result.Add(task);
            onPath.Add(id);
            stack.Push((id, 0));
        }
    }

    private static void CheckType(TaskDefinition task, string treeName, Func<string, bool>? isKnownType)
    {
        var type = TaskTypes.Find(task.TypeName);
        if (type is null && !(isKnownType?.Invoke(task.TypeName) ?? false))
        {
            throw Fail(treeName, task, $"has unknown task type '{task.TypeName}'");
        }
        // A type known only to the caller's predicate has no class to inspect here, so its child
        // count goes unchecked.
        if (type is null)
        {
            return;
        }
        var children = task.ChildPositions.Length;
        if (!typeof(ParentTask).IsAssignableFrom(type))
        {
            if (children > 0)
            {
                throw Fail(treeName, task, "is not a parent task but has children");
            }
            return;
        }
        // The child limits are virtual instance properties, so an instance is needed to read them;
        // it is not kept.
        var probe = (ParentTask)TaskTypes.Create(task.TypeName)!;
        if (children < probe.MinChildren || children > probe.MaxChildren)
        {
            throw Fail(treeName, task, probe.MaxChildren == 1 ? "needs exactly one child" : $"needs at least {probe.MinChildren} child");
        }
    }

    /// <summary>Every <c>{"shared": name}</c> in the fields, at any depth, must name a declared variable.</summary>
    private static void CheckSharedNames(TaskDefinition task, VariableDefinition[] variables, string treeName)
    {
        if (task.Fields.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        // Entries pop in reverse, so when several fields name missing variables the last one is
        // reported. Global names are not checked, as GlobalVariables creates them on demand.
        var pending = new Stack<(JsonElement Value, string Path)>();
        foreach (var p in task.Fields.EnumerateObject())
        {
            pending.Push((p.Value, p.Name));
        }
        while (pending.Count > 0)
        {
            var (value, path) = pending.Pop();
            if (value.ValueKind == JsonValueKind.Object)
            {
                if (TryGetSharedName(value, out var name) && !Array.Exists(variables, v => v.Name == name))
                {
                    throw Fail(treeName, task, $"field {path} names missing shared variable '{name}'");
                }
                // Members are searched even when the object is itself a shared reference.
                foreach (var p in value.EnumerateObject())
                {
                    pending.Push((p.Value, path + "." + p.Name));
                }
            }
            else if (value.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    // Builds paths such as points[0].target for the error text.
                    pending.Push((item, string.Concat(path, "[", (i++).ToString(CultureInfo.InvariantCulture), "]")));
                }
            }
        }
    }

    /// <summary>
    /// Only a string counts: { "shared": 3 } gives false and an empty name, and is treated as an
    /// ordinary object.
    /// </summary>
    internal static bool TryGetSharedName(JsonElement value, out string name)
    {
        name = "";
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("shared", out var n) && n.ValueKind == JsonValueKind.String)
        {
            name = n.GetString()!;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    internal static InvalidDataException Fail(string treeName, TaskDefinition? task, string message) =>
        new(task is null ? $"tree '{treeName}': {message}" : $"tree '{treeName}': task {task.Label} {message}");
}
