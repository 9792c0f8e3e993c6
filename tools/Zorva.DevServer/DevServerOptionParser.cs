/*
 * Turns the argument list into a DevServerOptions in one pass from left to right. Flags are dealt
 * with first, then unknown names are rejected, then the option's value is taken from the next
 * argument and checked in the switch. Settings objects are not changed in place: each option
 * replaces the local game or http object with a copy that differs in one value, so options combine
 * in any order and the last of a repeated option wins. The final options are built only after the
 * whole list has passed, and hello keys are drawn at random if none were given. The first problem
 * stops the pass.
 */
using System.Globalization;
using System.Security.Cryptography;
using Zorva.DevServer.Http;
using Zorva.Engine.Net;

namespace Zorva.DevServer;

/// <summary>Reads the dev server's command line; every problem comes back as one message, printed with the usage line.</summary>
internal static class DevServerOptionParser
{
    public const string Usage =
        "usage: Zorva.DevServer [--port N] [--head N] [--checksum-start N] [--checksum-mask N] " +
        "[--hello-keys k0,k1,...,k7] [--http-port N] [--http-files DIR] [--http-updates DIR] [--help]";

    /// <summary>
    /// The defaults and ranges quoted here are plain text, not read from the settings or from
    /// TryParse, so a change to either has to be repeated here.
    /// </summary>
    public static string Help => string.Join(Environment.NewLine,
    [
        Usage,
        string.Empty,
        "Local game server for development and the demo: TCP game frames and HTTP, on 127.0.0.1.",
        "HTTP also takes the game's crash reports: POST /crash (JSON), and its logins: POST /login {\"name\": ...}.",
        "Numbers are decimal or 0x hex. The marker, checksum and hello keys must match the game's.",
        string.Empty,
        "  --port N               TCP port of the game server (default 0: a free port, printed at start)",
        "  --head N               frame header marker, 0 to 65535 (default 0x5A56)",
        "  --checksum-start N     start of the frame header checksum, 0 to 65535 (default 0)",
        "  --checksum-mask N      mask of the frame header checksum, 0 to 65535 (default 0xFFFF)",
        "  --hello-keys K,...     the 8 starting keys of the hello frame, each 0 to 255 (default: drawn at random",
        "                         at start; the HTTP login hands them to the game)",
        "  --http-port N          HTTP port (default 0: a free port, printed at start)",
        "  --http-files DIR       folder served below /files/ (default: files beside the program)",
        "  --http-updates DIR     folder of update archives served below /updates/ (default: updates beside the program)",
        "  --chat-every SECONDS   time between the server characters' chat lines, 0 for none (default 20)",
        "  --until-input-ends     stop when standard input ends (a parent that starts the server closes it, or dies)",
        "  --write-schema FILE    write the lobby messages' descriptor set (the game's Protobuf/Lobby.pb) and exit",
        "  -h, --help             print this help and exit",
        string.Empty,
        "Stop it with Ctrl+C or SIGTERM.",
    ]);

