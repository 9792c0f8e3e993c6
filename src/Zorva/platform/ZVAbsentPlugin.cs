/*
 * Implements the plug-in interface with stateless members that do nothing or return a constant, so
 * calls may come in any order.
 */
namespace Zorva;

/// <summary>The platform without the native plug-in: every call gives the empty result.</summary>
public sealed class ZVAbsentPlugin : IZVPlatformPlugin
{
    public const string PluginName = "absent";

    public string Name => PluginName;

    /// <summary>
    /// Null is not kept by the `??=` in ZVAndroidFunc, so each access there asks again.
    /// </summary>
    public IZVActivity? CurrentActivity => null;

    public void Hello(string text)
    {
    }

    /// <summary>
    /// Returns normally, so the process goes on and callers run past it.
    /// </summary>
    public void Exit(int code)
    {
    }

    public ZVNotchProperty? GetNotchProperty() => null;

    public string? GetResString(string name) => null;

    public string? GetText(string path) => null;

    public byte[]? GetData(string path) => null;

    public void NotificationMessage(string title, string message, int delaySeconds, int repeatSeconds)
    {
    }

    public void ClearNotifications()
    {
    }

    public bool HasPermission(string permission) => false;

    public bool RequestPermission(string permission) => false;
}
