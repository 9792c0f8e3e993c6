using System.Globalization;
using Zorva.DevServer;
using Zorva.Engine.Net;

// Local game server for development and the demo.
//   dotnet run --project tools/Zorva.DevServer -- [--port N] [--head 0x5A56]
//       [--checksum-start N] [--checksum-mask N] [--hello-keys k0,k1,...,k7]
//       [--http-port N] [--http-files DIR] [--http-updates DIR]
// The marker, checksum and hello keys must match what the game's scripts and configuration use.
internal static class Program
{
    private static int Main(string[] args)
    {
        var defaults = new GameServerSettings();
        var port = 0;
        var head = defaults.HeadToken;
        var checksum = defaults.Checksum;
        var helloKeys = defaults.HelloKeys;
        var http = new Zorva.DevServer.Http.HttpDevServerSettings();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException("missing value after " + args[i]);
                switch (args[i])
                {
                    case "--port":
                        port = int.Parse(value, CultureInfo.InvariantCulture);
                        break;
                    case "--head":
                        head = (ushort)ParseNumber(value);
                        break;
                    case "--checksum-start":
                        checksum = checksum with { Start = (ushort)ParseNumber(value) };
                        break;
                    case "--checksum-mask":
                        checksum = checksum with { Mask = (ushort)ParseNumber(value) };
                        break;
                    case "--hello-keys":
                        helloKeys = value.Split(',').Select(k => (byte)ParseNumber(k)).ToArray();
                        if (helloKeys.Length != FrameScrambler.KeySize)
                        {
                            throw new ArgumentException("--hello-keys takes 8 numbers");
                        }
                        break;
                    case "--http-port":
                        http = new() { Port = int.Parse(value, CultureInfo.InvariantCulture), FilesRoot = http.FilesRoot, UpdatesRoot = http.UpdatesRoot };
                        break;
                    case "--http-files":
                        http = new() { Port = http.Port, FilesRoot = value, UpdatesRoot = http.UpdatesRoot };
                        break;
                    case "--http-updates":
                        http = new() { Port = http.Port, FilesRoot = http.FilesRoot, UpdatesRoot = value };
                        break;
                    default:
                        throw new ArgumentException("unknown option " + args[i]);
                }
                i++;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using var server = new GameServer(new GameServerSettings
        {
            Port = port,
            HeadToken = head,
            Checksum = checksum,
            HelloKeys = helloKeys,
        });
        server.Start();
        using var httpServer = new Zorva.DevServer.Http.HttpDevServer(http);
        httpServer.Start();
        Console.WriteLine($"http server on {httpServer.BaseUrl}");
        Console.WriteLine($"game server on 127.0.0.1:{server.Port}; Ctrl+C stops it");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }

    private static uint ParseNumber(string text) =>
        text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.Parse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : uint.Parse(text, CultureInfo.InvariantCulture);
}
