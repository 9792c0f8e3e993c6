/*
 * Checks that opening a bundle through the catalog registers the shaders inside it, so that
 * Shader.Find returns them by name. Each test writes a bundle into a temporary folder with
 * BundleWriter, opens it with catalog.OpenFile and then queries Shader. The registry behind Shader
 * is static and outlives a closed bundle, so the two names used here are removed both before and
 * after each test.
 */
using System.Text;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.UI;

namespace Zorva.Engine.Tests.Assets;

/// <summary>Shaders of the bundles a catalog opens are found by name, as materials ask for them.</summary>
[Collection(ShaderLibraryCollection.Name)]
public sealed class CatalogShaderTests : IDisposable
{
    private const string Tint = "Test/CatalogTint";
    private const string Glow = "Test/CatalogGlow";

    private readonly TempFolder folder = new();
    private readonly AssetCatalog catalog = new();

    public CatalogShaderTests()
    {
        Shader.Remove(Tint);
        Shader.Remove(Glow);
    }

    public void Dispose()
    {
        catalog.CloseAll(destroyLoadedObjects: true);
        Shader.Remove(Tint);
        Shader.Remove(Glow);
        folder.Dispose();
    }

    [Fact]
    public void Opening_a_bundle_adds_its_shaders_which_outlive_the_bundle()
    {
        var path = Write("zvassets_shaders_tint.shader.zv",
            ("Tint.shader", AssetKind.Text, ShaderText(Tint)),
            ("Glow.shader", AssetKind.Text, ShaderText(Glow)),
            ("Notes.txt", AssetKind.Text, "shader Test/NotAShader"));
        // Shows that the later hit comes from opening the bundle, not from a name left registered
        // earlier.
        Assert.Null(Shader.Find(Tint));

        var bundle = catalog.OpenFile(path)!;

        Assert.True(Shader.Find(Tint)!.HasProperty("_Color"));
        Assert.Equal(Glow, Shader.Find(Glow)!.Name);
        // Notes.txt is also a Text entry starting with a shader line, but its entry name lacks the
        // .shader ending.
        Assert.Null(Shader.Find("Test/NotAShader"));
        bundle.Close(destroyLoadedObjects: true);
        Assert.NotNull(Shader.Find(Tint));
    }

    [Fact]
    public void A_malformed_shader_is_left_out_and_its_bundle_still_opens()
    {
        // Broken.shader has no shader line and so no name. It is added ahead of the good entry, so
        // finding Tint shows that one failure doesn't stop the rest.
        var path = Write("zvassets_shaders_broken.shader.zv",
            ("Broken.shader", AssetKind.Text, "property _Color color 1 1 1 1\n"),
            ("Tint.shader", AssetKind.Text, ShaderText(Tint)));

        var bundle = catalog.OpenFile(path);

        Assert.NotNull(bundle);
        Assert.NotNull(Shader.Find(Tint));
    }

    private string Write(string name, params (string Entry, AssetKind Kind, string Text)[] entries)
    {
        var writer = new BundleWriter(name);
        foreach (var (entry, kind, text) in entries)
        {
            writer.Add(entry, kind, Encoding.UTF8.GetBytes(text));
        }
        var path = Path.Combine(folder.Path, name);
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    private static string ShaderText(string name) => $"shader {name}\nproperty _Color color 1 1 1 1\n";
}
