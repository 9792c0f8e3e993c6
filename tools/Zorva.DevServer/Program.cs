using System.Runtime.InteropServices;
using Zorva.DevServer;
using Zorva.DevServer.Lobby;

// Local game server for development and the demo.
//   dotnet run --project tools/Zorva.DevServer -- [--port N] [--head 0x5A56]
//       [--checksum-start N] [--checksum-mask N] [--hello-keys k0,k1,...,k7]
//       [--http-port N] [--http-files DIR] [--http-updates DIR] [--chat-every SECONDS]
//       [--write-schema FILE] [--help]
// The marker, checksum and hello keys must match what the game's scripts and configuration use.
internal static class Program
{
    private static int Main(string[] args)
    {
        if (!DevServerOptionParser.TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(DevServerOptionParser.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DevServerOptionParser.Help);
            return 0;
        }
        if (options.WriteSchema is { } schema)
        {
            LobbySchema.Write(schema);
            Console.WriteLine($"lobby schema written to {Path.GetFullPath(schema)}");
            return 0;
        }

        using var stop = new ManualResetEventSlim();
        // Ctrl+C and a service manager's SIGTERM both stop the servers and let them close.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        if (options.UntilInputEnds)
        {
            var watcher = new Thread(() =>
            {
                while (Console.In.ReadLine() is not null)
                {
                }
                try
                {
                    stop.Set();
                }
                catch (ObjectDisposedException)
                {
                    // Stopped another way already.
                }
            }) { IsBackground = true, Name = "DevServer input" };
            watcher.Start();
        }
        using var lobby = new LobbyService(new LobbySettings { AmbientChatInterval = options.ChatEvery });
        lobby.Start();
        using var server = new GameServer(options.Game, lobby);
        server.Start();
        using var httpServer = new Zorva.DevServer.Http.HttpDevServer(options.Http, server);
        httpServer.Start();
        Console.WriteLine($"http server on {httpServer.BaseUrl}");
        Console.WriteLine($"game server on 127.0.0.1:{server.Port}; Ctrl+C stops it");
        stop.Wait();
        Console.WriteLine("stopping");
        return 0;
    }
}
