/*
 * Builds a small content folder with two shaders and one scene, then checks that opening the build
 * makes its shaders available through `Shader.Find`. The shader library is static and outlives a
 * test, so the marker shader is removed both before and after each one. One test calls
 * `BuiltShaders.Open` directly, and another reaches the same result through a headless
 * `PlayerSession`.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Zorva.ContentBuilder;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;

namespace Zorva.Player.Tests;

/// <summary>The shaders of a content build are in the shader library once the Player has started.</summary>
public sealed class BuiltShadersTests : IDisposable
{
    // Only these tests add a shader of this name, so nothing else can make the library answer for it.
    private const string Marker = "Test/PlayerBuiltTint";

    private readonly TempFolder folder = new();

    public BuiltShadersTests()
    {
        folder.Write("Assets/ZVAssets/Shaders/PlayerBuiltTint.shader", Encoding.UTF8.GetBytes($"shader {Marker}\nproperty _Color color 1 1 1 1\n"));
        // This shader is copied from the game's own assets, so a real one goes through the build
        // beside the two-line one above.
        folder.Write("Assets/ZVAssets/Shaders/UIDefaultGray.shader", File.ReadAllBytes(RepositoryShader("UIDefaultGray.shader")));
        folder.Write("Assets/ZVAssets/Scenes/Alpha.scene", """{ "name": "Alpha", "objects": [ { "name": "Nothing" } ] }"""u8.ToArray());
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(DataFolder, DataFolders.BundleFolder(DataFolder)));
        // Removed after the build, so that a later `Find` can succeed only if opening the bundles
        // put the shader back.
        Shader.Remove(Marker);
    }

    private string DataFolder => Path.Combine(folder.Path, "Assets");

    public void Dispose()
    {
        Shader.Remove(Marker);
        folder.Dispose();
    }

    [Fact]
    public void The_shader_bundles_of_the_manifest_open_and_their_shaders_are_found_by_name()
    {
        var catalog = new AssetCatalog();
        try
        {
            // The content has two shaders and the count is 2; the scene's bundle is not counted.
            Assert.Equal(2, BuiltShaders.Open(DataFolders.BundleFolder(DataFolder), catalog));

            Assert.NotNull(catalog.Find("zvassets_shaders_playerbuilttint.shader.zv"));
            Assert.True(Shader.Find(Marker)!.HasProperty("_Color"));
            Assert.Equal("UI/DefaultGray", Shader.Find("UI/DefaultGray")!.Name);
            // Asked again (a restart), the open bundles are reused.
            Assert.Equal(2, BuiltShaders.Open(DataFolders.BundleFolder(DataFolder), catalog));
        }
        finally
        {
            catalog.CloseAll(destroyLoadedObjects: true);
        }
    }

    [Fact]
    public void A_headless_Player_run_puts_the_built_shaders_into_the_library()
    {
        // One frame without a window is enough, since the shaders have to be there once the Player
        // has started.
        var exit = new PlayerSession(new PlayerOptions { DataFolder = DataFolder, Headless = true, Frames = 1 }).Run();

        Assert.Equal(PlayerSession.ExitOk, exit);
        Assert.NotNull(Shader.Find(Marker));
        Assert.NotNull(Shader.Find("UI/DefaultGray"));
    }

    [Fact]
    public void A_folder_without_a_build_opens_no_shader_bundles()
    {
        Assert.Equal(0, BuiltShaders.Open(Path.Combine(folder.Path, "nothing"), new AssetCatalog()));
    }

    /// <summary>
    /// The compiler fills `source` with the path of this source file. Two steps up from its folder
    /// is the repository root, so the source tree must still be at that path when the tests run.
    /// </summary>
    private static string RepositoryShader(string file, [CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "game", "Assets", "ZVAssets", "Shaders", file));
}
