using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The desktop's stand-in for the current activity: it has exactly the methods the host
/// registers, so a script calling any other gets the same failure as on a device.
/// </summary>
public sealed class ZVDesktopActivity : IZVActivity
{
    private readonly Dictionary<string, Func<string, object?>> methods = new(StringComparer.Ordinal);

    [LuaHidden]
    public void Register(string methodName, Func<string, object?> method) => methods[methodName] = method;

    public object? Call(string methodName, string argument) =>
        methods.TryGetValue(methodName ?? string.Empty, out var method)
            ? method(argument)
            : throw new MissingMethodException("ZVDesktopActivity", methodName);
}