    /// <summary>
    /// On false, problem holds the message and options holds plain defaults, because both are
    /// assigned before the loop and options is replaced only on success. On true, problem is empty.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DevServerOptions options, out string problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new DevServerOptions();
        problem = string.Empty;
        var game = options.Game;
        var http = options.Http;
        var helloGiven = false;
        var chatEvery = options.ChatEvery;
        string? schema = null;
        var untilInputEnds = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Help wins at once: later arguments are not looked at and settings read so far are
            // dropped. A mistake before it has already returned its own message.
            if (name is "--help" or "-h")
            {
                options = new DevServerOptions { Help = true };
                return true;
            }
            if (name == "--until-input-ends")
            {
                untilInputEnds = true;
                continue;
            }
            // This list must name the same options as the switch below. A name missing here is
            // reported as unknown, and one missing there would have its value swallowed without
            // effect.
            if (name is not ("--port" or "--head" or "--checksum-start" or "--checksum-mask" or "--hello-keys"
                or "--http-port" or "--http-files" or "--http-updates" or "--chat-every" or "--write-schema"))
            {
                problem = name.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument {name}";
                return false;
            }
            // A following "--" word counts as the next option, so "--port --head 1" reports that
            // --port needs a value. A single dash passes: "--port -5" gets as far as the number
            // check and fails there with the range message.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                problem = $"{name} needs a value";
                return false;
            }
            // Steps onto the value, so the loop's own increment lands on the next option: with
            // "--port 5000 --head 1", i goes from 0 to 1 here and then to 2.
            var value = args[++i];
            switch (name)
            {
                case "--port" or "--http-port":
                    if (!TryParseNumber(value, ushort.MaxValue, out var port))
                    {
                        problem = $"{name} needs a port number from 0 to 65535, not {value}";
                        return false;
                    }
                    if (name == "--port")
                    {
                        game = With(game, port: (int)port);
                    }
                    else
                    {
                        // Both folders are carried over by hand; without that, a --http-files
                        // given before --http-port would be lost. The two folder options below do
                        // the same for the port.
                        http = new HttpDevServerSettings { Port = (int)port, FilesRoot = http.FilesRoot, UpdatesRoot = http.UpdatesRoot };
                    }
                    break;
                case "--head" or "--checksum-start" or "--checksum-mask":
                    if (!TryParseNumber(value, ushort.MaxValue, out var number))
                    {
                        problem = $"{name} needs a number from 0 to 65535 (decimal or 0x hex), not {value}";
                        return false;
                    }
                    // The checksum options start from the checksum held so far, so
                    // --checksum-start and --checksum-mask can both be given and neither resets
                    // the other. The casts lose nothing, since number is at most 65535.
                    game = name switch
                    {
                        "--head" => With(game, head: (ushort)number),
                        "--checksum-start" => With(game, checksum: game.Checksum with { Start = (ushort)number }),
                        _ => With(game, checksum: game.Checksum with { Mask = (ushort)number }),
                    };
                    break;
                case "--hello-keys":
                    var parts = value.Split(',');
                    // Sized by what was typed rather than by KeySize, so the loop can't overrun on
                    // a long list; the count is checked after it.
                    var keys = new byte[parts.Length];
                    for (var k = 0; k < parts.Length; k++)
                    {
                        // Trimming allows "1, 2, 3" as one quoted argument, because TryParseNumber
                        // accepts no spaces. An empty entry, as in "1,,3", fails here.
                        if (!TryParseNumber(parts[k].Trim(), byte.MaxValue, out var key))
                        {
                            problem = $"--hello-keys needs {FrameScrambler.KeySize} numbers from 0 to 255 separated by commas, not {value}";
                            return false;
                        }
                        keys[k] = (byte)key;
                    }
                    if (keys.Length != FrameScrambler.KeySize)
                    {
                        problem = $"--hello-keys needs {FrameScrambler.KeySize} numbers from 0 to 255 separated by commas, not {value}";
                        return false;
                    }
                    game = With(game, helloKeys: keys);
                    helloGiven = true;
                    break;
                case "--chat-every":
                    if (!TryParseNumber(value, 86_400, out var seconds))
                    {
                        problem = $"--chat-every needs a number of seconds from 0 to 86400, not {value}";
                        return false;
                    }
                    // Zero is accepted and gives TimeSpan.Zero, which turns the chat lines off.
                    chatEvery = TimeSpan.FromSeconds(seconds);
                    break;
                case "--write-schema":
                    schema = value;
                    break;
                case "--http-files":
                    http = new HttpDevServerSettings { Port = http.Port, FilesRoot = value, UpdatesRoot = http.UpdatesRoot };
                    break;
                case "--http-updates":
                    http = new HttpDevServerSettings { Port = http.Port, FilesRoot = http.FilesRoot, UpdatesRoot = value };
                    break;
            }
        }
        if (!helloGiven)
        {
            // Keys nobody could know beforehand; the game learns them from the HTTP login.
            game = With(game, helloKeys: RandomNumberGenerator.GetBytes(FrameScrambler.KeySize));
        }
        options = new DevServerOptions { Game = game, Http = http, ChatEvery = chatEvery, WriteSchema = schema, UntilInputEnds = untilInputEnds };
        return true;
    }

    /// <summary>
    /// Copies the settings with the given values replaced. Null means keep the old value, so an
    /// explicit 0 is still applied: port 0 replaces 5000. Each property has to be listed in the
    /// initializer, because one left out would silently fall back to its default whenever an option
    /// is read.
    /// </summary>
    private static GameServerSettings With(GameServerSettings s, int? port = null, ushort? head = null, FrameChecksum? checksum = null, byte[]? helloKeys = null) =>
        new()
        {
            Address = s.Address,
            Port = port ?? s.Port,
            HeadToken = head ?? s.HeadToken,
            Checksum = checksum ?? s.Checksum,
            HelloKeys = helloKeys ?? s.HelloKeys,
            SessionKeys = s.SessionKeys,
            SplitPause = s.SplitPause,
            MaxFrameSize = s.MaxFrameSize,
        };

    /// <summary>
    /// Reads decimal, or hex after "0x" in either case, and then applies the limit. Signs, spaces
    /// and separators are refused, and so is "0x" with no digits. With max 65535, "0xFFFF" gives
    /// 65535 and passes, while "0x10000" parses to 65536 and fails the limit. On false, value may
    /// still hold the number that was too large, so callers must not use it.
    /// </summary>
    private static bool TryParseNumber(string text, uint max, out uint value) =>
        (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        && value <= max;
}
