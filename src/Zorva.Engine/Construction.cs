using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Zorva.Engine;

/// <summary>Makes objects of types known only at run time.</summary>
internal static class Construction
{
    /// <summary>
    /// A new <paramref name="type"/> through its public parameterless constructor. The runtime
    /// caches the constructor per type: as fast as a compiled one, with nothing to compile while
    /// the first scene loads. The constructor's own exception is rethrown as it was.
    /// </summary>
    public static T New<T>(Type type) where T : class
    {
        try
        {
            return (T)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
