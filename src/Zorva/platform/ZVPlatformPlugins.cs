using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Chooses and holds the plug-in of this run. The host setting names it ("desktop" or
/// "absent"); the desktop plug-in is the default.
/// </summary>
public static class ZVPlatformPlugins
{
    /// <summary>The host setting (command line or settings file) that names the plug-in.</summary>
    public const string SettingKey = "plugin";

    private static IZVPlatformPlugin? current;

    /// <summary>The plug-in of this run, chosen at start; before that the desktop plug-in of the default application.</summary>
    public static IZVPlatformPlugin Current
    {
        get => current ??= ZVDesktopPlugin.ForApp(ZVApplication.App, Environment.Exit);
        [LuaHidden]
        set => current = value;
    }

    internal static void Reset() => current = null;

    /// <summary>The plug-in the setting names; an unknown name is logged and gets the default.</summary>
    public static IZVPlatformPlugin Create(string? setting, Func<IZVPlatformPlugin> desktop)
    {
        if (string.IsNullOrWhiteSpace(setting) || string.Equals(setting, ZVDesktopPlugin.PluginName, StringComparison.OrdinalIgnoreCase))
        {
            return desktop();
        }
        if (string.Equals(setting, ZVAbsentPlugin.PluginName, StringComparison.OrdinalIgnoreCase))
        {
            return new ZVAbsentPlugin();
        }
        Logger.LogWarning("unknown platform plug-in '{0}', using the desktop plug-in", setting);
        return desktop();
    }
}
