namespace Zorva;

/// <summary>
/// Device questions for scripts: model, maker and the display notch (from the plug-in's notch
/// object), and the two screen offsets scripts set for the tall-screen layout. These calls are
/// not wrapped: without the plug-in they fail with the native error.
/// </summary>
public static class ZVPhoneUtil
{
    private static ZVNotchProperty? _notchProperty;
    private static IZVPlatformPlugin? notchSource;

    public static float topOffset;
    public static float bottomOffset;

    /// <summary>The plug-in's "GetNotchProperty" answer, fetched (and its text logged) once per plug-in.</summary>
    public static ZVNotchProperty NotchProperty
    {
        get
        {
            var plugin = ZVAndroidFunc.ZVPlugin;
            if (_notchProperty is null || !ReferenceEquals(notchSource, plugin))
            {
                _notchProperty = plugin.GetNotchProperty()
                    ?? throw new InvalidOperationException("GetNotchProperty: the platform plug-in gave no notch object");
                notchSource = plugin;
                Logger.Log(_notchProperty.ToString());
            }
            return _notchProperty;
        }
    }

    public static string DeviceModel() => ZVApplication.App.Profile.Model;

    public static string Manufacturer() => NotchProperty.GetManufacturer();

    public static int GetNotchScreenType() => NotchProperty.IsNotchEnable() ? 1 : 0;

    public static int NotchWidth() => NotchProperty.GetNotchWidth();

    public static int NotchHeight() => NotchProperty.GetNotchHeight();

    public static float TopOffset
    {
        get => topOffset;
        set => topOffset = value;
    }

    public static float BottomOffset
    {
        get => bottomOffset;
        set => bottomOffset = value;
    }

    internal static void Reset()
    {
        _notchProperty = null;
        notchSource = null;
        topOffset = 0;
        bottomOffset = 0;
    }
}
