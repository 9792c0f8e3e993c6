/*
 * Delivers calls by method name to components, either to those of one object or to a single
 * component. Both entry points check that the object is active, then take a receiver from a shared
 * cache keyed by runtime type and name. On a miss, reflection searches the type's hierarchy and
 * the result is compiled into delegates. The receiver picks the overload that suits the argument,
 * and an exception from the call is reported instead of reaching the sender.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zorva.Engine;

/// <summary>
/// Messages sent to components by method name. The method is looked up once per (type, name)
/// and called through a compiled delegate, so sending costs a dictionary lookup and a call.
/// </summary>
internal static class Messages
{
    /// <summary>
    /// A null value records that the type has no such method, so a failed search is not repeated
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), Receiver?> Receivers = new();

    public static void Send(SceneObject target, string methodName, object? argument, bool hasArgument)
    {
        if (!target.ActiveInHierarchy || string.IsNullOrEmpty(methodName))
        {
            return;
        }
        var components = target.Components;
        // Indexed, with the count read again each round, because a receiver may add or remove
        // components while the loop runs; an enumerator would throw.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var receiver = Receivers.GetOrAdd((component.GetType(), methodName), static key => Receiver.Find(key.Type, key.Name));
            if (receiver is null)
            {
                continue;
            }
            // The guard is per component, so one that throws does not keep the message from those
            // after it.
            try
            {
                receiver.Invoke(component, argument, hasArgument);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, component, methodName);
            }
            // The call may have deactivated or destroyed the object; its remaining components then
            // get nothing.
            if (!target.ActiveInHierarchy)
            {
                return;
            }
        }
    }

    /// <summary>Sends to one component only; a component without such a method is logged.</summary>
    public static void SendTo(Component target, string methodName, object? argument, bool hasArgument)
    {
        if (target.IsDestroyed || !target.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(methodName))
        {
            return;
        }
        var receiver = Receivers.GetOrAdd((target.GetType(), methodName), static key => Receiver.Find(key.Type, key.Name));
        if (receiver is null)
        {
            Logger.LogWarning("Message {0} to {1} on '{2}': it has no such method.", methodName, target.GetType().Name, target.Name);
            return;
        }
        try
        {
            receiver.Invoke(target, argument, hasArgument);
        }
        catch (Exception exception)
        {
            CallbackGuard.Report(exception, target, methodName);
        }
    }

    /// <summary>The methods of one name on one type: without a parameter, with one, or both.</summary>
    private sealed class Receiver
    {
        private readonly Action<object>? withoutArgument;
        private readonly Action<object, object?>? withArgument;
        /// <summary>
        /// Null exactly when there is no one-parameter method.
        /// </summary>
        private readonly Type? parameterType;
        private readonly object? parameterDefault;
        private readonly string name;

        private Receiver(string name, MethodInfo? none, MethodInfo? one)
        {
            this.name = name;
            if (none is not null)
            {
                var target = Expression.Parameter(typeof(object));
                // The cast to the declaring type lets one delegate shape serve every component
                // type; a return value is discarded.
                withoutArgument = Expression.Lambda<Action<object>>(
                    Expression.Call(Expression.Convert(target, none.DeclaringType!), none), target).Compile();
            }
            if (one is not null)
            {
                parameterType = one.GetParameters()[0].ParameterType;
                // Unboxing null to a plain value type would throw, so a null or missing argument
                // becomes the default, such as 0 for int.
                parameterDefault = parameterType.IsValueType ? Activator.CreateInstance(parameterType) : null;
                var target = Expression.Parameter(typeof(object));
                var value = Expression.Parameter(typeof(object));
                withArgument = Expression.Lambda<Action<object, object?>>(
                    Expression.Call(Expression.Convert(target, one.DeclaringType!), one, Expression.Convert(value, parameterType)),
                    target, value).Compile();
            }
        }

        public static Receiver? Find(Type type, string name)
        {
            MethodInfo? none = null;
            MethodInfo? one = null;
            // The most derived declaration wins; private methods of base types count too.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                // Reflection on a derived type omits private base methods, hence the
                // level-by-level search.
                foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.Name != name || method.IsGenericMethodDefinition)
                    {
                        continue;
                    }
                    var parameters = method.GetParameters();
                    if (parameters.Length == 0)
                    {
                        // The two slots fill independently, so a derived M() can pair with a base
                        // M(int).
                        none ??= method;
                    }
                    else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef)
                    {
                        one ??= method;
                    }
                }
            }
            return none is null && one is null ? null : new Receiver(name, none, one);
        }

        public void Invoke(Component component, object? argument, bool hasArgument)
        {
            // With only M(int), sending no argument calls M(0), and sending "x" logs the warning.
            // If M() exists too, both sends call M().
            if (withArgument is not null && (hasArgument ? Fits(argument) : withoutArgument is null))
            {
                withArgument(component, argument ?? parameterDefault);
            }
            else if (withoutArgument is not null)
            {
                withoutArgument(component);
            }
            else
            {
                // Reached only with a non-null argument that does not fit and no parameterless
                // method, so both null-forgiving marks hold.
                Logger.LogWarning("Message {0} to '{1}': an argument of type {2} does not fit {3}.",
                    name, component.Name, argument!.GetType().Name, parameterType!.Name);
            }
        }

        /// <summary>
        /// A type test without numeric conversion: a boxed int does not fit a float parameter.
        /// </summary>
        private bool Fits(object? argument) => argument is null || parameterType!.IsInstanceOfType(argument);
    }
}
