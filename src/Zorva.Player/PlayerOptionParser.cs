/*
 * Turns the argument list into a PlayerOptions record in one pass, stopping at the first problem.
 * TryParse replaces the record with a changed copy for each option, and hands --limit values to
 * LimitSettings. Rules that depend on several options wait until the pass is over, when Conflict
 * checks the combination and the frame count; the order of the arguments therefore does not matter
 * to them. An empty problem text is what marks success.
 */
using System.Globalization;
using Zorva.Engine;

namespace Zorva.Player;

/// <summary>
/// Reads the Player's command line for every mode (window, headless, script runner); every
/// problem comes back as one message, printed with the usage line.
/// </summary>
public static class PlayerOptionParser
{
    /// <summary>
    /// Also the first line of Help. A new option needs an entry here, one in Help's list and a case
    /// in TryParse.
    /// </summary>
    public const string Usage =
        "usage: Zorva.Player [--scene NAME] [--profile desktop|android|android-tall|tablet] [--data FOLDER] " +
        "[--plugin desktop|absent] [--crash-server URL] [--server URL] [--checksum-start N] [--checksum-mask N] [--limit NAME=VALUE]... [--fail-on-error] " +
        "[--headless --frames N | [--frames N] [--screenshot PATH.png] | --headless --lua FILE [--frames N] | [--headless] --tour FOLDER] [--help]";

    /// <summary>What --help prints: the usage line, then every option.</summary>
    public static string Help => string.Join(Environment.NewLine,
    [
        Usage,
        string.Empty,
        "Runs the game from the content build of a data folder, in a window (the default) or headless.",
        string.Empty,
        "  --scene NAME            start with this built-in scene (default: LaunchScene, else the first built one)",
        "  --profile NAME          device the game sees: desktop (540 x 960), android (1080 x 2340, notch, device paths),",
        "                          android-tall (1080 x 2400, punch hole and gesture bar) or tablet (1536 x 2048, 4:3)",
        "  --data FOLDER           the project's data folder: the content (Lua, ZVAssets, ...) with its build in",
        "                          StreamingAssets/android (default: the repository's game/Assets)",
        "  --plugin NAME           platform plug-in: desktop (default) or absent",
        "  --crash-server URL      where crash reports of earlier runs are sent at start (the dev server's http://HOST:PORT/crash)",
        "  --server URL            the game server's HTTP address for the login (default: a dev server started",
        "                          on loopback for the run and stopped with it)",
        "  --checksum-start N      start of the game frames' header checksum (decimal or 0x hex; must match the server)",
        "  --checksum-mask N       mask of the game frames' header checksum (decimal or 0x hex; must match the server)",
        "  --limit NAME=VALUE      set an engine or framework limit (repeatable; see the README's Limits)",
        "  --fail-on-error         exit with 1 when any error was logged, even if the run ended well",
        "  --headless              run without a window, with a fixed frame time; needs --frames N or --lua FILE",
        "  --frames N              frames to run before quitting (with --lua: at most N frames, default 600)",
        "  --screenshot PATH.png   save the last frame as a PNG (needs a window and --frames N)",
        "  --lua FILE              with --headless: run FILE in the framework's Lua environment after start-up;",
        "                          it ends when the script calls quit(code) or the frames are done",
        "  --tour FOLDER           play through the game with the scripted input of its tour (Lua/Tour/tour.lua) and",
        "                          save each screen as FOLDER/NN-name.png (with --headless: the render list as NN-name.txt);",
        "                          fails naming the first step that did not reach its screen",
        "  -h, --help              print this help and exit",
        string.Empty,
        "Quit by closing the window, by the game's own exit, at the end of --frames, or with Ctrl+C / SIGTERM.",
        "Exit codes: 0 done, 1 failed (start-up, script error, or an error logged with --fail-on-error),",
        "2 bad command line, 130 / 143 ended by SIGINT / SIGTERM.",
        "Logs: the console, and one file per run in the writeable folder's log/ (desktop: FOLDER/../files/log).",
    ]);

