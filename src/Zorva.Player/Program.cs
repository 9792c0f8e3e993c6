using System.Globalization;
using Zorva.Engine;
using Zorva.Player;

// Until the window back end exists, the player runs the engine headless on a placeholder
// scene for a number of frames and prints what happened.
//   dotnet run --project src/Zorva.Player -- [--profile desktop|android] [--frames N]
var profileName = Option(args, "--profile") ?? "desktop";
var profile = DeviceProfile.FromName(profileName);
if (profile is null)
{
    Console.Error.WriteLine($"Unknown profile \"{profileName}\"; use desktop or android.");
    return 2;
}
if (!int.TryParse(Option(args, "--frames") ?? "120", NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
{
    Console.Error.WriteLine("--frames needs a positive whole number.");
    return 2;
}

var host = new HeadlessHost(new WorldOptions { Profile = profile, DataFolder = FindDataFolder() });
var world = host.World;
var spinner = PlaceholderScene.Build(world);

host.RunFrames(frames, 1f / 60f);

var app = world.App;
Console.WriteLine("Zorva player (headless: the window back end is not built yet)");
Console.WriteLine($"  profile      {app.Profile.Name} ({app.PlatformName}), screen {world.Screen.Width} x {world.Screen.Height}, safe area {world.Screen.SafeArea}");
Console.WriteLine($"  data folder  {app.DataFolder}");
Console.WriteLine($"  writeable    {app.PersistentDataFolder}");
Console.WriteLine($"  scene        {world.ActiveScene.Name}: {string.Join(", ", world.ActiveScene.RootObjects.Select(o => o.Name))}; kept across loads: {string.Join(", ", world.Scenes.PersistentScene.RootObjects.Select(o => o.Name))}");
Console.WriteLine($"  ran          {host.FramesRun} frames, {world.Time.Elapsed:0.00} s of game time");
Console.WriteLine($"  spinner      {spinner.Updates} updates, {spinner.FixedSteps} physics steps, {spinner.RoutineTicks} routine ticks, angle {spinner.Transform.LocalEulerAngles.Z:0.0} degrees");
return 0;

static string? Option(string[] args, string name)
{
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
}

// The repository keeps the game's data folder in game/Assets; look for it from here upwards.
static string FindDataFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "game", "Assets");
        if (Directory.Exists(candidate))
        {
            return candidate;
        }
    }
    return Path.Combine(Directory.GetCurrentDirectory(), "game", "Assets");
}
