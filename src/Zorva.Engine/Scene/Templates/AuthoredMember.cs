using System.Linq.Expressions;
using System.Reflection;

namespace Zorva.Engine;

/// <summary>One authorable field or property of a component type, with compiled accessors.</summary>
internal sealed class AuthoredMember
{
    public AuthoredMember(MemberInfo member, Type type)
    {
        Member = member;
        Name = member.Name;
        Type = type;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var access = Expression.MakeMemberAccess(Expression.Convert(target, member.DeclaringType!), member);
        Get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        Set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(access, Expression.Convert(value, type)), target, value).Compile();
    }

    public MemberInfo Member { get; }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    /// <summary>Sets the member; never pass null for a value type.</summary>
    public Action<object, object?> Set { get; }
}
