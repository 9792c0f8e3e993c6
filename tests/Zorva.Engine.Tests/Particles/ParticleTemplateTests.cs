/*
 * Checks that particle systems can be written as JSON templates, including the nested array of
 * bursts, and that mistakes are reported with their exact JSON path. A template is loaded against
 * the component types of the world, then instantiated, and the fields of the copy are compared
 * with the JSON. Malformed input goes to Template.Load directly, because the private Load helper
 * asserts success.
 */
using System.Numerics;
using Zorva.Engine.Particles;

namespace Zorva.Engine.Tests.Particles;

public class ParticleTemplateTests
{
    /// <summary>
    /// The first burst leaves out cycles and interval, so it must come out equal to a ParticleBurst
    /// built with the default values.
    /// </summary>
    private const string Effect = """
        {
          "name": "Effect", "id": 1, "layer": "UI",
          "components": [
            { "type": "ParticleSystem",
              "fields": { "duration": 2, "looping": false, "startLifetime": 0.5, "startSpeed": 3, "startSize": 12,
                          "startColor": "#ff000080", "simulationSpace": "World", "gravityModifier": 0.5,
                          "rateOverTime": 0, "maxParticles": 64, "shapeAngle": 0,
                          "bursts": [ { "time": 0, "count": 5 }, { "time": 0.5, "count": 2, "cycles": 3, "interval": 0.25 } ],
                          "sizeOverLifetime": [1, 0], "useAutoRandomSeed": false, "randomSeed": 42 } },
            { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 5 } }
          ]
        }
        """;

    private readonly HeadlessHost host = Engines.Host();

    [Fact]
    public void A_template_sets_the_systems_fields_and_bursts_and_copies_keep_them()
    {
        var template = Load(Effect);

        var copy = host.World.Instantiate(template);
        var system = copy.GetComponent<ParticleSystem>()!;

        Assert.Equal(2f, system.Duration);
        Assert.False(system.Looping);
        Assert.Equal(ParticleSimulationSpace.World, system.SimulationSpace);
        Assert.Equal(64, system.MaxParticles);
        Assert.Equal(new Vector2(1f, 0f), system.SizeOverLifetime);
        // The last two hex digits are alpha: 80 is 128 in decimal, hence 128 / 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), system.StartColor);
        Assert.Equal([new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2, 3, 0.25f)], system.Bursts);
        Assert.Equal(5, copy.GetComponent<ParticleSystemRenderer>()!.SortingOrder);

        // A frame of 0.1 s reaches the burst at time 0 and not the one at 0.5 s, so five particles
        // are expected.
        host.RunFrame(0.1f);
        Assert.Equal(5, system.ParticleCount); // playing on awake, its first burst out

        var second = host.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.NotSame(system.Bursts, second.Bursts); // copies never share arrays
    }

    /// <summary>
    /// An unknown field or a wrong value type is located at the field itself, a burst of the wrong
    /// shape at its array element.
    /// </summary>
    [Theory]
    [InlineData("""{ "time": 0, "shots": 3 }""", "$.components[0].fields.bursts[0].shots", "has no field named shots")]
    [InlineData("""[0, 3]""", "$.components[0].fields.bursts[0]", "an object of the fields of ParticleBurst")]
    [InlineData("""{ "count": "many" }""", "$.components[0].fields.bursts[0].count", "expected a whole number")]
    public void A_malformed_burst_names_its_path(string burst, string path, string expected)
    {
        // With two dollar signs, single braces are plain JSON text and the doubled ones insert the
        // burst.
        var json = $$"""{ "components": [ { "type": "ParticleSystem", "fields": { "bursts": [ {{burst}} ] } } ] }""";

        var result = Template.Load(json, "Assets/ZVAssets/Effects/Bad.prefab", host.World.ComponentTypes, new AssetTable());

        Assert.False(result.Succeeded);
        Assert.Equal(path, result.Error!.JsonPath);
        Assert.Contains(expected, result.Error.Message, StringComparison.Ordinal);
    }

    private Template Load(string json)
    {
        var result = Template.Load(json, "Assets/ZVAssets/Effects/Effect.prefab", host.World.ComponentTypes, new AssetTable());
        // Checked before Value is read, so a template that fails to load shows its own error in
        // the test output.
        Assert.True(result.Succeeded, result.Error?.ToString());
        return result.Value!;
    }
}
