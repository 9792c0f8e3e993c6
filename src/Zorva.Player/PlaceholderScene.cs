using Zorva.Engine;

namespace Zorva.Player;

/// <summary>The scene the player runs until the game's own start-up exists.</summary>
internal static class PlaceholderScene
{
    public static Spinner Build(World world)
    {
        var root = world.CreateObject("Zorva");
        world.KeepAcrossLoads(root);
        var spinner = world.CreateObject("Spinner").AddComponent<Spinner>();
        spinner.StartRoutine(spinner.Tick());
        return spinner;
    }
}
