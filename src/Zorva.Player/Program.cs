using Zorva;
using Zorva.Player;

// The script runner: --headless --lua FILE [--frames N] [--data FOLDER] runs FILE in the
// framework's environment after a headless start-up.
if (Array.IndexOf(args, "--lua") >= 0)
{
    return ZVScriptRunner.RunCommandLine(args, DataFolders.Default(), Console.Error);
}

if (!PlayerOptionParser.TryParse(args, out var options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(PlayerOptionParser.Usage);
    return 2;
}
Logger.Log("Zorva player starting.");
return new PlayerSession(options).Run();
