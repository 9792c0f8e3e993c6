using System.Reflection;

namespace Zorva.Lua.Binding;

/// <summary>One callable form of a member: the Lua arguments it takes and its compiled invoker,
/// built on first call and kept for the life of the process.</summary>
internal sealed class Overload
{
    private readonly Func<LuaInvoker> compile;
    private readonly Func<LuaInvoker?>? first;
    private readonly MethodBase? member;
    private LuaInvoker? invoker;
    private string? description;

    public Overload(string? description, ParamSlot[] parameters, int required, ParamSlot? paramsElement, Type? selfType, int results, Func<LuaInvoker> compile, Type[]? signature = null, Func<LuaInvoker?>? first = null, MethodBase? member = null)
    {
        Signature = signature ?? [.. parameters.Select(p => p.Type)];
        Results = results;
        this.description = description;
        this.member = member;
        Parameters = parameters;
        Required = required;
        ParamsElement = paramsElement;
        SelfType = selfType;
        this.compile = compile;
        this.first = first;
    }

    /// <summary>The member as error messages show it; a method's signature is written out only when one needs it.</summary>
    public string Description => description ??= member?.ToString() ?? member?.Name ?? string.Empty;

    /// <summary>The types of the parameters that take Lua arguments, in order (out parameters
    /// left out, a params array as its array type): what a script names to pick this overload.</summary>
    public Type[] Signature { get; }

    /// <summary>Parameters that take Lua arguments, params array excluded.</summary>
    public ParamSlot[] Parameters { get; }

    public int Required { get; }

    public ParamSlot? ParamsElement { get; }

    /// <summary>The declaring type of an instance member; the target is Lua argument 1.</summary>
    public Type? SelfType { get; }

    public int ArgBase => SelfType is null ? 1 : 2;

    /// <summary>How many values a call pushes.</summary>
    public int Results { get; }

    /// <summary>Lua arguments taken, self included, when the count is fixed; else -1.</summary>
    public int FixedArity => ParamsElement is null && Required == Parameters.Length ? ArgBase - 1 + Parameters.Length : -1;

    /// <summary>The invoker; a member with a form for its first call is compiled at its second.</summary>
    public LuaInvoker Invoker => invoker ??= first?.Invoke() is { } once ? FirstCall(once) : compile();

    /// <summary>Runs the first call through <paramref name="once"/>; a second call compiles the invoker for good.</summary>
    private LuaInvoker FirstCall(LuaInvoker once)
    {
        var used = false;
        return (env, l, b, n) =>
        {
            if (!used)
            {
                used = true;
                return once(env, l, b, n);
            }

            var compiled = compile();
            invoker = compiled;
            return compiled(env, l, b, n);
        };
    }

    public bool Accepts(int argc) => argc >= Required && (ParamsElement is not null || argc <= Parameters.Length);

    public int Score(LuaEnvironment env, IntPtr l, int argc)
    {
        var total = 0;
        if (SelfType is not null)
        {
            var self = Interop.LuaMarshal.ReadUserdata(env, l, 1);
            if (self is null || !SelfType.IsInstanceOfType(self))
            {
                return OverloadCost.Impossible;
            }
        }

        var fixedCount = Math.Min(argc, Parameters.Length);
        for (var i = 0; i < fixedCount; i++)
        {
            var c = OverloadCost.Of(Parameters[i], env, l, ArgBase + i);
            if (c < 0)
            {
                return c;
            }

            total += c;
        }

        for (var i = Parameters.Length; i < argc; i++)
        {
            var c = OverloadCost.Of(ParamsElement!, env, l, ArgBase + i);
            if (c < 0)
            {
                return c;
            }

            total += c + 1;
        }

        return total;
    }
}
