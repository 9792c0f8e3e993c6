using Zorva;
using Zorva.Player;

if (!PlayerOptionParser.TryParse(args, out var options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(PlayerOptionParser.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PlayerOptionParser.Help);
    return 0;
}
var errors = ErrorCount.Install();
using var signals = new QuitSignals();
Logger.Log("Zorva player starting.");
var code = new PlayerSession(options, signals).Run();
if (code == PlayerSession.ExitOk && options.FailOnError && errors.Errors > 0)
{
    Console.Error.WriteLine($"{errors.Errors} error(s) were logged; the run fails (--fail-on-error).");
    return PlayerSession.ExitFailed;
}
return code;
