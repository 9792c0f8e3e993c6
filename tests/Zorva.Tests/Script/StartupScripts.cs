using System.Text;
using Zorva.Engine.Assets;

namespace Zorva.Tests;

/// <summary>
/// Quiet hot-fix, main and director scripts for a test world, as loose files and as built-in Lua bundles,
/// so a start-up in a test runs its Lua steps without errors whichever storage mode it uses.
/// </summary>
public static class StartupScripts
{
    public const string Hotfix = "hotfixmain = { start = function() end, stop = function() end }\nreturn hotfixmain\n";
    public const string Main = "return true\n";
    public const string Director = "return true\n";

    public static void Write(string dataFolder)
    {
        WriteLoose(dataFolder, "Hotfix/hotfixmain", Hotfix);
        WriteLoose(dataFolder, "main", Main);
        WriteLoose(dataFolder, "director", Director);
        var bundles = Path.Combine(dataFolder, "StreamingAssets", "android");
        WriteBundle(bundles, "Hotfix/hotfixmain", Hotfix);
        WriteBundle(bundles, "main", Main);
        WriteBundle(bundles, "director", Director);
    }

    public static void WriteLoose(string dataFolder, string modulePath, string source)
    {
        var file = Path.Combine(dataFolder, "Lua", modulePath + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    /// <summary>A Lua bundle as the content builder names it, holding the script under its last path segment.</summary>
    public static string WriteBundle(string folder, string modulePath, string source)
    {
        var name = BundleNaming.Fill(BundleNaming.LuaPattern, BundleNaming.FromLuaPath(modulePath));
        var bytes = new BundleWriter(name).Add(BundleNaming.AssetNameOf(modulePath), AssetKind.Text, Encoding.UTF8.GetBytes(source)).ToArray();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
