/*
 * Carries the notch values given at construction, unchanged, to ZVPhoneUtil, which answers scripts
 * from them.
 */
namespace Zorva;

/// <summary>The plug-in's answer to "GetNotchProperty": the device's display cut-out.</summary>
public sealed class ZVNotchProperty(string manufacturer, bool notchEnable, int notchWidth, int notchHeight)
{
    public string GetManufacturer() => manufacturer;

    public bool IsNotchEnable() => notchEnable;

    public int GetNotchWidth() => notchWidth;

    public int GetNotchHeight() => notchHeight;

    /// <summary>
    /// Doubled braces print as single ones; ZVPhoneUtil logs this text whenever it fetches a new
    /// object.
    /// </summary>
    public override string ToString() =>
        $"NotchProperty{{manufacturer={manufacturer}, notchEnable={notchEnable}, notchWidth={notchWidth}, notchHeight={notchHeight}}}";
}
