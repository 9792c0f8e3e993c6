/*
 * Checks the path from shader text to drawn material: ShaderSource.Parse turns text into a shader,
 * a Material holds values for it, and the render list hands that material on with a graphic. Most
 * tests parse the same Source text and build on the result. The shader registry and ShaderGlobals
 * are static, so tests that write to them clean up in a finally block, and the class joins a
 * collection that does not run in parallel with others.
 */
using System.Numerics;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.UI;

[Collection(ShaderLibraryCollection.Name)]
public class MaterialTests
{
    /// <summary>
    /// Covers each kind of header line, with the leading comment line being skipped. _MainTex and
    /// _Color have no default, and only a fragment program follows, so the tests can also check
    /// what the parser supplies for left-out parts.
    /// </summary>
    private const string Source = """
        // a test shader
        shader Test/Tint
        property _MainTex texture
        property _Color color
        property _Strength float 0.5
        property _Count int 3
        property _ClipRect vector -1 -2 3 4
        keyword GLOW_ON
        blend additive
        --- fragment
        #version 330
        void main() {}
        """;

    [Fact]
    public void Shader_text_gives_properties_defaults_keywords_and_programs()
    {
        var shader = ShaderSource.Parse(Source, out var error);
        Assert.Null(error);
        Assert.NotNull(shader);
        Assert.Equal("Test/Tint", shader.Name);
        Assert.Equal(["_MainTex", "_Color", "_Strength", "_Count", "_ClipRect"], shader.Properties.Select(p => p.Name));
        // The text gives _Color no default, so this white comes from the parser.
        Assert.Equal(new Vector4(1, 1, 1, 1), shader.Properties[1].Default);
        Assert.Equal(new Vector4(-1, -2, 3, 4), shader.Properties[4].Default);
        Assert.Equal(["GLOW_ON"], shader.Keywords);
        Assert.Equal(ShaderBlend.Additive, shader.Blend);
        Assert.Null(shader.VertexSource);
        Assert.StartsWith("#version 330", shader.FragmentSource);
    }

    [Theory]
    [InlineData("property _A float 1", "no 'shader NAME' line")]
    [InlineData("shader X\nproperty _A matrix", "line 2: property _A has the unknown type 'matrix'")]
    [InlineData("shader X\nproperty _A float one", "line 2: property _A has the default 'one', which is not a number")]
    [InlineData("shader X\n--- geometry", "line 2: unknown program 'geometry' (vertex or fragment)")]
    [InlineData("shader X\nfoo bar", "line 2: 'foo bar' is not a shader, property, keyword or blend line")]
    public void Malformed_shader_text_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(ShaderSource.Parse(text, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Shaders_are_found_by_name_and_a_missing_name_gives_none()
    {
        var shader = ShaderSource.Parse(Source, out _)!;
        // The registry outlives the test, so the entry must be removed again even when an
        // assertion fails.
        Shader.Add(shader);
        try
        {
            Assert.Same(shader, Shader.Find("Test/Tint"));
            Assert.Null(Shader.Find("Test/Missing"));
            Assert.Null(Shader.Find(null));
        }
        finally
        {
            Shader.Remove("Test/Tint");
        }
    }

    [Fact]
    public void Material_values_fall_back_to_globals_then_shader_defaults()
    {
        var material = new Material(ShaderSource.Parse(Source, out _));
        Assert.True(material.HasProperty("_Strength"));
        Assert.False(material.HasProperty("_Other"));
        // Nothing is set on the material or globally yet, so 0.5 is the default from the shader
        // text. Below, a global 0.75 overrides it, and the material's own 2 then overrides the
        // global.
        Assert.Equal(0.5f, material.GetFloat("_Strength"));
        Assert.Equal(3, material.GetInt("_Count"));

        ShaderGlobals.SetFloat("_Strength", 0.75f);
        try
        {
            Assert.Equal(0.75f, material.GetFloat("_Strength"));
            material.SetFloat("_Strength", 2f);
            Assert.Equal(2f, material.GetFloat("_Strength"));
        }
        finally
        {
            // A global left behind would change what other materials read for properties they have
            // not set themselves.
            ShaderGlobals.Clear();
        }
        material.SetVector("_ClipRect", new Vector4(1, 2, 3, 4));
        material.SetColor("_Color", new Color(0.5f, 0.25f, 1f));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_ClipRect"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f), material.Color);
        var texture = new Zorva.Engine.Assets.Texture("t", 1, 1);
        material.MainTexture = texture;
        Assert.Same(texture, material.GetTexture("_MainTex"));
        // The material still has this texture assigned, but once destroyed it must read back as
        // null.
        texture.Destroy();
        Assert.Null(material.MainTexture);
    }

    [Fact]
    public void Copies_and_keywords_are_independent()
    {
        var original = new Material(ShaderSource.Parse(Source, out _));
        original.SetFloat("_Strength", 1f);
        original.EnableKeyword("GLOW_ON");
        // The copy shares the shader object but has its own values and keywords, so the later
        // changes to it must not reach the original.
        var copy = new Material(original);
        Assert.Same(original.Shader, copy.Shader);
        Assert.Equal(1f, copy.GetFloat("_Strength"));
        Assert.True(copy.IsKeywordEnabled("GLOW_ON"));

        // Version has to grow when values or keywords change; the test requires no particular
        // step.
        var version = copy.Version;
        copy.SetFloat("_Strength", 4f);
        copy.DisableKeyword("GLOW_ON");
        Assert.True(copy.Version > version);
        Assert.Equal(1f, original.GetFloat("_Strength"));
        Assert.True(original.IsKeywordEnabled("GLOW_ON"));
        Assert.False(copy.IsKeywordEnabled("GLOW_ON"));
    }

    [Fact]
    public void The_render_list_records_a_graphic_material_and_its_values()
    {
        var ui = new UIScene();
        var root = ui.Canvas("root");
        var image = ui.Add<Image>("img", root.Transform, new Rect(0, 0, 10, 10));
        var material = new Material(ShaderSource.Parse(Source, out _));
        material.SetVector("_ClipRect", new Vector4(5, 6, 7, 8));
        image.Material = material;
        ui.Host.RunFrame();
        var item = ui.ItemOf("img");
        Assert.Same(material, item.MaterialObject);
        Assert.Equal("Test/Tint", item.Material);
        Assert.Equal(new Vector4(5, 6, 7, 8), item.MaterialObject!.GetVector("_ClipRect"));

        // The image keeps its reference to the destroyed material, and the next frame must record
        // none for it.
        material.Destroy();
        ui.Host.RunFrame();
        Assert.Null(ui.ItemOf("img").MaterialObject);
    }
}

/// <summary>
/// Test classes that touch the static shader registry or global values belong in this collection.
/// Outside it they could run at the same time and see each other's entries.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShaderLibraryCollection
{
    public const string Name = "shader library and global shader values";
}
