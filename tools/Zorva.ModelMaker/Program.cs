namespace Zorva.ModelMaker;

/// <summary>
/// Writes the game's own models: Hero.glb (a skinned, animated character) and Home.glb (a static
/// prop set) into the folder given (default: the game's ZVAssets/Models beside this tool's repository).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine("game", "Assets", "ZVAssets", "Models");
        Directory.CreateDirectory(folder);
        Write(Path.Combine(folder, "Hero.glb"), HeroModel.Build());
        Write(Path.Combine(folder, "Home.glb"), HomeModel.Build());
        return 0;
    }

    private static void Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {bytes.Length} bytes");
    }
}
