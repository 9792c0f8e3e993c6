/*
 * Turns Lua functions into typed .NET delegates and returns the same delegate for the same
 * function while that delegate is alive. Get looks in this environment's map of weak references;
 * on a miss it wraps the function in a LuaFunction and passes it to a factory that Compile builds
 * per delegate type and the whole process shares. Prune has to be called repeatedly, since it only
 * scans the map on every 256th call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Binding;

/// <summary>
/// Delegates made from Lua functions, one per (function, delegate type) while the delegate lives,
/// so that removing a Lua function from an event removes the delegate that adding it made.
/// </summary>
internal sealed unsafe class DelegateCache(LuaEnvironment env)
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> map = [];
    private int ticks;

    public int Count => map.Count;

    public Delegate Get(IntPtr l, int idx, Type type)
    {
        // The key is the function's address inside Lua plus the type, so one function used as two
        // delegate types gets two entries.
        var key = ((IntPtr)lua_topointer(l, idx), type);
        if (map.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known))
        {
            return known;
        }

        var function = new LuaFunction(env, env.Handles.Reference(l, idx));
        var d = Factories.GetOrAdd(type, Compile)(function);
        // Set by index, not Add: the key may still be there with a collected delegate.
        map[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>Drops entries whose delegates were collected, every 256 ticks.</summary>
    public void Prune()
    {
        if (++ticks < 256)
        {
            return;
        }

        ticks = 0;
        List<(IntPtr, Type)>? dead = null;
        foreach (var (key, weak) in map)
        {
            if (!weak.TryGetTarget(out _))
            {
                (dead ??= []).Add(key);
            }
        }

        dead?.ForEach(k => map.Remove(k));
    }

    public void Clear() => map.Clear();

    private static Func<LuaFunction, Delegate> Compile(Type type)
    {
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type} is not a delegate type");
        var ps = invoke.GetParameters();
        // Arguments travel in an object array of boxed copies, so nothing could be written back to
        // a by-reference parameter.
        if (ps.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"delegate type {type} has by-reference parameters");
        }

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var ret = invoke.ReturnType;
        Expression body = Expression.Call(
            fn,
            typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke))!,
            Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object)))),
            Expression.Constant(ret, typeof(Type)));
        if (ret != typeof(void))
        {
            body = Expression.Convert(body, ret);
        }

        // The inner lambda closes over fn, so one compiled factory serves every Lua function of
        // this delegate type.
        var inner = Expression.Lambda(type, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
