/*
 * Names the platforms a DeviceProfile can report; renaming a desktop member changes its
 * PlatformName text.
 */
namespace Zorva.Engine;

public enum DevicePlatform
{
    Windows,
    Mac,
    Linux,
    Android,
    IPhone,
}
