/*
 * Checks that property names map to stable integer ids that work in place of names on materials,
 * and that a material's Version rises only when a stored value really changes. Ids come from the
 * static Shader.PropertyToID, so the tests use names of their own.
 */
using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Render;

public class ShaderPropertyIdTests
{
    [Fact]
    public void A_name_keeps_one_id_and_ids_stand_for_their_names_on_materials()
    {
        var strength = Shader.PropertyToID("_IdTestStrength");
        var tint = Shader.PropertyToID("_IdTestTint");
        Assert.Equal(strength, Shader.PropertyToID("_IdTestStrength"));
        Assert.NotEqual(strength, tint);
        Assert.True(strength >= 0);

        var shader = new Shader("Test/Ids", [new ShaderProperty("_IdTestStrength", ShaderPropertyType.Float, default)], [], null, null);
        var material = new Material(shader);
        material.SetFloat(strength, 0.25f);
        material.SetColor(tint, new Color(1f, 0f, 0f, 1f));
        material.SetVector(Shader.PropertyToID("_IdTestArea"), new Vector4(1, 2, 3, 4));
        // Written by id and read by name, which shows that both reach the same entry.
        Assert.Equal(0.25f, material.GetFloat("_IdTestStrength"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), material.GetColor(tint));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_IdTestArea"));
        Assert.True(material.HasProperty(strength));
        // The tint was set and reads back, but HasProperty is still false because the shader
        // declares only _IdTestStrength.
        Assert.False(material.HasProperty(tint));

        // Neither number was handed out by PropertyToID: ids are not negative, and int.MaxValue is
        // far beyond those given so far.
        Assert.Throws<ArgumentOutOfRangeException>(() => material.SetFloat(-5, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => material.SetFloat(int.MaxValue, 1f));
    }

    [Fact]
    public void Setting_the_value_already_there_is_no_change()
    {
        var material = new Material((Shader?)null);
        material.SetVector("_IdTestPos", new Vector4(1, 2, 3, 0));
        var version = material.Version;

        material.SetVector("_IdTestPos", new Vector4(1, 2, 3, 0));
        Assert.Equal(version, material.Version);

        // The kind of value is part of the comparison, so the same four numbers stored as a colour
        // count as a change.
        material.SetColor("_IdTestPos", new Color(1, 2, 3, 0)); // same numbers, another kind of value
        Assert.True(material.Version > version);
        version = material.Version;
        material.SetVector("_IdTestPos", new Vector4(1, 2, 4, 0));
        Assert.True(material.Version > version);
    }
}
