using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zorva.Engine.Animation;

/// <summary>
/// Delivers an animation event to every component of an object that has a method of the event's
/// function name. The method is looked up once per (type, name) and called through a compiled
/// delegate with the argument its parameter asks for, so firing allocates nothing.
/// </summary>
internal static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<object, AnimationEvent>?> Receivers = new();

    public static void Send(SceneObject target, AnimationEvent animationEvent)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!target.ActiveInHierarchy)
            {
                return;
            }
            var component = components[i];
            var receiver = Receivers.GetOrAdd((component.GetType(), animationEvent.FunctionName), static key => Find(key.Type, key.Name));
            if (receiver is null || component.IsDestroyed)
            {
                continue;
            }
            try
            {
                receiver(component, animationEvent);
            }
            catch (Exception exception)
            {
                CallbackGuard.Report(exception, component, animationEvent.FunctionName);
            }
        }
    }

    private static Action<object, AnimationEvent>? Find(Type type, string name)
    {
        // The most derived declaration wins; one parameter of a kind an event carries, or none.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                var target = Expression.Parameter(typeof(object));
                var e = Expression.Parameter(typeof(AnimationEvent));
                Expression? argument = parameters.Length switch
                {
                    0 => null,
                    1 when parameters[0].ParameterType == typeof(string) => Expression.Property(e, nameof(AnimationEvent.StringParameter)),
                    1 when parameters[0].ParameterType == typeof(float) => Expression.Property(e, nameof(AnimationEvent.FloatParameter)),
                    1 when parameters[0].ParameterType == typeof(int) => Expression.Property(e, nameof(AnimationEvent.IntParameter)),
                    1 when parameters[0].ParameterType == typeof(AnimationEvent) => e,
                    _ => Expression.Empty(),
                };
                if (argument is { Type: var at } && at == typeof(void))
                {
                    continue;
                }
                var instance = Expression.Convert(target, method.DeclaringType!);
                Expression call = argument is null ? Expression.Call(instance, method) : Expression.Call(instance, method, argument);
                return Expression.Lambda<Action<object, AnimationEvent>>(call, target, e).Compile();
            }
        }
        return null;
    }
}
