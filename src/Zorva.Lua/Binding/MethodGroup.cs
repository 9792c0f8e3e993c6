/*
 * Registers each set of overloads under a number and, when Lua calls that number, picks the
 * overload to run. Create adds a group to a process-wide array under a lock, and Get reads the
 * array without one. Invoke skips scoring for a single overload; otherwise it runs the cheapest
 * one that fits, and NoMatch words the error when none does.
 */
using System.Text;
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Binding;

/// <summary>
/// The overloads behind one name that Lua calls as one function. Groups are process-wide and
/// found by id from the closure's upvalue, so every environment shares the compiled code.
/// </summary>
internal sealed class MethodGroup
{
    private static readonly object Lock = new();
    private static MethodGroup[] all = new MethodGroup[256];
    private static int count;

    private MethodGroup(string name, Overload[] overloads)
    {
        Name = name;
        Overloads = overloads;
    }

    public string Name { get; }

    public Overload[] Overloads { get; }

    public int Id { get; private set; }

    public static MethodGroup Create(string name, Overload[] overloads)
    {
        var g = new MethodGroup(name, overloads);
        lock (Lock)
        {
            if (count == all.Length)
            {
                var grown = new MethodGroup[all.Length * 2];
                Array.Copy(all, grown, count);
                // The larger array is published only once filled, so a reader without the lock
                // sees the old or the new one, and both hold every earlier id.
                Volatile.Write(ref all, grown);
            }

            // Ids are array positions; groups are never removed, so an id stays valid for the life
            // of the process.
            g.Id = count;
            all[count++] = g;
        }

        return g;
    }

    /// <summary>The Lua wrapper's arity code (arguments * 2 + results) when every overload takes
    /// the same fixed number of arguments and returns the same zero or one value; else -1.</summary>
    public int ArityCode
    {
        get
        {
            // FixedArity includes self: an instance method with two parameters and a result gives
            // 3 * 2 + 1 = 7. Optional or params arguments make it -1.
            var n = Overloads[0].FixedArity;
            var results = Overloads[0].Results;
            if (n < 0 || n > 8 || results > 1 || Overloads.Any(o => o.FixedArity != n || o.Results != results))
            {
                return -1;
            }

            return (n * 2) + results;
        }
    }

    public static MethodGroup Get(int id) => Volatile.Read(ref all)[id];

    public int Invoke(LuaEnvironment env, IntPtr l)
    {
        var top = lua_gettop(l);
        if (Overloads.Length == 1)
        {
            // With one candidate only the count is checked here; argument types are left to the
            // invoker's readers.
            var only = Overloads[0];
            var argc = top - only.ArgBase + 1;
            if (only.SelfType is null ? !only.Accepts(argc) : argc < 0 || !only.Accepts(argc))
            {
                throw new ArgumentException(NoMatch(env, l, top));
            }

            return only.Invoker(env, l, only.ArgBase, argc);
        }

        Overload? best = null;
        var bestCost = int.MaxValue;
        foreach (var o in Overloads)
        {
            var argc = top - o.ArgBase + 1;
            // An instance member called with an empty stack gives 0 - 2 + 1 = -1.
            if (argc < 0 || !o.Accepts(argc))
            {
                continue;
            }

            var c = o.Score(env, l, argc);
            // The strict comparison keeps the first declared overload on a tie.
            if (c >= 0 && c < bestCost)
            {
                best = o;
                bestCost = c;
            }
        }

        if (best is null)
        {
            throw new ArgumentException(NoMatch(env, l, top));
        }

        return best.Invoker(env, l, best.ArgBase, top - best.ArgBase + 1);
    }

    private string NoMatch(LuaEnvironment env, IntPtr l, int top)
    {
        var sb = new StringBuilder();
        // When every overload needs self and argument 1 suits none of them, the likely cause is
        // '.' written for ':', so the message says that instead of listing candidates.
        if (Overloads.All(o => o.SelfType is not null) && !Overloads.Any(o => o.SelfType!.IsInstanceOfType(LuaMarshal.ReadUserdata(env, l, 1))))
        {
            return $"'{Name}' needs an object of {Overloads[0].SelfType!.FullName} as self (call methods with ':')";
        }

        sb.Append("no overload of '").Append(Name).Append("' takes (");
        for (var i = 1; i <= top; i++)
        {
            sb.Append(i > 1 ? ", " : string.Empty).Append(LuaMarshal.TypeName(l, i));
        }

        sb.Append("); candidates: ");
        sb.AppendJoin("; ", Overloads.Select(o => o.Description));
        return sb.ToString();
    }
}