    /// <summary>
    /// When this returns false, options holds only what was read before the problem, so callers
    /// should use it only on true. A repeated option replaces its earlier value, except that
    /// --limit settings add up.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayerOptions options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new PlayerOptions();
        problem = string.Empty;
        string? framesText = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            switch (name)
            {
                case "--help" or "-h":
                    // Starts from a fresh record and returns at once: earlier options are dropped,
                    // later arguments are not read and Conflict is skipped. A problem earlier on
                    // the line still wins, because it has already returned.
                    options = new PlayerOptions { Help = true };
                    return true;
                case "--headless":
                    // A flag takes no value, so it continues with the next argument instead of
                    // leaving the switch for the value check below.
                    options = options with { Headless = true };
                    continue;
                case "--fail-on-error":
                    options = options with { FailOnError = true };
                    continue;
                // These names only leave the switch, so that the shared code below can fetch their
                // value. Each one needs a case in the second switch too; without it the value
                // would be consumed and silently ignored.
                case "--scene" or "--profile" or "--frames" or "--screenshot" or "--data" or "--lua" or "--tour"
                    or "--plugin" or "--crash-server" or "--server" or "--checksum-start" or "--checksum-mask" or "--limit":
                    break;
                default:
                    problem = name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument {name}";
                    return false;
            }
            // A following argument that starts with two dashes counts as the next option, so
            // "--scene --headless" reports a missing value. A single dash gets through as a value:
            // "--frames -5" is refused later, by the number check.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                problem = $"{name} needs a value";
                return false;
            }
            // Moves the loop index onto the value, so the next round starts after it.
            var value = args[++i];
            switch (name)
            {
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--profile":
                    if (DeviceProfile.FromName(value) is not { } profile)
                    {
                        problem = $"unknown device profile {value} ({string.Join(", ", DeviceProfile.Names)})";
                        return false;
                    }
                    options = options with { Profile = profile };
                    break;
                case "--frames":
                    // Checked once the mode is known: the script runner takes 0.
                    framesText = value;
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
                case "--lua":
                    options = options with { LuaFile = value };
                    break;
                case "--tour":
                    options = options with { TourFolder = value };
                    break;
                case "--plugin":
                    if (value is not ("desktop" or "absent"))
                    {
                        problem = $"unknown plug-in {value} (desktop or absent)";
                        return false;
                    }
                    options = options with { Plugin = value };
                    break;
                case "--crash-server":
                    // An absolute address may have any scheme, such as file or ftp, so the scheme
                    // is checked as well. The option keeps the text as typed, not the parsed form.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var crash) || (crash.Scheme != Uri.UriSchemeHttp && crash.Scheme != Uri.UriSchemeHttps))
                    {
                        problem = $"--crash-server needs an http or https address, not {value}";
                        return false;
                    }
                    options = options with { CrashServer = value };
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                    {
                        problem = $"--server needs an http or https address, not {value}";
                        return false;
                    }
                    // Trailing slashes are removed, so a path that begins with a slash can be
                    // appended without doubling it.
                    options = options with { Server = value.TrimEnd('/') };
                    break;
                case "--limit":
                    // Properties cannot be passed by reference, so locals carry the limits in and
                    // out. They start from the values set so far, which is how repeated --limit
                    // options accumulate.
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
                    // Each option changes its own half of the checksum and keeps the other, so
                    // either may be given alone or in any order.
                    options = options with
                    {
                        Checksum = name == "--checksum-start"
                            ? options.Checksum with { Start = number }
                            : options.Checksum with { Mask = number },
                    };
                    break;
            }
        }
        // Runs after the loop because whether --frames 0 is allowed depends on --lua, which may
        // come later on the line.
        problem = Conflict(options, framesText, out var frames) ?? string.Empty;
        options = options with { Frames = frames };
        return problem.Length == 0;
    }

    /// <summary>The first option that does not fit the others, as a message; null when they fit.</summary>
    private static string? Conflict(PlayerOptions options, string? framesText, out int? frames)
    {
        frames = null;
        // The script runner may stop right after start-up; a game run shows at least one frame.
        var leastFrames = options.LuaFile is null ? 1 : 0;
        if (framesText is not null)
        {
            // NumberStyles.None accepts digits only, so signs and spaces fail, as does a number
            // too large for an int. "0" passes with --lua, where the least is 0, and is refused
            // otherwise, where it is 1.
            if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < leastFrames)
            {
                return $"--frames needs a whole number of at least {leastFrames}, not {framesText}";
            }
            frames = count;
        }
        // A tour is settled completely here, so the rules further down do not apply to it:
        // --headless --tour is valid without --frames. If several options clash, the first one
        // tested is reported.
        if (options.TourFolder is not null)
        {
            return options.LuaFile is not null ? "--tour cannot be combined with --lua"
                : options.Scene is not null ? "--scene cannot be combined with --tour (the tour starts from LaunchScene)"
                : frames is not null ? "--frames cannot be combined with --tour (each step has its own bound)"
                : options.ScreenshotPath is not null ? "--screenshot cannot be combined with --tour (the tour saves its own)"
                : null;
        }
        // A script run also returns here, which leaves --frames optional for it. The missing
        // --headless is tested first, so the screenshot message can take headless as given.
        if (options.LuaFile is not null)
        {
            return !options.Headless ? "--lua runs without a window: add --headless"
                : options.Scene is not null ? "--scene cannot be combined with --lua (scripts start from LaunchScene)"
                : options.ScreenshotPath is not null ? "--screenshot needs a window; it cannot be combined with --headless"
                : null;
        }
        // From here on it is a plain game run. Without a window to close, a headless one has to
        // say how many frames it runs.
        if (options.Headless && frames is null)
        {
            return "--headless needs --frames N";
        }
        if (options.ScreenshotPath is not null && options.Headless)
        {
            return "--screenshot needs a window; it cannot be combined with --headless";
        }
        // The picture is taken of the last frame, so the run needs a set end. A window run without
        // a screenshot may leave --frames out.
        if (options.ScreenshotPath is not null && frames is null)
        {
            return "--screenshot needs --frames N";
        }
        return null;
    }

    /// <summary>
    /// The hex style does not accept a prefix, so the two characters of "0x" are cut off first:
    /// "0x10" gives 16 and "10" gives 10. A bare "0x", a sign, or a value above 65535 such as
    /// "0x10000" returns false.
    /// </summary>
    private static bool TryParseUInt16(string text, out ushort value) =>
        text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ushort.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
            : ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
