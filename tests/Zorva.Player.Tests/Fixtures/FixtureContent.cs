using Zorva.ContentBuilder;
using Zorva.Engine.Tests.Assets;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// A small data folder, built like the game's: a white square sprite (2 x 2 world units) and a
/// scene of three overlapping tinted squares whose hierarchy order is the reverse of their
/// sorting order, plus a scene without renderers.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    public const string OverlapScene = "Overlap";
    public const string EmptyScene = "Alpha";
    public const string SquarePath = "Assets/ZVAssets/Sprites/square.png";

    private const string Overlap = """
        {
          "name": "Overlap",
          "objects": [
            { "name": "Camera", "transform": { "position": [0, 0, -10] },
              "components": [ { "type": "Camera", "fields": { "orthographicSize": 5 } } ] },
            { "name": "Green", "transform": { "position": [0, 0.8, 0] },
              "components": [ { "type": "SpriteRenderer", "fields": {
                "sprite": { "asset": "Assets/ZVAssets/Sprites/square.png" }, "color": "#00ff00", "sortingOrder": 3 } } ] },
            { "name": "Blue", "transform": { "position": [0.8, -0.5, 0] },
              "components": [ { "type": "SpriteRenderer", "fields": {
                "sprite": { "asset": "Assets/ZVAssets/Sprites/square.png" }, "color": "#0000ff", "sortingOrder": 2 } } ] },
            { "name": "Red", "transform": { "position": [-0.8, -0.5, 0] },
              "components": [ { "type": "SpriteRenderer", "fields": {
                "sprite": { "asset": "Assets/ZVAssets/Sprites/square.png" }, "color": "#ff0000", "sortingOrder": 1 } } ] }
          ]
        }
        """;

    private const string Empty = """
        { "name": "Alpha", "objects": [ { "name": "Nothing" } ] }
        """;

    private readonly TempFolder folder = new();

    public FixtureContent()
    {
        folder.Write("Assets/ZVAssets/Sprites/square.png", TestImages.Solid(32, 32, 255, 255, 255));
        folder.Write("Assets/ZVAssets/Sprites/square.png.sprite", """{ "pixelsPerUnit": 16 }"""u8.ToArray());
        folder.Write("Assets/ZVAssets/Scenes/Overlap.scene", System.Text.Encoding.UTF8.GetBytes(Overlap));
        folder.Write("Assets/ZVAssets/Scenes/Alpha.scene", System.Text.Encoding.UTF8.GetBytes(Empty));
        var result = ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(DataFolder, BundleFolder));
        if (result.Warnings.Count > 0)
        {
            throw new InvalidOperationException("fixture content built with warnings: " + string.Join("; ", result.Warnings));
        }
    }

    /// <summary>The data folder to hand the Player with --data.</summary>
    public string DataFolder => Path.Combine(folder.Path, "Assets");

    public string BundleFolder => DataFolders.BundleFolder(DataFolder);

    /// <summary>A path for test output inside the fixture.</summary>
    public string OutputPath(string name) => Path.Combine(folder.Path, "out", name);

    public void Dispose() => folder.Dispose();
}
