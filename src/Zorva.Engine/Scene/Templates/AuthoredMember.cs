using System.Linq.Expressions;
using System.Reflection;

namespace Zorva.Engine;

/// <summary>
/// One authorable field or property of a component type, with accessors compiled on first use:
/// a type has many members, and a scene sets few of them.
/// </summary>
internal sealed class AuthoredMember
{
    private Func<object, object?>? get;
    private Action<object, object?>? set;

    public AuthoredMember(MemberInfo member, Type type)
    {
        Member = member;
        Name = member.Name;
        Type = type;
    }

    public MemberInfo Member { get; }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get => get ??= CompileGet();

    /// <summary>Sets the member; never pass null for a value type.</summary>
    public Action<object, object?> Set => set ??= CompileSet();

    private Func<object, object?> CompileGet()
    {
        var target = Expression.Parameter(typeof(object));
        var access = Expression.MakeMemberAccess(Expression.Convert(target, Member.DeclaringType!), Member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private Action<object, object?> CompileSet()
    {
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var access = Expression.MakeMemberAccess(Expression.Convert(target, Member.DeclaringType!), Member);
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, Type)), target, value).Compile();
    }
}
