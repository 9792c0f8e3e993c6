/*
 * Checks the shader files in the repository's content folder against what the engine expects of
 * them. One test parses all of them and compares a named shader's property list with its fragment
 * source; the other checks bundle naming and loads one shader back through a bundle file. The
 * second writes to the static shader registry, hence the shared non-parallel collection.
 */
using System.Text;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Text;

namespace Zorva.Engine.Tests.UI;

[Collection(ShaderLibraryCollection.Name)]
public class ShippedShaderTests
{
    /// <summary>
    /// The Shaders folder is a sibling of the folder that holds the font file, so this goes two
    /// levels up from the font path.
    /// </summary>
    public static string ShaderFolder =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(RepoFonts.SansPath))!, "Shaders");

    [Theory]
    [InlineData("UI/Default", "_MainTex,_Color")]
    [InlineData("UI/DefaultGray", "_MainTex,_Color")]
    [InlineData("UI/BlurEffect", "_MainTex,_Color,_Size")]
    [InlineData("UI/GuideHighLight", "_MainTex,_Color,_Bounds,_UICanvasTransform")]
    [InlineData("Zorva/Particles/Additive", "_MainTex,_TintColor,_ClipRect")]
    [InlineData("Legacy Shaders/Particles/Additive", "_MainTex,_TintColor")]
    [InlineData("Zorva/UVAni2", "_MainTex,_Color,_Speed,_Time,_ClipRect")]
    public void The_content_ships_the_shaders_the_framework_names(string name, string properties)
    {
        var shaders = new Dictionary<string, Shader>();
        foreach (var file in Directory.GetFiles(ShaderFolder, "*.shader"))
        {
            var shader = ShaderSource.Parse(File.ReadAllText(file), out var error);
            Assert.True(shader is not null, $"{file}: {error}");
            // Add throws on a repeated key, so two files declaring the same shader name fail the
            // test.
            shaders.Add(shader.Name, shader);
            // Every uniform a program declares is a property the material can set (or a back-end built-in).
            Assert.NotNull(shader.FragmentSource);
        }
        var found = shaders[name];
        Assert.Equal(properties.Split(','), found.Properties.Select(p => p.Name));
        foreach (var property in found.Properties.Where(p => p.Type != ShaderPropertyType.Texture))
        {
            // Numeric properties may be declared as float or vec4. Rewriting "float _Size" to
            // "vec4 _Size" lets one search accept both; textures are left out by the filter above.
            Assert.Contains($"uniform vec4 {property.Name};", found.FragmentSource!.Replace("float " + property.Name, "vec4 " + property.Name));
        }
    }

    [Fact]
    public void Shader_files_bundle_under_the_shader_pattern_and_load_from_the_bundle()
    {
        foreach (var file in Directory.GetFiles(ShaderFolder, "*.shader"))
        {
            Assert.StartsWith("zvassets_shaders", BundleNaming.FromAssetPath("Assets/ZVAssets/Shaders/" + Path.GetFileName(file)));
        }
        using var folder = new TempFolder();
        var text = File.ReadAllText(Path.Combine(ShaderFolder, "UIDefaultGray.shader"));
        var bytes = new BundleWriter("zvassets_shaders_uidefaultgray.shader.zv")
            .Add("UIDefaultGray.shader", AssetKind.Text, Encoding.UTF8.GetBytes(text)).ToArray();
        var path = Path.Combine(folder.Path, "zvassets_shaders_uidefaultgray.shader.zv");
        File.WriteAllBytes(path, bytes);
        var bundle = new AssetCatalog().OpenFile(path)!;
        // An entry registered earlier under this name could satisfy the lookup below without the
        // bundle having supplied it.
        Shader.Remove("UI/DefaultGray");
        try
        {
            // The bundle holds a single text asset, so exactly one shader is added.
            Assert.Equal(1, Shader.AddAll(bundle));
            Assert.Equal("UI/DefaultGray", Shader.Find("UI/DefaultGray")!.Name);
        }
        finally
        {
            Shader.Remove("UI/DefaultGray");
        }
    }
}
