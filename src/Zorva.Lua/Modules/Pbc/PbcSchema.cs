/*
 * Register merges a new descriptor set with the files already held, sorts them so imports come
 * first, builds all descriptors again and then refills the lookup tables. Find and DeclaredDefault
 * only read those tables. Everything that can reject a set runs before the first table is cleared,
 * so a refused set leaves the earlier registrations usable.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Zorva.Lua.Modules.Pbc;

/// <summary>
/// The message types one environment registered: every file of every descriptor set handed to
/// <c>register</c>, rebuilt together so that later sets may import earlier ones.
/// </summary>
internal sealed class PbcSchema
{
    /// <summary>
    /// The unbuilt files are kept because each Register builds the whole collection again.
    /// </summary>
    private readonly Dictionary<string, FileDescriptorProto> files = [];
    private readonly Dictionary<string, MessageDescriptor> messages = [];
    /// <summary>
    /// Keyed by full message name without a leading dot, the form FullName has, and by field
    /// number.
    /// </summary>
    private readonly Dictionary<(string Message, int Field), string> declaredDefaults = [];

    /// <summary>Per message, the metatable that supplies defaults to decoded tables.</summary>
    public Dictionary<string, LuaTable> Metatables { get; } = [];

    public void Register(ReadOnlySpan<byte> descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        if (set.File.Count == 0)
        {
            throw new PbcException("the descriptor set has no files");
        }

        // Merging happens in a copy so that a failure below leaves the held files untouched. A
        // file with a name already registered replaces the earlier one.
        var merged = new Dictionary<string, FileDescriptorProto>(files);
        foreach (var f in set.File)
        {
            merged[f.Name] = f;
        }

        var ordered = DependencyOrder(merged);
        // The builder needs each file after its dependencies, hence the sorted list.
        var built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));

        files.Clear();
        foreach (var (name, f) in merged)
        {
            files[name] = f;
        }

        messages.Clear();
        declaredDefaults.Clear();
        // These metatables may hold defaults from the previous descriptors, so they are released
        // and dropped rather than carried over.
        foreach (var mt in Metatables.Values)
        {
            mt.Dispose();
        }

        Metatables.Clear();
        foreach (var file in built)
        {
            foreach (var m in file.MessageTypes)
            {
                AddMessage(m);
            }
        }

        foreach (var f in ordered)
        {
            foreach (var m in f.MessageType)
            {
                // The name is put together by hand to match FullName: package game, message Login
                // and nested Item give game.Login.Item. A mismatch would make DeclaredDefault miss
                // without an error.
                CollectDefaults(string.IsNullOrEmpty(f.Package) ? m.Name : f.Package + "." + m.Name, m);
            }
        }
    }

    /// <summary>
    /// One leading dot is accepted, so .game.Login and game.Login find the same message.
    /// </summary>
    public MessageDescriptor? Find(string name) =>
        messages.TryGetValue(name.StartsWith('.') ? name[1..] : name, out var m) ? m : null;

    /// <summary>The default a proto2 field declares, as written in the .proto file.</summary>
    public string? DeclaredDefault(FieldDescriptor field) =>
        declaredDefaults.TryGetValue((field.ContainingType.FullName, field.FieldNumber), out var d) ? d : null;

    private void AddMessage(MessageDescriptor m)
    {
        messages[m.FullName] = m;
        foreach (var nested in m.NestedTypes)
        {
            AddMessage(nested);
        }
    }

    private void CollectDefaults(string fullName, DescriptorProto m)
    {
        foreach (var f in m.Field)
        {
            // Presence is tested, not content, so a default declared as an empty string is
            // recorded too.
            if (f.HasDefaultValue)
            {
                declaredDefaults[(fullName, f.Number)] = f.DefaultValue;
            }
        }

        foreach (var nested in m.NestedType)
        {
            CollectDefaults(fullName + "." + nested.Name, nested);
        }
    }

    /// <summary>Every file after the files it imports. Walked with a stack of our own, so a
    /// chain of imports of any length cannot overflow the thread's stack.</summary>
    private static List<FileDescriptorProto> DependencyOrder(Dictionary<string, FileDescriptorProto> all)
    {
        var ordered = new List<FileDescriptorProto>();
        // No entry means not seen, false means still waiting on its imports, true means already in
        // the ordered list.
        var done = new Dictionary<string, bool>();
        var pending = new Stack<(FileDescriptorProto File, int Next)>();
        foreach (var root in all.Values)
        {
            if (done.ContainsKey(root.Name))
            {
                continue;
            }

            done[root.Name] = false;
            pending.Push((root, 0));
            while (pending.Count > 0)
            {
                var (f, next) = pending.Pop();
                if (next == f.Dependency.Count)
                {
                    done[f.Name] = true;
                    ordered.Add(f);
                    continue;
                }

                // The file goes back with its next import index and resumes once the import pushed
                // above it is finished. If a imports b, the stack holds (a, 1) under (b, 0), so b
                // is listed before a.
                pending.Push((f, next + 1));
                var dep = f.Dependency[next];
                if (!all.TryGetValue(dep, out var d))
                {
                    throw new PbcException($"{f.Name} imports {dep}, which was not registered");
                }

                if (done.TryGetValue(dep, out var finished))
                {
                    // An unfinished import is still on the stack below, so it depends on the
                    // current file, or is that file itself.
                    if (!finished)
                    {
                        throw new PbcException("import cycle at " + dep);
                    }

                    continue;
                }

                done[dep] = false;
                pending.Push((d, 0));
            }
        }

        return ordered;
    }
}
