using System.Globalization;
using Zorva.Engine;

namespace Zorva.Player;

/// <summary>Reads the Player's command line; every problem comes back as one message for the usage line.</summary>
public static class PlayerOptionParser
{
    public const string Usage =
        "usage: Zorva.Player [--scene NAME] [--profile desktop|android] [--data FOLDER] " +
        "[--plugin desktop|absent] [--checksum-start N] [--checksum-mask N] [--limit NAME=VALUE]... " +
        "[--headless --frames N | [--frames N] [--screenshot PATH.png]]";

    public static bool TryParse(IReadOnlyList<string> args, out PlayerOptions options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new PlayerOptions();
        problem = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    continue;
                case "--scene" or "--profile" or "--frames" or "--screenshot" or "--data"
                    or "--plugin" or "--checksum-start" or "--checksum-mask" or "--limit":
                    break;
                default:
                    problem = name.StartsWith("--", StringComparison.Ordinal) ? $"unknown option {name}" : $"unexpected argument {name}";
                    return false;
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                problem = $"{name} needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--profile":
                    if (DeviceProfile.FromName(value) is not { } profile)
                    {
                        problem = $"unknown device profile {value} (desktop or android)";
                        return false;
                    }
                    options = options with { Profile = profile };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        problem = $"--frames needs a whole number of at least 1, not {value}";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        problem = $"--screenshot needs a .png path, not {value}";
                        return false;
                    }
                    options = options with { ScreenshotPath = value };
                    break;
                case "--data":
                    options = options with { DataFolder = value };
                    break;
                case "--plugin":
                    if (value is not ("desktop" or "absent"))
                    {
                        problem = $"unknown plug-in {value} (desktop or absent)";
                        return false;
                    }
                    options = options with { Plugin = value };
                    break;
                case "--limit":
                    var engineLimits = options.EngineLimits;
                    var frameworkLimits = options.FrameworkLimits;
                    if (!LimitSettings.TryApply(value, ref engineLimits, ref frameworkLimits, out problem))
                    {
                        return false;
                    }
                    options = options with { EngineLimits = engineLimits, FrameworkLimits = frameworkLimits };
                    break;
                case "--checksum-start" or "--checksum-mask":
                    if (!TryParseUInt16(value, out var number))
                    {
                        problem = $"{name} needs a number from 0 to 65535 (decimal or 0x hex), not {value}";
                        return false;
                    }
                    options = options with
                    {
                        Checksum = name == "--checksum-start"
                            ? options.Checksum with { Start = number }
                            : options.Checksum with { Mask = number },
                    };
                    break;
            }
        }
        if (options.Headless && options.Frames is null)
        {
            problem = "--headless needs --frames N";
            return false;
        }
        if (options.ScreenshotPath is not null && options.Headless)
        {
            problem = "--screenshot needs a window; it cannot be combined with --headless";
            return false;
        }
        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            problem = "--screenshot needs --frames N";
            return false;
        }
        return true;
    }

    private static bool TryParseUInt16(string text, out ushort value) =>
        text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ushort.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
            : ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
