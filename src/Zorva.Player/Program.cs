using Zorva;
using Zorva.Player;

// The script runner: --headless --lua FILE [--frames N] [--data FOLDER] runs FILE in the
// framework's environment after a headless start-up, with the scenes and scripts of the built bundles.
if (Array.IndexOf(args, "--lua") >= 0)
{
    return ZVScriptRunner.RunCommandLine(args, DataFolders.Default(), Console.Error, world =>
    {
        var catalog = Zorva.Engine.Assets.AssetCatalog.Default;
        catalog.ComponentTypes = world.ComponentTypes;
        world.Assets = catalog;
        GameFont.GiveToGui(world, world.App.DataFolder);
        GameFont.UseShippedFallback(world.App.DataFolder);
        var bundleFolder = DataFolders.BundleFolder(world.App.DataFolder);
        BuiltShaders.Open(bundleFolder, catalog);
        world.Scenes.BuiltInScenes.Add(BuiltSceneSource.Read(bundleFolder, catalog, Main.LaunchSceneName));
    });
}

if (!PlayerOptionParser.TryParse(args, out var options, out var problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(PlayerOptionParser.Usage);
    return 2;
}
Logger.Log("Zorva player starting.");
return new PlayerSession(options).Run();
