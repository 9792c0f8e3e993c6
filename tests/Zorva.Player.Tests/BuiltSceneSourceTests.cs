/*
 * Reads the scene list of a content build and loads scenes from it, using the bundles that
 * `FixtureContent` provides. `BuiltSceneSource.Read` only lists names; `TryRead` opens the bundles
 * a scene needs in the shared `catalog`. The last steps go through a headless world, where the
 * drawn items show that sprites and textures arrived with the scene.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

public sealed class BuiltSceneSourceTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly AssetCatalog catalog = new();

    public void Dispose()
    {
        // Bundles are closed before the fixture's folder is disposed, so that no open file is left
        // in it.
        catalog.CloseAll(destroyLoadedObjects: true);
        content.Dispose();
    }

    /// <summary>
    /// Without a choice the order is Alpha, Overlap. A chosen name moves to the front, and a name
    /// that is not in the build changes nothing and is not added.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "Alpha", "Overlap" })]
    [InlineData("Overlap", new[] { "Overlap", "Alpha" })]
    [InlineData("Absent", new[] { "Alpha", "Overlap" })]
    public void The_list_holds_every_built_scene_with_the_chosen_one_first(string? first, string[] expected)
    {
        var source = BuiltSceneSource.Read(content.BundleFolder, catalog, first);

        Assert.Equal(expected, source.SceneNames);
        Assert.Empty(catalog.OpenBundles); // nothing is kept open until a scene is read
    }

    [Fact]
    public void Reading_a_scene_opens_its_bundle_and_the_bundles_it_needs()
    {
        var source = BuiltSceneSource.Read(content.BundleFolder, catalog, null);

        Assert.True(source.TryRead(FixtureContent.OverlapScene, out var file, out var json));

        Assert.EndsWith("zvassets_scenes_overlap.scene.zv", file, StringComparison.Ordinal);
        Assert.Contains("\"Overlap\"", json, StringComparison.Ordinal);
        // The square's bundle was not asked for by name, so finding it in the catalog shows that
        // the scene's dependencies were opened as well.
        Assert.NotNull(catalog.Find(BundleNaming.FromAssetPath(FixtureContent.SquarePath)));
        Assert.False(source.TryRead("Missing", out _, out _));
    }

    [Fact]
    public void A_scene_from_the_build_loads_with_its_sprites()
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = content.DataFolder });
        var world = host.World;
        // The catalog gets the world's component types and the world gets the catalog before the
        // scene is loaded, because loading uses both.
        catalog.ComponentTypes = world.ComponentTypes;
        world.Assets = catalog;
        world.Scenes.BuiltInScenes.Add(BuiltSceneSource.Read(content.BundleFolder, catalog, null));

        Assert.True(world.Scenes.LoadScene(FixtureContent.OverlapScene).Succeeded);
        host.RunFrame();

        // The names are compared in sequence, so the draw order is checked along with the sprites.
        Assert.Equal(["Red", "Blue", "Green"], host.DrawnItems.Select(i => i.Source!.Name));
        Assert.All(host.DrawnItems, i => Assert.Equal((32, 32), (i.Texture!.Width, i.Texture.Height)));
        Assert.Equal(192f, host.DrawnItems[0].Quad.Bounds.Width, 2);
    }

    [Fact]
    public void A_folder_without_a_build_gives_an_empty_list()
    {
        var source = BuiltSceneSource.Read(content.OutputPath("nothing-here"), catalog, null);

        Assert.Empty(source.SceneNames);
    }
}
