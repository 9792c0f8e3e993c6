/*
 * Checks how pass settings are read from shader text by ShaderSource.Parse and how a material's
 * render queue overrides its shader's. Parse reports a bad line through its error value and a null
 * shader, not by throwing.
 */
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Render;

public class ShaderPassSettingsTests
{
    /// <summary>
    /// The blend line sets the defaults: opaque means queue 2000 with depth writes, alpha and
    /// additive mean 3000 without. Explicit queue and zwrite lines win over these, and no blend
    /// line at all reads as alpha.
    /// </summary>
    [Theory]
    [InlineData("", ShaderBlend.Alpha, 3000, ShaderCull.Back, false)]
    [InlineData("blend opaque", ShaderBlend.Opaque, 2000, ShaderCull.Back, true)]
    [InlineData("blend opaque\nqueue 2450\ncull off\nzwrite off", ShaderBlend.Opaque, 2450, ShaderCull.Off, false)]
    [InlineData("blend alpha\nqueue 2900\nzwrite on\ncull front", ShaderBlend.Alpha, 2900, ShaderCull.Front, true)]
    [InlineData("blend additive", ShaderBlend.Additive, 3000, ShaderCull.Back, false)]
    public void Blend_queue_cull_and_depth_writing_read_from_the_text(string lines, ShaderBlend blend, int queue, ShaderCull cull, bool depthWrite)
    {
        var shader = ShaderSource.Parse("shader Test/Pass\n" + lines, out var error);

        Assert.Null(error);
        Assert.Equal((blend, queue, cull, depthWrite), (shader!.Blend, shader.RenderQueue, shader.Cull, shader.DepthWrite));
    }

    [Theory]
    [InlineData("queue soon", "line 2: queue 'soon' is not a whole number")]
    [InlineData("cull sideways", "line 2: 'cull sideways' is not a shader, property, keyword or blend line")]
    public void Bad_pass_lines_name_the_line(string line, string message)
    {
        Assert.Null(ShaderSource.Parse("shader Test/Pass\n" + line, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_material_queue_overrides_its_shaders_until_set_back()
    {
        var material = new Material(new Shader("Test/Q", [], [], null, null) { Blend = ShaderBlend.Opaque });
        Assert.Equal(2000, material.RenderQueue);
        material.RenderQueue = 3100;
        // The copy constructor carries the override along; without that the copy would fall back
        // to the shader's 2000.
        Assert.Equal(3100, new Material(material).RenderQueue);
        // -1 removes the override, so the getter reads the shader's queue again.
        material.RenderQueue = -1;
        Assert.Equal(2000, material.RenderQueue);
    }
}
