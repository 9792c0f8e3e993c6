using Zorva;
using Zorva.Engine;

// A small game process for the crash-report tests: it starts the framework on a data folder
// (loose scripts; the launch scene from a scene folder), runs the first frame, whose main script
// sets crash reporting up, then dies of an exception no one catches, on a thread of its own.
//   Zorva.CrashChild DATA_FOLDER SCENES_FOLDER
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Zorva.CrashChild DATA_FOLDER SCENES_FOLDER");
    return 2;
}
var host = new HeadlessHost(new WorldOptions { DataFolder = args[0] });
host.World.Scenes.BuiltInScenes.Add(new FolderSceneSource(args[1]));
ConfigManager.IsUseAssetBundle = false;
if (!host.World.Scenes.LoadScene(Main.LaunchSceneName).Succeeded)
{
    return 3;
}
ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { } });
host.RunFrame();
if (ZVApplication.StartupFailure is not null)
{
    return 4;
}
Logger.Log("child: about to fail");
var thread = new Thread(() => throw new InvalidOperationException("child crash on a worker"));
thread.Start();
thread.Join();
return 0;
