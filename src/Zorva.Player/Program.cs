using Zorva;
using Zorva.Player;

if (!PlayerOptionParser.TryParse(args, out var options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(PlayerOptionParser.Usage);
    return 2;
}
Logger.Log("Zorva player starting.");
return new PlayerSession(options).Run();
